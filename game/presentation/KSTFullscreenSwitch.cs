using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The options page's fullscreen switch; the choice is remembered and put back at start-up.</summary>
public sealed class KSTFullscreenSwitch : Behaviour
{
    public const string Key = "Fullscreen";
    public Text? label;

    protected override void OnCreate() => ShowLabel();

    public void ToggleFullscreen()
    {
        bool now = !Application.fullscreen;
        Application.fullscreen = now;
        Prefs.SetInt(Key, now ? 1 : 0);
        ShowLabel(now);
    }

    /// <summary>Puts back the stored choice, when there is one.</summary>
    public static void ApplyStored()
    {
        if (Prefs.HasKey(Key)) Application.fullscreen = Prefs.GetInt(Key, 0) == 1;
    }

    void ShowLabel() => ShowLabel(Application.fullscreen);

    void ShowLabel(bool on)
    {
        if (label.IsAlive()) label!.text = on ? "FULLSCREEN:ON" : "FULLSCREEN:OFF";
    }
}
