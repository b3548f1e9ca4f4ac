/*
 * Switches between two nodes by activating one and deactivating the other, skipping whichever is
 * unset.
 */
using Numbloom.Engine;

/// <summary>Two objects in one place, of which one shows.</summary>
public sealed class ItemNode : Component
{
    public Node? itemPositive;
    public Node? itemNegative;

    /// <summary>
    /// Without a wired node, setPositive(false) deactivates this component's own node.
    /// </summary>
    protected override void Awake() => itemPositive ??= Node;

    public void setPositive(bool isPositive)
    {
        itemPositive?.SetActive(isPositive);
        itemNegative?.SetActive(!isPositive);
    }

    public void setInactive()
    {
        itemPositive?.SetActive(false);
        itemNegative?.SetActive(false);
    }
}
