namespace Numbloom.Engine;

/// <summary>
/// The one source of game randomness, so that a seed replays a whole game.
/// Integers: lower bound included, upper excluded. Floats: both bounds included.
/// </summary>
public static class GameRandom
{
    private static Random _random = new();

    public static int? Seed { get; private set; }

    public static void Reseed(int? seed)
    {
        Seed = seed;
        _random = seed is int s ? new Random(s) : new Random();
    }

    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>0..1, both included.</summary>
    public static float Value => Math.Min(1f, (float)(_random.NextDouble() * (1.0 + 1e-7)));
}
