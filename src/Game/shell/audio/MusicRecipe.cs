/// <summary>
/// The background tune: eight bars in C at 100 beats a minute (C Am F G C Am Dm G), bass, soft pad,
/// a bell melody and a light beat. Tails that run past the end are folded onto the start, so the clip
/// loops without a seam.
/// </summary>
public static class MusicRecipe
{
    public const float BEATS_PER_MINUTE = 100f;
    public const int BARS = 8;
    public const float SECONDS_PER_BEAT = 60f / BEATS_PER_MINUTE;
    public const float LENGTH = BARS * 4 * SECONDS_PER_BEAT;

    // Chord of each bar, MIDI notes of the pad (the first is the bass root, an octave above its bass note).
    private static readonly int[][] Chords =
    {
        new[] { 48, 64, 67, 72 }, new[] { 45, 64, 69, 72 }, new[] { 41, 65, 69, 72 }, new[] { 43, 62, 67, 71 },
        new[] { 48, 64, 67, 72 }, new[] { 45, 64, 69, 72 }, new[] { 50, 62, 65, 69 }, new[] { 43, 62, 67, 71 },
    };

    // Melody: (bar, beat in the bar, length in beats, MIDI note).
    private static readonly (int bar, float beat, float beats, int note)[] Melody =
    {
        (0, 0, 1, 76), (0, 1, 1, 79), (0, 2, 0.5f, 81), (0, 2.5f, 0.5f, 79), (0, 3, 1, 76),
        (1, 0, 1, 72), (1, 1, 1, 76), (1, 2, 2, 74),
        (2, 0, 1, 72), (2, 1, 1, 69), (2, 2, 0.5f, 72), (2, 2.5f, 0.5f, 74), (2, 3, 1, 77),
        (3, 0, 1, 74), (3, 1, 1, 71), (3, 2, 2, 74),
        (4, 0, 1, 76), (4, 1, 1, 79), (4, 2, 1, 84), (4, 3, 0.5f, 83), (4, 3.5f, 0.5f, 79),
        (5, 0, 2, 81), (5, 2, 1, 76), (5, 3, 1, 79),
        (6, 0, 1, 77), (6, 1, 1, 76), (6, 2, 1, 74), (6, 3, 1, 69),
        (7, 0, 1, 71), (7, 1, 1, 74), (7, 2, 2, 79),
    };

    public static float[] backgroundMusic(int rate)
    {
        const float tail = 1.5f;
        var w = new ToneWriter(rate, LENGTH + tail);
        float beat = SECONDS_PER_BEAT, bar = 4 * beat;

        for (int b = 0; b < BARS; b++)
        {
            float at = b * bar;
            var chord = Chords[b];
            float bassHz = SoundRecipes.Hz(chord[0] - 12);
            w.Note(at, beat * 1.8f, bassHz, Timbre.Triangle, 0.32f, 0.01f, 0.6f);
            w.Note(at + 2 * beat, beat * 1.5f, bassHz, Timbre.Triangle, 0.26f, 0.01f, 0.5f);
            w.Note(at + 3.5f * beat, beat * 0.5f, SoundRecipes.Hz(chord[0]), Timbre.Triangle, 0.16f, 0.01f, 0.2f);
            for (int i = 1; i < chord.Length; i++)
                w.Note(at, bar + 0.4f, SoundRecipes.Hz(chord[i]), Timbre.Sine, 0.07f, 0.35f, 2.5f);

            for (int k = 0; k < 4; k++)
            {
                float t = at + k * beat;
                if (k % 2 == 0) w.Note(t, 0.18f, 120f, 50f, Timbre.Sine, 0.35f, 0.002f, 0.06f);
                w.Noise(t + beat / 2, 0.05f, 0.06f, 9000f, 9000f, (uint)(101 + b * 4 + k), 0.001f, 0.012f, highPass: true);
            }
        }

        foreach (var (b, onBeat, beats, note) in Melody)
            w.Note(b * bar + onBeat * beat, beats * beat + 0.6f, SoundRecipes.Hz(note), Timbre.Bell, 0.22f, 0.004f, 0.35f + beats * 0.1f);

        return FoldLoop(w.samples, (int)(LENGTH * rate), 0.55f);
    }

    // Adds what rang past the loop end onto the loop's start, cuts the buffer to the loop and levels it.
    private static float[] FoldLoop(float[] painted, int loopLength, float peak)
    {
        var loop = new float[loopLength];
        Array.Copy(painted, loop, loopLength);
        for (int i = loopLength; i < painted.Length; i++) loop[i - loopLength] += painted[i];
        float max = 0f;
        for (int i = 0; i < loop.Length; i++) max = MathF.Max(max, MathF.Abs(loop[i]));
        if (max > 0f)
        {
            float scale = peak / max;
            for (int i = 0; i < loop.Length; i++) loop[i] *= scale;
        }
        return loop;
    }
}
