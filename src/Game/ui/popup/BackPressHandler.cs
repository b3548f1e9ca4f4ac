using Numbloom.Engine;

/// <summary>Something that may take the back key: the topmost registered popup is asked first.</summary>
public interface BackPressListener
{
    /// <summary>True when the press was handled and the listener is to leave the list.</summary>
    bool onBackPress();
}

/// <summary>
/// Routes the back key (Escape) to the most recently registered listener. Popups join the list when they
/// are enabled and leave it when they are disabled, so the list follows the order of the visible popups.
/// Lives on the global canvas, listening to the runtime's back-key event.
/// </summary>
public sealed class BackPressHandler : Component
{
    public const bool BACK_PRESS_ENABLED = true;
    public const bool BACK_PRESS_DISABLED = false;

    public static readonly List<BackPressListener> listeners = new();

    private Runtime? _subscribedRuntime;

    public static void addListener(BackPressListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public static void removeListener(BackPressListener listener) => listeners.Remove(listener);

    /// <summary>Asks the last listener; a refusing listener ends the press, nobody further down is asked.</summary>
    public static void handleBackPress()
    {
        if (listeners.Count == 0) return;
        var top = listeners[listeners.Count - 1];
        if (top.onBackPress() == BACK_PRESS_ENABLED) listeners.Remove(top);
    }

    protected override void OnEnable()
    {
        _subscribedRuntime = Runtime;
        _subscribedRuntime.Pointer.BackPressed += handleBackPress;
    }

    protected override void OnDisable()
    {
        if (_subscribedRuntime != null) _subscribedRuntime.Pointer.BackPressed -= handleBackPress;
        _subscribedRuntime = null;
    }
}
