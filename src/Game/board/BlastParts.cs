using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;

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
