using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The cash side of the game screen: the PayPal balance under the menu button and the Amazon balance under
/// the diamond counter, each with its cash-out button. The board shows the group exactly while the
/// cash-reward service is open.
/// </summary>
public static class CashHud
{
    public const string GROUP_NAME = "GroupCurrencyUIDirector";
    public const string FLYING_ICON_PP = "Fx/CashFlyIconPP";
    public const string FLYING_ICON_AM = "Fx/CashFlyIconAM";
    public const string TEXT_CASH_OUT = "CASH OUT";
    public static readonly Vector2 DISPLAY_SIZE = new(244f, 84f);
    public static readonly Vector2 BUTTON_SIZE = new(220f, 66f);
    public const float COLUMN_X = 388f;
    public const float DISPLAY_Y = 22f;
    public const float BUTTON_Y = -68f;
    public const float TEXT_OFFSET_X = 38f;
    // The score multiplier's badge would sit under the Amazon balance: it moves to the right of the life
    // markers, under the cash-out button and above the board, a little smaller to fit there.
    public static readonly Vector2 MULTIPLIER_SEAT = new(418f, -156f);
    public const float MULTIPLIER_SCALE = 0.72f;

    /// <summary>Where the PayPal balance's text sits on the design canvas (y-up from the middle), for tools that look at the screen.</summary>
    public static System.Numerics.Vector2 textCentrePP =>
        new(-COLUMN_X + TEXT_OFFSET_X, GameScene.HUD_TOP_Y - HUD_TOP_HALF_HEIGHT + DISPLAY_Y);

    // The HUD's top part is 420 high, hung from the top edge.
    private const float HUD_TOP_HALF_HEIGHT = 210f;

    /// <summary>Adds the group to the game scene being built (a scene contributor).</summary>
    public static void contribute(GameSceneContext context)
    {
        var group = Ui.CreateNode(context.hudTop, GROUP_NAME, context.hudTop.Size);
        group.SetActive(false);
        var ui = context.ingameUI;
        // Collected cash flies over the board and the HUD.
        var flights = Ui.CreateStretched(context.canvas.Node, "CashFlights");
        var pp = createDisplay<CurrencyUIDirectorPP>(group, Currency.PayPal, new Vector2(-COLUMN_X, DISPLAY_Y), flights, FLYING_ICON_PP);
        var am = createDisplay<CurrencyUIDirectorAM>(group, Currency.Amazon, new Vector2(COLUMN_X, DISPLAY_Y), flights, FLYING_ICON_AM);
        CashArt.pillButton(group, "ButtonCashOutPP", TEXT_CASH_OUT, BUTTON_SIZE, new Vector2(-COLUMN_X, BUTTON_Y), ui.onClickButtonCashOutPP)
            .Node.AddComponent<ButtonSoundAgent>();
        CashArt.pillButton(group, "ButtonCashOutAM", TEXT_CASH_OUT, BUTTON_SIZE, new Vector2(COLUMN_X, BUTTON_Y), ui.onClickButtonCashOutAM)
            .Node.AddComponent<ButtonSoundAgent>();
        // The displays open their lists too: the balance is what a player reaches for.
        pp.Node.AddComponent<Button>().OnClick.AddListener(ui.onClickButtonCashOutPP);
        am.Node.AddComponent<Button>().OnClick.AddListener(ui.onClickButtonCashOutAM);
        context.controller.groupCurrencyUIDirector = group;
        if (ui.scoreMultiplierUI is { } badge) reseatMultiplier(badge.Node);
        // Front-most on the game canvas, once everything else is there.
        flights.SetAsLastSibling();
    }

    private static void reseatMultiplier(Node badge)
    {
        var parent = badge.Parent!;
        var seat = Ui.CreateNode(parent, "ScoreMultiplierSeat", badge.Size, position: MULTIPLIER_SEAT);
        seat.SetSiblingIndex(badge.GetSiblingIndex());
        seat.LocalScale = new Vector2(MULTIPLIER_SCALE, MULTIPLIER_SCALE);
        badge.SetParent(seat);
        badge.LocalPosition = Vector2.Zero;
    }

    /// <summary>A balance display: a dark pill with the currency's coin on the left and the balance in white.</summary>
    public static T createDisplay<T>(Node parent, Currency currency, Vector2 position, Node? flights, string flyingIconTemplate)
        where T : CurrencyUIDirector<T>, new()
    {
        var holder = Ui.CreateNode(parent, currency == Currency.Amazon ? "CurrencyAM" : "CurrencyPP", DISPLAY_SIZE, position: position);
        holder.SetActive(false);
        bool pp = currency != Currency.Amazon;
        var rim = CashArt.image(holder, "Rim", DISPLAY_SIZE + new Vector2(8f, 8f), (pp ? CashArt.PayPalTop : CashArt.AmazonTop).WithAlpha(0.9f),
            ShapeKind.RoundedRect);
        rim.CornerRadius = 46f;
        var pill = Ui.CreateImage(holder, "Back", DISPLAY_SIZE, new Color(0.05f, 0.07f, 0.2f, 0.92f), ShapeKind.RoundedRect, 42f);
        pill.RaycastTarget = true;
        var coin = CashArt.coin(holder, "Icon", 92f, currency, new Vector2(-DISPLAY_SIZE.X / 2f + 36f, 0f));
        var label = Ui.CreateLabel(holder, "TextValue", "", 44f, Color.White, new Vector2(DISPLAY_SIZE.X - 84f, 80f),
            TextAlign.MiddleCenter, position: new Vector2(TEXT_OFFSET_X, 0f));
        var self = holder.AddComponent<T>();
        self.icon = coin;
        self.textValueUI = label;
        self.canvasTransform = flights;
        self.flyingIconTemplate = flyingIconTemplate;
        holder.SetActive(true);
        return self;
    }
}
