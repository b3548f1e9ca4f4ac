using System.Numerics;

namespace Numbloom.Engine.Particles;

/// <summary>One live particle. Position is its centre in the effect node's local space (y-up, design units).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Current width and height of the particle's box.</summary>
    public float Size;
    public float StartSize;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float RotationSpeed;
    /// <summary>Current colour, alpha included.</summary>
    public Color Color;
    /// <summary>The colour it was born with (the effect's start colour, or one of its start colours).</summary>
    public Color BirthColor;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>A value picked uniformly between two bounds (both included) for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
}

/// <summary>Emits <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
