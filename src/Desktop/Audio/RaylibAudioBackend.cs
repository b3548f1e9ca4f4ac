/*
 * Turns the engine's voice numbers and clips into raylib sounds, aliases and streams, and owns
 * those native handles until they are unloaded. Play files a Voice under the caller's number, and
 * SetVolume, SetPitch, Pause, Resume and Stop look it up there. OneShot bypasses the voices and
 * uses a small ring of aliases per clip. Update must run every frame, since it refills the looping
 * streams and stops voices that have played out. SuspendAll and ResumeAll halt and restart
 * everything without touching the pauses the caller set.
 */
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Raylib_cs;

namespace Numbloom.Desktop.Audio;

/// <summary>
/// Plays clips through raylib. Each clip becomes one raylib Sound the first time it plays; voices and
/// one-shots play aliases of it, so the same clip can sound several times at once. Looping voices (music)
/// are audio streams that <see cref="Update"/> keeps fed from the clip, so the loop has no gap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Used both as raylib's stream buffer size and as the length of _chunk, so that one Feed fills
    /// one half of a stream's buffer.
    /// </summary>
    private const int StreamChunkFrames = 4096;
    /// <summary>
    /// The most copies of one clip that can overlap as one-shots.
    /// </summary>
    private const int OneShotAliasesPerClip = 4;

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioClip, OneShotRing> _oneShots = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Numbers of the voices that ended, gathered first so that Update does not remove from _voices
    /// while it walks through it.
    /// </summary>
    private readonly List<int> _finished = new();
    /// <summary>
    /// Stopped Voice objects wait here for the next Play, which saves an allocation per sound.
    /// </summary>
    private readonly Stack<Voice> _spareVoices = new();
    /// <summary>
    /// Shared by all streams, which works because UpdateAudioStream copies the samples out before
    /// Feed returns.
    /// </summary>
    private readonly short[] _chunk = new short[StreamChunkFrames];
    // What SuspendAll stopped, so ResumeAll starts exactly those again.
    private readonly List<Voice> _suspendedVoices = new();
    private readonly List<Sound> _suspendedOneShots = new();
    private bool _suspended;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the sound device; without one the game runs silent on the null backend.</summary>
    public static IAudioBackend Open()
    {
        // Has to come before any stream is loaded, as raylib applies the default size when it
        // creates one.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Message("audio: no sound device, running silent");
        return NullAudioBackend.Instance;
    }

    /// <summary>
    /// Four aliases used in rotation; Next is the index of the one to play next.
    /// </summary>
    private sealed class OneShotRing
    {
        public readonly Sound[] Aliases = new Sound[OneShotAliasesPerClip];
        public int Next;
    }

    /// <summary>
    /// Streams tells which handle is in use: Stream for a looping voice, Alias otherwise. Cursor is
    /// the next sample to feed and matters only to streams. Clip is null while the object lies in
    /// _spareVoices.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Alias;
        public AudioStream Stream;
        public bool Streams;
        public bool Paused;
        public int Cursor;
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        // A number holds one voice at a time, so the old one is released first; otherwise its
        // handle would be lost when the entry is overwritten.
        Stop(voice);
        var v = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        v.Clip = clip;
        v.Streams = loop;
        v.Paused = false;
        v.Cursor = 0;
        if (loop)
        {
            v.Stream = Raylib.LoadAudioStream(AudioClip.SampleRate, 16, 1);
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, pitch);
            // Prime both halves of the stream's buffer before it starts.
            Feed(v);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            // An alias has its own volume, pitch and position but shares the sample data of the
            // cached sound, which must therefore outlive it.
            v.Alias = Raylib.LoadSoundAlias(SoundFor(clip));
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.PlaySound(v.Alias);
        }
        _voices[voice] = v;
    }

    public void OneShot(AudioClip clip, float volume, float pitch)
    {
        // The aliases are loaded on the clip's first one-shot and kept until Dispose, so later
        // plays load nothing.
        if (!_oneShots.TryGetValue(clip, out var ring))
        {
            ring = new OneShotRing();
            var sound = SoundFor(clip);
            for (int i = 0; i < ring.Aliases.Length; i++) ring.Aliases[i] = Raylib.LoadSoundAlias(sound);
            _oneShots[clip] = ring;
        }
        var alias = ring.Aliases[ring.Next];
        // The index runs 0, 1, 2, 3 and back to 0, so a fifth one-shot restarts the first alias
        // even if it is still sounding.
        ring.Next = (ring.Next + 1) % ring.Aliases.Length;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
    }

    public void SetVolume(int voice, float volume)
    {
        // A number with no voice, for instance one that has played out, is ignored; the other
        // voice methods do the same.
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Streams) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Streams) Raylib.SetAudioStreamPitch(v.Stream, pitch);
        else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        // Records the caller's own pause. SuspendAll leaves this flag alone, which keeps the two
        // kinds of pause apart.
        v.Paused = true;
        if (v.Streams) Raylib.PauseAudioStream(v.Stream);
        else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Streams) Raylib.ResumeAudioStream(v.Stream);
        else Raylib.ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
        // The null marks the voice as stopped, which ResumeAll checks in case it is still on the
        // suspended list.
        v.Clip = null!;
        _spareVoices.Push(v);
    }

    public void SuspendAll()
    {
        if (_suspended) return;
        _suspended = true;
        foreach (var v in _voices.Values)
        {
            // A voice the caller had already paused is not listed, so ResumeAll will not start it.
            if (v.Paused) continue;
            if (v.Streams) Raylib.PauseAudioStream(v.Stream);
            else Raylib.PauseSound(v.Alias);
            _suspendedVoices.Add(v);
        }
        foreach (var ring in _oneShots.Values)
        {
            foreach (var alias in ring.Aliases)
            {
                // Only aliases that are sounding are noted; the idle ones in the ring have nothing
                // to resume.
                if (!Raylib.IsSoundPlaying(alias)) continue;
                Raylib.PauseSound(alias);
                _suspendedOneShots.Add(alias);
            }
        }
    }

    public void ResumeAll()
    {
        if (!_suspended) return;
        _suspended = false;
        foreach (var v in _suspendedVoices)
        {
            // A voice stopped or paused on its own meanwhile stays as it was left.
            if (v.Clip == null || v.Paused) continue;
            if (v.Streams) Raylib.ResumeAudioStream(v.Stream);
            else Raylib.ResumeSound(v.Alias);
        }
        foreach (var alias in _suspendedOneShots) Raylib.ResumeSound(alias);
        _suspendedVoices.Clear();
        _suspendedOneShots.Clear();
    }

    /// <summary>Once a frame: refill looping streams and let go of voices that have played out.</summary>
    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            // A looping voice runs until Stop, so it never counts as finished. For the others,
            // raylib also reports a paused sound as not playing, so paused and suspended voices
            // must be excluded or they would be released and could not resume.
            if (v.Streams)
            {
                // True once raylib has used up a half of the buffer; each call to Update then
                // supplies one chunk.
                if (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else if (!v.Paused && !_suspended && !Raylib.IsSoundPlaying(v.Alias)) _finished.Add(id);
        }
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
        _finished.Clear();
    }

    /// <summary>
    /// Copies the next 4,096 samples and wraps at the clip's end, which closes the loop without a
    /// gap. A clip of 3,000 samples starting at 0 gives all 3,000 and then its first 1,096, leaving
    /// Cursor at 1,096.
    /// </summary>
    private void Feed(Voice v)
    {
        var samples = v.Clip.Pcm;
        // An empty clip has no sample to index, so the stream gets silence.
        if (samples.Length == 0) { Array.Clear(_chunk); }
        else
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = samples[v.Cursor];
                if (++v.Cursor == samples.Length) v.Cursor = 0;
            }
        }
        fixed (short* data = _chunk) Raylib.UpdateAudioStream(v.Stream, data, _chunk.Length);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        // The array is pinned only while raylib reads it.
        fixed (short* data = clip.Pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = AudioClip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies (and converts) the samples into the sound.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Stops the sound and frees the native handle, but leaves the Voice object and _voices to the
    /// caller.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.Streams)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void Dispose()
    {
        // Aliases go before the sounds whose samples they share, and the device closes last, once
        // everything that belongs to it is unloaded.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var ring in _oneShots.Values)
            foreach (var alias in ring.Aliases) Raylib.UnloadSoundAlias(alias);
        _oneShots.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
