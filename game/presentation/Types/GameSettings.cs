namespace Kestrun.Types;

/// <summary>One of our own games: shown by the house advert and opened by the promotion buttons.</summary>
public sealed record PromotedGame(string title, string tagline, string color, string address);

/// <summary>
/// Everything the game reaches outside itself, in one place: advert identifiers, store addresses, the
/// promoted games and the share subject. Content sets it; a settings file beside the save may override it.
/// </summary>
public sealed record GameSettings
{
    public string appId { get; init; } = "";
    public string interstitialUnitId { get; init; } = "";
    public string rewardedUnitId { get; init; } = "";
    public string testDeviceId { get; init; } = "";
    public string fallbackGameId { get; init; } = "";
    public string storePage { get; init; } = "";
    public string developerPage { get; init; } = "";
    public string shareSubject { get; init; } = "tarvolt";
    public PromotedGame[] promotedGames { get; init; } = [];
    /// <summary>Share of advert loads that get an advert, per service (0..1).</summary>
    public float primaryFillRate { get; init; } = 1f;
    public float fallbackFillRate { get; init; } = 1f;
    /// <summary>Share of advert shows that fail, per service (0..1).</summary>
    public float primaryFailRate { get; init; }
    public float fallbackFailRate { get; init; }

    /// <summary>The settings in use; content sets them when it registers the scenes.</summary>
    public static GameSettings current { get => currentSlot.value; set => currentSlot.value = value; }
    static readonly Tarvolt.Platform.HostLocal<GameSettings> currentSlot = new(static () => new GameSettings());

    /// <summary>Makes <paramref name="settings"/> the ones <paramref name="host"/> plays with, current or not.</summary>
    internal static void Use(Tarvolt.Platform.GameHost host, GameSettings settings) => currentSlot.Set(host, settings);
}
