/*
 * Turns a typed account into a redeem request for one item. setData must run first, since it
 * supplies the item without which the Go button does nothing. A press that passes the checks moves
 * the item on through CashOutHelper, starts the closing timer and then calls the reward service.
 * The popup doesn't wait for the answer, so both answer handlers are static and work only from
 * what they are passed.
 */
using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// Asks for the account a gift card goes to, twice. A confirmed account starts the item's delivery at once
/// and sends the redeem request; the service answers later. The account goes to the service only: it is
/// never logged. Every showing is a fresh popup.
/// </summary>
public sealed class PopupInputEmail : Popup
{
    public const string TEMPLATE_NAME = "PopupInputEmail";
    public const int MIN_ACCOUNT_LENGTH = 3;
    public const float CLOSE_DELAY = 0.5f;
    public const float TOAST_LIFETIME = 1.5f;
    public const string INVALID_ACCOUNT = "Please input a valid account";
    public const string NOT_CONFIRMED = "The confirmation account is not correct";
    public const string REDEEM_FAILED = "Redeem failed: ";

    public ItemNode? nodeIconPPAM;
    public Label? textAmount;
    public InputField? inputEmail;
    public InputField? inputConfirmEmail;
    public Label? textAsk;
    public RedeemItem? rdmItem;
    public Currency currency;
    public int index;
    public bool isRedeemed;

    protected override void disablePopup() => DestroyNode();

    public void setData(RedeemItem rdmItem, Currency currency, int index)
    {
        this.rdmItem = rdmItem;
        this.currency = currency;
        this.index = index;
        nodeIconPPAM?.setPositive(currency == Currency.PayPal);
        if (textAmount != null) textAmount.Text = "$" + ILvCashOut.dollars(rdmItem.value);
        if (textAsk != null) textAsk.Text = "This gift card is ready, please input your " + currency + " account";
    }

    public void onClickButtonGo()
    {
        // Stops a second press in the half second before closing from sending another request.
        // Nothing here sets isRedeemed back to false, so one popup sends at most once.
        if (isRedeemed || rdmItem == null) return;
        string account = inputEmail?.Text ?? "";
        // Only the length is tested, spaces included: "ab" is refused, "abc" goes on.
        if (account.Length < MIN_ACCOUNT_LENGTH)
        {
            CanvasGlobal.instance?.showToast(INVALID_ACCOUNT, TOAST_LIFETIME);
            return;
        }
        // Case counts, so "Name" and "name" do not match. A missing confirmation field reads as
        // empty and fails here, as the account already has three characters or more.
        if (!string.Equals(account, inputConfirmEmail?.Text ?? "", StringComparison.Ordinal))
        {
            CanvasGlobal.instance?.showToast(NOT_CONFIRMED, TOAST_LIFETIME);
            return;
        }
        // The item enters Delivery now, before the service answers.
        CashOutHelper.setDataOnRedeemAnItem(currency, index);
        StartRoutine(closeLater());
        isRedeemed = true;
        var item = rdmItem;
        var service = GameServices.rewardService;
        if (service == null)
        {
            // Takes the same path as a refused request; by now the item has been moved on and the
            // close is scheduled.
            onReviewFailed(0, "no service");
            return;
        }
        service.sendReviewForItem(account, account, item, (result, timestamp) => onReviewAccepted(item, result, timestamp), onReviewFailed);
    }

    public void onClickTextTerms() => GameLinks.open(GameLinks.termsUrl);

    private static void onReviewAccepted(RedeemItem item, string result, int timestamp)
    {
        Log.Message("send review success: " + result + ", time = " + timestamp.ToString(CultureInfo.InvariantCulture));
        // An open PopupCashOut listens for this event and redraws its balance.
        EventManager.TriggerEvent(new RedeemEmailSuccessEvent(item));
        CurrencyUIDirectorPP.instance?.refreshAll();
        CurrencyUIDirectorAM.instance?.refreshAll();
    }

    private static void onReviewFailed(long code, string errorMsg)
    {
        Log.Message("send review fail: " + code.ToString(CultureInfo.InvariantCulture) + ", error = " + errorMsg);
        CanvasGlobal.instance?.showToast(REDEEM_FAILED + errorMsg, TOAST_LIFETIME);
    }

    private IEnumerator closeLater()
    {
        yield return Wait.ForRealSeconds(CLOSE_DELAY);
        Close();
    }
}
