namespace Tarvolt.Platform;

/// <summary>The persistent key-value store of the current host, read and written without a reference.</summary>
public static class Prefs
{
    static IKeyValueStore S => Engine.Host.store;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static int UpdateInt(string key, Func<int, int> change, int defaultValue = 0) => S.UpdateInt(key, change, defaultValue);

    /// <summary>Adds to a stored counter in one transaction; the sum stops at the int bounds instead of wrapping.</summary>
    public static int AddInt(string key, int delta, int defaultValue = 0) =>
        S.UpdateInt(key, delta, static (v, d) => SaturatingAdd(v, d), defaultValue);

    /// <summary>Stores <paramref name="value"/> only when it beats the value stored at this moment; returns the best.</summary>
    public static int RaiseInt(string key, int value, int defaultValue = 0) =>
        S.UpdateInt(key, value, static (v, best) => Math.Max(v, best), defaultValue);

    public static SaveNotices notices => S.notices;

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
