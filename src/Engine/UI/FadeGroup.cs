namespace Numbloom.Engine.UI;

/// <summary>Opacity for a whole subtree, and a switch for its touches.</summary>
public sealed class FadeGroup : Component, IAlphaTarget
{
    /// <summary>Multiplies the opacity of everything on and below this node; at 0 nothing there is drawn.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, pointers pass through this subtree to whatever lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, the subtree still catches pointers but its controls do not react.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips the node's children (not the node itself) to the node's rect.</summary>
public sealed class Mask : Component { }

/// <summary>Lets this node and its subtree draw over the masks above it, and catch pointers outside them.</summary>
public sealed class MaskIgnore : Component { }
