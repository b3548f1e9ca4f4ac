using Numbloom.Engine;
using Numbloom.Engine.Audio;

/// <summary>
/// Every clip the sound player uses, synthesised once per process. The music takes longest, so it can
/// be made apart from the effects.
/// </summary>
public sealed class SoundBank
{
    public AudioClip buttonClick, resourceCollect, itemRearrange, tipShake, magicBlastFly, magicBlastImpact,
        rainbowOpening, rainbowBlast, hammerOpening, commentAppear, itemFallOut, winCash, feedbackUnbelive, cashFxOpening;

    public readonly List<AudioClip> mergeStreaks = new();
    public readonly List<FeedbackSound> listFeedbackSounds = new();

    private static readonly Lazy<SoundBank> Effects = new(Build);
    private static readonly Lazy<AudioClip> Music = new(MusicRecipe.backgroundMusic);

    /// <summary>The effects of this process, made on first use.</summary>
    public static SoundBank shared => Effects.Value;

    /// <summary>The looping background tune of this process, made on first use.</summary>
    public static AudioClip music => Music.Value;

    public static bool isEffectsReady => Effects.IsValueCreated;

    public static bool isMusicReady => Music.IsValueCreated;

    /// <summary>
    /// Makes the effects, then the music, on a worker thread, so start-up does not wait for them. The
    /// recipes are pure and touch nothing else; the sound player picks the clips up when they are ready.
    /// </summary>
    public static Task warmUp() => Task.Run(() =>
    {
        try
        {
            _ = Effects.Value;
            _ = Music.Value;
        }
        catch (Exception ex)
        {
            Log.Error("making the sounds failed", ex);
        }
    });

    private static SoundBank Build()
    {
        var bank = new SoundBank
        {
            buttonClick = SoundRecipes.buttonClick(),
            resourceCollect = SoundRecipes.resourceCollect(),
            itemRearrange = SoundRecipes.itemRearrange(),
            tipShake = SoundRecipes.tipShake(),
            magicBlastFly = SoundRecipes.magicBlastFly(),
            magicBlastImpact = SoundRecipes.magicBlastImpact(),
            rainbowOpening = SoundRecipes.rainbowOpening(),
            rainbowBlast = SoundRecipes.rainbowBlast(),
            hammerOpening = SoundRecipes.hammerOpening(),
            commentAppear = SoundRecipes.commentAppear(),
            itemFallOut = SoundRecipes.itemFallOut(),
            winCash = SoundRecipes.winCash(),
            feedbackUnbelive = SoundRecipes.feedbackUnbelive(),
            cashFxOpening = SoundRecipes.cashFxOpening(),
        };
        for (int k = 0; k < SoundRecipes.MERGE_STREAK_CLIPS; k++) bank.mergeStreaks.Add(SoundRecipes.mergeStreak(k));
        for (int level = 0; level < SoundRecipes.FEEDBACK_LEVELS; level++)
        {
            var entry = new FeedbackSound();
            for (int v = 0; v < SoundRecipes.FEEDBACK_VARIANTS; v++) entry.sounds.Add(SoundRecipes.feedback(level, v));
            bank.listFeedbackSounds.Add(entry);
        }
        return bank;
    }
}

/// <summary>Interchangeable clips of one praise level; one is picked at random each time.</summary>
public sealed class FeedbackSound
{
    public readonly List<AudioClip> sounds = new();
}
