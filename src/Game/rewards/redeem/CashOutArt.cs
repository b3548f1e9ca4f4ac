/*
 * Draws the parts of the cash-out screens from plain shapes, with nearly all sizes given as
 * fractions of the height or size passed in, so each part scales as a whole. Callers place a part
 * and keep the returned node, label, slider or button to fill or change later; nothing is stored
 * here but the shared colours. The brand mark is the common piece, set on a white pill or on the
 * tab of a gift card. Decorative shapes have raycasts turned off, and shapes made later cover
 * earlier ones.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The look of the cash-out screens, drawn from shapes: PayPal blues and Amazon orange, gift cards, brand
/// marks, progress bars, time pills and the pointing finger of the first-time hint.
/// </summary>
public static class CashOutArt
{
    public static readonly Color PayPalLight = Color.FromRgb(0x2FA8E8);
    public static readonly Color PayPalBlue = Color.FromRgb(0x0070BA);
    public static readonly Color PayPalNavy = Color.FromRgb(0x003087);
    public static readonly Color AmazonOrange = Color.FromRgb(0xFF9900);
    public static readonly Color AmazonLight = Color.FromRgb(0xFFC14D);
    public static readonly Color AmazonInk = Color.FromRgb(0x232F3E);
    public static readonly Color AmazonDeep = Color.FromRgb(0x131921);
    public static readonly Color RowTop = Color.FromRgb(0xFFFFFF);
    public static readonly Color RowBottom = Color.FromRgb(0xEEF3FB);
    public static readonly Color BarBack = Color.FromRgb(0xDCE4F2);
    public static readonly Color TimeRed = Color.FromRgb(0xF25A45);
    public static readonly Color CongratsGreen = Color.FromRgb(0x2E9E44);

    /// <summary>
    /// Any currency other than PayPal takes the Amazon colours, here and in the methods below, so a
    /// new currency would get that look without an error.
    /// </summary>
    public static Color brandTop(Currency currency) => currency == Currency.PayPal ? PayPalLight : AmazonLight;
    public static Color brandBottom(Currency currency) => currency == Currency.PayPal ? PayPalNavy : AmazonOrange;

    /// <summary>The brand written as its mark: "PayPal" in two blues, or "amazon" with its orange smile.</summary>
    public static Node brandMark(Node parent, Currency currency, float height, Vector2 position, Vector2? anchor = null)
    {
        var node = Ui.CreateNode(parent, currency == Currency.PayPal ? "MarkPayPal" : "MarkAmazon",
            new Vector2(height * 3.2f, height), anchor, position);
        if (currency == Currency.PayPal)
        {
            // The blues are written into the text as markup and override the white passed in, so
            // changing the colour fields above does not change this mark.
            Ui.CreateLabel(node, "Text", "<color=#003087>Pay</color><color=#009CDE>Pal</color>", height * 0.78f, Color.White);
            return node;
        }
        Ui.CreateLabel(node, "Text", "amazon", height * 0.74f, AmazonInk, new Vector2(height * 3.2f, height * 0.8f),
            position: new Vector2(0f, height * 0.08f));
        // The smile: the lower part of a ring, clipped by a mask.
        var clip = Ui.CreateNode(node, "Smile", new Vector2(height * 1.9f, height * 0.26f), position: new Vector2(height * 0.1f, -height * 0.3f));
        clip.AddComponent<Mask>();
        var ring = Ui.CreateImage(clip, "Arc", new Vector2(height * 1.9f, height * 0.9f), AmazonOrange, ShapeKind.Ring,
            position: new Vector2(0f, height * 0.32f));
        ring.Thickness = height * 0.09f;
        ring.RaycastTarget = false;
        return node;
    }

    /// <summary>A white pill carrying the brand mark, for dark backgrounds.</summary>
    public static Node brandPill(Node parent, Currency currency, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var pill = Ui.CreateImage(parent, "BrandPill", size, Color.White, ShapeKind.RoundedRect, size.Y / 2f, anchor, position);
        pill.RaycastTarget = false;
        // The mark is 3.2 times as wide as it is high, so at this scale the pill must be at least
        // about 2.3 times as wide as its height to contain it.
        brandMark(pill.Node, currency, size.Y * 0.72f, Vector2.Zero);
        return pill.Node;
    }

    /// <summary>
    /// A gift card of the currency's colours: a gradient face with a sheen band, the brand mark on a small
    /// white tab and a chip. The amount label goes on top of it (centred).
    /// </summary>
    public static Node giftCard(Node parent, Currency currency, Vector2 size, Vector2 position)
    {
        var holder = Ui.CreateNode(parent, "GiftCard", size, position: position);
        var shadow = Ui.CreateImage(holder, "Shadow", size, PopupArt.Shadow, ShapeKind.RoundedRect, size.Y * 0.14f,
            position: new Vector2(0f, -8f));
        shadow.RaycastTarget = false;
        var face = Ui.CreateImage(holder, "Face", size, brandTop(currency), ShapeKind.RoundedRect, size.Y * 0.14f);
        face.Gradient = true;
        // The orange side uses its own darker shade instead of brandBottom, so changes there do
        // not reach the card.
        face.BottomColor = currency == Currency.PayPal ? PayPalNavy : Color.FromRgb(0xE07B00);
        face.RaycastTarget = false;
        // The sheen ends at 0.20 of the height above the centre and the tab begins at 0.21, so the
        // two do not touch.
        var band = Ui.CreateImage(face.Node, "Band", new Vector2(size.X, size.Y * 0.16f), Color.White.WithAlpha(0.18f),
            ShapeKind.Rect, position: new Vector2(0f, size.Y * 0.12f));
        band.RaycastTarget = false;
        // Anchored to the top left corner, the tab covers 0.04 to 0.54 of the width. The mark on
        // it is 0.64 of the card's height wide, so the card must be at least 1.28 times as wide as
        // high.
        var tab = Ui.CreateImage(face.Node, "Tab", new Vector2(size.X * 0.5f, size.Y * 0.24f), Color.White, ShapeKind.RoundedRect,
            size.Y * 0.12f, new Vector2(0f, 1f), new Vector2(size.X * 0.29f, -size.Y * 0.17f));
        tab.RaycastTarget = false;
        brandMark(tab.Node, currency, size.Y * 0.2f, Vector2.Zero);
        var chip = Ui.CreateImage(face.Node, "Chip", new Vector2(size.X * 0.14f, size.Y * 0.17f), Color.FromRgb(0xFFD76A),
            ShapeKind.RoundedRect, 6f, new Vector2(1f, 1f), new Vector2(-size.X * 0.13f, -size.Y * 0.17f));
        chip.Gradient = true;
        chip.BottomColor = Color.FromRgb(0xD9A426);
        chip.RaycastTarget = false;
        return holder;
    }

    /// <summary>A rounded progress bar (a slider nobody can drag) with a gloss on its fill.</summary>
    public static Slider progressBar(Node parent, string name, Vector2 size, Vector2 position, Color fillTop, Color fillBottom)
    {
        var slider = Ui.CreateSlider(parent, name, size, BarBack, fillTop, position: position);
        slider.Interactable = false;
        slider.Node.GetComponent<Image>()!.RaycastTarget = false;
        var fill = slider.Fill!;
        fill.Gradient = true;
        fill.BottomColor = fillBottom;
        return slider;
    }

    /// <summary>A red pill with a clock and the countdown label (returned) in white.</summary>
    public static Label timePill(Node parent, Vector2 size, Vector2 position)
    {
        var pill = Ui.CreateImage(parent, "TimePill", size, TimeRed, ShapeKind.RoundedRect, size.Y / 2f, position: position);
        pill.Gradient = true;
        pill.BottomColor = Color.FromRgb(0xD23A2A);
        pill.RaycastTarget = false;
        float d = size.Y * 0.62f;
        // The clock hangs from the pill's left edge and takes up 0.21 to 0.83 of the pill's height
        // along it.
        var clock = Ui.CreateImage(pill.Node, "Clock", new Vector2(d, d), Color.White, ShapeKind.Ring, 0f, new Vector2(0f, 0.5f),
            new Vector2(size.Y * 0.52f, 0f));
        clock.Thickness = d * 0.16f;
        clock.RaycastTarget = false;
        // Both hands start slightly behind the clock's centre, so they overlap there and form a
        // closed joint.
        var hand = Ui.CreateImage(clock.Node, "Hand", new Vector2(d * 0.12f, d * 0.34f), Color.White, ShapeKind.RoundedRect, d * 0.06f,
            position: new Vector2(0f, d * 0.12f));
        hand.RaycastTarget = false;
        var hand2 = Ui.CreateImage(clock.Node, "Hand2", new Vector2(d * 0.28f, d * 0.12f), Color.White, ShapeKind.RoundedRect, d * 0.06f,
            position: new Vector2(d * 0.1f, 0f));
        hand2.RaycastTarget = false;
        // The label starts one pill height from the left edge, clear of the clock, and stops a
        // tenth of it before the right edge. A pill of 300 by 60 gives a width of 234, from 60 to
        // 294. The initial text is what CashOutHelper.exchangeSecondsToFormattedTime gives for
        // zero.
        var label = Ui.CreateLabel(pill.Node, "TextTimeLeft", "00:00:00", size.Y * 0.58f, Color.White,
            new Vector2(size.X - size.Y * 1.1f, size.Y), TextAlign.MiddleCenter, position: new Vector2(size.Y * 0.45f, 0f));
        return label;
    }

    /// <summary>A big button whose face can be read back (to grey it), with an optional video badge.</summary>
    public static Button button(Node parent, string name, string text, Vector2 size, Vector2 position, Color top, Color bottom,
        Action onClick, bool videoBadge = false)
    {
        var button = PopupArt.bigButton(parent, name, text, size, position, top, bottom, onClick);
        // Relies on PopupArt.bigButton naming its children "Face" and "Label"; other names would
        // fail here with a null reference.
        var face = button.Node.FindChild("Face")!;
        var label = face.FindChild("Label")!;
        // The text grows with the button up to 46, a limit reached at a height of about 110, or
        // about 128 with the badge, which uses the smaller factor.
        label.GetComponent<Label>()!.FontSize = MathF.Min(size.Y * (videoBadge ? 0.36f : 0.42f), 46f);
        if (videoBadge)
        {
            var badgeHeight = size.Y * 0.44f;
            var screen = Ui.CreateImage(face, "VideoBadge", new Vector2(badgeHeight * 1.3f, badgeHeight), Color.White,
                ShapeKind.RoundedRect, badgeHeight * 0.22f, new Vector2(0f, 0.5f), new Vector2(badgeHeight * 0.65f + size.Y * 0.18f, 0f));
            screen.RaycastTarget = false;
            // The triangle takes the button's lower colour, so it looks cut out of the white
            // badge.
            var play = Ui.CreateImage(screen.Node, "Play", new Vector2(badgeHeight * 0.52f, badgeHeight * 0.52f), bottom, ShapeKind.Polygon,
                position: new Vector2(badgeHeight * 0.04f, 0f));
            play.Points = 3;
            play.StartAngle = 0f;
            play.RaycastTarget = false;
            float textLeft = size.Y * 0.18f + badgeHeight * 1.3f + 8f;
            // Stretching is turned off first so that the label can have a size and place of its
            // own in the space right of the badge. On a 500 by 100 button the badge covers 18 to
            // 75.2, the text area starts at 83.2 and is 402.8 wide, and its centre lies 34.6 right
            // of the middle.
            label.StretchToParent = false;
            label.Size = new Vector2(size.X - textLeft - size.Y * 0.14f, size.Y);
            label.LocalPosition = new Vector2(textLeft + label.Size.X / 2f - size.X / 2f, 0f);
        }
        button.Node.AddComponent<ButtonSoundAgent>();
        return button;
    }

    /// <summary>A pointing hand, the fingertip at the node's origin, bobbing towards it.</summary>
    public static Node finger(Node parent)
    {
        var node = Ui.CreateNode(parent, "TutorialFinger", new Vector2(10f, 10f));
        // The offset brings the fingertip to the origin: the finger's top is at (-30, 135) within
        // the hand, which is (0, -15) in the node, and its outline reaches up to -8. Moving or
        // resizing the finger means adjusting this offset.
        var hand = Ui.CreateNode(node, "Hand", new Vector2(170f, 250f), position: new Vector2(30f, -150f));
        var outline = Color.FromRgb(0x23324D);
        var skin = Color.FromRgb(0xFFE3C8);
        void part(string name, Vector2 size, Vector2 at, float corner)
        {
            // The outline is a larger copy laid behind the part. It adds 7 on each side and 7 to
            // the corner radius, which keeps the rim even around the bends.
            var edge = Ui.CreateImage(hand, name + "Edge", size + new Vector2(14f, 14f), outline, ShapeKind.RoundedRect, corner + 7f, position: at);
            edge.RaycastTarget = false;
            var face = Ui.CreateImage(hand, name, size, skin, ShapeKind.RoundedRect, corner, position: at);
            face.Gradient = true;
            face.BottomColor = Color.FromRgb(0xF6C9A2);
            face.RaycastTarget = false;
        }
        part("Finger", new Vector2(54f, 150f), new Vector2(-30f, 60f), 27f);
        part("Palm", new Vector2(150f, 130f), new Vector2(0f, -50f), 48f);
        // The fingertip again, over the palm's edge, so the finger reads as one piece.
        var tip = Ui.CreateImage(hand, "FingerFront", new Vector2(54f, 110f), skin, ShapeKind.RoundedRect, 27f, position: new Vector2(-30f, 40f));
        tip.RaycastTarget = false;
        return node;
    }
}
