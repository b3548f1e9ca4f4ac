using Numbloom.Engine;

/// <summary>
/// Keeps the live, enabled objects of one subclass T in the order they were enabled, so that static
/// callers can reach the newest (<see cref="instance"/>) or redraw them all.
/// Subclasses hook enabling and disabling through <see cref="onEnabled"/> and <see cref="onDisabled"/>.
/// </summary>
public abstract class InstanceStack<T> : Component where T : InstanceStack<T>
{
    private static readonly List<T> Live = new();

    /// <summary>The most recently enabled live T, or null when none is.</summary>
    public static T? instance => Live.Count > 0 ? Live[Live.Count - 1] : null;

    /// <summary>The live T objects, oldest first.</summary>
    public static IReadOnlyList<T> instances => Live;

    protected sealed override void OnEnable()
    {
        var self = (T)this;
        if (!Live.Contains(self)) Live.Add(self);
        onEnabled();
    }

    protected sealed override void OnDisable()
    {
        Live.Remove((T)this);
        onDisabled();
    }

    protected virtual void onEnabled() { }

    protected virtual void onDisabled() { }

    /// <summary>Redraws this object; the base does nothing.</summary>
    public virtual void refresh() { }

    /// <summary>Calls <see cref="refresh"/> on every live T, oldest first.</summary>
    public virtual void refreshAll()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].refresh();
    }
}
