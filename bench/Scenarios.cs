namespace Tarvolt.Bench;

internal static class Scenarios
{
    public static IEnumerable<Action<Results>> All(bool quick, bool window)
    {
        yield return r => Store(r, quick);
        if (window) yield return r => Window(r, quick);
    }

    static void Store(Results r, bool quick)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvolt-bench-" + Environment.ProcessId);
        try
        {
            double us = StoreBench.MicrosecondsPerWrite(dir, quick ? 2000 : 20000);
            r.Add("store write", us, "us", "< 100");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static void Window(Results r, bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: window scenario skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        var result = WindowBench.Compare(frames: quick ? 120 : 300, rounds: quick ? 1 : 3);
        r.Add("window bare fps (300 cars)", result.bareFps, "fps");
        r.Add("window engine fps (300 cars)", result.engineFps, "fps");
        r.Add("window frame time ratio", result.frameTimeRatio, "x", "<= 1.15");
    }
}
