/*
 * Forwards the game's desktop requests to the system opener, raylib's clipboard and window calls,
 * or the backend, keeping no window state here.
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
        // An empty subject is left out with its newline, so the paste does not begin with a blank
        // line.
        Raylib.SetClipboardText(subject.Length == 0 ? text : subject + "\n" + text);
        Log.Info("Copied to the clipboard, ready to paste: " + subject);
    }

    /// <summary>
    /// Only sets a flag that quitRequested reports; the window stays open until the backend is
    /// disposed.
    /// </summary>
    public void Quit() => backend.RequestQuit();

    public bool fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            // Raylib only offers a toggle, so setting the current value again must do nothing or
            // it would flip the mode.
            if (value != fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }
}
