using System.Runtime.InteropServices;

namespace Tarvolt.Bench;

/// <summary>
/// A connection of the bench's own to the X display, held for a whole scenario: a bare Xvfb resets
/// when its last client leaves, and each run's window closing must not take the server's state with it.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    nint display;

    DisplayHold(nint display) => this.display = display;

    /// <summary>Opens the connection, or null with no X library or server (the runs then report the missing display themselves).</summary>
    public static DisplayHold? Open()
    {
        try
        {
            var d = XOpenDisplay(null);
            return d == 0 ? null : new DisplayHold(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
