namespace Numbloom.Engine.Audio;

/// <summary>A named mono sound: 32-bit float PCM at <see cref="SampleRate"/>, samples in -1..1.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples) : this(name, samples.ToArray())
    {
    }

    // Takes the array as it is; the synthesiser hands over buffers it no longer touches.
    internal AudioClip(string name, float[] samples)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _samples = samples;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
