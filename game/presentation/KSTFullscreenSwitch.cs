using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The options page's fullscreen switch; the choice is remembered and put back at start-up.</summary>
public sealed class KSTFullscreenSwitch : Behaviour
{
    public const string Key = "Fullscreen";
    public Text? label;

    // F11 may have changed it while the page was closed.
    protected override void OnEnable() => ShowLabel();

    public void ToggleFullscreen()
    {
        bool now = !Application.fullscreen;
        Application.fullscreen = now;
        Prefs.SetInt(Key, now ? 1 : 0);
        ShowLabel(now);
    }

    /// <summary>Puts back a stored fullscreen; a window asked for on the command line's --fullscreen stays as asked.</summary>
    public static void ApplyStored()
    {
        if (Prefs.GetInt(Key, 0) == 1) Application.fullscreen = true;
    }

    void ShowLabel() => ShowLabel(Application.fullscreen);

    void ShowLabel(bool on)
    {
        if (label.IsAlive()) label!.text = on ? "FULLSCREEN:ON" : "FULLSCREEN:OFF";
    }
}
