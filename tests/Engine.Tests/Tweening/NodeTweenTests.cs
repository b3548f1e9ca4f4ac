/*
 * Checks the tween shortcuts on nodes: moves, scale, rotation, fade, shake and punch. Each test
 * creates a tween, lets the rig advance time by hand with Step, and reads the node's property
 * between steps, so no real time passes. A tween takes its start value when it first runs and not
 * when it is created, and the shortcut test relies on that.
 */
using System.Numerics;
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

public class NodeTweenTests
{
    private readonly TweenRig _rig = new();

    /// <summary>
    /// Each name picks an arm of the switch in the test below. A new name needs its own arm, since
    /// an unknown one falls into the last arm and tests DOFade again.
    /// </summary>
    public static TheoryData<string> Shortcuts => new()
    {
        "DOLocalMove", "DOLocalMoveX", "DOLocalMoveY", "DOMove", "DOScale", "DOScaleVector", "DORotate", "DOFade",
    };

    // Each shortcut animates one number of the node from 10 to 30; the reader gives that number.
    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Shortcuts_animate_their_property_and_target_their_object(string shortcut)
    {
        var parent = _rig.NewNode("parent");
        // The parent's offset and scale make local and world positions differ, so a shortcut that
        // mixed them up would miss the expected numbers.
        parent.LocalPosition = new Vector2(100f, 200f);
        parent.LocalScale = new Vector2(2f, 2f);
        var node = parent.CreateChild("node");
        node.LocalPosition = new Vector2(10f, 10f);
        node.LocalScale = new Vector2(10f, 10f);
        node.LocalRotation = 10f;
        var fader = node.AddComponent<Fader>();
        fader.Alpha = 10f;
        // DOMove needs a world position of 10, and setting it changes the local position written
        // above.
        node.WorldPosition = new Vector2(10f, 10f);

        (Tween tween, Func<float> read, object target) = shortcut switch
        {
            "DOLocalMove" => (node.DOLocalMove(new Vector2(30f, 30f), 1f), () => node.LocalPosition.Y, node),
            "DOLocalMoveX" => (node.DOLocalMoveX(30f, 1f), () => node.PositionX, node),
            "DOLocalMoveY" => (node.DOLocalMoveY(30f, 1f), () => node.PositionY, node),
            "DOMove" => (node.DOMove(new Vector2(30f, 30f), 1f), () => node.WorldPosition.X, node),
            "DOScale" => (node.DOScale(30f, 1f), () => node.LocalScale.X, node),
            "DOScaleVector" => (node.DOScale(new Vector2(30f, 30f), 1f), () => node.LocalScale.Y, node),
            "DORotate" => (node.DORotate(30f, 1f), () => node.LocalRotation, node),
            _ => ((Tween, Func<float>, object))(fader.DOFade(30f, 1f), () => fader.Alpha, fader),
        };
        // The local moves need 10 as their local start, so it is set again here. This works after
        // the tween is created because the start is read at the first step.
        if (shortcut is "DOLocalMoveX" or "DOLocalMoveY" or "DOLocalMove") node.LocalPosition = new Vector2(10f, 10f);
        // With a linear ease, half the time gives the midpoint of 10 and 30, which is 20.
        tween.SetEase(Ease.Linear);

        Assert.True(_rig.Tweens.IsTweening(target));
        _rig.Step(0.5);
        Assert.Equal(20f, read(), 3);
        _rig.Step(0.5);
        Assert.Equal(30f, read(), 3);
        Assert.False(_rig.Tweens.IsTweening(target));
    }

    [Fact]
    public void Shake_moves_around_the_start_within_its_strength_and_comes_back()
    {
        var node = _rig.NewNode();
        node.LocalPosition = new Vector2(50f, -20f);
        node.DOShakePosition(1f, new Vector2(10f, 4f), vibrato: 30, randomness: 90);
        float farthest = 0f;
        // 50 steps of 0.02 s cover the full second of the shake.
        for (int i = 0; i < 50; i++)
        {
            _rig.Step(0.02);
            var offset = node.LocalPosition - new Vector2(50f, -20f);
            // Each axis has its own limit, 10 and 4; the extra 0.001 leaves room for float
            // rounding.
            Assert.InRange(MathF.Abs(offset.X), 0f, 10.001f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, 4.001f);
            farthest = MathF.Max(farthest, offset.Length());
        }
        // Without this check, a shake that never moved would pass the range checks.
        Assert.True(farthest > 3f, $"farthest {farthest}");
        Assert.Equal(new Vector2(50f, -20f), node.LocalPosition);
    }

    [Fact]
    public void Punch_swings_out_first_and_settles_on_the_start_scale()
    {
        var node = _rig.NewNode();
        node.DOPunchScale(new Vector2(0.5f, 0.5f), 1f, vibrato: 10, elasticity: 1f);
        float peak = 0f, lowest = 1f;
        // Steps of 1 ms are fine enough to catch the top of the first swing: start scale 1 plus
        // punch 0.5 gives 1.5, to two decimals.
        for (int i = 0; i < 1000; i++)
        {
            _rig.Step(0.001);
            peak = MathF.Max(peak, node.LocalScale.X);
            lowest = MathF.Min(lowest, node.LocalScale.X);
        }
        Assert.Equal(1.5f, peak, 2);
        Assert.True(lowest < 1f, $"lowest {lowest}"); // swung past the start
        Assert.Equal(Vector2.One, node.LocalScale);
    }

    [Fact]
    public void Relative_world_move_goes_by_an_offset_in_world_units()
    {
        var parent = _rig.NewNode("parent");
        // At half scale a world offset of 40 needs a local one of 80. Adding 40 in local units
        // would move the node by just 20 in the world.
        parent.LocalScale = new Vector2(0.5f, 0.5f);
        var node = parent.CreateChild("cell");
        var before = node.WorldPosition;
        node.DOMove(new Vector2(40f, -60f), 1f).SetRelative();
        _rig.Step(1.0);
        var moved = node.WorldPosition - before;
        Assert.Equal(40f, moved.X, 3);
        Assert.Equal(-60f, moved.Y, 3);
    }
}
