using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>Turns its node at a steady rate, degrees per second about the view axis.</summary>
public sealed class Spinner : Component
{
    public float spinZ;

    protected override void Update()
    {
        if (spinZ != 0f) Node.LocalRotation += spinZ * Time.DeltaTime;
    }
}

/// <summary>Sparkles circling their node; <see cref="speed"/> is how fast they are pulled round and in.</summary>
public sealed class ParticleMover : Component
{
    public float speed = 40f;
    public readonly List<Node> particles = new();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i].LocalPosition;
            float angle = speed * dt * 0.02f;
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            var turned = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
            float radius = turned.Length();
            float target = MathF.Max(20f, 160f - speed * 0.5f);
            if (radius > 0.01f) turned *= 1f + (target - radius) / radius * MathF.Min(1f, dt * 3f);
            particles[i].LocalPosition = turned;
        }
    }
}

/// <summary>Emits a small burst every so often while it is on: a trail behind a flying effect.</summary>
public sealed class TrailEmitter : Component
{
    public ParticleEffect? burst;
    public Color startColor = Color.White, endColor = Color.White;
    public float interval = 0.06f;
    public bool emitting;
    private float _wait;

    protected override void Update()
    {
        if (!emitting || burst == null) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _wait = interval;
        burst.Node.WorldPosition = Node.WorldPosition;
        burst.play(startColor, endColor);
    }

    /// <summary>Off, and the next emission comes at once when it is turned on again, as on a new trail.</summary>
    public void stop()
    {
        emitting = false;
        _wait = 0f;
    }
}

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

/// <summary>The hammer booster: swings over the board, strikes and clears it.</summary>
public sealed class HammerBlast : Component
{
    public Node pivotPoint;
    public FadeGroup fadeGroup;
    public ParticleEffect blastFx;
    public ParticleEffect fxCash;
    public readonly List<ParticleEffect> listFxAffectedByGameSpeed = new();
    public Action? shakingCallback;
    private Action? _onComplete;

    /// <summary>Swings and strikes, then <paramref name="onComplete"/>; <paramref name="f"/> is the board's animation-speed factor.</summary>
    public void doBlast(Action onComplete, float f)
    {
        _onComplete = onComplete;
        SoundManager.instance?.playHammerOpening();
        for (int i = 0; i < listFxAffectedByGameSpeed.Count; i++) listFxAffectedByGameSpeed[i].SimulationSpeed = 1f / f;
        var scale = pivotPoint.LocalScale;
        pivotPoint.LocalScale = Vector2.Zero;
        Tweens.Sequence()
            .Append(pivotPoint.DOScale(scale, 0.3f * f).SetEase(Ease.OutBack))
            .AppendInterval(0.1f * f)
            .Append(pivotPoint.DORotate(-40f, 0.4f * f).SetEase(Ease.OutQuad))
            .AppendInterval(0.1f * f)
            .Append(pivotPoint.DORotate(40f, 0.2f * f).SetEase(Ease.InQuad))
            .AppendCallback(strike)
            .SetLink(Node);
        DestroyNode(3f);
    }

    private void strike()
    {
        shakingCallback?.Invoke();
        blastFx.Node.SetActive(true);
        blastFx.play(Color.FromRgb(0xFFF3B0), Color.FromRgb(0xFF8A3D));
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
