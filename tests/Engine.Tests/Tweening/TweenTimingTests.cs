/*
 * Checks when a tween starts, moves, loops, calls back and ends, on a clock that advances only
 * through the rig. Steps are not clamped, so one call can jump to any moment, even across several
 * loops. Many tests use a linear tween from 0 to 10 over 1 s, whose value is simply ten times its
 * elapsed seconds. Delays, pauses and time scale are then checked by the time they take away from
 * that.
 */
using System.Numerics;
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

public class TweenTimingTests
{
    private readonly TweenRig _rig = new();

    [Fact]
    public void Linear_tween_is_halfway_at_half_its_duration_and_ends_exactly()
    {
        var box = new FloatBox();
        var tween = _rig.Linear(box, 10f, 1f);
        _rig.Step(0.5);
        Assert.Equal(5f, box.Value, 4);
        Assert.Equal(0.5f, tween.Elapsed, 4);
        // Goes 0.25 s past the end. The value must stop on the target itself, which is why it is
        // compared without a tolerance.
        _rig.Step(0.75);
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _rig.Tweens.ActiveCount);
    }

    private sealed class StartsTweenInUpdate : Component
    {
        public FloatBox Box = new();
        protected internal override void Update()
        {
            // Limited to the first frame, so one tween is made, in the middle of the rig's first
            // step.
            if (Time.FrameCount == 1) Runtime.Tweens.To(() => Box.Value, v => Box.Value = v, 10f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var maker = _rig.NewNode().AddComponent<StartsTweenInUpdate>();
        // If the new tween took part in the frame that made it, this step would already bring the
        // box to 5.
        _rig.Step(0.5);
        Assert.Equal(0f, maker.Box.Value);
        _rig.Step(0.25);
        Assert.Equal(2.5f, maker.Box.Value, 4);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        var box = new FloatBox();
        int starts = 0;
        _rig.Linear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => starts++);
        _rig.Step(0.25);
        Assert.Equal(0, starts);
        // Changed while the tween still waits. A start read at the end of the delay gives 4 + (10
        // - 4) / 2 = 7; one read at creation would give 5.
        box.Value = 4f;
        _rig.Step(0.75); // 0.25 s of delay left, then half the tween
        Assert.Equal(1, starts);
        Assert.Equal(7f, box.Value, 4);
    }

    /// <summary>
    /// Each row jumps to its time in one step, so whole loops pass within a frame. At 1.25 s the
    /// second loop is a quarter through: Restart gives 2.5, while Yoyo is on its way back from 10
    /// and gives 7.5. At 3.5 s three loops are over, so the value rests at 10 and the tween is
    /// inactive. A count of -1 goes on without end; at 101.25 s, 101 loops are done and the next
    /// one runs backwards, giving 7.5 again.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 1.25, 2.5f, true)]
    [InlineData(3, LoopType.Restart, 2.5, 5f, true)]
    [InlineData(3, LoopType.Restart, 3.5, 10f, false)]
    [InlineData(3, LoopType.Yoyo, 1.25, 7.5f, true)]
    [InlineData(3, LoopType.Yoyo, 2.5, 5f, true)]
    [InlineData(2, LoopType.Yoyo, 2.0, 0f, false)] // an even number of yoyo loops ends back at the start
    [InlineData(-1, LoopType.Yoyo, 101.25, 7.5f, true)]
    [InlineData(-1, LoopType.Restart, 100.5, 5f, true)]
    public void Loops_restart_or_come_back(int loops, LoopType type, double at, float expected, bool stillActive)
    {
        var box = new FloatBox();
        var tween = _rig.Linear(box, 10f, 1f).SetLoops(loops, type);
        _rig.Step(at);
        Assert.Equal(expected, box.Value, 3);
        Assert.Equal(stillActive, tween.IsActive);
    }

    [Fact]
    public void Callbacks_come_in_life_order()
    {
        var log = new List<string>();
        var box = new FloatBox();
        _rig.Linear(box, 1f, 1f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        _rig.Step(0.5);
        _rig.Step(0.5);
        // The second step ends the tween with an update, then complete, then kill. This third one
        // must add nothing to the log.
        _rig.Step(0.5);
        Assert.Equal(new[] { "start", "update", "update", "complete", "kill" }, log);
    }

    [Fact]
    public void Speed_based_duration_comes_from_the_distance_at_start()
    {
        var node = _rig.NewNode();
        node.LocalPosition = new Vector2(0f, 300f);
        var tween = node.DOLocalMoveY(-100f, 200f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f);
        _rig.Step(0.25);
        node.PositionY = 100f; // moved before the delay ends: 200 units to go at 200 per second
        // The delay takes 0.25 s of this step and the tween 0.5 s, so it is halfway from 100 to
        // -100, at 0. With the distance read at creation, 400 units would have made the duration 2
        // s.
        _rig.Step(0.75);
        Assert.Equal(1f, tween.Duration, 4);
        Assert.Equal(0f, node.PositionY, 3);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start_value()
    {
        var node = _rig.NewNode();
        node.LocalPosition = new Vector2(10f, 20f);
        var box = new FloatBox { Value = 3f };
        // No ease is set, which does not matter here because only the end is checked: 10 + 5 and
        // 20 - 5.
        node.DOLocalMove(new Vector2(5f, -5f), 1f).SetRelative();
        _rig.Linear(box, 2f, 1f).SetRelative();
        _rig.Step(1.0);
        Assert.Equal(new Vector2(15f, 15f), node.LocalPosition);
        Assert.Equal(5f, box.Value);
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 5f, true)]
    public void Real_time_ignores_the_time_scale(bool realTime, float expected, bool callFired)
    {
        // Scaled time stands still at 0, so whatever moves in this test must be counting real
        // seconds: 0.5 s brings the box to 5 and is past the 0.4 s call.
        _rig.Runtime.Time.TimeScale = 0f;
        var box = new FloatBox();
        bool fired = false;
        _rig.Linear(box, 10f, 1f).SetUpdate(realTime);
        _rig.Tweens.DelayedCall(0.4f, () => fired = true, ignoreTimeScale: realTime);
        _rig.Step(0.5);
        Assert.Equal(expected, box.Value, 4);
        Assert.Equal(callFired, fired);
    }

    [Fact]
    public void Repeating_delayed_call_fires_once_per_loop_until_killed_by_id()
    {
        int calls = 0;
        _rig.Tweens.DelayedCall(1f, () => calls++).SetLoops(-1).SetId(-9843);
        // Stops halfway between the third and fourth call, so rounding in the summed 0.1 s steps
        // cannot change the count.
        _rig.Run(3.5, 0.1);
        Assert.Equal(3, calls);
        Assert.True(_rig.Tweens.IsTweening(-9843));
        Assert.Equal(1, _rig.Tweens.Kill(-9843));
        // A call that had survived the kill would fire at 4 s and 5 s in this stretch.
        _rig.Run(2.0, 0.1);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Paused_tween_holds_until_played()
    {
        var box = new FloatBox();
        var tween = _rig.Linear(box, 10f, 1f);
        _rig.Step(0.25);
        tween.Pause();
        // Paused time must not count: 0.25 s before and 0.25 s after give 5, while counting this
        // step would end the tween at 10.
        _rig.Step(0.5);
        Assert.Equal(2.5f, box.Value, 4);
        Assert.False(tween.IsPlaying);
        tween.Play();
        _rig.Step(0.25);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_the_manager_goes_on()
    {
        var errors = new List<string>();
        // The log is static, so messages from tests running at the same time can arrive here too,
        // perhaps on other threads; hence the filter and the lock. The sink is removed in the
        // finally block so that it does not outlive the test.
        Action<LogLevel, string> sink = (level, text) =>
        {
            if (level == LogLevel.Error && text.StartsWith("tween")) lock (errors) errors.Add(text);
        };
        Log.AddSink(sink);
        try
        {
            var box = new FloatBox();
            var other = new FloatBox();
            bool completed = false;
            _rig.Linear(box, 10f, 1f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
            // A throwing setter ends its tween, unlike the throwing callback above, whose tween
            // still runs on to completion.
            _rig.Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
            // Added after the two that throw, so reaching 10 shows that their exceptions do not
            // cut the update short for others.
            _rig.Linear(other, 10f, 1f);
            _rig.Step(0.5);
            _rig.Step(0.5);
            Assert.True(completed);
            Assert.Equal(10f, other.Value);
            Assert.Equal(0, _rig.Tweens.ActiveCount); // the one with the bad setter was ended
            // The " at " looks for a stack trace in the logged text, not just the message.
            Assert.Contains(errors, e => e.Contains("boom") && e.Contains(" at "));
            Assert.Contains(errors, e => e.Contains("bad setter"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
