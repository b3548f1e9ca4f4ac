/*
 * Tests the player's sound, music and vibration settings and the small components that obey them.
 * GameSettingTests reloads the static GameSetting from a preference store on disk to imitate
 * restarts. HapticsTests swaps in a recording facility to see which vibration calls pass the
 * switch. AudioAgentTests activates and deactivates nodes in a headless host and watches source
 * volumes and played clips. GameSetting and Prefs.Current are shared static state, so the classes
 * put default values back when they finish.
 */
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Audio;

public class GameSettingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("numbloom-settings").FullName;

    /// <summary>
    /// The in-memory store has to be in place before init, which reloads the static settings from
    /// it; the folder goes last, when Prefs no longer points at it.
    /// </summary>
    public void Dispose()
    {
        Prefs.Current = PreferenceStore.CreateInMemory();
        GameSetting.init();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Imitates a game start: a new store over the same folder, then init. A value survives only if
    /// its setter wrote it to disk, since the previous store object is replaced.
    /// </summary>
    private void NewRun()
    {
        Prefs.Current = new PreferenceStore(_folder);
        GameSetting.init();
    }

    [Fact]
    public void Defaults_are_all_on()
    {
        NewRun();
        Assert.Equal((1f, 1f, true), (GameSetting.soundFx, GameSetting.music, GameSetting.isVibrationEnabled));
    }

    [Fact]
    public void The_three_switches_survive_a_restart()
    {
        NewRun();
        GameSetting.setSoundFxVolume(0f);
        GameSetting.setMusicVolume(0f);
        GameSetting.setVibration(false);
        NewRun();
        Assert.Equal((0f, 0f, false), (GameSetting.soundFx, GameSetting.music, GameSetting.isVibrationEnabled));

        // Sound effects are left alone here, so the 0 from the first run must still be there after
        // two restarts while the other two values change.
        GameSetting.setVibration(true);
        GameSetting.setMusicVolume(1f);
        NewRun();
        Assert.Equal((0f, 1f, true), (GameSetting.soundFx, GameSetting.music, GameSetting.isVibrationEnabled));
        Assert.Equal(1, Prefs.GetInt("vibration"));
    }

    /// <summary>
    /// The rule is greater than zero, not nonzero: 7 counts as on and -1 as off.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-1, false)]
    public void Any_stored_vibration_above_zero_counts_as_on(int stored, bool enabled)
    {
        NewRun();
        Prefs.SetInt("vibration", stored);
        // NewRun has already loaded the default, so init must run again to pick up the value just
        // stored.
        GameSetting.init();
        Assert.Equal(enabled, GameSetting.isVibrationEnabled);
    }
}

public class HapticsTests : IDisposable
{
    /// <summary>
    /// Writes each call down as text, including the fallback strength, so that one string
    /// comparison covers all the arguments.
    /// </summary>
    private sealed class RecordingHaptics : IHaptics
    {
        public readonly List<string> calls = new();
        public void impact(HapticImpact strength) => calls.Add($"impact {strength}");
        public void continuous(float intensity, float sharpness, float duration, HapticImpact fallback) =>
            calls.Add($"continuous {intensity} {sharpness} {duration} else {fallback}");
    }

    private readonly RecordingHaptics _haptics = new();

    public HapticsTests() => Haptics.facility = _haptics;

    /// <summary>
    /// Both values are static; vibration goes back to on, which is also the default of a fresh
    /// store.
    /// </summary>
    public void Dispose()
    {
        Haptics.facility = null!;
        GameSetting.isVibrationEnabled = true;
    }

    [Fact]
    public void With_vibration_on_merges_and_blasts_reach_the_facility()
    {
        GameSetting.isVibrationEnabled = true;
        Haptics.heavyImpact();
        // The named duration shows up as 3 in the expected text, while intensity and sharpness are
        // 0.9 for both blasts.
        Haptics.blastHaptic(Haptics.HAMMER_BLAST_DURATION);
        Haptics.blastHaptic(1.5f);

        Assert.Equal(new[] { "impact Heavy", "continuous 0.9 0.9 3 else Heavy", "continuous 0.9 0.9 1.5 else Heavy" }, _haptics.calls);
    }

    [Fact]
    public void With_vibration_off_no_call_is_made_at_all()
    {
        GameSetting.isVibrationEnabled = false;
        Haptics.heavyImpact();
        Haptics.blastHaptic(Haptics.HAMMER_BLAST_DURATION);
        Assert.Empty(_haptics.calls);
    }
}

public class AudioAgentTests : AudioTestBase
{
    /// <summary>
    /// The node is switched off before the components are added, so nothing in them is enabled
    /// until the test activates it. The source is added ahead of the agent that works on it.
    /// </summary>
    private AudioSource SourceWith<T>(T agent) where T : Component
    {
        var node = Host.Runtime.ActiveScene.Root.CreateChild("audio");
        node.SetActive(false);
        var source = node.AddComponent(new AudioSource { Clip = SoundBank.shared.tipShake });
        node.AddComponent(agent);
        return source;
    }

    [Fact]
    public void Volume_dispatcher_takes_the_effects_volume_on_enable_and_on_the_event()
    {
        var source = SourceWith(new SoundVolumeDispatcher());
        // Setting the field directly, before the node is activated, means the volume can only come
        // from what the dispatcher reads on being enabled.
        GameSetting.soundFx = 0f;
        source.Node.SetActive(true);
        Assert.Equal(0f, source.Volume);

        GameSetting.setSoundFxVolume(1f);
        CreateSoundManager().setSoundVolume(1f);
        Assert.Equal(1f, source.Volume);

        // A disabled dispatcher must have stopped listening: the effects volume is now 0 and the
        // event is sent, but the source keeps its 1.
        source.Node.SetActive(false);
        GameSetting.soundFx = 0f;
        EventManager.TriggerEvent(new UpdateAudioVolumeEvent());
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Delay_player_starts_its_source_after_the_delay_each_time_it_is_shown()
    {
        var source = SourceWith(new DelayAudioPlayer { delay = 0.5f });
        // With a delay of 0.5 s nothing new has played at 0.4 s and one more clip has at 0.6 s.
        // Counts go 0 to 1 in the first round and 1 to 2 in the second, so hiding the node must
        // make the delay start afresh.
        for (int round = 1; round <= 2; round++)
        {
            source.Node.SetActive(true);
            Host.Advance(0.4);
            Assert.Equal(round - 1, Backend.Played.Count);
            Host.Advance(0.2);
            Assert.Equal(round, Backend.Played.Count);
            source.Node.SetActive(false);
        }
    }

    [Fact]
    public void Button_agent_clicks_through_the_sound_player_when_there_is_one()
    {
        var agent = new ButtonSoundAgent();
        Host.Runtime.ActiveScene.Root.CreateChild("button").AddComponent(agent);
        // Without a sound player the click has to pass silently and without an exception.
        agent.play();
        Assert.Empty(Backend.Played);

        CreateSoundManager();
        agent.play();
        Assert.Equal("buttonClick", Assert.Single(Backend.Played).ClipName);
    }
}
