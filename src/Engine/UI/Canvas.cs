using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// A UI root. Its node's rect covers the window: the design height 1920 maps to the window height and the
/// width follows the window's aspect. Canvas space is y-up with (0,0) at the window centre.
/// </summary>
public sealed class Canvas : Component
{
    public const float DesignHeight = 1920f;
    private const float FallbackDesignWidth = 1080f;

    /// <summary>Higher draws on top and gets pointers first; on equal orders persistent canvases are above the scene's, then tree order decides.</summary>
    public int SortOrder { get; set; }

    /// <summary>Design width of a canvas shown on the runtime's screen.</summary>
    public static float DesignWidth(Runtime runtime) => DesignWidthFor(runtime.ScreenPixels.X, runtime.ScreenPixels.Y);

    internal static float DesignWidthFor(float pixelWidth, float pixelHeight) =>
        pixelHeight > 0 && pixelWidth > 0 ? pixelWidth * DesignHeight / pixelHeight : FallbackDesignWidth;

    protected override void Awake()
    {
        if (Node.Runtime is { } runtime) Fit(runtime.ScreenPixels.X, runtime.ScreenPixels.Y);
    }

    internal void Fit(float pixelWidth, float pixelHeight)
    {
        var size = new Vector2(DesignWidthFor(pixelWidth, pixelHeight), DesignHeight);
        if (Node.Size != size) Node.Size = size;
    }

    /// <summary>Maps <paramref name="node"/>'s local space (y-up) into the space of the canvas it belongs to.</summary>
    public static Matrix3x2 LocalToCanvas(Node node)
    {
        var m = Matrix3x2.Identity;
        for (var n = node; n != null && n.CanvasComponent == null; n = n.Parent) m *= n.LocalMatrix;
        return m;
    }

    /// <summary>A canvas-space point in <paramref name="node"/>'s local space; false when the node has collapsed to zero scale.</summary>
    public static bool TryCanvasToLocal(Node node, Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToCanvas(node), out var inverse)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inverse);
        return true;
    }
}

/// <summary>The active canvases in draw order (SortOrder, then the scene's before the persistent ones, then tree order), in a reused list.</summary>
internal sealed class CanvasSet
{
    private readonly List<Canvas> _canvases = new();

    public int Count => _canvases.Count;
    public Canvas this[int index] => _canvases[index];

    /// <summary>The window size the canvases were last fitted to.</summary>
    public Vector2 FittedTo { get; private set; }

    public void Collect(Runtime runtime, float pixelWidth, float pixelHeight)
    {
        FittedTo = new Vector2(pixelWidth, pixelHeight);
        _canvases.Clear();
        // Scene first: on equal orders, the run-long canvases (popups, transitions) stay on top.
        Gather(runtime.ActiveScene.Root);
        Gather(runtime.PersistentRoot);
        // Insertion sort: stable, so equal orders keep tree order, and it allocates nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Fit(pixelWidth, pixelHeight);
    }

    private void Gather(Node node)
    {
        if (node.CanvasesInSubtree == 0 || !node.ActiveInHierarchy) return;
        var canvas = node.CanvasComponent;
        if (canvas != null && canvas.IsActiveAndEnabled) _canvases.Add(canvas);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }
}

internal static class UiGeometry
{
    /// <summary>Axis-aligned bounds of a local rect after a transform.</summary>
    public static RectF Bounds(in RectF rect, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), m);
        var c = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
