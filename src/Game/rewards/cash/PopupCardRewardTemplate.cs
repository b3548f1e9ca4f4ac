/*
 * Builds the node tree of the reward card and wires it to a PopupCardReward. build creates the
 * root, the popup component and the content, then passes the popup to buildProgress and
 * buildButtons, which store their nodes in its fields. Both card faces and both collect buttons
 * are built, and an ItemNode holds each pair so that the popup can pick one later. The amount, the
 * progress and the choice of face and button come from setData, so call it on the popup before the
 * card is used.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The reward card's template: a title, the glowing burst behind a tilted PayPal or Amazon card, the amount
/// on a dark plate, the bar towards the first redeem item, the collect buttons (the ad one with a video
/// badge) and the close button that fades in late.
/// </summary>
public static class PopupCardRewardTemplate
{
    public const string TEXT_TITLE = "CASH REWARD!";
    public static readonly Vector2 CARD_SIZE = new(700f, 430f);

    public static Node build(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, nameof(PopupCardReward));
        var popup = root.AddComponent<PopupCardReward>();
        root.AddComponent<PopupAnimator>();
        var content = Ui.CreateNode(root, "Content", new Vector2(960f, 1560f));

        var title = Ui.CreateLabel(content, "TextTitle", TEXT_TITLE, 96f, CashArt.Gold, new Vector2(900f, 130f),
            position: new Vector2(0f, 640f));
        Ui.CreateLabel(title.Node, "Shadow", TEXT_TITLE, 96f, new Color(0.3f, 0.12f, 0f, 0.55f), new Vector2(900f, 130f),
            position: new Vector2(0f, -7f)).Node.SetAsFirstSibling();

        popup.fxCash = CashArt.cashGlow(content, "FxCash", 1000f, new Vector2(0f, 290f));

        // The tilt sits on the shared parent, so both faces lean alike and switching between them
        // needs no change of rotation.
        var faces = Ui.CreateNode(content, "NodeCurrencyPPAM", CARD_SIZE, position: new Vector2(0f, 290f));
        faces.LocalRotation = -4f;
        var node = faces.AddComponent<ItemNode>();
        var pp = CashArt.cardFace(faces, "CardPP", CARD_SIZE, Currency.PayPal, out _, out var coinPP);
        var am = CashArt.cardFace(faces, "CardAM", CARD_SIZE, Currency.Amazon, out _, out var coinAM);
        // Positive must be the PayPal face, because setData calls setPositive(currency ==
        // Currency.PayPal); swapping the two would show the wrong card.
        node.itemPositive = pp;
        node.itemNegative = am;
        popup.nodeCurrencyPPAM = node;
        // Both faces put their coin at the same spot: the collect starts from there.
        popup.iconCurrencyPoint = coinPP;
        _ = coinAM;

        // A radius of half the height makes a pill. The rim is 670 x 180 with radius 90 and the
        // plate over it 656 x 166 with radius 83, so an even gold edge of 7 shows all round;
        // change the two together.
        var rim = CashArt.image(content, "AmountRim", new Vector2(670f, 180f), CashArt.Gold, ShapeKind.RoundedRect, new Vector2(0f, -30f));
        rim.CornerRadius = 90f;
        rim.Gradient = true;
        rim.BottomColor = CashArt.GoldDeep;
        var plate = Ui.CreateImage(content, "AmountPlate", new Vector2(656f, 166f), new Color(0.05f, 0.06f, 0.2f, 0.96f),
            ShapeKind.RoundedRect, 83f, position: new Vector2(0f, -30f));
        plate.RaycastTarget = false;
        popup.textAmount = Ui.CreateLabel(plate.Node, "TextAmount", CashFormats.CARD_AMOUNT_START, 110f, Color.White,
            new Vector2(640f, 160f));

        buildProgress(popup, content, new Vector2(0f, -250f));
        buildButtons(popup, content, new Vector2(0f, -560f));

        var close = Ui.CreateNode(content, "ButtonCloseGroup", new Vector2(130f, 130f), position: new Vector2(410f, 770f));
        // The fade group sits on a wrapper with the button centred in it, so the popup hides and
        // fades the wrapper alone. It starts inactive, and setupButtons lets it appear only in the
        // ad modes.
        popup.buttonClose = close.AddComponent<FadeGroup>();
        var closeButton = PopupArt.closeButton(close, popup.onClickClose);
        closeButton.Node.Anchor = new Vector2(0.5f, 0.5f);
        closeButton.Node.LocalPosition = Vector2.Zero;
        close.SetActive(false);
        return root;
    }

    private static void buildProgress(PopupCardReward popup, Node content, Vector2 position)
    {
        var group = Ui.CreateNode(content, "GroupAmountProgress", new Vector2(800f, 230f), position: position);
        popup.groupAmountProgress = group.AddComponent<FadeGroup>();
        popup.textProgress = Ui.CreateLabel(group, "TextProgress", "", 44f, Color.White, new Vector2(760f, 60f),
            position: new Vector2(0f, 80f));
        var slider = Ui.CreateSlider(group, "SliderProgress", new Vector2(700f, 44f), new Color(0.02f, 0.04f, 0.14f, 0.75f),
            CashArt.CashGreen, position: new Vector2(0f, 20f));
        // Display only: setupProgress writes the value, so dragging is off and the slider's own
        // image takes no touches.
        slider.Interactable = false;
        slider.Node.GetComponent<Image>()!.RaycastTarget = false;
        var fill = slider.Fill!;
        fill.Gradient = true;
        fill.Color = Color.FromRgb(0x8CF08A);
        fill.BottomColor = Color.FromRgb(0x27A844);
        popup.sliderProgress = slider;
        var left = Ui.CreateLabel(group, "TextAmountLeft", "", 38f, Color.White.WithAlpha(0.92f), new Vector2(780f, 110f),
            position: new Vector2(0f, -62f));
        left.WordWrap = true;
        popup.textAmountLeft = left;
    }

    private static void buildButtons(PopupCardReward popup, Node content, Vector2 position)
    {
        var holder = Ui.CreateNode(content, "NodeCollectAd", new Vector2(640f, 180f), position: position);
        var node = holder.AddComponent<ItemNode>();

        var ad = PopupArt.bigButton(holder, "ButtonCollectAd", PopupCardReward.TEXT_COLLECT_X2, new Vector2(620f, 170f), Vector2.Zero,
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonCollectAd);
        // These lookups rely on the child names "Face" and "Label" inside the button that
        // bigButton returns; if either name changed there, the uses below would fail on null.
        var adFace = ad.Node.FindChild("Face")!;
        PopupGameOverTemplate.videoBadge(adFace, new Vector2(-220f, 0f));
        var adLabel = adFace.FindChild("Label")!;
        adLabel.LocalPosition = new Vector2(50f, 0f);
        popup.textCollectAd = adLabel.GetComponent<Label>();
        ad.Node.AddComponent<ButtonSoundAgent>();
        var pulse = ad.Node.AddComponent<ScalerLoop>();
        pulse.scale = 1.05f;
        pulse.duration = 0.55f;

        var plain = PopupArt.bigButton(holder, "ButtonCollect", PopupCardReward.TEXT_COLLECT, new Vector2(560f, 170f), Vector2.Zero,
            PopupArt.OrangeTop, PopupArt.OrangeBottom, popup.onClickButtonCollect);
        plain.Node.AddComponent<ButtonSoundAgent>();
        var plainPulse = plain.Node.AddComponent<ScalerLoop>();
        plainPulse.scale = 1.05f;
        plainPulse.duration = 0.55f;

        // Both buttons sit at the same spot in the holder, so only one should be active at a time.
        // Positive must be the ad button, to match setPositive(adMode) in setupButtons.
        node.itemPositive = ad.Node;
        node.itemNegative = plain.Node;
        popup.nodeCollectAd = node;
    }
}
