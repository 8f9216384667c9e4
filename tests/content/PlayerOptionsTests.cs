/*
 * Drives the settings page through its own controls and checks each change in three places: the
 * stored value, the live engine state and the row's label. The page tests go through OpenSettings,
 * then Slide or a click on a Row, and read the result from Prefs, the audio objects or the
 * recording services. Other tests need no page: they hand a MemoryStore straight to GameOptions to
 * check repair of stored values and window placement. The last part skips the splash by key, click
 * and pad, and compares two bot runs to show that presentation settings leave the game state
 * alone.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The settings page of the real scene played with keys and clicks: each row stored, put into effect
/// and read back after the app starts again; bad stored values; the window's place; the splash's skip.
/// </summary>
[Collection("Engine")]
public sealed class PlayerOptionsTests : RealSceneTest
{
    public PlayerOptionsTests() : base(3) { }

    /// <summary>
    /// Needs the main menu showing, and goes by way of the options page. The canvas is looked up
    /// among the scene's roots, and Single fails if it is missing or there twice.
    /// </summary>
    SceneObject OpenSettings(KSTGameController gc)
    {
        host.Frames(90);
        Click(Btn(gc.menuCanvas, "DownSlot/TweenDownBtns/Options"));
        host.Frames(90);
        Click(Btn(gc.mOption_Page, "Card/Settings"));
        host.Frames(2);
        var canvas = Roots().Single(r => r.name == "SettingsCanvas");
        Assert.True(canvas.activeSelf);
        return canvas;
    }

    /// <summary>
    /// Typed as Selectable so that sliders, stepping rows and the Done button are all reached the
    /// same way, by their name under Card.
    /// </summary>
    static UIElement Row(SceneObject settings, string name) => settings.transform.Find("Card/" + name)!.gameObject.GetComponent<Selectable>()!;

    static string Label(SceneObject settings, string name) => TextOf(settings, "Card/" + name + "/Label");

    /// <summary>Left or Right presses on a selected slider.</summary>
    void Slide(SceneObject settings, string name, Key key, int times)
    {
        // The row is selected first because arrow keys act on the selected control. One press
        // moves a slider by a tenth, so two Lefts take Master from 100% to 80%.
        EventSystem.current!.SetSelectedGameObject(Row(settings, name).gameObject);
        for (int i = 0; i < times; i++) Press(key);
    }

    /// <summary>
    /// Looked up afresh at each call, so after a restart the volume read is that of the music
    /// source now in the scene.
    /// </summary>
    static AudioSource Music() => Engine.FindWithTag("Music")!.GetComponent<AudioSource>()!;

    /// <summary>
    /// Read through the host each time rather than kept, so it follows the host in use after a
    /// restart.
    /// </summary>
    RecordingServices Services => (RecordingServices)host.services;

    [Fact]
    public void Every_row_is_stored_by_its_control_takes_effect_and_is_there_after_a_restart()
    {
        var gc = StartApp(3);
        var s = OpenSettings(gc);
        // Both are measured before a slider moves. The later checks are ratios of them, so they
        // hold whatever the music source's own level or the fit for 800 x 600 may be.
        float fullMusic = Music().volume;
        float fit = Canvas.ScaleFor(800, 600);

        Slide(s, "Master", Key.Left, 2);
        Slide(s, "Music", Key.Left, 5);
        Slide(s, "Effects", Key.Left, 3);
        Slide(s, "UIScale", Key.Left, 2);
        // The three levels land in different places: master on the host's audio, music on its own
        // source, effects on the listener. Moving each by a different amount would show up a
        // slider wired to the wrong one.
        Assert.Equal(0.8f, host.audio.MasterVolume, 1e-5f);
        Assert.Equal(fullMusic * 0.5f, Music().volume, 1e-5f);
        Assert.Equal(0.7f, AudioListener.volume, 1e-5f);
        Assert.Equal(fit * 0.8f, Canvas.ScaleFor(800, 600), 1e-5f);

        // Rows that step: a click each, Enter on the frame cap.
        foreach (var name in new[] { "MuteUnfocused", "VSync", "CameraShake", "ReducedFlashing", "ColourSafe", "Captions", "Rumble" })
            Click(Row(s, name));
        EventSystem.current!.SetSelectedGameObject(Row(s, "FrameCap").gameObject);
        // Two steps from the default cap of 60 go by 120 to 144. VSync was clicked off just above,
        // hence the false in the pair last sent to the services.
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.Equal((false, 144), Services.frameRates[^1]);

        // Each value differs from the row's default, so a control that stored nothing would be
        // noticed. Rumble starts at 2 and one click brings it round to 0, which its label shows as
        // OFF.
        var stored = new (string key, int value)[]
        {
            (GameOptions.MuteUnfocused, 1), (GameOptions.VSync, 0), (GameOptions.FrameCap, 144), (GameOptions.UIScale, 80),
            (GameOptions.CameraShake, 0), (GameOptions.ReducedFlashing, 1), (GameOptions.ColourSafe, 1), (GameOptions.Captions, 1),
            (GameOptions.Rumble, 0),
        };
        // No row stores -99, so a key that was never written fails here instead of passing on a
        // default.
        foreach (var (key, value) in stored) Assert.Equal(value, Prefs.GetInt(key, -99));
        Assert.Equal(0.8f, Prefs.GetFloat(GameOptions.MasterVolume, -1f), 1e-5f);
        Assert.Equal("Music 50%", Label(s, "Music"));
        Assert.Equal("Rumble: OFF", Label(s, "Rumble"));

        // Mute when away: silent while the window is away, the level again when it is back.
        host.input.focused = false;
        // This relies on MuteUnfocused having been clicked on above. The level must return to 0.8,
        // the slider's value, and not to full.
        host.Frames(2);
        Assert.Equal(0f, host.audio.MasterVolume);
        host.input.focused = true;
        host.Frames(2);
        Assert.Equal(0.8f, host.audio.MasterVolume, 1e-5f);

        // Done closes the page and hands the keys back to the options page.
        Click(Row(s, "Done"));
        Assert.False(s.activeSelf);

        // From here nothing is set again: what is stored, heard and shown must all come from the
        // save. The effects are checked before the page is opened, so opening it cannot be what
        // applies them.
        gc = StartApp(3);
        foreach (var (key, value) in stored) Assert.Equal(value, Prefs.GetInt(key, -99));
        Assert.Equal(0.8f, host.audio.MasterVolume, 1e-5f);
        Assert.Equal(fullMusic * 0.5f, Music().volume, 1e-5f);
        Assert.Equal(0.7f, AudioListener.volume, 1e-5f);
        Assert.Equal(0.8f, host.uiScale, 1e-5f);
        Assert.Equal((false, 144), Services.frameRates[^1]);
        s = OpenSettings(gc);
        Assert.Equal("Master volume 80%", Label(s, "Master"));
        Assert.Equal("Frame cap: 144", Label(s, "FrameCap"));
        Assert.Equal("Colour-safe palette: ON", Label(s, "ColourSafe"));
        Assert.Contains("Save folder: ", TextOf(s, "Card/About"));
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_music_switch_still_mutes_its_channel_and_on_gives_back_the_sliders_level()
    {
        var gc = Load();
        var s = OpenSettings(gc);
        float full = Music().volume;
        Slide(s, "Music", Key.Left, 4);
        Click(Row(s, "Done"));
        var musicSwitch = GamePlayUI.services!.musicSwitch.GetComponent<Button>()!;
        musicSwitch.Click();
        Assert.Equal(0f, Music().volume);
        musicSwitch.Click();
        // Four Lefts leave the slider at 60%, so switching the music back on must give 0.6 of the
        // full level, not the full level itself.
        Assert.Equal(full * 0.6f, Music().volume, 1e-5f);
    }

    [Fact]
    public void The_frame_cap_steps_through_every_choice_and_the_screens_rate_comes_from_the_backend()
    {
        var gc = Load();
        // An unusual rate, found in no fixed choice, so the 75 in the sequence below can only have
        // come from the backend.
        Services.refreshRate = 75;
        var s = OpenSettings(gc);
        var seen = new List<(bool, int)>();
        for (int i = 0; i < GameOptions.FrameCaps.Length; i++)
        {
            Click(Row(s, "FrameCap"));
            seen.Add(Services.frameRates[^1]);
        }
        // The list begins after the default 60 and a full round ends on it again. The third choice
        // stands for the screen's own rate and is sent as 75, not as its stored value.
        Assert.Equal([(true, 120), (true, 144), (true, 75), (true, 0), (true, 30), (true, 60)], seen);
        Click(Row(s, "VSync"));
        Assert.Equal((false, 60), Services.frameRates[^1]);
    }

    [Fact]
    public void The_settings_open_from_the_pause_page_and_Escape_leaves_them_for_the_pause_page()
    {
        var gc = Load();
        ScenePages.Pages["pause settings"](gc, host);
        host.Frames(2);
        var s = Roots().Single(r => r.name == "SettingsCanvas");
        Assert.True(s.activeSelf);
        Slide(s, "Effects", Key.Left, 1);
        // Escape must close only the top page: the settings go, the pause page stays, and the
        // slider's change is already stored without a press on Done.
        Press(Key.Escape);
        Assert.False(s.activeSelf);
        Assert.True(gc.pauseCanvas!.activeSelf);
        Assert.Equal(0.9f, Prefs.GetFloat(GameOptions.EffectsLevel, -1f), 1e-5f);
    }

    /// <summary>Stored values as a damaged or hand-edited save may hold them, and what each becomes.</summary>
    public static TheoryData<string, object, object> BadValues => new()
    {
        { GameOptions.MasterVolume, float.NaN, 1f },
        { GameOptions.MusicLevel, 7f, 1f },
        { GameOptions.EffectsLevel, -0.5f, 1f },
        { GameOptions.MasterVolume, "loud", 1f },
        { GameOptions.FrameCap, 0, 60 },
        { GameOptions.FrameCap, 59, 60 },
        { GameOptions.UIScale, 300, 100 },
        { GameOptions.VSync, "on", 1 },
        { GameOptions.CameraShake, 1f, 1 },
        { GameOptions.Rumble, 3, 2 },
        { GameOptions.ColourSafe, -1, 0 },
        { KSTFullscreenSwitch.Key, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_setting_goes_back_to_its_default_in_one_line_and_the_game_starts(string key, object bad, object fallback)
    {
        // Captions holds a good value beside the bad one, to show that the check repairs only the
        // key at fault.
        var store = new MemoryStore();
        Put(store, key, bad);
        store.SetInt(GameOptions.Captions, 1);
        var said = new List<string>();

        GameOptions.CheckStored(store, said.Add);

        var line = Assert.Single(said);
        Assert.Contains(key, line);
        // The type of the expected value picks the getter. The reads fall back to -1 and -99,
        // which are no setting's default, so the check must have written the default back; merely
        // deleting the key would fail.
        if (fallback is float f) Assert.Equal(f, store.GetFloat(key, -1f));
        else Assert.Equal((int)fallback, store.GetInt(key, -99));
        Assert.Equal(1, store.GetInt(GameOptions.Captions, 0));
        OpenHost(store, 5);
        Load();
        host.Frames(10);
        Assert.Equal(0, host.exceptionCount);
    }

    static void Put(IKeyValueStore store, string key, object v)
    {
        switch (v)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)v); break;
        }
    }

    [Fact]
    public void Good_and_missing_settings_are_left_alone_and_nothing_is_said()
    {
        var store = new MemoryStore();
        // These are edge values that must pass: the special cap for the screen's rate, and a level
        // of exactly 0, which is silence and not a missing value.
        store.SetInt(GameOptions.FrameCap, GameOptions.CapDisplay);
        store.SetFloat(GameOptions.MusicLevel, 0f);
        GameOptions.StoreWindow(store, new DesktopRect(10, 20, 900, 600));
        var said = new List<string>();
        GameOptions.CheckStored(store, said.Add);
        Assert.Empty(said);
        // A missing key stays missing; the check does not fill in defaults.
        Assert.False(store.HasKey(GameOptions.MasterVolume));
        Assert.Equal(GameOptions.CapDisplay, store.GetInt(GameOptions.FrameCap, 0));
    }

    /// <summary>
    /// Two screens side by side: the right one starts at x 1920, ends at 3200 and is 56 lower in
    /// height, so the placement differs by screen.
    /// </summary>
    static readonly DesktopRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Each pair is the stored window and where it must land. Half off the left, y 500 becomes 1080
    /// - 720 = 360; from the unplugged screen, y becomes 1024 - 720 = 304. The window across both
    /// covers 420 x 1080 of the left and 1180 x 1024 of the right, so the right one takes it.
    /// </summary>
    public static TheoryData<DesktopRect, DesktopRect> Places => new()
    {
        // On a screen: kept.
        { new DesktopRect(100, 80, 1280, 720), new DesktopRect(100, 80, 1280, 720) },
        { new DesktopRect(2000, 100, 800, 600), new DesktopRect(2000, 100, 800, 600) },
        // Half off the left screen: pulled on.
        { new DesktopRect(-600, 500, 1280, 720), new DesktopRect(0, 360, 1280, 720) },
        // On a screen unplugged since: onto the nearest one there is.
        { new DesktopRect(5000, 3000, 1280, 720), new DesktopRect(1920, 304, 1280, 720) },
        // Across both: onto the one it covers most, shrunk to fit it.
        { new DesktopRect(1500, 0, 1600, 1200), new DesktopRect(1920, 0, 1280, 1024) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_stored_window_comes_back_onto_a_screen_that_exists(DesktopRect stored, DesktopRect placed)
    {
        var store = new MemoryStore();
        GameOptions.StoreWindow(store, stored);
        Assert.Equal(placed, GameOptions.StoredWindow(store, [Left, Right]));
    }

    [Theory]
    [InlineData(100, 100, 100, 100)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 99999, 720)]
    public void A_window_too_small_or_too_big_or_in_part_is_forgotten_in_one_line(int x, int y, int w, int h)
    {
        var store = new MemoryStore();
        GameOptions.StoreWindow(store, new DesktopRect(x, y, w, h));
        // The all-zero row stands for a window stored in part: its height is removed, leaving
        // three of the four values.
        if (w == 0) store.DeleteKey(GameOptions.WindowHeight);
        var said = new List<string>();
        GameOptions.CheckStored(store, said.Add);
        // One line for the whole window, though it is stored under several keys.
        Assert.Single(said);
        Assert.Null(GameOptions.StoredWindow(store, [Left]));
    }

    [Theory]
    [InlineData("/.local/share/tarvolt", "~/.local/share/tarvolt")]
    [InlineData("", "~")]
    [InlineData("-other/saves", null)]
    public void The_save_folder_under_the_home_reads_from_a_tilde(string underHome, string? shown)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A null in the data means the path must come back unchanged: "-other/saves" makes a
        // sibling folder whose name merely begins like the home, so the match has to end at a
        // separator.
        Assert.Equal(shown ?? home + underHome, GameOptions.Homed(home + underHome));
        Assert.Equal("/srv/games/tarvolt", GameOptions.Homed("/srv/games/tarvolt"));
        // 42 characters cut to 5 keep one at each end around the three dots.
        Assert.Equal("a...z", KSTSettingsPage.Shortened("a" + new string('m', 40) + "z", 5));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pad")]
    public void A_press_on_the_splash_goes_on_to_the_menu_as_soon_as_the_game_is_built(string how)
    {
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);
        host.Frames(10);
        Assert.Equal("Splash", host.scenes.activeSceneName);
        switch (how)
        {
            case "key": Press(Key.Space); break;
            case "click": PointerClick(new System.Numerics.Vector2(300, 200)); break;
            default:
                // Held for a single frame and let go, the shortest press the pad can give.
                host.input.gamepadSubmit = true;
                host.Frames(1);
                host.input.gamepadSubmit = false;
                break;
        }
        int frames = FramesUntil(() => host.scenes.activeSceneName == "GamePlay", 240);
        // Without a press the menu comes after more than four seconds.
        Assert.InRange(frames, 0, 60);
        host.Frames(5);
        Assert.True(KSTGameController.instance!.menuCanvas.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    /// <summary>The state digests of a bot's first minute from a fresh save holding these settings.</summary>
    List<StateDigest> BotMinute(params (string key, int value)[] settings)
    {
        var store = new MemoryStore();
        foreach (var (key, value) in settings) store.SetInt(key, value);
        // The level is a float and cannot travel in the int pairs, so it is chosen here: 1 for the
        // plain run, 0.3 for the run with settings.
        store.SetFloat(GameOptions.MasterVolume, settings.Length > 0 ? 0.3f : 1f);
        var hands = new Tarvolt.Bot.BotBackend(new HeadlessBackend());
        OpenHost(store, 7, backend: hands);
        hands.Start(host);
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);
        var digests = new List<StateDigest>();
        for (int frame = 1; frame <= 3600; frame++)
        {
            // A fixed step keeps both runs on the same time whatever the machine's speed. 3600
            // steps make one minute, and a digest every 300 gives twelve, five seconds apart.
            host.Step(1f / 60f);
            if (frame % 300 == 0) digests.Add(host.Digest());
        }
        Assert.Equal(0, host.exceptionCount);
        return digests;
    }

    [Fact]
    public void Settings_that_only_show_or_sound_change_nothing_of_a_run()
    {
        var plain = BotMinute();
        var set = BotMinute((GameOptions.UIScale, 80), (GameOptions.ColourSafe, 1), (GameOptions.Captions, 1),
            (GameOptions.FrameCap, 30), (GameOptions.VSync, 0), (GameOptions.Rumble, 0));
        Assert.Equal(plain, set);
        // Guards the comparison above: digests that never changed would be equal for any two runs
        // and prove nothing.
        Assert.NotEqual(plain[0], plain[^1]);
    }
}
