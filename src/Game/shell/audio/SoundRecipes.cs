/// <summary>
/// The game's sounds, synthesised into mono PCM (-1..1). Each recipe is a pure function of the sample rate.
/// Pitches sit on C major so the effects, the praise jingles and the music agree.
/// </summary>
public static class SoundRecipes
{
    public const int MERGE_STREAK_CLIPS = 10;
    public const int FEEDBACK_LEVELS = 4;
    public const int FEEDBACK_VARIANTS = 2;

    // Major pentatonic from C5: each merge step of a move climbs one rung.
    private static readonly int[] MergeLadder = { 72, 74, 76, 79, 81, 84, 86, 88, 91, 93 };

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float[] buttonClick(int rate)
    {
        var w = new ToneWriter(rate, 0.08f);
        w.Note(0f, 0.06f, 1400f, 900f, Timbre.Sine, 0.8f, 0.001f, 0.015f);
        w.Noise(0f, 0.015f, 0.25f, 6000f, 3000f, 11, 0.0005f, 0.004f);
        return w.Finish(0.6f);
    }

    public static float[] resourceCollect(int rate)
    {
        var w = new ToneWriter(rate, 0.35f);
        w.Note(0f, 0.12f, Hz(83), Timbre.Bell, 0.6f, 0.002f, 0.05f);
        w.Note(0.06f, 0.29f, Hz(88), Timbre.Bell, 0.7f, 0.002f, 0.09f);
        return w.Finish(0.6f);
    }

    public static float[] itemRearrange(int rate)
    {
        var w = new ToneWriter(rate, 0.5f);
        w.Noise(0f, 0.45f, 1f, 500f, 5000f, 23, 0.15f, 0.2f);
        w.Note(0.02f, 0.4f, Hz(67), Hz(84), Timbre.Triangle, 0.25f, 0.08f, 0.2f);
        return w.Finish(0.6f);
    }

    public static float[] tipShake(int rate)
    {
        var w = new ToneWriter(rate, 0.26f);
        for (int i = 0; i < 3; i++)
            w.Note(i * 0.075f, 0.07f, Hz(67 + (i & 1) * 2), Timbre.Warm, 0.6f, 0.003f, 0.025f);
        return w.Finish(0.45f);
    }

    public static float[] magicBlastFly(int rate)
    {
        var w = new ToneWriter(rate, 0.55f);
        w.Note(0f, 0.5f, Hz(72), Hz(96), Timbre.Sine, 0.5f, 0.05f, 0.3f, 9f, 0.02f);
        w.Noise(0f, 0.5f, 0.5f, 2000f, 9000f, 31, 0.1f, 0.2f, highPass: true);
        for (int i = 0; i < 5; i++) w.Note(0.08f + i * 0.08f, 0.12f, Hz(91 + i * 2), Timbre.Bell, 0.15f, 0.002f, 0.04f);
        return w.Finish(0.65f);
    }

    public static float[] magicBlastImpact(int rate)
    {
        var w = new ToneWriter(rate, 0.6f);
        w.Note(0f, 0.55f, 140f, 45f, Timbre.Sine, 1f, 0.002f, 0.18f);
        w.Noise(0f, 0.35f, 0.7f, 3000f, 300f, 37, 0.001f, 0.08f);
        w.Note(0.01f, 0.4f, Hz(79), Timbre.Bell, 0.2f, 0.002f, 0.1f);
        return w.Finish(0.85f);
    }

    public static float[] rainbowOpening(int rate)
    {
        var w = new ToneWriter(rate, 0.95f);
        int[] notes = { 72, 76, 79, 84, 88, 91 };
        for (int i = 0; i < notes.Length; i++)
            w.Note(i * 0.07f, 0.95f - i * 0.07f, Hz(notes[i]), Timbre.Bell, 0.35f, 0.004f, 0.25f);
        w.Noise(0f, 0.9f, 0.25f, 4000f, 10000f, 41, 0.3f, 0.3f, highPass: true);
        return w.Finish(0.7f);
    }

    public static float[] rainbowBlast(int rate)
    {
        var w = new ToneWriter(rate, 1.1f);
        w.Note(0f, 1f, 110f, 40f, Timbre.Sine, 1f, 0.002f, 0.3f);
        w.Noise(0f, 0.8f, 0.9f, 6000f, 400f, 43, 0.001f, 0.2f);
        foreach (int n in new[] { 60, 67, 72, 76 })
            w.Note(0.02f, 1.05f, Hz(n), Timbre.Warm, 0.22f, 0.01f, 0.4f);
        return w.Finish(0.9f);
    }

    public static float[] hammerOpening(int rate)
    {
        var w = new ToneWriter(rate, 0.7f);
        w.Note(0f, 0.65f, 1250f, Timbre.Bell, 0.5f, 0.001f, 0.18f);
        w.Note(0f, 0.65f, 1870f, Timbre.Sine, 0.25f, 0.001f, 0.1f);
        w.Noise(0f, 0.5f, 0.4f, 8000f, 3000f, 47, 0.05f, 0.12f, highPass: true);
        w.Note(0.02f, 0.4f, Hz(60), Hz(72), Timbre.Triangle, 0.3f, 0.06f, 0.15f);
        return w.Finish(0.65f);
    }

    public static float[] commentAppear(int rate)
    {
        var w = new ToneWriter(rate, 0.2f);
        w.Note(0f, 0.17f, 380f, 950f, Timbre.Warm, 0.8f, 0.004f, 0.06f);
        return w.Finish(0.5f);
    }

    public static float[] itemFallOut(int rate)
    {
        var w = new ToneWriter(rate, 0.8f);
        w.Note(0f, 0.75f, Hz(88), Hz(60), Timbre.Triangle, 0.6f, 0.01f, 0.35f);
        w.Noise(0f, 0.7f, 0.5f, 5000f, 300f, 53, 0.05f, 0.3f);
        return w.Finish(0.6f);
    }

    public static float[] winCash(int rate)
    {
        var w = new ToneWriter(rate, 1f);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++)
            w.Note(i * 0.06f, 0.9f - i * 0.06f, Hz(notes[i]), Timbre.Bell, 0.4f, 0.002f, 0.15f + i * 0.05f);
        for (int i = 0; i < 8; i++)
            w.Noise(0.25f + i * 0.07f, 0.05f, 0.2f, 9000f, 7000f, (uint)(59 + i), 0.001f, 0.012f, highPass: true);
        return w.Finish(0.7f);
    }

    public static float[] feedbackUnbelive(int rate)
    {
        var w = new ToneWriter(rate, 1.3f);
        (float at, int[] chord)[] steps =
        {
            (0f, new[] { 67, 72, 76 }), (0.15f, new[] { 69, 72, 77 }), (0.3f, new[] { 72, 76, 79, 84 }),
        };
        foreach (var (at, chord) in steps)
        {
            float length = at < 0.3f ? 0.16f : 0.95f;
            foreach (int n in chord) w.Note(at, length, Hz(n), Timbre.Square, 0.16f, 0.01f, at < 0.3f ? 0.1f : 0.45f);
        }
        w.Note(0.3f, 0.95f, Hz(96), Timbre.Bell, 0.2f, 0.003f, 0.3f);
        return w.Finish(0.75f);
    }

    public static float[] cashFxOpening(int rate)
    {
        var w = new ToneWriter(rate, 0.8f);
        w.Note(0f, 0.6f, Hz(72), Hz(84), Timbre.Warm, 0.35f, 0.05f, 0.3f);
        for (int i = 0; i < 6; i++)
            w.Note(0.05f + i * 0.06f, 0.4f, Hz(84 + MergeLadder[i] - 72), Timbre.Bell, 0.2f, 0.002f, 0.08f);
        return w.Finish(0.65f);
    }

    /// <summary>Pitch of the merge clip for index <paramref name="index"/> (streak index + 1), rising with the streak.</summary>
    public static float mergeFrequency(int index) => Hz(MergeLadder[Math.Clamp(index, 0, MergeLadder.Length - 1)]);

    /// <summary>
    /// A soft pop and a clear tone at <see cref="mergeFrequency"/>. Short, since a big merge plays it
    /// several times 0.05 s apart.
    /// </summary>
    public static float[] mergeStreak(int rate, int index)
    {
        float f = mergeFrequency(index);
        var w = new ToneWriter(rate, 0.3f);
        w.Noise(0f, 0.02f, 0.3f, 3000f, 1500f, (uint)(61 + index), 0.0005f, 0.006f);
        w.Note(0f, 0.28f, f, Timbre.Warm, 0.8f, 0.003f, 0.09f);
        w.Note(0f, 0.2f, f * 2f, Timbre.Sine, 0.15f, 0.003f, 0.05f);
        return w.Finish(0.6f);
    }

    /// <summary>
    /// A praise jingle: higher <paramref name="level"/>s climb further and sound fuller; the variants of one
    /// level are the same gesture in a different key and timbre.
    /// </summary>
    public static float[] feedback(int rate, int level, int variant)
    {
        level = Math.Clamp(level, 0, FEEDBACK_LEVELS - 1);
        int root = variant % 2 == 0 ? 72 : 74;
        var timbre = variant % 2 == 0 ? Timbre.Bell : Timbre.Warm;
        int[] steps = { 0, 4, 7, 12, 16 };
        int noteCount = 2 + level;
        float gap = 0.09f - level * 0.01f;
        float total = noteCount * gap + 0.5f + level * 0.1f;
        var w = new ToneWriter(rate, total);
        for (int i = 0; i < noteCount; i++)
        {
            float at = i * gap;
            bool last = i == noteCount - 1;
            float length = last ? total - at : gap * 1.6f;
            w.Note(at, length, Hz(root + steps[i]), timbre, 0.5f, 0.003f, last ? 0.25f + level * 0.05f : 0.08f);
            if (last && level >= 2)
            {
                w.Note(at, length, Hz(root + steps[i] - 5), Timbre.Warm, 0.22f, 0.01f, 0.3f);
                w.Note(at, length, Hz(root + steps[i] - 8), Timbre.Warm, 0.18f, 0.01f, 0.3f);
            }
        }
        if (level >= 1)
            w.Noise(0f, total, 0.12f * level, 7000f, 11000f, (uint)(71 + level * 3 + variant), 0.1f, 0.2f, highPass: true);
        return w.Finish(0.7f);
    }
}
