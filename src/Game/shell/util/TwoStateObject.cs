using Numbloom.Engine;

/// <summary>Switches between two objects (by default its first two children): one shown, the other hidden.</summary>
public sealed class TwoStateObject : Component
{
    public Node? obj1;
    public Node? obj2;

    protected override void Awake()
    {
        obj1 ??= Node.GetChild(0);
        obj2 ??= Node.GetChild(1);
    }

    public void setState1()
    {
        obj1.setActiveTrue();
        obj2.setActiveFalse();
    }

    public void setState2()
    {
        obj1.setActiveFalse();
        obj2.setActiveTrue();
    }

    public bool isState1() => obj1 != null && obj1.ActiveSelf;
}
