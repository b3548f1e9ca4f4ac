/*
 * Checks how a Sequence places tweens, intervals and callbacks on one timeline and then plays them
 * as a single tween. Tests build a sequence from linear tweens on FloatBox values or a node,
 * advance time through the rig with Run or Step, and compare the values and the callbacks logged
 * so far. Items must be added before the first step, because a started sequence refuses them. Once
 * nested, a tween is driven and killed through its sequence.
 */
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenRig _rig = new();

    // a: 0..1, b joins a: 0..0.5, interval to 1.5, c: 1.5..2.5, d inserted: 0.25..0.75, "mid" at 1, "end" at 2.5.
    private (FloatBox a, FloatBox b, FloatBox c, FloatBox d, List<string> log, Sequence seq) BuildLayout()
    {
        FloatBox a = new(), b = new(), c = new(), d = new();
        var log = new List<string>();
        // The "mid" callback is added after "end" but lies earlier, so the log shows whether items
        // run by time or by the order they were added.
        var seq = _rig.Tweens.Sequence()
            .Append(_rig.Linear(a, 1f, 1f).OnStart(() => log.Add("a")))
            .Join(_rig.Linear(b, 1f, 0.5f).OnStart(() => log.Add("b")))
            .AppendInterval(0.5f)
            .Append(_rig.Linear(c, 1f, 1f).OnStart(() => log.Add("c")))
            .Insert(0.25f, _rig.Linear(d, 1f, 0.5f).OnStart(() => log.Add("d")))
            .AppendCallback(() => log.Add("end"))
            .InsertCallback(1f, () => log.Add("mid"));
        return (a, b, c, d, log, seq);
    }

    /// <summary>
    /// At 0.5 s d has run 0.25 of its 0.5 s, so it reads 0.5. At 1.25 s the timeline is inside the
    /// interval and c has not begun; at 2.0 s c is halfway.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.25f, 0.5f, 0f, 0f)]
    [InlineData(0.5, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(1.25, 1f, 1f, 0f, 1f)]
    [InlineData(2.0, 1f, 1f, 0.5f, 1f)]
    public void Append_join_and_insert_place_tweens_on_one_timeline(double at, float a, float b, float c, float d)
    {
        var layout = BuildLayout();
        Assert.Equal(2.5f, layout.seq.Duration, 4);
        _rig.Run(at);
        Assert.Equal(a, layout.a.Value, 3);
        Assert.Equal(b, layout.b.Value, 3);
        Assert.Equal(c, layout.c.Value, 3);
        Assert.Equal(d, layout.d.Value, 3);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(10.0)] // one frame past everything: the same order, each callback once
    public void Starts_and_callbacks_come_in_timeline_order_once(double frame)
    {
        var layout = BuildLayout();
        bool completed = false;
        layout.seq.OnComplete(() => completed = true);
        // Runs at least 3 s, past the end at 2.5 s; with the 10 s frame it is a single step.
        _rig.Run(3.0 < frame ? frame : 3.0, frame);
        // a and b both start at 0 and keep the order in which they were added. The rest follow by
        // time: d at 0.25, mid at 1, c at 1.5, end at 2.5.
        Assert.Equal(new[] { "a", "b", "d", "mid", "c", "end" }, layout.log);
        Assert.True(completed);
        Assert.Equal(1f, layout.c.Value);
        Assert.Equal(0, _rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Prepend_moves_everything_later()
    {
        FloatBox a = new(), b = new();
        var seq = _rig.Tweens.Sequence()
            .Append(_rig.Linear(a, 1f, 1f))
            .Prepend(_rig.Linear(b, 1f, 0.5f))
            .PrependInterval(0.25f);
        // Prepending b moves a to 0.5..1.5, and the interval then moves b to 0.25..0.75 and a to
        // 0.75..1.75. So at 0.5 s b is halfway, and at 1.25 s a is.
        Assert.Equal(1.75f, seq.Duration, 4);
        _rig.Run(0.5);
        Assert.Equal(0.5f, b.Value, 3);
        Assert.Equal(0f, a.Value);
        _rig.Run(0.75);
        Assert.Equal(0.5f, a.Value, 3);
    }

    [Fact]
    public void Nested_tween_delay_becomes_its_place_and_callback_at_zero_fires_first()
    {
        var log = new List<string>();
        var box = new FloatBox();
        // The delay puts the tween at 0.5..1.5 on the timeline. It is therefore halfway at 1.0 s
        // and over by 1.6 s.
        _rig.Tweens.Sequence()
            .Append(_rig.Linear(box, 1f, 1f).SetDelay(0.5f).OnStart(() => log.Add("tween")))
            .InsertCallback(0f, () => log.Add("zero"))
            .AppendCallback(() => log.Add("end"));
        _rig.Step(0.05);
        Assert.Equal(new[] { "zero" }, log);
        _rig.Run(0.95);
        Assert.Equal(0.5f, box.Value, 3);
        _rig.Run(0.6);
        Assert.Equal(new[] { "zero", "tween", "end" }, log);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25, 2.5f)]
    [InlineData(LoopType.Restart, 2.0, 10f)]
    [InlineData(LoopType.Yoyo, 3.0, 10f)]  // 1 s into the way back: the second tween has rewound
    [InlineData(LoopType.Yoyo, 3.5, 5f)]
    [InlineData(LoopType.Yoyo, 4.0, 0f)]
    public void Sequence_loops_restart_or_play_back(LoopType type, double at, float expected)
    {
        // Restart: one tween 0 -> 10 over 1 s, callback at 0.5, two loops.
        // Yoyo: 0 -> 10 then 10 -> 20 (each 1 s), callback at 1.5, two loops: passed going and coming back.
        var box = new FloatBox();
        int calls = 0;
        var seq = _rig.Tweens.Sequence().Append(_rig.Linear(box, 10f, 1f));
        if (type == LoopType.Yoyo) seq.Append(_rig.Linear(box, 20f, 1f)).InsertCallback(1.5f, () => calls++);
        else seq.InsertCallback(0.5f, () => calls++);
        seq.SetLoops(2, type);
        _rig.Run(at);
        Assert.Equal(expected, box.Value, 3);
        // The extra 5 s run past the end, so the count is final: Restart meets its callback at 0.5
        // and 1.5 s, Yoyo at 1.5 s going and 2.5 s coming back.
        _rig.Run(5.0);
        Assert.Equal(2, calls);
    }

    // The hint shake: to -5 (0.1 s), to +5 and back six times (0.6 s), then to 0 (0.1 s).
    [Theory]
    [InlineData(0.05, -2.5f)]
    [InlineData(0.15, 0f)]
    [InlineData(0.2, 5f)]
    [InlineData(0.25, 0f)]
    [InlineData(0.7, -5f)]
    [InlineData(0.75, -2.5f)]
    [InlineData(0.8, 0f)]
    public void Nested_yoyo_tweens_read_their_start_when_reached(double at, float rotation)
    {
        var node = _rig.NewNode();
        // The second tween must start from the -5 left by the first. If it had read the rotation
        // when it was created, 0, it would show 2.5 at 0.15 s and not 0. Six yoyo loops are an
        // even number, so it ends at -5 again, and the last tween goes from there to 0.
        var seq = _rig.Tweens.Sequence()
            .Append(node.DORotate(-5f, 0.1f).SetEase(Ease.Linear))
            .Append(node.DORotate(5f, 0.1f).SetEase(Ease.Linear).SetLoops(6, LoopType.Yoyo))
            .Append(node.DORotate(0f, 0.1f).SetEase(Ease.Linear));
        seq.SetId(-9933).SetLink(node);
        // 0.1 + 6 x 0.1 + 0.1 s: the loops of a nested tween count in the length of the sequence.
        Assert.Equal(0.8f, seq.Duration, 4);
        _rig.Run(at, 0.05);
        Assert.Equal(rotation, node.LocalRotation, 3);
    }

    [Fact]
    public void Nested_tweens_belong_to_the_sequence()
    {
        var box = new FloatBox();
        bool nestedKilled = false;
        var nested = _rig.Linear(box, 10f, 1f).SetId(5).OnKill(() => nestedKilled = true);
        // The handle is taken now so that the test can ask later whether the nested tween is still
        // alive.
        var nestedHandle = nested.Handle;
        var seq = _rig.Tweens.Sequence().Append(nested);
        seq.SetId(6);

        // Nesting takes the tween out of the manager's own count and out of lookups by id, so id 5
        // finds nothing to kill.
        Assert.Equal(1, _rig.Tweens.ActiveCount);
        Assert.False(_rig.Tweens.IsTweening(5));
        Assert.Equal(0, _rig.Tweens.Kill(5));
        // A direct Kill on a nested tween has no effect: the box still moves in the next step.
        nested.Kill();
        _rig.Step(0.5);
        Assert.Equal(5f, box.Value, 3); // played once, by the sequence only
        Assert.True(nestedHandle.IsActive);

        // Kill returns how many it matched, which is the sequence alone, but the nested tween ends
        // with it and its OnKill runs.
        Assert.Equal(1, _rig.Tweens.Kill(6));
        Assert.True(nestedKilled);
        Assert.False(nestedHandle.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_ends_every_tween_and_passes_its_callbacks()
    {
        FloatBox a = new(), b = new();
        int calls = 0;
        var seq = _rig.Tweens.Sequence()
            .Append(_rig.Linear(a, 1f, 1f))
            .AppendCallback(() => calls++)
            .Append(_rig.Linear(b, 2f, 1f));
        _rig.Step(0.5);
        // At 0.5 s a is halfway, the callback has not been reached and b has not begun. Completing
        // must bring both boxes to their end values and run the callback once.
        seq.Kill(complete: true);
        Assert.Equal(1f, a.Value);
        Assert.Equal(2f, b.Value);
        Assert.Equal(1, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Started_sequence_ignores_new_items()
    {
        var box = new FloatBox();
        var seq = _rig.Tweens.Sequence().Append(_rig.Linear(box, 1f, 1f));
        // This step starts the sequence and so closes it to new items.
        _rig.Step(0.1);
        var late = _rig.Linear(new FloatBox(), 1f, 1f);
        seq.Append(late);
        // Still 1 and not 2, so the refused tween added nothing to the length.
        Assert.Equal(1f, seq.Duration);
        Assert.True(late.IsActive); // refused, it runs on its own
        Assert.Equal(2, _rig.Tweens.ActiveCount);
    }
}
