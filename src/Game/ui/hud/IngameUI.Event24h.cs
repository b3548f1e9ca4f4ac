using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

// The HUD's link into the 24-hour cash-out: its button and the button's entry rule. The button shows while
// the cash features are on and the event has not ended (is24hEventAvailable, set with the event's templates).
public sealed partial class IngameUI
{
    /// <summary>Beside the booster buttons, left of the first, where the top of the HUD leaves no room.</summary>
    public static readonly Vector2 BUTTON_24H_POSITION = new(-474f, 132f);

    /// <summary>
    /// Before the request: the confirm popup when the whole balance may be cashed out, else the offer with
    /// its countdown. After it: the PayPal list, whose first row follows the request.
    /// </summary>
    public void onClickButton24hEvent()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null) return;
        if (CashOutHelper.getRdm24hStatus() != Rdm24hStatus.Redeem) canvas.showPopupCashOutPP();
        else if (CashOutHelper.isReadyToCashOut24h()) canvas.showPopupCashOut24h();
        else canvas.showPopupRedeem24h();
    }

    /// <summary>The event button: a clock badge with a "CASH OUT" tag, hidden until the cash features are set up.</summary>
    internal static Node buildButton24hEvent(Node parent, IngameUI ui)
    {
        const float size = 112f;
        var holder = Ui.CreateNode(parent, "Button24hEvent", new Vector2(size, size + 30f), position: BUTTON_24H_POSITION);
        var hit = Ui.CreateImage(holder, "Hit", new Vector2(size, size + 30f), Color.White.WithAlpha(0f));
        hit.RaycastTarget = true;
        Event24hArt.clockBadge(holder, size, new Vector2(0f, 12f));
        var coin = Ui.CreateImage(holder, "Coin", new Vector2(44f, 44f), PopupArt.GreenTop, ShapeKind.Ellipse,
            position: new Vector2(40f, 52f));
        coin.Gradient = true;
        coin.BottomColor = PopupArt.GreenBottom;
        coin.RaycastTarget = false;
        Ui.CreateLabel(coin.Node, "Label", "$", 32f, Color.White).Node.LocalPosition = new Vector2(0f, 2f);
        var tag = Ui.CreateImage(holder, "Tag", new Vector2(124f, 38f), Color.FromRgb(0x1A5FC8), ShapeKind.RoundedRect, 19f,
            position: new Vector2(0f, -50f));
        tag.RaycastTarget = false;
        Ui.CreateLabel(tag.Node, "Label", "CASH OUT", 22f, Color.White);
        holder.AddComponent<Button>().OnClick.AddListener(ui.onClickButton24hEvent);
        holder.SetActive(false);
        return holder;
    }
}
