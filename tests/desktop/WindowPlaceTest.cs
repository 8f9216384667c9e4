using Kestrun;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>The window of the real executable under Xvfb goes where the save says, back onto the screen, and is kept at exit.</summary>
public sealed class WindowPlaceTest : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-place-");

    public void Dispose() => dir.Delete(recursive: true);

    [WindowFact]
    public void A_window_stored_off_every_screen_opens_on_one_at_its_size_and_a_bad_frame_cap_is_said_and_mended()
    {
        using (var store = SqliteStore.Open(dir.FullName).Store)
        {
            GameOptions.StoreWindow(store, new DesktopRect(5000, 3000, 720, 480));
            store.SetInt(GameOptions.FrameCap, 0);
        }
        var shot = Path.Combine(dir.FullName, "shot.png");

        var run = AppProcess.Run(window: true, "--frames", "30", "--data-dir", dir.FullName, "--screenshot", shot);

        Assert.True(run.exitCode == 0, run.ToString());
        var png = PngImage.Read(shot);
        Assert.Equal((720, 480), (png.width, png.height));
        Assert.Single(run.stderr.Split('\n'), l => l.Contains("FrameCap", StringComparison.Ordinal));
        using var after = SqliteStore.Open(dir.FullName).Store;
        Assert.Equal(60, after.GetInt(GameOptions.FrameCap, 0));
        Assert.Equal((720, 480), (after.GetInt(GameOptions.WindowWidth, 0), after.GetInt(GameOptions.WindowHeight, 0)));
        // Wholly on the screen it was brought back to, its top left corner at most a window's size from the screen's far edges.
        int x = after.GetInt(GameOptions.WindowX, -1), y = after.GetInt(GameOptions.WindowY, -1);
        Assert.InRange(x, 0, 4096 - 720);
        Assert.InRange(y, 0, 4096 - 480);
        Assert.True(x < 5000 - 720 && y < 3000 - 480, $"the window stayed off the screen at {x},{y}");
    }
}
