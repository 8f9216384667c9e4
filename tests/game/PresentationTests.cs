/*
 * Exercises the menus, sound, loading screens and adverts around the game on a headless host,
 * without the game world. The constructor builds a host with a small active scene and a recording
 * service object, and xUnit makes a new instance for each case, so a row starts from its own host.
 * Tests put components on scene objects, set their fields, advance the host by a counted number of
 * frames and then read state, preferences, log lines or the recorded calls. A frame without a
 * stated length lasts about 1/60 s, so 60 frames are a second. Settings and the time scale are
 * static, so tests set what they need before the component reads it.
 */
using System.Numerics;
using Kestrun;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Audio switches, sound pitch, splash and level loading, advert dispatch and rewards, sharing and rating, UI helpers.</summary>
public sealed class PresentationTests : IDisposable
{
    readonly GameHost host;
    /// <summary>
    /// Keeps the shared texts and opened pages in lists, which tests compare whole, so an extra
    /// call fails them too.
    /// </summary>
    readonly RecordingServices desktop = new();

    public PresentationTests()
    {
        host = TestHost.Make(7);
        host.services = desktop;
        host.scenes.Register("A", _ => { });
        host.scenes.Register("B", _ => { });
        // LoadScene just files a request; the frame after it makes A the active scene, which the
        // helpers need as the home of their objects.
        host.scenes.LoadScene("A");
        host.Frames(1);
    }

    public void Dispose()
    {
        // The time scale is static and several tests leave it at 0 or 0.5, which would carry over
        // into the next test.
        Clock.timeScale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// The sprites are told apart by name, which is what the switch tests compare.
    /// </summary>
    static readonly Sprite On = Sprite.From(new Texture2D(1, 1), "on"), Off = Sprite.From(new Texture2D(1, 1), "off");

    (KSTAudioControl control, Text label, Image icon, AudioSource music) Switch(string tag, string label)
    {
        var m = new SceneObject("Music", host.scenes.activeScene) { tag = "Music" };
        var music = m.AddComponent<AudioSource>();
        var button = new SceneObject("Switch", host.scenes.activeScene) { tag = tag };
        // The button stays inactive while it is wired up, so the control first wakes on
        // SetActive(true), with its tag, label, sprites and the Music object in place.
        button.SetActive(false);
        var icon = button.AddComponent<Image>();
        var text = new SceneObject("Text", button.transform).AddComponent<Text>();
        text.text = label;
        var c = button.AddComponent<KSTAudioControl>();
        c.musicOn = c.soundOn = On;
        c.musicOff = c.soundOff = Off;
        button.SetActive(true);
        return (c, text, icon, music);
    }

    /// <summary>
    /// A null row leaves the key unwritten and shows the default of full volume. The label says ON
    /// for a volume above 0, but the icon is "on" at full volume alone, so 0.5 gives "MUSIC:ON"
    /// with the "off" sprite. Toggling takes 1 to 0 and anything lower to 1, so 0.5 goes up to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "MUSIC:ON", "on", 1f)]
    [InlineData(1f, 0, "MUSIC:ON", "on", 1f)]
    [InlineData(0f, 0, "MUSIC:OFF", "off", 0f)]
    [InlineData(0.5f, 0, "MUSIC:ON", "off", 0.5f)]
    [InlineData(1f, 1, "MUSIC:OFF", "off", 0f)]
    [InlineData(0f, 1, "MUSIC:ON", "on", 1f)]
    [InlineData(0.5f, 1, "MUSIC:ON", "on", 1f)]
    [InlineData(1f, 2, "MUSIC:ON", "on", 1f)]
    public void The_music_switch_reads_the_store_applies_the_volume_and_toggles(float? stored, int toggles, string label, string icon, float volume)
    {
        if (stored is { } v) Prefs.SetFloat("MusicVolume", v);
        var (c, text, image, music) = Switch("MC", "MUSIC");
        for (int i = 0; i < toggles; i++) c.ToggleMusic();
        Assert.Equal(label, text.text);
        Assert.Equal(icon, image.sprite?.name);
        Assert.Equal(volume, music.volume);
        Assert.True(music.ignoreListenerVolume);
        // The music switch acts on its own source and must leave the global listener alone.
        Assert.Equal(1f, AudioListener.volume);
        // The default of -1 tells a missing key from a saved 0.
        if (toggles > 0) Assert.Equal(volume, Prefs.GetFloat("MusicVolume", -1f));
    }

    /// <summary>
    /// The same label and toggle rules as for music, but the volume goes to the global listener:
    /// 0.3 toggles up to 1, and 1 down to 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "SOUND:ON", "on", 1f)]
    [InlineData(0f, 0, "SOUND:OFF", "off", 0f)]
    [InlineData(1f, 1, "SOUND:OFF", "off", 0f)]
    [InlineData(0.3f, 1, "SOUND:ON", "on", 1f)]
    public void The_sound_switch_sets_the_listener_and_leaves_the_music(float? stored, int toggles, string label, string icon, float listener)
    {
        if (stored is { } v) Prefs.SetFloat("SoundVolume", v);
        var (c, text, image, music) = Switch("SD", "SOUND");
        for (int i = 0; i < toggles; i++) c.ToggleSound();
        Assert.Equal(label, text.text);
        Assert.Equal(icon, image.sprite?.name);
        Assert.Equal(listener, AudioListener.volume);
        Assert.Equal(1f, music.volume);
    }

    /// <summary>
    /// The pitch is drawn from 0.9 to 1.1 and multiplied by the time scale, so at 0.5 the range is
    /// 0.45 to 0.55 and at 0 the pitch is exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 1.1f)]
    [InlineData(0.5f, 0.45f, 0.55f)]
    [InlineData(0f, 0f, 0f)]
    public void Sounds_play_at_a_random_pitch_times_the_time_scale(float timeScale, float low, float high)
    {
        var shared = new SceneObject("Sound", host.scenes.activeScene) { tag = "Sound" };
        var source = shared.AddComponent<AudioSource>();
        var player = new SceneObject("Player", host.scenes.activeScene).AddComponent<KSTPlaySound>();
        player.sound = new AudioClip("beep", new float[4410]);
        player.playOnStart = false;
        Clock.timeScale = timeScale;
        // Twenty draws make it likely that a pitch outside the range shows up.
        for (int i = 0; i < 20; i++)
        {
            player.PlayCurrentSound();
            Assert.InRange(source.pitch, low, high);
        }
        // Without a clip the object's own source is used; without one nothing plays.
        player.sound = null;
        // A pitch of 7 lies outside what playing could set, so finding it unchanged proves that
        // the shared source was not touched.
        source.pitch = 7f;
        player.PlayCurrentSound();
        Assert.Equal(7f, source.pitch);
    }

    [Fact]
    public void The_splash_loads_on_the_first_frame_past_two_seconds_and_level_requests_unpause_first()
    {
        host.scenes.Register("Splashscreen", _ => { });
        new SceneObject("Splash", host.scenes.activeScene).AddComponent<loading>();
        // 32 frames of 1/16 s make exactly 2 seconds: not yet; the load is asked for on the 33rd.
        host.Frames(32, 0.0625f);
        Assert.False(host.scenes.loadPending);
        host.Frames(1, 0.0625f);
        Assert.True(host.scenes.loadPending);
        // The pending load takes effect in the following frame.
        host.Frames(1);
        Assert.Equal("Splashscreen", host.scenes.activeSceneName);

        var transition = SceneObject.Template("Transition");
        var loader = new SceneObject("Loader", host.scenes.activeScene).AddComponent<KSTLoadLevel>();
        loader.levelName = "B";
        loader.loadDelay = 3f;
        loader.transition = transition.transform;
        // Starts from a paused game: LoadLevel must restore the time scale at once, before its
        // delay begins to run.
        Clock.timeScale = 0f;
        loader.LoadLevel();
        Assert.Equal(1f, Clock.timeScale);
        // The transition comes one second before the load, at 3 - 1 = 2 s. After 119 frames (1.98
        // s) there is no clone, and after 122 (2.03 s) there is one while the old scene is still
        // active. The last 62 frames reach 184 (3.07 s), past the full delay.
        host.Frames(119);
        Assert.Null(FindClone());
        host.Frames(3);
        Assert.NotNull(FindClone());
        Assert.Equal("Splashscreen", host.scenes.activeSceneName);
        host.Frames(62);
        Assert.Equal("B", host.scenes.activeSceneName);
    }

    static SceneObject? FindClone()
    {
        var found = new List<SceneObject>();
        // The clone carries the default tag, so the search goes through untagged objects and picks
        // by name; null means it has not been created.
        Engine.FindAllWithTag("Untagged", found);
        return found.FirstOrDefault(o => o.name == "Transition(Clone)");
    }

    [Fact]
    public void The_loading_screen_builds_the_game_scene_in_steps_while_it_waits()
    {
        var built = new List<string>();
        host.scenes.RegisterSteps("GamePlay", Steps);
        // An iterator runs up to its next yield when advanced, and the yielded number is the
        // progress reported. The list therefore shows how far building has got at a given frame.
        IEnumerable<float> Steps(Scene s)
        {
            _ = new SceneObject("World", s);
            built.Add("world");
            yield return 0.5f;
            _ = new SceneObject("UI", s);
            built.Add("ui");
            yield return 1f;
        }
        var screen = new SceneObject("Loading", host.scenes.activeScene).AddComponent<LoadingScreen>();
        var bar = new SceneObject("Bar", host.scenes.activeScene).AddComponent<Image>();
        screen.progressBar = bar;
        host.Frames(1);
        // One frame advances the build by a single step: the world exists, the UI does not.
        Assert.Equal(["world"], built);
        Assert.Equal(0.5f, screen.progress);
        Assert.Null(Engine.FindObjectOfType<Text>());
        host.Frames(2);
        Assert.Equal(1f, screen.progress);
        // A finished build does not switch scenes; the wait still holds the loading scene active.
        Assert.Equal("A", host.scenes.activeSceneName);

        // Built long before the two seconds are up, the bar still fills over the whole wait: half way
        // at one second, full only at the end, never going back.
        float last = bar.fillAmount;
        // Counting starts at 3 because three frames have already run. Frame 60 is one second of
        // two, so the bar is near 0.5, and before frame 110 (1.83 s) it must stay below 0.95. The
        // limit of 200 stops the loop if the scene never changes.
        for (int frame = 3; host.scenes.activeSceneName == "A"; frame++)
        {
            Assert.True(bar.fillAmount >= last);
            last = bar.fillAmount;
            if (frame == 60) Assert.Equal(0.5f, bar.fillAmount, 1);
            if (frame < 110) Assert.True(bar.fillAmount < 0.95f, $"frame {frame}: {bar.fillAmount}");
            host.Frames(1);
            Assert.True(frame < 200, "the game scene never came");
        }
        // This value was read before the frame that switched scenes, so the bar was full while the
        // loading scene was still showing.
        Assert.Equal(1f, last);
        Assert.Equal("GamePlay", host.scenes.activeSceneName);
        // Entering the scene must use what was built, not run the steps again, which would list
        // the names twice.
        Assert.Equal(["world", "ui"], built);
    }

    /// <summary>The advert objects of the first scene, with the services' loads settled.</summary>
    void Adverts(bool primaryLoaded, bool fallbackDefault, bool fallbackRewarded)
    {
        GameSettings.current = new GameSettings { appId = "app", fallbackGameId = "game", storePage = "https://example.org/store" };
        var ads = host.adverts;
        // A fill rate of 1 or 0 makes the primary's load certain to succeed or fail.
        ads.primary.settings.fillRate = primaryLoaded ? 1f : 0f;
        ads.primary.settings.showSeconds = 1f;
        ads.fallback.settings.showSeconds = 1f;
        ads.primary.settings.closeAfter = ads.fallback.settings.closeAfter = 0.25f;
        var o = new SceneObject("ADs", host.scenes.activeScene);
        o.AddComponent<AudioSource>();
        o.AddComponent<ADs_Handler>();
        o.AddComponent<PrimaryAds>();
        o.AddComponent<FallbackAds>();
        ads.fallback.Initialize("game");
        // A second and a half lets the loads settle; readiness is set afterwards so that the row's
        // values are the ones in force.
        host.Frames(90);
        ads.fallback.SetReady(FallbackAdService.DefaultPlacement, fallbackDefault);
        ads.fallback.SetReady(FallbackAdService.RewardedPlacement, fallbackRewarded);
    }

    /// <summary>
    /// The fallback is consulted when the primary has nothing loaded. An interstitial then needs
    /// the default placement. A rewarded video shows when both placements are ready: with either
    /// one missing, the rows expect "none".
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "primary", "primary")]
    [InlineData(false, true, true, "fallback", "fallback")]
    [InlineData(false, true, false, "fallback", "none")]
    [InlineData(false, false, true, "none", "none")]
    [InlineData(false, false, false, "none", "none")]
    public void Dispatch_prefers_the_primary_and_falls_back_on_the_default_placement(bool primary, bool fallbackDefault, bool fallbackRewarded,
        string interstitial, string rewarded)
    {
        Adverts(primary, fallbackDefault, fallbackRewarded);
        Assert.Equal(primary, PrimaryAds.instance!.interstitial!.IsLoaded());
        // The request is recorded even when it is not filled, so these checks hold for rows
        // without a primary advert as well.
        var request = host.adverts.primary.lastRequest!;
        Assert.Equal(("game", 1, new DateTime(1985, 1, 1), false, "9B30FF"),
            (string.Join(",", request.keywords), request.gender, request.birthday, request.tagForChildDirectedTreatment, request.extras["color_bg"]));
        Assert.Equal([AdRequest.Simulator], request.testDevices);
        Assert.True(host.adverts.primary.pauseOnBackground);
        ADs_Handler.instance!.ShowInterstitialAd();
        Assert.Equal(interstitial, Source());
        // 80 frames are 1.33 s, longer than the one second an advert shows, so the first is gone
        // before the next is asked for.
        host.Frames(80);
        Assert.False(host.adverts.showing);
        host.Frames(70);
        Adverts2(fallbackDefault, fallbackRewarded);
        ADs_Handler.instance.ShowRewardVideoAd();
        Assert.Equal(rewarded, Source());
    }

    /// <summary>
    /// Puts the fallback's placements back to the row's values after the first advert, so the
    /// rewarded half does not depend on what showing it changed.
    /// </summary>
    void Adverts2(bool fallbackDefault, bool fallbackRewarded)
    {
        host.adverts.fallback.SetReady(FallbackAdService.DefaultPlacement, fallbackDefault);
        host.adverts.fallback.SetReady(FallbackAdService.RewardedPlacement, fallbackRewarded);
    }

    /// <summary>
    /// Names the source of the advert on screen, in the words the dispatch rows use, with "none"
    /// when there is no current advert.
    /// </summary>
    string Source() => host.adverts.current is not { } ad ? "none" : ad.fromFallback ? "fallback" : "primary";

    /// <summary>
    /// Finishing grants 20 coins, 5 bombs or the continue flag, and sets RewardType to "none".
    /// Skipping, failing or having no advert grants nothing and leaves the requested kind pending.
    /// The unknown kind "ten" leaves RewardType null and logs no reward.
    /// </summary>
    [Theory]
    [InlineData("coins", true, "finish", 20, 0, "", "none", true)]
    [InlineData("coins", false, "finish", 20, 0, "", "none", true)]
    [InlineData("ContinueGame", true, "finish", 0, 0, "continue", "none", true)]
    [InlineData("ContinueGame", false, "finish", 0, 0, "continue", "none", true)]
    [InlineData("bomb", true, "finish", 0, 5, "", "none", true)]
    [InlineData("coins", true, "skip", 0, 0, "", "coins", false)]
    [InlineData("coins", false, "skip", 0, 0, "", "coins", false)]
    [InlineData("ContinueGame", false, "fail", 0, 0, "", "ContinueGame", false)]
    [InlineData("coins", true, "fail", 0, 0, "", "coins", false)]
    [InlineData("coins", false, "unavailable", 0, 0, "", "coins", false)]
    [InlineData("ten", true, "finish", 0, 0, "", null, false)]
    public void A_video_grants_only_what_was_asked_and_only_when_watched(string kind, bool primary, string outcome,
        int coins, int bombs, string flag, string? pendingAfter, bool reloads)
    {
        Adverts(primary, outcome != "unavailable", outcome != "unavailable");
        if (outcome == "fail")
        {
            // Failure is switched on after the adverts have loaded, so it strikes when one is
            // shown, unlike the "unavailable" row, where none is ready.
            host.adverts.primary.settings.failRate = 1f;
            host.adverts.fallback.settings.failRate = 1f;
        }
        var controller = new SceneObject("GameController", host.scenes.activeScene).AddComponent<KSTGameController>();
        // Starting balances above zero show that a reward is added, not written over: 100 coins
        // become 120, and 1 bomb becomes 6.
        Prefs.SetInt("Coins", 100);
        Prefs.SetInt("bombs", 1);
        if (kind == "ContinueGame") controller.ContinueGameWatchVideo();
        else controller.WatchVideoCoins(kind);
        if (outcome == "skip")
        {
            // 40 frames are 0.67 s, past the 0.25 s closing limit but short of the full second, so
            // Dismiss can succeed and the video counts as unwatched.
            host.Frames(40);
            Assert.True(host.adverts.Dismiss());
        }
        host.Frames(80);
        Assert.Equal(100 + coins, Prefs.GetInt("Coins", 0));
        Assert.Equal(1 + bombs, Prefs.GetInt("bombs", 0));
        Assert.Equal(flag, GameData.GetCurrentScene());
        Assert.Equal(pendingAfter, GameData.RewardType);
        // The log line is the sign that the reward event arrived, and its wording depends on the
        // service. The primary's text says 20 coins whatever was asked for, so the bomb row
        // expects it too while the coins stay at 100.
        Assert.Equal(reloads, host.logLines.Contains("debug: " + (primary ? "HandleRewardedAdRewarded event received for 20 coins" : "The ad was successfully shown.")));
    }

    [Fact]
    public void The_challenge_text_carries_the_score_and_the_store_page()
    {
        GameSettings.current = new GameSettings { shareSubject = "tarvolt", storePage = "https://example.org/store" };
        var controller = new SceneObject("GameController", host.scenes.activeScene).AddComponent<KSTGameController>();
        controller.score = 120;
        controller.ChallangeFriend();
        // Comparing the whole list also proves that the text was shared exactly once.
        Assert.Equal([("tarvolt", "Tarvolt Game \ni challenge you to defeat my score 120\nhttps://example.org/store")], desktop.shared);
    }

    /// <summary>
    /// The last click decides: 5 then 2 leaves two stars filled, so a lower choice must empty the
    /// stars above it. Four is the lowest rating that opens the store; no click at all counts as 0
    /// and leads to the feedback.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 0)]
    [InlineData(new[] { 3 }, false, 3)]
    [InlineData(new[] { 4 }, true, 4)]
    [InlineData(new[] { 5, 2 }, false, 2)]
    public void Four_stars_or_more_open_the_store_page_and_fewer_the_feedback(int[] clicks, bool store, int filled)
    {
        GameSettings.current = new GameSettings { storePage = "https://example.org/store", developerPage = "https://example.org/dev" };
        var menu = new SceneObject("Menu", host.scenes.activeScene).AddComponent<Menu>();
        menu.ratePopUp = new SceneObject("Rate", host.scenes.activeScene);
        menu.feedBackPopUp = new SceneObject("FeedBack", host.scenes.activeScene);
        menu.feedBackPopUp.SetActive(false);
        var full = new Texture2D(1, 1) { name = "full" };
        var empty = new Texture2D(1, 1) { name = "empty" };
        menu.filledStar = full;
        menu.emptyStar = empty;
        // Six objects for five stars: ratings index the array directly from 1, so slot 0 is a
        // filler that the count below skips.
        menu.Stars = [.. Enumerable.Range(0, 6).Select(i => { var s = new SceneObject("Star" + i, host.scenes.activeScene); s.AddComponent<RawImage>(); return s; })];
        menu.RatePopUp();
        foreach (var n in clicks) menu.OnClickStars(n);
        Assert.Equal(filled, menu.Stars.Skip(1).Count(s => s.GetComponent<RawImage>()!.texture == full));
        menu.OnClickRate();
        Assert.False(menu.ratePopUp.activeSelf);
        Assert.Equal(store ? ["https://example.org/store"] : [], desktop.opened);
        Assert.Equal(!store, menu.feedBackPopUp.activeSelf);
        menu.More();
        // The store page may already be in the list, so the developer page is looked for at its
        // end.
        Assert.Equal("https://example.org/dev", desktop.opened[^1]);
    }

    /// <summary>
    /// Valid numbers are 0 to 3; the rows just outside, -1 and 4, must open nothing and must not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "https://example.org/g0")]
    [InlineData(3, "https://example.org/g3")]
    [InlineData(4, null)]
    public void Promotion_buttons_open_one_of_four_games(int number, string? opened)
    {
        GameSettings.current = new GameSettings { promotedGames = [.. Enumerable.Range(0, 4).Select(i => new PromotedGame("G", "", "#fff", $"https://example.org/g{i}"))] };
        new SceneObject("GameController", host.scenes.activeScene).AddComponent<KSTGameController>().Ad(number);
        Assert.Equal(opened == null ? [] : [opened], desktop.opened);
    }

    [Fact]
    public void The_feedback_pop_up_slides_in_and_hides_itself_after_two_and_a_half_seconds()
    {
        var popup = new SceneObject("FeedBack", host.scenes.activeScene);
        popup.SetActive(false);
        // The pop-up is placed 1222 units up before it is activated, so reaching the origin shows
        // that it really moved.
        popup.transform.localPosition = new Vector3(0, 1222, 0);
        popup.AddComponent<FeedBack>();
        popup.SetActive(true);
        // One second is enough to arrive within a unit of the origin; 90 more frames make 2.5 s in
        // total, when it must be hidden.
        host.Frames(60);
        Assert.True(popup.transform.localPosition.Length() < 1f);
        host.Frames(90);
        Assert.False(popup.activeSelf);
    }

    [Fact]
    public void An_intro_plays_to_its_end_in_real_time_on_a_paused_game_and_replays_when_enabled()
    {
        var card = new SceneObject("Card", host.scenes.activeScene);
        card.SetActive(false);
        var clip = new AnimationClip("PopIn", 0.5f).Add("", CurveProperty.LocalScale, new Keyframe(0f, new Vector3(0.5f)), new Keyframe(0.5f, Vector3.One));
        var anim = card.AddComponent<Animation>();
        anim.clip = clip;
        // With automatic play off, the intro component is what has to start the clip.
        anim.playAutomatically = false;
        var intro = card.AddComponent<KSTAnimateUI>();
        intro.introAnimation = clip;
        Clock.timeScale = 0f;
        card.SetActive(true);
        // At a time scale of 0, progress can come from real time alone. Ten frames are 0.17 s, a
        // third of the clip, or a scale of about 0.67 if it grew evenly; the wide range leaves
        // room for easing. Forty frames are 0.67 s, past its 0.5 s end.
        host.Frames(10);
        Assert.True(intro.isAnimating);
        Assert.InRange(card.transform.localScale.X, 0.55f, 0.9f);
        host.Frames(30);
        Assert.False(intro.isAnimating);
        Assert.Equal(1f, card.transform.localScale.X, 4);
        card.SetActive(false);
        card.SetActive(true);
        Assert.True(intro.isAnimating);
        // Enabling rewinds at once, before another frame runs.
        Assert.Equal(0f, intro.animationTime);

        // Without a clip the component must stay idle and not throw.
        var bare = new SceneObject("Bare", host.scenes.activeScene).AddComponent<KSTAnimateUI>();
        host.Frames(2);
        Assert.False(bare.isAnimating);
    }

    /// <summary>
    /// Three colours and a start at index 0: looping wraps after 2 back to 0, while without looping
    /// the index stays at the last colour.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 0, 1 })]
    [InlineData(false, new[] { 1, 2, 2, 2 })]
    public void Colours_step_through_the_list_once_a_second(bool looping, int[] indices)
    {
        var o = new SceneObject("Lights", host.scenes.activeScene);
        var image = o.AddComponent<Image>();
        var colours = o.AddComponent<KSTAnimateColors>();
        colours.colorList = [Color.red, Color.green, Color.blue];
        colours.isLooping = looping;
        // This extra frame moves the samples just past the whole seconds, so they do not fall
        // right on a change.
        host.Frames(1);
        var seen = new List<int>();
        for (int second = 0; second < 4; second++)
        {
            host.Frames(60);
            seen.Add(colours.colorIndex);
        }
        Assert.Equal(indices, seen);
        Assert.NotEqual(Color.white, image.color);
    }
}
