using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// The game's own settings: advert identifiers, store addresses, our four other games and the share
/// subject. A <c>settings.json</c> beside the save file may override any of them.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    public static readonly GameSettings Defaults = new()
    {
        appId = "house-app-tarvolt",
        interstitialUnitId = "house-interstitial",
        rewardedUnitId = "house-rewarded",
        testDeviceId = "3F2C9A61D0B84E7FA5C1E2D3B4A59687",
        fallbackGameId = "house-game-tarvolt",
        storePage = "https://tarvolt.example/store/tarvolt",
        developerPage = "https://tarvolt.example/store/developer",
        shareSubject = "tarvolt",
        promotedGames =
        [
            new("Skyline Drift", "Slide through neon rooftops", "#2E86DE", "https://tarvolt.example/store/skyline-drift"),
            new("Harbor Haul", "Stack, load and race the tide", "#16A085", "https://tarvolt.example/store/harbor-haul"),
            new("Dune Dash", "Outrun the desert storm", "#E67E22", "https://tarvolt.example/store/dune-dash"),
            new("Polar Patrol", "Chase smugglers across the ice", "#8E44AD", "https://tarvolt.example/store/polar-patrol"),
        ],
    };

    static readonly JsonSerializerOptions Json = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The defaults with what the file sets laid over them; a bad file is named in one line and ignored.</summary>
    public static GameSettings Load(string? folder)
    {
        if (folder == null) return Defaults;
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return Defaults;
        try
        {
            var merged = JsonSerializer.SerializeToNode(Defaults, Json)!.AsObject();
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                is not JsonObject file)
                throw new JsonException("the file must hold one object");
            foreach (var (key, value) in file) merged[key] = value?.DeepClone();
            var settings = merged.Deserialize<GameSettings>(Json) ?? throw new JsonException("empty");
            var problem = Check(settings);
            if (problem != null) throw new JsonException(problem);
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn($"Ignored the settings file '{path}' ({OneLine(e.Message)}); using the built-in settings.");
            return Defaults;
        }
    }

    static string? Check(GameSettings s)
    {
        if (s.promotedGames is not { Length: 4 } || s.promotedGames.Any(g => g == null)) return "promotedGames needs four games";
        foreach (var (name, rate) in new[] { ("primaryFillRate", s.primaryFillRate), ("fallbackFillRate", s.fallbackFillRate), ("primaryFailRate", s.primaryFailRate), ("fallbackFailRate", s.fallbackFailRate) })
            if (!(rate >= 0f && rate <= 1f)) return $"{name} must be between 0 and 1";
        if (string.IsNullOrWhiteSpace(s.appId) || string.IsNullOrWhiteSpace(s.fallbackGameId)) return "appId and fallbackGameId must not be empty";
        return null;
    }

    static string OneLine(string message)
    {
        int cut = message.IndexOfAny(['\r', '\n']);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>The folder of the host's save file, where its settings file sits; none for a store in memory.</summary>
    public static string? FolderOf(GameHost host) =>
        host.store is SqliteStore s ? Path.GetDirectoryName(s.FilePath) : null;

    /// <summary>Makes the settings the game's, and hands the advert services their rates and our games.</summary>
    public static void Apply(GameHost host, GameSettings settings)
    {
        GameSettings.current = settings;
        var ads = host.adverts;
        ads.primary.settings.fillRate = settings.primaryFillRate;
        ads.primary.settings.failRate = settings.primaryFailRate;
        ads.fallback.settings.fillRate = settings.fallbackFillRate;
        ads.fallback.settings.failRate = settings.fallbackFailRate;
        ads.houseAds.Clear();
        foreach (var g in settings.promotedGames)
            ads.houseAds.Add(new HouseAd(g.title, g.tagline, ParseColor(g.color), g.address));
    }

    internal static Color ParseColor(string? hex)
    {
        var h = (hex ?? "").TrimStart('#');
        if (h.Length != 6 || !int.TryParse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int v))
            return new Color(1f, 0.6f, 0.12f);
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }
}
