using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The order of an item in PreOrder: 50 ads watched since the order began send it at once; otherwise the
/// order waits out its three days, counted down here. It never joins the back-key list (the enable hook
/// replaces the base one). Every showing is a fresh popup.
/// </summary>
public sealed class PopupOrderRequest : Popup
{
    public const string TEMPLATE_NAME = "PopupOrderRequest";
    public const int ADS_TO_REQUEST = 50;
    public const float CLOSE_DELAY = 0.5f;
    public const float TOAST_LIFETIME = 1.5f;
    public const string NOT_YET = "All orders have been sent out today\nWatch 50 videos to apply directly without waiting";

    private const string INTRO_START = "The daily limit is 30 orders. All orders have been sent out today and will be reset in <color=#FF4A32><size=44>";
    private const string INTRO_END = "</size></color>";

    public ItemNode? nodeIconPPAM;
    public Label? textAmount;
    public Label? textIntro;
    public Slider? barFill;
    public Label? textFillAmount;
    public Label? textWatchAd;
    public RedeemItem? rdmItem;
    public Currency currency;
    public int index;
    public bool canRequest;
    public bool isRequested;

    private readonly char[] _introText = new char[INTRO_START.Length + CashOutHelper.FORMATTED_TIME_MAX_LENGTH + INTRO_END.Length];

    // Replaces the base hook: this popup never joins the back-key list.
    protected override void OnEnable() => StartRoutine(countdown());

    protected override void disablePopup() => DestroyNode();

    public void setData(RedeemItem rdmItem, Currency currency, int index)
    {
        this.rdmItem = rdmItem;
        this.currency = currency;
        this.index = index;
        nodeIconPPAM?.setPositive(currency == Currency.PayPal);
        if (textAmount != null) textAmount.Text = "$" + ILvCashOut.dollars(rdmItem.value);
        int watched = CashOutHelper.adsWatchedSince(CashOutHelper.getWatchedAdsOnStartOrder(currency, index));
        canRequest = watched >= ADS_TO_REQUEST;
        string needed = ADS_TO_REQUEST.ToString(CultureInfo.InvariantCulture);
        if (textWatchAd != null)
            textWatchAd.Text = "Watch <color=#FF4A32><size=38>" + needed + "</size></color> videos to apply directly without waiting";
        if (textFillAmount != null) textFillAmount.Text = watched.ToString(CultureInfo.InvariantCulture) + " / " + needed;
        if (barFill != null) barFill.Value = Math.Clamp((float)watched / ADS_TO_REQUEST, 0f, 1f);
    }

    public void onClickButtonRequest()
    {
        if (isRequested) return;
        if (!canRequest)
        {
            CanvasGlobal.instance?.showToast(NOT_YET, TOAST_LIFETIME);
            return;
        }
        isRequested = true;
        // The order's time may have run out while the popup was open: then there is no order left to send,
        // and the list shows the item back at Redeem once this closes.
        if (CashOutHelper.getRdmItemStatus(currency, index) == RdmItemStatus.PreOrder)
        {
            CashOutHelper.setDateRedeemed(currency, index);
            CashOutHelper.setRdmItemStatus(currency, index, RdmItemStatus.Congrats);
        }
        StartRoutine(closeLater());
    }

    private IEnumerator countdown()
    {
        // The opener calls setData right after showing.
        yield return null;
        long seconds = CashOutHelper.secondsUntil(
            CashOutHelper.deadline(CashOutHelper.getDateStartOrder(currency, index), ILvCashOut.ORDER_LIMIT));
        while (true)
        {
            writeIntro(seconds);
            if (seconds <= 0)
            {
                // Only an order still waiting goes back: one just requested stays requested.
                if (CashOutHelper.getRdmItemStatus(currency, index) == RdmItemStatus.PreOrder)
                    CashOutHelper.setRdmItemStatus(currency, index, RdmItemStatus.Redeem);
                if (rdmItem != null) setData(rdmItem, currency, index);
                yield break;
            }
            yield return Wait.ForSeconds(1f);
            seconds--;
        }
    }

    private void writeIntro(long seconds)
    {
        if (textIntro == null) return;
        var text = _introText.AsSpan();
        INTRO_START.AsSpan().CopyTo(text);
        int at = INTRO_START.Length;
        at += CashOutHelper.writeFormattedTime2(seconds, text[at..]);
        INTRO_END.AsSpan().CopyTo(text[at..]);
        textIntro.SetChars(text[..(at + INTRO_END.Length)]);
    }

    private IEnumerator closeLater()
    {
        yield return Wait.ForRealSeconds(CLOSE_DELAY);
        Close();
    }
}
