using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>
/// Finds out whether a window can be opened before the window library is called: that library
/// crashes the whole process when the display it is pointed at is not there, refuses it, or lacks
/// the screen asked for.
/// </summary>
public static class DisplayProbe
{
    /// <summary>How long the X server has to answer the connection setup.</summary>
    static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(3);

    const string CookieName = "MIT-MAGIC-COOKIE-1";
    const ushort FamilyInternet = 0, FamilyInternet6 = 6, FamilyLocal = 256, FamilyWild = 65535;

    /// <summary>
    /// Null when a display answers; otherwise one line saying what is wrong. The X connection of a
    /// display that answered comes back in <paramref name="held"/>, to be closed once the window is
    /// open: an X server whose last client leaves resets itself, and drops a connection made meanwhile.
    /// </summary>
    public static string? Check(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            // Every X client reads an empty XAUTHORITY as the default file; Xlib reads it as a file named "".
            if (Environment.GetEnvironmentVariable("XAUTHORITY") is "") Unsetenv("XAUTHORITY");
            string? error = ProbeX(display, XauthorityFile(), out var socket);
            held = socket;
            return error;
        }
        if (!string.IsNullOrEmpty(wayland))
            return $"No X display found (DISPLAY is not set; WAYLAND_DISPLAY is '{wayland}'): the game draws through X only; start Xwayland, set DISPLAY, or run with --headless.";
        return "No display found (DISPLAY is not set); run with --headless or under a display server.";
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetNative([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    // The window library reads the process's own environment, which Environment's setter leaves alone.
    static void Unsetenv(string name)
    {
        UnsetNative(name);
        Environment.SetEnvironmentVariable(name, null);
    }

    /// <summary>XAUTHORITY, else ~/.Xauthority: where the cookies of the displays are kept.</summary>
    static string? XauthorityFile()
    {
        string? file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(file)) return file;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>As <see cref="Check"/> for one X display, closing the connection at once.</summary>
    internal static string? CheckX(string display, string? xauthority)
    {
        string? error = ProbeX(display, xauthority, out var socket);
        socket?.Dispose();
        return error;
    }

    /// <summary>
    /// Speaks the X connection setup on the server's socket, with this display's cookie, and reads the
    /// answer; the probe stays below Xlib, which ends the process on a display it cannot use. A display
    /// that lets the game in leaves its connection open in <paramref name="open"/>.
    /// </summary>
    static string? ProbeX(string display, string? xauthority, out Socket? open)
    {
        open = null;
        string Fail(string problem, string advice = "fix DISPLAY or run with --headless") =>
            $"Cannot open the display '{display}' (DISPLAY): {problem}; {advice}.";

        if (ParseX(display) is not var (protocol, host, number, screen))
            return Fail("it is not of the form [protocol/][host]:number[.screen]");
        var socket = protocol == "unix"
            ? ConnectLocal("\0/tmp/.X11-unix/X" + number) ?? ConnectLocal("/tmp/.X11-unix/X" + number)
            : ConnectTcp(host, 6000 + number, protocol);
        if (socket == null)
            return Fail("no X server accepts a connection there", "start one, fix DISPLAY, or run with --headless");
        string where = socket.RemoteEndPoint is IPEndPoint ip
            ? new IPEndPoint(ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address, ip.Port).ToString()
            : "its local socket";

        byte[]? cookie = xauthority == null ? null : FindCookie(xauthority, Family(socket), number);
        Answer answer;
        try
        {
            socket.Send(SetupRequest(cookie));
            answer = ReadAnswer(socket);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            return e.SocketErrorCode == SocketError.TimedOut
                ? Fail($"the X server at {where} did not answer within {AnswerTime.TotalSeconds:0} s")
                : Fail($"the connection to {where} failed during the X setup ({e.Message})");
        }
        string? error = answer switch
        {
            { notX: true } => Fail($"something answers at {where}, but it is not an X server"),
            { refused: { } why } => Fail($"the X server refused the connection ({why})",
                cookie == null
                    ? "no cookie for this display was found in XAUTHORITY or ~/.Xauthority; set XAUTHORITY to the server's file or run with --headless"
                    : "the cookie for this display in XAUTHORITY or ~/.Xauthority is not the server's; set XAUTHORITY to the server's file or run with --headless"),
            { screens: var n } when screen >= n => Fail($"the X server has no screen {screen} (it has {n})"),
            _ => null,
        };
        if (error == null)
            open = socket;
        else
            socket.Dispose();
        return error;
    }

    /// <summary>
    /// How an X display name is reached, as Xlib reads it: the protocol ("unix" for the local socket,
    /// "tcp", "inet" or "inet6"), the host (brackets of an IPv6 address taken off), the display number
    /// and the screen. ":1", "unix:2", "host:0.0", "[::1]:2", "unix/:3", "tcp/127.0.0.1:4", "inet6/[::1]:5".
    /// </summary>
    internal static (string protocol, string host, int number, int screen)? ParseX(string display)
    {
        string? protocol = null;
        int slash = display.IndexOf('/');
        if (slash >= 0)
        {
            protocol = display[..slash];
            if (protocol is not ("unix" or "local" or "tcp" or "inet" or "inet6")) return null;
            display = display[(slash + 1)..];
        }
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        if (host.StartsWith('[') && host.EndsWith(']') && host.Length > 2) host = host[1..^1];
        int dot = rest.IndexOf('.');
        int screen = 0;
        if (dot >= 0 && !int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out screen)) return null;
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        if (protocol is "local") protocol = "unix";
        // No protocol: the local socket for no host (or "unix"), TCP for any other.
        protocol ??= host is "" or "unix" ? "unix" : "tcp";
        if (protocol == "unix") host = "";
        else if (host.Length == 0) host = protocol == "inet6" ? "::1" : "127.0.0.1";
        return (protocol, host, n, screen);
    }

    /// <summary>What the X server answered to the connection setup.</summary>
    readonly record struct Answer(bool notX, string? refused, int screens);

    /// <summary>The setup request: little-endian, protocol 11.0, the cookie where there is one.</summary>
    static byte[] SetupRequest(byte[]? cookie)
    {
        byte[] name = cookie == null ? [] : Encoding.ASCII.GetBytes(CookieName);
        byte[] data = cookie ?? [];
        var request = new byte[12 + Padded(name.Length) + Padded(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Padded(name.Length));
        return request;
    }

    static int Padded(int length) => (length + 3) & ~3;

    static Answer ReadAnswer(Socket socket)
    {
        var head = new byte[8];
        if (!ReadFully(socket, head)) return new Answer(notX: true, null, 0);
        int words = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6));
        int major = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2));
        // A failed or successful setup names the protocol it speaks; anything else is not an X server.
        if (head[0] is not (0 or 1 or 2) || (head[0] != 2 && major != 11))
            return new Answer(notX: true, null, 0);
        var rest = new byte[words * 4];
        if (!ReadFully(socket, rest)) return new Answer(notX: true, null, 0);
        switch (head[0])
        {
            case 0:
                return new Answer(false, Reason(rest.AsSpan(0, Math.Min(head[1], rest.Length))), 0);
            case 2:
                return new Answer(false, Reason(rest), 0);
            default:
                // Release, resource base and mask, motion buffer, vendor length, request length: then the screen count.
                if (rest.Length < 32) return new Answer(notX: true, null, 0);
                return new Answer(false, null, rest[20]);
        }
    }

    static string Reason(ReadOnlySpan<byte> text)
    {
        string reason = Encoding.ASCII.GetString(text).TrimEnd('\0', '\n', ' ').ReplaceLineEndings(" ");
        return reason.Length == 0 ? "no reason given" : reason;
    }

    static bool ReadFully(Socket socket, byte[] into)
    {
        for (int got = 0; got < into.Length;)
        {
            int n = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>The Xauthority family and address this connection is known by.</summary>
    static (ushort family, byte[] address)[] Family(Socket socket)
    {
        byte[] hostName = Encoding.ASCII.GetBytes(Dns.GetHostName());
        if (socket.RemoteEndPoint is not IPEndPoint ip) return [(FamilyLocal, hostName)];
        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        var bytes = address.GetAddressBytes();
        ushort family = address.AddressFamily == AddressFamily.InterNetwork ? FamilyInternet : FamilyInternet6;
        // X libraries look a loopback connection up under the host's own name too.
        return IPAddress.IsLoopback(address) ? [(family, bytes), (FamilyLocal, hostName)] : [(family, bytes)];
    }

    /// <summary>
    /// The MIT-MAGIC-COOKIE-1 of the first entry in the Xauthority file that names this connection
    /// (or any address) and this display number (or any); null when there is none or no readable file.
    /// </summary>
    internal static byte[]? FindCookie(string xauthority, (ushort family, byte[] address)[] known, int number)
    {
        byte[] file;
        try
        {
            file = LocalFile.ReadRegular(xauthority, 1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        byte[] display = Encoding.ASCII.GetBytes(number.ToString(CultureInfo.InvariantCulture));
        var rest = file.AsSpan();
        while (rest.Length >= 2)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(rest);
            rest = rest[2..];
            if (!Counted(ref rest, out var address) || !Counted(ref rest, out var entryNumber)
                || !Counted(ref rest, out var name) || !Counted(ref rest, out var data))
                return null;
            bool sameAddress = family == FamilyWild;
            foreach (var k in known)
                sameAddress |= k.family == family && address.SequenceEqual(k.address);
            bool sameDisplay = entryNumber.Length == 0 || entryNumber.SequenceEqual(display);
            if (sameAddress && sameDisplay && name.SequenceEqual("MIT-MAGIC-COOKIE-1"u8))
                return data.ToArray();
        }
        return null;
    }

    /// <summary>One length-prefixed (big-endian) field of an Xauthority entry; false when the file ends inside it.</summary>
    static bool Counted(ref Span<byte> rest, out Span<byte> field)
    {
        field = default;
        if (rest.Length < 2) return false;
        int length = BinaryPrimitives.ReadUInt16BigEndian(rest);
        if (rest.Length < 2 + length) return false;
        field = rest.Slice(2, length);
        rest = rest[(2 + length)..];
        return true;
    }

    /// <summary>A connected local socket (a leading NUL names an abstract one), or null.</summary>
    static Socket? ConnectLocal(string socketPath)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.ReceiveTimeout = (int)AnswerTime.TotalMilliseconds;
            return socket;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            socket.Dispose();
            return null;
        }
    }

    static Socket? ConnectTcp(string host, int port, string protocol)
    {
        var client = protocol switch
        {
            "inet" => new TcpClient(AddressFamily.InterNetwork),
            "inet6" => new TcpClient(AddressFamily.InterNetworkV6),
            _ => new TcpClient(),
        };
        try
        {
            if (client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected)
            {
                var socket = client.Client;
                socket.ReceiveTimeout = (int)AnswerTime.TotalMilliseconds;
                return socket;
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
        }
        client.Dispose();
        return null;
    }
}
