namespace Tarvolt.Platform;

/// <summary>The targeting a load asks the primary advert service for; built afresh for every load.</summary>
public sealed class AdRequest
{
    public readonly List<string> testDevices = new();
    public readonly List<string> keywords = new();
    /// <summary>The service's gender enumeration: 0 unknown, 1 male, 2 female.</summary>
    public int gender;
    public DateTime? birthday;
    public bool tagForChildDirectedTreatment;
    public readonly Dictionary<string, string> extras = new();

    /// <summary>The simulator's entry in the test-device list.</summary>
    public const string Simulator = "SIMULATOR";
}

/// <summary>What a watched rewarded advert says it pays; the game decides what it really grants.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>The fallback service's show result, numbered as the service numbers them.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Options of a fallback show: the callback that hears how it ended.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>How a simulated service behaves; rates are 0..1, times are real seconds.</summary>
public sealed class AdServiceSettings
{
    /// <summary>Share of loads that get an advert; 0 makes the service empty.</summary>
    public float fillRate = 1f;
    /// <summary>Share of shows that fail before anything is on screen.</summary>
    public float failRate;
    public float loadDelay = 0.5f;
    /// <summary>Length of an advert; a rewarded one pays only when watched to the end.</summary>
    public float showSeconds = 6f;
    /// <summary>When the close (or, on a video, skip) button appears.</summary>
    public float closeAfter = 3f;
}

/// <summary>One of our own games, shown as the house advert.</summary>
public sealed record HouseAd(string title, string tagline, Color color, string address);
