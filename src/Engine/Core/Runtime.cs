using System.Numerics;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

namespace Numbloom.Engine;

/// <summary>
/// The frame loop. One pass of <see cref="Frame"/> always runs in this order:
/// <list type="number">
/// <item>advance the clocks (game time scaled and clamped, real time);</item>
/// <item>deliver input: pointer-down, pointer-up, click and the back key;</item>
/// <item>main-thread callbacks, routines, delayed calls;</item>
/// <item><c>Update</c> hooks (persistent objects first, then the scene, depth first in sibling order);</item>
/// <item>tweens and sequences;</item>
/// <item>end-of-frame destroys, then a requested scene load.</item>
/// </list>
/// Rendering is a separate call the host makes after the frame.
/// </summary>
public sealed class Runtime
{
    private readonly IClock _clock;
    private double _lastClock;
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly List<(Node node, double at)> _delayedDestroy = new();
    private string? _sceneToLoad;
    private Node? _suspendedBy;
    private readonly List<Node> _runWhileSuspended = new();
    // Set when a whole tree was destroyed outside the pending list, so the next pass sweeps tween links.
    private bool _treeDestroyed;

    public Runtime(IClock clock, IWallClock? wallClock = null)
    {
        _clock = clock;
        _lastClock = clock.NowSeconds;
        WallClock = wallClock ?? new SystemWallClock();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Pointer = new PointerRouter(this);
        PersistentRoot = new Node("Persistent") { Runtime = this };
        PersistentRoot.MarkPersistentTree(true);
        ActiveScene = new Scene("Empty", this);
        Current = this;
    }

    /// <summary>The runtime that was created last; the game's static helpers reach the loop through it.</summary>
    public static Runtime? Current { get; private set; }

    public GameTime Time { get; } = new();
    public IWallClock WallClock { get; set; }
    public InputState Input { get; } = new();
    public MainThreadDispatcher Dispatcher { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PointerRouter Pointer { get; }

    /// <summary>Offscreen pictures of cached subtrees, kept between frames for the renderer that draws them.</summary>
    public PictureCache Pictures { get; } = new();
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Size of the host's drawing surface in pixels; the canvas maps design units into it.</summary>
    public Vector2 ScreenPixels { get; set; } = new(1080, 1920);

    public Node PersistentRoot { get; }
    public Scene ActiveScene { get; private set; }
    public string? PendingSceneLoad => _sceneToLoad;

    /// <summary>Raised after a scene has been built (on the frame's end).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised once when the program is about to end, so state can be written out.</summary>
    public event Action? Quitting;

    /// <summary>Set when the game asked to end; the host leaves its loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    private bool _quitAnnounced;

    /// <summary>The host calls this once before it shuts down, whatever ended the run (window close, quit request).</summary>
    public void AnnounceQuit()
    {
        if (_quitAnnounced) return;
        _quitAnnounced = true;
        try { Quitting?.Invoke(); }
        catch (Exception ex) { Log.Error("quit handler failed", ex); }
    }

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Replaces the scene at the end of this frame. Persistent objects stay.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) { Log.Error($"no scene named '{name}'"); return; }
        _sceneToLoad = name;
    }

    /// <summary>Builds a scene now, replacing the current one; used by hosts to open the first scene.</summary>
    public void LoadSceneImmediately(string name)
    {
        _sceneToLoad = name;
        ApplySceneLoad();
    }

    /// <summary>Keeps a node and its subtree alive across scene loads.</summary>
    public void DontDestroyOnLoad(Node node) => node.SetParent(PersistentRoot);

    /// <summary>Destroys a node at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(Node? node, float delay = 0f)
    {
        if (node == null || node.IsDestroyed || node.DestroyPending) return;
        if (delay > 0f) { _delayedDestroy.Add((node, Time.Time + delay)); return; }
        node.DestroyPending = true;
        _pendingDestroy.Add(node);
    }

    /// <summary>Real seconds since the previous frame, whether or not the game is suspended.</summary>
    public float HostDeltaTime { get; private set; }

    /// <summary>True while something in front of the game (a full-screen ad) holds it still.</summary>
    public bool IsSuspended => _suspendedBy != null;

    /// <summary>
    /// Holds the game still, as a phone does while a full-screen ad is in front: from the next frame on only
    /// <paramref name="keeper"/>'s subtree is updated and takes input, no game or real time passes, no routine,
    /// delayed call, tween or main-thread callback runs, and every sound is held where it is.
    /// </summary>
    public void Suspend(Node keeper)
    {
        if (_suspendedBy == keeper) return;
        bool wasSuspended = _suspendedBy != null;
        _suspendedBy = keeper;
        if (!wasSuspended) Audio.AudioOutput.Backend.SuspendAll();
    }

    /// <summary>Lets the game go on from where <see cref="Suspend"/> held it.</summary>
    public void Resume()
    {
        if (_suspendedBy == null) return;
        _suspendedBy = null;
        Audio.AudioOutput.Backend.ResumeAll();
    }

    /// <summary>A node that watches the run (a report writer) and goes on while the game is suspended.</summary>
    public void RunWhileSuspended(Node node)
    {
        if (!_runWhileSuspended.Contains(node)) _runWhileSuspended.Add(node);
    }

    /// <summary>Runs one pass of the frame loop.</summary>
    public void Frame()
    {
        double now = _clock.NowSeconds;
        double step = now - _lastClock;
        _lastClock = now;
        HostDeltaTime = (float)Math.Max(0, step);
        if (_suspendedBy != null && SuspendedFrame(_suspendedBy)) return;

        Time.Step(step);

        Pointer.Process();

        Dispatcher.Drain();
        Routines.Advance();
        Tweens.UpdateDelayedCalls();

        UpdateTree(PersistentRoot);
        UpdateTree(ActiveScene.Root);

        Tweens.Update();

        RunDestroys();
        if (_sceneToLoad != null) ApplySceneLoad();
        Input.EndFrame();
    }

    private bool SuspendedFrame(Node keeper)
    {
        if (keeper.IsDestroyed)
        {
            Resume();
            return false;
        }
        Pointer.Process(keeper);
        UpdateTree(keeper);
        for (int i = _runWhileSuspended.Count - 1; i >= 0; i--)
        {
            if (_runWhileSuspended[i].IsDestroyed) _runWhileSuspended.RemoveAt(i);
            else UpdateTree(_runWhileSuspended[i]);
        }
        Input.EndFrame();
        return true;
    }

    public void Render(IRenderer renderer) => SceneRenderer.Draw(this, renderer);

    /// <summary>Ends the run: destroys the scene and every persistent object, so their destroy hooks let go of shared state.</summary>
    public void Shutdown()
    {
        ActiveScene.Root.DestroyNow();
        for (int i = PersistentRoot.ChildCount - 1; i >= 0; i--) PersistentRoot.Children[i].DestroyNow();
        _treeDestroyed = true;
        RunDestroys();
        if (Current == this) Current = null;
    }

    private static void UpdateTree(Node node)
    {
        if (node.UpdatingInSubtree == 0 || !node.ActiveInHierarchy || node.IsDestroyed) return;
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && c.WantsUpdate) c.RunStartAndUpdate();
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i]);
    }

    private void RunDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (node, at) = _delayedDestroy[i];
            if (Time.Time + 1e-9 < at) continue;
            _delayedDestroy.RemoveAt(i);
            Destroy(node);
        }
        if (_pendingDestroy.Count == 0 && !_treeDestroyed) return;
        // Destroy hooks may ask for more destroys; those run in this same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var node = _pendingDestroy[i];
            node.DestroyPending = false;
            node.DestroyNow();
        }
        _pendingDestroy.Clear();
        _treeDestroyed = false;
        // One sweep for everything destroyed this frame (whole scenes included) drops the tweens linked to it.
        Tweens.KillDestroyedLinks();
    }

    private void ApplySceneLoad()
    {
        string name = _sceneToLoad!;
        _sceneToLoad = null;
        var old = ActiveScene;
        old.Root.DestroyNow();
        _treeDestroyed = true;
        RunDestroys();
        var scene = new Scene(name, this);
        ActiveScene = scene;
        try { _sceneBuilders[name](scene); }
        catch (Exception ex) { Log.Error($"building scene '{name}' failed", ex); }
        SceneLoaded?.Invoke(scene);
    }
}
