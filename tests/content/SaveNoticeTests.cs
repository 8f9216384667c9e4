/*
 * Drives the save notice with real SQLite files in saveDir, through the two troubles that raise
 * it: a file that is not a database when opened, and a write that fails during play. Each test
 * opens the store first and hands it to Load, which builds the host on it and returns the menu's
 * box. The last test checks the line wrapping that the message relies on for long paths.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The menu's notice about the save, shown and dismissed as a player sees it.</summary>
public sealed class SaveNoticeTests : RealSceneTest
{
    /// <summary>Loads the game scene and returns the notice box on its menu.</summary>
    SceneObject Load(IKeyValueStore store)
    {
        OpenHost(store, 5, tutorialSeen: false);
        Load();
        host.Frames(1);
        return Box();
    }

    /// <summary>
    /// Looks the box up through the current controller on each call, because a scene reload builds
    /// a new menu. A hidden box is still found; only a missing one throws.
    /// </summary>
    static SceneObject Box() =>
        KSTGameController.instance!.menuCanvas!.transform.Find("SaveNotice/Box")?.gameObject ?? throw new InvalidOperationException("no save notice on the menu");

    static Image OkButton(SceneObject box) => box.transform.Find("Ok")!.gameObject.GetComponent<Image>()!;

    [Fact]
    public void A_damaged_save_is_told_on_the_menu_naming_where_it_went_until_the_player_clicks_OK()
    {
        File.WriteAllBytes(Path.Combine(saveDir, SqliteStore.FileName), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17]);
        var box = Load(SqliteStore.Open(saveDir).Store);
        string moved = Assert.Single(Directory.GetFiles(saveDir, "tarvolt.db.damaged-*"));

        Assert.True(box.activeInHierarchy);
        var message = box.transform.Find("Message")!.gameObject.GetComponent<Text>()!;
        // Wrapping may break the long path across lines, so the breaks are taken out before
        // looking for it.
        Assert.Contains(moved, message.text.Replace("\n", ""));
        Assert.Equal(0, host.exceptionCount);

        Click(OkButton(box));
        Assert.False(box.activeInHierarchy);
        Assert.False(Prefs.notices.hasUnread);

        // Dismissed for the session: a reload of the scene does not bring it back.
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(3);
        Assert.False(Box().activeInHierarchy);
    }

    [Fact]
    public void A_write_refused_in_the_middle_of_play_is_told_once_and_nothing_throws()
    {
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(saveDir).Store);
        var box = Load(store);
        Assert.False(box.activeInHierarchy);

        long pages = (long)store.ExecuteForTest("PRAGMA page_count")!;
        // Capping the database at its present page count makes SQLite report a full disk once a
        // write needs a new page. The 100 values of 400 characters below are there to need one.
        store.ExecuteForTest($"PRAGMA max_page_count={pages}");
        for (int i = 0; i < 100; i++)
        {
            GameData.AddCoins(1);
            Prefs.SetString("filler" + i, new string('x', 400));
        }
        host.Frames(2);
        // The coins still add up to 100 although writes were refused, and the many failures leave
        // a single notice.
        Assert.Equal(100, GameData.GetCoins());
        Assert.True(box.activeInHierarchy);
        Assert.Single(Prefs.notices.all);
        Assert.Contains("disk is full", Prefs.notices.all[0]);
        Assert.Equal(0, host.exceptionCount);
    }

    /// <summary>
    /// At width 8, "short words" would take 11 characters, so the space becomes a break. At width
    /// 10 the 22-character path is cut into 10, 10 and 2, and " ok" still fits after the last
    /// piece.
    /// </summary>
    [Theory]
    [InlineData("short words here", 8, "short\nwords\nhere")]
    [InlineData("/a/very/long/path/name ok", 10, "/a/very/lo\nng/path/na\nme ok")]
    [InlineData("", 10, "")]
    public void Long_lines_are_wrapped_at_spaces_and_inside_long_paths(string text, int width, string expected) =>
        Assert.Equal(expected, SaveNoticeBox.Wrap(text, width));
}
