namespace Tarvolt.Platform;

public readonly record struct AdReward(string type, double amount);

public enum AdShowResult { Finished, Skipped, Failed }

/// <summary>
/// One full-screen advert of the primary service: loaded ahead of time, then shown. Its events arrive on
/// the main thread, during a frame, in the order load, open, (reward), close.
/// </summary>
public sealed class AdObject
{
    public readonly string adUnitId;
    public readonly bool rewarded;
    internal bool loaded, loading, showing;
    internal float readyAt;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdReward>? OnUserEarnedReward;

    internal AdObject(string adUnitId, bool rewarded)
    {
        this.adUnitId = adUnitId;
        this.rewarded = rewarded;
    }

    public bool IsLoaded() => loaded;

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();
    internal void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
    internal void RaiseReward(AdReward r) => OnUserEarnedReward?.Invoke(r);
}

/// <summary>Settings of the simulated advert services (from the settings file; tests set them directly).</summary>
public sealed class AdSettings
{
    /// <summary>Whether the house inventory has an advert to give.</summary>
    public bool fill = true;
    /// <summary>Seconds (real time) from a load request to the advert being ready.</summary>
    public float loadDelay = 0.5f;
    /// <summary>Seconds an advert stays on screen; a rewarded one pays out only if watched to the end.</summary>
    public float showSeconds = 5f;
    /// <summary>A shown rewarded advert is skipped (no reward) rather than finished.</summary>
    public bool skip;
    public string rewardType = "coins";
    public double rewardAmount = 20;
}

/// <summary>
/// The advert services, simulated from a house inventory: the primary one with ad objects loaded ahead
/// and shown, and the fallback one with placements that are ready or not. Adverts run in real time, so
/// they play while the game is paused.
/// </summary>
public sealed class AdServices
{
    readonly GameHost host;
    readonly List<AdObject> pending = new();
    AdObject? onScreen;
    string? fallbackPlacement;
    Action<AdShowResult>? fallbackCallback;
    float closesAt;
    public readonly AdSettings primary = new();
    public readonly AdSettings fallback = new() { loadDelay = 0f };

    internal AdServices(GameHost host) => this.host = host;

    /// <summary>An advert is on screen (the backend draws its overlay).</summary>
    public bool showing => onScreen != null || fallbackCallback != null;
    public float secondsLeft => showing ? MathF.Max(0f, closesAt - host.time.unscaledTime) : 0f;

    public AdObject CreateInterstitial(string adUnitId) => new(adUnitId, rewarded: false);
    public AdObject CreateRewarded(string adUnitId) => new(adUnitId, rewarded: true);

    public void Load(AdObject ad)
    {
        if (ad.loading || ad.loaded) return;
        ad.loading = true;
        ad.readyAt = host.time.unscaledTime + primary.loadDelay;
        pending.Add(ad);
    }

    public void Show(AdObject ad)
    {
        if (!ad.loaded || showing) return;
        ad.loaded = false;
        ad.showing = true;
        onScreen = ad;
        closesAt = host.time.unscaledTime + primary.showSeconds;
        ad.RaiseOpening();
    }

    public bool IsReady(string placement) => fallback.fill && !showing;

    public void ShowPlacement(string placement, Action<AdShowResult>? callback)
    {
        if (!IsReady(placement))
        {
            callback?.Invoke(AdShowResult.Failed);
            return;
        }
        fallbackPlacement = placement;
        fallbackCallback = callback ?? (_ => { });
        closesAt = host.time.unscaledTime + fallback.showSeconds;
    }

    /// <summary>Closes the advert on screen at once, as the player's close button does.</summary>
    public void Close() => closesAt = host.time.unscaledTime;

    internal void Update()
    {
        float now = host.time.unscaledTime;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var ad = pending[i];
            if (ad.readyAt > now) continue;
            pending.RemoveAt(i);
            ad.loading = false;
            if (primary.fill)
            {
                ad.loaded = true;
                ad.RaiseLoaded();
            }
            else ad.RaiseFailed("No fill");
        }
        if (onScreen != null && now >= closesAt)
        {
            var ad = onScreen;
            onScreen = null;
            ad.showing = false;
            if (ad.rewarded && !primary.skip) ad.RaiseReward(new AdReward(primary.rewardType, primary.rewardAmount));
            ad.RaiseClosed();
        }
        if (fallbackCallback != null && now >= closesAt)
        {
            var cb = fallbackCallback;
            bool rewarded = fallbackPlacement == "rewardedVideo";
            fallbackCallback = null;
            fallbackPlacement = null;
            cb(rewarded && fallback.skip ? AdShowResult.Skipped : AdShowResult.Finished);
        }
    }
}
