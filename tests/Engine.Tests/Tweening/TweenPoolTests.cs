/*
 * Checks that tweens are created, run and ended without garbage once the pools are filled. The
 * constructor prepares twelve nodes with faders, StartBurst starts a mixed load on them and
 * RunFrames plays it out at 60 frames a second. Three warm-up rounds come first, then forty rounds
 * are measured with the thread's allocation counter.
 */
using System.Numerics;
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

public class TweenPoolTests
{
    /// <summary>
    /// One shared delegate, so the test's own callbacks add nothing to the measured bytes.
    /// </summary>
    private static readonly Action Noop = static () => { };

    private readonly TweenRig _rig = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Fader> _faders = new();

    public TweenPoolTests()
    {
        for (int i = 0; i < 12; i++)
        {
            var node = _rig.NewNode();
            _nodes.Add(node);
            _faders.Add(node.AddComponent<Fader>());
        }
    }

    // Every kind of tween, a sequence, delayed calls and kills, the way a busy board uses them.
    private void StartBurst()
    {
        var tweens = _rig.Tweens;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            node.DOLocalMove(new Vector2(i, -i), 0.3f).SetEase(Ease.OutBack).SetLink(node);
            node.DOScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo).SetId(i);
            _faders[i].DOFade(0f, 0.4f).SetEase(Ease.Flash, 12, 0);
            tweens.DelayedCall(0.2f, Noop).SetId(-9933).SetLink(node);
        }
        _nodes[0].DOShakePosition(0.5f, 10f, 30);
        _nodes[1].DOPunchScale(new Vector2(0.3f, 0.3f), 0.4f);
        // With SetSpeedBased the 1800 is a speed: from a start of 0, 390 / 1800 is about 0.22 s.
        _nodes[2].DOLocalMoveY(-390f, 1800f).SetSpeedBased();
        tweens.Sequence()
            .Append(_nodes[3].DORotate(-5f, 0.1f))
            .Append(_nodes[3].DORotate(5f, 0.1f).SetLoops(4, LoopType.Yoyo))
            .Join(_nodes[4].DOLocalMoveX(3f, 0.2f))
            .AppendInterval(0.05f)
            .AppendCallback(Noop)
            .SetLoops(2, LoopType.Yoyo).SetId("shake");
        tweens.Kill(5, complete: true);
        tweens.KillTarget(_nodes[6]);
    }

    private void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) _rig.Step(1.0 / 60.0);
    }

    [Fact]
    public void Creating_running_and_finishing_tweens_allocates_nothing_once_warm()
    {
        for (int i = 0; i < 3; i++)
        {
            StartBurst();
            // The sequence lasts longest: (0.1 + 0.4 + 0.05) s played twice is 1.1 s, so 90 frames
            // (1.5 s) let the burst end before the next.
            RunFrames(90);
        }
        Assert.Equal(0, _rig.Tweens.ActiveCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 40; round++)
        {
            StartBurst();
            RunFrames(90);
        }
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.Equal(0, _rig.Tweens.ActiveCount);
    }
}
