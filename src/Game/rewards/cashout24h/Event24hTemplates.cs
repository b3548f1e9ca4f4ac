/*
 * Registers a builder for each of the event's four popup templates and for its list row. Each
 * popup builder follows the same path: it creates a root, adds the popup's component and animator,
 * lays a panel on a node that fits the window, then draws the controls and ties them to the
 * component. Texts that depend on the player are left empty here and handed to the component
 * through its fields. Registration has to come before a template is looked up in the registry.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.UI;

/// <summary>
/// The templates of the 24-hour cash-out: its three popups, its tutorial and its list row. Registering them
/// also tells the HUD when the event's button may show: until the event has disappeared.
/// </summary>
public static class Event24hTemplates
{
    /// <summary>
    /// Each popup name serves twice, in the path the builder is registered under and as the name
    /// given to the popup's root, so both uses follow a change made here.
    /// </summary>
    public const string REDEEM_24H = "PopupRedeem24h";
    public const string CASH_OUT_24H = "Popup24hCashOut";
    public const string INPUT_EMAIL_24H = "PopupInputEmail24h";
    public const string TUTORIAL_24H_MENU = "Tutorial24hMenu";

    public static void register(TemplateRegistry registry)
    {
        // The builders are passed as delegates, so registering creates no nodes.
        registry.Register(ResourceLoader.getPathPopup<Popup>(REDEEM_24H), buildRedeem24h);
        registry.Register(ResourceLoader.getPathPopup<Popup>(CASH_OUT_24H), buildCashOut24h);
        registry.Register(ResourceLoader.getPathPopup<Popup>(INPUT_EMAIL_24H), buildInputEmail24h);
        registry.Register(ResourceLoader.getPathPopup<Popup>(TUTORIAL_24H_MENU), buildTutorial24hMenu);
        registry.Register(ItemCashOut24h.TEMPLATE_PATH, ItemCashOut24hTemplate.build);
        // This member is static, so it is assigned again on every call, whichever registry was
        // passed in.
        IngameUI.is24hEventAvailable = CashOutHelper.is24hEventAvailable;
    }

    /// <summary>
    /// Reads Templates.Current at the moment of the call; a registry put there later needs a call
    /// of its own.
    /// </summary>
    public static void register() => register(Templates.Current);

    /// <summary>The offer: clock, collected cash, the time left, the price that skips the wait, the account.</summary>
    internal static Node buildRedeem24h(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, REDEEM_24H);
        var popup = root.AddComponent<PopupRedeem24h>();
        root.AddComponent<PopupAnimator>();
        var face = fittedPanel(root, new Vector2(940f, 1300f));
        PopupArt.ribbonTitle(face, "24H CASH OUT", 640f);
        PopupArt.closeButton(face, popup.Close);
        Event24hArt.clockBadge(face, 150f, new Vector2(0f, 420f));
        PopupArt.bodyText(face, "Cash out your whole PayPal balance at once!", new Vector2(860f, 60f), new Vector2(0f, 310f), 38f);
        popup.textAmountCollected = Event24hArt.cashCard(face, new Vector2(780f, 250f), new Vector2(0f, 140f), "COLLECTED", 84f);
        popup.textTimeLeft = Event24hArt.pill(face, "TextTimeLeft", new Vector2(660f, 96f), new Vector2(0f, -50f), 42f);
        popup.textAmountG0 = PopupArt.bodyText(face, "Wait for the timer to cash out any amount", new Vector2(800f, 110f),
            new Vector2(0f, -170f), 36f);
        // The account field and the button below share one place: the field, 100 high at -395,
        // spans -445 to -345, and the button, 130 high at -385, spans -450 to -320. The popup
        // receives both nodes, emailGroup and buttonFillAccount, so that it can switch between
        // them; this builder leaves both as created.
        popup.textEmail = Event24hArt.accountField(face, "PayPal account", new Vector2(760f, 100f), new Vector2(0f, -395f),
            out popup.emailGroup);
        var fill = PopupArt.bigButton(face, "ButtonFillAccount", "ADD PAYPAL ACCOUNT", new Vector2(680f, 130f), new Vector2(0f, -385f),
            PopupArt.BlueTop, PopupArt.BlueBottom, popup.onClickButtonFillAccount);
        popup.buttonFillAccount = fill.Node;
        PopupArt.bodyText(face, "No minimum once the timer runs out.", new Vector2(800f, 50f), new Vector2(0f, -545f), 32f);
        return root;
    }

    /// <summary>The confirm popup: the card, the amount collected, the account, and the cash-out button.</summary>
    internal static Node buildCashOut24h(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, CASH_OUT_24H);
        var popup = root.AddComponent<Popup24hCashOut>();
        root.AddComponent<PopupAnimator>();
        var face = fittedPanel(root, new Vector2(920f, 1080f));
        PopupArt.ribbonTitle(face, "CASH OUT", 560f);
        PopupArt.closeButton(face, popup.Close);
        popup.textAmountCard = Event24hArt.cashCard(face, new Vector2(760f, 260f), new Vector2(0f, 270f), "PAYPAL CASH", 92f);
        popup.textAmountCollected = PopupArt.bodyText(face, "", new Vector2(800f, 160f), new Vector2(0f, 60f), 40f);
        // The group node is discarded because this popup has no fill button to swap with the
        // account field.
        popup.textAccount = Event24hArt.accountField(face, "PayPal account", new Vector2(760f, 100f), new Vector2(0f, -150f), out _);
        PopupArt.bigButton(face, "ButtonCashOut", "CASH OUT", new Vector2(560f, 140f), new Vector2(0f, -370f),
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonCashOut);
        return root;
    }

    /// <summary>Two fields for the account, typed twice, and a confirm button.</summary>
    internal static Node buildInputEmail24h(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, INPUT_EMAIL_24H);
        var popup = root.AddComponent<PopupInputEmail24h>();
        root.AddComponent<PopupAnimator>();
        var face = fittedPanel(root, new Vector2(920f, 1000f));
        PopupArt.ribbonTitle(face, "PAYPAL ACCOUNT", 640f);
        PopupArt.closeButton(face, popup.Close);
        PopupArt.bodyText(face, "Enter the PayPal account that receives your cash.", new Vector2(780f, 120f), new Vector2(0f, 270f), 40f);
        // Both inputs go to the popup, and nothing in this builder compares the two entries.
        popup.inputEmail = inputField(face, "InputEmail", "PayPal account", new Vector2(0f, 110f));
        popup.inputConfirmEmail = inputField(face, "InputConfirmEmail", "Confirm PayPal account", new Vector2(0f, -50f));
        PopupArt.bigButton(face, "ButtonConfirm", "CONFIRM", new Vector2(520f, 140f), new Vector2(0f, -300f),
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonConfirm);
        return root;
    }

    /// <summary>The one-time introduction of the event.</summary>
    internal static Node buildTutorial24hMenu(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, TUTORIAL_24H_MENU);
        var popup = root.AddComponent<Tutorial24hMenu>();
        root.AddComponent<PopupAnimator>();
        var face = fittedPanel(root, new Vector2(900f, 960f));
        PopupArt.ribbonTitle(face, "NEW: 24H CASH OUT", 700f);
        Event24hArt.clockBadge(face, 220f, new Vector2(0f, 200f));
        PopupArt.bodyText(face, "Cash out your whole PayPal balance at once. The 24H button is waiting for you!",
            new Vector2(760f, 200f), new Vector2(0f, -40f), 44f);
        // No close button is added to this panel, unlike the other three, so this is the one
        // button the builder offers.
        PopupArt.bigButton(face, "ButtonGo", "LET'S GO", new Vector2(520f, 140f), new Vector2(0f, -300f),
            PopupArt.OrangeTop, PopupArt.OrangeBottom, popup.onClickButton);
        return root;
    }

    /// <summary>
    /// The rim is created before the field so that it lies behind it. At 768 by 116 + 8 = 124 it
    /// shows as a border 4 units wide on each side.
    /// </summary>
    private static InputField inputField(Node face, string name, string placeholder, Vector2 position)
    {
        var size = new Vector2(760f, 116f);
        var rim = Ui.CreateImage(face, name + "Rim", size + new Vector2(8f, 8f), Event24hArt.FieldRim, ShapeKind.RoundedRect, 28f,
            position: position);
        rim.RaycastTarget = false;
        var field = Ui.CreateInputField(face, name, size, 44f, PopupArt.TextDark, Event24hArt.FieldBack, placeholder, position: position);
        field.CharacterLimit = 80;
        return field;
    }

    /// <summary>A panel that shrinks to fit narrow and short windows.</summary>
    private static Node fittedPanel(Node root, Vector2 size)
    {
        // The fitted node is larger than the panel to leave a margin: a 940 by 1300 panel gets a
        // 980 by 1360 node and a design width of 1000.
        var fit = Ui.CreateNode(root, "Fit", size + new Vector2(40f, 60f));
        fit.AddComponent<FitToWidth>().designWidth = size.X + 60f;
        return PopupArt.panel(fit, size);
    }
}
