using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The shared look of popups, drawn from shapes: rounded panels with a gradient and a drop shadow, a
/// ribbon title, big gradient buttons, a round close button and a cut-gem diamond.
/// </summary>
public static class PopupArt
{
    public static readonly Color PanelTop = Color.FromRgb(0xFFFDF7);
    public static readonly Color PanelBottom = Color.FromRgb(0xE4EBF8);
    public static readonly Color PanelRim = Color.FromRgb(0xC9D6EE);
    public static readonly Color Shadow = new(0.02f, 0.05f, 0.12f, 0.38f);
    public static readonly Color RibbonTop = Color.FromRgb(0x5CC8FF);
    public static readonly Color RibbonBottom = Color.FromRgb(0x1F7FE0);
    public static readonly Color TextDark = Color.FromRgb(0x23324D);
    public static readonly Color TextSoft = Color.FromRgb(0x56688A);
    public static readonly Color GreenTop = Color.FromRgb(0x7BE07F);
    public static readonly Color GreenBottom = Color.FromRgb(0x2E9E44);
    public static readonly Color OrangeTop = Color.FromRgb(0xFFC25A);
    public static readonly Color OrangeBottom = Color.FromRgb(0xF07A12);
    public static readonly Color BlueTop = Color.FromRgb(0x6CC6FF);
    public static readonly Color BlueBottom = Color.FromRgb(0x2B6FD6);
    public static readonly Color GreyTop = Color.FromRgb(0xB9C3D3);
    public static readonly Color GreyBottom = Color.FromRgb(0x7D889C);
    public static readonly Color RedTop = Color.FromRgb(0xFF7A7A);
    public static readonly Color RedBottom = Color.FromRgb(0xD93A3A);
    public static readonly Color GemLight = Color.FromRgb(0x9BF1FF);
    public static readonly Color GemDeep = Color.FromRgb(0x1C8FE8);

    public const float PANEL_CORNER = 56f;
    public const float SHADOW_DROP = 18f;
    public const float TITLE_SIZE = 64f;
    public const float BODY_SIZE = 46f;
    public const float BUTTON_TEXT_SIZE = 54f;

    /// <summary>
    /// The root of a popup template: full-screen, built inactive so its components wake only when the
    /// show operation activates it, after the builder has wired every field.
    /// </summary>
    public static Node createPopupRoot(Node parent, string name)
    {
        var root = Ui.CreateStretched(parent, name);
        root.SetActive(false);
        return root;
    }

    /// <summary>A rounded panel with a shadow under it; returns the panel face, where content goes.</summary>
    public static Node panel(Node parent, Vector2 size, Vector2 position = default)
    {
        var holder = Ui.CreateNode(parent, "Panel", size, position: position);
        var shadow = Ui.CreateImage(holder, "Shadow", size + new Vector2(12f, 12f), Shadow, ShapeKind.RoundedRect,
            PANEL_CORNER + 6f, position: new Vector2(0f, -SHADOW_DROP));
        shadow.RaycastTarget = false;
        var rim = Ui.CreateImage(holder, "Rim", size, PanelRim, ShapeKind.RoundedRect, PANEL_CORNER);
        var face = Ui.CreateImage(rim.Node, "Face", size - new Vector2(12f, 12f), PanelTop, ShapeKind.RoundedRect, PANEL_CORNER - 6f);
        face.Gradient = true;
        face.BottomColor = PanelBottom;
        // A soft sheen across the top third.
        var sheen = Ui.CreateImage(face.Node, "Sheen", new Vector2(size.X - 60f, size.Y * 0.28f), Color.White.WithAlpha(0.55f),
            ShapeKind.RoundedRect, PANEL_CORNER - 16f, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.14f - 14f));
        sheen.Gradient = true;
        sheen.BottomColor = Color.White.WithAlpha(0f);
        sheen.RaycastTarget = false;
        return face.Node;
    }

    /// <summary>A ribbon across the top edge of a panel face with the title in white.</summary>
    public static Label ribbonTitle(Node panelFace, string text, float width)
    {
        var shadow = Ui.CreateImage(panelFace, "TitleShadow", new Vector2(width, 132f), Shadow, ShapeKind.RoundedRect, 48f,
            new Vector2(0.5f, 1f), new Vector2(0f, -10f));
        shadow.RaycastTarget = false;
        var ribbon = Ui.CreateImage(panelFace, "Title", new Vector2(width, 132f), RibbonTop, ShapeKind.RoundedRect, 48f,
            new Vector2(0.5f, 1f), new Vector2(0f, 4f));
        ribbon.Gradient = true;
        ribbon.BottomColor = RibbonBottom;
        ribbon.RaycastTarget = false;
        var label = Ui.CreateLabel(ribbon.Node, "TextTitle", text, TITLE_SIZE, Color.White);
        return label;
    }

    /// <summary>A title written on the panel itself, for panels without a ribbon.</summary>
    public static Label plainTitle(Node panelFace, string text, float fromTop = 110f)
    {
        return Ui.CreateLabel(panelFace, "TextTitle", text, TITLE_SIZE, TextDark, new Vector2(panelFace.Size.X - 120f, 100f),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0f, -fromTop));
    }

    public static Label bodyText(Node parent, string text, Vector2 size, Vector2 position, float fontSize = BODY_SIZE)
    {
        var label = Ui.CreateLabel(parent, "TextContent", text, fontSize, TextSoft, size, position: position);
        label.WordWrap = true;
        return label;
    }

    /// <summary>
    /// A big button: a gradient face on a darker base, with its text in white. The Button sits on the holder
    /// so the whole button shrinks when pressed; the label is the child "Label" of the face.
    /// </summary>
    public static Button bigButton(Node parent, string name, string text, Vector2 size, Vector2 position,
        Color top, Color bottom, Action? onClick = null, Vector2? anchor = null)
    {
        var holder = Ui.CreateNode(parent, name, size, anchor, position);
        var baseImage = Ui.CreateImage(holder, "Base", size, darker(bottom, 0.72f), ShapeKind.RoundedRect, size.Y * 0.42f,
            position: new Vector2(0f, -10f));
        baseImage.RaycastTarget = true;
        var face = Ui.CreateImage(holder, "Face", size, top, ShapeKind.RoundedRect, size.Y * 0.42f);
        face.Gradient = true;
        face.BottomColor = bottom;
        var gloss = Ui.CreateImage(face.Node, "Gloss", new Vector2(size.X - size.Y * 0.6f, size.Y * 0.34f), Color.White.WithAlpha(0.35f),
            ShapeKind.RoundedRect, size.Y * 0.17f, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.2f));
        // The sheen fades out downwards: a hard lower edge read as a white line across the button.
        gloss.Gradient = true;
        gloss.BottomColor = Color.White.WithAlpha(0.04f);
        gloss.RaycastTarget = false;
        Ui.CreateLabel(face.Node, "Label", text, MathF.Min(BUTTON_TEXT_SIZE, size.Y * 0.45f), Color.White);
        var button = holder.AddComponent<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round red button with a white cross, for the top-right corner of a panel face.</summary>
    public static Button closeButton(Node panelFace, Action onClick)
    {
        const float d = 110f;
        var holder = Ui.CreateNode(panelFace, "ButtonClose", new Vector2(d, d), new Vector2(1f, 1f), new Vector2(-30f, -30f));
        var baseImage = Ui.CreateImage(holder, "Base", new Vector2(d, d), darker(RedBottom, 0.7f), ShapeKind.Ellipse,
            position: new Vector2(0f, -7f));
        baseImage.RaycastTarget = true;
        var face = Ui.CreateImage(holder, "Face", new Vector2(d, d), RedTop, ShapeKind.Ellipse);
        face.Gradient = true;
        face.BottomColor = RedBottom;
        for (int i = 0; i < 2; i++)
        {
            var bar = Ui.CreateImage(face.Node, "Cross", new Vector2(d * 0.56f, d * 0.14f), Color.White, ShapeKind.RoundedRect, d * 0.07f);
            bar.Node.LocalRotation = i == 0 ? 45f : -45f;
            bar.RaycastTarget = false;
        }
        var button = holder.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A cut gem: a tall rhombus with a bright upper facet and a sparkle.</summary>
    public static Node diamondIcon(Node parent, string name, float size, Vector2 position = default, Vector2? anchor = null)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), anchor, position);
        var body = Ui.CreateImage(node, "Gem", new Vector2(size * 0.86f, size), GemDeep, ShapeKind.Polygon);
        body.Points = 4;
        body.Gradient = true;
        body.Color = GemLight;
        body.BottomColor = GemDeep;
        body.RaycastTarget = false;
        var facet = Ui.CreateImage(body.Node, "Facet", new Vector2(size * 0.5f, size * 0.5f), Color.White.WithAlpha(0.5f),
            ShapeKind.Polygon, position: new Vector2(0f, size * 0.14f));
        facet.Points = 4;
        facet.RaycastTarget = false;
        var sparkle = Ui.CreateImage(node, "Sparkle", new Vector2(size * 0.3f, size * 0.3f), Color.White, ShapeKind.Polygon,
            position: new Vector2(size * 0.24f, size * 0.26f));
        sparkle.Points = 4;
        sparkle.InnerRatio = 0.3f;
        sparkle.RaycastTarget = false;
        return node;
    }

    public static Color darker(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
