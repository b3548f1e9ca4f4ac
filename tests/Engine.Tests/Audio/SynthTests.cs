/*
 * Checks the synthesizer by rendering tones, mixes and melodies to clips and measuring the
 * samples. Floats turns a clip back into numbers; ZeroCrossings then stands for pitch, Rms for
 * loudness and Peak for the highest level. Most checks look at a slice of the clip, placed to stay
 * clear of starts, ends and note changes. Note names and envelopes are tested directly, without
 * rendering.
 */
using Numbloom.Engine.Audio;
using Xunit;

namespace Numbloom.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>The clip's samples in -1..1.</summary>
    private static ReadOnlySpan<float> Floats(AudioClip clip)
    {
        var samples = new float[clip.SampleCount];
        for (int i = 0; i < samples.Length; i++) samples[i] = clip.SampleAt(i);
        return samples;
    }

    /// <summary>
    /// Counts sign changes, with zero taken as positive: -0.1, 0, 0.1 counts once. A steady tone
    /// gives about 2 * frequency * seconds.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// Root of the mean square: a square wave at +-0.5 gives 0.5. An empty span gives NaN, so
    /// slices must hold samples.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4: C4 lies nine below, 440 * 2^(-9/12) =
    /// 261.626. The last case shows that lower-case letters are accepted.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#4", 369.994f)]
    [InlineData("Bb3", 233.082f)]
    [InlineData("c6", 1046.502f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) =>
        Assert.Equal(hz, Synth.NoteFrequency(note), 0.01f);

    /// <summary>
    /// In turn: a letter that is no note here, a missing octave, and an octave that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("C#x")]
    public void Bad_note_names_are_rejected(string note) =>
        Assert.Throws<FormatException>(() => Synth.NoteFrequency(note));

    /// <summary>
    /// The values are the RMS of each shape at amplitude 1: 1/√2 for a sine, 1 for a square, 1/√3
    /// for triangle and saw.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.7071f)]
    [InlineData(Waveform.Square, 1f)]
    [InlineData(Waveform.Triangle, 0.5774f)]
    [InlineData(Waveform.Saw, 0.5774f)]
    public void Oscillators_have_their_shape_and_pitch(Waveform wave, float rms)
    {
        var clip = Synth.Render("tone", new Tone(wave, 441f, 1f) { Envelope = Envelope.Flat, Volume = 0.5f });
        // Skips the first tenth of a second and measures the half second after it, away from both
        // ends of the tone.
        var steady = Floats(clip).Slice(Rate / 10, Rate / 2);

        Assert.Equal(0.5f * rms, Rms(steady), 0.02f);
        Assert.InRange(Peak(Floats(clip)), 0.3f, 0.56f);
        // 441 Hz: two sign changes per period, 0.5 s of steady tone.
        Assert.InRange(ZeroCrossings(steady), 437, 445);
    }

    [Fact]
    public void Tone_lasts_its_duration_plus_release()
    {
        var clip = Synth.Render("blip", new Tone(Waveform.Square, 880f, 0.1f) { Envelope = new Envelope(0f, 0f, 1f, 0.05f) });
        // 0.1 s held plus 0.05 s release is 0.15 s; one sample either way is allowed for rounding.
        Assert.InRange(clip.SampleCount, (int)(0.15f * Rate) - 1, (int)(0.15f * Rate) + 1);
        Assert.Equal(0.15f, clip.Length, 0.001f);
        Assert.Equal("blip", clip.Name);
    }

    [Theory]
    [InlineData(0.000f, 0.00f)]
    [InlineData(0.005f, 0.50f)]   // halfway through the attack
    [InlineData(0.010f, 1.00f)]   // attack done
    [InlineData(0.060f, 0.70f)]   // halfway through the decay
    [InlineData(0.500f, 0.40f)]   // sustained
    [InlineData(1.050f, 0.20f)]   // halfway through the release
    [InlineData(1.200f, 0.00f)]   // silent after the release
    public void Envelope_follows_attack_decay_sustain_release(float t, float level)
    {
        var env = new Envelope(Attack: 0.01f, Decay: 0.1f, Sustain: 0.4f, Release: 0.1f);
        // The note is held for 1 s. At 0.06 s half the decay from 1 to 0.4 is done, giving 0.7; at
        // 1.05 s half the release from 0.4 is done, giving 0.2.
        Assert.Equal(level, env.LevelAt(t, held: 1f), 0.001f);
    }

    [Fact]
    public void Release_during_the_attack_falls_from_the_level_reached()
    {
        var env = new Envelope(Attack: 1f, Decay: 0f, Sustain: 1f, Release: 1f); // 0.5 reached, a quarter of the release gone
        // Let go at 0.5 s the level is 0.5, and 0.25 s later a quarter of it is gone: 0.5 * 0.75 =
        // 0.375.
        Assert.Equal(0.375f, env.LevelAt(0.75f, held: 0.5f), 0.001f);
    }

    [Fact]
    public void Pitch_slide_sweeps_from_start_to_end_frequency()
    {
        var clip = Synth.Render("whoosh", new Tone(Waveform.Sine, 200f, 1f) { EndFrequency = 800f, Envelope = Envelope.Flat });
        var head = Floats(clip)[..(Rate / 10)];
        var tail = Floats(clip)[^(Rate / 10)..];
        // About 207 Hz over the first tenth of a second, about 780 Hz over the last.
        Assert.InRange(ZeroCrossings(head), 38, 44);
        Assert.InRange(ZeroCrossings(tail), 150, 160);
    }

    [Fact]
    public void Noise_is_repeatable_and_centred()
    {
        var tone = new Tone(Waveform.Noise, Rate, 0.5f) { Envelope = Envelope.Flat };
        var a = Synth.Render("a", tone);
        var b = Synth.Render("b", tone);
        // Only the seed differs from the other two, so a different result must come from it.
        var c = Synth.Render("c", tone with { NoiseSeed = 7 });

        Assert.True(Floats(a).SequenceEqual(Floats(b)));
        Assert.False(Floats(a).SequenceEqual(Floats(c)));
        double mean = 0;
        foreach (float v in Floats(a)) mean += v;
        Assert.InRange(mean / a.SampleCount, -0.02, 0.02);
        // Evenly spread values in -1..1 have an RMS of 1/√3, about 0.577.
        Assert.InRange(Rms(Floats(a)), 0.5f, 0.63f);
    }

    [Fact]
    public void Low_noise_holds_each_level_for_a_period()
    {
        var clip = Synth.Render("rumble", new Tone(Waveform.Noise, 100f, 0.2f) { Envelope = new Envelope(0f, 0f, 1f, 0f) });
        // At 100 Hz a period is Rate / 100 samples. The slice lies inside the fourth period, five
        // samples in from each edge, so it cannot touch a change of level.
        var period = Floats(clip).Slice(Rate / 100 * 3 + 5, Rate / 100 - 10);
        foreach (float v in period) Assert.Equal(period[0], v);
    }

    [Fact]
    public void Mix_sums_sounds_at_their_offsets_and_never_clips()
    {
        var tone = new Tone(Waveform.Square, 300f, 0.2f) { Envelope = new Envelope(0f, 0f, 1f, 0f), Volume = 0.8f };
        // The tones cover 0 to 0.2 s, 0.1 to 0.3 s and 0.3 to 0.5 s, so the mix ends at 0.5 s and
        // overlaps between 0.1 and 0.2 s.
        var clip = new Synth().Add(tone).Add(tone, atSeconds: 0.1f).Add(tone, atSeconds: 0.3f).ToClip("mix");

        Assert.InRange(clip.SampleCount, Rate / 2 - 1, Rate / 2 + 1);
        Assert.True(Peak(Floats(clip)) <= 1f);
        // Where two sounds overlap the mix is louder than where one plays alone.
        Assert.True(Rms(Floats(clip).Slice(Rate / 10 + 100, 2000)) > 1.5f * Rms(Floats(clip).Slice(Rate * 2 / 10 + 100, 2000)));
    }

    [Fact]
    public void Loop_mix_has_its_length_and_wraps_tails_to_the_start()
    {
        var synth = new Synth(loopLengthSeconds: 1f);
        // The tone starts 0.1 s before the loop's end, so at least 0.2 s of it must continue at
        // the start.
        synth.Add(new Tone(Waveform.Sine, 440f, 0.3f) { Envelope = Envelope.Flat }, atSeconds: 0.9f);
        var clip = synth.ToClip("loop");

        Assert.Equal(Rate, clip.SampleCount);
        Assert.True(Rms(Floats(clip)[..(Rate / 10)]) > 0.5f);
        // Half way through nothing plays, so the samples must be exactly zero.
        Assert.Equal(0f, Rms(Floats(clip).Slice(Rate / 2, Rate / 10)));
    }

    [Fact]
    public void Melody_plays_notes_and_rests_on_the_beat()
    {
        // Frequency and duration are zero because the melody's note names and beats supply them;
        // the envelope is what this voice contributes.
        var voice = new Tone(Waveform.Triangle, 0f, 0f) { Envelope = new Envelope(0.002f, 0f, 1f, 0.02f) };
        var synth = new Synth();
        // One beat of A4, one of rest and two of A5 make four beats of 0.25 s, so the melody ends
        // at 1 s.
        float end = synth.AddMelody("A4 - A5:2", voice, beatSeconds: 0.25f);
        var clip = synth.ToClip("melody");

        Assert.Equal(1f, end, 0.0001f);
        // The slices start at 0.05, 0.3 and 0.6 s, inside the first note, the rest and the last
        // note. The rest is measured after the 0.02 s release of A4 has faded.
        Assert.InRange(ZeroCrossings(Floats(clip).Slice(Rate / 20, Rate / 10)), 86, 90);          // A4 at 440 Hz
        Assert.Equal(0f, Rms(Floats(clip).Slice(Rate * 30 / 100, Rate / 10)));                    // the rest
        Assert.InRange(ZeroCrossings(Floats(clip).Slice(Rate * 60 / 100, Rate / 10)), 174, 178);  // A5 at 880 Hz
    }
}
