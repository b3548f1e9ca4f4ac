public enum HapticImpact
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

/// <summary>The device's haptics facility.</summary>
public interface IHaptics
{
    /// <summary>One impact of the given strength.</summary>
    void impact(HapticImpact strength);

    /// <summary>
    /// A continuous haptic at full intensity scale, without game-controller rumble; a device without
    /// continuous haptics gives the <paramref name="fallback"/> impact instead.
    /// </summary>
    void continuous(float intensity, float sharpness, float duration, HapticImpact fallback);
}

/// <summary>No device haptics: every call is dropped.</summary>
public sealed class NoHaptics : IHaptics
{
    public static readonly NoHaptics instance = new();

    public void impact(HapticImpact strength) { }
    public void continuous(float intensity, float sharpness, float duration, HapticImpact fallback) { }
}

/// <summary>The game's haptic moments. Nothing reaches the facility while vibration is switched off.</summary>
public static class Haptics
{
    public const float BLAST_INTENSITY = 0.9f;
    public const float BLAST_SHARPNESS = 0.9f;
    public const float HAMMER_BLAST_DURATION = 3f;

    private static IHaptics _facility = NoHaptics.instance;

    /// <summary>The facility in use; the start-up object installs the platform's.</summary>
    public static IHaptics facility
    {
        get => _facility;
        set => _facility = value ?? NoHaptics.instance;
    }

    /// <summary>Each merge of cells.</summary>
    public static void heavyImpact()
    {
        if (GameSetting.isVibrationEnabled) _facility.impact(HapticImpact.Heavy);
    }

    /// <summary>The blast moment of the hammer (3 s) and of the rainbow (3 s × the board's speed factor).</summary>
    public static void blastHaptic(float duration)
    {
        if (GameSetting.isVibrationEnabled) _facility.continuous(BLAST_INTENSITY, BLAST_SHARPNESS, duration, HapticImpact.Heavy);
    }
}
