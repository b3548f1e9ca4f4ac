using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The look of the 24-hour cash-out, drawn from shapes: a PayPal-blue cash card with the amount, a clock
/// badge, the stage strip's dots and a green watch button with a video mark.
/// </summary>
public static class Event24hArt
{
    public static readonly Color CardTop = Color.FromRgb(0x3DB5FF);
    public static readonly Color CardBottom = Color.FromRgb(0x1A5FC8);
    public static readonly Color ClockTop = Color.FromRgb(0xFFC247);
    public static readonly Color ClockBottom = Color.FromRgb(0xF0552C);
    public static readonly Color StageOff = Color.FromRgb(0xC4CEDF);
    public static readonly Color StageOn = Color.FromRgb(0x2BA4F3);
    public static readonly Color StageDone = Color.FromRgb(0x33B24E);
    public static readonly Color NoteBack = Color.FromRgb(0xFFF1DE);
    public static readonly Color FieldBack = Color.FromRgb(0xF4F8FE);
    public static readonly Color FieldRim = Color.FromRgb(0xB9CAE6);
    public static readonly Color Accent = Color.FromRgb(0xEA7148);

    /// <summary>A blue cash card with a white amount label (returned) and a small caption above it.</summary>
    public static Label cashCard(Node parent, Vector2 size, Vector2 position, string caption, float amountSize)
    {
        var shadow = Ui.CreateImage(parent, "CardShadow", size, PopupArt.Shadow, ShapeKind.RoundedRect, 40f,
            position: position + new Vector2(0f, -12f));
        shadow.RaycastTarget = false;
        var card = Ui.CreateImage(parent, "CashCard", size, CardTop, ShapeKind.RoundedRect, 40f, position: position);
        card.Gradient = true;
        card.BottomColor = CardBottom;
        card.RaycastTarget = false;
        // Two soft rings inside the card's ends give it the look of a banknote.
        float ringSize = size.Y * 0.62f;
        for (int side = -1; side <= 1; side += 2)
        {
            var ring = Ui.CreateImage(card.Node, "Ornament", new Vector2(ringSize, ringSize), Color.White.WithAlpha(0.14f),
                ShapeKind.Ring, position: new Vector2(side * (size.X / 2f - ringSize * 0.5f - 24f), 0f));
            ring.Thickness = 10f;
            ring.RaycastTarget = false;
        }
        Ui.CreateLabel(card.Node, "Caption", caption, 34f, Color.White.WithAlpha(0.85f), new Vector2(size.X - 60f, 50f),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0f, -44f));
        return Ui.CreateLabel(card.Node, "TextAmount", "", amountSize, Color.White, new Vector2(size.X - 60f, amountSize * 1.4f),
            position: new Vector2(0f, -18f));
    }

    /// <summary>A round orange clock face with "24H" on it.</summary>
    public static Node clockBadge(Node parent, float size, Vector2 position)
    {
        var node = Ui.CreateNode(parent, "ClockBadge", new Vector2(size, size), position: position);
        var baseImage = Ui.CreateImage(node, "Base", new Vector2(size, size), PopupArt.darker(ClockBottom, 0.7f), ShapeKind.Ellipse,
            position: new Vector2(0f, -size * 0.05f));
        baseImage.RaycastTarget = false;
        var face = Ui.CreateImage(node, "Face", new Vector2(size, size), ClockTop, ShapeKind.Ellipse);
        face.Gradient = true;
        face.BottomColor = ClockBottom;
        face.RaycastTarget = false;
        var ring = Ui.CreateImage(node, "Ring", new Vector2(size * 0.8f, size * 0.8f), Color.White.WithAlpha(0.9f), ShapeKind.Ring);
        ring.Thickness = MathF.Max(3f, size * 0.045f);
        ring.RaycastTarget = false;
        // The twelve and six o'clock marks, clear of the text between them.
        for (int i = -1; i <= 1; i += 2)
        {
            var tick = Ui.CreateImage(node, "Tick", new Vector2(size * 0.05f, size * 0.09f), Color.White, ShapeKind.RoundedRect,
                size * 0.025f, position: new Vector2(0f, i * size * 0.31f));
            tick.RaycastTarget = false;
        }
        Ui.CreateLabel(node, "Label", "24H", size * 0.27f, Color.White, new Vector2(size * 0.7f, size * 0.36f));
        return node;
    }

    /// <summary>A pale box with a blue rim, where an account is shown or typed.</summary>
    public static Image fieldBox(Node parent, string name, Vector2 size, Vector2 position)
    {
        var rim = Ui.CreateImage(parent, name + "Rim", size + new Vector2(8f, 8f), FieldRim, ShapeKind.RoundedRect, 28f, position: position);
        rim.RaycastTarget = false;
        var box = Ui.CreateImage(parent, name, size, FieldBack, ShapeKind.RoundedRect, 24f, position: position);
        box.RaycastTarget = false;
        return box;
    }

    /// <summary>A pale pill behind a line of text (returned), for the countdown that must catch the eye.</summary>
    public static Label pill(Node parent, string name, Vector2 size, Vector2 position, float fontSize)
    {
        var back = Ui.CreateImage(parent, name + "Pill", size, Color.FromRgb(0xE3F1FF), ShapeKind.RoundedRect, size.Y / 2f,
            position: position);
        back.RaycastTarget = false;
        return Ui.CreateLabel(back.Node, name, "", fontSize, PopupArt.TextDark, size - new Vector2(40f, 0f));
    }

    /// <summary>A tick mark drawn from two bars.</summary>
    public static Node checkMark(Node parent, float size, Color color)
    {
        var node = Ui.CreateNode(parent, "IconDone", new Vector2(size, size));
        var shortBar = Ui.CreateImage(node, "Short", new Vector2(size * 0.18f, size * 0.42f), color, ShapeKind.RoundedRect,
            size * 0.09f, position: new Vector2(-size * 0.17f, -size * 0.06f));
        shortBar.Node.LocalRotation = 45f;
        shortBar.RaycastTarget = false;
        var longBar = Ui.CreateImage(node, "Long", new Vector2(size * 0.18f, size * 0.72f), color, ShapeKind.RoundedRect,
            size * 0.09f, position: new Vector2(size * 0.1f, size * 0.04f));
        longBar.Node.LocalRotation = -38f;
        longBar.RaycastTarget = false;
        return node;
    }

    /// <summary>A green button with a video mark, for the stages' watch buttons.</summary>
    public static Button watchButton(Node parent, string text, Vector2 size, Vector2 position, Action onClick)
    {
        var button = PopupArt.bigButton(parent, "ButtonWatch", text, size, position, PopupArt.GreenTop, PopupArt.GreenBottom, onClick);
        var face = button.Node.FindChild("Face")!;
        float mark = size.Y * 0.56f;
        var circle = Ui.CreateImage(face, "VideoMark", new Vector2(mark, mark), Color.White, ShapeKind.Ellipse, 0f,
            new Vector2(0f, 0.5f), new Vector2(mark * 0.5f + 26f, 0f));
        circle.RaycastTarget = false;
        var play = Ui.CreateImage(circle.Node, "Play", new Vector2(mark * 0.48f, mark * 0.48f), PopupArt.GreenBottom, ShapeKind.Polygon,
            position: new Vector2(mark * 0.04f, 0f));
        play.Points = 3;
        play.StartAngle = 0f;
        play.RaycastTarget = false;
        face.FindChild("Label")!.LocalPosition = new Vector2(mark * 0.5f, 0f);
        return button;
    }

    /// <summary>A pale field under a caption (both in <paramref name="group"/>) with a text (returned) that shows an account as typed, tags and all.</summary>
    public static Label accountField(Node parent, string caption, Vector2 size, Vector2 position, out Node group)
    {
        group = Ui.CreateNode(parent, "Account", size + new Vector2(0f, 80f), position: position + new Vector2(0f, 40f));
        Ui.CreateLabel(group, "Caption", caption, 34f, PopupArt.TextSoft, new Vector2(size.X, 46f), anchor: new Vector2(0.5f, 1f),
            position: new Vector2(0f, -23f));
        var field = fieldBox(group, "AccountField", size, new Vector2(0f, -40f));
        var text = Ui.CreateLabel(field.Node, "TextAccount", "", 44f, PopupArt.TextDark, size - new Vector2(50f, 0f));
        text.RichText = false;
        return text;
    }
}
