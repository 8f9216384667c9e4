namespace Tarvolt.Platform;

/// <summary>The advert on screen: which service showed it, how long it runs and when it may be closed.</summary>
public sealed class ShownAdvert
{
    public readonly bool rewarded;
    public readonly float length, closeAfter;
    /// <summary>When it began, moved on while the window is away so its clock stands still then.</summary>
    public float startedAt { get; internal set; }
    public HouseAd? house;
    internal PrimaryAd? primary;
    internal string? fallbackPlacement;
    internal Action<ShowResult>? fallbackCallback;
    internal bool clickedThrough;

    internal ShownAdvert(bool rewarded, AdServiceSettings settings, float now)
    {
        this.rewarded = rewarded;
        startedAt = now;
        length = MathF.Max(0.1f, settings.showSeconds);
        closeAfter = Math.Clamp(settings.closeAfter, 0f, length);
    }

    public bool fromFallback => fallbackPlacement != null;
}

/// <summary>
/// The two simulated advert services of one host and the advert they have on screen. Adverts run in
/// real time; while one is shown the host freezes the game behind it and hands the input to it alone.
/// </summary>
public sealed class AdServices
{
    readonly GameHost host;
    readonly Random random;
    internal readonly List<PrimaryAd> pending = new();
    public readonly PrimaryAdService primary;
    public readonly FallbackAdService fallback;
    /// <summary>Our own games, one shown per advert in turn.</summary>
    public readonly List<HouseAd> houseAds = new();
    int nextHouseAd;

    public ShownAdvert? current { get; private set; }
    public bool showing => current != null;
    /// <summary>Adverts shown so far (tests and the log).</summary>
    public int shownCount { get; private set; }

    internal AdServices(GameHost host)
    {
        this.host = host;
        random = new Random(host.seed ^ 0x0ad5);
        primary = new PrimaryAdService(this);
        fallback = new FallbackAdService(this);
    }

    internal float now => host.time.unscaledTime;

    /// <summary>True with probability <paramref name="rate"/>; 0 never, 1 always.</summary>
    internal bool Draw(float rate) => rate >= 1f || (rate > 0f && random.NextDouble() < rate);

    public float secondsLeft => current == null ? 0f : MathF.Max(0f, current.startedAt + current.length - now);
    public bool canClose => current != null && now - current.startedAt >= current.closeAfter;
    public float secondsToClose => current == null ? 0f : MathF.Max(0f, current.startedAt + current.closeAfter - now);

    internal void Open(ShownAdvert ad)
    {
        if (houseAds.Count > 0)
        {
            ad.house = houseAds[nextHouseAd % houseAds.Count];
            nextHouseAd++;
        }
        current = ad;
        shownCount++;
        // The key that asked for the advert must not close it.
        host.input.IgnoreHeld();
    }

    /// <summary>A frame the window spent away: the advert's countdown stands still, as the game behind it does.</summary>
    internal void HoldFor(float seconds)
    {
        if (current != null && seconds > 0f) current.startedAt += seconds;
    }

    /// <summary>The player's close (or skip) button: honoured once it is showing.</summary>
    public bool Dismiss()
    {
        if (current == null || !canClose) return false;
        End(finished: !current.rewarded);
        return true;
    }

    /// <summary>The player's button on the house advert: opens its store page.</summary>
    public void ClickThrough()
    {
        var ad = current;
        if (ad?.house == null) return;
        if (!ad.clickedThrough && ad.primary is InterstitialAd i) i.RaiseLeavingApplication();
        ad.clickedThrough = true;
        Application.OpenURL(host, ad.house.address);
    }

    void End(bool finished)
    {
        var ad = current!;
        current = null;
        // Nor the key that closed it act on the page behind.
        host.input.IgnoreHeld();
        if (ad.primary != null)
        {
            if (finished && ad.primary is RewardedAd r) r.RaiseReward(primary.reward);
            ad.primary.RaiseClosed();
        }
        else
        {
            fallback.Fetch(ad.fallbackPlacement!);
            ad.fallbackCallback?.Invoke(finished ? ShowResult.Finished : ShowResult.Skipped);
        }
    }

    /// <summary>Loads that came due, and the end of the advert on screen.</summary>
    internal void Update()
    {
        float t = now;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var ad = pending[i];
            if (ad.readyAt > t) continue;
            pending.RemoveAt(i);
            primary.Resolve(ad);
        }
        fallback.Update(t);
        if (current != null && t >= current.startedAt + current.length) End(finished: true);
    }

    /// <summary>Input while an advert covers the game: Escape, B or Enter close it, clicks hit its two buttons.</summary>
    internal void OverlayInput(InputState input)
    {
        if (current == null) return;
        if (input.GetButtonDown("Cancel") || input.GetButtonDown("Submit")) Dismiss();
        if (current == null || !input.GetMouseButtonDown(0)) return;
        var layout = AdOverlayLayout.For(input.screenWidth, input.screenHeight);
        if (layout.close.Contains(input.pointerPosition)) Dismiss();
        else if (layout.action.Contains(input.pointerPosition)) ClickThrough();
    }
}

/// <summary>Where the advert overlay puts its parts, in screen pixels; the window draws it, the services hit-test it.</summary>
public readonly record struct AdOverlayLayout(ScreenRect card, ScreenRect picture, ScreenRect close, ScreenRect action, float scale)
{
    public static AdOverlayLayout For(float width, float height)
    {
        float s = MathF.Min(width / 1136f, height / 640f);
        float cw = 900f * s, ch = 540f * s;
        var card = new ScreenRect((width - cw) / 2f, (height - ch) / 2f, cw, ch);
        var picture = new ScreenRect(card.x + 30f * s, card.y + 70f * s, cw - 60f * s, 300f * s);
        var close = new ScreenRect(card.x + cw - 190f * s, card.y + 14f * s, 176f * s, 44f * s);
        var action = new ScreenRect(card.x + (cw - 320f * s) / 2f, card.y + ch - 100f * s, 320f * s, 70f * s);
        return new AdOverlayLayout(card, picture, close, action, s);
    }
}

public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
