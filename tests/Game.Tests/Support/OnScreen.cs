using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

namespace Numbloom.Game.Tests.Support;

/// <summary>
/// Finds what of a node tree would be drawn outside the window: every visible image and label (a label by
/// the text it lays out, which may be wider than its rect) measured in canvas space against the canvas.
/// </summary>
internal static class OnScreen
{
    /// <summary>Rounding slack, design units: full-screen layers cover the canvas exactly.</summary>
    private const float Slack = 1f;

    /// <summary>"path: bounds" for each drawn thing outside the canvas rect of <paramref name="canvasSize"/>.</summary>
    public static List<string> Outside(Node root, Vector2 canvasSize)
    {
        var found = new List<string>();
        var half = canvasSize / 2f;
        Visit(root, root.Name, 1f, half, found);
        return found;
    }

    public static Vector2 CanvasSize(Runtime runtime) => new(Canvas.DesignWidth(runtime), Canvas.DesignHeight);

    private static void Visit(Node node, string path, float alpha, Vector2 half, List<string> found)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var fade = node.GetComponent<FadeGroup>();
        if (fade != null) alpha *= fade.Alpha;
        if (alpha <= 0.01f) return;
        var scale = node.LossyScale;
        if (MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f) return;

        bool masked = node.GetComponent<Mask>() != null;
        var graphic = node.GetComponent<Graphic>();
        if ((graphic != null && graphic.Enabled && graphic.Color.A * alpha > 0.01f) || masked)
        {
            var box = Bounds(Drawn(node, graphic as Label), Canvas.LocalToCanvas(node));
            if (box.min.X < -half.X - Slack || box.max.X > half.X + Slack || box.min.Y < -half.Y - Slack || box.max.Y > half.Y + Slack)
                found.Add($"{path}: x {box.min.X:0}..{box.max.X:0}, y {box.min.Y:0}..{box.max.Y:0}");
        }
        // What a mask holds is clipped to it; the mask itself was measured.
        if (masked) return;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i)!;
            Visit(child, path + "/" + child.Name, alpha, half, found);
        }
    }

    /// <summary>The local rect that is drawn: a label's lines may overflow its rect (no wrap, or a long word).</summary>
    private static RectF Drawn(Node node, Label? label)
    {
        var rect = node.LocalRect;
        if (label == null || label.PlainText.Length == 0) return rect;
        var text = label.PreferredSize;
        float width = MathF.Max(rect.Width, text.X), height = MathF.Max(rect.Height, text.Y);
        float x = label.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => rect.X,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.XMax - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        float y = label.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.YMax - height,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rect.Y,
            _ => rect.Y + (rect.Height - height) / 2f,
        };
        return new RectF(x, y, width, height);
    }

    private static (Vector2 min, Vector2 max) Bounds(RectF rect, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), m);
        var c = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
