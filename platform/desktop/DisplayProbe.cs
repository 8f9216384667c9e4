using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tarvolt.Desktop;

/// <summary>
/// Finds out whether a window can be opened before the window library is called: that library
/// crashes the whole process when the display it is pointed at is not there.
/// </summary>
public static unsafe class DisplayProbe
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

    static string? CheckX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return "Cannot open a window: the X11 client library (libX11) is not installed.";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "Cannot open a window: the X11 client library (libX11) is unusable.";
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0)
                return $"Cannot open the display '{display}' (DISPLAY): no X server accepts a connection there; start one, fix DISPLAY, or run with --headless.";
            ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    static string? CheckWayland(string name)
    {
        string path = Path.IsPathRooted(name) ? name : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", name);
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return $"Cannot open the display '{name}' (WAYLAND_DISPLAY): no compositor answers at {path}; fix WAYLAND_DISPLAY or run with --headless.";
        }
    }
}
