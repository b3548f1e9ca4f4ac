using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The 24-hour cash-out's offer: the balance collected, the time left in the event's window, the price that
/// unlocks it at once, and the account it pays to. When the window runs out with an account stored, it makes
/// way for the confirm popup. Hidden and reused; it never joins the back-key list.
/// </summary>
public sealed class PopupRedeem24h : Popup
{
    public const string TIME_LEFT_PREFIX = "Time left: <color=#46A6E5><size=50>";
    public const string TIME_LEFT_SUFFIX = "</size></color>";

    public Label? textTimeLeft;
    public Label? textAmountCollected;
    public Label? textAmountG0;
    public Label? textEmail;
    public Node? buttonFillAccount;
    /// <summary>The account's field and caption, shown and hidden with <see cref="textEmail"/>.</summary>
    public Node? emailGroup;

    private Action<PopupAction>? _onInputClosed;

    // Replaces the base hook on purpose: this popup does not take the back key.
    protected override void OnEnable()
    {
        updateUI();
        StartRoutine(countdown());
    }

    private void updateUI()
    {
        if (textAmountCollected != null)
            textAmountCollected.Text = string.Format(CultureInfo.InvariantCulture, "<size=50>$ </size>{0:#,##0.#0}", CurrencyHelper.cashPP);
        var first = CashOutHelper.firstPayPalItem();
        if (first != null && textAmountG0 != null)
            textAmountG0.Text = string.Format(CultureInfo.InvariantCulture,
                "Collect <color=#EA7148><size=38>${0:#,##0.##}</size></color> to redeem immediately without waiting", first.value);
        var account = CashOutHelper.getEmailFor24hRedeem();
        if (account != null)
        {
            if (textEmail != null)
            {
                textEmail.Text = account;
                textEmail.Node.SetActive(true);
            }
            emailGroup?.SetActive(true);
            buttonFillAccount?.SetActive(false);
        }
        else
        {
            textEmail?.Node.SetActive(false);
            emailGroup?.SetActive(false);
            buttonFillAccount?.SetActive(true);
        }
    }

    private IEnumerator countdown()
    {
        yield return null;
        long secondsLeft = CashOutHelper.getSecondsLeft24hRedeem();
        while (true)
        {
            CountdownText.show(textTimeLeft, TIME_LEFT_PREFIX, secondsLeft, true, TIME_LEFT_SUFFIX);
            if (secondsLeft <= 0)
            {
                openCashOut();
                yield break;
            }
            yield return Wait.ForSeconds(1f);
            secondsLeft--;
        }
    }

    private void openCashOut()
    {
        if (!CashOutHelper.isReadyToCashOut24h()) return;
        Close();
        CanvasGlobal.instance?.showPopupCashOut24h();
    }

    public void onClickButtonFillAccount()
    {
        var input = CanvasGlobal.instance?.showPopupInputEmail24h();
        if (input == null) return;
        _onInputClosed ??= onInputAction;
        input.SetPopupListener(_onInputClosed);
    }

    private void onInputAction(PopupAction action)
    {
        if (action != PopupAction.Closed) return;
        updateUI();
        openCashOut();
    }
}
