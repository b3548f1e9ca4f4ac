/*
 * Tests the particle simulation itself, without drawing: emission, lifetime, motion, change over
 * life, and allocation. Each test creates an effect through Effect, moves the shared manual clock
 * with Frames, and reads the live particles or their count. Many begin with a frame of zero
 * seconds, which starts the effect and fires the burst at time 0 without ageing anything, so that
 * later frames count from exactly 0.
 */
using System.Numerics;
using Numbloom.Engine.Particles;
using Xunit;

namespace Numbloom.Engine.Tests.Particles;

public sealed class ParticleEffectTests
{
    // Steps of a quarter second add up exactly in float.
    private const double Step = 0.25;

    private readonly ManualClock _clock = new();
    private readonly Runtime _runtime;

    public ParticleEffectTests() => _runtime = new Runtime(_clock);

    /// <summary>
    /// Makes an effect in the active scene. The settings are applied before any frame runs, and so
    /// before the effect starts, which is why PlayOnStart can still be turned off here. The 100 s
    /// lifetime keeps particles from dying during tests that only count births; setup runs after it
    /// and may override it.
    /// </summary>
    private ParticleEffect Effect(Action<ParticleEffect> setup)
    {
        var effect = _runtime.ActiveScene.Root.CreateChild("Effect").AddComponent<ParticleEffect>();
        effect.Lifetime = 100f;
        setup(effect);
        return effect;
    }

    private void Frames(int count, double seconds = Step)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock must move before the frame, or the frame would see no time pass.
            _clock.Advance(seconds);
            _runtime.Frame();
        }
    }

    /// <summary>
    /// A cycle lasts 1 s, or four steps. Nine looping frames reach 2.25 s: the burst of 12 has
    /// fired at 0, 1 and 2 s and the burst of 5 at 0.5 and 1.5 s, giving 2 * 17 + 12 = 46.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 12)]     // the burst at 0 is out on the first frame
    [InlineData(false, 2, 17)]     // the one at 0.5 s joins it
    [InlineData(false, 12, 17)]    // nothing after the cycle
    [InlineData(true, 4, 12 + 5 + 12)]
    [InlineData(true, 9, 2 * (12 + 5) + 12)]
    public void Bursts_fire_once_per_cycle(bool looping, int frames, int expected)
    {
        var effect = Effect(e =>
        {
            e.Looping = looping;
            // Listed out of time order on purpose: the burst at 0 must not wait for the one at 0.5
            // s before it.
            e.Bursts = new[] { new ParticleBurst(0.5f, 5), new ParticleBurst(0f, 12) };
        });
        Frames(1, 0);
        Frames(frames);
        Assert.Equal(expected, effect.AliveCount);
    }

    [Fact]
    public void Rate_emits_steadily_over_the_duration()
    {
        var effect = Effect(e => e.EmissionRate = 20f);
        Frames(3);
        // 0.75 s at 20 per second gives 15. Four more frames pass the end of the 1 s duration, so
        // the count stops at 20.
        Assert.Equal(15, effect.AliveCount);
        Frames(4);
        Assert.Equal(20, effect.AliveCount);
        Assert.False(effect.IsEmitting);
        // Emission has ended, but the effect counts as alive while any particle still is.
        Assert.True(effect.IsAlive);
    }

    [Fact]
    public void Full_pool_drops_new_particles()
    {
        var effect = Effect(e =>
        {
            e.MaxParticles = 10;
            e.Bursts = new[] { new ParticleBurst(0f, 50) };
        });
        Frames(1);
        Assert.Equal(10, effect.AliveCount);
        Assert.Equal(10, effect.Particles.Length);
    }

    /// <summary>
    /// Age is real step time multiplied by the simulation speed, and a particle dies on reaching
    /// its lifetime, not after passing it. At speed 0.5, seven frames make 0.875 s and the eighth
    /// makes exactly 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 4)]
    [InlineData(2f, 1, 2)]
    [InlineData(0.5f, 7, 8)]
    public void Particles_die_at_the_end_of_their_lifetime_in_simulated_time(float speed, int framesAlive, int framesDead)
    {
        var effect = Effect(e =>
        {
            e.Lifetime = 1f;
            e.SimulationSpeed = speed;
            e.Bursts = new[] { new ParticleBurst(0f, 6) };
        });
        Frames(1, 0);
        Frames(framesAlive);
        Assert.Equal(6, effect.AliveCount);
        Assert.Equal(Step * framesAlive * speed, effect.Particles[0].Age, 1e-5);
        Frames(framesDead - framesAlive);
        Assert.Equal(0, effect.AliveCount);
        Assert.False(effect.IsAlive);
    }

    /// <summary>
    /// With the time scale at 0, an effect on game time doesn't age at all, while one on real time
    /// ages 4 * 0.25 = 1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Real_time_effects_ignore_the_time_scale(bool useRealTime, float expectedAge)
    {
        _runtime.Time.TimeScale = 0f;
        var effect = Effect(e =>
        {
            e.UseRealTime = useRealTime;
            e.Bursts = new[] { new ParticleBurst(0f, 1) };
        });
        Frames(1, 0);
        Frames(4);
        Assert.Equal(expectedAge, effect.Particles[0].Age, 1e-5);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_particles()
    {
        var effect = Effect(e =>
        {
            e.Looping = true;
            e.EmissionRate = 8f;
            e.Lifetime = 1f;
        });
        Frames(4);
        int before = effect.AliveCount;
        effect.Stop();
        Frames(2);
        Assert.False(effect.IsEmitting);
        // Half a second after the stop, the oldest particles have passed their 1 s lifetime while
        // the latest ones live on. Two frames later those are gone too.
        Assert.True(effect.AliveCount < before);
        Assert.True(effect.IsAlive);
        Frames(2);
        Assert.False(effect.IsAlive);

        // A stopped effect can be played again, which also gives the clearing stop something to
        // remove.
        effect.Play();
        Frames(2);
        Assert.True(effect.AliveCount > 0);
        effect.Stop(clear: true);
        Assert.Equal(0, effect.AliveCount);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_in_local_space()
    {
        var effect = Effect(e =>
        {
            e.Spread = 0f;
            e.StartSpeed = 100f;
            e.Gravity = new Vector2(0f, -100f);
            e.Bursts = new[] { new ParticleBurst(0f, 1) };
        });
        effect.Node.LocalPosition = new Vector2(500f, 500f);
        Frames(1, 0);
        Frames(4);

        var p = effect.Particles[0];
        Assert.Equal(0f, p.Velocity.Y, 1e-4f);
        // Velocity is updated before position in each step, so the speeds used are 75, 50, 25 and
        // 0, and the height is 150 * 0.25 = 37.5. Moving first and slowing after would give 62.5.
        Assert.Equal((75f + 50f + 25f + 0f) * 0.25f, p.Position.Y, 1e-4f);
        // The node sits at (500, 500), yet the particle's position is near 0 across: positions are
        // relative to the node.
        Assert.Equal(0f, p.Position.X, 1e-3f);
    }

    /// <summary>
    /// The expected speeds are 100 * e^-drag after one second, for example 100 * e^-1 = 36.788.
    /// Simply subtracting drag * step each frame would leave 100 * 0.75^4 = 31.6 instead. The
    /// starting speed of 100 is the effect's default, so changing that default breaks this test.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(1f, 36.788f)]
    [InlineData(3f, 4.979f)]
    public void Drag_decays_velocity_exponentially(float drag, float speedAfterOneSecond)
    {
        var effect = Effect(e =>
        {
            e.Direction = 0f;
            e.Spread = 0f;
            e.Drag = drag;
            e.Bursts = new[] { new ParticleBurst(0f, 1) };
        });
        Frames(1, 0);
        Frames(4);
        Assert.Equal(speedAfterOneSecond, effect.Particles[0].Velocity.X, 0.01f);
    }

    [Fact]
    public void Size_colour_and_rotation_follow_the_particles_life()
    {
        var effect = Effect(e =>
        {
            e.Lifetime = 2f;
            e.StartSize = 40f;
            e.SizeAtBirth = 1f;
            e.SizeAtDeath = 0f;
            e.StartColor = new Color(1f, 0f, 0f, 1f);
            e.EndColor = new Color(0f, 0f, 1f, 0f);
            e.StartRotation = 10f;
            e.RotationSpeed = 90f;
            e.Bursts = new[] { new ParticleBurst(0f, 1) };
        });
        Frames(1, 0);
        Assert.Equal(40f, effect.Particles[0].Size);
        Frames(2);

        var p = effect.Particles[0];
        // Two frames make 0.5 s of a 2 s life, a quarter. Size and colour are blended by that
        // fraction, so 40 becomes 30, while rotation uses seconds: 10 + 90 * 0.5 = 55.
        Assert.Equal(0.25f, p.NormalizedAge, 1e-5f);
        Assert.Equal(30f, p.Size, 1e-4f);
        Assert.Equal(new Color(0.75f, 0f, 0.25f, 0.75f), p.Color);
        Assert.Equal(55f, p.Rotation, 1e-4f);
    }

    [Fact]
    public void Random_ranges_stay_within_their_bounds()
    {
        var effect = Effect(e =>
        {
            e.Direction = 90f;
            e.Spread = 60f;
            e.StartSpeed = new FloatRange(50f, 80f);
            e.StartSize = new FloatRange(5f, 9f);
            e.EmitterRadius = 10f;
            e.MaxParticles = 500;
            e.Bursts = new[] { new ParticleBurst(0f, 500) };
        });
        Frames(1, 0);

        // Each starts at the far end of the range, so the first particle replaces both.
        float minAngle = 180f, maxAngle = 0f;
        foreach (var p in effect.Particles)
        {
            float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            minAngle = MathF.Min(minAngle, angle);
            maxAngle = MathF.Max(maxAngle, angle);
            Assert.InRange(p.Velocity.Length(), 49.99f, 80.01f);
            Assert.InRange(p.Size, 5f, 9f);
            Assert.InRange(p.Position.Length(), 0f, 10.001f);
        }
        // A spread of 60 around 90 degrees means 30 to either side, 60 to 120 in all. The narrow
        // ranges also demand that the 500 particles come within 3 degrees of both edges, so a
        // spread that was too small would fail.
        Assert.InRange(minAngle, 60f, 63f);
        Assert.InRange(maxAngle, 117f, 120f);
    }

    [Fact]
    public void Plays_on_start_unless_told_not()
    {
        var auto = Effect(e => e.Bursts = new[] { new ParticleBurst(0f, 3) });
        var manual = Effect(e =>
        {
            e.PlayOnStart = false;
            e.Bursts = new[] { new ParticleBurst(0f, 3) };
        });
        Frames(1);
        Assert.Equal(3, auto.AliveCount);
        Assert.Equal(0, manual.AliveCount);
        manual.Play();
        Frames(1);
        Assert.Equal(3, manual.AliveCount);
    }

    [Fact]
    public void Finished_effect_can_destroy_its_node()
    {
        // Duration and lifetime are both 0.5 s. The node is still there after two frames, at 0.5
        // s, and gone after the third.
        var effect = Effect(e =>
        {
            e.Duration = 0.5f;
            e.Lifetime = 0.5f;
            e.DestroyWhenFinished = true;
            e.Bursts = new[] { new ParticleBurst(0f, 4) };
        });
        Frames(2);
        Assert.False(effect.Node.IsDestroyed);
        Frames(1);
        Assert.True(effect.Node.IsDestroyed);
    }

    /// <summary>
    /// Frames that both create and remove particles must reuse the pool. The 200 places are enough:
    /// at most 0.8 s of emission at 120 per second, 96, plus two bursts of 10 are alive together.
    /// </summary>
    [Fact]
    public void Steady_emission_allocates_nothing()
    {
        var effect = Effect(e =>
        {
            e.Looping = true;
            e.Duration = 0.5f;
            e.EmissionRate = 120f;
            e.Lifetime = new FloatRange(0.3f, 0.8f);
            e.Gravity = new Vector2(0f, -500f);
            e.Drag = 0.5f;
            e.Bursts = new[] { new ParticleBurst(0f, 10) };
            e.MaxParticles = 200;
        });
        // One second of warm-up covers two full cycles and the longest lifetime, so the first
        // births, deaths and loops are over before measuring starts.
        Frames(60, 1.0 / 60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300, 1.0 / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: an effect that had stopped would allocate nothing either.
        Assert.True(effect.AliveCount > 0);
    }
}
