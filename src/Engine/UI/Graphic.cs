using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// A component that draws itself when the scene renderer reaches its node. Graphics implement it; so can
/// any other component (particle effects) that wants to draw in the node's place in the tree.
/// </summary>
public interface IDrawable
{
    void Draw(in DrawContext context);
}

/// <summary>Everything a drawable needs for one node in one frame.</summary>
public readonly struct DrawContext
{
    internal DrawContext(IRenderer renderer, Node node, in Matrix3x2 localToCanvas, in Matrix3x2 canvasToPixels, float alpha, float canvasScale)
    {
        Renderer = renderer;
        Node = node;
        LocalToCanvas = localToCanvas;
        LocalToPixels = localToCanvas * canvasToPixels;
        Alpha = alpha;
        CanvasScale = canvasScale;
    }

    public IRenderer Renderer { get; }
    public Node Node { get; }

    /// <summary>The node's local space (y-up design units) to canvas space.</summary>
    public Matrix3x2 LocalToCanvas { get; }

    /// <summary>The node's local space (y-up design units) to target pixels (y-down).</summary>
    public Matrix3x2 LocalToPixels { get; }

    /// <summary>Product of the fade groups above (and on) the node; multiply colours by it.</summary>
    public float Alpha { get; }

    /// <summary>Pixels per design unit.</summary>
    public float CanvasScale { get; }

    /// <summary>The renderer's frame for a box given in the node's local space: y-down, origin at the box's top-left.</summary>
    public Matrix3x2 BoxToPixels(in RectF localBox) =>
        Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(localBox.X, localBox.YMax) * LocalToPixels;

    /// <summary>The renderer's frame for a box of <paramref name="size"/> centred on a local point and turned counter-clockwise.</summary>
    public Matrix3x2 BoxToPixels(Vector2 centre, Vector2 size, float rotationDegrees)
    {
        var m = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(-size.X / 2f, size.Y / 2f);
        if (rotationDegrees != 0f) m *= Matrix3x2.CreateRotation(rotationDegrees * (MathF.PI / 180f));
        return m * Matrix3x2.CreateTranslation(centre) * LocalToPixels;
    }
}

/// <summary>Something visible that fills its node's rect and can catch pointers.</summary>
public abstract class Graphic : Component, IAlphaTarget, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether pointers stop at this graphic.</summary>
    public bool RaycastTarget { get; set; }

    public abstract void Draw(in DrawContext context);

    /// <summary>Whether a point in the node's local space lies on this graphic.</summary>
    public virtual bool HitTest(Vector2 localPoint) => Node.LocalRect.Contains(localPoint);
}
