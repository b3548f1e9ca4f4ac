/*
 * Checks the generated sound clips themselves by reading their samples, without playing anything.
 * EveryEffectClip gathers the clips from the shared SoundBank and Floats turns a clip into an
 * array that the tests measure for level, length and difference. Pitch is estimated by counting
 * zero crossings, and the music is checked for a smooth join between its end and its start.
 */
using Numbloom.Engine.Audio;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Samples per second, used to turn times in seconds into sample positions.
    /// </summary>
    private const int Rate = AudioClip.SampleRate;

    private static IEnumerable<AudioClip> Effects()
    {
        var b = SoundBank.shared;
        return new[]
        {
            b.buttonClick, b.resourceCollect, b.itemRearrange, b.tipShake, b.magicBlastFly, b.magicBlastImpact,
            b.rainbowOpening, b.rainbowBlast, b.hammerOpening, b.commentAppear, b.itemFallOut, b.winCash,
            b.feedbackUnbelive, b.cashFxOpening,
        };
    }

    /// <summary>
    /// Joins the single effects, the merge streak clips and all variants of all feedback levels, so
    /// a new clip in either list is checked without a change here. A new single effect has to be
    /// added to Effects.
    /// </summary>
    private static IEnumerable<AudioClip> EveryEffectClip() =>
        Effects().Concat(SoundBank.shared.mergeStreaks).Concat(SoundBank.shared.listFeedbackSounds.SelectMany(f => f.sounds));

    [Fact]
    public void Every_effect_is_audible_bounded_short_and_ends_in_silence()
    {
        foreach (var clip in EveryEffectClip())
        {
            var pcm = Floats(clip).ToArray();
            // Finite values are checked as well as the range, because one NaN or infinity would
            // make the later measurements meaningless.
            Assert.True(pcm.All(s => float.IsFinite(s) && MathF.Abs(s) <= 1f), clip.Name);
            Assert.True(pcm.Max(MathF.Abs) > 0.25f, $"{clip.Name} is too quiet");
            // A clip that stops well away from zero makes the speaker jump, which is heard as a
            // click; the last sample must be below 1 percent of full scale.
            Assert.True(MathF.Abs(pcm[^1]) < 0.01f, $"{clip.Name} ends with a click");
            Assert.True(clip.Length < 1.5f, $"{clip.Name} is long for an effect");
        }
    }

    [Fact]
    public void Every_clip_has_its_own_name_and_sound()
    {
        var clips = EveryEffectClip().ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        // Starting j at i + 1 compares each pair once and never a clip with itself. Clips of
        // different length count as different.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(Floats(clips[i]).SequenceEqual(Floats(clips[j])), $"{clips[i].Name} sounds like {clips[j].Name}");
    }

    // Zero crossings per second over the ringing part track the pitch of a fundamental-led tone.
    /// <summary>The clip's samples in -1..1.</summary>
    private static ReadOnlySpan<float> Floats(AudioClip clip)
    {
        var samples = new float[clip.SampleCount];
        for (int i = 0; i < samples.Length; i++) samples[i] = clip.SampleAt(i);
        return samples;
    }

    /// <summary>
    /// Estimates pitch in hertz between two times in seconds. A tone changes sign twice per cycle,
    /// hence the division by 2: 440 Hz over 0.12 s gives about 105 crossings, and 105 / 0.12 / 2 is
    /// 437.5. The clip must reach to the end of the window, or the index runs out of range.
    /// </summary>
    private static float CrossingRate(ReadOnlySpan<float> pcm, float from, float to)
    {
        int a = (int)(from * Rate), b = (int)(to * Rate), crossings = 0;
        for (int i = a + 1; i < b; i++)
            if ((pcm[i - 1] < 0f) != (pcm[i] < 0f)) crossings++;
        return crossings / (to - from) / 2f;
    }

    [Fact]
    public void Merge_clips_rise_in_pitch_with_the_streak()
    {
        var clips = SoundBank.shared.mergeStreaks;
        Assert.Equal(SoundRecipes.MERGE_STREAK_CLIPS, clips.Count);
        float previous = 0f;
        for (int k = 0; k < clips.Count; k++)
        {
            // The window is 0.12 s long, so one crossing more or less shifts the result by about
            // 4.2 Hz; the 3 percent margin below leaves room for that.
            float hz = CrossingRate(Floats(clips[k]), 0.03f, 0.15f);
            Assert.InRange(hz, SoundRecipes.mergeFrequency(k) * 0.97f, SoundRecipes.mergeFrequency(k) * 1.03f);
            // The tolerance alone could let two neighbours meet, so each clip must also measure
            // strictly higher than the one before.
            Assert.True(hz > previous, $"merge clip {k + 1} is not higher than the one before");
            previous = hz;
        }
    }

    [Fact]
    public void Praise_levels_grow_and_each_has_interchangeable_variants()
    {
        var levels = SoundBank.shared.listFeedbackSounds;
        Assert.Equal(SoundRecipes.FEEDBACK_LEVELS, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(SoundRecipes.FEEDBACK_VARIANTS, levels[i].sounds.Count);
            // Only the first variant of each level is compared, and it must be strictly longer
            // than the first variant of the level below.
            if (i > 0) Assert.True(levels[i].sounds[0].Length > levels[i - 1].sounds[0].Length);
        }
    }

    [Fact]
    public void Music_is_an_exact_loop_without_a_seam()
    {
        var music = Floats(SoundBank.music);
        Assert.Equal(MusicRecipe.LENGTH, SoundBank.music.Length, 2);
        // One pass finds the loudest sample and the largest step between neighbours; that step is
        // the yardstick for the jump from the last sample back to the first.
        float largestStep = 0f, peak = 0f;
        for (int i = 1; i < music.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
            peak = MathF.Max(peak, MathF.Abs(music[i]));
        }
        Assert.InRange(peak, 0.2f, 1f);
        // Wrapping from the end to the start is no bigger a step than the tune makes anyway.
        Assert.True(MathF.Abs(music[0] - music[^1]) <= largestStep);
    }
}
