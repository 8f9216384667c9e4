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
    Random random;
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

    /// <summary>A new draw for fills and failures at each scene load, so a log that starts at a load draws as the run did.</summary>
    internal void Reseed(int seed) => random = new Random(seed);

    /// <summary>
    /// What a run log's start carries of the services: their rates, which ads are loaded or loading
    /// and when they come, the fallback's placements, and whose house advert is next. A scene load
    /// never happens while an advert is on screen.
    /// </summary>
    internal void Save(LogWriter w)
    {
        foreach (var s in (AdServiceSettings[])[primary.settings, fallback.settings])
        {
            w.Float(s.fillRate);
            w.Float(s.failRate);
            w.Float(s.loadDelay);
            w.Float(s.showSeconds);
            w.Float(s.closeAfter);
        }
        w.Text(primary.appId ?? "");
        w.Bool(primary.pauseOnBackground);
        foreach (var ad in (PrimaryAd?[])[primary.lastInterstitial, primary.lastRewarded])
        {
            var state = PrimaryAdService.AdState.Of(ad, pending);
            w.Byte(state.kind);
            w.Float(state.readyAt);
            w.Varint((ulong)state.pendingIndex);
        }
        fallback.Save(w);
        w.Varint((ulong)nextHouseAd);
        w.Varint((ulong)shownCount);
    }

    /// <summary>Reads what <see cref="Save"/> wrote, touching nothing: a damaged part is found before a replay starts.</summary>
    internal static AdvertsAtStart Read(LogReader r)
    {
        var rates = new float[10];
        for (int i = 0; i < rates.Length; i++) rates[i] = r.Float();
        var appId = r.Text();
        bool pause = r.Bool();
        var states = new PrimaryAdService.AdState[2];
        for (int i = 0; i < 2; i++)
        {
            int kind = r.Byte();
            if (kind > PrimaryAdService.AdState.Loaded) throw r.Fail("an advert state of no known kind");
            states[i] = new(kind, r.Float(), r.Count(16));
        }
        var gameId = r.Text();
        var readyAt = new List<(string, float)>();
        for (int i = r.Count(64); i > 0; i--) readyAt.Add((r.Text(), r.Float()));
        var ready = new List<string>();
        for (int i = r.Count(64); i > 0; i--) ready.Add(r.Text());
        return new AdvertsAtStart(rates, appId.Length == 0 ? null : appId, pause, states[0], states[1],
            gameId.Length == 0 ? null : gameId, readyAt, ready, r.Count(int.MaxValue), r.Count(int.MaxValue));
    }

    internal void Apply(AdvertsAtStart s)
    {
        int i = 0;
        foreach (var set in (AdServiceSettings[])[primary.settings, fallback.settings])
            (set.fillRate, set.failRate, set.loadDelay, set.showSeconds, set.closeAfter) = (s.rates[i++], s.rates[i++], s.rates[i++], s.rates[i++], s.rates[i++]);
        primary.Restore(s.appId, s.pauseOnBackground);
        pending.Clear();
        primary.Carry(s.interstitial, s.rewarded);
        fallback.Restore(s.fallbackId, s.readyAt, s.ready);
        nextHouseAd = s.nextHouseAd;
        shownCount = s.shownCount;
    }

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

/// <summary>The advert services as a run log's start found them (see <see cref="AdServices.Save"/>).</summary>
internal sealed record AdvertsAtStart(float[] rates, string? appId, bool pauseOnBackground, PrimaryAdService.AdState interstitial,
    PrimaryAdService.AdState rewarded, string? fallbackId, List<(string placement, float at)> readyAt, List<string> ready, int nextHouseAd, int shownCount);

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
