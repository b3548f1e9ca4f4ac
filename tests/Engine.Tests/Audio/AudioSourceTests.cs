/*
 * Drives an AudioSource through a Runtime whose clock moves only when a test says so, with a
 * backend that records calls in place of real sound. The constructor puts that backend into the
 * process-wide AudioOutput and Dispose takes it out again, so these tests must not overlap with
 * others that use it. Tests act on the source, let time pass with Step, and then check both the
 * source's own state and the order and content of the recorded calls.
 */
using Numbloom.Engine.Audio;
using Xunit;

namespace Numbloom.Engine.Tests.Audio;


// The backend is process-wide; everything that swaps it runs in this one collection.
[Collection(AudioBackendCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Runtime _runtime;
    private readonly RecordingAudioBackend _backend;
    private readonly AudioSource _source;
    /// <summary>
    /// The samples are all zero; the tests depend on the clip's length, not on its sound.
    /// </summary>
    private readonly AudioClip _clip = new("chime", new float[AudioClip.SampleRate / 2]); // 0.5 s

    public AudioSourceTests()
    {
        _runtime = new Runtime(_clock);
        // The backend is given the runtime's time, which is where the GameTime of its records
        // comes from.
        _backend = new RecordingAudioBackend(_runtime.Time);
        AudioOutput.Backend = _backend;
        _source = _runtime.ActiveScene.Root.CreateChild("Sound").AddComponent<AudioSource>();
        _source.Clip = _clip;
    }

    public void Dispose() => AudioOutput.Backend = null!;

    /// <summary>
    /// The seconds are per frame, not in total: Step(0.1, 4) runs four frames and moves the clock
    /// by 0.4 s.
    /// </summary>
    private void Step(double seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(seconds);
            _runtime.Frame();
        }
    }

    [Fact]
    public void Play_runs_until_the_clip_ends()
    {
        // Moves game time off zero, so that the recorded start time of 0.1 proves something.
        Step(0.1);
        _source.Volume = 0.6f;
        _source.Play();

        var played = Assert.Single(_backend.Played);
        // The voice number is taken from the record itself, and GameTime is zeroed here because it
        // needs a tolerance, which the next check gives it.
        Assert.Equal(new AudioRecord(AudioCall.Play, played.Voice, "chime", 0.6f, 1f, false, 0), played with { GameTime = 0 });
        Assert.Equal(0.1, played.GameTime, 1e-6);
        // Four steps reach 0.4 s of the 0.5 s clip; the fifth reaches its end and must send Stop
        // for the same voice.
        Step(0.1, 4);
        Assert.True(_source.IsPlaying);
        Step(0.1);
        Assert.False(_source.IsPlaying);
        Assert.Equal(AudioCall.Stop, _backend.Calls[^1].Call);
        Assert.Equal(played.Voice, _backend.Calls[^1].Voice);
    }

    [Fact]
    public void Looping_keeps_playing_and_pitch_speeds_it_up()
    {
        _source.Loop = true;
        _source.Pitch = 2f;
        _source.Play();
        Step(0.1, 7);

        Assert.True(_source.IsPlaying);
        Assert.Equal(0.4f, _source.Position, 0.001f);   // 1.4 s of clip through a 0.5 s loop
        Assert.True(_backend.Played[0].Loop);
        Assert.Equal(2f, _backend.Played[0].Pitch);
    }

    [Fact]
    public void Play_again_restarts_on_a_new_voice()
    {
        _source.Play();
        int first = _backend.Played[0].Voice;
        Step(0.1);
        _source.Play();

        // The old voice is stopped before the new one starts, so one source never has two of its
        // own voices running.
        Assert.Equal(new[] { AudioCall.Play, AudioCall.Stop, AudioCall.Play }, _backend.Calls.Select(c => c.Call));
        Assert.Equal(first, _backend.Calls[1].Voice);
        Assert.NotEqual(first, _backend.Calls[2].Voice);
        Assert.Equal(0f, _source.Position);
    }

    [Fact]
    public void Delayed_play_starts_after_real_seconds()
    {
        // Stops game time, so the delay can run out only if it is counted in real seconds.
        _runtime.Time.TimeScale = 0f;
        _source.PlayDelayed(0.25f);
        Assert.True(_source.IsPlaying);

        // 0.2 s is still short of the 0.25 s delay; the next step, at 0.3 s, passes it.
        Step(0.1, 2);
        Assert.Empty(_backend.Played);
        Step(0.1);
        Assert.Single(_backend.Played);
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_goes_on()
    {
        _source.Play();
        Step(0.1);
        _source.Pause();
        // One second of pause is longer than the 0.4 s left of the clip, so a source that kept
        // counting would have finished.
        Step(0.1, 10);

        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        Assert.Equal(0.1f, _source.Position, 0.001f);

        _source.UnPause();
        Step(0.1);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.2f, _source.Position, 0.001f);
        // Resume, not a second Play: the voice that was paused carries on.
        Assert.Equal(new[] { AudioCall.Play, AudioCall.Pause, AudioCall.Resume }, _backend.Calls.Select(c => c.Call));
    }

    [Fact]
    public void Volume_and_pitch_reach_the_playing_voice()
    {
        _source.Play();
        // Above the range, so it is held at 1, both in the property and in what the backend
        // receives. No frame runs in between: the setters pass changes on at once.
        _source.Volume = 1.5f;
        _source.Pitch = 0.5f;

        Assert.Equal(1f, _source.Volume);
        Assert.Equal(AudioCall.SetVolume, _backend.Calls[1].Call);
        Assert.Equal(1f, _backend.Calls[1].Volume);
        Assert.Equal(AudioCall.SetPitch, _backend.Calls[2].Call);
        Assert.Equal(0.5f, _backend.Calls[2].Pitch);
    }

    [Fact]
    public void One_shot_plays_over_the_source_at_a_scaled_volume()
    {
        var blip = new AudioClip("blip", new float[100]);
        _source.Volume = 0.8f;
        _source.Play();
        Step(0.2);
        _source.PlayOneShot(blip, 0.5f);

        var shot = _backend.Played[1];
        // 0.8 * 0.5 is 0.4, rounded because the float product need not be exactly 0.4f. The shot
        // is recorded with voice 0, apart from the source's own voice.
        Assert.Equal(new AudioRecord(AudioCall.OneShot, 0, "blip", 0.4f, 1f, false, 0), shot with { Volume = MathF.Round(shot.Volume, 4), GameTime = 0 });
        Assert.Equal(0.2, shot.GameTime, 1e-6);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_node_stops_the_source()
    {
        _source.Play();
        _source.Node.SetActive(false);
        Assert.False(_source.IsPlaying);
        Assert.Equal(AudioCall.Stop, _backend.Calls[^1].Call);

        _source.Node.SetActive(true);
        _source.Play();
        _source.DestroyNode();
        // The stop after destroying is checked once a frame has run, whereas deactivating above
        // stops the source immediately.
        Step(0.1);
        Assert.Equal(AudioCall.Stop, _backend.Calls[^1].Call);
        // Comparing with the latest voice shows that this Stop belongs to the second Play and is
        // not the one left from deactivating.
        Assert.Equal(_backend.Played[^1].Voice, _backend.Calls[^1].Voice);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        _source.Clip = null;
        _source.Play();
        _source.PlayDelayed(1f);
        _source.PlayOneShot(null);
        Assert.False(_source.IsPlaying);
        Assert.Empty(_backend.Calls);
    }

    [Fact]
    public void Steady_playback_allocates_nothing()
    {
        _source.Loop = true;
        _source.Play();
        // Warm-up frames, so that one-time allocations fall before the measurement. The 200
        // measured frames cover 3.2 s and so pass the loop point several times.
        Step(0.016, 10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(0.016, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioBackendCollection
{
    public const string Name = "Audio backend";
}
