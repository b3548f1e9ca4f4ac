/*
 * Builds the clips for the game's effects, merge steps and praise jingles. A recipe starts a fresh
 * Synth, layers tones and noise at start times in seconds, mostly through the instrument helpers,
 * and ends by turning the mix into a named clip. SoundBank runs the recipes once per process,
 * normally on a worker thread, so they must keep to local objects and only read the shared pitch
 * table. MusicRecipe borrows Hz and Bell for its tune. Noise seeds are fixed numbers, which keeps
 * the noise layers repeatable.
 */
using Numbloom.Engine.Audio;

/// <summary>
/// The game's sounds, made with the engine's synthesiser at start-up. Each recipe is a pure function:
/// the same clip in every run. Pitches sit on C major so effects, praise jingles and music agree.
/// </summary>
public static class SoundRecipes
{
    /// <summary>
    /// Matches the length of MergeLadder. With a larger count the extra clips would repeat the top
    /// pitch, because mergeFrequency clamps its index.
    /// </summary>
    public const int MERGE_STREAK_CLIPS = 10;
    /// <summary>
    /// Tied to the steps table in feedback: the top level, 3, plays 2 + 3 = 5 notes and uses all
    /// five entries, so another level needs another step.
    /// </summary>
    public const int FEEDBACK_LEVELS = 4;
    /// <summary>
    /// feedback tells variants apart by parity alone, so a third one would repeat the key and
    /// timbre of the first.
    /// </summary>
    public const int FEEDBACK_VARIANTS = 2;

    // Major pentatonic from C5: each merge step of a move climbs one rung.
    private static readonly int[] MergeLadder = { 72, 74, 76, 79, 81, 84, 86, 88, 91, 93 };

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    // --- instruments -------------------------------------------------------------------------------

    /// <summary>A struck tone that dies away over <paramref name="ring"/> seconds.</summary>
    private static Envelope Struck(float ring, float attack = 0.002f) => new(attack, ring, 0f, 0.02f);

    /// <summary>A small bell: the fundamental plus two inharmonic partials that fade sooner.</summary>
    internal static void Bell(Synth s, float at, float freq, float ring, float volume)
    {
        // Each partial gets an envelope scaled to its own shorter ring. With freq 440 and ring
        // 0.5, the partials are 1214.4 Hz for 0.2 s and 2376 Hz for 0.1 s.
        s.Add(new Tone(Waveform.Sine, freq, ring) { Envelope = Struck(ring), Volume = volume }, at);
        s.Add(new Tone(Waveform.Sine, freq * 2.76f, ring * 0.4f) { Envelope = Struck(ring * 0.4f), Volume = volume * 0.35f }, at);
        s.Add(new Tone(Waveform.Sine, freq * 5.4f, ring * 0.2f) { Envelope = Struck(ring * 0.2f), Volume = volume * 0.18f }, at);
    }

    /// <summary>A round tone: sine with a soft octave, pitch clear enough to count by ear.</summary>
    internal static void Warm(Synth s, float at, float freq, float length, Envelope envelope, float volume, float endFreq = 0f)
    {
        s.Add(new Tone(Waveform.Sine, freq, length) { EndFrequency = endFreq, Envelope = envelope, Volume = volume }, at);
        // The end frequency is doubled too, so the octave stays an octave through a glide: 380 to
        // 950 Hz is shadowed by 760 to 1900 Hz. The default of 0 stays 0.
        s.Add(new Tone(Waveform.Sine, freq * 2f, length) { EndFrequency = endFreq * 2f, Envelope = envelope, Volume = volume * 0.22f }, at);
    }

    /// <summary>Noise; its rate sets the colour (a few kHz rumbles and rushes, 20 kHz and up hisses).</summary>
    private static void Noise(Synth s, float at, float length, float rate, float endRate, Envelope envelope, float volume, uint seed) =>
        s.Add(new Tone(Waveform.Noise, rate, length) { EndFrequency = endRate, Envelope = envelope, Volume = volume, NoiseSeed = seed }, at);

    /// <summary>
    /// Attack and fade together fill the length: Swell(0.18, 0.42) rises for 0.18 s and fades for
    /// 0.24 s. The attack must stay below the length, or the fade time turns negative.
    /// </summary>
    private static Envelope Swell(float attack, float length) => new(attack, length - attack, 0f, 0.03f);

    // --- effects ------------------------------------------------------------------------------------

    public static AudioClip buttonClick()
    {
        var s = new Synth();
        s.Add(new Tone(Waveform.Sine, 1400f, 0.04f) { EndFrequency = 850f, Envelope = Struck(0.04f, 0.001f), Volume = 0.5f });
        // The noise lasts only 12 ms, so it marks the onset while the falling sine carries the
        // rest of the click.
        Noise(s, 0f, 0.012f, 12000f, 6000f, Struck(0.012f, 0.0005f), 0.15f, 11);
        return s.ToClip(nameof(buttonClick));
    }

    public static AudioClip resourceCollect()
    {
        var s = new Synth();
        Bell(s, 0f, Hz(83), 0.12f, 0.3f);
        // Starts while the first bell, 0.12 s long, is still ringing, which joins the two notes
        // into one gesture.
        Bell(s, 0.06f, Hz(88), 0.3f, 0.35f);
        return s.ToClip(nameof(resourceCollect));
    }

    public static AudioClip itemRearrange()
    {
        var s = new Synth();
        Noise(s, 0f, 0.42f, 2500f, 16000f, Swell(0.18f, 0.42f), 0.35f, 23);
        // Starts 0.02 s late and lasts 0.4 s, so it ends together with the 0.42 s of noise.
        s.Add(new Tone(Waveform.Triangle, Hz(67), 0.4f) { EndFrequency = Hz(84), Envelope = Swell(0.1f, 0.4f), Volume = 0.2f }, 0.02f);
        return s.ToClip(nameof(itemRearrange));
    }

    public static AudioClip tipShake()
    {
        var s = new Synth();
        // i & 1 alternates 0, 1, 0, giving notes 67, 69, 67. Starts are 0.075 s apart and each
        // tone is 0.06 s long, so the three stay separate.
        for (int i = 0; i < 3; i++) Warm(s, i * 0.075f, Hz(67 + (i & 1) * 2), 0.06f, Struck(0.06f, 0.003f), 0.3f);
        return s.ToClip(nameof(tipShake));
    }

    public static AudioClip magicBlastFly()
    {
        var s = new Synth();
        s.Add(new Tone(Waveform.Sine, Hz(72), 0.48f) { EndFrequency = Hz(96), Envelope = Swell(0.05f, 0.48f), Volume = 0.3f });
        Noise(s, 0f, 0.45f, 14000f, 22000f, Swell(0.1f, 0.45f), 0.12f, 31);
        // Notes 91 to 99 in whole tones, the last at 0.4 s, so the sparkle runs to the end of the
        // two-octave glide.
        for (int i = 0; i < 5; i++) Bell(s, 0.08f + i * 0.08f, Hz(91 + i * 2), 0.1f, 0.08f);
        return s.ToClip(nameof(magicBlastFly));
    }

    public static AudioClip magicBlastImpact()
    {
        var s = new Synth();
        s.Add(new Tone(Waveform.Sine, 140f, 0.5f) { EndFrequency = 45f, Envelope = Struck(0.5f), Volume = 0.7f });
        Noise(s, 0f, 0.3f, 6000f, 600f, Struck(0.3f, 0.001f), 0.4f, 37);
        Bell(s, 0.01f, Hz(79), 0.35f, 0.12f);
        return s.ToClip(nameof(magicBlastImpact));
    }

    public static AudioClip rainbowOpening()
    {
        var s = new Synth();
        int[] notes = { 72, 76, 79, 84, 88, 91 };
        // Each ring is shortened by as much as its start is delayed, so all fundamentals end
        // together at 0.9 s; the last starts at 0.35 s and rings 0.55 s.
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.07f, Hz(notes[i]), 0.9f - i * 0.07f, 0.16f);
        Noise(s, 0f, 0.85f, 18000f, 24000f, Swell(0.35f, 0.85f), 0.08f, 41);
        return s.ToClip(nameof(rainbowOpening));
    }

    public static AudioClip rainbowBlast()
    {
        var s = new Synth();
        s.Add(new Tone(Waveform.Sine, 110f, 0.95f) { EndFrequency = 40f, Envelope = Struck(0.95f), Volume = 0.6f });
        Noise(s, 0f, 0.75f, 12000f, 800f, Struck(0.75f, 0.001f), 0.35f, 43);
        // The chord enters 0.02 s after the low sweep and the noise, leaving them the attack.
        foreach (int n in new[] { 60, 67, 72, 76 }) Warm(s, 0.02f, Hz(n), 1f, Struck(1f, 0.01f), 0.12f);
        return s.ToClip(nameof(rainbowBlast));
    }

    public static AudioClip hammerOpening()
    {
        var s = new Synth();
        Bell(s, 0f, 1250f, 0.6f, 0.3f);
        s.Add(new Tone(Waveform.Sine, 1870f, 0.4f) { Envelope = Struck(0.4f, 0.001f), Volume = 0.12f });
        Noise(s, 0f, 0.4f, 22000f, 16000f, Swell(0.05f, 0.4f), 0.1f, 47);
        // Ends at 0.02 + 0.38 = 0.4 s, together with the noise.
        s.Add(new Tone(Waveform.Triangle, Hz(60), 0.38f) { EndFrequency = Hz(72), Envelope = Swell(0.06f, 0.38f), Volume = 0.2f }, 0.02f);
        return s.ToClip(nameof(hammerOpening));
    }

    public static AudioClip commentAppear()
    {
        var s = new Synth();
        Warm(s, 0f, 380f, 0.15f, Struck(0.15f, 0.004f), 0.5f, endFreq: 950f);
        return s.ToClip(nameof(commentAppear));
    }

    public static AudioClip itemFallOut()
    {
        var s = new Synth();
        s.Add(new Tone(Waveform.Triangle, Hz(88), 0.7f) { EndFrequency = Hz(60), Envelope = Struck(0.7f, 0.01f), Volume = 0.4f });
        Noise(s, 0f, 0.65f, 10000f, 1200f, Struck(0.65f, 0.05f), 0.25f, 53);
        return s.ToClip(nameof(itemFallOut));
    }

    public static AudioClip winCash()
    {
        var s = new Synth();
        int[] notes = { 84, 88, 91, 96 };
        // Later bells ring longer here, from 0.55 s up to 0.85 s, so the top note is the last to
        // fade.
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.06f, Hz(notes[i]), 0.55f + i * 0.1f, 0.2f);
        // Eight short bursts from 0.25 s on, each with its own seed (59 to 66) so they are not
        // copies of one another.
        for (int i = 0; i < 8; i++) Noise(s, 0.25f + i * 0.07f, 0.04f, 24000f, 20000f, Struck(0.04f, 0.001f), 0.1f, (uint)(59 + i));
        return s.ToClip(nameof(winCash));
    }

    public static AudioClip feedbackUnbelive()
    {
        var s = new Synth();
        int[][] chords = { new[] { 67, 72, 76 }, new[] { 69, 72, 77 }, new[] { 72, 76, 79, 84 } };
        for (int c = 0; c < chords.Length; c++)
        {
            bool last = c == chords.Length - 1;
            // The first two chords last 0.14 s, just under the 0.15 s step, so they stay apart;
            // the last is held for 0.9 s. Up to four square waves sound at once, hence the low
            // volume of each.
            float at = c * 0.15f, length = last ? 0.9f : 0.14f;
            foreach (int n in chords[c])
                s.Add(new Tone(Waveform.Square, Hz(n), length) { Envelope = Struck(length, 0.01f), Volume = 0.05f }, at);
        }
        // Placed at 2 × 0.15 s, the start of the held chord, and just as long.
        Bell(s, 0.3f, Hz(96), 0.9f, 0.12f);
        return s.ToClip(nameof(feedbackUnbelive));
    }

    public static AudioClip cashFxOpening()
    {
        var s = new Synth();
        Warm(s, 0f, Hz(72), 0.55f, Swell(0.05f, 0.55f), 0.2f, endFreq: Hz(84));
        // The first six rungs an octave up, 84 to 96; MergeLadder must keep at least six entries
        // for this.
        for (int i = 0; i < 6; i++) Bell(s, 0.05f + i * 0.06f, Hz(MergeLadder[i] + 12), 0.35f, 0.1f);
        return s.ToClip(nameof(cashFxOpening));
    }

    // --- merges and praise --------------------------------------------------------------------------

    /// <summary>Pitch of merge clip <paramref name="index"/> (streak − 1), rising with the streak.</summary>
    public static float mergeFrequency(int index) => Hz(MergeLadder[Math.Clamp(index, 0, MergeLadder.Length - 1)]);

    /// <summary>A soft pop and a clear tone. Short, since a big merge plays it several times 0.05 s apart.</summary>
    public static AudioClip mergeStreak(int index)
    {
        var s = new Synth();
        // The seed varies with the index, so the pop differs from clip to clip as well as the
        // pitch.
        Noise(s, 0f, 0.015f, 9000f, 4000f, Struck(0.015f, 0.0005f), 0.12f, (uint)(61 + index));
        Warm(s, 0f, mergeFrequency(index), 0.26f, Struck(0.26f, 0.003f), 0.45f);
        // The clip name counts from 1, as streaks do: index 0 becomes mergeStreak1.
        return s.ToClip($"mergeStreak{index + 1}");
    }

    /// <summary>
    /// A praise jingle: higher levels climb further and sound fuller; the variants of one level are the
    /// same gesture in another key and timbre.
    /// </summary>
    public static AudioClip feedback(int level, int variant)
    {
        // Keeps noteCount within the steps table and the gap positive; variant needs no limit,
        // since only its parity chooses the key and timbre.
        level = Math.Clamp(level, 0, FEEDBACK_LEVELS - 1);
        bool bell = variant % 2 == 0;
        int root = bell ? 72 : 74;
        int[] steps = { 0, 4, 7, 12, 16 };
        int noteCount = 2 + level;
        // Higher levels run faster: 0.09 s between notes at level 0, 0.06 s at level 3.
        float gap = 0.09f - level * 0.01f;
        var s = new Synth();
        for (int i = 0; i < noteCount; i++)
        {
            bool last = i == noteCount - 1;
            // Inner notes ring 1.6 gaps, overlapping the next one; the last rings on, from 0.45 s
            // at level 0 to 0.81 s at level 3.
            float at = i * gap, ring = last ? 0.45f + level * 0.12f : gap * 1.6f;
            float freq = Hz(root + steps[i]);
            if (bell) Bell(s, at, freq, ring, 0.25f);
            else Warm(s, at, freq, ring, Struck(ring, 0.003f), 0.25f);
            if (last && level >= 2)
            {
                // Two quieter notes, 5 and 8 semitones below, thicken the last note of the upper
                // levels. Level 2 in the bell variant ends on 84, joined by 79 and 76.
                Warm(s, at, Hz(root + steps[i] - 5), ring, Struck(ring, 0.01f), 0.1f);
                Warm(s, at, Hz(root + steps[i] - 8), ring, Struck(ring, 0.01f), 0.08f);
            }
        }
        // Level 0 has no shimmer; above it the volume grows with the level, to 0.12 at level 3.
        // Seeds step by 3 per level, so they stay distinct for up to three variants.
        if (level >= 1)
            Noise(s, 0f, noteCount * gap + 0.3f, 20000f, 24000f, Swell(0.1f, noteCount * gap + 0.3f), 0.04f * level, (uint)(71 + level * 3 + variant));
        return s.ToClip($"feedback{level}_{variant}");
    }
}
