using Tarvolt.Desktop;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.App;

/// <summary>Opens the window backend; kept apart so the headless path never touches the window library.</summary>
internal static class DesktopStart
{
    public static IBackend Open(Options options) =>
        DesktopBackend.TryCreate(new DesktopOptions
        {
            width = options.width,
            height = options.height,
            fullscreen = options.fullscreen,
            touch = options.touch,
            // The bot's pictures step a fixed time per frame: no need to wait for the screen between them.
            vsync = options.shots == null,
            targetFps = options.shots == null ? 60 : 0,
            frameRateFixed = options.shots != null,
        }, out var error) ?? throw new StartupException(error ?? "cannot open a window", ExitCode.NoDisplay);

    public static void Attach(GameHost host, IBackend backend, Options options)
    {
        if (backend is not DesktopBackend d) return;
        d.Attach(host);
        host.services = new DesktopServices(d);
    }

    /// <summary>Saves the frame now being drawn to a PNG.</summary>
    public static void CaptureNextFrame(IBackend backend, string path) => (backend as DesktopBackend)?.CaptureNextFrame(path);

    /// <summary>The window's sound for another host on the same window (a watched best run).</summary>
    public static void AttachSound(GameHost host, IBackend backend) => (backend as DesktopBackend)?.Attach(host);

    public static void PlaceWindow(GameHost host, IKeyValueStore store)
    {
        if (host.services is not DesktopServices d) return;
        if (GameOptions.StoredWindow(store, d.screens) is { } place) d.window = place;
    }

    public static void RememberWindow(GameHost host, IKeyValueStore store)
    {
        if (host.services is DesktopServices { window: { } place }) GameOptions.StoreWindow(store, place);
    }

    public static void RequestQuit(IBackend backend) => (backend as DesktopBackend)?.RequestQuit();

    public static void Screenshot(IBackend backend, string path)
    {
        if (backend is DesktopBackend d && !d.SaveScreenshot(path))
            throw new StartupException($"cannot write the screenshot '{path}'");
    }
}
