namespace Numbloom.Engine.UI;

/// <summary>
/// Draws its node's subtree once into an offscreen picture, then shows that picture as one quad with the
/// node's transform and opacity (fade groups on and above the node). The picture is drawn again only after
/// <see cref="MarkDirty"/>, or when the node's size on screen leaves the range the picture was made for.
/// Content outside the node's rect is cut off; the node's own fade group applies to the quad, not the content.
/// Nodes whose subtrees look the same can share one picture by giving the same <see cref="Group"/> and
/// <see cref="Variant"/>: it is drawn from whichever of them is reached first.
/// </summary>
public sealed class CachedPicture : Component
{
    /// <summary>Pictures of the same group and variant are one picture; null keeps a picture of its own.</summary>
    public object? Group { get; set; }

    public int Variant { get; set; }

    /// <summary>
    /// Picture pixels per screen pixel along each axis (a quarter to four): 2 smooths every edge in the
    /// picture; below 1 suits content without edges of its own (gradients, soft glows), at a fraction of the memory.
    /// </summary>
    public float Supersampling { get; set; } = 2f;

    internal bool Dirty { get; private set; }

    internal (object, int) Key => (Group ?? this, Variant);

    /// <summary>Shows the same look from another group and variant; the content must already look that way.</summary>
    public void Share(object group, int variant)
    {
        Group = group;
        Variant = variant;
    }

    /// <summary>The content changed: draw the picture again before it is next shown.</summary>
    public void MarkDirty() => Dirty = true;

    internal void Drawn() => Dirty = false;

    protected override void OnDestroy()
    {
        if (Group == null) Node.Runtime?.Pictures.Forget(Key);
    }
}
