/*
 * Checks and stores the account that the 24-hour cash-out reads later through CashOutHelper. A
 * refused entry only raises a toast and leaves the popup open, so the player can correct it; an
 * accepted one is stored, closes the popup and destroys its node.
 */
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>Asks for the PayPal account of the 24-hour cash-out, typed twice. Destroyed when closed.</summary>
public sealed class PopupInputEmail24h : Popup
{
    public const int MIN_ACCOUNT_LENGTH = 3;
    public const string MESSAGE_INVALID = "Please input a valid account";
    public const string MESSAGE_NOT_CONFIRMED = "The confirmation account is not correct";

    public InputField? inputEmail;
    public InputField? inputConfirmEmail;
    public bool isRedeemed;

    public void onClickButtonConfirm()
    {
        if (isRedeemed) return;
        var account = inputEmail?.Text ?? "";
        if (account.Length < MIN_ACCOUNT_LENGTH)
        {
            CanvasGlobal.instance?.showToast(MESSAGE_INVALID, CanvasGlobal.TOAST_LIFETIME);
            return;
        }
        if (account != (inputConfirmEmail?.Text ?? ""))
        {
            CanvasGlobal.instance?.showToast(MESSAGE_NOT_CONFIRMED, CanvasGlobal.TOAST_LIFETIME);
            return;
        }
        isRedeemed = true;
        // Stored before closing, because the offer popup listens for the close and then reads the
        // account again.
        CashOutHelper.setAccountEmailFor24hRedeem(account);
        Close();
    }

    protected override void disablePopup() => Runtime.Destroy(Node);
}
