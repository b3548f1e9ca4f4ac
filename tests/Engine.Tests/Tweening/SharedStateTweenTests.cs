/*
 * Checks the static Tweens calls and the seeded shake, both of which work through state shared by
 * the whole process. The collection switches parallel running off, so no other test can change the
 * current runtime or reseed the random source midway. Each test builds a TweenRig before it starts
 * a tween, because the static calls and the rig's steps must meet on the same runtime.
 */
using System.Numerics;
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

/// <summary>Tests that lean on process-wide state (the current runtime, the game's random source) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class SharedStateCollection
{
    public const string Name = "process-wide tween state";
}

[Collection(SharedStateCollection.Name)]
public class SharedStateTweenTests
{
    [Fact]
    public void Facade_drives_the_current_runtime()
    {
        var rig = new TweenRig();
        var box = new FloatBox();
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetId(42);
        var point = Vector2.Zero;
        Tweens.To(() => point, v => point = v, new Vector2(4f, 8f), 1f).SetEase(Ease.Linear).SetId("point");
        int calls = 0;
        Tweens.DelayedCall(0.25f, () => calls++).SetId(42);
        var seq = Tweens.Sequence();
        // The empty sequence is the fourth active tween and the reason IsTweening(box) holds
        // before the first step.
        seq.SetTarget(box);

        Assert.Equal(4, Tweens.ActiveCount);
        Assert.True(Tweens.IsTweening(42));
        Assert.True(Tweens.IsTweening((object)"point"));
        Assert.True(Tweens.IsTweening(box));
        rig.Step(0.5);
        Assert.Equal(5f, box.Value, 4);
        Assert.Equal(new Vector2(2f, 4f), point);
        Assert.Equal(1, calls);
        // Two tweens were given id 42, but the delayed call ended at 0.25 s, so one is left to
        // count.
        Assert.Equal(1, Tweens.Kill(42, complete: true));
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, Tweens.Kill("point"));
        Assert.Equal(0, Tweens.KillTarget(box)); // the empty sequence already finished
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Shake_replays_the_same_way_from_the_same_seed()
    {
        Assert.Equal(ShakeTrace(1234), ShakeTrace(1234));
        Assert.NotEqual(ShakeTrace(1234), ShakeTrace(99));
    }

    private static List<Vector2> ShakeTrace(int seed)
    {
        GameRandom.Reseed(seed);
        var rig = new TweenRig();
        var node = rig.NewNode();
        node.DOShakePosition(1f, 10f, vibrato: 30, randomness: 90, fadeOut: true);
        var trace = new List<Vector2>();
        // Twenty steps of 0.05 s cover the whole 1 s shake, so the full path is compared.
        for (int i = 0; i < 20; i++)
        {
            rig.Step(0.05);
            trace.Add(node.LocalPosition);
        }
        GameRandom.Reseed(null);
        return trace;
    }
}
