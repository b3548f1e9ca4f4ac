namespace Numbloom.Engine.UI;

/// <summary>A procedural shape filling its node's rect.</summary>
public sealed class Image : Graphic
{
    public Image() => RaycastTarget = true;

    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    public float CornerRadius { get; set; }

    /// <summary>Vertical gradient from <see cref="Graphic.Color"/> at the top to <see cref="BottomColor"/>.</summary>
    public bool Gradient { get; set; }
    public Color BottomColor { get; set; } = Color.White;

    /// <summary>Width of a ring, design units.</summary>
    public float Thickness { get; set; } = 8f;

    public int Points { get; set; } = 5;

    /// <summary>Inner radius over outer radius: 1 draws a polygon, less draws a star.</summary>
    public float InnerRatio { get; set; } = 1f;
    public float StartAngle { get; set; } = 90f;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>How much of the shape shows when <see cref="FillMethod"/> is set, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;

    public override void Draw(in DrawContext context)
    {
        var rect = Node.LocalRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (FillMethod != FillMethod.None && FillAmount <= 0f) return;
        var top = Color.MultiplyAlpha(context.Alpha);
        var bottom = Gradient ? BottomColor.MultiplyAlpha(context.Alpha) : top;
        if (top.A <= 0f && bottom.A <= 0f) return;
        var style = new ShapeStyle
        {
            Kind = Shape,
            Color = top,
            BottomColor = bottom,
            Gradient = Gradient,
            CornerRadius = CornerRadius,
            Thickness = Thickness,
            Points = Points,
            InnerRatio = InnerRatio,
            StartAngle = StartAngle,
            FillMethod = FillMethod,
            FillAmount = Math.Clamp(FillAmount, 0f, 1f),
        };
        context.Renderer.DrawShape(context.BoxToPixels(rect), rect.Width, rect.Height, style);
    }
}
