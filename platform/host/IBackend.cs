namespace Tarvolt.Platform;

/// <summary>What the frame loop needs from a window (or from nothing, headless).</summary>
public interface IBackend : IDisposable
{
    /// <summary>Reads devices into the input model at the start of a frame.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the active scene and the canvases, and presents the frame.</summary>
    void Render(GameHost host);

    /// <summary>The window was closed or the game asked to quit.</summary>
    bool quitRequested { get; }

    /// <summary>Seconds since the last call, measured by the backend's clock.</summary>
    float MeasureFrameDelta();

    /// <summary>Shakes the gamepad in hand: strength 0..1 on both motors for the given seconds; nothing without one.</summary>
    void Rumble(float strength, float seconds) { }
}

/// <summary>No window, no devices: frames are stepped with a fixed delta.</summary>
public sealed class HeadlessBackend(float frameDelta = 1f / 60f) : IBackend
{
    public bool quitRequested { get; set; }
    public void PollInput(InputState input) { }
    public void Render(GameHost host) { }
    public float MeasureFrameDelta() => frameDelta;
    /// <summary>Hears every rumble asked of this backend, so a test sees its strength.</summary>
    public Action<float, float>? onRumble;
    public void Rumble(float strength, float seconds) => onRumble?.Invoke(strength, seconds);
    public void Dispose() { }
}
