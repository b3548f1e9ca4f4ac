using System.Numerics;
using Numbloom.Engine.UI;

namespace Numbloom.Engine.Particles;

/// <summary>
/// A CPU particle emitter. Each cycle of <see cref="Duration"/> seconds fires its bursts and emits at
/// <see cref="EmissionRate"/>; a looping effect starts the next cycle, another stops emitting and lives on
/// until its last particle dies. Time runs at <see cref="SimulationSpeed"/> times game time (or real time).
/// Particles live in a pool of <see cref="MaxParticles"/> made up front; when it is full new ones are dropped.
/// Drawn in the node's place in the tree: each of <see cref="Particles"/> as <see cref="Shape"/> in its own
/// size, rotation and colour.
/// </summary>
public sealed class ParticleEffect : Component, IDrawable
{
    private Particle[] _pool = new Particle[100];
    private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    private int _alive;
    private bool _emitting;
    private bool _hasPlayed;
    private float _cycleTime;
    private int _nextBurst;
    private float _rateDebt;
    private uint _random = 0x2545F491u;

    /// <summary>Size of the particle pool. Setting it clears the live particles.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int size = Math.Max(1, value);
            if (size == _pool.Length) return;
            _pool = new Particle[size];
            _alive = 0;
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Bursts of each cycle; kept sorted by time.</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set
        {
            _bursts = value == null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();
            Array.Sort(_bursts, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = 1f;

    /// <summary>Design units per second at birth.</summary>
    public FloatRange StartSpeed { get; set; } = 100f;

    /// <summary>Centre of the emission cone, degrees counter-clockwise from +X (90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Full width of the emission cone in degrees; 360 sends particles every way.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Particles are born anywhere within this radius of the node's origin.</summary>
    public float EmitterRadius { get; set; }

    /// <summary>Acceleration in design units per second squared (y-up: negative Y falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second, as exponential decay.</summary>
    public float Drag { get; set; }

    public FloatRange StartSize { get; set; } = 20f;

    /// <summary>Multiplier of the start size at birth and at death, interpolated in between.</summary>
    public float SizeAtBirth { get; set; } = 1f;
    public float SizeAtDeath { get; set; } = 1f;

    /// <summary>Colour at birth and at death (alpha included), interpolated in between.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>When set, each particle is born in one of these colours (picked at random) instead of <see cref="StartColor"/>.</summary>
    public Color[]? StartColors { get; set; }

    /// <summary>Height of each particle's box as a share of its width: 1 for square shapes, less for strips of confetti.</summary>
    public float Aspect { get; set; } = 1f;

    /// <summary>How much darker each particle is at its bottom than at its top (0: a flat fill), so shapes read as solid.</summary>
    public float Shading { get; set; }

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    /// <summary>How each particle is drawn; its colour is replaced by the particle's own.</summary>
    public ShapeStyle Shape { get; set; } = new() { Kind = ShapeKind.Ellipse, Color = Color.White, BottomColor = Color.White };

    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Simulate in real time, unaffected by the time scale.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Play in the first frame, unless played before that.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Destroy the node once the effect has played and its last particle died.</summary>
    public bool DestroyWhenFinished { get; set; }

    public int AliveCount => _alive;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _alive);

    /// <summary>Emitting new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => _emitting || _alive > 0;

    /// <summary>A star of <paramref name="points"/> points for <see cref="Shape"/>.</summary>
    public static ShapeStyle StarShape(int points = 5, float innerRatio = 0.45f) => new()
    {
        Kind = ShapeKind.Polygon, Points = points, InnerRatio = innerRatio, StartAngle = 90f,
        Color = Color.White, BottomColor = Color.White,
    };

    /// <summary>Starts a new emission cycle from its beginning; particles already alive carry on.</summary>
    public void Play()
    {
        _hasPlayed = true;
        _emitting = true;
        _cycleTime = 0f;
        _nextBurst = 0;
        _rateDebt = 0f;
        // Each play draws one seed from the game's random source; the particles then vary on their own, so a
        // seeded game replays alike however many particles frame timing lets through.
        _random = (uint)GameRandom.Effects.Range(1, int.MaxValue);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _alive = 0;
    }

    /// <summary>Emits up to <paramref name="count"/> particles now, as many as the pool has room for.</summary>
    public void Emit(int count)
    {
        int room = Math.Min(count, _pool.Length - _alive);
        for (int i = 0; i < room; i++) Spawn(ref _pool[_alive++]);
    }

    /// <summary>Advances the effect by <paramref name="seconds"/> of its own time.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            // A zero step still fires bursts that are due at the cycle's start.
            if (_emitting) FireBursts(_cycleTime);
            return;
        }
        Age(seconds);
        if (_emitting) RunEmission(seconds);
    }

    public void Draw(in DrawContext context)
    {
        var style = Shape;
        for (int i = 0; i < _alive; i++)
        {
            ref readonly var p = ref _pool[i];
            float alpha = p.Color.A * context.Alpha;
            if (alpha <= 0f || p.Size <= 0f) continue;
            style.Color = p.Color.WithAlpha(alpha);
            style.Gradient = Shading > 0f;
            float shade = 1f - Shading;
            style.BottomColor = Shading > 0f ? new Color(p.Color.R * shade, p.Color.G * shade, p.Color.B * shade, alpha) : style.Color;
            float height = p.Size * Aspect;
            var box = context.BoxToPixels(p.Position, new Vector2(p.Size, height), p.Rotation);
            context.Renderer.DrawShape(box, p.Size, height, style);
        }
    }

    protected override void Start()
    {
        if (PlayOnStart && !_hasPlayed) Play();
    }

    protected internal override void Update()
    {
        if (IsAlive) Simulate((UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * SimulationSpeed);
        if (!IsAlive && DestroyWhenFinished && _hasPlayed) DestroyNode();
    }

    private void Age(float dt)
    {
        var gravityStep = Gravity * dt;
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into this slot, keeping the live ones packed at the front.
                p = _pool[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravityStep) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeAtBirth + (SizeAtDeath - SizeAtBirth) * t);
            p.Color = Color.Lerp(p.BirthColor, EndColor, t);
            i++;
        }
    }

    private void RunEmission(float dt)
    {
        float duration = Looping ? MathF.Max(Duration, 0.01f) : Duration;
        while (dt > 0f && _emitting)
        {
            float span = MathF.Min(dt, MathF.Max(0f, duration - _cycleTime));
            FireBursts(_cycleTime + span);
            _rateDebt += EmissionRate * span;
            if (_rateDebt >= 1f)
            {
                int due = (int)_rateDebt;
                _rateDebt -= due;
                Emit(due);
            }
            _cycleTime += span;
            dt -= span;
            if (_cycleTime < duration) break;
            if (Looping)
            {
                _cycleTime = 0f;
                _nextBurst = 0;
                FireBursts(0f);
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void FireBursts(float upTo)
    {
        while (_nextBurst < _bursts.Length && _bursts[_nextBurst].Time <= upTo)
            Emit(_bursts[_nextBurst++].Count);
    }

    private void Spawn(ref Particle p)
    {
        float angle = (Direction + (NextUnit() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Pick(StartSpeed);
        var offset = Vector2.Zero;
        if (EmitterRadius > 0f)
        {
            float r = EmitterRadius * MathF.Sqrt(NextUnit());
            float a = NextUnit() * MathF.Tau;
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        p.Position = offset;
        p.Velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
        p.StartSize = Pick(StartSize);
        p.Size = p.StartSize * SizeAtBirth;
        p.Rotation = Pick(StartRotation);
        p.RotationSpeed = Pick(RotationSpeed);
        var colours = StartColors;
        p.BirthColor = colours is { Length: > 0 } ? colours[Math.Min((int)(NextUnit() * colours.Length), colours.Length - 1)] : StartColor;
        p.Color = p.BirthColor;
        p.Age = 0f;
        p.Lifetime = MathF.Max(Pick(Lifetime), 1e-4f);
    }

    private float Pick(FloatRange range) =>
        range.Min == range.Max ? range.Min : range.Min + (range.Max - range.Min) * NextUnit();

    // 0..1 from the effect's own xorshift generator.
    private float NextUnit()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777215f);
    }
}
