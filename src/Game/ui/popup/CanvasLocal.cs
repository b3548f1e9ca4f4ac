using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The game scene's canvas for board effects; they live and die with the scene.</summary>
public sealed class CanvasLocal : Component
{
    public static CanvasLocal? instance { get; private set; }

    public Canvas? canvas;

    /// <summary>The node board effects are created under, or null when no scene canvas exists.</summary>
    public static Node? instanceTransform => instance is { IsDestroyed: false, canvas: { } c } ? c.Node : null;

    protected override void Awake()
    {
        canvas ??= Node.GetComponent<Canvas>();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
