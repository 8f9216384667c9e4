/*
 * Builds what the player sees during a run: the HUD canvas, the canvas that pickup pictures fly
 * across and the template for the ready-go effect. BuildHud places its groups around the screen,
 * then adds the steering wheel, the tutorial hint and last the police markers, which need the
 * earlier parts to exist. Results go into the shared GamePlayUIParts, from which other code shows,
 * fills and animates them. MarkContinueButton works the other way, reading a button that must
 * already be there. The animation clips find their targets by child name, so those names are part
 * of the contract.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    static readonly Color HealthGreen = new(0.36f, 0.86f, 0.42f);
    static readonly Color BadgeRed = new(0.86f, 0.12f, 0.1f, 0.95f), ArrowRed = new(1f, 0.28f, 0.22f);

    static void BuildHud(GamePlayUIParts ui)
    {
        var canvas = Room(UIKit.Canvas(ui.scene, "GameCanvas", 10), HudRoom);
        ui.gameCanvas = canvas;
        var root = canvas.transform;

        // Top left: health, coins and wrecked police. Pinned groups keep their local position equal to
        // their place on screen, so the flying pickup pictures land on them.
        var status = Node("Status", root, Center, Vector2.Zero, new Vector2(300, 120));
        // The offset is from the corner to the group's middle. With a group of 300 by 120, (166,
        // -72) leaves 16 units at the side and 12 at the top.
        var pin = status.AddComponent<UIPin>();
        pin.corner = new Vector2(0, 1);
        pin.offset = new Vector2(166, -72);

        var health = Node("HealthCanvas", status.transform, Center, new Vector2(0, 32), new Vector2(300, 48));
        ui.healthCanvas = health;
        Panel("Back", health.transform, Center, Vector2.Zero, new Vector2(300, 48), PanelColor, 24f);
        Panel("Empty", health.transform, Center, new Vector2(-12, 0), new Vector2(172, 16), new Color(1, 1, 1, 0.14f), 8f);
        // Same place and size as the Empty bar, so lost health uncovers the faint one behind. The
        // pulse clips look this child up by the name Full.
        var full = Panel("Full", health.transform, Center, new Vector2(-12, 0), new Vector2(172, 16), HealthGreen, 8f);
        full.type = ImageType.Filled;
        full.fillMethod = FillMethod.Horizontal;
        var heart = Icon("Heart", health.transform, Icons.Heart, Center, new Vector2(-124, 0), 38f);
        ui.healthPosition = heart.gameObject;
        Label("Text", health.transform, "10", 25f, Center, new Vector2(114, 0), new Vector2(66, 40), TextAnchor.MiddleCenter);
        // The colours are fixed inside a clip's keyframes, so each palette needs a clip of its
        // own.
        var pulse = HealthPulse("HealthPulse", new Color(1f, 0.35f, 0.3f), HealthGreen);
        var safePulse = HealthPulse("HealthPulseSafe", SafePalette.Orange, SafePalette.Blue);
        var pulseAnim = health.AddComponent<Animation>();
        pulseAnim.clip = pulse;
        pulseAnim.clips = [pulse, safePulse];
        pulseAnim.playAutomatically = false;
        // Keeps the bar right in both palettes: its resting colour and the pulse clip have to
        // change together, or a pulse would end on the other palette's green or blue.
        var healthSwap = health.AddComponent<PaletteSwap>();
        healthSwap.graphics = [full];
        healthSwap.normalColours = [HealthGreen];
        healthSwap.safeColours = [SafePalette.Blue];
        healthSwap.animation = pulseAnim;
        healthSwap.normalClip = pulse;
        healthSwap.safeClip = safePulse;

        // The coin counter's icon is not needed again and is discarded; the police one is kept, to
        // be enlarged on its own by 15 percent.
        ui.totalCoins = Counter("Coins", status.transform, Icons.Coin, Center, new Vector2(-74, -26), 152, out _);
        ui.destroyCarsText = Counter("Wrecked", status.transform, Icons.Police, Center, new Vector2(80, -26), 140, out var police);
        police.transform.localScale = new Vector3(1.15f, 1.15f, 1);

        // Top centre: the score, and the coin challenge's panel under it.
        var scoreBox = Node("ScoreBox", root, Top, new Vector2(0, -10), new Vector2(260, 96), Top);
        // A plate, as every HUD text has: light text on snow needs the dark behind it.
        var scorePlate = Panel("Plate", scoreBox.transform, Top, new Vector2(0, 2), new Vector2(150, 96), PanelColor, 22f);
        Label("Caption", scoreBox.transform, "SCORE", 25f, Top, new Vector2(0, -2), new Vector2(200, 28), color: Muted);
        ui.scoreText = Label("Score", scoreBox.transform, "0", 52f, Center, new Vector2(0, -10), new Vector2(260, 64));
        // Fits the plate to the score as it gains digits. The minimum of 150 is the width the
        // plate is built with, so a short score does not shrink it.
        var scoreFit = ui.scoreText.gameObject.AddComponent<TextPlate>();
        scoreFit.label = ui.scoreText;
        scoreFit.plate = scorePlate;
        scoreFit.minWidth = 150f;
        // The empty path means the object that holds the Animation. The clip ends at the scale it
        // began with, so repeated pops do not add up.
        var pop = new AnimationClip("ScorePop", 0.22f)
            .Add("", CurveProperty.LocalScale, new Keyframe(0f, Vector3.One), new Keyframe(0.07f, new Vector3(1.14f, 1.14f, 1)), new Keyframe(0.22f, Vector3.One));
        var popAnim = ui.scoreText.gameObject.AddComponent<Animation>();
        popAnim.clip = pop;
        // Without this the score would pop as soon as the HUD appears, instead of when code plays
        // the clip.
        popAnim.playAutomatically = false;

        var coinsMode = Panel("CoinsMode", root, Top, new Vector2(0, -110), new Vector2(310, 44), PanelColor, 22f);
        ui.coinsMode = coinsMode.gameObject;
        Icon("Icon", coinsMode.transform, Icons.Coin, Center, new Vector2(-130, 0), 28f);
        ui.coinsText = Label("Text", coinsMode.transform, "Collected coins : 0", 25f, Center, new Vector2(16, 0), new Vector2(260, 40));
        // Starts hidden, since it belongs to the coin challenge and not to each run.
        coinsMode.gameObject.SetActive(false);

        // Top right: pause, the clock and the play mode.
        ui.pauseButton = RoundButton("Pause", root, Icons.Pause, TopRight, new Vector2(-16, -16), 58f);
        var clock = Panel("Clock", root, TopRight, new Vector2(-86, -22), new Vector2(128, 46), PanelColor, 23f);
        Icon("Icon", clock.transform, Icons.Clock, Center, new Vector2(-38, 0), 26f, Muted);
        ui.timmerText = Label("Time", clock.transform, "0:00", 26f, Center, new Vector2(14, 0), new Vector2(84, 40));
        // Built before the text and beside it under the root, not as its parent, so it is drawn
        // behind and can be resized without moving the text.
        var modePlate = Panel("PlayModePlate", root, TopRight, new Vector2(-8, -74), new Vector2(200, 72), PanelColor, 18f);
        ui.playmode = Label("PlayMode", root, "<color=white>Play Mode</color>\n Infinite", 25f, TopRight, new Vector2(-20, -80),
            new Vector2(360, 60), TextAnchor.UpperRight, color: AccentLight);
        var fit = ui.playmode.gameObject.AddComponent<TextPlate>();
        fit.label = ui.playmode;
        fit.plate = modePlate;

        // Bottom right: the weapons, with their counts on badges.
        var weapons = Node("Weapons", root, Center, Vector2.Zero, new Vector2(210, 100));
        // Pinned to the bottom right like the status group is to the top left: (-122, 70) leaves
        // 17 units at the side and 20 below a group of 210 by 100.
        var wpin = weapons.AddComponent<UIPin>();
        wpin.corner = new Vector2(1, 0);
        wpin.offset = new Vector2(-122, 70);
        // The out arguments store the count labels straight into ui, while the buttons come back
        // as return values.
        ui.rocketButton = WeaponButton("Rocket", weapons.transform, Icons.Rocket, new Vector2(-52, 0), out ui.m_RocketText);
        ui.bombButton = WeaponButton("Bomb", weapons.transform, Icons.Bomb, new Vector2(52, 0), out ui.m_bombText);

        // This call and BuildTutorial must come before BuildPoliceMarkers, whose list reads
        // ui.steeringWheel and ui.tutorial as they are filled in here.
        BuildSteering(ui, root);
        // In a run the arrows steer and the weapons have keys of their own: these answer the pointer only.
        ui.pauseButton.navigable = ui.rocketButton.navigable = ui.bombButton.navigable = false;
        if (ui.steeringWheel != null) ui.steeringWheel.navigable = false;
        BuildTutorial(ui, root);
        // Every part of the HUD a badge must leave uncovered, the touch wheel and the hint included.
        BuildPoliceMarkers(ui, root,
        [
            status.GetComponent<UIElement>()!, scoreBox.GetComponent<UIElement>()!, coinsMode, ui.pauseButton, clock, ui.playmode,
            weapons.GetComponent<UIElement>()!, ui.steeringWheel!, ui.tutorial.GetComponent<UIElement>()!,
        ]);
        // Built while active and hidden at the end; code that starts a run shows it through
        // ui.gameCanvas.
        canvas.SetActive(false);
    }

    /// <summary>
    /// Two tracks run side by side: the whole group swells by 8 percent and settles, while the bar
    /// fades from the hurt colour back to the healthy one. The last keyframes must equal the
    /// resting look, because the bar is left as they set it.
    /// </summary>
    static AnimationClip HealthPulse(string name, Color hurt, Color healthy) => new AnimationClip(name, 0.3f)
        .Add("", CurveProperty.LocalScale, new Keyframe(0f, Vector3.One), new Keyframe(0.08f, new Vector3(1.08f, 1.08f, 1)), new Keyframe(0.3f, Vector3.One))
        .Add("Full", CurveProperty.GraphicColor, new Keyframe(0f, hurt.ToVector4()), new Keyframe(0.3f, healthy.ToVector4()));

    /// <summary>Up to three police badges at the screen's edge, each with an arrow pointing at its cars and a count when it stands for several.</summary>
    static void BuildPoliceMarkers(GamePlayUIParts ui, Transform root, UIElement[] keepClear)
    {
        var holder = Node("PoliceMarkers", root, Center, Vector2.Zero, new Vector2(10, 10));
        // A fixed set that is reused: the three badges are made once, hidden, and the radar shows
        // as many as it needs.
        var markers = new Image[3];
        for (int i = 0; i < markers.Length; i++)
        {
            var badge = Panel("Marker" + i, holder.transform, Center, Vector2.Zero, new Vector2(50, 50), BadgeRed, 25f);
            Icon("Police", badge.transform, Icons.Police, Center, Vector2.Zero, 38f);
            var arrow = Icon("Arrow", badge.transform, Icons.ArrowRight, Center, new Vector2(32, 0), 30f, ArrowRed);
            // Colour-safe: an orange square plate, so a badge reads as a warning sign without its red.
            var swap = badge.gameObject.AddComponent<PaletteSwap>();
            // Entries are paired by index, so the badge and the arrow must keep the same order in
            // all three lists. The sprite lists pair up in the same way, with the badge alone.
            swap.graphics = [badge, arrow];
            swap.normalColours = [BadgeRed, ArrowRed];
            swap.safeColours = [SafePalette.Orange, SafePalette.Orange];
            swap.images = [badge];
            // Reads the round sprite from the badge itself, so going back to the normal palette
            // restores exactly what Panel gave it.
            swap.normalSprites = [badge.sprite];
            swap.safeSprites = [Icons.Panel(50, 50, 7f, false, 0f)];
            var count = Label("Count", badge.transform, "", 30f, Center, new Vector2(20, 20), new Vector2(40, 34));
            count.gameObject.SetActive(false);
            badge.gameObject.SetActive(false);
            markers[i] = badge;
        }
        var radar = holder.AddComponent<KSTPoliceMarkers>();
        radar.markers = markers;
        // These three numbers repeat the layout above: the arrow stands 32 from the badge's
        // middle, 15 is half its size of 30, and 25 is half the badge's 50. Change them together,
        // or the spacing will no longer match what is drawn.
        radar.arrowOffset = 32f;
        radar.arrowRadius = 15f;
        radar.badgeRadius = 25f;
        // Takes the component's own edge margin, so the top is treated like the other sides.
        radar.topMargin = radar.edgeMargin;
        radar.keepClear = keepClear;
        ui.policeMarkers = radar;
    }

    /// <summary>The results page's continue button waits for a rewarded video: greyed with a note until it can be pressed.</summary>
    static void MarkContinueButton(GamePlayUIParts ui)
    {
        // The results page must have been built before this call, as its button is read here.
        var b = ui.overContinueButton;
        // Above the button, where the endless run's results have room (a challenge's progress line sits there otherwise).
        var note = Label("Unavailable", b.transform, "video not ready", 25f, Center, new Vector2(0, 48), new Vector2(240, 30), bold: false, color: Muted);
        note.gameObject.SetActive(false);
        var look = b.gameObject.AddComponent<DisabledLook>();
        look.button = b;
        // Collects the picture and the word by child name and skips one that is missing, so a
        // button without an icon works too. The note is kept out of the list, as it is shown
        // rather than greyed.
        var parts = new List<Graphic>();
        foreach (var name in new[] { "Icon", "Label" })
            if (b.transform.Find(name)?.gameObject.GetComponent<Graphic>() is { } g) parts.Add(g);
        look.parts = [.. parts];
        look.note = note.gameObject;
    }

    /// <summary>
    /// Makes a round button with a count badge at its lower right, and hands back the count label
    /// through the out parameter for other code to update.
    /// </summary>
    static Button WeaponButton(string name, Transform parent, Sprite icon, Vector2 pos, out Text count)
    {
        var b = RoundButton(name, parent, icon, Center, pos, 88f);
        ((Image)b.targetGraphic!).color = new Color(0.08f, 0.09f, 0.13f, 0.82f);
        // Relies on RoundButton naming its picture Icon; under another name the lookup would fail
        // here.
        b.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.size = new Vector2(56, 56);
        var badge = Panel("Badge", b.transform, Center, new Vector2(30, -30), new Vector2(46, 32), Accent, 16f);
        count = Label("Count", badge.transform, "0", 25f, Center, Vector2.Zero, new Vector2(46, 30), outline: false, color: new Color(0.12f, 0.08f, 0.02f));
        // Pressed with none left, the badge swells and flashes red.
        var empty = new AnimationClip("EmptyPulse", 0.36f)
            .Add("", CurveProperty.LocalScale, new Keyframe(0f, Vector3.One), new Keyframe(0.08f, new Vector3(1.45f, 1.45f, 1)),
                new Keyframe(0.18f, new Vector3(0.95f, 0.95f, 1)), new Keyframe(0.36f, Vector3.One))
            .Add("", CurveProperty.GraphicColor, new Keyframe(0f, Accent.ToVector4()), new Keyframe(0.06f, Danger.ToVector4()),
                new Keyframe(0.36f, Accent.ToVector4()));
        // Placed on the badge and not on the button, so the weapon's picture stays still. The
        // colours begin and end on Accent, the badge's resting colour, and reach Danger after 0.06
        // seconds.
        var anim = badge.gameObject.AddComponent<Animation>();
        anim.clip = empty;
        anim.playAutomatically = false;
        return b;
    }

    static void BuildSteering(GamePlayUIParts ui, Transform root)
    {
        var track = Panel("SteeringWheel", root, Bottom, new Vector2(0, 14), new Vector2(460, 150), PanelSoft, 40f, blocksPointer: true);
        var slider = track.gameObject.AddComponent<Slider>();
        // The range is even around zero, so the middle of the track means straight ahead and the
        // ends mean full lock to the left or right.
        slider.minValue = -1f;
        slider.maxValue = 1f;
        // The slider is an element of its own on the same object, so it takes over the track's
        // size, anchor and pivot to cover the area that is drawn.
        slider.size = track.size;
        slider.anchor = track.anchor;
        slider.pivot = track.pivot;
        slider.targetGraphic = track;
        // White leaves a tinted graphic as it is, so the track looks the same when touched,
        // selected or disabled.
        slider.colors = new ColorBlock { normal = Color.white, highlighted = Color.white, pressed = Color.white, selected = Color.white, disabled = Color.white };
        Icon("Left", track.transform, Icons.ArrowLeft, Center, new Vector2(-180, 0), 44f, new Color(1, 1, 1, 0.6f));
        Icon("Right", track.transform, Icons.ArrowRight, Center, new Vector2(180, 0), 44f, new Color(1, 1, 1, 0.6f));
        Icon("Wheel", track.transform, Icons.SteeringWheel, Center, Vector2.Zero, 136f);
        ui.steeringWheel = slider;
        // Hidden until it is wanted, which lets the desktop and gamepad go without it.
        track.gameObject.SetActive(false);
    }

    static void BuildTutorial(GamePlayUIParts ui, Transform root)
    {
        // Up under the score, clear of the car in the middle and of the steering wheel at the bottom.
        var panel = Panel("Tutorial", root, Top, new Vector2(0, -150), new Vector2(600, 104), PanelColor, 22f);
        Icon("Left", panel.transform, Icons.ArrowLeft, Center, new Vector2(-262, 8), 40f, Accent);
        Icon("Right", panel.transform, Icons.ArrowRight, Center, new Vector2(262, 8), 40f, Accent);
        // Both texts start empty; the TutorialHint gets the labels and the wording for each
        // device, and fills them in.
        var line = Label("Keys", panel.transform, "", 26f, Center, new Vector2(0, 14), new Vector2(480, 40));
        var detail = Label("Touch", panel.transform, "", 25f, Center, new Vector2(0, -26), new Vector2(500, 32), bold: false, color: Muted);
        var hint = panel.gameObject.AddComponent<TutorialHint>();
        hint.line = line;
        hint.detail = detail;
        // Desk and touch have a line and a detail each, while the pad has a line alone.
        hint.deskLine = "Steer with {SteerAll}, or a gamepad";
        hint.padLine = "Steer with {Steer}";
        hint.deskDetail = "or hold the mouse on the left or right half";
        hint.touchLine = "Drag the wheel left or right to steer";
        hint.touchDetail = "let go and the car runs straight";
        ui.tutorial = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>The canvas the pickup pictures fly across, its blink overlay and the four picture templates.</summary>
    static void BuildFlyers(GamePlayUIParts ui)
    {
        // Order 20 puts the flying pictures over the HUD at 10.
        var canvas = Room(UIKit.Canvas(ui.scene, "FlyCanvas", 20), HudRoom);
        ui.mcanvas = canvas;
        // Covers the screen but starts with an alpha of zero. The clip lifts it to 0.16 after 0.06
        // seconds and back to zero, so nothing is left on screen.
        var blink = Panel("FadeBlink", canvas.transform, Center, Vector2.Zero, FullScreen, new Color(1f, 0.95f, 0.8f, 0f), 0f);
        var clip = new AnimationClip("PlayBlinkAnim", 0.3f)
            .Add("", CurveProperty.GraphicColor, new Keyframe(0f, new Vector4(1f, 0.95f, 0.8f, 0f)),
                new Keyframe(0.06f, new Vector4(1f, 0.95f, 0.8f, 0.16f)), new Keyframe(0.3f, new Vector4(1f, 0.95f, 0.8f, 0f)));
        var anim = blink.gameObject.AddComponent<Animation>();
        anim.clip = clip;
        anim.playAutomatically = false;
        anim.Prepare();
        ui.fadeBlinkAnim = blink.gameObject;
        // Inactive as well as transparent, so it has to be activated before its clip can be seen.
        blink.gameObject.SetActive(false);

        // One template for each kind of pickup; the flying pictures are copies, and these stay
        // unchanged.
        ui.movingCoin = FlyerTemplate("MovingCoin", Icons.Coin);
        ui.movingBomb = FlyerTemplate("MovingBomb", Icons.Bomb);
        ui.movingRocket = FlyerTemplate("MovingRocket", Icons.Rocket);
        ui.movingHealth = FlyerTemplate("MovingHealth", Icons.Heart);
    }

    static SceneObject FlyerTemplate(string name, Sprite sprite)
    {
        var t = SceneObject.Template(name);
        t.layer = 5;
        var img = t.AddComponent<Image>();
        img.sprite = sprite;
        img.size = new Vector2(72, 72);
        // A picture in flight must not catch a tap meant for a button beneath it.
        img.raycastTarget = false;
        // Shown at 72 * 0.4 = 28.8 units across.
        t.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        return t;
    }

    /// <summary>"READY" then "GO!", scaling in and out over about a second, then the copy removes itself.</summary>
    static void BuildReadyGo(GamePlayUIParts ui)
    {
        var t = UIKit.CanvasTemplate("ReadyGo", 40);
        var ready = Label("Ready", t.transform, "READY", 110f, Center, new Vector2(0, 10), new Vector2(900, 150), color: Color.white);
        var go = Label("Go", t.transform, "GO!", 130f, Center, new Vector2(0, 10), new Vector2(900, 180), color: Accent);
        // Both words start at nothing, so neither shows at full size before the clip sets its
        // first values.
        ready.transform.localScale = Vector3.Zero;
        go.transform.localScale = Vector3.Zero;
        // READY fades out by 0.55 seconds and GO! begins at 0.56. The two equal keyframes at the
        // start of each Go track hold it hidden until then; without the second, it would grow
        // slowly behind READY.
        var clip = new AnimationClip("ReadyGo", 1.15f)
            .Add("Ready", CurveProperty.LocalScale, new Keyframe(0f, new Vector3(0.4f, 0.4f, 1)), new Keyframe(0.16f, new Vector3(1.12f, 1.12f, 1)),
                new Keyframe(0.3f, Vector3.One), new Keyframe(0.46f, new Vector3(1.05f, 1.05f, 1)), new Keyframe(0.55f, new Vector3(0f, 0f, 1)))
            .Add("Ready", CurveProperty.GraphicColor, new Keyframe(0f, new Vector4(1, 1, 1, 0)), new Keyframe(0.1f, new Vector4(1, 1, 1, 1)),
                new Keyframe(0.42f, new Vector4(1, 1, 1, 1)), new Keyframe(0.55f, new Vector4(1, 1, 1, 0)))
            .Add("Go", CurveProperty.LocalScale, new Keyframe(0f, Vector3.Zero), new Keyframe(0.55f, Vector3.Zero), new Keyframe(0.56f, new Vector3(0.5f, 0.5f, 1)),
                new Keyframe(0.7f, new Vector3(1.15f, 1.15f, 1)), new Keyframe(0.85f, Vector3.One), new Keyframe(1.15f, new Vector3(1.6f, 1.6f, 1)))
            .Add("Go", CurveProperty.GraphicColor, new Keyframe(0f, Accent.WithAlpha(0).ToVector4()), new Keyframe(0.56f, Accent.WithAlpha(0).ToVector4()),
                new Keyframe(0.62f, Accent.ToVector4()), new Keyframe(0.9f, Accent.ToVector4()), new Keyframe(1.15f, Accent.WithAlpha(0).ToVector4()));
        var anim = t.AddComponent<Animation>();
        anim.clip = clip;
        // Unlike the other clips here it starts by itself, so making a copy is enough to run the
        // effect.
        anim.playAutomatically = true;
        // Slightly longer than the clip's 1.15 seconds, so the fade can finish. A longer clip
        // needs a longer time here, or it would be cut off.
        t.AddComponent<KSTRemoveAfterTime>().removeAfterTime = 1.2f;
        ui.readyGoEffect = t;
    }
}
