using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The settings page's rows: volume and scale sliders and switches that step through their values.
/// Each change is stored at once and put into effect; the page reads the store again whenever it
/// opens. It lives on the controller's object, so the focus rule of the master volume holds while
/// the page is closed.
/// </summary>
public sealed class KSTSettingsPage : Behaviour
{
    public SceneObject? page;
    public Slider? masterSlider, musicSlider, effectsSlider, scaleSlider;
    public Text? masterLabel, musicLabel, effectsLabel, scaleLabel;
    public Text? muteLabel, vsyncLabel, capLabel, shakeLabel, flashingLabel, paletteLabel, captionsLabel, rumbleLabel;
    public Text? aboutLabel;
    /// <summary>The game's version as players see it.</summary>
    public string version = "";
    /// <summary>The music switch whose channel the levels scale.</summary>
    public KSTAudioControl? audio;
    [NonCloned] bool syncing;
    [NonCloned] float master = 1f;
    [NonCloned] bool muteAway;

    protected override void Start()
    {
        ReadStored();
        GameOptions.ApplyDisplay(host);
    }

    protected override void Update()
    {
        bool away = muteAway && !Application.isFocused;
        var mixer = host.audio;
        float target = away ? 0f : master;
        if (mixer.MasterVolume != target) mixer.MasterVolume = target;
    }

    public void Open()
    {
        ReadStored();
        if (page.IsAlive()) page!.SetActive(true);
    }

    public void Close()
    {
        if (page.IsAlive()) page!.SetActive(false);
    }

    void ReadStored()
    {
        master = GameOptions.Level(GameOptions.MasterVolume);
        muteAway = GameOptions.On(GameOptions.MuteUnfocused, 0);
        syncing = true;
        SetSlider(masterSlider, master * 10f);
        SetSlider(musicSlider, GameOptions.Level(GameOptions.MusicLevel) * 10f);
        SetSlider(effectsSlider, GameOptions.Level(GameOptions.EffectsLevel) * 10f);
        SetSlider(scaleSlider, GameOptions.uiScale / 10f);
        syncing = false;
        ShowAll();
    }

    static void SetSlider(Slider? s, float v)
    {
        if (s.IsAlive()) s!.value = MathF.Round(v);
    }

    /// <summary>A volume slider moved: its 0..10 steps are tenths of full volume.</summary>
    public void OnMaster(float steps) => SetLevel(GameOptions.MasterVolume, steps);
    public void OnMusic(float steps) => SetLevel(GameOptions.MusicLevel, steps);
    public void OnEffects(float steps) => SetLevel(GameOptions.EffectsLevel, steps);

    void SetLevel(string key, float steps)
    {
        if (syncing) return;
        float level = Math.Clamp(MathF.Round(steps) / 10f, 0f, 1f);
        Prefs.SetFloat(key, level);
        if (key == GameOptions.MasterVolume) master = level;
        if (audio.IsAlive()) audio!.ApplyLevels();
        ShowAll();
    }

    /// <summary>The scale slider moved: its steps are tens of percent.</summary>
    public void OnScale(float steps)
    {
        if (syncing) return;
        int percent = Math.Clamp((int)MathF.Round(steps) * 10, GameOptions.MinScale, GameOptions.MaxScale);
        Prefs.SetInt(GameOptions.UIScale, percent);
        GameOptions.ApplyDisplay(host);
        ShowAll();
    }

    public void ToggleMuteUnfocused()
    {
        muteAway = Flip(GameOptions.MuteUnfocused, 0);
    }

    public void ToggleVSync()
    {
        Flip(GameOptions.VSync, 1);
        GameOptions.ApplyDisplay(host);
    }

    /// <summary>Steps to the next frame cap, round to the first after unlimited.</summary>
    public void NextFrameCap()
    {
        int i = Array.IndexOf(GameOptions.FrameCaps, GameOptions.frameCap);
        Prefs.SetInt(GameOptions.FrameCap, GameOptions.FrameCaps[(i + 1) % GameOptions.FrameCaps.Length]);
        GameOptions.ApplyDisplay(host);
        ShowAll();
    }

    public void ToggleCameraShake() => Flip(GameOptions.CameraShake, 1);
    public void ToggleReducedFlashing() => Flip(GameOptions.ReducedFlashing, 0);
    public void ToggleColourSafe() => Flip(GameOptions.ColourSafe, 0);
    public void ToggleCaptions() => Flip(GameOptions.Captions, 0);

    /// <summary>Full, off, low, full again.</summary>
    public void NextRumble()
    {
        int v = Math.Clamp(Prefs.GetInt(GameOptions.Rumble, 2), 0, 2);
        Prefs.SetInt(GameOptions.Rumble, (v + 1) % 3);
        ShowAll();
    }

    bool Flip(string key, int fallback)
    {
        bool now = !GameOptions.On(key, fallback);
        Prefs.SetInt(key, now ? 1 : 0);
        ShowAll();
        return now;
    }

    void ShowAll()
    {
        Show(masterLabel, "Master volume " + Percent(GameOptions.Level(GameOptions.MasterVolume)));
        Show(musicLabel, "Music " + Percent(GameOptions.Level(GameOptions.MusicLevel)));
        Show(effectsLabel, "Effects " + Percent(GameOptions.Level(GameOptions.EffectsLevel)));
        Show(scaleLabel, "UI scale " + NumberText.Of(GameOptions.uiScale) + "%");
        Show(muteLabel, "Mute when away: " + OnOff(GameOptions.On(GameOptions.MuteUnfocused, 0)));
        Show(vsyncLabel, "VSync: " + OnOff(GameOptions.On(GameOptions.VSync, 1)));
        Show(capLabel, "Frame cap: " + CapText(GameOptions.frameCap));
        Show(shakeLabel, "Camera shake: " + OnOff(GameOptions.On(GameOptions.CameraShake, 1)));
        Show(flashingLabel, "Reduced flashing: " + OnOff(GameOptions.On(GameOptions.ReducedFlashing, 0)));
        Show(paletteLabel, "Colour-safe palette: " + OnOff(GameOptions.On(GameOptions.ColourSafe, 0)));
        Show(captionsLabel, "Captions: " + OnOff(GameOptions.On(GameOptions.Captions, 0)));
        Show(rumbleLabel, "Rumble: " + (Math.Clamp(Prefs.GetInt(GameOptions.Rumble, 2), 0, 2) switch { 0 => "OFF", 1 => "LOW", _ => "FULL" }));
        Show(aboutLabel, "Version " + version + "  ·  Save folder: " + Shortened(GameOptions.SaveFolder(host), 56));
    }

    /// <summary>A long folder keeps its start and its end, which say the most.</summary>
    internal static string Shortened(string s, int most)
    {
        if (s.Length <= most) return s;
        int head = most / 3, tail = Math.Max(1, most - head - 3);
        return s[..head] + "..." + s[^tail..];
    }

    static string Percent(float level) => NumberText.Of((int)MathF.Round(level * 100f)) + "%";

    static string OnOff(bool on) => on ? "ON" : "OFF";

    static string CapText(int cap) => cap switch
    {
        GameOptions.CapUnlimited => "UNLIMITED",
        GameOptions.CapDisplay => "SCREEN (" + NumberText.Of(GameOptions.CapFor(cap, Application.refreshRate)) + ")",
        _ => NumberText.Of(cap),
    };

    static void Show(Text? t, string s)
    {
        if (t.IsAlive() && t!.text != s) t.text = s;
    }
}
