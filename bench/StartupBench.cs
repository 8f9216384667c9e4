using System.Diagnostics;

namespace Tarvolt.Bench;

/// <summary>Process start to the first drawn frame of the menu scene, with the headless executable.</summary>
public static class StartupBench
{
    public static double MedianSeconds(int runs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvolt-bench-start-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var times = new double[runs];
            for (int i = 0; i < runs; i++) times[i] = Once(dir);
            Array.Sort(times);
            return times[runs / 2];
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static double Once(string dataDir)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tarvolt.exe" : "tarvolt");
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tarvolt.dll") } };
        foreach (var a in new[] { "--headless", "--frames", "1", "--data-dir", dataDir }) info.ArgumentList.Add(a);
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
