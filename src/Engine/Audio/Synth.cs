using System.Globalization;
using System.Runtime.InteropServices;

namespace Numbloom.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>Random levels held for one period of the tone's frequency: low frequencies rumble, high ones hiss.</summary>
    Noise,
}

/// <summary>
/// Attack-decay-sustain-release loudness. Attack, decay and release are seconds; sustain is the level
/// (0..1) held from the end of the decay until the note is released.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free pluck.</summary>
    public static readonly Envelope Pluck = new(0.004f, 0.08f, 0.5f, 0.08f);

    /// <summary>Full level for the whole note, with just enough ramp at both ends to avoid clicks.</summary>
    public static readonly Envelope Flat = new(0.003f, 0f, 1f, 0.01f);

    /// <summary>Level at <paramref name="t"/> seconds into a note released after <paramref name="held"/> seconds.</summary>
    public float LevelAt(float t, float held)
    {
        if (t < held) return HeldLevel(t);
        float intoRelease = t - held;
        if (Release <= 0f || intoRelease >= Release) return 0f;
        return HeldLevel(held) * (1f - intoRelease / Release);
    }

    private float HeldLevel(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f + (Sustain - 1f) * (t / Decay);
        return Sustain;
    }
}

/// <summary>One synthesised note: a waveform held for <see cref="Duration"/> seconds, then released.</summary>
public readonly record struct Tone(Waveform Wave, float Frequency, float Duration)
{
    /// <summary>Frequency reached at the very end of the sound (release included); 0 keeps the pitch steady.</summary>
    public float EndFrequency { get; init; }

    public Envelope Envelope { get; init; } = Envelope.Pluck;

    /// <summary>Peak level, 0..1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Seed of the noise waveform, so that the same tone always renders the same samples.</summary>
    public uint NoiseSeed { get; init; } = 0x9E3779B9u;
}

/// <summary>
/// Mixes tones into one PCM buffer and turns it into a clip: blips, chimes, whooshes and melodies made in
/// code at start-up. Sounds are added at a time offset and summed; the finished clip is scaled down only
/// if the mix would clip.
/// </summary>
public sealed class Synth
{
    private const int SampleRate = AudioClip.SampleRate;

    private readonly int _loopSamples;
    // The tones are kept and mixed once the clip's length is known: mixing as they came grew a buffer by
    // doubling, and every outgrown one left a hole in the large-object heap for the rest of the run.
    private readonly List<(Tone Tone, int Start, int Held, int Total)> _tones = new();
    private int _length;

    /// <summary>
    /// A mix that grows to fit what is added, or, with <paramref name="loopLengthSeconds"/> above zero, one of
    /// exactly that length in which a sound running past the end continues from the start, so the clip loops
    /// without a seam.
    /// </summary>
    public Synth(float loopLengthSeconds = 0f)
    {
        _loopSamples = loopLengthSeconds > 0f ? Math.Max(1, (int)MathF.Round(loopLengthSeconds * SampleRate)) : 0;
        _length = _loopSamples;
    }

    /// <summary>Seconds of sound in the mix so far.</summary>
    public float Duration => _length / (float)SampleRate;

    public static AudioClip Render(string name, in Tone tone) => new Synth().Add(tone).ToClip(name);

    /// <summary>Mixes <paramref name="tone"/> in, starting <paramref name="atSeconds"/> into the clip.</summary>
    public Synth Add(in Tone tone, float atSeconds = 0f)
    {
        int start = Math.Max(0, (int)MathF.Round(atSeconds * SampleRate));
        int held = Math.Max(0, (int)MathF.Round(tone.Duration * SampleRate));
        int total = held + Math.Max(0, (int)MathF.Round(tone.Envelope.Release * SampleRate));
        if (total == 0) return this;
        if (_loopSamples == 0) _length = Math.Max(_length, start + total);
        _tones.Add((tone, start, held, total));
        return this;
    }

    private void Mix(Span<float> buffer, in Tone tone, int start, int held, int total)
    {
        float heldSeconds = held / (float)SampleRate;
        double frequency = Math.Max(0f, tone.Frequency);
        // A slide is exponential, so it sounds even across octaves.
        double slideStep = tone.EndFrequency > 0f && frequency > 0f && total > 1
            ? Math.Pow(tone.EndFrequency / frequency, 1.0 / (total - 1))
            : 1.0;
        double phase = 0;
        uint noiseState = tone.NoiseSeed == 0 ? 1u : tone.NoiseSeed;
        float noiseLevel = NextNoise(ref noiseState);

        for (int i = 0; i < total; i++)
        {
            double step = frequency / SampleRate;
            float value;
            if (tone.Wave == Waveform.Noise)
            {
                if (step <= 0 || step >= 1 || phase + step >= 1.0) noiseLevel = NextNoise(ref noiseState);
                value = noiseLevel;
            }
            else
            {
                value = Oscillate(tone.Wave, (float)phase, (float)Math.Min(step, 0.5));
            }
            float level = tone.Envelope.LevelAt(i / (float)SampleRate, heldSeconds) * tone.Volume;
            int at = start + i;
            if (_loopSamples > 0) at %= _loopSamples;
            buffer[at] += value * level;

            phase += step;
            phase -= Math.Floor(phase);
            frequency *= slideStep;
        }
    }

    /// <summary>
    /// Adds a melody played by <paramref name="voice"/> (whose frequency and duration are replaced per note;
    /// a slide keeps its ratio). <paramref name="notes"/> are separated by spaces: a pitch such as "C5",
    /// "F#4" or "Bb3", or a rest "-", each optionally followed by ":beats" (default 1). Returns the time at
    /// which the melody ends.
    /// </summary>
    public float AddMelody(string notes, in Tone voice, float beatSeconds, float atSeconds = 0f)
    {
        float at = atSeconds;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string pitch = colon < 0 ? token : token[..colon];
            float beats = colon < 0 ? 1f : float.Parse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
            float length = beats * beatSeconds;
            if (pitch != "-")
            {
                float frequency = NoteFrequency(pitch);
                float end = voice.EndFrequency > 0f && voice.Frequency > 0f
                    ? frequency * voice.EndFrequency / voice.Frequency
                    : 0f;
                Add(voice with { Frequency = frequency, EndFrequency = end, Duration = length }, at);
            }
            at += length;
        }
        return at;
    }

    /// <summary>Frequency of a note name in equal temperament, A4 = 440 Hz ("C4" is middle C).</summary>
    public static float NoteFrequency(string note)
    {
        if (!TryParseNote(note, out int midi)) throw new FormatException($"not a note: '{note}'");
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>The clip of everything mixed so far.</summary>
    public unsafe AudioClip ToClip(string name)
    {
        // The float mix lives outside the managed heap only while the clip is made: on the large-object heap
        // each one would leave a hole between the clips that stay.
        float* mix = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, _length), sizeof(float));
        try
        {
            var samples = new Span<float>(mix, _length);
            foreach (var (tone, start, held, total) in _tones) Mix(samples, tone, start, held, total);
            float peak = 0f;
            foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
            if (peak > 1f)
            {
                float scale = 0.98f / peak;
                for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
            }
            return new AudioClip(name, samples);
        }
        finally
        {
            NativeMemory.Free(mix);
        }
    }

    private static bool TryParseNote(string note, out int midi)
    {
        midi = 0;
        if (note.Length < 2) return false;
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            return false;
        midi = (octave + 1) * 12 + semitone;
        return true;
    }

    private static float Oscillate(Waveform wave, float phase, float step) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        // Square and saw jumps are smoothed over a sample (polyBLEP) to keep high notes from aliasing.
        Waveform.Square => (phase < 0.5f ? 1f : -1f) + Blep(phase, step) - Blep((phase + 0.5f) % 1f, step),
        _ => 2f * phase - 1f - Blep(phase, step),
    };

    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    // Noise comes from its own seeded generator, not the game's random source: a clip must sound the same
    // in every run and making sounds must not shift the game's seeded sequence.
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
