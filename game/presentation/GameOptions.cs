using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The player's settings: each a key in the save with its default and its range. A stored value out
/// of range, of the wrong kind or not a number is put back to its default, said in one line, at start.
/// </summary>
public static class GameOptions
{
    public const string MasterVolume = "MasterVolume", MusicLevel = "MusicLevel", EffectsLevel = "EffectsLevel";
    public const string MuteUnfocused = "MuteUnfocused", VSync = "VSync", FrameCap = "FrameCap", UIScale = "UIScale";
    public const string WindowX = "WindowX", WindowY = "WindowY", WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";
    public const string CameraShake = Accessibility.CameraShakeKey, ReducedFlashing = Accessibility.ReducedFlashingKey,
        ColourSafe = Accessibility.ColourSafeKey, Captions = Accessibility.CaptionsKey, Rumble = Accessibility.RumbleKey;

    /// <summary>Frame caps stored as these two mean the screen's own refresh rate and no cap at all.</summary>
    public const int CapDisplay = -2, CapUnlimited = -1;
    /// <summary>The caps the row steps through, in order; a table nothing writes to.</summary>
    [ProcessWide] internal static readonly int[] FrameCaps = [30, 60, 120, 144, CapDisplay, CapUnlimited];

    public const int MinScale = 80, MaxScale = 150;
    public const int MinWindow = 320, MaxWindow = 16384;

    /// <summary>The whole-number settings: key, default, and whether a value may stand.</summary>
    [ProcessWide]
    static readonly (string key, int fallback, Func<int, bool> ok)[] Ints =
    [
        (MuteUnfocused, 0, Switch),
        (VSync, 1, Switch),
        (FrameCap, 60, v => Array.IndexOf(FrameCaps, v) >= 0),
        (UIScale, 100, v => v >= MinScale && v <= MaxScale),
        (KSTFullscreenSwitch.Key, 0, Switch),
        (CameraShake, 1, Switch),
        (ReducedFlashing, 0, Switch),
        (ColourSafe, 0, Switch),
        (Captions, 0, Switch),
        (Rumble, 2, v => v is >= 0 and <= 2),
    ];

    [ProcessWide] static readonly string[] Levels = [MasterVolume, MusicLevel, EffectsLevel];

    static bool Switch(int v) => v is 0 or 1;

    /// <summary>Puts every bad stored setting back to its default; each one is said in a line.</summary>
    public static void CheckStored(IKeyValueStore store, Action<string> say)
    {
        foreach (var (key, fallback, ok) in Ints)
        {
            if (!store.HasKey(key)) continue;
            if (!ReadsInt(store, key, out int v)) Reset(store, key, fallback, "is not a whole number", say);
            else if (!ok(v)) Reset(store, key, fallback, $"{v} is out of range", say);
        }
        foreach (var key in Levels)
        {
            if (!store.HasKey(key)) continue;
            // Another kind of value reads as whichever default is asked for.
            float a = store.GetFloat(key, 0f), b = store.GetFloat(key, 1f);
            if (a == 0f && b == 1f) ResetLevel(store, key, "is not a number", say);
            else if (!float.IsFinite(a) || a < 0f || a > 1f)
                ResetLevel(store, key, $"{a.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range", say);
        }
        CheckWindow(store, say);
    }

    /// <summary>A stored window needs all four numbers, a size a window can have, and a place on some screen (checked at start against the real screens).</summary>
    static void CheckWindow(IKeyValueStore store, Action<string> say)
    {
        string[] keys = [WindowX, WindowY, WindowWidth, WindowHeight];
        int present = keys.Count(store.HasKey);
        if (present == 0) return;
        bool whole = keys.All(k => ReadsInt(store, k, out _));
        int w = store.GetInt(WindowWidth, 0), h = store.GetInt(WindowHeight, 0);
        if (present == 4 && whole && w >= MinWindow && h >= MinWindow * 5 / 8 && w <= MaxWindow && h <= MaxWindow) return;
        foreach (var k in keys) store.DeleteKey(k);
        say("the stored window place was not a window's place; the window opens at its default place");
    }

    static bool ReadsInt(IKeyValueStore store, string key, out int v)
    {
        v = store.GetInt(key, int.MinValue);
        return v != int.MinValue || store.GetInt(key, int.MaxValue) != int.MaxValue;
    }

    static void Reset(IKeyValueStore store, string key, int fallback, string why, Action<string> say)
    {
        store.SetInt(key, fallback);
        say($"the stored setting {key} {why}; it is back to its default {fallback}");
    }

    static void ResetLevel(IKeyValueStore store, string key, string why, Action<string> say)
    {
        store.SetFloat(key, 1f);
        say($"the stored setting {key} {why}; it is back to its default 100%");
    }

    public static float Level(string key) => Math.Clamp(Finite(Prefs.GetFloat(key, 1f)), 0f, 1f);

    static float Finite(float v) => float.IsFinite(v) ? v : 1f;

    public static bool On(string key, int fallback) => Prefs.GetInt(key, fallback) == 1;

    public static int frameCap
    {
        get
        {
            int v = Prefs.GetInt(FrameCap, 60);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : 60;
        }
    }

    public static int uiScale => Math.Clamp(Prefs.GetInt(UIScale, 100), MinScale, MaxScale);

    /// <summary>The cap handed to the backend: frames per second, 0 for none.</summary>
    public static int CapFor(int cap, int refreshRate) => cap switch
    {
        CapUnlimited => 0,
        CapDisplay => refreshRate > 0 ? refreshRate : 60,
        _ => cap,
    };

    /// <summary>Puts the stored frame rate and UI scale into the host's window and canvases (also before the splash).</summary>
    public static void ApplyDisplay(GameHost host)
    {
        var store = host.store;
        int cap = store.GetInt(FrameCap, 60);
        if (Array.IndexOf(FrameCaps, cap) < 0) cap = 60;
        // A replay in the window keeps the pace of its log.
        if (!host.replaying) host.services.SetFrameRate(store.GetInt(VSync, 1) == 1, CapFor(cap, host.services.refreshRate));
        host.uiScale = Math.Clamp(store.GetInt(UIScale, 100), MinScale, MaxScale) / 100f;
    }

    /// <summary>
    /// The stored window's place, or null to keep the default. It comes back wholly onto the screen it
    /// overlaps most, or the nearest one when it is on none, shrunk to fit.
    /// </summary>
    public static DesktopRect? StoredWindow(IKeyValueStore store, IReadOnlyList<DesktopRect> screens)
    {
        if (!store.HasKey(WindowWidth)) return null;
        var r = new DesktopRect(store.GetInt(WindowX, 0), store.GetInt(WindowY, 0), store.GetInt(WindowWidth, 1280), store.GetInt(WindowHeight, 720));
        return ClampOnto(r, screens);
    }

    public static DesktopRect ClampOnto(DesktopRect r, IReadOnlyList<DesktopRect> screens)
    {
        if (screens.Count == 0) return r;
        var best = screens[0];
        long most = -1;
        double nearest = double.MaxValue;
        foreach (var s in screens)
        {
            long o = r.Overlap(s);
            double d = Distance(r, s);
            // The screen it covers most; on none, the nearest one.
            if (o > most || (o == 0 && most == 0 && d < nearest)) (most, nearest, best) = (o, d, s);
        }
        int w = Math.Min(r.width, best.width), h = Math.Min(r.height, best.height);
        // Wholly on its screen: the title bar can always be grabbed again.
        int x = Math.Clamp(r.x, best.x, best.x + best.width - w);
        int y = Math.Clamp(r.y, best.y, best.y + best.height - h);
        return new DesktopRect(x, y, w, h);
    }

    static double Distance(DesktopRect a, DesktopRect b)
    {
        double dx = (a.x + a.width / 2.0) - (b.x + b.width / 2.0), dy = (a.y + a.height / 2.0) - (b.y + b.height / 2.0);
        return Math.Sqrt(dx * dx + dy * dy);
    }

    public static void StoreWindow(IKeyValueStore store, DesktopRect r)
    {
        store.SetInt(WindowX, r.x);
        store.SetInt(WindowY, r.y);
        store.SetInt(WindowWidth, r.width);
        store.SetInt(WindowHeight, r.height);
    }

    /// <summary>Where the save lives, or a word for a save kept in memory only.</summary>
    public static string SaveFolder(GameHost host) => host.store is SqliteStore s ? Homed(Path.GetDirectoryName(s.FilePath) ?? s.FilePath) : "not saved (in memory)";

    /// <summary>A folder under the player's home reads as "~/...", as the player's own shell says it.</summary>
    internal static string Homed(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length <= 1 || !folder.StartsWith(home, StringComparison.Ordinal)) return folder;
        if (folder.Length == home.Length) return "~";
        return folder[home.Length] == Path.DirectorySeparatorChar ? "~" + folder[home.Length..] : folder;
    }
}
