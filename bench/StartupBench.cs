using System.Diagnostics;
using Tarvolt.Content;
using Tarvolt.Platform;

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

    public static double MedianSeconds(int runs, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvolt-bench-start-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var times = new double[runs];
            for (int i = 0; i < runs; i++) times[i] = Once(dir, frames);
            Array.Sort(times);
            return times[runs / 2];
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static double Once(string dataDir, int frames)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tarvolt.exe" : "tarvolt");
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tarvolt.dll") } };
        foreach (var a in new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir }) info.ArgumentList.Add(a);
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}: {err.Trim()}");
        return sw.Elapsed.TotalSeconds;
    }
}
