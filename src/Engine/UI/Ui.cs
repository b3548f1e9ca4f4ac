using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>Short builders for common UI nodes, so screens read as a list of what they contain.</summary>
public static class Ui
{
    public static readonly Color PlaceholderGrey = new(0.55f, 0.55f, 0.6f);

    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0) => CreateCanvas(scene.Root, name, sortOrder);

    /// <summary>A canvas under <paramref name="parent"/> (a scene root or the persistent root), sized to the screen.</summary>
    public static Canvas CreateCanvas(Node parent, string name, int sortOrder = 0)
    {
        var node = parent.CreateChild(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// A plain node of <paramref name="size"/> whose centre sits at <paramref name="anchor"/> of the parent's rect
    /// (its centre when omitted), moved by <paramref name="position"/>.
    /// </summary>
    public static Node CreateNode(Node parent, string name, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var node = parent.CreateChild(name);
        node.Size = size;
        node.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        node.LocalPosition = position;
        return node;
    }

    /// <summary>A node that takes its parent's rect, shrunk by <paramref name="margin"/> in total on each axis.</summary>
    public static Node CreateStretched(Node parent, string name, Vector2 margin = default)
    {
        var node = parent.CreateChild(name);
        node.StretchToParent = true;
        node.Size = -margin;
        return node;
    }

    public static Image CreateImage(Node parent, string name, Vector2 size, Color color,
        ShapeKind shape = ShapeKind.Rect, float cornerRadius = 0f, Vector2? anchor = null, Vector2 position = default)
    {
        var image = CreateNode(parent, name, size, anchor, position).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A label filling its parent's rect, or a rect of <paramref name="size"/> when given.</summary>
    public static Label CreateLabel(Node parent, string name, string text, float fontSize, Color color,
        Vector2? size = null, TextAlign alignment = TextAlign.MiddleCenter, Vector2? anchor = null, Vector2 position = default)
    {
        var node = size is { } s ? CreateNode(parent, name, s, anchor, position) : CreateStretched(parent, name);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred label (a child named "Label").</summary>
    public static Button CreateButton(Node parent, string name, Vector2 size, Color color, string text, float fontSize,
        Color textColor, Action? onClick = null, float cornerRadius = 24f, Vector2? anchor = null, Vector2 position = default)
    {
        var image = CreateImage(parent, name, size, color, cornerRadius > 0f ? ShapeKind.RoundedRect : ShapeKind.Rect,
            cornerRadius, anchor, position);
        var button = image.Node.AddComponent<Button>();
        if (text.Length > 0) CreateLabel(image.Node, "Label", text, fontSize, textColor);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A slider with a background bar, a fill image ("Fill") and, when a handle colour is given, a round handle ("Handle").</summary>
    public static Slider CreateSlider(Node parent, string name, Vector2 size, Color background, Color fill,
        Color? handle = null, Vector2? anchor = null, Vector2 position = default)
    {
        float radius = size.Y / 2f;
        var bar = CreateImage(parent, name, size, background, ShapeKind.RoundedRect, radius, anchor, position);
        var fillImage = CreateStretched(bar.Node, "Fill").AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.Shape = ShapeKind.RoundedRect;
        fillImage.CornerRadius = radius;
        fillImage.RaycastTarget = false;
        fillImage.FillMethod = FillMethod.Horizontal;
        var slider = bar.Node.AddComponent<Slider>();
        slider.Fill = fillImage;
        if (handle is { } handleColor)
        {
            var knob = CreateImage(bar.Node, "Handle", new Vector2(size.Y * 1.6f, size.Y * 1.6f), handleColor,
                ShapeKind.Ellipse, 0f, new Vector2(0f, 0.5f));
            knob.RaycastTarget = false;
            slider.Handle = knob.Node;
        }
        slider.Value = 0f;
        return slider;
    }

    /// <summary>A one-line input field: background, left-aligned "Text", grey "Placeholder" and a caret.</summary>
    public static InputField CreateInputField(Node parent, string name, Vector2 size, float fontSize, Color textColor,
        Color background, string placeholder = "", Vector2? anchor = null, Vector2 position = default)
    {
        var box = CreateImage(parent, name, size, background, ShapeKind.RoundedRect, 16f, anchor, position);
        var margin = new Vector2(fontSize, 0f);
        var text = CreateLabel(box.Node, "Text", "", fontSize, textColor, alignment: TextAlign.MiddleLeft);
        text.Node.Size = -margin;
        text.RichText = false;
        var hint = CreateLabel(box.Node, "Placeholder", placeholder, fontSize, PlaceholderGrey, alignment: TextAlign.MiddleLeft);
        hint.Node.Size = -margin;
        hint.RichText = false;
        var caret = CreateImage(text.Node, "Caret", new Vector2(4f, fontSize), textColor);
        caret.RaycastTarget = false;
        caret.Enabled = false;
        var field = box.Node.AddComponent<InputField>();
        field.TextLabel = text;
        field.Placeholder = hint;
        field.Caret = caret;
        return field;
    }
}
