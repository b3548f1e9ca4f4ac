using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Tweening;

/// <summary>The rainbow blast: gathers over the board centre, spins up and clears the whole board.</summary>
public sealed class RainbowBlast : PooledBlast
{
    public Spinner iconRotation;
    public TrailEmitter fxTrail;
    public ParticleEffect fxBlast;
    public ParticleEffect fxCash;
    public ParticleMover moveParticleController;
    public readonly List<ParticleEffect> listFxAffectedByGameSpeed = new();
    public Action? shakingCallback;
    private Action? _onComplete;
    private float _factor = 1f;
    private float _restSpin, _restMoverSpeed;

    // Made once with the blast: every flight runs the same steps.
    private readonly Action _startTrail, _spinUp, _blast, _finish, _putCashAway;
    private readonly Func<float> _getSpin, _getMoverSpeed;
    private readonly Action<float> _setSpin, _setMoverSpeed;

    public RainbowBlast()
    {
        _startTrail = startTrail;
        _spinUp = spinUp;
        _blast = blast;
        _finish = finish;
        _putCashAway = putCashAway;
        _getSpin = spin;
        _setSpin = setSpin;
        _getMoverSpeed = moverSpeed;
        _setMoverSpeed = setMoverSpeed;
    }

    private void startTrail() => fxTrail.emitting = true;
    private float spin() => iconRotation.spinZ;
    private void setSpin(float value) => iconRotation.spinZ = value;
    private float moverSpeed() => moveParticleController.speed;
    private void setMoverSpeed(float value) => moveParticleController.speed = value;

    protected override void begin()
    {
        Tweens.DelayedCall(0.5f, _startTrail).SetTarget(this).SetLink(Node);
        iconRotation.spinZ = -90f;
    }

    /// <summary>Clears the board, then <paramref name="onComplete"/>; <paramref name="f"/> is the board's animation-speed factor.</summary>
    public void doBlast(Action onComplete, float f)
    {
        _onComplete = onComplete;
        _factor = f;
        SoundManager.instance?.playRainbowOpening();
        for (int i = 0; i < listFxAffectedByGameSpeed.Count; i++) listFxAffectedByGameSpeed[i].SimulationSpeed = 1f / f;
        Node.DOScale(2f, 0.3f * f).SetLink(Node);
        Node.DOLocalMove(new Vector2(0f, GameController.BOARD_LOCAL_POSY), 0.3f * f).SetLink(Node);
        Tweens.DelayedCall(0.4f, _spinUp).SetTarget(this).SetLink(Node);
        Tweens.DelayedCall(0.4f + 0.7f * f, _blast).SetTarget(this).SetLink(Node);
        Tweens.DelayedCall(0.4f + 1.2f * f, _finish).SetTarget(this).SetLink(Node);
        retireAfter(0.4f + 1.2f * f + 1f);
    }

    private void spinUp()
    {
        float f = _factor;
        fxCash.Node.SetParent(Node.Parent);
        Tweens.To(_getSpin, _setSpin, -2000f, 0.5f * f).SetTarget(this).SetLink(Node);
        Tweens.To(_getMoverSpeed, _setMoverSpeed, 200f, 0.5f * f).SetTarget(this).SetLink(Node);
    }

    private void blast()
    {
        fxTrail.emitting = false;
        iconRotation.Node.SetActive(false);
        moveParticleController.Node.SetActive(false);
        fxBlast.Node.SetActive(true);
        fxBlast.play(Color.FromRgb(0xFFFFFF), Color.FromRgb(0xFF5EC4));
        shakingCallback?.Invoke();
        fxCash.Node.WorldPosition = Node.WorldPosition;
        fxCash.Node.SetActive(true);
        fxCash.play(Color.FromRgb(0x7CFF8A), Color.FromRgb(0x1E8E3E));
        SoundManager.instance?.playRainbowBlast();
        Haptics.blastHaptic(3f * _factor);
        // The cash burst outlives the blast, so it has a call of its own.
        Tweens.DelayedCall(2f, _putCashAway).SetTarget(fxCash).SetLink(fxCash.Node);
    }

    // The spent cash burst hides where it is until the blast's next flight takes it home; a blast made outside
    // a pool is gone by now, and its burst goes too.
    private void putCashAway()
    {
        if (pool == null)
        {
            Runtime.Destroy(fxCash.Node);
            return;
        }
        fxCash.Node.SetActive(false);
    }

    private void finish()
    {
        SoundManager.instance?.playWinCash();
        _onComplete?.Invoke();
        _onComplete = null;
    }

    /// <summary>A second rainbow of the same move only flies to the centre and vanishes.</summary>
    public void vanishToCentre(float f)
    {
        Node.DOScale(2f, 0.3f * f).SetLink(Node);
        Node.DOLocalMove(new Vector2(0f, GameController.BOARD_LOCAL_POSY), 0.3f * f).SetLink(Node)
            .OnComplete(retireAction);
    }

    protected override void rememberState()
    {
        _restSpin = iconRotation.spinZ;
        _restMoverSpeed = moveParticleController.speed;
    }

    protected override void rewindState()
    {
        Tweens.KillTarget(fxCash);
        fxTrail.stop();
        iconRotation.spinZ = _restSpin;
        moveParticleController.speed = _restMoverSpeed;
        shakingCallback = null;
        _onComplete = null;
        _factor = 1f;
    }
}
