/// <summary>Marker under which the registry keeps every listener.</summary>
public interface EventListenerBase
{
}

/// <summary>Receives events of type <typeparamref name="T"/>; one object may listen to several types.</summary>
public interface EventListener<T> : EventListenerBase
{
    void OnEvent(T newEvent);
}

/// <summary>
/// Process-wide typed publish/subscribe. Delivery is synchronous, in subscription order; an event nobody
/// listens to is dropped. Main thread only.
/// </summary>
public static class EventManager
{
    // One ordered list per event type; an entry exists only while its list holds a listener.
    private static readonly Dictionary<Type, List<EventListenerBase>> _subscribersList = new();

    /// <summary>Forgets every listener: a fresh frame loop in the same process starts with none (tests).</summary>
    public static void RemoveAllListeners() => _subscribersList.Clear();

    public static void AddListener<T>(EventListener<T> listener)
    {
        var type = typeof(T);
        if (!_subscribersList.TryGetValue(type, out var list))
        {
            list = new List<EventListenerBase>();
            _subscribersList[type] = list;
        }
        if (!SubscriptionExists(type, listener)) list.Add(listener);
    }

    public static void RemoveListener<T>(EventListener<T> listener)
    {
        var type = typeof(T);
        if (!_subscribersList.TryGetValue(type, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], listener)) continue;
            list.RemoveAt(i);
            if (list.Count == 0) _subscribersList.Remove(type);
            return;
        }
    }

    /// <summary>
    /// Delivers <paramref name="newEvent"/> to every listener of T. A listener's exception is not caught: it
    /// ends the delivery and reaches the sender. The live list is walked by index, so a listener that
    /// unsubscribes itself while being called does not break the walk.
    /// </summary>
    public static void TriggerEvent<T>(T newEvent)
    {
        if (!_subscribersList.TryGetValue(typeof(T), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var listener = list[i];
            ((EventListener<T>)listener).OnEvent(newEvent);
            // The listener removed itself: the next one has moved into its slot.
            if (i < list.Count && !ReferenceEquals(list[i], listener)) i--;
        }
    }

    private static bool SubscriptionExists(Type type, EventListenerBase receiver)
    {
        if (!_subscribersList.TryGetValue(type, out var list)) return false;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], receiver)) return true;
        return false;
    }
}

/// <summary>The calls listeners make when they become enabled and disabled.</summary>
public static class EventRegister
{
    public static void StartEventListener<T>(this EventListener<T> caller) => EventManager.AddListener(caller);

    public static void StopEventListener<T>(this EventListener<T> caller) => EventManager.RemoveListener(caller);
}
