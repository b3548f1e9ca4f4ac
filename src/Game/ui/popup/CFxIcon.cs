using Numbloom.Engine;

/// <summary>An icon that collect effects fly across the screen: the jump layer hops, the icon layer turns.</summary>
public sealed class CFxIcon : Component
{
    public Node? jumpLayer;
    public Node? iconLayer;

    protected override void Awake()
    {
        jumpLayer ??= Node.GetChild(0);
        iconLayer ??= jumpLayer?.GetChild(0);
    }
}
