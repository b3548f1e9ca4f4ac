using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// Confirms the 24-hour cash-out of the whole PayPal balance to the stored account and sends the request.
/// Accepted, the event enters its pending stage and the PayPal list opens; refused, the service's error is
/// toasted and the event stays open for another try. Destroyed when closed, so every showing reads afresh.
/// </summary>
public sealed class Popup24hCashOut : Popup
{
    public const float CLOSE_DELAY = 0.5f;
    public const string MESSAGE_FAILED = "Redeem failed: ";

    public Label? textAmountCard;
    public Label? textAmountCollected;
    public Label? textAccount;
    public bool isRedeemed;

    private static readonly Action<string, int> OnAccepted = onAccepted;
    private static readonly Action<long, string> OnRefused = onRefused;
    private Action? _close;

    // One request at a time: a second confirm while the first is unanswered would record the balance left
    // after the first (nothing) as the amount cashed out.
    internal static bool requestInFlight;

    protected override void Awake()
    {
        float cash = CurrencyHelper.cashPP;
        if (textAmountCard != null)
            textAmountCard.Text = string.Format(CultureInfo.InvariantCulture, "<size=50>$ </size>{0:#,##0.#0}", cash);
        if (textAmountCollected != null)
            textAmountCollected.Text = string.Format(CultureInfo.InvariantCulture,
                "You have collected <color=#2BA4F3><size=40>${0:#,##0.#0}</size></color>. Please confirm your PayPal account", cash);
        if (textAccount != null) textAccount.Text = CashOutHelper.getEmailFor24hRedeem() ?? "";
    }

    public void onClickButtonCashOut()
    {
        if (isRedeemed || requestInFlight) return;
        var account = CashOutHelper.getEmailFor24hRedeem();
        var service = GameServices.rewardService;
        if (account == null || service == null)
        {
            Log.Warning("24h cash-out: no account or no service");
            return;
        }
        CashOutHelper.setAmountCashOut24h(CurrencyHelper.cashPP);
        requestInFlight = true;
        service.sendReviewForAllAmount(account, account, nameof(Currency.PayPal), OnAccepted, OnRefused);
        isRedeemed = true;
        _close ??= Close;
        Tweens.DelayedCall(CLOSE_DELAY, _close, ignoreTimeScale: true).SetLink(Node);
    }

    private static void onAccepted(string result, int timestamp)
    {
        requestInFlight = false;
        Log.Message("24h cash-out accepted");
        CurrencyUIDirectorPP.instance?.refreshAll();
        CurrencyUIDirectorAM.instance?.refreshAll();
        CashOutHelper.setRdm24hStatus(Rdm24hStatus.Pending);
        CashOutHelper.setDateStartPending24h();
        CashOutHelper.setWatchedAdsOnStart24hPending(Event24hTime.watchedAdCount());
        CanvasGlobal.instance?.showPopupCashOutPP();
    }

    private static void onRefused(long code, string errorMsg)
    {
        requestInFlight = false;
        Log.Message("24h cash-out refused: " + code);
        CanvasGlobal.instance?.showToast(MESSAGE_FAILED + errorMsg, CanvasGlobal.TOAST_LIFETIME);
    }

    protected override void disablePopup() => Runtime.Destroy(Node);
}
