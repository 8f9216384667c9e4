using Tarvolt.Desktop;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.App;

/// <summary>Opens the window backend; kept apart so the headless path never touches the window library.</summary>
internal static class DesktopStart
{
    /// <summary>Window systems scale the window's icon to their title bars and task lists; 64 px reads at both.</summary>
    const int IconSize = 64;

    public static IBackend Open(Options options)
    {
        // Painted while the display is asked for and the window made, which take longer.
        var icon = Task.Run(() => GameIcon.Paint(IconSize));
        DesktopBackend backend;
        try
        {
            backend = DesktopBackend.TryCreate(new DesktopOptions
            {
                width = options.width,
                height = options.height,
                fullscreen = options.fullscreen,
                touch = options.touch,
                // The bot's pictures step a fixed time per frame: no need to wait for the screen between them.
                vsync = options.shots == null,
                targetFps = options.shots == null ? 60 : 0,
            }, out var error) ?? throw new StartupException(error ?? "cannot open a window", ExitCode.NoDisplay);
        }
        catch (DllNotFoundException)
        {
            // A game folder unpacked without its runtimes folder, or with a file of it deleted.
            string where = Path.Combine("runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "native");
            throw new StartupException($"cannot open a window: the window library (raylib) is missing from the game's folder {AppContext.BaseDirectory} (looked for it in {where}); unpack the game again, or run with --headless");
        }
        backend.SetIcon(IconSize, icon.Result);
        return backend;
    }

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

    public static void RequestQuit(IBackend backend) => (backend as DesktopBackend)?.RequestQuit();

    public static void Screenshot(IBackend backend, string path)
    {
        if (backend is DesktopBackend d && !d.SaveScreenshot(path))
            throw new StartupException(d.captureFailure ?? $"cannot write the screenshot '{path}'");
    }

    /// <summary>The first picture of the run (a bot's --shots) that could not be written.</summary>
    public static string? CaptureFailure(IBackend backend) => (backend as DesktopBackend)?.captureFailure;
}
