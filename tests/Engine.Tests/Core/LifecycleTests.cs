/*
 * Exercises the node and component life cycle: hook order, activation through the tree,
 * destruction, scene loads and the bookkeeping that decides which components get updated. Each
 * test builds a fresh headless scene with NewScene, hangs nodes and small recording components
 * under its root, then drives frames with Step or Advance and checks what the components recorded.
 * Hooks such as awake and enable run inside the call that triggers them, while start and update
 * wait for a frame. Destroys and scene loads requested through the runtime also take effect only
 * at the end of a frame, so the assertions before and after Step differ on purpose.
 */
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Xunit;

namespace Numbloom.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Records every hook as text in call order. Calls can be swapped for another probe's list,
    /// which gives one combined order across nodes, with Tag telling the probes apart. Set Tag
    /// before the node first activates, or awake and enable are recorded without it.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls = new();
        public string Tag = "";
        public bool ThrowInUpdate;
        protected override void Awake() => Calls.Add(Tag + "awake");
        protected override void OnEnable() => Calls.Add(Tag + "enable");
        protected override void Start() => Calls.Add(Tag + "start");
        protected internal override void Update()
        {
            // Recorded before the throw, so a failing update still counts as called.
            Calls.Add(Tag + "update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
        }
        protected override void OnDisable() => Calls.Add(Tag + "disable");
        protected override void OnDestroy() => Calls.Add(Tag + "destroy");
    }

    /// <summary>
    /// The scene is loaded immediately because LoadScene would wait for the end of a frame, and the
    /// callers need the root at once.
    /// </summary>
    private static (HeadlessHost host, Node root) NewScene()
    {
        var host = new HeadlessHost();
        host.Runtime.RegisterScene("S", _ => { });
        host.Runtime.LoadSceneImmediately("S");
        return (host, host.Runtime.ActiveScene.Root);
    }

    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Both ways of toggling, by node and by component, must stay free of garbage, as pooled nodes
    /// are shown and hidden during play. The child with its own counter makes each SetActive walk a
    /// subtree as well.
    /// </summary>
    [Fact]
    public void Showing_and_hiding_a_node_allocates_nothing()
    {
        var (host, root) = NewScene();
        var node = root.CreateChild("pooled");
        var counter = node.AddComponent<Counter>();
        node.CreateChild("child").AddComponent<Counter>();
        // Runs the pending starts now, so that their one-time cost stays out of the measurement.
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            node.SetActive(false);
            node.SetActive(true);
            counter.Enabled = false;
            counter.Enabled = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable from AddComponent, then two per round, one from SetActive and one from
        // Enabled: 1 + 100 * 2 = 201.
        Assert.Equal(201, counter.Enables);
    }

    private sealed class StartsOnly : Component
    {
        public int Starts;
        protected override void Start() => Starts++;
    }

    private abstract class Ticking : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    /// <summary>
    /// Declares no Update of its own, so the engine must find the one inherited from Ticking. A
    /// check that looked only at the concrete type would miss it.
    /// </summary>
    private sealed class InheritsTicking : Ticking { }

    [Fact]
    public void Start_and_an_inherited_update_run_when_the_component_itself_declares_no_update()
    {
        var (host, root) = NewScene();
        var node = root.CreateChild("a");
        var starts = node.AddComponent<StartsOnly>();
        var ticking = node.AddComponent<InheritsTicking>();
        host.Step();
        host.Step();
        Assert.Equal(1, starts.Starts);
        Assert.Equal(2, ticking.Ticks);
    }

    /// <summary>
    /// UpdatingInSubtree is a count kept per node, so moving or destroying a subtree must adjust it
    /// on every ancestor concerned. The test moves a ticking component between two branches, then
    /// destroys the branch that holds it.
    /// </summary>
    [Fact]
    public void Updates_follow_a_component_through_moves_and_stop_when_its_subtree_is_destroyed()
    {
        var (host, root) = NewScene();
        var artwork = root.CreateChild("artwork");
        artwork.CreateChild("frame").CreateChild("shine");
        var elsewhere = root.CreateChild("elsewhere");
        // Built apart from the tree, as templates are, then hung deep inside it.
        var loose = new Node("loose");
        var ticking = loose.AddComponent<InheritsTicking>();
        var starts = loose.CreateChild("inner").AddComponent<StartsOnly>();
        loose.SetParent(artwork.FindChild("frame")!.FindChild("shine"));
        host.Step();
        // Attached three levels down, both components get their first frame here: one update and
        // one start.
        Assert.Equal((1, 1), (ticking.Ticks, starts.Starts));
        // Started, the start-only component leaves nothing to call in its subtree.
        Assert.Equal(1, artwork.UpdatingInSubtree);

        loose.SetParent(elsewhere);
        host.Step();
        Assert.Equal(2, ticking.Ticks);
        // The move takes the single ticking component off the old branch's count and adds it to
        // the new one's.
        Assert.Equal((0, 1), (artwork.UpdatingInSubtree, elsewhere.UpdatingInSubtree));

        int beforeDestroy = root.UpdatingInSubtree;
        // Destroys land at the end of the frame, after its updates.
        host.Runtime.Destroy(elsewhere);
        host.Step();
        // The frame that carries out the destroy still updates first, which brings ticking to 3.
        // The late component then gets the only update of the following frame, hence (3, 1).
        Assert.Equal(beforeDestroy - 1, root.UpdatingInSubtree);
        var late = artwork.AddComponent<InheritsTicking>();
        host.Step();
        Assert.Equal((3, 1), (ticking.Ticks, late.Ticks));
    }

    [Fact]
    public void Hooks_fire_in_order_and_only_on_changes()
    {
        var (host, root) = NewScene();
        var node = root.CreateChild("a");
        var probe = node.AddComponent<Probe>();
        // No frame has run yet: awake and enable come from AddComponent itself on an active node.
        Assert.Equal(new[] { "awake", "enable" }, probe.Calls);

        host.Step();
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, probe.Calls);

        probe.Calls.Clear();
        node.SetActive(false);
        node.SetActive(false);
        host.Step();
        node.SetActive(true);
        probe.Enabled = true; // already enabled: nothing
        host.Step();
        // The second SetActive(false) adds nothing, the frame spent inactive brings no update, and
        // start isn't repeated after re-enabling.
        Assert.Equal(new[] { "disable", "enable", "update" }, probe.Calls);

        probe.Calls.Clear();
        host.Runtime.Destroy(node);
        Assert.Empty(probe.Calls); // deferred to the end of the frame
        host.Step();
        Assert.Equal(new[] { "update", "disable", "destroy" }, probe.Calls);
        Assert.True(node.IsDestroyed);
    }

    /// <summary>
    /// Activity is inherited: the child is active itself, but its parent isn't, so even awake is
    /// held back until the parent is shown.
    /// </summary>
    [Fact]
    public void Component_on_inactive_node_wakes_when_first_activated()
    {
        var (host, root) = NewScene();
        var parent = root.CreateChild("p");
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var probe = child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(probe.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, probe.Calls);
    }

    /// <summary>
    /// The hooks nest like brackets: a child can rely on its parent being enabled both when it
    /// wakes and when it is disabled.
    /// </summary>
    [Fact]
    public void Parents_activate_before_children_and_children_disable_first()
    {
        var (_, root) = NewScene();
        var parent = root.CreateChild("p");
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var pp = parent.AddComponent<Probe>(); pp.Tag = "p.";
        var cp = child.AddComponent<Probe>(); cp.Tag = "c.";
        // Both probes now write to one list. This works because nothing was recorded while the
        // parent was inactive.
        cp.Calls = pp.Calls;
        parent.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(new[] { "p.awake", "p.enable", "c.awake", "c.enable", "c.disable", "p.disable" }, pp.Calls);
    }

    /// <summary>
    /// The first advance stops at 0.45 s, short of the 0.5 s delay, and the second reaches 0.55 s.
    /// </summary>
    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        var (host, root) = NewScene();
        var node = root.CreateChild("a");
        host.Runtime.Destroy(node, 0.5f);
        host.Advance(0.45);
        Assert.False(node.IsDestroyed);
        host.Advance(0.1);
        Assert.True(node.IsDestroyed);
    }

    /// <summary>
    /// The bad probe is created first and throws in each frame, yet the good one must still get
    /// both updates. The logged text has to name the component type, the hook and the node, along
    /// with the exception's message.
    /// </summary>
    [Fact]
    public void Throwing_hook_is_logged_and_loop_goes_on()
    {
        var (host, root) = NewScene();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.AddSink(sink);
        try
        {
            var bad = root.CreateChild("bad").AddComponent<Probe>();
            bad.ThrowInUpdate = true;
            var good = root.CreateChild("good").AddComponent<Probe>();
            host.Step();
            host.Step();
            Assert.Equal(2, good.Calls.Count(c => c == "update"));
            // Log is shared by the whole process, so the sink is removed even when an assertion
            // fails; otherwise it would go on collecting messages from other tests.
            Assert.Contains(errors, e => e.Contains("Probe.Update on 'bad'") && e.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Scene_load_destroys_old_scene_and_keeps_persistent_objects()
    {
        var (host, root) = NewScene();
        var sceneProbe = root.CreateChild("scene").AddComponent<Probe>();
        var keep = new Node("keep");
        // Marked before the load is requested, so the node and its probe outlive the scene that
        // was active when they were made.
        host.Runtime.DontDestroyOnLoad(keep);
        var keptProbe = keep.AddComponent<Probe>();
        int builds = 0;
        host.Runtime.RegisterScene("T", s => { builds++; s.Root.CreateChild("fresh"); });
        host.Runtime.LoadScene("T");
        Assert.Equal("S", host.Runtime.ActiveScene.Name); // applied at the end of the frame
        host.Step();
        Assert.Equal("T", host.Runtime.ActiveScene.Name);
        // The builder runs when the load is applied, and just once, not at registration.
        Assert.Equal(1, builds);
        Assert.Contains("destroy", sceneProbe.Calls);
        Assert.DoesNotContain("destroy", keptProbe.Calls);
        Assert.NotNull(host.Runtime.ActiveScene.Root.FindChild("fresh"));
    }
}
