using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// A music ("MC") or sound ("SD") switch button. The switches live class-wide for the whole run of the
/// game, in the store across runs, and in the music source's volume and the listener's master volume.
/// </summary>
public sealed class KSTAudioControl : Behaviour
{
    // Each host starts with both switches on, until its store or a press says otherwise.
    static float currentSoundVolume { get => currentSoundVolumeSlot.value; set => currentSoundVolumeSlot.value = value; }
    static readonly HostLocal<float> currentSoundVolumeSlot = new(static () => 1f);
    static float currentMusicVolume { get => currentMusicVolumeSlot.value; set => currentMusicVolumeSlot.value = value; }
    static readonly HostLocal<float> currentMusicVolumeSlot = new(static () => 1f);

    public Sprite? musicOn;
    public Sprite? musicOff;
    public Sprite? soundOn;
    public Sprite? soundOff;
    /// <summary>The picture that shows the icon; the object's own image when unset.</summary>
    public Image? iconImage;
    /// <summary>Volume of the music source when the music is on (the switch scales it).</summary>
    public float fullMusicVolume = 1f;

    internal static float soundVolume => currentSoundVolume;
    internal static float musicVolume => currentMusicVolume;

    protected override void OnCreate()
    {
        var music = MusicSource();
        if (music != null) music.ignoreListenerVolume = true;
        currentMusicVolume = Prefs.GetFloat("MusicVolume", currentMusicVolume);
        // The start volume follows the stored switch, so music left off stays off after a restart.
        if (music != null) music.volume = currentMusicVolume * fullMusicVolume;
        currentSoundVolume = Prefs.GetFloat("SoundVolume", currentSoundVolume);
        AudioListener.volume = currentSoundVolume;

        var label = Label();
        if (label != null)
        {
            if (label.text.Contains("MUSIC", StringComparison.Ordinal)) label.text = currentMusicVolume > 0f ? "MUSIC:ON" : "MUSIC:OFF";
            else if (label.text.Contains("SOUND", StringComparison.Ordinal)) label.text = currentSoundVolume > 0f ? "SOUND:ON" : "SOUND:OFF";
        }
        SetIconAudioButtons();
    }

    public void SetIconAudioButtons()
    {
        if (gameObject.CompareTag("SD")) ShowIcon(currentSoundVolume == 1f ? soundOn : soundOff);
        else if (gameObject.CompareTag("MC")) ShowIcon(currentMusicVolume == 1f ? musicOn : musicOff);
    }

    public void ToggleMusic()
    {
        bool turnOff = currentMusicVolume == 1f;
        currentMusicVolume = turnOff ? 0f : 1f;
        ShowIcon(turnOff ? musicOff : musicOn);
        SetLabel(turnOff ? "MUSIC:OFF" : "MUSIC:ON");
        var music = MusicSource();
        if (music != null) music.volume = currentMusicVolume * fullMusicVolume;
        Prefs.SetFloat("MusicVolume", currentMusicVolume);
    }

    public void ToggleSound()
    {
        bool turnOff = currentSoundVolume == 1f;
        currentSoundVolume = turnOff ? 0f : 1f;
        ShowIcon(turnOff ? soundOff : soundOn);
        SetLabel(turnOff ? "SOUND:OFF" : "SOUND:ON");
        AudioListener.volume = currentSoundVolume;
        Prefs.SetFloat("SoundVolume", currentSoundVolume);
    }

    AudioSource? MusicSource() => FindWithTag("Music")?.GetComponent<AudioSource>();

    Text? Label() => transform.Find("Text")?.gameObject.GetComponent<Text>();

    void SetLabel(string text)
    {
        if (Label() is { } label) label.text = text;
    }

    void ShowIcon(Sprite? sprite)
    {
        var image = iconImage.IsAlive() ? iconImage : GetComponent<Image>();
        if (image != null) image.sprite = sprite;
    }
}
