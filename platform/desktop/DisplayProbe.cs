using System.Net.Sockets;

namespace Tarvolt.Desktop;

/// <summary>
/// Finds out whether a window can be opened before the window library is called: that library
/// crashes the whole process when the display it is pointed at is not there.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise one line saying what is wrong.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(display)) return CheckX(display);
        if (!string.IsNullOrEmpty(wayland)) return CheckWayland(wayland);
        return "No display found (DISPLAY is not set); run with --headless or under a display server.";
    }

    /// <summary>
    /// Connects to the X server's socket without speaking X. Opening the display through libX11 here
    /// made the window library's own connection fail now and then right after it (and the library
    /// then crashes), so the probe stays below Xlib.
    /// </summary>
    static string? CheckX(string display)
    {
        if (ParseX(display) is not var (host, number))
            return $"Cannot open the display '{display}' (DISPLAY): it is not of the form [host]:number[.screen]; fix DISPLAY or run with --headless.";
        bool answered = host.Length == 0 || host == "unix"
            ? TryConnect("\0/tmp/.X11-unix/X" + number) || TryConnect("/tmp/.X11-unix/X" + number)
            : TryConnectTcp(host, 6000 + number);
        return answered ? null
            : $"Cannot open the display '{display}' (DISPLAY): no X server accepts a connection there; start one, fix DISPLAY, or run with --headless.";
    }

    /// <summary>The host and display number of an X display name ("host:0.0", ":1", "unix:2").</summary>
    internal static (string host, int number)? ParseX(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? (host, n) : null;
    }

    /// <summary>Connects to a local socket (a leading NUL names an abstract one).</summary>
    static bool TryConnect(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    static bool TryConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    static string? CheckWayland(string name)
    {
        string path = Path.IsPathRooted(name) ? name : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", name);
        return TryConnect(path) ? null
            : $"Cannot open the display '{name}' (WAYLAND_DISPLAY): no compositor answers at {path}; fix WAYLAND_DISPLAY or run with --headless.";
    }
}
