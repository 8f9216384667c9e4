using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The player's accessibility settings, read where they take effect. The options page writes the keys;
/// a stored value out of its range reads as its default, so a damaged save never turns a setting
/// into something the player did not choose.
/// </summary>
public static class Accessibility
{
    public const string CameraShakeKey = "CameraShake", ReducedFlashingKey = "ReducedFlashing", ColourSafeKey = "ColourSafe",
        CaptionsKey = "Captions", RumbleKey = "Rumble";
    public const int RumbleOff = 0, RumbleLow = 1, RumbleFull = 2;

    // A store read goes to the file; the light bars and badges ask every frame, so each key is read once a frame.
    sealed class Settings
    {
        public int readOnFrame = -1;
        public int shake = 1, flashing, safe, caps, rumble = RumbleFull;
    }

    static readonly HostLocal<Settings> settings = new(static () => new Settings());

    public static bool cameraShake => Fresh().shake == 1;
    public static bool reducedFlashing => Fresh().flashing == 1;
    public static bool colourSafe => Fresh().safe == 1;
    public static bool captions => Fresh().caps == 1;
    public static int rumbleLevel => Fresh().rumble;

    /// <summary>The motor strength for a jolt of the given weight (0..1) at the player's rumble level.</summary>
    public static float RumbleStrength(float weight)
    {
        float level = rumbleLevel switch { RumbleOff => 0f, RumbleLow => 0.35f, _ => 1f };
        return Math.Clamp(weight, 0f, 1f) * level;
    }

    /// <summary>Shakes the pad for a hit, a crash or a pickup; nothing when rumble is off.</summary>
    public static void Rumble(float weight, float seconds)
    {
        if (Engine.HostOrNull is not { } host) return;
        float s = RumbleStrength(weight);
        if (s > 0f) host.backend.Rumble(s, seconds);
    }

    static Settings Fresh()
    {
        if (Engine.HostOrNull is not { } host) return new Settings();
        var s = settings.In(host);
        int frame = host.time.frameCount;
        if (frame == s.readOnFrame) return s;
        s.readOnFrame = frame;
        var store = host.store;
        s.shake = Read(store, CameraShakeKey, 1, 0, 1);
        s.flashing = Read(store, ReducedFlashingKey, 0, 0, 1);
        s.safe = Read(store, ColourSafeKey, 0, 0, 1);
        s.caps = Read(store, CaptionsKey, 0, 0, 1);
        s.rumble = Read(store, RumbleKey, RumbleFull, RumbleOff, RumbleFull);
        return s;
    }

    static int Read(IKeyValueStore store, string key, int fallback, int min, int max)
    {
        int v = store.GetInt(key, fallback);
        return v < min || v > max ? fallback : v;
    }
}
