/*
 * Checks synthesised sound by computing on the raw samples, without playing anything. Short
 * effects are looked up by name and tested for level, length and a quiet ending, while merge clips
 * are tested for pitch, praise clips for variety and growing length, and the music for a smooth
 * loop. The clips are all rendered at the one sample rate held in Rate, which also converts
 * seconds to sample positions.
 */
using Xunit;

namespace Numbloom.Game.Tests.Shell;

public class SoundRecipeTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Each entry must be the exact name of a public static method of SoundRecipes, because Render
    /// finds it by reflection; a misspelt name fails with a null reference.
    /// </summary>
    private static readonly string[] Effects =
    {
        "buttonClick", "resourceCollect", "itemRearrange", "tipShake", "magicBlastFly", "magicBlastImpact",
        "rainbowOpening", "rainbowBlast", "hammerOpening", "commentAppear", "itemFallOut", "winCash",
        "feedbackUnbelive", "cashFxOpening",
    };

    public static TheoryData<string> ClipNames => new(Effects);

    private static float[] Render(string name) =>
        (float[])typeof(SoundRecipes).GetMethod(name)!.Invoke(null, new object[] { Rate })!;

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryEffectIsAudibleBoundedAndEndsInSilence(string name)
    {
        var pcm = Render(name);
        Assert.All(pcm, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        Assert.True(pcm.Max(MathF.Abs) > 0.3f, "too quiet");
        Assert.True(MathF.Abs(pcm[^1]) < 0.01f, "ends with a click");
        // At 22050 samples a second the limit is 33075 samples, or 1.5 seconds.
        Assert.True(pcm.Length < Rate * 1.5f, "an effect should be short");
    }

    [Fact]
    public void EffectsAreDistinct()
    {
        var clips = Effects.Select(Render).ToList();
        // Starting j after i compares each pair once: 14 clips give 91 comparisons.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].AsSpan().SequenceEqual(clips[j]), $"clips {i} and {j} are the same");
    }

    // Zero crossings per second over the sustained part track the pitch of a fundamental-led tone.
    private static float CrossingRate(float[] pcm, float from, float to)
    {
        // A tone crosses zero twice per cycle, hence the division by 2: 96 crossings within 0.12
        // seconds give 400 Hz. A sample of exactly zero counts as positive.
        int a = (int)(from * Rate), b = (int)(to * Rate), crossings = 0;
        for (int i = a + 1; i < b; i++)
            if ((pcm[i - 1] < 0f) != (pcm[i] < 0f)) crossings++;
        return crossings / (to - from) / 2f;
    }

    [Fact]
    public void MergeClipsRiseInPitchWithTheStreak()
    {
        float previous = 0f;
        for (int k = 0; k < SoundRecipes.MERGE_STREAK_CLIPS; k++)
        {
            // Measures from 30 to 150 milliseconds, leaving out the start and the tail of the
            // clip.
            float hz = CrossingRate(SoundRecipes.mergeStreak(Rate, k), 0.03f, 0.15f);
            Assert.InRange(hz, SoundRecipes.mergeFrequency(k) * 0.95f, SoundRecipes.mergeFrequency(k) * 1.05f);
            Assert.True(hz > previous, $"merge clip {k} is not higher than the one before");
            previous = hz;
        }
    }

    [Fact]
    public void PraiseVariantsDifferAndHigherLevelsLastLonger()
    {
        for (int level = 0; level < SoundRecipes.FEEDBACK_LEVELS; level++)
        {
            var a = SoundRecipes.feedback(Rate, level, 0);
            var b = SoundRecipes.feedback(Rate, level, 1);
            Assert.False(a.AsSpan().SequenceEqual(b));
            // Level 0 has no level below it to compare with.
            if (level > 0) Assert.True(a.Length > SoundRecipes.feedback(Rate, level - 1, 0).Length);
        }
    }

    [Fact]
    public void MusicLoopsWithoutASeam()
    {
        var music = MusicRecipe.backgroundMusic(Rate);
        Assert.Equal((int)(MusicRecipe.LENGTH * Rate), music.Length);
        Assert.All(music, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        // The jump from the last sample to the first is no bigger than ordinary steps inside the tune.
        float largestStep = 0f;
        // The largest step between neighbouring samples is the yardstick for the loop point, so no
        // fixed threshold is needed.
        for (int i = 1; i < music.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(MathF.Abs(music[0] - music[^1]) <= largestStep);
    }
}
