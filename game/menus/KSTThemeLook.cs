using Kestrun.Types;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Lights the world for the theme the controller puts on the ground: sky, fog, ambient, sun, and
/// the scenery set of that theme only.
/// </summary>
public sealed class KSTThemeLook : Behaviour
{
    public ThemeLook[] looks = [];
    public Camera? mainCamera;
    public Light? sun;
    /// <summary>Scenery sets by theme; entry i is shown only in theme i.</summary>
    public SceneObject?[] scenery = [];

    public int currentTheme { get; private set; } = -1;

    public void Apply(int theme)
    {
        if (looks.Length == 0) return;
        theme = Math.Clamp(theme, 0, looks.Length - 1);
        currentTheme = theme;
        var look = looks[theme];
        var rs = host.renderSettings;
        rs.fog = true;
        rs.fogColor = look.fog;
        rs.fogStart = look.fogStart;
        rs.fogEnd = look.fogEnd;
        rs.ambientLight = look.ambient;
        if (mainCamera.IsAlive()) mainCamera!.backgroundColor = look.sky;
        if (sun.IsAlive())
        {
            sun!.color = look.sun;
            sun.intensity = look.sunIntensity;
            sun.transform.localEulerAngles = look.sunEuler;
        }
        for (int i = 0; i < scenery.Length; i++)
            if (scenery[i].IsAlive()) scenery[i]!.SetActive(i == theme);
    }
}
