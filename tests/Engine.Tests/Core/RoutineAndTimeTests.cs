/*
 * Covers routines, the clock's game and real time, callbacks posted from other threads, and world
 * positions. The routine tests start an iterator on a component from NewOwner, step the headless
 * host, and compare the frame numbers or times the iterator noted. The remaining tests need only a
 * host, or just loose nodes.
 */
using System.Collections;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Xunit;

namespace Numbloom.Engine.Tests.Core;

public class RoutineAndTimeTests
{
    /// <summary>
    /// Empty on purpose: a routine needs a component to own it, and this one adds no behaviour.
    /// </summary>
    private sealed class Host : Component { }

    private static (HeadlessHost host, Host owner) NewOwner()
    {
        var host = new HeadlessHost();
        host.Runtime.RegisterScene("S", _ => { });
        host.Runtime.LoadSceneImmediately("S");
        var owner = host.Runtime.ActiveScene.Root.CreateChild("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// Notes the frame number at each resume, so the list shows both how often and when the routine
    /// ran.
    /// </summary>
    private static IEnumerator Steps(List<long> frames, Runtime runtime)
    {
        frames.Add(runtime.Time.FrameCount);
        yield return null;
        frames.Add(runtime.Time.FrameCount);
        yield return null;
        frames.Add(runtime.Time.FrameCount);
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_then_one_step_per_frame()
    {
        var (host, owner) = NewOwner();
        var frames = new List<long>();
        long start = host.Runtime.Time.FrameCount;
        owner.StartRoutine(Steps(frames, host.Runtime));
        // The first entry is there before any Step, because StartRoutine runs the iterator up to
        // its first yield within the call.
        Assert.Equal(new[] { start }, frames);
        host.Step();
        host.Step();
        Assert.Equal(new[] { start, start + 1, start + 2 }, frames);
    }

    /// <summary>
    /// The wait comes in as a function so that it is created when the routine runs, not when the
    /// test sets it up.
    /// </summary>
    private static IEnumerator WaitThenMark(Func<Wait> wait, List<double> marks, Runtime runtime)
    {
        yield return wait();
        marks.Add(runtime.Time.RealTime);
    }

    /// <summary>
    /// At scale 0.5, one game second takes 1 / 0.5 = 2 real seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 1.0)] // game seconds at scale 1
    [InlineData(false, 0.5f, 2.0)] // game seconds at half speed take twice the real time
    [InlineData(true, 0.5f, 1.0)]  // real seconds ignore the time scale
    public void Waits_resume_after_their_time(bool realTime, float timeScale, double expectedRealSeconds)
    {
        var (host, owner) = NewOwner();
        host.Runtime.Time.TimeScale = timeScale;
        host.FrameSeconds = 0.01;
        var marks = new List<double>();
        double t0 = host.Runtime.Time.RealTime;
        owner.StartRoutine(WaitThenMark(() => realTime ? Wait.ForRealSeconds(1f) : Wait.ForSeconds(1f), marks, host.Runtime));
        // Stops two 0.01 s frames short of the expected time, then runs three more, which end one
        // frame past it. The range below allows about one frame either way, since a wait can end
        // only on a frame.
        host.Advance(expectedRealSeconds - 0.02);
        Assert.Empty(marks);
        host.Advance(0.03);
        Assert.Single(marks);
        Assert.InRange(marks[0] - t0, expectedRealSeconds - 0.011, expectedRealSeconds + 0.011);
    }

    /// <summary>
    /// Disabling drops the routine for good: enabling the node again doesn't resume it, and the
    /// runtime's routine count falls to 0.
    /// </summary>
    [Fact]
    public void Routine_stops_when_its_node_is_disabled()
    {
        var (host, owner) = NewOwner();
        var frames = new List<long>();
        owner.StartRoutine(Steps(frames, host.Runtime));
        owner.Node.SetActive(false);
        host.Step();
        owner.Node.SetActive(true);
        host.Step();
        Assert.Single(frames);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    /// <summary>
    /// After a long stall the game moves on by at most a third of a second, while the unscaled
    /// delta still reports the full 5 s.
    /// </summary>
    [Fact]
    public void Huge_step_is_clamped_in_game_time_but_not_in_real_time()
    {
        var host = new HeadlessHost();
        host.Step(5.0);
        Assert.Equal(5.0f, host.Runtime.Time.UnscaledDeltaTime, 3);
        Assert.Equal(1f / 3f, host.Runtime.Time.DeltaTime, 3);
    }

    [Fact]
    public void Dispatcher_runs_posted_callbacks_inside_the_frame()
    {
        var host = new HeadlessHost();
        int ran = 0;
        var worker = Task.Run(() => host.Runtime.Dispatcher.Post(() => ran++));
        // Waiting for the worker proves the post is complete, so the 0 below means the callback is
        // queued, not late.
        worker.Wait();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void World_position_follows_anchor_pivot_and_parent_transform()
    {
        var parent = new Node("p") { Size = new Vector2(200, 100), LocalPosition = new Vector2(10, 20), LocalScale = new Vector2(2, 2) };
        var child = new Node("c") { Anchor = new Vector2(1, 1), LocalPosition = new Vector2(-5, 0) };
        child.SetParent(parent);
        // Top-right corner of the parent (100, 50 from its centre), moved 5 left, scaled by 2, then offset.
        Assert.Equal(new Vector2(10 + 2 * 95, 20 + 2 * 50), child.WorldPosition);
        // Setting goes through the inverse of the parent's transform: the local position must
        // become (-100, -50) to cancel the anchor's offset.
        child.WorldPosition = new Vector2(10, 20);
        Assert.Equal(new Vector2(10, 20), child.WorldPosition);
    }
}
