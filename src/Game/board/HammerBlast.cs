/*
 * Plays a hammer strike in one timed sequence: the hammer grows, draws back, swings and calls
 * strike, which starts the effects and schedules finish. Finish reports completion to the caller
 * of doBlast. The node removes itself, so an instance serves one blast.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>The hammer booster: swings over the board, strikes and clears it.</summary>
public sealed class HammerBlast : Component
{
    public Node pivotPoint;
    public FadeGroup fadeGroup;
    public ParticleEffect blastFx;
    public ParticleEffect fxCash;
    public readonly List<ParticleEffect> listFxAffectedByGameSpeed = new();
    /// <summary>
    /// Read at the moment of the strike, so it may be set at any time before then.
    /// </summary>
    public Action? shakingCallback;
    private Action? _onComplete;

    /// <summary>Swings and strikes, then <paramref name="onComplete"/>; <paramref name="f"/> is the board's animation-speed factor.</summary>
    public void doBlast(Action onComplete, float f)
    {
        _onComplete = onComplete;
        SoundManager.instance?.playHammerOpening();
        // A factor of 0.5 halves the swing times and doubles the particle speed, keeping both in
        // step; f must be above zero.
        for (int i = 0; i < listFxAffectedByGameSpeed.Count; i++) listFxAffectedByGameSpeed[i].SimulationSpeed = 1f / f;
        var scale = pivotPoint.LocalScale;
        // The resting scale is saved first, since it is the target the hammer grows back to.
        pivotPoint.LocalScale = Vector2.Zero;
        Tweens.Sequence()
            .Append(pivotPoint.DOScale(scale, 0.3f * f).SetEase(Ease.OutBack))
            .AppendInterval(0.1f * f)
            .Append(pivotPoint.DORotate(-40f, 0.4f * f).SetEase(Ease.OutQuad))
            .AppendInterval(0.1f * f)
            .Append(pivotPoint.DORotate(40f, 0.2f * f).SetEase(Ease.InQuad))
            .AppendCallback(strike)
            .SetLink(Node);
        // At f = 1 the strike falls at 1.1 s and finish at 1.6 s, well before this removal.
        DestroyNode(3f);
    }

    private void strike()
    {
        shakingCallback?.Invoke();
        blastFx.Node.SetActive(true);
        blastFx.play(Color.FromRgb(0xFFF3B0), Color.FromRgb(0xFF8A3D));
        // Moved out of the hammer's node so the burst can outlast it, with its own removal two
        // seconds later.
        fxCash.Node.SetParent(Node.Parent);
        fxCash.Node.SetActive(true);
        fxCash.play(Color.FromRgb(0x7CFF8A), Color.FromRgb(0x1E8E3E));
        Runtime.Destroy(fxCash.Node, 2f);
        Haptics.blastHaptic(Haptics.HAMMER_BLAST_DURATION);
        SoundManager.instance?.playRainbowBlast();
        fadeGroup.DOFade(0f, 0.5f).SetDelay(0.1f).SetLink(Node);
        Tweens.DelayedCall(0.5f, finish).SetLink(Node);
    }

    private void finish()
    {
        SoundManager.instance?.playWinCash();
        _onComplete?.Invoke();
        _onComplete = null;
    }
}
