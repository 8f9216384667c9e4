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

    [ProcessWide] public static readonly GameSettings Defaults = new()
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

    /// <summary>The largest settings file read; anything bigger is not a settings file.</summary>
    public const int MaxBytes = 1024 * 1024;

    static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Two values for one name: which one was meant cannot be known.
        AllowDuplicateProperties = false,
    };

    /// <summary>The defaults with what the file sets laid over them; a bad file is named in one line and ignored.</summary>
    public static GameSettings Load(string? folder)
    {
        if (folder == null) return Defaults;
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path) && !Directory.Exists(path)) return Defaults;
        try
        {
            // Only a regular file, opened without blocking: a FIFO or a device would hold or flood the start.
            string text;
            using (var reader = new StreamReader(new MemoryStream(LocalFile.ReadRegular(path, MaxBytes)), detectEncodingFromByteOrderMarks: true))
                text = reader.ReadToEnd();
            if (JsonNode.Parse(text, documentOptions: FileOptions) is not JsonObject file)
                throw new JsonException("the file must hold one object");
            if (FirstNull(file, "") is { } unset) throw new JsonException($"{unset} is null; leave it out for the built-in value");
            var merged = JsonSerializer.SerializeToNode(Defaults, SettingsJson.Default.GameSettings)!.AsObject();
            foreach (var (key, value) in file) merged[key] = value!.DeepClone();
            var settings = merged.Deserialize(SettingsJson.Default.GameSettings) ?? throw new JsonException("empty");
            var problem = Check(settings);
            if (problem != null) throw new JsonException(problem);
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warn($"Ignored the settings file '{path}' ({OneLine(e.Message)}); using the built-in settings.");
            return Defaults;
        }
    }

    /// <summary>Where the first null sits in <paramref name="node"/> ("testDeviceId", "promotedGames[1].title"), or null.</summary>
    static string? FirstNull(JsonNode node, string at)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    string here = at.Length == 0 ? key : $"{at}.{key}";
                    if ((value == null ? here : FirstNull(value, here)) is { } found) return found;
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if ((a[i] is { } item ? FirstNull(item, $"{at}[{i}]") : $"{at}[{i}]") is { } found) return found;
                break;
        }
        return null;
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
        GameSettings.Use(host, settings);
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

/// <summary>The settings' reader and writer made at build time, so a trimmed build, which has no reflection-based JSON, reads the file too.</summary>
[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
