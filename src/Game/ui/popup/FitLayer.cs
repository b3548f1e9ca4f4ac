using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// A full-screen layer whose content is laid out for at least the 1080-unit design width. On a window
/// narrower than 9:16 it scales itself down by <see cref="UIWidthScaler.WidthScaleAll"/> and grows its rect
/// by as much, so it still covers its parent exactly: whatever is placed in it, anchored to its middle or its
/// edges, fits the window as the width scaler fits the HUD. It follows a live resize on the next frame.
/// </summary>
public sealed class FitLayer : Component
{
    public float designWidth = UIWidthScaler.DESIGN_WIDTH;

    private Vector2 _fittedTo = new(-1f, -1f);

    /// <summary>The scale the layer draws its content at (1 on windows of 9:16 and wider).</summary>
    public float scale { get; private set; } = 1f;

    /// <summary>Makes a stretched layer under <paramref name="parent"/>.</summary>
    public static FitLayer create(Node parent, string name)
    {
        var node = Ui.CreateStretched(parent, name);
        var layer = node.AddComponent<FitLayer>();
        layer.fit();
        return layer;
    }

    /// <summary>Makes an existing node a fitted layer (it is stretched over its parent from now on).</summary>
    public static FitLayer attach(Node node)
    {
        var layer = node.GetComponent<FitLayer>() ?? node.AddComponent<FitLayer>();
        layer.fit();
        return layer;
    }

    protected override void Awake() => fit();

    protected override void Update() => fit();

    /// <summary>Fits to the parent's size now (the layer does it by itself each frame the size changed).</summary>
    public void fit()
    {
        var parent = Node.Parent;
        if (parent == null) return;
        var size = parent.Size;
        if (size == _fittedTo) return;
        _fittedTo = size;
        scale = size.X > 0f && size.X < designWidth ? size.X / designWidth : 1f;
        Node.StretchToParent = true;
        Node.Anchor = new Vector2(0.5f, 0.5f);
        Node.Pivot = new Vector2(0.5f, 0.5f);
        Node.LocalPosition = Vector2.Zero;
        Node.LocalScale = new Vector2(scale, scale);
        // A stretched rect keeps a margin over its parent's size: make the scaled rect cover the parent.
        Node.Size = size / scale - size;
    }
}
