/*
 * Shows the PayPal balance and leads the player from one button to the PayPal cash-out list.
 * buildTemplate makes the nodes and stores the amount label, and Awake writes the balance into it
 * once. onClickButtonPP closes this popup, opens the list and listens for its Closed action, which
 * reaches runComplete through onListAction; with no list, runComplete runs at once. Set the
 * callback before the button is pressed, since that second path uses it straight away.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// Shown once after the first free PayPal card: the PayPal balance on a card and one button that opens the
/// PayPal cash-out list. <see cref="onComplete"/> runs when that list has closed.
/// </summary>
public sealed class TutorialFreePP : Popup
{
    public const string TEXT_TITLE = "Your first cash!";
    public const string TEXT_BODY = "Cash you collect goes to your PayPal balance. See what it can buy!";
    public const string TEXT_BUTTON = "CASH OUT";

    public Label? textPPAmount;
    public Action? onComplete;

    /// <summary>
    /// Not reset anywhere: one press per instance, which fits disablePopup destroying the node
    /// instead of keeping it for reuse.
    /// </summary>
    private bool _leaving;

    public void setCallbackOnComplete(Action? callback) => onComplete = callback;

    protected override void Awake() => textPPAmount?.SetNumber(CashFormats.toCents(CurrencyHelper.cashPP), CashFormats.DollarsCounting);

    public void onClickButtonPP()
    {
        if (_leaving) return;
        _leaving = true;
        Close();
        var list = CanvasGlobal.instance?.showPopupCashOutPP();
        if (list == null)
        {
            // Nothing to wait for: the chain after the tutorial goes on.
            runComplete();
            return;
        }
        // This popup is already closing and its node may be gone before the list closes, so
        // onListAction relies only on the onComplete field and touches no node.
        list.SetPopupListener(onListAction);
    }

    private void onListAction(PopupAction action)
    {
        if (action == PopupAction.Closed) runComplete();
    }

    private void runComplete()
    {
        // Cleared before the call, so a second Closed action finds null and a callback that was
        // set once runs at most once, even if it throws.
        var then = onComplete;
        onComplete = null;
        then?.Invoke();
    }

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    protected override void disablePopup() => Runtime.Destroy(Node);

    /// <summary>The tutorial: a ribbon title, the PayPal card with the balance, a line of text and the cash-out button.</summary>
    internal static Node buildTemplate(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, nameof(TutorialFreePP));
        var popup = root.AddComponent<TutorialFreePP>();
        root.AddComponent<PopupAnimator>();
        var face = PopupArt.panel(root, new Vector2(900f, 1080f));
        PopupArt.ribbonTitle(face, TEXT_TITLE, 680f);

        CashArt.cashGlow(face, "Glow", 700f, new Vector2(0f, 230f));
        var card = CashArt.cardFace(face, "CardPP", new Vector2(520f, 320f), Currency.PayPal, out _, out _);
        card.LocalPosition = new Vector2(0f, 240f);
        card.LocalRotation = -3f;

        // The rim is a pill of 468 x 128 with radius 64; the plate over it, 456 x 116 with radius
        // 58, leaves an edge of 6 on each side.
        var rim = CashArt.image(face, "AmountRim", new Vector2(468f, 128f), CashArt.PayPalTop, ShapeKind.RoundedRect, new Vector2(0f, -10f));
        rim.CornerRadius = 64f;
        rim.Gradient = true;
        rim.BottomColor = CashArt.PayPalBottom;
        var plate = CashArt.image(face, "AmountPlate", new Vector2(456f, 116f), new Color(0.05f, 0.07f, 0.2f, 0.96f), ShapeKind.RoundedRect,
            new Vector2(0f, -10f));
        plate.CornerRadius = 58f;
        CashArt.coin(plate.Node, "Icon", 96f, Currency.PayPal, new Vector2(-170f, 0f));
        popup.textPPAmount = Ui.CreateLabel(plate.Node, "TextPPAmount", "", 84f, Color.White, new Vector2(330f, 110f),
            position: new Vector2(40f, 0f));

        PopupArt.bodyText(face, TEXT_BODY, new Vector2(740f, 150f), new Vector2(0f, -175f), 42f);
        var button = PopupArt.bigButton(face, "ButtonPP", TEXT_BUTTON, new Vector2(520f, 150f), new Vector2(0f, -360f),
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonPP);
        button.Node.AddComponent<ButtonSoundAgent>();
        var pulse = button.Node.AddComponent<ScalerLoop>();
        pulse.scale = 1.05f;
        pulse.duration = 0.6f;
        return root;
    }
}
