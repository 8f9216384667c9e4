namespace Tarvolt.Platform;

/// <summary>Time of one host: scaled and real, frame and fixed step.</summary>
public sealed class TimeState
{
    public const float DefaultFixedStep = 0.02f;
    public float deltaTime, time, unscaledDeltaTime, unscaledTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = DefaultFixedStep;
    public float fixedTime;
    public int frameCount;
    public bool inFixedStep;
}

/// <summary>The game clock of the current host, read by game code without a reference.</summary>
public static class Clock
{
    static TimeState T => Engine.Host.time;

    /// <summary>Scaled seconds of this frame; the fixed step inside physics-step calls.</summary>
    public static float deltaTime => T.deltaTime;
    public static float time => T.time;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float unscaledTime => T.unscaledTime;
    public static float fixedDeltaTime => T.fixedDeltaTime;
    public static int frameCount => T.frameCount;

    public static float timeScale
    {
        get => T.timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            T.timeScale = value;
        }
    }
}
