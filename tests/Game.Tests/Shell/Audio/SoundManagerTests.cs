/*
 * Tests SoundManager by recording what it sends to the audio backend. AudioTestBase sets up a
 * headless host whose clock also times the recording backend, resets the settings and later
 * removes the static SoundManager.instance. Tests create a manager, call its play methods or
 * advance the clock, and then read Backend.Played and Backend.Calls. Effects arrive as OneShot
 * records on a ring of sources; music has its own source and an ordinary Play record, and it also
 * reacts to ad events.
 */
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Audio;

/// <summary>A headless loop with a recording audio backend, fresh settings and no sound player left over.</summary>
public abstract class AudioTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly RecordingAudioBackend Backend;

    /// <summary>
    /// The backend and the fresh settings are in place before a test can create a player. The
    /// shared bank is read only for the effect of the read, so the effect clips exist before the
    /// first sound is asked for.
    /// </summary>
    protected AudioTestBase()
    {
        Backend = new RecordingAudioBackend(Host.Runtime.Time);
        AudioOutput.Backend = Backend;
        Prefs.Current = PreferenceStore.CreateInMemory();
        GameSetting.init();
        _ = SoundBank.shared;
    }

    /// <summary>
    /// The player's node is persistent, so it must be destroyed explicitly. A step is run for the
    /// destruction to take effect while the backend is still set, and only then are the statics
    /// cleared.
    /// </summary>
    public virtual void Dispose()
    {
        if (SoundManager.instance != null) Host.Runtime.Destroy(SoundManager.instance.Node);
        Host.Step();
        SoundManager.instance = null;
        AudioOutput.Backend = null!;
        Prefs.Current = PreferenceStore.CreateInMemory();
        GameSetting.init();
    }

    protected SoundManager CreateSoundManager(int sources = SoundManager.SOUND_SOURCE_COUNT) =>
        SoundManager.create(Host.Runtime.ActiveScene.Root, sources);

    /// <summary>
    /// Leaves out Play records, so music that starts cannot disturb the counts of effects.
    /// </summary>
    protected IEnumerable<AudioRecord> OneShots => Backend.Played.Where(r => r.Call == AudioCall.OneShot);
}

public class SoundManagerTests : AudioTestBase
{
    [Fact]
    public void Effects_go_round_the_ring_and_a_missing_clip_does_not_advance_it()
    {
        var sound = CreateSoundManager(4);
        var used = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            used.Add(sound.soundSourceIndex);
            sound.playButtonClick();
            if (i == 2)
            {
                // After three clicks the index stands at 3, and a null clip must leave it there.
                // If it advanced, the fourth click would use source 0 and the expected 0, 1, 2, 3,
                // 0 would break.
                sound.playClip(null);
                Assert.Equal(3, sound.soundSourceIndex);
            }
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, used);
        Assert.Equal(5, OneShots.Count());
    }

    [Fact]
    public void Switched_off_effects_play_silently_on_every_source()
    {
        var sound = CreateSoundManager(3);
        sound.playTipShake();
        sound.playTipShake();
        GameSetting.setSoundFxVolume(0f);
        // Three plays on three sources use each source once, including the two that were loud
        // before, so one source missed by the volume change would show up as a 1.
        for (int i = 0; i < 3; i++) sound.playWinCash();

        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 0f }, OneShots.Select(r => r.Volume));
    }

    /// <summary>
    /// Streaks count from 1 while the clips sit in a list: 1 gives the first clip and 4 the fourth.
    /// 0 is raised to the first and 99 lowered to the last, mergeStreak10.
    /// </summary>
    [Theory]
    [InlineData(1, "mergeStreak1")]
    [InlineData(4, "mergeStreak4")]
    [InlineData(0, "mergeStreak1")]
    [InlineData(99, "mergeStreak10")]
    public void Merge_streak_picks_its_clip_clamped_to_the_list(int streak, string clip)
    {
        CreateSoundManager().playItemMerge(streak);
        Assert.Equal(clip, Assert.Single(OneShots).ClipName);
    }

    /// <summary>
    /// Valid entries run from 0 to 3, so -3 is raised to 0 and 40 lowered to 3.
    /// </summary>
    [Theory]
    [InlineData(0, "feedback0_")]
    [InlineData(2, "feedback2_")]
    [InlineData(-3, "feedback0_")]
    [InlineData(40, "feedback3_")]
    public void Feedback_plays_one_clip_of_its_entry(int index, string prefix)
    {
        // The fixed seed makes the 12 random picks repeatable; without it, a run could by chance
        // miss a variant and fail the count of distinct names.
        GameRandom.Reseed(5);
        var sound = CreateSoundManager();
        for (int i = 0; i < 12; i++) sound.playFeedbackSound(index);

        var names = OneShots.Select(r => r.ClipName).ToList();
        Assert.All(names, n => Assert.StartsWith(prefix, n));
        Assert.Equal(SoundRecipes.FEEDBACK_VARIANTS, names.Distinct().Count());
    }

    [Fact]
    public void Every_operation_plays_its_own_clip()
    {
        var sound = CreateSoundManager();
        var plays = new (Action play, string clip)[]
        {
            (sound.playButtonClick, "buttonClick"), (sound.playResourceCollectFlying, "resourceCollect"),
            (sound.playItemRearrange, "itemRearrange"), (sound.playCommentAppear, "commentAppear"),
            (sound.playMagicBlastFly, "magicBlastFly"), (sound.playMagicBlastImpact, "magicBlastImpact"),
            (sound.playTipShake, "tipShake"), (sound.playRainbowOpening, "rainbowOpening"),
            (sound.playHammerOpening, "hammerOpening"), (sound.playRainbowBlast, "rainbowBlast"),
            (sound.playWinCash, "winCash"), (sound.playItemFallOut, "itemFallOut"),
            (sound.playFeedbackUnbelieve, "feedbackUnbelive"), (sound.playCashFxOpening, "cashFxOpening"),
        };
        // The methods are called in table order, so the recorded names can be compared with the
        // table position by position; a swapped pair of clips would fail.
        foreach (var (play, _) in plays) play();
        Assert.Equal(plays.Select(p => p.clip), OneShots.Select(r => r.ClipName));
    }

    /// <summary>
    /// The first recorded start of the music. The cast to a nullable type makes FirstOrDefault give
    /// null when there is none, which the test of the start delay relies on.
    /// </summary>
    private AudioRecord? MusicPlay =>
        Backend.Played.Where(r => r.ClipName == "backgroundMusic").Select(r => (AudioRecord?)r).FirstOrDefault();

    [Fact]
    public void Without_a_sound_device_no_clips_are_made_until_one_comes()
    {
        AudioOutput.Backend = NullAudioBackend.Instance;
        var sound = CreateSoundManager();
        Host.Advance(3);
        Assert.False(sound.isMakingClips);

        AudioOutput.Backend = Backend;
        // The manager has to notice the new backend by itself within 1.1 s. Clip making may
        // already be finished by then, so both running and ready are accepted.
        Host.Advance(1.1);
        Assert.True(sound.isMakingClips || (SoundBank.isEffectsReady && SoundBank.isMusicReady));
    }

    [Fact]
    public void Music_loops_from_three_seconds_after_creation_at_the_music_volume()
    {
        // Reading the music beforehand has the clip ready, so only the start delay decides when it
        // plays: not at 2.9 s, but by 3.1 s.
        _ = SoundBank.music;
        GameSetting.music = 0.5f;
        CreateSoundManager();
        Host.Advance(2.9);
        Assert.Null(MusicPlay);
        Host.Advance(0.2);

        var play = Assert.IsType<AudioRecord>(MusicPlay);
        Assert.Equal(AudioCall.Play, play.Call);
        Assert.True(play.Loop);
        Assert.Equal(0.5f, play.Volume);
    }

    /// <summary>
    /// Makes the music clip first, then runs 0.1 s beyond the start delay. The assert stops the ad
    /// tests early if there is no playing music for them to pause.
    /// </summary>
    private SoundManager StartWithMusic()
    {
        _ = SoundBank.music;
        var sound = CreateSoundManager();
        Host.Advance(SoundManager.MUSIC_START_DELAY + 0.1);
        Assert.True(sound.musicSource!.IsPlaying);
        return sound;
    }

    [Fact]
    public void A_full_screen_ad_pauses_playing_music_and_resumes_it_after()
    {
        var sound = StartWithMusic();
        AdActionEvent.trigger(AdAction.Show);
        Assert.False(sound.musicSource!.IsPlaying);
        AdActionEvent.trigger(AdAction.Hide);

        Assert.True(sound.musicSource.IsPlaying);
        // The backend must see one Pause and one Resume, so the music carries on from where it was
        // instead of being started again.
        Assert.Equal(new[] { AudioCall.Pause, AudioCall.Resume },
            Backend.Calls.Where(c => c.Call is AudioCall.Pause or AudioCall.Resume).Select(c => c.Call));
    }

    [Fact]
    public void Music_paused_before_the_ad_stays_paused_after_it()
    {
        var sound = StartWithMusic();
        // The player's own pause comes before the ad. Hide may resume only music that the ad
        // itself paused, so no Resume call is allowed at all.
        sound.musicSource!.Pause();
        AdActionEvent.trigger(AdAction.Show);
        AdActionEvent.trigger(AdAction.Hide);

        Assert.True(sound.musicSource.IsPaused);
        Assert.DoesNotContain(Backend.Calls, c => c.Call == AudioCall.Resume);
    }

    [Fact]
    public void A_second_sound_player_destroys_itself_and_the_first_lives_across_scenes()
    {
        var first = CreateSoundManager();
        var second = CreateSoundManager();
        // The second player's destruction is checked after a step, once the host has had a chance
        // to carry it out.
        Host.Step();

        Assert.Same(first, SoundManager.instance);
        Assert.True(second.IsDestroyed);
        Assert.True(first.Node.IsPersistent);
    }

    [Fact]
    public void Sound_volume_reaches_every_source_and_music_volume_the_music()
    {
        var sound = CreateSoundManager(3);
        sound.setSoundVolume(0f);
        sound.setMusicVolume(0.25f);
        Assert.All(sound.soundSources, s => Assert.Equal(0f, s.Volume));
        Assert.Equal(0.25f, sound.musicSource!.Volume);
    }
}
