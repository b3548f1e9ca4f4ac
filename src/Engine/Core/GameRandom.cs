namespace Numbloom.Engine;

/// <summary>A stream of random numbers. Integers: lower bound included, upper excluded. Floats: both bounds included.</summary>
public sealed class RandomStream
{
#pragma warning disable RS0030 // the streams are the one home of System.Random: every draw goes through them
    private Random _random = new();

    internal void Reseed(int? seed) => _random = seed is int s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>0..1, both included.</summary>
    public float Value => Math.Min(1f, (float)(_random.NextDouble() * (1.0 + 1e-7)));
#pragma warning restore RS0030
}

/// <summary>
/// The game's randomness, seedable so that a seed and the same taps replay the same game. Rules draw from
/// <see cref="Play"/>; looks and sounds (shakes, particles, which hint tile wiggles) draw from
/// <see cref="Effects"/>, because they happen at moments that depend on timing and must not shift the game.
/// </summary>
public static class GameRandom
{
    private const int EffectsSeedSalt = 0x5EED;

    public static RandomStream Play { get; } = new();
    public static RandomStream Effects { get; } = new();

    public static int? Seed { get; private set; }

    public static void Reseed(int? seed)
    {
        Seed = seed;
        Play.Reseed(seed);
        Effects.Reseed(seed is int s ? s ^ EffectsSeedSalt : null);
    }

    public static int Range(int minInclusive, int maxExclusive) => Play.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => Play.Range(min, max);

    /// <summary>0..1, both included.</summary>
    public static float Value => Play.Value;
}
