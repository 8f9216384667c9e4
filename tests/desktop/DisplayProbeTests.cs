using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarvolt.Desktop;

namespace Tarvolt.Tests.Desktop;

public sealed class DisplayProbeTests
{
    /// <summary>
    /// No host means the local unix socket, unless a protocol is named: "tcp/:7" goes to 127.0.0.1.
    /// The screen is the part after the dot and is 0 when left out, so "box.local:12.1" is display
    /// 12, screen 1. Brackets around an IPv6 address are stripped.
    /// </summary>
    [Theory]
    [InlineData(":0", "unix", "", 0, 0)]
    [InlineData(":99.0", "unix", "", 99, 0)]
    [InlineData("unix:3", "unix", "", 3, 0)]
    [InlineData("box.local:12.1", "tcp", "box.local", 12, 1)]
    [InlineData("[::1]:2", "tcp", "::1", 2, 0)]
    [InlineData(":11.5", "unix", "", 11, 5)]
    [InlineData("unix/:4", "unix", "", 4, 0)]
    [InlineData("tcp/127.0.0.1:5.1", "tcp", "127.0.0.1", 5, 1)]
    [InlineData("inet6/[::1]:6", "inet6", "::1", 6, 0)]
    [InlineData("tcp/:7", "tcp", "127.0.0.1", 7, 0)]
    public void X_display_names_give_their_protocol_host_number_and_screen_as_Xlib_reads_them(string display, string protocol, string host, int number, int screen) =>
        Assert.Equal((protocol, host, number, screen), DisplayProbe.ParseX(display));

    /// <summary>
    /// Covers a missing colon, a missing, negative or non-numeric display number, a non-numeric
    /// screen and an unknown protocol. Refusal is a null result, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData(":")]
    [InlineData(":-1")]
    [InlineData(":x.0")]
    [InlineData(":1.x")]
    [InlineData("ftp/:1")]
    [InlineData("tcp/127.0.0.1")]
    public void Malformed_display_names_are_refused(string display) => Assert.Null(DisplayProbe.ParseX(display));
}

/// <summary>A fact skipped, saying why, where no X server with a cookie can be started here.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute before it runs the test: left null the test runs, and a
    /// text is shown as the reason for skipping it.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (AppProcess.OnPath("Xvfb") == null) Skip = "Xvfb is not on PATH, so no X server can be started for the display checks (install xvfb).";
        else if (AppProcess.OnPath("xauth") == null) Skip = "xauth is not on PATH, so no cookie file can be made for the display checks (install xauth).";
    }
}

/// <summary>
/// An Xvfb of our own on a free display in :50 to :59, started with -auth: it lets in only clients
/// with its cookie. Its cookie file, and one with another cookie for the same display.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-x-");
    readonly Process server;
    public readonly int number;

    public string cookies => Path.Combine(dir.FullName, "cookies");
    public string wrongCookies => Path.Combine(dir.FullName, "wrong");
    /// <summary>
    /// An empty file: it exists but holds no cookie, which is a different case from a path that is
    /// missing.
    /// </summary>
    public string noCookies => Path.Combine(dir.FullName, "none");

    /// <summary>
    /// Returns only once the server's socket exists, so a test can connect straight away. A number
    /// that fails is given up for the next, and running out of them throws.
    /// </summary>
    public OwnXServer()
    {
        File.WriteAllBytes(noCookies, []);
        for (int n = 50; n <= 59; n++)
        {
            // Either file shows that the number is in use, or was left so by a server that did not
            // clean up.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            // xauth adds to a file that is there, so entries made for a number tried earlier are
            // dropped first.
            File.Delete(cookies);
            File.Delete(wrongCookies);
            Xauth(cookies, n, "0123456789abcdef0123456789abcdef");
            Xauth(wrongCookies, n, "fedcba9876543210fedcba9876543210");
            // -noreset: a bare server resets whenever its last client leaves and drops a connection made
            // meanwhile; a desktop's server, with its other clients, never does.
            var psi = new ProcessStartInfo("Xvfb", [$":{n}", "-auth", cookies, "-noreset", "-nolisten", "tcp", "-screen", "0", "320x200x24"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            // Both pipes are drained in the background; a server that filled one would block on
            // its next write.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            // The socket alone is not enough: if our process has exited, it belongs to another
            // server that took the number first.
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                (server, number) = (p, n);
                return;
            }
            // Taken by someone else in the meantime, or it did not come up: the next number.
            Stop(p);
        }
        throw new InvalidOperationException("no Xvfb could be started on a free display from :50 to :59");
    }

    static void Xauth(string file, int n, string cookie)
    {
        using var p = Process.Start(new ProcessStartInfo("xauth", ["-f", file, "add", $":{n}", "MIT-MAGIC-COOKIE-1", cookie])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Read to its end so that xauth cannot stall on a full pipe; only the error text is used,
        // for the exception.
        p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xauth could not write a cookie: {error.Trim()}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);

    /// <summary>Ends the server with SIGTERM, so it removes its lock file and socket; SIGKILL only if it hangs.</summary>
    static void Stop(Process p)
    {
        if (!p.HasExited) Signal(p.Id, 15);
        if (!p.WaitForExit(TimeSpan.FromSeconds(10))) p.Kill();
        // Kill does not wait for the end, so this does; after a normal exit it returns at once.
        p.WaitForExit();
        p.Dispose();
    }

    /// <summary>
    /// The server goes first, since the cookie file it was started with lies in the directory
    /// deleted next.
    /// </summary>
    public void Dispose()
    {
        if (server != null) Stop(server);
        dir.Delete(recursive: true);
    }
}

/// <summary>
/// A display that is there but cannot be used ends the start in one line and exit code 4, before
/// the window library is called (it crashes the whole game on each of these).
/// </summary>
public sealed class DisplayRefusalTests(DisplayRefusalTests.Server server) : IDisposable, IClassFixture<DisplayRefusalTests.Server>
{
    /// <summary>One X server for the class, started when a test first needs it.</summary>
    public sealed class Server : IDisposable
    {
        readonly Lazy<OwnXServer> started = new(() => new OwnXServer());

        public OwnXServer x => started.Value;

        public void Dispose()
        {
            // Reading Value would start a server just to stop it, so it is read only if some test
            // has already done so.
            if (started.IsValueCreated) started.Value.Dispose();
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own directory. It also serves as
    /// the game's home, and a cookie file one test puts there is not seen by the next.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-display-");

    OwnXServer x => server.x;

    public void Dispose() => dir.Delete(recursive: true);

    AppProcess.Result Start(string display, string? xauthority, params string[] extra) =>
        AppProcess.Run(window: false, new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["XAUTHORITY"] = xauthority,
            // With no XAUTHORITY, ~/.Xauthority is read: a home with none.
            ["HOME"] = dir.FullName,
        }, ["--frames", "5", "--data-dir", Path.Combine(dir.FullName, "data"), .. extra]);

    static void AssertOneLine(AppProcess.Result run, params string[] parts)
    {
        // The exit code comes first, with the whole run as the message, so that a crash shows its
        // output and not just a missing line.
        Assert.True(run.exitCode == 4, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.StartsWith("tarvolt: Cannot open the display", line);
        foreach (var part in parts) Assert.Contains(part, line);
        Assert.Empty(run.stdout.Trim());
    }

    [XvfbFact]
    public void The_probe_lets_in_a_client_with_the_cookie_and_names_what_is_wrong_otherwise()
    {
        string display = $":{x.number}";
        // CheckX gives null for a display that can be used, and otherwise a text saying what is
        // wrong.
        Assert.Null(DisplayProbe.CheckX(display, x.cookies));
        Assert.Null(DisplayProbe.CheckX(display + ".0", x.cookies));
        Assert.Contains("no cookie", DisplayProbe.CheckX(display, x.noCookies));
        Assert.Contains("not the server's", DisplayProbe.CheckX(display, x.wrongCookies));
        Assert.Contains("no cookie", DisplayProbe.CheckX(display, Path.Combine(dir.FullName, "missing")));
    }

    [XvfbFact]
    public void A_server_that_refuses_the_game_without_its_cookie_ends_the_start_in_one_line()
    {
        // No XAUTHORITY and no cookie file in the home directory, so the game has nothing to show
        // the server. The second start does have a cookie for this display, but not the one the
        // server knows.
        AssertOneLine(Start($":{x.number}", null), $":{x.number}", "refused");
        AssertOneLine(Start($":{x.number}", x.wrongCookies), "refused", "not the server's");
    }

    [XvfbFact]
    public void An_empty_XAUTHORITY_means_the_home_cookie_file_and_the_window_opens()
    {
        // The only cookie is now in the home directory, so the start works only if an empty
        // XAUTHORITY is taken as unset and not as a file name.
        File.Copy(x.cookies, Path.Combine(dir.FullName, ".Xauthority"));
        foreach (string display in new[] { $":{x.number}", $"unix/:{x.number}" })
        {
            // The window is given the size of the server's only screen, 320 by 200.
            var run = Start(display, "", "--size", "320x200");
            Assert.True(run.exitCode == 0, $"{display}: {run}");
        }
        Assert.Null(DisplayProbe.CheckX($"unix/:{x.number}.0", x.cookies));
    }

    [Fact]
    public void A_Wayland_only_session_is_told_in_one_line_that_the_game_draws_through_X()
    {
        // A socket that really listens, so the refusal comes from the lack of an X display and not
        // from a dead Wayland one.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        string path = Path.Combine(dir.FullName, "wayland-0");
        socket.Bind(new UnixDomainSocketEndPoint(path));
        socket.Listen(4);

        var run = AppProcess.Run(window: false, new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = "wayland-0",
            ["XDG_RUNTIME_DIR"] = dir.FullName,
        }, "--frames", "5", "--data-dir", dir.FullName);

        Assert.True(run.exitCode == 4, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.Contains("draws through X only", line);
        Assert.Contains("wayland-0", line);
    }

    /// <summary>
    /// The server is started with screen 0 alone, so the cookie is accepted and the screen number
    /// is what fails.
    /// </summary>
    [XvfbFact]
    public void A_screen_the_server_does_not_have_ends_the_start_in_one_line() =>
        AssertOneLine(Start($":{x.number}.5", x.cookies), $":{x.number}.5", "no screen 5 (it has 1)");

    /// <summary>A listener on the X port (6000 + number) of a display number from 50 to 59 that is free on 127.0.0.1.</summary>
    static (TcpListener listener, int number) FreeXPort()
    {
        for (int number = 50; number <= 59; number++)
        {
            // Binding the port is itself the test for a free one: number 55 tries 6055, and if
            // that is taken Start throws and the next number is tried. The caller owns the
            // listener that is returned.
            var listener = new TcpListener(IPAddress.Loopback, 6000 + number);
            try
            {
                listener.Start();
                return (listener, number);
            }
            catch (SocketException)
            {
                listener.Dispose();
            }
        }
        throw new InvalidOperationException("no free port from 6050 to 6059 on 127.0.0.1");
    }

    [Fact]
    public async Task A_port_on_this_machine_that_answers_but_is_not_x_ends_the_start_in_one_line()
    {
        var (listener, number) = FreeXPort();
        using var stop = new CancellationTokenSource();
        // Answers in the background, because the test waits for each started game to end. It
        // loops, since each of the names below brings at least one new connection.
        var answering = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                await client.GetStream().WriteAsync("HTTP/1.0 400 Bad Request\r\n\r\n"u8.ToArray(), stop.Token);
            }
        });
        try
        {
            foreach (string display in new[] { $"127.0.0.1:{number}", $"tcp/127.0.0.1:{number}", $"inet/:{number}" })
                AssertOneLine(Start(display, null), display, $"127.0.0.1:{6000 + number}", "not an X server");
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            try
            {
                // Waits for the loop to end before the test does. Cancelling or stopping the
                // listener ends a pending accept with one of these exceptions; any other kind
                // still fails the test.
                await answering;
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
