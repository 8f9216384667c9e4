using System.Diagnostics;

namespace Tarvolt.Platform;

/// <summary>What the game asks of the desktop: open an address, share a text, quit.</summary>
public interface IDesktopServices
{
    /// <summary>Hands an address to the desktop's opener.</summary>
    void OpenAddress(Uri address);

    /// <summary>Puts a shared text where the player can paste it.</summary>
    void Share(string subject, string text);

    void Quit();

    /// <summary>Borderless fullscreen on or off; a desktop without a window ignores it.</summary>
    bool fullscreen { get; set; }
}

/// <summary>Without a desktop (headless, tests): remembers what was asked.</summary>
public sealed class RecordingServices : IDesktopServices
{
    public readonly List<string> opened = new();
    public readonly List<(string subject, string text)> shared = new();
    public bool quit;
    public bool fullscreen { get; set; }

    public void OpenAddress(Uri address) => opened.Add(address.AbsoluteUri);
    public void Share(string subject, string text) => shared.Add((subject, text));
    public void Quit() => quit = true;
}

/// <summary>The desktop's own opener, started with an argument list (never through a shell).</summary>
public sealed class SystemOpener
{
    public static void Open(Uri address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Could not open {address.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>Application services of the current host.</summary>
public static class Application
{
    /// <summary>
    /// Opens an absolute http or https address; anything else (a file, a program, a relative or
    /// malformed address) is refused, since addresses come from settings the player can edit.
    /// </summary>
    public static bool OpenURL(string? address)
    {
        if (!TryWebAddress(address, out var uri))
        {
            Log.Warn($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        Engine.Host.services.OpenAddress(uri!);
        return true;
    }

    public static bool TryWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public static void Share(string subject, string text) => Engine.Host.services.Share(subject, text);

    public static void Quit() => Engine.Host.services.Quit();

    public static bool fullscreen
    {
        get => Engine.Host.services.fullscreen;
        set => Engine.Host.services.fullscreen = value;
    }

    /// <summary>The window has the player's attention: focused and not minimised.</summary>
    public static bool isFocused => Engine.Host.input.focused;

    /// <summary>Adverts can be fetched; the simulated house inventory is always reachable.</summary>
    public static bool internetReachable => true;
}

public sealed partial class GameHost
{
    public IDesktopServices services = new RecordingServices();
    readonly AdServices ads;

    /// <summary>The simulated advert services.</summary>
    public AdServices adverts => ads;

    /// <summary>
    /// A frame with an advert on screen: the game stands still behind it (no calls, no physics, no
    /// sound), the advert alone hears the input, and the window draws the frozen scene under it.
    /// While the window is away the advert's own countdown stands still too.
    /// </summary>
    bool AdvertFrame(float realDelta)
    {
        if (!ads.showing) return false;
        time.deltaTime = 0f;
        if (!input.focused) ads.HoldFor(realDelta);
        ads.OverlayInput(input);
        ads.Update();
        backend.Render(this);
        PumpAudio(realDelta, held: true);
        FlushDestroyed();
        return true;
    }
}
