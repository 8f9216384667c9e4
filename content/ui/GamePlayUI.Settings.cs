/*
 * Builds the settings page as a canvas that starts switched off, and adds the buttons that open it
 * to the options and pause cards. BuildSettings lays out its rows through SettingSlider and
 * SettingSwitch, which hand back each row's label for a component to keep: KSTSettingsPage, or
 * KSTFullscreenSwitch for the fullscreen row. The options and pause pages must already be in ui,
 * each with a child named "Card". Run it once per UI, since a second call adds another page and
 * stretches the pause card again.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>
    /// The settings page over everything else, opened from the options page and the pause page:
    /// sound and display on the left, scale and accessibility on the right, version and save folder
    /// under them. Two columns keep it on a 1136 x 640 screen at any shape of window.
    /// </summary>
    static KSTSettingsPage BuildSettings(GamePlayUIParts ui, KSTGameController c, KSTAudioControl music)
    {
        var canvas = Room(UIKit.Canvas(ui.scene, "SettingsCanvas", 60), new Vector2(1100, 630));
        var card = ModalCard(canvas, "SETTINGS", new Vector2(1080, 620), null);
        // Sits on the controller's object and not on the canvas, so switching the canvas off below
        // does not switch this component off with it.
        var settings = c.gameObject.AddComponent<KSTSettingsPage>();
        settings.page = canvas;
        settings.audio = music;
        settings.version = GameVersion.Text;
        var t = card.transform;
        // Rows are 500 x 50, so the columns span -518 to -18 and 18 to 518, inside a card that
        // reaches 540 either way. A step of 60 leaves 10 between rows, and the seventh row lands
        // at 172 - 6 * 60 = -188.
        const float left = -268f, right = 268f, top = 172f, step = 60f;

        var first = SettingSlider(t, "Master", new Vector2(left, top), 0, 10, settings.OnMaster, out settings.masterLabel);
        settings.masterSlider = first;
        settings.musicSlider = SettingSlider(t, "Music", new Vector2(left, top - step), 0, 10, settings.OnMusic, out settings.musicLabel);
        settings.effectsSlider = SettingSlider(t, "Effects", new Vector2(left, top - 2 * step), 0, 10, settings.OnEffects, out settings.effectsLabel);
        SettingSwitch(t, "MuteUnfocused", new Vector2(left, top - 3 * step), settings.ToggleMuteUnfocused, out settings.muteLabel);
        SettingSwitch(t, "VSync", new Vector2(left, top - 4 * step), settings.ToggleVSync, out settings.vsyncLabel);
        SettingSwitch(t, "FrameCap", new Vector2(left, top - 5 * step), settings.NextFrameCap, out settings.capLabel);
        // Made without a handler, because the component that answers the click is added to this
        // very button and so can only be bound once the button exists.
        var display = SettingSwitch(t, "Fullscreen", new Vector2(left, top - 6 * step), null, out var displayLabel);
        var fullscreen = display.gameObject.AddComponent<KSTFullscreenSwitch>();
        fullscreen.label = displayLabel;
        display.onClick.AddListener(fullscreen.ToggleFullscreen);

        // The slider counts in tens of scale units. The division is a whole-number one, so a limit
        // that is no multiple of ten loses its remainder: 85 would become 8.
        settings.scaleSlider = SettingSlider(t, "UIScale", new Vector2(right, top), GameOptions.MinScale / 10, GameOptions.MaxScale / 10,
            settings.OnScale, out settings.scaleLabel);
        SettingSwitch(t, "CameraShake", new Vector2(right, top - step), settings.ToggleCameraShake, out settings.shakeLabel);
        SettingSwitch(t, "ReducedFlashing", new Vector2(right, top - 2 * step), settings.ToggleReducedFlashing, out settings.flashingLabel);
        SettingSwitch(t, "ColourSafe", new Vector2(right, top - 3 * step), settings.ToggleColourSafe, out settings.paletteLabel);
        SettingSwitch(t, "Captions", new Vector2(right, top - 4 * step), settings.ToggleCaptions, out settings.captionsLabel);
        SettingSwitch(t, "Rumble", new Vector2(right, top - 5 * step), settings.NextRumble, out settings.rumbleLabel);
        var close = Button("Done", t, "Done", Center, new Vector2(right, top - 6 * step), new Vector2(500, 50), ButtonStyle.Primary, Icons.Check, 25f);
        close.onClick.AddListener(settings.Close);

        settings.aboutLabel = Label("About", t, "", 25f, Bottom, new Vector2(0, 22), new Vector2(1040, 32), bold: false, color: Muted);
        var x = RoundButton("Close", t, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        x.onClick.AddListener(settings.Close);
        var select = canvas.AddComponent<KSTSelectButton>();
        select.selectedButton = first.gameObject;
        select.backButton = x;
        canvas.SetActive(false);
        AddClickSounds(canvas.transform);

        // The way in from the options card (its top left, across from its close button) and from the pause page.
        var optionsCard = ui.mOption_Page.transform.Find("Card")!;
        var fromOptions = Button("Settings", optionsCard, "Settings", TopLeft, new Vector2(20, -20), new Vector2(180, 48),
            ButtonStyle.Ghost, Icons.Gear, 25f);
        fromOptions.onClick.AddListener(settings.Open);
        var pauseCard = ui.pauseCanvas.transform.Find("Card")!;
        if (pauseCard.gameObject.GetComponent<Image>() is { } pauseImage)
        {
            // Taller at the bottom only: the title and the three buttons keep their places.
            pauseImage.size += new Vector2(0, 76);
            pauseImage.sprite = Icons.Panel(pauseImage.size.X, pauseImage.size.Y, 26f, shaded: true, rim: 2f);
            // Growing a centred card by 76 moves both edges out by 38; lowering it by 38 brings
            // the top edge back and puts the bottom 76 lower.
            pauseCard.localPosition += new Vector3(0, -38, 0);
            for (int i = 0; i < pauseCard.childCount; i++)
            {
                var child = pauseCard.GetChild(i);
                // Children anchored to the centre went down with the card and are lifted by the
                // same 38. Those anchored elsewhere are left alone.
                if (child.gameObject.GetComponent<UIElement>() is { } e && e.anchor == Center) child.localPosition += new Vector3(0, 38, 0);
            }
        }
        // Added after the loop, so -184 is measured from the card's new centre; made before it,
        // the button would be lifted to -146.
        var fromPause = Button("Settings", pauseCard, "Settings", Center, new Vector2(0, -184), new Vector2(300, 58), ButtonStyle.Secondary, Icons.Gear, 25f);
        fromPause.onClick.AddListener(settings.Open);
        return settings;
    }

    /// <summary>A row that steps its setting on a click, Enter or pad A; its label says the value.</summary>
    static Button SettingSwitch(Transform parent, string name, Vector2 pos, Action? onClick, out Text label)
    {
        var b = Button(name, parent, name, Center, pos, new Vector2(500, 50), ButtonStyle.Secondary, null, 25f);
        label = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A row that is a slider: drag or click along it, or Left / Right while it is selected.</summary>
    static Slider SettingSlider(Transform parent, string name, Vector2 pos, int min, int max, Action<float> onChange, out Text label)
    {
        var size = new Vector2(500, 50);
        var track = Panel(name, parent, Center, pos, size, StyleColor(ButtonStyle.Secondary), 18f, shaded: true, blocksPointer: true);
        var fill = Panel("Fill", track.transform, Center, Vector2.Zero, size, new Color(1f, 0.60f, 0.12f, 0.55f), 18f);
        // The fill has the full size of the track and shows the value by how much of it is drawn,
        // not by changing its width.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.size = track.size;
        slider.anchor = track.anchor;
        slider.pivot = track.pivot;
        slider.targetGraphic = track;
        slider.wholeNumbers = true;
        slider.minValue = min;
        slider.maxValue = max;
        slider.fill = fill;
        slider.colors = ButtonColors;
        label = Label("Label", track.transform, name, 25f, Center, Vector2.Zero, size - new Vector2(16, 0));
        FocusFrame(track.gameObject, size, 18f);
        // Bound last, so setting the range above cannot reach onChange while the row is still
        // being built.
        slider.onValueChanged.AddListener(v => onChange(v));
        return slider;
    }
}
