using System.Diagnostics;
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.StoreWriter;

namespace Tarvolt.Bench;

/// <summary>
/// Process start to the first drawn frame of the menu, with the headless executable: the splash and
/// loading scenes pass in game time at the headless pace, so the figure is the cost of starting.
/// </summary>
public static class StartupBench
{
    /// <summary>How many frames the game runs before its first frame of "GamePlay" (the menu) is drawn.</summary>
    public static int FramesToMenu()
    {
        using var host = new GameHost(new MemoryStore(), new HeadlessBackend(), 1) { echoLog = false };
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);
        for (int frames = 1; frames <= 100_000; frames++)
        {
            host.Step(1f / 60f);
            if (host.scenes.activeSceneName == GamePlayScene.Name) return frames;
        }
        throw new InvalidOperationException("the game never reached the menu");
    }

    /// <summary>
    /// The median of <paramref name="runs"/> starts of the bench's own build, to the exit after <paramref name="frames"/>
    /// frames or, given <paramref name="untilLine"/>, to the game's first error line holding it. With
    /// <paramref name="saveHeld"/> another program holds the save exclusively meanwhile.
    /// </summary>
    public static double MedianSeconds(int runs, int frames, bool saveHeld = false, string? untilLine = null) =>
        Scenarios.Median(Seconds(AppContext.BaseDirectory, runs, frames, saveHeld, untilLine));

    /// <summary>Every start of <see cref="MedianSeconds"/>, for the game in <paramref name="gameDir"/>.</summary>
    public static double[] Seconds(string gameDir, int runs, int frames, bool saveHeld = false, string? untilLine = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvolt-bench-start-" + Environment.ProcessId);
        SaveHolder? holder = null;
        try
        {
            if (saveHeld)
            {
                Directory.CreateDirectory(dir);
                using (var before = SqliteStore.Open(dir).Store) before.SetInt("Coins", 1);
                holder = SaveHolder.Exclusive(Path.Combine(dir, SqliteStore.FileName));
            }
            var times = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                if (!saveHeld)
                {
                    // A fresh save each time, as a player's first start has.
                    if (Directory.Exists(dir)) Directory.Delete(dir, true);
                    Directory.CreateDirectory(dir);
                }
                times[i] = Once(gameDir, dir, frames, untilLine);
            }
            return times;
        }
        finally
        {
            holder?.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Publishes the game as the README says (`dotnet publish app -c Release`) into a folder of its own
    /// and returns that folder, or null with the reason when it cannot (no source tree beside the bench).
    /// </summary>
    public static string? Publish(out string? why) => Publish("app", "published", out why);

    /// <summary>Publishes the bare window program (tools/barewindow) the same way, the yardstick of the window's start.</summary>
    public static string? PublishBareWindow(out string? why) => Publish(Path.Combine("tools", "barewindow"), "barewindow", out why);

    static string? Publish(string project, string name, out string? why)
    {
        why = null;
        var root = SourceRoot();
        if (root == null)
        {
            why = "the bench does not run from a source tree, so there is nothing to publish";
            return null;
        }
        var output = Path.Combine(Path.GetTempPath(), $"tarvolt-bench-{name}-{Environment.ProcessId}");
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(root, project), "-c", "Release", "-o", output, "--nologo", "-v", "quiet" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet publish did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed ({p.ExitCode}): {(stdout.Result + err).Trim()}");
        return output;
    }

    /// <summary>
    /// Exec to exit of the published game in a 1280x720 window after <paramref name="frames"/> frames,
    /// and of the bare window program after its one frame, taking turns: a busier or quieter machine
    /// slows both alike. Each start has a fresh save folder.
    /// </summary>
    public static (double[] game, double[] bare) WindowStarts(string gameDir, string bareDir, int runs, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvolt-bench-window-start-" + Environment.ProcessId);
        var game = new double[runs];
        var bare = new double[runs];
        try
        {
            for (int i = 0; i < runs; i++)
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                Directory.CreateDirectory(dir);
                game[i] = Timed(Start(gameDir, "tarvolt", "--size", "1280x720", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir));
                bare[i] = Timed(Start(bareDir, "barewindow"));
            }
            return (game, bare);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static ProcessStartInfo Start(string dir, string name, params string[] args)
    {
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, name + ".dll") } };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        return info;
    }

    static double Timed(ProcessStartInfo info)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(info.FileName)} exited with {p.ExitCode}: {(stdout.Result + err).Trim()}");
        return sw.Elapsed.TotalSeconds;
    }

    static string? SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tarvolt.slnx"))) return d.FullName;
        return null;
    }

    static double Once(string gameDir, string dataDir, int frames, string? untilLine)
    {
        var info = Start(gameDir, "tarvolt", "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = new System.Text.StringBuilder();
        double? seen = null;
        while (p.StandardError.ReadLine() is { } line)
        {
            if (seen == null && untilLine != null && line.Contains(untilLine, StringComparison.Ordinal)) seen = sw.Elapsed.TotalSeconds;
            err.AppendLine(line);
        }
        stdout.Wait();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}: {err.ToString().Trim()}");
        if (untilLine != null && seen == null) throw new InvalidOperationException($"the game never said '{untilLine}': {err.ToString().Trim()}");
        return seen ?? sw.Elapsed.TotalSeconds;
    }
}
