/*
 * Connects the finished screens to the services behind them: sound and music switches, sharing,
 * rating, rewarded videos, promoted games, level reloads and the fullscreen switch. WireServices
 * is the entry; it takes the GamePlayUIParts filled by the other builders and the game controller,
 * creates a ServiceParts, and has helpers add the pop-ups and extra option rows. The screens must
 * exist before it runs, since it reads their fields and finds some objects by name. Click sounds
 * come last because they go only to buttons that already exist.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

/// <summary>What the services wiring added that the game or a test needs to reach.</summary>
public sealed class ServiceParts
{
    /// <summary>
    /// The null! fields are empty until WireServices and its helpers have assigned them, so read
    /// them only after it has returned.
    /// </summary>
    public Menu menuShare = null!;
    public SceneObject ratePopUp = null!, feedBackPopUp = null!, controlsPopUp = null!;
    /// <summary>
    /// Filled with six entries: 1 to 5 are the stars, 0 is an inactive placeholder.
    /// </summary>
    public Button[] starButtons = [];
    public Button rateConfirmButton = null!, rateCloseButton = null!, shareButton = null!, moreGamesButton = null!;
    public Button challengeButton = null!, fullscreenButton = null!, controlsButton = null!, controlsCloseButton = null!;
    public SceneObject moreGamesPopUp = null!;
    public Button[] promotedButtons = [];
    public Button allGamesButton = null!, moreGamesCloseButton = null!;
    public KSTLoadLevel restartLoader = null!, retryLoader = null!;
    public KSTAudioControl soundSwitch = null!, musicSwitch = null!;
}

public static partial class GamePlayUI
{
    /// <summary>The services of the last scene built (tests reach the pop-ups through it).</summary>
    public static ServiceParts? services { get => servicesSlot.value; private set => servicesSlot.value = value; }
    /// <summary>
    /// Backs services. WireServices stores the new parts here at its start, before they are filled,
    /// and a later wiring puts its own in their place.
    /// </summary>
    static readonly HostLocal<ServiceParts?> servicesSlot = new();

    /// <summary>The audio switches, sharing, rating, the advert buttons and the options' extras.</summary>
    static void WireServices(GamePlayUIParts ui, KSTGameController c)
    {
        var s = new ServiceParts();
        services = s;
        var menuRoot = ui.menuCanvas.transform;

        s.soundSwitch = AudioSwitch(ui.soundButton);
        s.musicSwitch = AudioSwitch(ui.musicButton);
        ui.soundButton.onClick.AddListener(s.soundSwitch.ToggleSound);
        ui.musicButton.onClick.AddListener(s.musicSwitch.ToggleMusic);

        // Share and our other games join the options, shop and quit row (drawn under the menu's pages, flown in with the row).
        var row = ui.TweenDownBtns.transform;
        s.shareButton = RoundButton("Share", row, ServiceIcons.Share, Center, new Vector2(-252, 0), 62f);
        // Must exist before BuildMoreGamesPopUp runs, which adds the handler that opens its
        // pop-up.
        s.moreGamesButton = RoundButton("MoreGames", row, ServiceIcons.Grid, Center, new Vector2(-168, 0), 62f);
        // Pop-ups come after the buttons so they draw over them.
        BuildMoreGamesPopUp(s, ui, c, menuRoot);
        BuildRatePopUp(s, menuRoot);
        BuildFeedBackPopUp(s, menuRoot);
        s.menuShare = ui.menu;
        s.menuShare.ratePopUp = s.ratePopUp;
        s.menuShare.feedBackPopUp = s.feedBackPopUp;
        // The placeholder stays at index 0, so Stars[n] is star n. The two star pictures below are
        // passed as textures because the stars are RawImages.
        s.menuShare.Stars = [.. s.starButtons.Select(b => b.gameObject)];
        s.menuShare.filledStar = Icons.Star.texture;
        s.menuShare.emptyStar = Icons.StarEmpty.texture;
        for (int i = 1; i < s.starButtons.Length; i++)
        {
            // A copy per turn, because a for loop's variable is shared by its lambdas: with i
            // itself each star would report 6 when clicked, after the loop has ended.
            int stars = i;
            s.starButtons[i].onClick.AddListener(() => s.menuShare.OnClickStars(stars));
        }
        s.rateConfirmButton.onClick.AddListener(s.menuShare.OnClickRate);
        s.rateCloseButton.onClick.AddListener(s.menuShare.CloseRatePopUp);
        ui.rateButton.onClick.AddListener(s.menuShare.RatePopUp);

        s.shareButton.onClick.AddListener(s.menuShare.shareText);

        // Videos: the continue button goes live with the rewarded video.
        ui.overContinueButton.onClick.AddListener(c.ContinueGameWatchVideo);
        // The reward is chosen by a plain string, "coins" or "bomb" (singular), so a slip in
        // spelling still compiles; the page and the overlay must use the same ones.
        ui.shopPageCoinsButton.onClick.AddListener(() => c.WatchVideoCoins("coins"));
        ui.shopPageBombsButton.onClick.AddListener(() => c.WatchVideoCoins("bomb"));
        ui.overlayCoinsButton.onClick.AddListener(() => c.WatchVideoCoins("coins"));
        ui.overlayBombsButton.onClick.AddListener(() => c.WatchVideoCoins("bomb"));

        var resultsCard = ui.gameOverCanvas.transform.Find("Base")!;
        // In the endless run's button row, which keeps the selection while the results show, but up in the card's top right corner.
        s.challengeButton = Button("Challenge", ui.bottom_1.transform, "Challenge", Center, new Vector2(230, 446), new Vector2(168, 44),
            ButtonStyle.Ghost, ServiceIcons.Share, 25f);
        // The Challenge button's y counts from the row's middle, 105 above the card's bottom edge
        // (40 + 130 / 2). 446 more makes 551 of 600, so the 44-unit button ends 27 below the
        // card's top.
        s.challengeButton.onClick.AddListener(c.ChallangeFriend);

        // Restarting from the results goes through the level loader, which shows an interstitial first.
        s.restartLoader = ui.gameOverCanvas.AddComponent<KSTLoadLevel>();
        s.restartLoader.loadDelay = 0.3f;
        ui.overRestartButton.onClick.AddListener(s.restartLoader.RestartLevel);
        // "Try again" means this challenge again, not the menu: the reload starts it straight away.
        s.retryLoader = ui.gameOverCanvas.AddComponent<KSTLoadLevel>();
        s.retryLoader.loadDelay = s.restartLoader.loadDelay;
        // Set on a second loader on the same canvas, so that this step runs for "Try again" and
        // not for the plain restart.
        s.retryLoader.beforeReload = c.MarkQuickRestart;
        ui.challengeRetryButton.onClick.AddListener(s.retryLoader.RestartLevel);

        BuildOptionsExtras(s, ui);
        BuildSettings(ui, c, s.musicSwitch);
        BuildNotice(ui.scene);
        AddIntro(ui.pauseCanvas.transform.Find("Card")!.gameObject);
        AddIntro(resultsCard.gameObject);
        c.gameObject.AddComponent<KSTFocusPause>().controller = c;

        // Has to stay after the steps that create buttons, since a button made later would get no
        // click sound. The notice canvas is left out, as it holds only text.
        foreach (var canvas in new[] { ui.menuCanvas, ui.gameCanvas, ui.pauseCanvas, ui.gameOverCanvas, ui.gameComplete, ui.shopCanvas, ui.garage })
            AddClickSounds(canvas.transform);
    }

    /// <summary>
    /// The same component serves both switches and gets both pairs of icons; the listener added in
    /// WireServices, ToggleSound or ToggleMusic, decides which one a click changes. A button
    /// without a child named "Icon" leaves iconImage null.
    /// </summary>
    static KSTAudioControl AudioSwitch(Button b)
    {
        var control = b.gameObject.AddComponent<KSTAudioControl>();
        control.soundOn = Icons.Speaker;
        control.soundOff = Icons.SpeakerMuted;
        control.musicOn = Icons.MusicNote;
        control.musicOff = Icons.MusicMuted;
        control.iconImage = b.transform.Find("Icon")?.gameObject.GetComponent<Image>();
        control.fullMusicVolume = PresentationObjects.MusicVolume;
        return control;
    }

    static void AddClickSounds(Transform root)
    {
        var buttons = new List<Button>();
        // The pages and pop-ups are hidden by now, so inactive objects must be included or their
        // buttons would be silent.
        root.gameObject.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
        {
            // A button that already has a sound keeps it, and a second pass over the same tree
            // adds nothing.
            if (b.gameObject.GetComponent<KSTPlaySound>() != null) continue;
            var sound = b.gameObject.AddComponent<KSTPlaySound>();
            sound.sound = GameSounds.Click;
            sound.playOnStart = false;
            sound.playOnClick = true;
        }
    }

    /// <summary>Our four other games, each opening its store page, and our page with all of them.</summary>
    static void BuildMoreGamesPopUp(ServiceParts s, GamePlayUIParts ui, KSTGameController c, Transform root)
    {
        var popup = Node("MoreGamesPopUp", root, Center, Vector2.Zero, SafeArea);
        s.moreGamesPopUp = popup;
        var card = ModalCard(popup, "MORE GAMES", new Vector2(760, 470), ServiceIcons.Grid);
        var games = Kestrun.Types.GameSettings.current.promotedGames;
        s.promotedButtons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // Even numbers go left and the first two on top: 0 is at (-170, 26), 1 at (170, 26), 2
            // at (-170, -80) and 3 at (170, -80).
            var pos = new Vector2(i % 2 == 0 ? -170 : 170, i < 2 ? 26 : -80);
            var b = Button("Game" + i, card.transform, "", Center, pos, new Vector2(320, 96), ButtonStyle.Secondary);
            // Four buttons are made whatever the settings hold: with two games the last two get
            // empty texts, and a fifth game is not shown.
            var game = i < games.Length ? games[i] : null;
            Panel("Swatch", b.transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52), Settings.ParseColor(game?.color), 12f, new Vector2(0, 0.5f));
            Label("Title", b.transform, game?.title ?? "", 25f, Center, new Vector2(34, 26), new Vector2(230, 30), TextAnchor.MiddleLeft);
            Label("Tagline", b.transform, game?.tagline ?? "", 25f, Center, new Vector2(34, -14), new Vector2(230, 54), TextAnchor.MiddleLeft,
                bold: false, outline: false, color: Muted);
            int number = i;
            b.onClick.AddListener(() => c.Ad(number));
            s.promotedButtons[i] = b;
        }
        s.allGamesButton = Button("AllGames", card.transform, "All our games", Center, new Vector2(0, -172), new Vector2(320, 56), ButtonStyle.Primary, null, 25f);
        s.allGamesButton.onClick.AddListener(ui.menu.More);
        s.moreGamesCloseButton = RoundButton("Close", card.transform, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        Selects(popup, s.promotedButtons[0], s.moreGamesCloseButton);
        popup.SetActive(false);
        s.moreGamesButton.onClick.AddListener(() => popup.SetActive(true));
        s.moreGamesCloseButton.onClick.AddListener(() => popup.SetActive(false));
    }

    static void BuildRatePopUp(ServiceParts s, Transform root)
    {
        var popup = Node("RatePopUp", root, Center, Vector2.Zero, SafeArea);
        s.ratePopUp = popup;
        var card = ModalCard(popup, "ENJOYING TARVOLT?", new Vector2(600, 380), Icons.Star);
        Label("Info", card.transform, "How many stars would you give the chase?", 25f, Center, new Vector2(0, 14), new Vector2(540, 32),
            bold: false, color: Muted);
        // Entry 0 is a placeholder: the stars count from 1.
        var stars = new Button[6];
        var unused = Node("Star0", card.transform, Center, Vector2.Zero, Vector2.Zero);
        unused.AddComponent<RawImage>().texture = Icons.StarEmpty.texture;
        unused.SetActive(false);
        for (int i = 1; i <= 5; i++)
        {
            var star = Node("Star" + i, card.transform, Center, new Vector2(-180 + (i - 1) * 90, -48), new Vector2(74, 74));
            var picture = star.AddComponent<RawImage>();
            picture.texture = Icons.StarEmpty.texture;
            var b = star.AddComponent<Button>();
            b.targetGraphic = picture;
            // The keys move between the stars too: show which one Enter would give.
            FocusFrame(star, new Vector2(74, 74), 37f);
            stars[i] = b;
        }
        stars[0] = unused.AddComponent<Button>();
        s.starButtons = stars;
        s.rateConfirmButton = Button("Rate", card.transform, "Rate", Center, new Vector2(0, -140), new Vector2(240, 58), ButtonStyle.Primary, null, 26f);
        s.rateCloseButton = RoundButton("Close", card.transform, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        Selects(popup, stars[5], s.rateCloseButton);
        popup.SetActive(false);
    }

    static void BuildFeedBackPopUp(ServiceParts s, Transform root)
    {
        var popup = Node("FeedBackPopUp", root, Center, Vector2.Zero, new Vector2(620, 200));
        // Replaces the centred position: the pop-up waits 1222 units above the middle, and its
        // card, stripe and texts are children that move with it. It has no buttons, so it calls no
        // Selects.
        popup.transform.localPosition = new Vector3(0, 1222, 0);
        s.feedBackPopUp = popup;
        // It dims what is behind it as every pop-up does; the shade slides with it.
        Dimmer(popup.transform);
        Panel("Card", popup.transform, Center, Vector2.Zero, new Vector2(620, 200), ModalColor, 26f, shaded: true);
        Panel("Stripe", popup.transform, Top, new Vector2(0, -4), new Vector2(560, 5), Accent, 2.5f);
        Label("Title", popup.transform, "THANKS FOR RATING", 40f, Top, new Vector2(0, -26), new Vector2(580, 50));
        Label("Info", popup.transform, "We read every note: tell us what would make the chase better at feedback@tarvolt.example", 25f,
            Center, new Vector2(0, -36), new Vector2(560, 60), bold: false, color: Muted);
        popup.AddComponent<FeedBack>();
        popup.SetActive(false);
    }

    /// <summary>
    /// Works on the options page built earlier and finds its parts by name. Both branches set
    /// fullscreenButton and controlsButton, because the code after them adds a handler to the
    /// latter.
    /// </summary>
    static void BuildOptionsExtras(ServiceParts s, GamePlayUIParts ui)
    {
        var page = ui.mOption_Page.transform;
        // Taller card: a row for the fullscreen switch and the controls.
        if (page.Find("Card")?.gameObject.GetComponent<Image>() is { } card)
        {
            // 470 becomes 580. The card is centred, so it gains 55 at the top and 55 at the
            // bottom, and the sprite is made again because it was drawn for the old size.
            card.size = new Vector2(card.size.X, card.size.Y + 110);
            card.sprite = Icons.Panel(card.size.X, card.size.Y, 26f, shaded: true, rim: 2f);
            // The display row takes the rate button's place and the wide rate button stays last.
            var rate = card.transform.Find("RateSlot");
            // Read before the rate row is moved, since the new row takes over its height of -162;
            // the literal only serves a card without that row.
            float displayY = rate?.localPosition.Y ?? -162f;
            // With the lift added below, the rate row ends at -162 - 74 + 40 = -196 and the
            // display row at -122, so the rows from Home down are 74 apart.
            if (rate != null) rate.localPosition += new Vector3(0, -74, 0);
            // The title rides up with the card's top edge; the rows follow part way so no gap opens under it.
            const float lift = 40f;
            for (int i = 0; i < card.transform.childCount; i++)
            {
                var child = card.transform.GetChild(i);
                // Matches the direct children made by SlotHolder; title, stripe and close button
                // hang from the top edge and have already risen with it.
                if (child.gameObject.name.EndsWith("Slot", StringComparison.Ordinal)) child.localPosition += new Vector3(0, lift, 0);
            }
            // Created after the loop, so the loop does not lift it and the lift is added here.
            var row = SlotHolder(card.transform, "Display", new Vector2(0, displayY + lift), new Vector2(500, 58), Vector3.Zero);
            // No icon: the word itself takes the width at a readable size.
            s.fullscreenButton = Button("Fullscreen", row.transform, "FULLSCREEN:OFF", Center, new Vector2(-130, 0), new Vector2(240, 58),
                ButtonStyle.Ghost, null, 25f);
            var toggle = s.fullscreenButton.gameObject.AddComponent<KSTFullscreenSwitch>();
            toggle.label = s.fullscreenButton.transform.Find("Label")?.gameObject.GetComponent<Text>();
            s.fullscreenButton.onClick.AddListener(toggle.ToggleFullscreen);
            s.controlsButton = Button("Controls", row.transform, "Controls", Center, new Vector2(130, 0), new Vector2(240, 58),
                ButtonStyle.Ghost, ServiceIcons.Gamepad, 25f);
        }
        else
        {
            s.fullscreenButton = Button("Fullscreen", page, "FULLSCREEN:OFF", Bottom, new Vector2(-130, 20), new Vector2(240, 58));
            s.controlsButton = Button("Controls", page, "Controls", Bottom, new Vector2(130, 20), new Vector2(240, 58));
        }

        // A child of the options page, made after its card: it draws over the card and is hidden
        // along with the page.
        var popup = Node("ControlsPopUp", page, Center, Vector2.Zero, SafeArea);
        s.controlsPopUp = popup;
        // Taller than the options card so none of it shows round the edges.
        var panel = ModalCard(popup, "CONTROLS", new Vector2(760, 600), ServiceIcons.Gamepad);
        var keysHeader = Label("Keyboard", panel.transform, "KEYBOARD", 25f, Center, new Vector2(20, 124), new Vector2(240, 30), TextAnchor.MiddleLeft, color: AccentLight);
        var padHeader = Label("Gamepad", panel.transform, "GAMEPAD", 25f, Center, new Vector2(250, 124), new Vector2(200, 30), TextAnchor.MiddleLeft, color: AccentLight);
        BuildControlsList(panel.transform, keysHeader, padHeader);
        var rebind = Button("Rebind", panel.transform, "Change keys and buttons", Center, new Vector2(0, -222), new Vector2(380, 50), ButtonStyle.Primary, null, 25f);
        Label("Mouse", panel.transform, "Mouse: hold the left or right half of the road to steer", 25f,
            Center, new Vector2(0, -268), new Vector2(700, 30), bold: false, color: Muted);
        s.controlsCloseButton = RoundButton("Close", panel.transform, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        Selects(popup, rebind, s.controlsCloseButton);
        var rebindPage = BuildRebindPage(popup.transform);
        rebind.onClick.AddListener(() => rebindPage.SetActive(true));
        popup.SetActive(false);
        s.controlsButton.onClick.AddListener(() => popup.SetActive(true));
        // Closing hands the selection back to the button that opened the pop-up, so that keys and
        // pad do not stay on a button that is now hidden.
        s.controlsCloseButton.onClick.AddListener(() =>
        {
            popup.SetActive(false);
            ui.eventSystem.SetSelectedGameObject(s.controlsButton.gameObject);
        });
    }

    static void BuildNotice(Scene scene)
    {
        var canvas = Room(UIKit.Canvas(scene, "NoticeCanvas", 90), new Vector2(800, 480));
        // Pill and text start with alpha 0 while the canvas stays active, unlike the pages, so
        // nothing shows until their colours are made opaque.
        var pill = Panel("Notice", canvas.transform, Bottom, new Vector2(0, 120), new Vector2(760, 52), new Color(0.05f, 0.06f, 0.09f, 0f), 26f);
        var notice = pill.gameObject.AddComponent<KSTNotice>();
        notice.label = Label("Text", pill.transform, "", 25f, Center, Vector2.Zero, new Vector2(740, 44), bold: false, color: new Color(1, 1, 1, 0));
        // Over a page the line moves up or down to where it covers no button (the results' Restart and Continue).
        var clear = canvas.AddComponent<KeepClear>();
        clear.element = pill;
        // Anchors and offsets are parallel lists of nine places: eight heights above the bottom,
        // beginning with the pill's normal 120, and one 20 below the top edge. A height added here
        // lengthens both.
        float[] heights = [120f, 40f, 200f, 240f, 280f, 320f, 360f, 400f];
        clear.anchors = [.. heights.Select(_ => Bottom), Top];
        clear.offsets = [.. heights.Select(y => new Vector2(0, y)), new Vector2(0, -20)];
    }

    /// <summary>A page card that pops in on real time, so it plays on a paused game too.</summary>
    static void AddIntro(SceneObject card)
    {
        // The card grows from 0.82 of its size to 1.04 at 0.2 s and settles at 1 at 0.32 s, the
        // clip's end. The last key must be at full scale, or the card would stay the wrong size.
        var clip = new AnimationClip("PopIn", 0.32f)
            .Add("", CurveProperty.LocalScale, new Keyframe(0f, new Vector3(0.82f)), new Keyframe(0.2f, new Vector3(1.04f)), new Keyframe(0.32f, Vector3.One));
        var anim = card.AddComponent<Animation>();
        anim.clip = clip;
        // The component does not start the clip by itself; the clip is handed to KSTAnimateUI for
        // that.
        anim.playAutomatically = false;
        card.AddComponent<KSTAnimateUI>().introAnimation = clip;
    }
}
