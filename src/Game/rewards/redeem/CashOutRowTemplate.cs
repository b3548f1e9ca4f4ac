/*
 * Builds one cash-out row as a tree of nodes and wires it to its ILvCashOut component, and also
 * builds the two nodes of the first-time hint. The build method makes the card and the gift card,
 * then calls one builder per stage; each lays its section over them and returns the view
 * component, which is stored on the row. The builders set fixed texts and placeholders only:
 * prices, bar values and times are written when ILvCashOut.setData draws a stage. Positions are
 * centres measured from the middle of the row.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The row of the cash-out list: a card with the item's gift card on the left and, on the right, the four
/// section views of the item's stages, of which the row shows one.
/// </summary>
public static class CashOutRowTemplate
{
    /// <summary>
    /// CashOutList stacks rows by this height, so with its default gap of 22 the centres of two
    /// neighbours lie 262 + 22 = 284 apart.
    /// </summary>
    public static readonly Vector2 ROW_SIZE = new(920f, 262f);
    public static readonly Vector2 GIFT_CARD_SIZE = new(250f, 158f);
    public const float GIFT_CARD_X = -310f;

    // The middle column (texts and bars) and the button column, as centres and widths.
    private const float MID_X = 30f, MID_W = 370f;
    /// <summary>
    /// A centre of 325 and a width of 230 span 210 to 440, which ends 20 short of the card's right
    /// edge at 460.
    /// </summary>
    private const float BUTTON_X = 325f;
    private static readonly Vector2 BUTTON_SIZE = new(230f, 100f);

    /// <summary>
    /// The currency is fixed at build time: it picks the gift card and the title, and setData
    /// redraws neither, so each currency needs its own row. The component is added before the
    /// sections because their buttons bind to its click handlers.
    /// </summary>
    public static Node build(Node parent, Currency currency)
    {
        var card = Ui.CreateImage(parent, "ILvCashOut", ROW_SIZE, CashOutArt.RowTop, ShapeKind.RoundedRect, 40f);
        card.Gradient = true;
        card.BottomColor = CashOutArt.RowBottom;
        var node = card.Node;
        var row = node.AddComponent<ILvCashOut>();
        // The gift card hangs on the row and not on a section, so it stays in place when the stage
        // changes. It is created first so that the amounts in the sections draw over it.
        CashOutArt.giftCard(node, currency, GIFT_CARD_SIZE, new Vector2(GIFT_CARD_X, 0f)).LocalRotation = -3f;

        row.statusRedeem = buildRedeem(node, row, currency);
        row.statusDelivery = buildDelivery(node, row);
        row.statusPreOrder = buildPreOrder(node, row);
        row.statusCongrats = buildCongrats(node);
        // Redeem is the section left showing until setData runs; from then on ILvCashOut.show
        // switches all four.
        row.statusDelivery.Node.SetActive(false);
        row.statusPreOrder.Node.SetActive(false);
        row.statusCongrats.Node.SetActive(false);
        return node;
    }

    /// <summary>
    /// A section covers the whole row, so one set of column positions serves all four.
    /// </summary>
    private static Node section(Node row, string name) => Ui.CreateStretched(row, name);

    private static Label amountOnCard(Node section)
    {
        // Sits over the gift card, 10 units narrower on each side, but as a child of the section
        // it does not take the card's tilt. Every section has its own copy, and the "$0" stands
        // until the stage is drawn.
        var label = Ui.CreateLabel(section, "TextAmount", "$0", 64f, Color.White, new Vector2(GIFT_CARD_SIZE.X - 20f, 90f),
            position: new Vector2(GIFT_CARD_X - 4f, -22f));
        return label;
    }

    private static Label text(Node parent, string name, string value, float size, Color color, Vector2 box, Vector2 at,
        TextAlign align = TextAlign.MiddleLeft)
    {
        // With the default left alignment a text starts at the left edge of its box: in the middle
        // column that is 30 - 370 / 2 = -155.
        var label = Ui.CreateLabel(parent, name, value, size, color, box, align, position: at);
        label.WordWrap = true;
        return label;
    }

    private static StatusCashOutRedeem buildRedeem(Node row, ILvCashOut owner, Currency currency)
    {
        var node = section(row, "StatusCashOutRedeem");
        var view = node.AddComponent<StatusCashOutRedeem>();
        view.textAmount = amountOnCard(node);
        text(node, "TextTitle", (currency == Currency.PayPal ? "PayPal" : "Amazon") + " Gift Card", 38f, PopupArt.TextDark,
            new Vector2(MID_W, 60f), new Vector2(MID_X, 62f));
        view.barFill = CashOutArt.progressBar(node, "BarFill", new Vector2(MID_W, 36f), new Vector2(MID_X, -8f),
            PopupArt.GreenTop, PopupArt.GreenBottom);
        // Empty until drawRedeem writes balance and price: 3.5 of 10 gives "$3.50 / $10.00" and a
        // bar at 0.35.
        view.textFillAmount = text(node, "TextFillAmount", "", 30f, PopupArt.TextSoft, new Vector2(MID_W, 50f),
            new Vector2(MID_X, -62f), TextAlign.MiddleCenter);
        var button = CashOutArt.button(node, "ButtonRedeem", "REDEEM", BUTTON_SIZE, new Vector2(BUTTON_X, -6f),
            PopupArt.GreenTop, PopupArt.GreenBottom, owner.onClickButtonRedeem);
        // The face and base are looked up by child name so that drawRedeem can turn them grey when
        // the balance is too low. The button still takes taps then, and the click handler answers
        // with a toast. Renaming these children in CashOutArt.button would break the lookup.
        view.buttonFace = button.Node.FindChild("Face")!.GetComponent<Image>();
        view.buttonBase = button.Node.FindChild("Base")!.GetComponent<Image>();
        owner.buttonRedeem = button.Node;
        return view;
    }

    private static StatusCashOutDeliveryAd buildDelivery(Node row, ILvCashOut owner)
    {
        var node = section(row, "StatusCashOutDeliveryAd");
        var view = node.AddComponent<StatusCashOutDeliveryAd>();
        view.textAmount = amountOnCard(node);
        // The box is tall because drawDelivery writes a sentence that wraps, with the ad count in
        // it at size 60.
        view.textAskWatchAd = text(node, "TextAskWatchAd", "", 28f, PopupArt.TextDark, new Vector2(MID_W, 120f), new Vector2(MID_X, 58f));
        view.barFill = CashOutArt.progressBar(node, "BarFill", new Vector2(MID_W, 32f), new Vector2(MID_X, -38f),
            PopupArt.OrangeTop, PopupArt.OrangeBottom);
        // Written only once the bar has finished filling, so the count changes after the animation
        // and not before it.
        view.textAdCount = text(node, "TextAdCount", "0/0", 30f, PopupArt.TextSoft, new Vector2(MID_W, 46f),
            new Vector2(MID_X, -84f), TextAlign.MiddleCenter);
        // The pill spans 41 to 99 in height and the button below it -90 to 10, which is why this
        // button sits lower than those of the other stages.
        view.textTimeLeft = CashOutArt.timePill(node, new Vector2(BUTTON_SIZE.X, 58f), new Vector2(BUTTON_X, 70f));
        CashOutArt.button(node, "ButtonWatchAd", "WATCH", BUTTON_SIZE, new Vector2(BUTTON_X, -40f),
            PopupArt.GreenTop, PopupArt.GreenBottom, owner.onClickButtonDeliveryWatchAd, videoBadge: true);
        return view;
    }

    private static StatusCashOutPreOrder buildPreOrder(Node row, ILvCashOut owner)
    {
        var node = section(row, "StatusCashOutPreOrder");
        var view = node.AddComponent<StatusCashOutPreOrder>();
        view.textAmount = amountOnCard(node);
        text(node, "TextTitle", "Your order is ready", 36f, PopupArt.TextDark, new Vector2(MID_W, 56f), new Vector2(MID_X, 66f));
        text(node, "TextHint", "Request it before the time runs out", 27f, PopupArt.TextSoft, new Vector2(MID_W, 70f),
            new Vector2(MID_X, 8f));
        // Caption and pill share the middle column: the caption spans -155 to -15 and the pill -11
        // to 215, so widening one means moving the other.
        text(node, "TextTimeCaption", "Time left", 28f, PopupArt.TextSoft, new Vector2(140f, 50f), new Vector2(MID_X - 115f, -66f));
        view.textTimeLeft = CashOutArt.timePill(node, new Vector2(226f, 56f), new Vector2(MID_X + 72f, -66f));
        CashOutArt.button(node, "ButtonRequestOrder", "ORDER", BUTTON_SIZE, new Vector2(BUTTON_X, -6f),
            PopupArt.BlueTop, PopupArt.BlueBottom, owner.onClickButtonRequestOrder);
        return view;
    }

    private static StatusCashOutCongrats buildCongrats(Node row)
    {
        var node = section(row, "StatusCashOutCongrats");
        var view = node.AddComponent<StatusCashOutCongrats>();
        view.textAmount = amountOnCard(node);
        // With no button in this stage the texts get 40 more width. Moving the centre by half of
        // that, 20, keeps the left edge at -155.
        text(node, "TextTitle", "Congratulations!", 42f, CashOutArt.CongratsGreen, new Vector2(MID_W + 40f, 64f), new Vector2(MID_X + 20f, 36f));
        text(node, "TextHint", "Your gift card is on its way", 29f, PopupArt.TextSoft, new Vector2(MID_W + 40f, 56f),
            new Vector2(MID_X + 20f, -26f));
        var badge = Ui.CreateImage(node, "Done", new Vector2(118f, 118f), PopupArt.GreenTop, ShapeKind.Ellipse, position: new Vector2(BUTTON_X + 20f, 0f));
        badge.Gradient = true;
        badge.BottomColor = PopupArt.GreenBottom;
        badge.RaycastTarget = false;
        // A tick from two bars.
        var shortBar = Ui.CreateImage(badge.Node, "TickShort", new Vector2(18f, 44f), Color.White, ShapeKind.RoundedRect, 9f,
            position: new Vector2(-16f, -6f));
        // The bars lean opposite ways, 45 and 40 degrees, and their offsets bring the lower ends
        // together to form the tick.
        shortBar.Node.LocalRotation = 45f;
        shortBar.RaycastTarget = false;
        var longBar = Ui.CreateImage(badge.Node, "TickLong", new Vector2(18f, 76f), Color.White, ShapeKind.RoundedRect, 9f,
            position: new Vector2(12f, 4f));
        longBar.Node.LocalRotation = -40f;
        longBar.RaycastTarget = false;
        return view;
    }

    /// <summary>The first-time hint: a bubble over the list saying what the list is for.</summary>
    public static Node buildTutorialText(Node parent)
    {
        var bubble = Ui.CreateImage(parent, "TutorialText", new Vector2(700f, 170f), PopupArt.TextDark.WithAlpha(0.94f),
            ShapeKind.RoundedRect, 40f, position: new Vector2(0f, -120f));
        // The bubble lies over the list, so it must not take the touches meant for the rows below.
        bubble.RaycastTarget = false;
        var label = Ui.CreateLabel(bubble.Node, "Text",
            "Collect cash as you play, then tap <color=#7BE07F>REDEEM</color> to get a gift card!", 38f, Color.White,
            new Vector2(640f, 150f));
        label.WordWrap = true;
        return bubble.Node;
    }

    public static Node buildTutorialFinger(Node parent)
    {
        var node = CashOutArt.finger(parent);
        var hand = node.FindChild("Hand")!;
        // The tween moves the inner hand and leaves the returned node's own position free for
        // whoever places it. It swings 0.45 seconds each way without end, so the link to the node
        // is what stops it when the node goes.
        hand.DOLocalMove(hand.LocalPosition + new Vector2(18f, -30f), 0.45f).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetLink(node);
        return node;
    }
}
