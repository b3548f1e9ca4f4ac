using System.Collections;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Audio;

/// <summary>
/// The one sound player of the run. Effects go round a small ring of sources so they can overlap; the
/// background music starts 3 seconds after creation and pauses while a full-screen ad is shown.
/// </summary>
public sealed class SoundManager : Component, EventListener<AdActionEvent>
{
    public const int SOUND_SOURCE_COUNT = 6;
    public const float MUSIC_START_DELAY = 3f;

    public static SoundManager? instance;

    public AudioClip? buttonClick, resourceCollect, itemRearrange, tipShake, magicBlastFly, magicBlastImpact,
        rainbowOpening, rainbowBlast, hammerOpening, commentAppear, itemFallOut, winCash, feedbackUnbelive, cashFxOpening;

    /// <summary>Entry k plays for a merge of streak k + 1.</summary>
    public List<AudioClip> mergeStreaks = new();

    public List<FeedbackSound> listFeedbackSounds = new();

    public AudioSource[] soundSources = Array.Empty<AudioSource>();
    public AudioSource? musicSource;

    public int soundSourceIndex;
    public bool isMusicPlayingOnPause;

    private bool _clipsPending;

    /// <summary>
    /// Builds the sound player under <paramref name="parent"/>: its effect sources, the looping music
    /// source and the synthesised clips. Clips not made yet are made on a worker (see
    /// <see cref="SoundBank.warmUp"/>) once the first frame is on screen, and taken as soon as they are ready;
    /// until then those sounds play nothing.
    /// </summary>
    public static SoundManager create(Node parent, int sourceCount = SOUND_SOURCE_COUNT)
    {
        var node = parent.CreateChild("SoundManager");
        var sources = new AudioSource[sourceCount];
        for (int i = 0; i < sourceCount; i++) sources[i] = node.CreateChild($"SoundSource{i}").AddComponent<AudioSource>();
        var music = node.CreateChild("MusicSource").AddComponent<AudioSource>();
        music.Loop = true;
        var manager = new SoundManager { soundSources = sources, musicSource = music, _clipsPending = true };
        return node.AddComponent(manager);
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Node.Runtime == Node.Runtime)
        {
            Enabled = false;
            DestroyNode();
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(Node);
        TakeReadyClips();
        if (!SoundBank.isEffectsReady || !SoundBank.isMusicReady) StartRoutine(MakeClipsAfterFirstFrame());
        StartRoutine(StartMusicLater());
    }

    /// <summary>Whether the clips have been asked for: not before the first frame is shown, nor while nothing can play them.</summary>
    public bool isMakingClips { get; private set; }

    // Synthesis allocates megabytes of samples, enough to set off full collections that would hold the first
    // frame back; nothing plays that early (the loading screen is silent, the music waits 3 seconds). Without
    // a sound device the samples would only take memory: they are made once a backend can play them.
    private IEnumerator MakeClipsAfterFirstFrame()
    {
        // The first wait ends in the first frame's update, the second once that frame is shown.
        yield return null;
        yield return null;
        while (AudioOutput.Backend is NullAudioBackend) yield return Wait.ForRealSeconds(1f);
        isMakingClips = true;
        SoundBank.warmUp();
    }

    protected override void OnEnable() => this.StartEventListener<AdActionEvent>();

    protected override void OnDisable() => this.StopEventListener<AdActionEvent>();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (_clipsPending) TakeReadyClips();
    }

    private void TakeReadyClips()
    {
        if (!_clipsPending || !SoundBank.isEffectsReady) return;
        applyBank(SoundBank.shared);
        _clipsPending = false;
    }

    /// <summary>Sets every effect clip and both clip lists from <paramref name="bank"/>.</summary>
    public void applyBank(SoundBank bank)
    {
        buttonClick = bank.buttonClick;
        resourceCollect = bank.resourceCollect;
        itemRearrange = bank.itemRearrange;
        tipShake = bank.tipShake;
        magicBlastFly = bank.magicBlastFly;
        magicBlastImpact = bank.magicBlastImpact;
        rainbowOpening = bank.rainbowOpening;
        rainbowBlast = bank.rainbowBlast;
        hammerOpening = bank.hammerOpening;
        commentAppear = bank.commentAppear;
        itemFallOut = bank.itemFallOut;
        winCash = bank.winCash;
        feedbackUnbelive = bank.feedbackUnbelive;
        cashFxOpening = bank.cashFxOpening;
        mergeStreaks = bank.mergeStreaks;
        listFeedbackSounds = bank.listFeedbackSounds;
    }

    private IEnumerator StartMusicLater()
    {
        yield return Wait.ForRealSeconds(MUSIC_START_DELAY);
        if (musicSource == null) yield break;
        while (musicSource.Clip == null)
        {
            if (SoundBank.isMusicReady) musicSource.Clip = SoundBank.music;
            else yield return null;
        }
        musicSource.Volume = GameSetting.music;
        musicSource.Play();
    }

    public void OnEvent(AdActionEvent newEvent)
    {
        if (musicSource == null) return;
        if (newEvent.adAction == AdAction.Show)
        {
            isMusicPlayingOnPause = musicSource.IsPlaying;
            musicSource.Pause();
        }
        else if (isMusicPlayingOnPause)
        {
            musicSource.UnPause();
        }
    }

    /// <summary>Plays <paramref name="clip"/> as a one-shot on the next source of the ring; a missing clip plays nothing.</summary>
    public void playClip(AudioClip? clip)
    {
        if (clip == null || soundSources.Length == 0) return;
        var source = soundSources[soundSourceIndex];
        source.Volume = GameSetting.soundFx;
        source.PlayOneShot(clip);
        soundSourceIndex = (soundSourceIndex + 1) % soundSources.Length;
    }

    public void playButtonClick() => playClip(buttonClick);
    public void playResourceCollectFlying() => playClip(resourceCollect);
    public void playItemRearrange() => playClip(itemRearrange);
    public void playCommentAppear() => playClip(commentAppear);
    public void playMagicBlastFly() => playClip(magicBlastFly);
    public void playMagicBlastImpact() => playClip(magicBlastImpact);
    public void playTipShake() => playClip(tipShake);
    public void playRainbowOpening() => playClip(rainbowOpening);
    public void playHammerOpening() => playClip(hammerOpening);
    public void playRainbowBlast() => playClip(rainbowBlast);
    public void playWinCash() => playClip(winCash);
    public void playItemFallOut() => playClip(itemFallOut);
    public void playFeedbackUnbelieve() => playClip(feedbackUnbelive);
    public void playCashFxOpening() => playClip(cashFxOpening);

    /// <summary>The merge clip of <paramref name="streak"/>: the first for 1 or less, the last beyond the list.</summary>
    public void playItemMerge(int streak)
    {
        if (mergeStreaks.Count == 0) return;
        playClip(mergeStreaks[Math.Clamp(streak - 1, 0, mergeStreaks.Count - 1)]);
    }

    /// <summary>One of the interchangeable praise clips of entry <paramref name="index"/> (clamped to the list).</summary>
    public void playFeedbackSound(int index)
    {
        if (listFeedbackSounds.Count == 0) return;
        var sounds = listFeedbackSounds[Math.Clamp(index, 0, listFeedbackSounds.Count - 1)].sounds;
        if (sounds.Count == 0) return;
        playClip(CollectionX.sampleOne(sounds, GameRandom.Effects));
    }

    /// <summary>
    /// Sets every effect source to <paramref name="volume"/> and tells the sources kept by
    /// <see cref="SoundVolumeDispatcher"/>, so they follow the switch at once.
    /// </summary>
    public void setSoundVolume(float volume)
    {
        for (int i = 0; i < soundSources.Length; i++) soundSources[i].Volume = volume;
        EventManager.TriggerEvent(new UpdateAudioVolumeEvent());
    }

    public void setMusicVolume(float volume)
    {
        if (musicSource != null) musicSource.Volume = volume;
    }
}
