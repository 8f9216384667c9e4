namespace Tarvolt.Platform;

/// <summary>
/// The primary advert service, simulated from the house inventory: initialised with an application
/// identifier, with interstitial and rewarded ad objects that are loaded ahead with a request and shown.
/// </summary>
public sealed class PrimaryAdService
{
    readonly AdServices owner;
    public readonly AdServiceSettings settings = new();
    public string? appId { get; private set; }
    public bool initialized => appId != null;
    /// <summary>Whether the game pauses while an advert covers it (the desktop always freezes the game behind one).</summary>
    public bool pauseOnBackground { get; private set; }
    /// <summary>The latest request a load was made with (tests read its targeting).</summary>
    public AdRequest? lastRequest { get; private set; }
    public int loadCount { get; private set; }
    /// <summary>What the rewarded ad unit says it pays.</summary>
    public Reward reward = new("coins", 20);

    internal PrimaryAdService(AdServices owner) => this.owner = owner;

    public void Initialize(string applicationId)
    {
        if (string.IsNullOrWhiteSpace(applicationId)) throw new ArgumentException("An application identifier is needed.", nameof(applicationId));
        appId = applicationId;
    }

    public void SetPauseOnBackground(bool pause) => pauseOnBackground = pause;

    internal void Load(PrimaryAd ad, AdRequest request)
    {
        lastRequest = request;
        loadCount++;
        if (ad is RewardedAd) lastRewarded = ad;
        else lastInterstitial = ad;
        if (TakeCarried(ad)) return;
        if (ad.destroyed || ad.loading || ad.loaded) return;
        ad.loading = true;
        ad.readyAt = owner.now + settings.loadDelay;
        owner.pending.Add(ad);
    }

    // The ad objects the game asked to load last, one of each kind: what a run log's start carries.
    internal PrimaryAd? lastInterstitial, lastRewarded;
    // Carried from a log's start: the state the first ad of each kind asked for takes on.
    AdState? carriedInterstitial, carriedRewarded;

    /// <summary>Where an ad object stands: none asked for yet, idle (its load failed), loading until a time, or loaded.</summary>
    internal readonly record struct AdState(int kind, float readyAt, int pendingIndex)
    {
        public const int None = 0, Idle = 1, Loading = 2, Loaded = 3;

        public static AdState Of(PrimaryAd? ad, List<PrimaryAd> pending) => ad switch
        {
            null or { destroyed: true } => new(None, 0f, 0),
            { loaded: true } => new(Loaded, 0f, 0),
            { loading: true } => new(Loading, ad.readyAt, Math.Max(0, pending.IndexOf(ad))),
            _ => new(Idle, 0f, 0),
        };
    }

    internal void Carry(AdState interstitial, AdState rewarded)
    {
        carriedInterstitial = interstitial.kind == AdState.None ? null : interstitial;
        carriedRewarded = rewarded.kind == AdState.None ? null : rewarded;
    }

    /// <summary>The first ad of a kind asked for after a log's start takes on the carried state instead of loading anew.</summary>
    bool TakeCarried(PrimaryAd ad)
    {
        var carried = ad is RewardedAd ? carriedRewarded : carriedInterstitial;
        if (carried is not { } c) return false;
        if (ad is RewardedAd) carriedRewarded = null;
        else carriedInterstitial = null;
        ad.loaded = c.kind == AdState.Loaded;
        ad.loading = c.kind == AdState.Loading;
        if (ad.loading)
        {
            ad.readyAt = c.readyAt;
            owner.pending.Insert(Math.Min(c.pendingIndex, owner.pending.Count), ad);
        }
        return true;
    }

    internal void Restore(string? applicationId, bool pause)
    {
        appId = applicationId;
        pauseOnBackground = pause;
    }

    internal void Resolve(PrimaryAd ad)
    {
        ad.loading = false;
        if (ad.destroyed) return;
        if (!initialized) ad.RaiseFailedToLoad("The service is not initialised");
        else if (!owner.Draw(settings.fillRate)) ad.RaiseFailedToLoad("No fill");
        else
        {
            ad.loaded = true;
            ad.RaiseLoaded();
        }
    }

    internal void Show(PrimaryAd ad)
    {
        if (!ad.loaded || ad.destroyed) return;
        if (owner.showing || owner.Draw(settings.failRate))
        {
            ad.loaded = false;
            if (ad is RewardedAd r) r.RaiseFailedToShow(owner.showing ? "Another advert is on screen" : "The advert could not be played");
            return;
        }
        ad.loaded = false;
        owner.Open(new ShownAdvert(ad is RewardedAd, settings, owner.now) { primary = ad });
        ad.RaiseOpening();
    }
}

/// <summary>An advert object of the primary service.</summary>
public abstract class PrimaryAd
{
    public readonly string adUnitId;
    internal readonly PrimaryAdService service;
    internal bool loaded, loading, destroyed;
    internal float readyAt;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    /// <summary>An advert of <paramref name="service"/> (its host's primary service).</summary>
    private protected PrimaryAd(PrimaryAdService service, string adUnitId)
    {
        this.adUnitId = adUnitId;
        this.service = service;
    }

    public void LoadAd(AdRequest request) => service.Load(this, request);
    public bool IsLoaded() => loaded && !destroyed;
    public void Show() => service.Show(this);

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();
    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
}

public sealed class InterstitialAd(PrimaryAdService service, string adUnitId) : PrimaryAd(service, adUnitId)
{
    public event Action? OnAdLeavingApplication;

    /// <summary>Lets the object go: it loads nothing more and reports nothing more.</summary>
    public void Destroy()
    {
        destroyed = true;
        loaded = false;
    }

    public bool isDestroyed => destroyed;

    internal void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

public sealed class RewardedAd(PrimaryAdService service, string adUnitId) : PrimaryAd(service, adUnitId)
{
    public event Action<string>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;

    internal void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(message);
    internal void RaiseReward(Reward r) => OnUserEarnedReward?.Invoke(r);
}
