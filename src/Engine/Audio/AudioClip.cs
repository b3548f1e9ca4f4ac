namespace Numbloom.Engine.Audio;

/// <summary>
/// A named mono sound at <see cref="SampleRate"/>, kept as 16-bit PCM: half the memory of floats, and finer
/// than anyone hears in a chime (the sound device gets 16 bits from most files anyway).
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    /// <summary>The PCM level of a sample of 1.</summary>
    public const float FullScale = short.MaxValue;

    private readonly short[] _pcm;

    /// <summary>Makes a clip from samples in -1..1 (beyond that they are clipped).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            _pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * FullScale);
    }

    public string Name { get; }

    /// <summary>The samples as signed 16-bit levels; <see cref="FullScale"/> is a sample of 1.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>Sample <paramref name="index"/> in -1..1.</summary>
    public float SampleAt(int index) => _pcm[index] / FullScale;

    public int SampleCount => _pcm.Length;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => _pcm.Length / (float)SampleRate;

    public override string ToString() => Name;
}
