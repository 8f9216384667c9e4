using System.Diagnostics;
using System.Globalization;
using Tarvolt.Bot;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>One minute of a soak: the most objects alive in it, managed memory at its end, its median frame.</summary>
public readonly record struct SoakMinute(int maxObjects, double managedMb, double medianFrameMs);

/// <summary>
/// The whole game played by the bot, headless, for an hour of game time from a fresh save: the splash,
/// menus, garage, endless runs, the challenges and the runs after them. What a leak would show is
/// taken every minute: objects in the scenes, managed memory after a full collection, frame time.
/// </summary>
public static class SoakBench
{
    const float Dt = 1f / 60f;
    const int FramesPerMinute = 3600;

    public static (List<SoakMinute> minutes, int exceptions, int runs) Run(int minutes, int seed)
    {
        var hands = new BotBackend(new HeadlessBackend(Dt));
        using var host = new GameHost(new MemoryStore(), hands, seed) { echoLog = false }.MakeCurrent();
        var bot = hands.Start(host);
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);

        var result = new List<SoakMinute>(minutes);
        var frameMs = new double[FramesPerMinute];
        for (int m = 0; m < minutes; m++)
        {
            int maxObjects = 0;
            for (int f = 0; f < FramesPerMinute; f++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step(Dt);
                frameMs[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                maxObjects = Math.Max(maxObjects, host.scenes.activeScene.objectCount + host.scenes.persistent.objectCount);
            }
            double mb = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
            result.Add(new SoakMinute(maxObjects, mb, Scenarios.Median(frameMs)));
        }
        return (result, host.exceptionCount, bot.runs);
    }

    /// <summary>Several soaks side by side, each from its own seed; each figure is their median, with the lowest and highest beside it.</summary>
    internal static void Figures(Results r, Scenarios.Options o)
    {
        int minutes = o.quick ? 6 : 60;
        var objects = new List<double>();
        var growth = new List<double>();
        var frames = new List<double>();
        var trend = new List<double>();
        int exceptions = 0;
        // A soak first, thrown away, so the first measured minute sees compiled code and not the warm-up
        // (the frames only settle after two to three minutes of play).
        Run(6, 1);
        for (int k = 0; k < o.runs; k++)
        {
            var (series, errors, runs) = Run(minutes, 7 + k);
            exceptions += errors;
            var first = series[0];
            objects.Add(series.Max(s => s.maxObjects) / (double)first.maxObjects);
            growth.Add(series[^1].managedMb - first.managedMb);
            frames.Add(series[^1].medianFrameMs / first.medianFrameMs);
            trend.Add(FittedChange(series.Select(s => s.medianFrameMs).ToList()));
            Console.Error.WriteLine($"  soak {k + 1} (seed {7 + k}, {runs} runs): minute, most objects, managed MB, median frame ms");
            for (int m = 0; m < series.Count; m++)
            {
                var s = series[m];
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {m + 1,3} {s.maxObjects,6} {s.managedMb,8:0.0} {s.medianFrameMs,8:0.000}"));
            }
        }
        string name = $"soak {minutes} min";
        r.Add($"{name} objects max / first minute max", objects, "x", "<= 1.2");
        r.Add($"{name} managed MB growth", growth, "MB", "<= 5");
        r.Add($"{name} frame last minute / first minute", frames, "x", "<= 1.2");
        // Two single minutes differ by what the bot was doing in them; a line through every minute shows a drift.
        r.Add($"{name} frame, fitted change over the hour / mean frame", trend, "x");
        r.Add($"{name} exceptions", exceptions, "count", "0");
    }

    /// <summary>The least-squares line through the minutes: how much it rises from the first to the last, against their mean.</summary>
    static double FittedChange(List<double> ys)
    {
        int n = ys.Count;
        if (n < 2) return 0;
        double mx = (n - 1) / 2.0, my = ys.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - mx) * (ys[i] - my);
            sxx += (i - mx) * (i - mx);
        }
        return sxy / sxx * (n - 1) / my;
    }
}
