using Numbloom.Engine;

/// <summary>Shown once, after the first look at the PayPal list: introduces the 24-hour cash-out. Destroyed when closed.</summary>
public sealed class Tutorial24hMenu : Popup
{
    public void onClickButton()
    {
        Close();
        CanvasGlobal.instance?.showPopupRedeem24h();
    }

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    protected override void disablePopup() => Runtime.Destroy(Node);
}
