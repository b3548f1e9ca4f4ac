/*
 * Registers a builder for each redeem screen and builds the three popups, while the rows and the
 * hint come from CashOutRowTemplate. Each popup builder makes the root, adds the popup component,
 * then creates the controls and stores in the popup's fields those it must update later. The
 * component comes before the controls because the buttons bind to its methods. The cash-out popup
 * also receives two callbacks, fitToRows and applyTheme, which hold on to the built nodes, so that
 * it can resize and recolour itself without knowing the node tree.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.UI;

/// <summary>
/// Registers and builds the redeem screens: the cash-out list with its rows and first-time hint, the account
/// popup and the order popup.
/// </summary>
public static class CashOutTemplates
{
    /// <summary>
    /// The rows have one key per currency because the title and the gift card are chosen while
    /// building. A lookup must use the same string that register stores.
    /// </summary>
    public const string ROW_PP = "CashOut/ILvCashOutPP";
    public const string ROW_AM = "CashOut/ILvCashOutAM";
    public const string TUTORIAL_TEXT = "CashOut/TutorialText";
    public const string TUTORIAL_FINGER = "CashOut/TutorialFinger";

    /// <summary>
    /// The height is an upper limit: fitToRows shrinks the panel when the rows need less.
    /// </summary>
    public static readonly Vector2 LIST_PANEL_SIZE = new(1000f, 1680f);
    public static readonly Vector2 SMALL_PANEL_SIZE = new(920f, 1240f);

    /// <summary>The list area never shrinks below this, so an empty ladder still has room for its message.</summary>
    public const float MIN_LIST_HEIGHT = 420f;

    /// <summary>
    /// Has to run before any of these templates is asked for by its key.
    /// </summary>
    public static void register()
    {
        registerPopup(PopupCashOut.TEMPLATE_NAME, buildCashOut);
        registerPopup(PopupInputEmail.TEMPLATE_NAME, buildInputEmail);
        registerPopup(PopupOrderRequest.TEMPLATE_NAME, buildOrderRequest);
        // A registered builder takes only the parent, so the lambda supplies the currency.
        Templates.Register(ROW_PP, p => CashOutRowTemplate.build(p, Currency.PayPal));
        Templates.Register(ROW_AM, p => CashOutRowTemplate.build(p, Currency.Amazon));
        Templates.Register(TUTORIAL_TEXT, CashOutRowTemplate.buildTutorialText);
        Templates.Register(TUTORIAL_FINGER, CashOutRowTemplate.buildTutorialFinger);
    }

    /// <summary>
    /// Popup keys go through ResourceLoader.getPathPopup, so that the name a popup is registered
    /// under follows the loader's own path rule; rows and hints use their keys as they are.
    /// </summary>
    private static void registerPopup(string name, Func<Node, Node> build) =>
        Templates.Register(ResourceLoader.getPathPopup<Popup>(name), build);

    // --- the cash-out list ---------------------------------------------------------------------------------

    public static Node buildCashOut(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, PopupCashOut.TEMPLATE_NAME);
        var popup = root.AddComponent<PopupCashOut>();
        root.AddComponent<PopupAnimator>();
        var size = LIST_PANEL_SIZE;
        var face = PopupArt.panel(root, size);
        var title = PopupArt.ribbonTitle(face, "CASH OUT", 640f);
        // The title label sits on the ribbon image, so its parent is what applyTheme has to
        // recolour.
        var ribbon = title.Node.Parent!.GetComponent<Image>()!;
        PopupArt.closeButton(face, popup.Close).Node.AddComponent<ButtonSoundAgent>();

        // The balance banner, in the currency's colours.
        var banner = Ui.CreateImage(face, "Banner", new Vector2(size.X - 90f, 180f), CashOutArt.PayPalLight, ShapeKind.RoundedRect,
            40f, new Vector2(0.5f, 1f), new Vector2(0f, -215f));
        banner.Gradient = true;
        banner.RaycastTarget = false;
        // Anchored to the banner's left edge, while the cash text is anchored to the right edge.
        // On the 910 wide banner the holder ends at 320 and the text box starts at 340.
        var pillHolder = Ui.CreateNode(banner.Node, "Brand", new Vector2(280f, 96f), new Vector2(0f, 0.5f), new Vector2(180f, 0f));
        // Both pills share one place, and applyTheme shows the one that matches the currency.
        var pillPP = CashOutArt.brandPill(pillHolder, Currency.PayPal, new Vector2(260f, 90f), Vector2.Zero);
        var pillAM = CashOutArt.brandPill(pillHolder, Currency.Amazon, new Vector2(260f, 90f), Vector2.Zero);
        popup.textMyCash = Ui.CreateLabel(banner.Node, "TextMyCash", "", 42f, Color.White, new Vector2(540f, 120f),
            TextAlign.MiddleRight, new Vector2(1f, 0.5f), new Vector2(-300f, 0f));

        // The ladder: rows stacked from the top, scrolled by dragging when they do not fit.
        float listTop = 325f, listBottom = 50f;
        // At full size the list is 1680 - 325 - 50 = 1305 high, and its centre lies 325 + 652.5 =
        // 977.5 below the top of the face. The image is fully transparent: it gives the list an
        // area for the mask and for dragging, not a look.
        var viewport = Ui.CreateImage(face, "List", new Vector2(size.X - 60f, size.Y - listTop - listBottom), Color.White.WithAlpha(0f),
            ShapeKind.Rect, 0f, new Vector2(0.5f, 1f), new Vector2(0f, -listTop - (size.Y - listTop - listBottom) / 2f));
        viewport.Node.AddComponent<Mask>();
        var list = viewport.Node.AddComponent<CashOutList>();
        // CashOutList moves this node up by the scroll amount while the viewport stays still, so
        // the rows slide under the mask.
        var content = Ui.CreateStretched(viewport.Node, "ContentLayout");
        list.content = content;
        // Anchored to the top right corner because CashOutList.layout measures the thumb's
        // position down from the top. It sets length and height at each layout and keeps the width
        // and X given here. Rows twice as tall as a 1305 view give a thumb of 652.5.
        var thumb = Ui.CreateImage(viewport.Node, "ScrollThumb", new Vector2(10f, 100f), PopupArt.TextSoft.WithAlpha(0.45f),
            ShapeKind.RoundedRect, 5f, new Vector2(1f, 1f), new Vector2(-6f, -50f));
        thumb.RaycastTarget = false;
        list.thumb = thumb.Node;
        // The popup and the list hold the same node: active children put into it are stacked as
        // rows.
        popup.contentLayout = content;
        // A child of the viewport and not of the content, since the list would otherwise stack and
        // scroll the message like a row.
        var empty = PopupArt.bodyText(viewport.Node, "No gift cards to redeem yet.\nPlease come back later!", new Vector2(760f, 200f),
            new Vector2(0f, 0f), 42f);
        empty.Node.Name = "TextEmpty";
        empty.Node.SetActive(false);
        popup.nodeEmpty = empty.Node;

        // The hint goes over everything; its first child keeps the text at sibling position 1.
        var hintLayer = Ui.CreateStretched(root, "Panel");
        Ui.CreateStretched(hintLayer, "HintAnchor");
        popup.panel = hintLayer;

        // Fits the panel to its rows between two limits. Two rows need 12 + 262 + 22 + 262 + 12 =
        // 570, which gives a panel of 945. With no rows the minimum of 420 gives 795. Five rows
        // need 1422, more than the 1305 available, so the panel stays at 1680 and the list
        // scrolls.
        popup.fitToRows = rowsHeight =>
        {
            float height = Math.Clamp(listTop + listBottom + MathF.Max(rowsHeight, MIN_LIST_HEIGHT), 0f, size.Y);
            setPanelHeight(face, height);
            float listHeight = height - listTop - listBottom;
            viewport.Node.Size = new Vector2(viewport.Node.Size.X, listHeight);
            // The position is that of the centre, so it must change with the height to keep the
            // top edge 325 below the top of the face. For a list of 570 it is -610.
            viewport.Node.LocalPosition = new Vector2(0f, -listTop - listHeight / 2f);
        };
        // The first argument is not used. Any currency other than PayPal gets the Amazon look, and
        // until the first call the ribbon and banner keep the colours they were built with.
        popup.applyTheme = (_, currency) =>
        {
            ribbon.Color = CashOutArt.brandTop(currency);
            ribbon.BottomColor = CashOutArt.brandBottom(currency);
            banner.Color = currency == Currency.PayPal ? CashOutArt.PayPalBlue : CashOutArt.AmazonInk;
            banner.BottomColor = currency == Currency.PayPal ? CashOutArt.PayPalNavy : CashOutArt.AmazonDeep;
            pillPP.SetActive(currency == Currency.PayPal);
            pillAM.SetActive(currency != Currency.PayPal);
        };
        return root;
    }

    // The parts of a panel made by PopupArt.panel, all sized from its height.
    private static void setPanelHeight(Node face, float height)
    {
        // Relies on the nesting of PopupArt.panel: the face lies in a rim, and the rim in a
        // holder. The width is read from the holder and kept, so only the height changes.
        var rim = face.Parent!;
        var holder = rim.Parent!;
        float width = holder.Size.X;
        holder.Size = new Vector2(width, height);
        rim.Size = new Vector2(width, height);
        face.Size = new Vector2(width - 12f, height - 12f);
        // Shadow and sheen are optional and skipped when the panel has none.
        if (holder.FindChild("Shadow") is { } shadow) shadow.Size = new Vector2(width + 12f, height + 12f);
        if (face.FindChild("Sheen") is { } sheen)
        {
            sheen.Size = new Vector2(sheen.Size.X, height * 0.28f);
            // Half the sheen's height is 0.14 of the panel's, so this centre keeps its top edge at
            // -14 for every height: at 945 the centre is -146.3 and half the height 132.3.
            sheen.LocalPosition = new Vector2(0f, -height * 0.14f - 14f);
        }
    }

    // --- the account popup ---------------------------------------------------------------------------------

    public static Node buildInputEmail(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, PopupInputEmail.TEMPLATE_NAME);
        var popup = root.AddComponent<PopupInputEmail>();
        root.AddComponent<PopupAnimator>();
        var face = PopupArt.panel(root, SMALL_PANEL_SIZE);
        PopupArt.ribbonTitle(face, "REDEEM", 560f);
        PopupArt.closeButton(face, popup.Close).Node.AddComponent<ButtonSoundAgent>();
        popup.nodeIconPPAM = iconPPAM(face, new Vector2(0f, 330f));
        popup.textAmount = Ui.CreateLabel(face, "TextAmount", "$0.00", 96f, PopupArt.TextDark, new Vector2(600f, 120f),
            position: new Vector2(0f, 160f));
        // Starts empty, with its place reserved between the amount and the first field.
        popup.textAsk = PopupArt.bodyText(face, "", new Vector2(780f, 110f), new Vector2(0f, 50f), 38f);

        // The two field centres are 130 apart and each edge is 116 high, which leaves a gap of 14.
        popup.inputEmail = field(face, "InputEmail", "Account", new Vector2(0f, -80f));
        popup.inputConfirmEmail = field(face, "InputConfirmEmail", "Confirm account", new Vector2(0f, -210f));

        CashOutArt.button(face, "ButtonGo", "GO", new Vector2(460f, 130f), new Vector2(0f, -380f),
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonGo);
        var terms = Ui.CreateLabel(face, "TextTerms", "<color=#2B6FD6>Terms of Service</color>", 32f, PopupArt.TextSoft,
            new Vector2(420f, 60f), position: new Vector2(0f, -530f));
        // A label has to be a raycast target for the button added to it to receive taps.
        terms.RaycastTarget = true;
        terms.Node.AddComponent<Button>().OnClick.AddListener(popup.onClickTextTerms);
        return root;
    }

    private static InputField field(Node parent, string name, string placeholder, Vector2 position)
    {
        // The border is a separate image, 10 units larger than the input in both directions, so 5
        // show on each side. It is created first so that it lies behind the input.
        var edge = Ui.CreateImage(parent, name + "Edge", new Vector2(766f, 116f), PopupArt.PanelRim, ShapeKind.RoundedRect, 26f,
            position: position);
        edge.RaycastTarget = false;
        var input = Ui.CreateInputField(parent, name, new Vector2(756f, 106f), 42f, PopupArt.TextDark, Color.White, placeholder,
            position: position);
        input.Node.GetComponent<Image>()!.CornerRadius = 22f;
        input.CharacterLimit = 120;
        return input;
    }

    // A PayPal card face on the positive side, an Amazon one on the negative.
    private static ItemNode iconPPAM(Node parent, Vector2 position)
    {
        // Both cards fill the same box, so just one may be active at a time; the PayPal card shows
        // until the ItemNode is switched.
        var holder = Ui.CreateNode(parent, "NodeIconPPAM", new Vector2(300f, 190f), position: position);
        var node = holder.AddComponent<ItemNode>();
        node.itemPositive = CashOutArt.giftCard(holder, Currency.PayPal, new Vector2(300f, 190f), Vector2.Zero);
        node.itemNegative = CashOutArt.giftCard(holder, Currency.Amazon, new Vector2(300f, 190f), Vector2.Zero);
        // The new names tell the two cards apart in the node tree, as both come from the same
        // builder.
        node.itemPositive.Name = "IconPayPal";
        node.itemNegative.Name = "IconAmazon";
        node.itemNegative.SetActive(false);
        return node;
    }

    // --- the order popup -----------------------------------------------------------------------------------

    public static Node buildOrderRequest(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, PopupOrderRequest.TEMPLATE_NAME);
        var popup = root.AddComponent<PopupOrderRequest>();
        root.AddComponent<PopupAnimator>();
        var face = PopupArt.panel(root, SMALL_PANEL_SIZE);
        PopupArt.ribbonTitle(face, "ORDER", 560f);
        PopupArt.closeButton(face, popup.Close).Node.AddComponent<ButtonSoundAgent>();
        popup.nodeIconPPAM = iconPPAM(face, new Vector2(0f, 330f));
        popup.textAmount = Ui.CreateLabel(face, "TextAmount", "$0.00", 96f, PopupArt.TextDark, new Vector2(600f, 120f),
            position: new Vector2(0f, 160f));
        popup.textIntro = PopupArt.bodyText(face, "", new Vector2(800f, 200f), new Vector2(0f, 0f), 36f);
        popup.textWatchAd = PopupArt.bodyText(face, "", new Vector2(800f, 110f), new Vector2(0f, -160f), 34f);
        popup.barFill = CashOutArt.progressBar(face, "BarFill", new Vector2(640f, 48f), new Vector2(0f, -260f),
            PopupArt.OrangeTop, PopupArt.OrangeBottom);
        // A child of the bar, so the count is drawn over it and moves with it. The text here is a
        // placeholder, like the amount above.
        popup.textFillAmount = Ui.CreateLabel(popup.barFill.Node, "TextFillAmount", "0 / 50", 32f, PopupArt.TextDark);
        CashOutArt.button(face, "ButtonRequest", "REQUEST", new Vector2(460f, 130f), new Vector2(0f, -420f),
            PopupArt.BlueTop, PopupArt.BlueBottom, popup.onClickButtonRequest);
        return root;
    }
}
