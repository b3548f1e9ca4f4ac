using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Tweening;

/// <summary>A suit's magic blast: waits over the board, then flies to a cell and strikes it.</summary>
public sealed class MagicBlast : PooledBlast
{
    public Node blastChild;
    public TrailEmitter trail;
    public ParticleEffect impactFx;
    public Color impactStart = Color.White, impactEnd = Color.White;
    private readonly Action _impact;

    public MagicBlast() => _impact = impact;

    // While it waits the orb breathes, so the player sees a strike is coming.
    protected override void begin() =>
        blastChild.DOScale(1.15f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(Node);

    /// <summary>Flies to <paramref name="position"/>; <paramref name="f"/> is the board's animation-speed factor.</summary>
    public void blastAtPosition(Vector2 position, float f)
    {
        float flight = 0.4f * f;
        Tweens.KillTarget(blastChild);
        blastChild.LocalScale = Vector2.One;
        trail.emitting = true;
        Node.DOScale(2f, 0.24f * f).SetLink(Node);
        Node.LocalRotation = GameRandom.Effects.Range(0f, 360f);
        blastChild.DOLocalMoveY(GameRandom.Effects.Range(100f, 200f), 0.2f * f).SetEase(Ease.OutQuad)
            .SetLoops(2, LoopType.Yoyo).SetLink(Node);
        Node.DOMove(position, flight).SetEase(Ease.InSine).SetLink(Node).OnComplete(_impact);
    }

    private void impact()
    {
        trail.emitting = false;
        blastChild.SetActive(false);
        impactFx.Node.SetActive(true);
        impactFx.play(impactStart, impactEnd);
        retireAfter(1f);
    }

    protected override void stopTweens()
    {
        base.stopTweens();
        Tweens.KillTarget(blastChild);
    }

    protected override void rewindState() => trail.stop();
}
