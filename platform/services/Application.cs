using System.Diagnostics;

namespace Tarvolt.Platform;

/// <summary>What the game asks of the desktop: open an address, share a text, quit.</summary>
public interface IDesktopServices
{
    /// <summary>Hands an address to the desktop's opener; one it could not open comes back from <see cref="TakeNotOpened"/>.</summary>
    void OpenAddress(Uri address);

    /// <summary>An address the opener failed to open since the last call, if any; called on the main thread.</summary>
    Uri? TakeNotOpened();

    /// <summary>Puts a shared text where the player can paste it.</summary>
    void Share(string subject, string text);

    /// <summary>Puts a text on the clipboard as it is.</summary>
    void CopyToClipboard(string text);

    void Quit();

    /// <summary>Borderless fullscreen on or off; a desktop without a window ignores it.</summary>
    bool fullscreen { get; set; }

    /// <summary>Waits for the screen's refresh or not, and caps the frames per second (0: no cap).</summary>
    void SetFrameRate(bool vsync, int cap) { }

    /// <summary>The refresh rate of the screen the window is on, in Hz; 0 when unknown.</summary>
    int refreshRate => 0;

    /// <summary>The window's place on the desktop in pixels; null without a window or while fullscreen.</summary>
    DesktopRect? window { get => null; set { } }

    /// <summary>Every screen's area on the desktop.</summary>
    IReadOnlyList<DesktopRect> screens => [];
}

/// <summary>A rectangle on the desktop, in pixels from its top left corner.</summary>
public readonly record struct DesktopRect(int x, int y, int width, int height)
{
    /// <summary>How many pixels of the two overlap.</summary>
    public long Overlap(DesktopRect o)
    {
        long w = Math.Min(x + (long)width, o.x + (long)o.width) - Math.Max(x, o.x);
        long h = Math.Min(y + (long)height, o.y + (long)o.height) - Math.Max(y, o.y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Without a desktop (headless, tests): remembers what was asked.</summary>
public sealed class RecordingServices : IDesktopServices
{
    public readonly List<string> opened = new();
    public readonly List<(string subject, string text)> shared = new();
    public bool quit;
    public bool fullscreen { get; set; }
    /// <summary>Plays a desktop with no browser: every address comes back unopened.</summary>
    public bool noOpener;
    public string? clipboard;
    readonly Queue<Uri> notOpened = new();

    public void OpenAddress(Uri address)
    {
        opened.Add(address.AbsoluteUri);
        if (noOpener) notOpened.Enqueue(address);
    }

    public Uri? TakeNotOpened() => notOpened.TryDequeue(out var u) ? u : null;
    public void Share(string subject, string text) => shared.Add((subject, text));
    public void CopyToClipboard(string text) => clipboard = text;
    public void Quit() => quit = true;

    /// <summary>Every frame-rate call, in order.</summary>
    public readonly List<(bool vsync, int cap)> frameRates = new();
    public int refreshRate { get; set; } = 60;
    public DesktopRect? window { get; set; }
    public IReadOnlyList<DesktopRect> screens { get; set; } = [new DesktopRect(0, 0, 1920, 1080)];
    public void SetFrameRate(bool vsync, int cap) => frameRates.Add((vsync, cap));
}

/// <summary>
/// The desktop's own opener, started with an argument list (never through a shell). An opener that
/// cannot be started, or that ends saying it failed (no browser set up), hands the address back.
/// </summary>
public sealed class SystemOpener(string? program = null)
{
    public static string DefaultProgram => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    readonly string program = program ?? DefaultProgram;
    readonly System.Collections.Concurrent.ConcurrentQueue<Uri> notOpened = new();

    /// <summary>How long an opener may run before it is taken to have handed the address to a browser.</summary>
    public TimeSpan patience = TimeSpan.FromSeconds(20);

    public void Open(Uri address)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(address.AbsoluteUri);
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            p = null;
        }
        if (p == null) notOpened.Enqueue(address);
        else _ = Watch(p, address);
    }

    async Task Watch(Process p, Uri address)
    {
        using (p)
        {
            // Read away what it says, so a talkative opener never stalls on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(patience);
            try
            {
                await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                await Task.WhenAll(output, errors).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Explorer's exit code says nothing about the address; elsewhere non-zero means no browser took it.
            if (p.ExitCode != 0 && !OperatingSystem.IsWindows()) notOpened.Enqueue(address);
        }
    }

    public Uri? TakeNotOpened() => notOpened.TryDequeue(out var u) ? u : null;
}

/// <summary>Application services of the current host.</summary>
public static class Application
{
    /// <summary>
    /// Opens an absolute http or https address; anything else (a file, a program, a relative or
    /// malformed address) is refused, since addresses come from settings the player can edit.
    /// </summary>
    public static bool OpenURL(string? address) => OpenURL(Engine.Host, address);

    internal static bool OpenURL(GameHost host, string? address)
    {
        if (!TryWebAddress(address, out var uri))
        {
            Log.Write(host, "warn", $"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        host.services.OpenAddress(uri!);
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

    /// <summary>
    /// An address the desktop could not open, if any: it is put on the clipboard so the player can
    /// paste it into a browser, and handed back once so the game can say so.
    /// </summary>
    public static string? TakeNotOpened()
    {
        var services = Engine.Host.services;
        var address = services.TakeNotOpened();
        if (address == null) return null;
        services.CopyToClipboard(address.AbsoluteUri);
        Log.Warn($"Nothing opened {address.AbsoluteUri}; it is on the clipboard.");
        return address.AbsoluteUri;
    }

    public static void Share(string subject, string text) => Engine.Host.services.Share(subject, text);

    public static void Quit() => Engine.Host.services.Quit();

    public static bool fullscreen
    {
        get => Engine.Host.services.fullscreen;
        set => Engine.Host.services.fullscreen = value;
    }

    public static void SetFrameRate(bool vsync, int cap) => Engine.Host.services.SetFrameRate(vsync, cap);

    public static int refreshRate => Engine.Host.services.refreshRate;

    public static DesktopRect? window
    {
        get => Engine.Host.services.window;
        set => Engine.Host.services.window = value;
    }

    public static IReadOnlyList<DesktopRect> screens => Engine.Host.services.screens;

    /// <summary>The window has the player's attention: focused and not minimised.</summary>
    public static bool isFocused => Engine.Host.input.focused;

    /// <summary>Adverts can be fetched; the simulated house inventory is always reachable.</summary>
    public static bool internetReachable => true;
}
