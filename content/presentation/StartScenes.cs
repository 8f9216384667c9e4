using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

/// <summary>
/// The two scenes before the game: the splash (the first scene, which also holds the advert objects
/// that live on across every load) and "Splashscreen", which builds the game scene behind a progress bar.
/// </summary>
public static class StartScenes
{
    public const string First = "Splash";
    public const string Loading = "Splashscreen";

    static readonly Color Backdrop = new(0.035f, 0.04f, 0.06f);

    public static void BuildSplash(Scene scene)
    {
        EnsureAdverts(scene);
        KSTFullscreenSwitch.ApplyStored();
        _ = PictureWarmup.Start(scene.host);

        var canvas = UIKit.Canvas(scene, "SplashCanvas", 10);
        Panel("Backdrop", canvas.transform, Center, Vector2.Zero, FullScreen, Backdrop, 0f);
        var glow = Icon("Glow", canvas.transform, Icons.Glow, Center, new Vector2(0, 30), 760f, new Color(1f, 0.55f, 0.1f, 0.22f));
        glow.preserveAspect = false;
        var title = Label("Title", canvas.transform, "TARVOLT", 150f, Center, new Vector2(0, 50), new Vector2(900, 180), color: Accent);
        title.outlineColor = new Color(0.25f, 0.1f, 0f, 0.9f);
        Panel("Stripe", canvas.transform, Center, new Vector2(0, -46), new Vector2(160, 6), Color.white, 3f);
        Label("Tagline", canvas.transform, "ARCADE POLICE CHASE", 30f, Center, new Vector2(0, -90), new Vector2(700, 40), color: Muted);
        Label("Studio", canvas.transform, "a Tarvolt studio game", 25f, Bottom, new Vector2(0, 40), new Vector2(600, 32), bold: false, color: Muted);

        var splash = new SceneObject("Splash", scene);
        // The stored sound switch holds from the first sound of the game on.
        splash.AddComponent<KSTAudioControl>();
        var sound = splash.AddComponent<AudioSource>();
        sound.clip = GameSounds.Fanfare;
        sound.volume = 0.5f;
        sound.playOnAwake = true;
        splash.AddComponent<loading>();
    }

    public static void BuildLoading(Scene scene)
    {
        var canvas = UIKit.Canvas(scene, "LoadingCanvas", 10);
        Panel("Backdrop", canvas.transform, Center, Vector2.Zero, FullScreen, Backdrop, 0f);
        var title = Label("Title", canvas.transform, "TARVOLT", 96f, Center, new Vector2(0, 90), new Vector2(800, 120), color: Accent);
        title.outlineColor = new Color(0.25f, 0.1f, 0f, 0.9f);
        Label("Tip", canvas.transform, "Police cars crash into each other: lead them into a pile-up", 25f, Center, new Vector2(0, -110),
            new Vector2(900, 34), bold: false, color: Muted);

        Panel("Track", canvas.transform, Center, new Vector2(0, -20), new Vector2(620, 26), new Color(1, 1, 1, 0.1f), 13f);
        var fill = Panel("Fill", canvas.transform, Center, new Vector2(-310, -20), new Vector2(620, 26), Accent, 13f, pivot: new Vector2(0, 0.5f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var text = Label("Progress", canvas.transform, "Loading 0%", 25f, Center, new Vector2(0, -60), new Vector2(400, 32), color: Color.white);

        var loader = new SceneObject("LoadingScreen", scene).AddComponent<LoadingScreen>();
        loader.progressBar = fill;
        loader.progressText = text;
    }

    /// <summary>
    /// The advert dispatcher and its two service wrappers, on one object that lives across loads; made
    /// only when none runs yet, so a game scene loaded straight away (tests, --scene) has them too.
    /// </summary>
    public static void EnsureAdverts(Scene scene)
    {
        if (ADs_Handler.instance.IsAlive()) return;
        var ads = new SceneObject("ADs", scene);
        var source = ads.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = 0.8f;
        ads.AddComponent<ADs_Handler>().rewardSound = GameSounds.CoinPickup;
        ads.AddComponent<PrimaryAds>();
        ads.AddComponent<FallbackAds>();
        var fallback = scene.host.adverts.fallback;
        if (!fallback.initialized) fallback.Initialize(Kestrun.Types.GameSettings.current.fallbackGameId);
    }
}
