using System.Diagnostics;
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

public readonly record struct ChaseResult(int cars, double medianMs, double p99Ms, double bytesPerFrame, int carsAtEnd, GameHost.FrameTimings share);

/// <summary>
/// The real "GamePlay" scene in a run, headless, with police cars forced in around the player. The
/// spawner, obstacles and the player's car work as in a normal run; every car is made too tough to
/// die so the count holds for the whole measurement.
/// </summary>
public static class ChaseBench
{
    /// <summary>Broadphase cell size for experiments; the engine's default when 0.</summary>
    public static float cellSize;
    public static float gridMargin = -1f;
    /// <summary>Experiments: switch parts of each forced car off to see what they cost.</summary>
    public static bool noFeelers, noHealthBar, noAnimation, traceSpikes;
    /// <summary>Experiments: the last run's frame times in order, before sorting.</summary>
    public static double[]? lastTimes;
    public static long[]? lastBytes;

    public static ChaseResult Run(int cars, int warmup = 120, int frames = 600)
    {
        using var host = new GameHost(new MemoryStore(), new HeadlessBackend(), seed: 12345) { echoLog = false };
        if (cellSize > 0f) host.physics.cellSize = cellSize;
        if (gridMargin >= 0f) host.physics.gridMargin = gridMargin;
        GameContent.Register(host);
        host.scenes.LoadScene("GamePlay");
        const float dt = 1f / 60f;
        host.Step(dt);
        var controller = KSTGameController.instance!;
        controller.StartGame();
        host.Step(dt);
        var player = controller.playerObject!;
        Toughen(player);

        var templates = PoliceTemplates(controller);
        if (templates.Count == 0) throw new InvalidOperationException("the scene has no police car templates");
        for (int i = 0; i < cars; i++)
        {
            var t = templates[i % templates.Count];
            float angle = i * 2.39996f; // golden angle: an even ring without lines
            float dist = 15f + 60f * MathF.Sqrt((i + 0.5f) / cars);
            var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            var copy = Engine.Instantiate(t.gameObject, pos, Mathx.Euler(0, angle * Mathx.Rad2Deg + 180f, 0));
            var car = copy.GetComponent<KSTCar>()!;
            Toughen(car);
            if (noFeelers) car.avoidObstacles = false;
            if (noHealthBar) copy.transform.Find("HealthBar")?.gameObject.SetActive(false);
            if (noAnimation && copy.GetComponent<Animation>() is { } anim) anim.enabled = false;
        }
        host.Step(dt);

        for (int i = 0; i < warmup; i++) host.Step(dt);
        var times = new double[frames];
        var frameBytes = new long[frames];
        long bytes = 0;
        var sw = new Stopwatch();
        var sum = new GameHost.FrameTimings();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(dt);
            sw.Stop();
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += frameBytes[i];
            times[i] = sw.Elapsed.TotalMilliseconds;
            var t = host.timings;
            if (traceSpikes && times[i] > 6) Console.Error.WriteLine($"spike {times[i]:0.0} ms at {i}: phys {t.physics * 1000:0.0} upd {t.update * 1000:0.0} sched {t.scheduled * 1000:0.0} late {t.late * 1000:0.0} gc0 {GC.CollectionCount(0)}");
            sum.physics += t.physics; sum.update += t.update; sum.scheduled += t.scheduled; sum.late += t.late; sum.render += t.render; sum.total += t.total;
        }
        lastTimes = (double[])times.Clone();
        lastBytes = frameBytes;
        Array.Sort(times);
        var alive = new List<KSTCar>();
        Engine.FindObjectsOfType(alive);
        double k = 1000.0 / frames;
        var mean = new GameHost.FrameTimings
        {
            physics = sum.physics * k, update = sum.update * k, scheduled = sum.scheduled * k, late = sum.late * k, render = sum.render * k, total = sum.total * k,
        };
        return new ChaseResult(cars, times[frames / 2], times[(int)(frames * 0.99)], bytes / (double)frames, alive.Count - 1, mean);
    }

    static void Toughen(KSTCar car)
    {
        car.health = 1e9f;
        car.healthMax = 1e9f;
    }

    static List<KSTCar> PoliceTemplates(KSTGameController controller)
    {
        var result = new List<KSTCar>();
        var spawner = controller.GetComponent<KSTSpawnAroundObject>();
        foreach (var g in spawner?.spawnGroups ?? [])
            foreach (var t in g?.spawnObjects ?? [])
            {
                var car = t?.gameObject.GetComponent<KSTCar>();
                if (car != null && !result.Contains(car)) result.Add(car);
            }
        return result;
    }
}
