using System.Diagnostics;
using Xunit.Abstractions;

namespace Tarvolt.Tests.Desktop;

/// <summary>Runs the built game as its own process, the way a player starts it.</summary>
static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "tarvolt.dll");

    public static string Dotnet
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    public static string? XvfbRun { get; } = OnPath("xvfb-run");

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed record Result(int exitCode, string stdout, string stderr)
    {
        public string[] errorLines => stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public override string ToString() => $"exit {exitCode}\nstdout:\n{stdout}\nstderr:\n{stderr}";
    }

    /// <summary>Runs the game with <paramref name="args"/>, under xvfb-run when <paramref name="window"/> is set.</summary>
    public static Result Run(bool window, params string[] args) => Run(window, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(bool, string[])"/>, with variables set (or, where null, removed) in the game's environment.</summary>
    public static Result Run(bool window, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunWatching(window, environment, null, args);

    /// <summary>As <see cref="Run(bool, IReadOnlyDictionary{string, string?}, string[])"/>, handing each error line to <paramref name="onErrorLine"/> as the game writes it.</summary>
    public static Result RunWatching(bool window, IReadOnlyDictionary<string, string?> environment, Action<string>? onErrorLine, params string[] args) =>
        RunDll(window, AppDll, environment, onErrorLine, args);

    /// <summary>Runs a program of ours built beside the tests (the game or a tool) with <paramref name="args"/>.</summary>
    public static Result RunDll(bool window, string dll, IReadOnlyDictionary<string, string?> environment, Action<string>? onErrorLine, params string[] args) =>
        window
            ? RunInWindow("1280x720x24", Dotnet, [dll, .. args], environment, TimeSpan.FromMinutes(3), onErrorLine)
            : RunProgram(Dotnet, [dll, .. args], environment, TimeSpan.FromMinutes(3), onErrorLine);

    /// <summary>As <see cref="RunProgram"/>, under xvfb-run with a screen of <paramref name="screen"/>; its cookie file goes when the run ends.</summary>
    public static Result RunInWindow(string screen, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment,
        TimeSpan limit, Action<string>? onErrorLine = null, Action? afterExit = null)
    {
        var xvfb = XvfbArgs(screen);
        try
        {
            return RunProgram(XvfbRun!, [.. xvfb, program, .. args], environment, limit, onErrorLine, afterExit);
        }
        finally
        {
            File.Delete(xvfb[2]);
        }
    }

    /// <summary>
    /// Runs <paramref name="program"/> away from the player's own store, with variables set (or, where null,
    /// removed), killed after <paramref name="limit"/>. The output is read by events and its draining is
    /// bounded, so a child left holding the pipes (a wine server, say) cannot hang the suite;
    /// <paramref name="afterExit"/> runs once the program has ended or been killed, before that draining.
    /// </summary>
    public static Result RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment,
        TimeSpan limit, Action<string>? onErrorLine = null, Action? afterExit = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "tarvolt-test-xdg");
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        p.ErrorDataReceived += (_, e) =>
        {
            Append(stderr, e.Data);
            if (e.Data != null) onErrorLine?.Invoke(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A guard against a hung build or window, not a speed check.
        bool exited = p.WaitForExit(limit);
        if (!exited) p.Kill(entireProcessTree: true);
        afterExit?.Invoke();
        Task.Run(() => p.WaitForExit()).Wait(TimeSpan.FromSeconds(30));
        string Text(System.Text.StringBuilder b) { lock (b) return b.ToString(); }
        return new Result(exited ? p.ExitCode : -1, Text(stdout), Text(stderr) + (exited ? "" : $"\n(killed: no exit within {limit})"));
    }

    /// <summary>Runs a system tool (mount, chattr) to its end; throws with what it said when it fails.</summary>
    public static void RunTool(string tool, params string[] args)
    {
        var r = RunProgram(tool, args, new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
        if (r.exitCode != 0) throw new InvalidOperationException($"{tool}: {r.stderr.Trim()}");
    }

    static void Append(System.Text.StringBuilder to, string? line)
    {
        if (line == null) return;
        lock (to) to.Append(line).Append('\n');
    }

    /// <summary>
    /// xvfb-run's arguments for a server with an automatic display number and the screen given. The cookie
    /// goes into a file of our own: xvfb-run's own temporary folder sometimes cannot be removed when many
    /// servers end at once, and it then ends with its exit code 5 in place of the game's.
    /// </summary>
    public static string[] XvfbArgs(string screen)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tarvolt-xauth"));
        return ["-a", "-f", Path.Combine(dir.FullName, Guid.NewGuid().ToString("N")), "-s", $"-screen 0 {screen}"];
    }
}

/// <summary>A fact that is skipped, saying why, where no display server can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (AppProcess.XvfbRun == null)
            Skip = "xvfb-run is not on PATH, so no display server can be started for the window test (install xvfb).";
        else if (XvfbFailure.Value is { } failure && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = $"xvfb-run is installed but its X server does not start here: {failure}";
    }

    /// <summary>Null when xvfb-run can start a server and run a command in it; otherwise what it said. Tried once per run.</summary>
    static readonly Lazy<string?> XvfbFailure = new(() =>
    {
        var psi = new ProcessStartInfo(AppProcess.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-a", "-s", "-screen 0 320x200x24", "true"]) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                return "no answer within a minute";
            }
            return p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {stderr.Result.ReplaceLineEndings(" ").Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    });
}

public sealed class WindowSmokeTest(ITestOutputHelper output) : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-smoke-");

    public void Dispose() => dir.Delete(recursive: true);

    [WindowFact]
    public void The_game_opens_a_window_and_its_screenshot_shows_the_world_and_outlined_text()
    {
        var shot = Path.Combine(dir.FullName, "shot.png");
        var run = AppProcess.Run(window: true, "--frames", "240", "--seed", "3", "--data-dir", dir.FullName, "--screenshot", shot);
        // The server started for the probe at discovery; failing now is a fault, never a pass.
        if (run.exitCode != 0 && run.stderr.Contains("Xvfb failed to start", StringComparison.Ordinal))
            Assert.Fail($"xvfb-run is installed but its X server did not start:\n{run}");
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot written\n{run}");

        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.width, png.height));

        int colours = png.DistinctColours(2);
        output.WriteLine($"distinct colours (every other pixel): {colours}");
        Assert.True(colours > 2000, $"only {colours} colours: a blank or flat picture");

        // The far edge of the world melts into the fog or sky at the top; the ground near the camera is at the bottom.
        var top = Mean(png, 0, png.height / 12);
        var bottom = Mean(png, png.height - png.height / 12, png.height);
        float apart = MathF.Abs(top.r - bottom.r) + MathF.Abs(top.g - bottom.g) + MathF.Abs(top.b - bottom.b);
        output.WriteLine($"top {top}, bottom {bottom}, apart {apart:0.0}");
        Assert.True(apart > 30f, $"the top band {top} and the ground at the bottom {bottom} look alike");

        int outlined = OutlinedTextPixels(png, png.height / 2);
        output.WriteLine($"white pixels next to dark ones in the upper half: {outlined}");
        Assert.True(outlined > 50, $"no outlined text in the upper half ({outlined} white pixels next to dark ones)");
    }

    static (float r, float g, float b) Mean(PngImage png, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < png.width; x++)
            {
                var c = png[x, y];
                r += c.r; g += c.g; b += c.b;
            }
        double n = (double)(y1 - y0) * png.width;
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Near-white pixels with a near-black one within two pixels: the UI's text with its dark outline.</summary>
    static int OutlinedTextPixels(PngImage png, int rows)
    {
        static bool White((byte r, byte g, byte b) c) => c.r > 225 && c.g > 225 && c.b > 225;
        static bool Dark((byte r, byte g, byte b) c) => c.r < 70 && c.g < 70 && c.b < 70;
        int count = 0;
        for (int y = 2; y < rows - 2; y++)
            for (int x = 2; x < png.width - 2; x++)
            {
                if (!White(png[x, y])) continue;
                bool near = false;
                for (int dy = -2; dy <= 2 && !near; dy++)
                    for (int dx = -2; dx <= 2 && !near; dx++)
                        near = Dark(png[x + dx, y + dy]);
                if (near) count++;
            }
        return count;
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames", "--frames")]
    [InlineData("--size 12xfoo", "12xfoo")]
    public void A_bad_option_exits_with_code_2_and_one_line_naming_it(string args, string named)
    {
        var run = AppProcess.Run(window: false, [.. args.Split(' '), "--data-dir", dir.FullName]);
        Assert.True(run.exitCode == 2, run.ToString());
        var messages = run.errorLines.Where(l => !l.StartsWith("usage:", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(messages);
        Assert.Contains(named, line);
        Assert.Empty(run.stdout.Trim());
        Assert.Empty(dir.GetFiles());
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_intact_with_one_line_and_the_game_runs_on()
    {
        var bytes = new byte[4096];
        new Random(11).NextBytes(bytes);
        var db = Path.Combine(dir.FullName, "tarvolt.db");
        File.WriteAllBytes(db, bytes);

        var run = AppProcess.Run(window: false, "--headless", "--frames", "10", "--data-dir", dir.FullName);
        Assert.True(run.exitCode == 0, run.ToString());

        var moved = dir.GetFiles().Where(f => f.Name != "tarvolt.db" && !f.Name.StartsWith("tarvolt.db-", StringComparison.Ordinal)).ToArray();
        var aside = Assert.Single(moved, f => File.ReadAllBytes(f.FullName).AsSpan().SequenceEqual(bytes));
        var line = Assert.Single(run.errorLines);
        Assert.Contains(aside.FullName, line);
        Assert.True(File.Exists(db), "no fresh store was started");
    }
}
