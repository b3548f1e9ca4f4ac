using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The look of the cash screens, drawn from shapes: a blue PayPal and an orange Amazon card face, their
/// coins, the glowing burst behind a reward, and the small parts the balance displays share.
/// </summary>
public static class CashArt
{
    public static readonly Color PayPalTop = Color.FromRgb(0x3FB0FF);
    public static readonly Color PayPalBottom = Color.FromRgb(0x0B46B0);
    public static readonly Color PayPalDeep = Color.FromRgb(0x072F7A);
    public static readonly Color AmazonTop = Color.FromRgb(0xFFC15A);
    public static readonly Color AmazonBottom = Color.FromRgb(0xE86A0C);
    public static readonly Color AmazonDeep = Color.FromRgb(0x232F3E);
    public static readonly Color Gold = Color.FromRgb(0xFFD026);
    public static readonly Color GoldDeep = Color.FromRgb(0xE89A0C);
    public static readonly Color CashGreen = Color.FromRgb(0x58D86A);

    public static string displayName(Currency currency) => currency == Currency.Amazon ? "Amazon" : "PayPal";

    /// <summary>A round coin of the currency: PayPal a blue disc with a white P, Amazon a dark disc with an orange a.</summary>
    public static Node coin(Node parent, string name, float size, Currency currency, Vector2 position = default)
    {
        bool pp = currency != Currency.Amazon;
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), position: position);
        var rim = image(node, "Rim", new Vector2(size, size), pp ? Color.White : AmazonTop, ShapeKind.Ellipse);
        rim.Gradient = true;
        rim.BottomColor = pp ? Color.FromRgb(0xC9E4FF) : AmazonBottom;
        var disc = image(node, "Disc", new Vector2(size * 0.84f, size * 0.84f), pp ? PayPalTop : Color.FromRgb(0x37475C), ShapeKind.Ellipse);
        disc.Gradient = true;
        disc.BottomColor = pp ? PayPalBottom : AmazonDeep;
        var gloss = image(disc.Node, "Gloss", new Vector2(size * 0.5f, size * 0.22f), Color.White.WithAlpha(0.3f), ShapeKind.Ellipse,
            new Vector2(0f, size * 0.2f));
        gloss.Node.LocalRotation = 0f;
        Ui.CreateLabel(node, "Letter", pp ? "P" : "a", size * 0.56f, pp ? Color.White : AmazonTop, new Vector2(size, size),
            position: new Vector2(pp ? 0f : 0f, size * 0.02f));
        if (!pp)
        {
            // The smile under the letter.
            var smile = image(node, "Smile", new Vector2(size * 0.5f, size * 0.09f), AmazonTop, ShapeKind.RoundedRect,
                new Vector2(0f, -size * 0.22f));
            smile.CornerRadius = size * 0.045f;
            smile.Node.LocalRotation = -6f;
        }
        return node;
    }

    /// <summary>
    /// A card face: the currency's gradient with sheen bands, a gold chip, the name in large letters and the
    /// coin in the corner. Returns the card's holder; <paramref name="coinNode"/> is the coin, and content
    /// added later goes on <paramref name="faceNode"/>.
    /// </summary>
    public static Node cardFace(Node parent, string name, Vector2 size, Currency currency, out Node faceNode, out Node coinNode)
    {
        bool pp = currency != Currency.Amazon;
        var holder = Ui.CreateNode(parent, name, size);
        var shadow = image(holder, "Shadow", size + new Vector2(16f, 16f), new Color(0f, 0.02f, 0.1f, 0.45f), ShapeKind.RoundedRect,
            new Vector2(0f, -20f));
        shadow.CornerRadius = 56f;
        var rim = image(holder, "Rim", size, Color.White.WithAlpha(0.85f), ShapeKind.RoundedRect);
        rim.CornerRadius = 52f;
        var face = image(rim.Node, "Face", size - new Vector2(14f, 14f), pp ? PayPalTop : AmazonTop, ShapeKind.RoundedRect);
        face.CornerRadius = 46f;
        face.Gradient = true;
        face.BottomColor = pp ? PayPalBottom : AmazonBottom;
        face.Node.AddComponent<Mask>();
        // Two broad light bands across the face, and a big soft circle in the corner.
        for (int i = 0; i < 2; i++)
        {
            var band = image(face.Node, "Band", new Vector2(size.X * 0.22f - i * 40f, size.Y * 2f), Color.White.WithAlpha(0.12f - i * 0.04f),
                ShapeKind.Rect, new Vector2(-size.X * 0.12f + i * 150f, 0f));
            band.Node.LocalRotation = -28f;
        }
        image(face.Node, "Orb", new Vector2(size.Y * 1.1f, size.Y * 1.1f), Color.White.WithAlpha(0.08f), ShapeKind.Ellipse,
            new Vector2(size.X * 0.42f, -size.Y * 0.42f));

        var chip = image(face.Node, "Chip", new Vector2(110f, 84f), Gold, ShapeKind.RoundedRect, new Vector2(-size.X / 2f + 110f, size.Y * 0.12f));
        chip.CornerRadius = 16f;
        chip.Gradient = true;
        chip.BottomColor = GoldDeep;
        for (int i = -1; i <= 1; i++)
            image(chip.Node, "Line", new Vector2(110f, 5f), GoldDeep.WithAlpha(0.7f), ShapeKind.Rect, new Vector2(0f, i * 22f));

        var title = Ui.CreateLabel(face.Node, "TextName", displayName(currency), 92f, Color.White, new Vector2(size.X - 80f, 110f),
            TextAlign.MiddleLeft, position: new Vector2(20f, -size.Y * 0.18f));
        title.RaycastTarget = false;
        Ui.CreateLabel(face.Node, "TextKind", pp ? "CASH" : "GIFT CARD", 40f, Color.White.WithAlpha(0.8f), new Vector2(size.X - 80f, 60f),
            TextAlign.MiddleLeft, position: new Vector2(20f, -size.Y * 0.36f));
        coinNode = coin(face.Node, "Coin", 132f, currency, new Vector2(size.X / 2f - 100f, size.Y / 2f - 96f));
        faceNode = face.Node;
        return holder;
    }

    /// <summary>
    /// The glowing cash burst behind a reward: a warm glow, two ray wheels turning against each other and
    /// twinkling sparkles. Everything moves in place, so it costs nothing but drawing.
    /// </summary>
    public static Node cashGlow(Node parent, string name, float size, Vector2 position = default)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), position: position);
        // Rings of faint light on top of each other fade out towards the edge.
        for (int i = 0; i < 6; i++)
        {
            float share = 1f - i * 0.14f;
            image(node, "Glow", new Vector2(size * share, size * share), Gold.WithAlpha(0.05f + i * 0.012f), ShapeKind.Ellipse);
        }
        image(node, "Core", new Vector2(size * 0.3f, size * 0.3f), Color.FromRgb(0xFFF2B0).WithAlpha(0.2f), ShapeKind.Ellipse);
        rays(node, "RaysBack", size, 14, 0.16f, Gold.WithAlpha(0.22f), 9f);
        rays(node, "RaysFront", size * 0.82f, 10, 0.12f, Color.White.WithAlpha(0.2f), -14f);
        for (int i = 0; i < 10; i++)
        {
            float angle = i * 36f * MathF.PI / 180f;
            float radius = size * (0.28f + (i % 3) * 0.07f);
            var at = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
            var sparkle = image(node, "Sparkle", new Vector2(44f + (i % 3) * 18f, 44f + (i % 3) * 18f), Color.White, ShapeKind.Polygon, at);
            sparkle.Points = 4;
            sparkle.InnerRatio = 0.28f;
            var pulse = sparkle.Node.AddComponent<ScalerLoop>();
            pulse.scale = 0.35f;
            pulse.duration = 0.45f + (i % 4) * 0.12f;
        }
        return node;
    }

    private static void rays(Node parent, string name, float size, int count, float innerRatio, Color color, float degreesPerSecond)
    {
        var wheel = image(parent, name, new Vector2(size, size), color, ShapeKind.Polygon);
        wheel.Points = count;
        wheel.InnerRatio = innerRatio;
        wheel.Node.AddComponent<SpinLoop>().degreesPerSecond = degreesPerSecond;
    }

    /// <summary>A small green pill button with white text, for the cash-out buttons.</summary>
    public static Button pillButton(Node parent, string name, string text, Vector2 size, Vector2 position, Action onClick)
    {
        var button = PopupArt.bigButton(parent, name, text, size, position, PopupArt.GreenTop, PopupArt.GreenBottom, onClick);
        var label = button.Node.FindChild("Face")!.FindChild("Label")!.GetComponent<Label>()!;
        label.FontSize = size.Y * 0.5f;
        return button;
    }

    /// <summary>The flying cash icon: a root that travels, a jump layer that hops, an icon layer that turns.</summary>
    public static Node buildFlyingIcon(Node parent, Currency currency)
    {
        var root = Ui.CreateNode(parent, currency == Currency.Amazon ? "CashFlyIconAM" : "CashFlyIconPP", new Vector2(84f, 84f));
        var jump = Ui.CreateNode(root, "Jump", new Vector2(84f, 84f));
        var iconLayer = Ui.CreateNode(jump, "Icon", new Vector2(84f, 84f));
        coin(iconLayer, "Coin", 84f, currency);
        root.AddComponent<CFxIcon>();
        return root;
    }

    public static Image image(Node parent, string name, Vector2 size, Color color, ShapeKind shape, Vector2 position = default)
    {
        var image = Ui.CreateImage(parent, name, size, color, shape, position: position);
        image.RaycastTarget = false;
        return image;
    }
}
