using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.UI;

/// <summary>Keeps the audio source on its object at the sound-effects volume while enabled.</summary>
public sealed class SoundVolumeDispatcher : Component, EventListener<UpdateAudioVolumeEvent>
{
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= Node.GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (audioSource != null) audioSource.Volume = GameSetting.soundFx;
        this.StartEventListener<UpdateAudioVolumeEvent>();
    }

    protected override void OnDisable() => this.StopEventListener<UpdateAudioVolumeEvent>();

    public void OnEvent(UpdateAudioVolumeEvent newEvent)
    {
        if (audioSource != null) audioSource.Volume = GameSetting.soundFx;
    }
}

/// <summary>Starts the audio source on its object <see cref="delay"/> seconds after each time the object is shown.</summary>
public sealed class DelayAudioPlayer : Component
{
    public float delay;

    private AudioSource? _source;

    protected override void Awake() => _source = Node.GetComponent<AudioSource>();

    protected override void OnEnable() => _source?.PlayDelayed(delay);
}

/// <summary>The click sound of a button: plays when the button on its object is pressed.</summary>
public sealed class ButtonSoundAgent : Component, IPointerDownHandler
{
    private Button? _button;

    protected override void Awake() => _button = Node.GetComponent<Button>();

    public void OnPointerDown(PointerEventData e)
    {
        if (_button == null || _button.Interactable) play();
    }

    public void play() => SoundManager.instance?.playButtonClick();
}
