/*
 * Carries out the game's desktop requests through raylib's global window state, so the window has
 * to be open first; quitting and the fixed frame rate check go through the backend, and addresses
 * through the opener.
 */
using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>Addresses open in the desktop's browser, shared texts go to the clipboard, quit closes the window.</summary>
public sealed class DesktopServices(DesktopBackend backend) : IDesktopServices
{
    readonly SystemOpener opener = new();

    public void OpenAddress(Uri address) => opener.Open(address);

    public Uri? TakeNotOpened() => opener.TakeNotOpened();

    public void CopyToClipboard(string text) => Raylib.SetClipboardText(text);

    public void Share(string subject, string text)
    {
        // An empty subject leaves no blank first line: "" and "B" copy "B", while "A" and "B" copy
        // "A", a line break, then "B".
        Raylib.SetClipboardText(subject.Length == 0 ? text : subject + "\n" + text);
        Log.Info("Copied to the clipboard, ready to paste: " + subject);
    }

    /// <summary>
    /// Only raises a flag that the backend reports through quitRequested; the window stays open
    /// until the backend is disposed.
    /// </summary>
    public void Quit() => backend.RequestQuit();

    public bool fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            // raylib only toggles this mode, so setting the value already in force would flip it
            // without the comparison.
            if (value != fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public void SetFrameRate(bool vsync, int cap)
    {
        // The bot's pictures step a fixed time per frame and run as fast as they can.
        if (backend.frameRateFixed) return;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // A negative cap becomes 0, which raylib takes as no cap.
        Raylib.SetTargetFPS(Math.Max(0, cap));
    }

    public int refreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    public DesktopRect? window
    {
        get
        {
            // A borderless or minimized window has no ordinary placement to report, hence null.
            if (fullscreen || Raylib.IsWindowMinimized()) return null;
            var p = Raylib.GetWindowPosition();
            return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        set
        {
            // Null and fullscreen both leave the window as it is.
            if (value is not { } r || fullscreen) return;
            Raylib.SetWindowSize(r.width, r.height);
            Raylib.SetWindowPosition(r.x, r.y);
        }
    }

    public IReadOnlyList<DesktopRect> screens
    {
        get
        {
            int n = Raylib.GetMonitorCount();
            var list = new List<DesktopRect>(n);
            for (int i = 0; i < n; i++)
            {
                var p = Raylib.GetMonitorPosition(i);
                list.Add(new DesktopRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            return list;
        }
    }
}
