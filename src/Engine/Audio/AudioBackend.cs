namespace Numbloom.Engine.Audio;

/// <summary>
/// Where sources send their sound. A voice is one playing instance of a clip, named by an id that the
/// source picks; one-shots are fire-and-forget. Volumes are 0..1, pitch 1 is the clip's own speed.
/// </summary>
public interface IAudioBackend
{
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    void OneShot(AudioClip clip, float volume, float pitch);

    /// <summary>Holds every sound where it is (the game is suspended); <see cref="ResumeAll"/> lets them go on.</summary>
    void SuspendAll() { }

    void ResumeAll() { }
}

/// <summary>Plays nothing: the game runs silent.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void OneShot(AudioClip clip, float volume, float pitch) { }
}

public enum AudioCall { Play, OneShot, SetVolume, SetPitch, Pause, Resume, Stop, SuspendAll, ResumeAll }

/// <summary>One call a source made. One-shots have voice 0; the clip name is that of the voice's clip.</summary>
public readonly record struct AudioRecord(
    AudioCall Call, int Voice, string ClipName, float Volume, float Pitch, bool Loop, double GameTime);

/// <summary>Plays nothing and writes down every call with the game time it came at, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly GameTime _time;
    private readonly List<AudioRecord> _calls = new();
    private readonly List<AudioRecord> _played = new();
    private readonly Dictionary<int, string> _voiceClips = new();

    public RecordingAudioBackend(GameTime time) => _time = time;

    /// <summary>Every call, in order.</summary>
    public IReadOnlyList<AudioRecord> Calls => _calls;

    /// <summary>Only the plays and one-shots, in order.</summary>
    public IReadOnlyList<AudioRecord> Played => _played;

    public void Clear()
    {
        _calls.Clear();
        _played.Clear();
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        _voiceClips[voice] = clip.Name;
        Record(new AudioRecord(AudioCall.Play, voice, clip.Name, volume, pitch, loop, _time.Time), played: true);
    }

    public void OneShot(AudioClip clip, float volume, float pitch) =>
        Record(new AudioRecord(AudioCall.OneShot, 0, clip.Name, volume, pitch, false, _time.Time), played: true);

    public void SetVolume(int voice, float volume) => RecordVoice(AudioCall.SetVolume, voice, volume: volume);
    public void SetPitch(int voice, float pitch) => RecordVoice(AudioCall.SetPitch, voice, pitch: pitch);
    public void Pause(int voice) => RecordVoice(AudioCall.Pause, voice);
    public void Resume(int voice) => RecordVoice(AudioCall.Resume, voice);
    public void SuspendAll() => RecordVoice(AudioCall.SuspendAll, 0);
    public void ResumeAll() => RecordVoice(AudioCall.ResumeAll, 0);

    public void Stop(int voice)
    {
        RecordVoice(AudioCall.Stop, voice);
        _voiceClips.Remove(voice);
    }

    private void RecordVoice(AudioCall call, int voice, float volume = float.NaN, float pitch = float.NaN) =>
        Record(new AudioRecord(call, voice, _voiceClips.GetValueOrDefault(voice, ""), volume, pitch, false, _time.Time), played: false);

    private void Record(AudioRecord record, bool played)
    {
        _calls.Add(record);
        if (played) _played.Add(record);
    }
}

/// <summary>The backend every source plays through; silent until the host installs one.</summary>
public static class AudioOutput
{
    private static IAudioBackend _backend = NullAudioBackend.Instance;
    private static int _lastVoice;

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? NullAudioBackend.Instance;
    }

    internal static int NextVoice() => ++_lastVoice;
}
