using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Numbloom.Engine;

/// <summary>
/// Behaviour attached to a node. Hooks fire exactly when the state changes, always in this order:
/// <list type="number">
/// <item><c>Awake</c>: once, the first time the node is active in the hierarchy (at once when added to an active node).</item>
/// <item><c>OnEnable</c>: right after Awake, and each time the component becomes effectively enabled again
/// (component enabled and node active in hierarchy).</item>
/// <item><c>Start</c>: once, in the update phase of the first frame in which the component is enabled, before its first Update.</item>
/// <item><c>Update</c>: each frame while effectively enabled.</item>
/// <item><c>OnDisable</c>: each time it stops being effectively enabled, and before OnDestroy.</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which its node was destroyed, only if Awake ran.</item>
/// </list>
/// An exception thrown by a hook is logged with its stack and does not stop the frame loop.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();

    private bool _enabled = true;
    private bool _enableHeard;
    private readonly bool _hasUpdate;

    protected Component()
    {
        Drawable = this as UI.IDrawable;
        _hasUpdate = UpdateOverridden(GetType());
    }

    /// <summary>This component as a drawable, found once: the draw walk asks every frame.</summary>
    internal UI.IDrawable? Drawable { get; }

    /// <summary>Whether the frame's update has anything to call: a Start still to run, or an Update of its own.</summary>
    internal bool WantsUpdate => _hasUpdate || !Started;

    private static bool UpdateOverridden(Type type) => UpdateOverrides.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType
        != typeof(Component));

    public Node Node { get; internal set; } = null!;

    internal bool Awoken { get; private set; }
    internal bool Started { get; private set; }

    public Runtime Runtime => Node.Runtime ?? throw new InvalidOperationException($"{Node.Name} is not in a running tree.");

    /// <summary>The engine's clock readings for this frame.</summary>
    public GameTime Time => Runtime.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) { if (Node.ActiveInHierarchy) Activate(); }
            else Deactivate();
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enableHeard;

    public bool IsDestroyed => Node == null || Node.IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Activate()
    {
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); }
            catch (Exception ex) { HookFailed(nameof(Awake), ex); }
            if (!Node.ActiveInHierarchy || Node.IsDestroyed) return;
        }
        if (_enabled && !_enableHeard)
        {
            _enableHeard = true;
            try { OnEnable(); }
            catch (Exception ex) { HookFailed(nameof(OnEnable), ex); }
        }
    }

    internal void Deactivate()
    {
        if (!_enableHeard) return;
        _enableHeard = false;
        try { OnDisable(); }
        catch (Exception ex) { HookFailed(nameof(OnDisable), ex); }
    }

    internal void DestroyHook()
    {
        if (!Awoken) return;
        try { OnDestroy(); }
        catch (Exception ex) { HookFailed(nameof(OnDestroy), ex); }
    }

    internal void RunStartAndUpdate()
    {
        if (!Started)
        {
            Started = true;
            // Without an Update of its own it has nothing more for the update walk.
            if (!_hasUpdate) Node.CountInSubtree(-1, 0);
            try { Start(); }
            catch (Exception ex) { HookFailed(nameof(Start), ex); }
            if (!_enableHeard) return;
        }
        try { Update(); }
        catch (Exception ex) { HookFailed(nameof(Update), ex); }
    }

    // Hooks are called directly, not through a delegate: enabling and disabling happen every frame in pools.
    private void HookFailed(string hook, Exception ex) => Log.Error($"{GetType().Name}.{hook} on '{Node.Name}' failed", ex);

    /// <summary>Starts a routine bound to this component: it stops when the node is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Removes this component's node at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public void DestroyNode(float delay = 0f) => Runtime.Destroy(Node, delay);
}
