namespace Numbloom.Engine.Audio;

/// <summary>
/// Plays a clip on its node. Playback follows real time, so pausing the game by time scale leaves
/// sound running. A source stops when its node is disabled or destroyed; its one-shots play out.
/// </summary>
public sealed class AudioSource : Component
{
    private enum PlayState { Stopped, Delayed, Playing }

    private float _volume = 1f;
    private float _pitch = 1f;
    private PlayState _state;
    private bool _paused;
    private float _delayLeft;
    private float _position;
    private int _voice;
    private bool _voiceLoops;
    private AudioClip? _voiceClip;
    private IAudioBackend _voiceBackend = NullAudioBackend.Instance;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; changes reach a playing voice at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_state == PlayState.Playing) _voiceBackend.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Playback speed (and pitch), 1 = as recorded; changes reach a playing voice at once.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.05f, 4f);
            if (_state == PlayState.Playing) _voiceBackend.SetPitch(_voice, _pitch);
        }
    }

    /// <summary>Whether the next <see cref="Play"/> loops the clip.</summary>
    public bool Loop { get; set; }

    /// <summary>Playing or waiting to start after <see cref="PlayDelayed"/>, and not paused.</summary>
    public bool IsPlaying => _state != PlayState.Stopped && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip of the current voice.</summary>
    public float Position => _position;

    /// <summary>Starts <see cref="Clip"/> from the beginning, ending whatever this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (!HasClip()) return;
        StartVoice();
    }

    /// <summary>Starts <see cref="Clip"/> after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        Stop();
        if (!HasClip()) return;
        if (seconds <= 0f) { StartVoice(); return; }
        _state = PlayState.Delayed;
        _delayLeft = seconds;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"AudioSource on '{Node.Name}': one-shot without a clip");
            return;
        }
        AudioOutput.Backend.OneShot(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch);
    }

    public void Pause()
    {
        if (_state == PlayState.Stopped || _paused) return;
        _paused = true;
        if (_state == PlayState.Playing) _voiceBackend.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_state == PlayState.Playing) _voiceBackend.Resume(_voice);
    }

    public void Stop()
    {
        if (_state == PlayState.Playing) _voiceBackend.Stop(_voice);
        _state = PlayState.Stopped;
        _paused = false;
        _position = 0f;
        _voiceClip = null;
    }

    protected internal override void Update()
    {
        if (_state == PlayState.Stopped || _paused) return;
        float dt = Time.UnscaledDeltaTime;
        if (_state == PlayState.Delayed)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            if (Clip == null) { _state = PlayState.Stopped; return; }
            StartVoice();
            return;
        }
        _position += dt * _pitch;
        float length = _voiceClip!.Length;
        if (_position < length) return;
        if (_voiceLoops) _position = length > 0f ? _position % length : 0f;
        else Stop();
    }

    protected override void OnDisable() => Stop();

    private bool HasClip()
    {
        if (Clip != null) return true;
        Log.Warning($"AudioSource on '{Node.Name}': play without a clip");
        return false;
    }

    private void StartVoice()
    {
        _voiceClip = Clip!;
        _voiceLoops = Loop;
        _voiceBackend = AudioOutput.Backend;
        _voice = AudioOutput.NextVoice();
        _position = 0f;
        _state = PlayState.Playing;
        _voiceBackend.Play(_voice, _voiceClip, _volume, _pitch, _voiceLoops);
    }
}
