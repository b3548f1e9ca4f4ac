using System.Numerics;
using Numbloom.Engine;

/// <summary>
/// Fits a piece of the 1080 x 1920 portrait design to the screen's aspect. Narrower screens scale the
/// object down by <see cref="WidthScaleAll"/>; wider ones can stretch its width. Acts once, when it starts.
/// </summary>
public sealed class UIWidthScaler : Component
{
    public const float DESIGN_WIDTH = 1080f;
    public const float DESIGN_HEIGHT = 1920f;

    public bool keepActualSizeX = true;
    public bool keepActualSizeY = true;

    private static Vector2 ScreenPixels => Runtime.Current?.ScreenPixels ?? new Vector2(DESIGN_WIDTH, DESIGN_HEIGHT);

    /// <summary>The narrow-screen factor: below 1 on screens narrower than 9:16, else 1.</summary>
    public static float WidthScaleAll => WidthScaleFor(ScreenPixels);

    /// <summary>The canvas width in design units.</summary>
    public static float CanvasSizeDeltaX => CanvasWidthFor(ScreenPixels);

    internal static float WidthScaleFor(Vector2 screen)
    {
        float wRatio = screen.X / DESIGN_WIDTH, hRatio = screen.Y / DESIGN_HEIGHT;
        return wRatio < hRatio ? wRatio / hRatio : 1f;
    }

    internal static float CanvasWidthFor(Vector2 screen)
    {
        float wRatio = screen.X / DESIGN_WIDTH, hRatio = screen.Y / DESIGN_HEIGHT;
        return wRatio <= hRatio ? DESIGN_WIDTH : screen.X * DESIGN_HEIGHT / screen.Y;
    }

    protected override void Start()
    {
        var screen = ScreenPixels;
        float wRatio = screen.X / DESIGN_WIDTH, hRatio = screen.Y / DESIGN_HEIGHT;
        float scale = WidthScaleFor(screen);
        Node.LocalScale = new Vector2(scale, scale);

        var size = Node.Size;
        if (keepActualSizeY && wRatio < hRatio) size.Y /= Node.LocalScale.Y;
        if (keepActualSizeX && hRatio < wRatio) size.X *= wRatio / hRatio;
        SetRectSize(Node, size);

        Enabled = false;
    }

    // A stretched rect stores its size as a margin over the parent's.
    private static void SetRectSize(Node node, Vector2 size) =>
        node.Size = node.StretchToParent && node.Parent != null ? size - node.Parent.Size : size;
}
