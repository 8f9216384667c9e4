namespace Tarvolt.Bench;

internal static class Scenarios
{
    public static IEnumerable<Action<Results>> All(bool quick, bool window)
    {
        yield return r => Store(r, quick);
        yield return r => StoreKillBench.Run(r, quick);
        yield return r => Physics(r, quick);
        yield return r => Chase(r, quick);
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

    static void Physics(Results r, bool quick)
    {
        var (median, p99, bytes) = PhysicsBench.MovingThroughTriggers(1000, quick ? 120 : 600);
        r.Add("physics 1000 colliders median", median, "ms");
        r.Add("physics 1000 colliders p99", p99, "ms");
        r.Add("physics 1000 colliders alloc/frame", bytes, "bytes", "0");
    }

    static void Chase(Results r, bool quick)
    {
        int frames = quick ? 120 : 600;
        // A short run first, thrown away, so the measured runs see compiled code and not the warm-up.
        ChaseBench.Run(300, 120, 900);
        var results = new Dictionary<int, ChaseResult>();
        foreach (int n in new[] { 100, 500, 1000 })
        {
            var c = ChaseBench.Run(n, quick ? 30 : 120, frames);
            results[n] = c;
            r.Add($"chase {n} police median", c.medianMs, "ms", n == 500 ? "<= 1" : null);
            r.Add($"chase {n} police p99", c.p99Ms, "ms");
            r.Add($"chase {n} police alloc/frame", c.bytesPerFrame, "bytes", "0");
        }
        r.Add("chase 1000/500 ratio", results[1000].medianMs / results[500].medianMs, "x", "<= 2.2");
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
