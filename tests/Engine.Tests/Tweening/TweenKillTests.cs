/*
 * Checks the ways a tween can end before its time: killed by id, target or handle, completed by
 * hand, or taken down with its linked node or scene. Each test starts tweens on the rig, moves the
 * manual clock with Step, ends them and then looks at values, callbacks and the active count.
 * Several step once more afterwards, because a tween that was still running would show itself by
 * moving its value again.
 */
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

public class TweenKillTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no clock or tween carries over from one to
    /// the next.
    /// </summary>
    private readonly TweenRig _rig = new();

    [Theory]
    [InlineData("int id", false)]
    [InlineData("int id", true)]
    [InlineData("string id", false)]
    [InlineData("string id", true)]
    [InlineData("target", false)]
    [InlineData("target", true)]
    [InlineData("handle", false)]
    [InlineData("handle", true)]
    public void Kill_stops_the_tween_and_complete_jumps_to_the_end(string by, bool complete)
    {
        var box = new FloatBox();
        var target = new object();
        int completed = 0, killed = 0;
        var tween = _rig.Linear(box, 10f, 1f).SetId(7).SetTarget(target)
            .OnComplete(() => completed++).OnKill(() => killed++);
        if (by == "string id") tween.SetId("score");
        var handle = tween.Handle;
        // Half of the 1 s brings the value to 5, which tells a plain kill (stays at 5) from a
        // completing one (jumps to 10).
        _rig.Step(0.5);

        switch (by)
        {
            case "int id": Assert.Equal(1, _rig.Tweens.Kill(7, complete)); break;
            case "string id": Assert.Equal(1, _rig.Tweens.Kill("score", complete)); break;
            case "target": Assert.Equal(1, _rig.Tweens.KillTarget(target, complete)); break;
            default: handle.Kill(complete); break;
        }

        Assert.Equal(complete ? 10f : 5f, box.Value, 4);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);
        Assert.False(handle.IsActive);
        Assert.Equal(0, _rig.Tweens.ActiveCount);
        // A tween still alive would reach 10 in this step, so a value that stays at 5 shows the
        // kill held.
        _rig.Step(0.5);
        Assert.Equal(complete ? 10f : 5f, box.Value, 4);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_and_ends()
    {
        var node = _rig.NewNode();
        node.PositionX = 4f;
        bool started = false;
        var tween = node.DOLocalMoveX(6f, 1f).SetRelative().SetDelay(2f).OnStart(() => started = true);
        // No frame has run and 2 s of delay remain, so Complete itself has to read the start of 4,
        // raise OnStart and land on 4 + 6 = 10.
        tween.Complete();
        Assert.True(started);
        Assert.Equal(10f, node.PositionX);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Stale_handle_never_touches_the_recycled_tween()
    {
        var first = _rig.Linear(new FloatBox(), 1f, 1f);
        var stale = first.Handle;
        first.Kill();
        _rig.Step(0.1); // the manager lets go of the dead tween

        var box = new FloatBox();
        var second = _rig.Linear(box, 10f, 1f);
        Assert.Same(first, second); // pooled
        Assert.False(stale.IsActive);
        // Both handles were taken from the same pooled object, so a handle must tell one use of it
        // from the next. If the old one still worked, the box would stand at 10 instead of 5 after
        // the step below.
        stale.Kill(complete: true);
        Assert.True(second.IsActive);
        Assert.True(second.Handle.IsActive);
        _rig.Step(0.5);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Killing_a_finished_tween_does_nothing()
    {
        int completed = 0;
        var tween = _rig.Linear(new FloatBox(), 1f, 0.5f).OnComplete(() => completed++);
        var handle = tween.Handle;
        // Runs past the 0.5 s duration, so the tween has completed by itself before the handle
        // asks for completion again.
        _rig.Step(1.0);
        handle.Kill(true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completing_itself_from_its_own_callback_completes_once()
    {
        var box = new FloatBox();
        int completed = 0;
        _rig.Linear(box, 10f, 1f).SetId(3)
            .OnUpdate(() => _rig.Tweens.Kill(3, complete: true))
            .OnComplete(() => completed++);
        // The update at 2.5 kills with completion from inside the tween's own callback. The value
        // must still jump to 10, and the step already under way must not complete it a second
        // time.
        _rig.Step(0.25);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(0, _rig.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(true)]  // the linked node itself
    [InlineData(false)] // an ancestor of it
    public void Linked_tween_dies_without_completing_when_its_node_is_destroyed(bool destroyLinkedNode)
    {
        var parent = _rig.NewNode("parent");
        var child = parent.CreateChild("child");
        bool completed = false, killed = false, called = false;
        child.DOLocalMoveX(100f, 1f).SetLink(child).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        // Due at 0.5 s, after the node is gone at 0.3 s, so only the link keeps it from firing.
        _rig.Tweens.DelayedCall(0.5f, () => called = true).SetLink(child);
        _rig.Step(0.25);

        _rig.Runtime.Destroy(destroyLinkedNode ? child : parent);
        _rig.Step(0.05); // destroyed at the end of this frame
        Assert.True(killed);
        Assert.Equal(0, _rig.Tweens.ActiveCount);
        _rig.Step(1.0);
        Assert.False(completed);
        Assert.False(called);
        // The tween still moves in the frame that destroys the node: 0.25 + 0.05 = 0.3 s of a
        // 100-unit move gives 30, and the later 1 s adds nothing.
        Assert.Equal(30f, child.PositionX, 3);
    }

    [Fact]
    public void Scene_load_kills_tweens_linked_to_the_old_scene_only()
    {
        _rig.Runtime.RegisterScene("Next", _ => { });
        var sceneNode = _rig.NewNode();
        var kept = new Node("kept");
        _rig.Runtime.DontDestroyOnLoad(kept);
        var inScene = sceneNode.DOScale(2f, 1f).SetLink(sceneNode);
        var persistent = kept.DOScale(2f, 1f).SetLink(kept);
        _rig.Runtime.LoadScene("Next");
        _rig.Step(0.1);
        // Only 0.1 s of the 1 s tween has passed, so being inactive here means it was killed, not
        // finished.
        Assert.False(inScene.IsActive);
        Assert.True(persistent.IsActive);
    }
}
