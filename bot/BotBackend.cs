using Tarvolt.Platform;

namespace Tarvolt.Bot;

/// <summary>
/// Puts the bot at the devices: the real backend (a window, or none) polls first, then the bot writes
/// the frame's input over what it read, the way a player's hands would have. Drawing, sound and the
/// clock stay the real backend's, unless the frames are to step a fixed time (repeatable pictures).
/// </summary>
public sealed class BotBackend(IBackend inner) : IBackend
{
    public IBackend inner { get; } = inner;
    public Bot? bot { get; private set; }
    /// <summary>Seconds per frame instead of the real backend's clock; null keeps its clock.</summary>
    public float? fixedDelta;

    /// <summary>The bot that plays the host this backend serves.</summary>
    public Bot Start(GameHost host) => bot = new Bot(host);

    public bool quitRequested => inner.quitRequested;

    public void PollInput(InputState input)
    {
        inner.PollInput(input);
        bot?.Feed(input);
    }

    public void Render(GameHost host) => inner.Render(host);

    public float MeasureFrameDelta()
    {
        float real = inner.MeasureFrameDelta();
        return fixedDelta ?? real;
    }

    public void Rumble(float strength, float seconds) => inner.Rumble(strength, seconds);

    public void Dispose() => inner.Dispose();
}
