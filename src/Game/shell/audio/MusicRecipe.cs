using Numbloom.Engine.Audio;

/// <summary>
/// The background tune: eight bars in C at 100 beats a minute (C Am F G C Am Dm G) with bass, a soft
/// pad, a bell melody and a light beat, mixed into an exact loop so it repeats without a seam.
/// </summary>
public static class MusicRecipe
{
    public const float BEATS_PER_MINUTE = 100f;
    public const int BARS = 8;
    public const float SECONDS_PER_BEAT = 60f / BEATS_PER_MINUTE;
    public const float LENGTH = BARS * 4 * SECONDS_PER_BEAT;

    // Each bar's chord: the bass root first, then the pad's notes (MIDI).
    private static readonly int[][] Chords =
    {
        new[] { 36, 64, 67, 72 }, new[] { 33, 64, 69, 72 }, new[] { 29, 65, 69, 72 }, new[] { 31, 62, 67, 71 },
        new[] { 36, 64, 67, 72 }, new[] { 33, 64, 69, 72 }, new[] { 38, 62, 65, 69 }, new[] { 31, 62, 67, 71 },
    };

    // One bar of melody per line; "beats" after the colon.
    private static readonly string[] Melody =
    {
        "E5 G5 A5:0.5 G5:0.5 E5", "C5 E5 D5:2", "C5 A4 C5:0.5 D5:0.5 F5", "D5 B4 D5:2",
        "E5 G5 C6 B5:0.5 G5:0.5", "A5:2 E5 G5", "F5 E5 D5 A4", "B4 D5 G5:2",
    };

    public static AudioClip backgroundMusic()
    {
        float beat = SECONDS_PER_BEAT, bar = 4 * beat;
        var s = new Synth(LENGTH);
        var pad = new Envelope(0.4f, 1.2f, 0.55f, 0.8f);
        var bass = new Envelope(0.01f, 0.5f, 0.3f, 0.1f);

        for (int b = 0; b < BARS; b++)
        {
            float at = b * bar;
            var chord = Chords[b];
            float root = SoundRecipes.Hz(chord[0] + 12);
            s.Add(new Tone(Waveform.Triangle, root, beat * 1.7f) { Envelope = bass, Volume = 0.22f }, at);
            s.Add(new Tone(Waveform.Triangle, root, beat * 1.4f) { Envelope = bass, Volume = 0.18f }, at + 2 * beat);
            s.Add(new Tone(Waveform.Triangle, root * 2f, beat * 0.4f) { Envelope = bass, Volume = 0.1f }, at + 3.5f * beat);
            for (int i = 1; i < chord.Length; i++)
                s.Add(new Tone(Waveform.Sine, SoundRecipes.Hz(chord[i]), bar - 0.4f) { Envelope = pad, Volume = 0.045f }, at);

            for (int k = 0; k < 4; k++)
            {
                float t = at + k * beat;
                if (k % 2 == 0)
                    s.Add(new Tone(Waveform.Sine, 120f, 0.16f) { EndFrequency = 45f, Envelope = new(0.002f, 0.16f, 0f, 0.02f), Volume = 0.3f }, t);
                s.Add(new Tone(Waveform.Noise, 24000f, 0.03f)
                    { Envelope = new(0.001f, 0.03f, 0f, 0.01f), Volume = 0.035f, NoiseSeed = (uint)(101 + b * 4 + k) }, t + beat / 2);
            }

            float noteAt = at;
            foreach (var token in Melody[b].Split(' '))
            {
                int colon = token.IndexOf(':');
                float beats = colon < 0 ? 1f : float.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
                float freq = Synth.NoteFrequency(colon < 0 ? token : token[..colon]);
                SoundRecipes.Bell(s, noteAt, freq, beats * beat + 0.5f, 0.13f);
                noteAt += beats * beat;
            }
        }
        return s.ToClip(nameof(backgroundMusic));
    }
}
