namespace Tarvolt.Platform;

public sealed partial class GameHost
{
    public IDesktopServices services = new RecordingServices();
    readonly AdServices ads;

    /// <summary>The simulated advert services.</summary>
    public AdServices adverts => ads;

    /// <summary>
    /// A frame with an advert on screen: the game stands still behind it (no calls, no physics, no
    /// sound), the advert alone hears the input, and the window draws the frozen scene under it.
    /// </summary>
    bool AdvertFrame(float realDelta)
    {
        if (!ads.showing) return false;
        time.deltaTime = 0f;
        if (!input.focused) ads.HoldFor(realDelta);
        ads.OverlayInput(input);
        ads.Update();
        backend.Render(this);
        PumpAudio(realDelta, held: true);
        FlushDestroyed();
        return true;
    }
}
