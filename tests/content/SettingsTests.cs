/*
 * Writes settings files into a temporary folder and checks what Settings.Load makes of them. A
 * good file is laid over the defaults, while a bad one is dropped whole with a single warning in
 * the host's log. Apply then passes the result to the host's adverts and to GameSettings.current.
 * xUnit builds a new instance for each test case, so folder, host and log start fresh.
 */
using Kestrun;
using Kestrun.Types;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The settings record, and the settings file beside the save that may override it.</summary>
[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-settings-");
    readonly GameHost host = TestHost.Make();

    public void Dispose()
    {
        host.Dispose();
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Null means no file is written, which differs from a file with empty text.
    /// </summary>
    GameSettings LoadWith(string? text)
    {
        if (text != null) File.WriteAllText(Path.Combine(dir.FullName, Settings.FileName), text);
        return Settings.Load(dir.FullName);
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_a_file_overrides_only_what_it_names()
    {
        Assert.Same(Settings.Defaults, LoadWith(null));
        // The zero fill rate shows that a value given as 0 counts as set and is not taken for a
        // missing one.
        var s = LoadWith("""{ "storePage": "https://example.org/mine", "primaryFillRate": 0, "shareSubject": "tv" }""");
        Assert.Equal("https://example.org/mine", s.storePage);
        Assert.Equal(0f, s.primaryFillRate);
        Assert.Equal("tv", s.shareSubject);
        Assert.Equal(Settings.Defaults.developerPage, s.developerPage);
        Assert.Equal(4, s.promotedGames.Length);
        Assert.Empty(host.logLines);

        Settings.Apply(host, s);
        Assert.Same(s, GameSettings.current);
        Assert.Equal(0f, host.adverts.primary.settings.fillRate);
        Assert.Equal(["Skyline Drift", "Harbor Haul", "Dune Dash", "Polar Patrol"], host.adverts.houseAds.Select(h => h.title));
    }

    /// <summary>
    /// One fault rejects the entire file: wrong JSON shape, wrong type, misspelled name, repeated
    /// name, null or empty value, or a wrong number of games. Assert.Same shows that the very
    /// Defaults object comes back, with nothing merged in.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "storePage": 12 }""")]
    [InlineData("""{ "stroePage": "https://example.org" }""")]
    [InlineData("""{ "primaryFailRate": 3 }""")]
    [InlineData("""{ "promotedGames": [] }""")]
    [InlineData("""{ "appId": "" }""")]
    [InlineData("""{ "storePage": "https://a.example", "storePage": "https://b.example" }""")]
    [InlineData("""{ "testDeviceId": null }""")]
    [InlineData("""{ "promotedGames": [{ "title": "A", "tagline": "a", "color": "#FFFFFF", "address": null }, {}, {}, {}] }""")]
    public void A_bad_file_gives_one_line_and_the_defaults(string text)
    {
        Assert.Same(Settings.Defaults, LoadWith(text));
        var line = Assert.Single(host.logLines);
        Assert.StartsWith("warn: Ignored the settings file", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void The_settings_file_sits_beside_the_save_file()
    {
        var (store, _) = SqliteStore.Open(dir.FullName);
        using (store)
        {
            host.store = store;
            Assert.Equal(dir.FullName, Settings.FolderOf(host));
            // Swapped before the using block disposes the SQLite store, so the host is not left
            // holding a closed one. A memory store has no folder, hence the null below.
            host.store = new MemoryStore();
        }
        Assert.Null(Settings.FolderOf(host));
    }
}
