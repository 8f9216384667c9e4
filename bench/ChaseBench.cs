using System.Diagnostics;
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>Frame time, allocations, and the mean milliseconds of each phase of the host's frame.</summary>
public readonly record struct FrameStats(double medianMs, double p99Ms, double bytesPerFrame, int carsAtEnd, double physicsMs = 0, double updateMs = 0, double lateMs = 0, double contactPairs = 0);

/// <summary>
/// The real "GamePlay" scene in a run, headless, each run in a fresh host that is disposed after it.
/// Stress: police cars forced in around the player and made too tough to die, so the count holds for
/// the whole measurement. Real play: normal health, the spawner on, the player weaving under a
/// scripted driver for minutes of game time.
/// </summary>
public static class ChaseBench
{
    const float Dt = 1f / 60f;

    /// <summary>Experiments: switch parts of each forced car off to see what they cost.</summary>
    public static bool noFeelers, noHealthBar;

    /// <summary>A fresh host on the real scene with a run started; headless unless given a backend.</summary>
    internal static (GameHost host, KSTGameController gc) StartRun(int seed, IBackend? backend = null)
    {
        var host = new GameHost(new MemoryStore(), backend ?? new HeadlessBackend(), seed) { echoLog = false }.MakeCurrent();
        GameContent.Register(host);
        GameData.SetTutorial(1);
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Step(Dt);
        var gc = KSTGameController.instance!;
        gc.StartGame();
        host.Step(Dt);
        return (host, gc);
    }

    /// <param name="spread">Scales the ring the crowd starts on: 1 packs every crowd into the same ground, so a bigger crowd is denser.</param>
    public static FrameStats Stress(int cars, int warmup = 120, int frames = 600, float spread = 1f)
    {
        var (host, controller) = StartRun(12345);
        using var _ = host;
        var player = controller.playerObject!;
        Toughen(player);

        var templates = PoliceTemplates(controller);
        // The crowd comes from the scene's pool, as the spawner's police do.
        foreach (var t in templates) host.scenes.activeScene.recycling.Fill(t.gameObject, cars / templates.Count + 1 + RecyclePools.PolicePerTemplate);
        // A crowd this size throws sparks in proportion: the pool is sized for it, as the game's is for its own.
        var sparks = templates[0].hitEffect!.gameObject;
        host.scenes.activeScene.recycling.Fill(sparks, Math.Max(RecyclePools.HitSparks, 2 * cars));
        host.Step(Dt);
        for (int i = 0; i < cars; i++)
        {
            var t = templates[i % templates.Count];
            float angle = i * 2.39996f; // golden angle: an even ring without lines
            float dist = (15f + 60f * MathF.Sqrt((i + 0.5f) / cars)) * spread;
            var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            var copy = Engine.InstantiateRecycled(t.gameObject, pos, Mathx.Euler(0, angle * Mathx.Rad2Deg + 180f, 0));
            var car = copy.GetComponent<KSTCar>()!;
            Toughen(car);
            if (noFeelers) car.avoidObstacles = false;
            if (noHealthBar) copy.transform.Find("HealthBar")?.gameObject.SetActive(false);
        }
        host.Step(Dt);
        for (int i = 0; i < warmup; i++) host.Step(Dt);
        var stats = Measure(host, frames);
        var alive = new List<KSTCar>();
        Engine.FindObjectsOfType(alive);
        return stats with { carsAtEnd = alive.Count - 1 };
    }

    /// <summary>
    /// A crowd that wrecks itself: police at their normal health forced in around a player who cannot
    /// die, and every wreck replaced from the scene's pool on the spawner's own ring, so the crowd keeps
    /// its size while cars crash, explode and come back all the time.
    /// </summary>
    public static (FrameStats stats, int wrecked) MortalCrowd(int cars, int warmup = 300, int frames = 600)
    {
        var (host, controller) = StartRun(2024);
        using var _ = host;
        var player = controller.playerObject!;
        Toughen(player);
        var templates = PoliceTemplates(controller);
        var spawner = controller.GetComponent<KSTSpawnAroundObject>() ?? throw new InvalidOperationException("the scene has no spawner");
        // A wreck stays on the road up to 0.8 s while the spawner already sends its replacement: room for the crowd and its wrecks.
        var pool = host.scenes.activeScene.recycling;
        foreach (var t in templates) pool.Fill(t.gameObject, 2 * cars / templates.Count + RecyclePools.PolicePerTemplate);
        // Sparks and explosions in proportion to the crowd, as the game's pools are sized for its own.
        pool.Fill(templates[0].hitEffect!.gameObject, Math.Max(RecyclePools.HitSparks, 2 * cars));
        pool.Fill(templates[0].deathEffect!.gameObject, Math.Max(RecyclePools.Explosions, cars / 2));
        host.Step(Dt);
        for (int i = 0; i < cars; i++)
        {
            var t = templates[i % templates.Count];
            float angle = i * 2.39996f;
            float dist = 15f + 60f * MathF.Sqrt((i + 0.5f) / cars);
            var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            Engine.InstantiateRecycled(t.gameObject, pos, Mathx.Euler(0, angle * Mathx.Rad2Deg + 180f, 0));
        }
        var ring = templates.Select(t => (Transform?)t.transform).ToArray();
        int replaced = controller.numberOfDestroyedCars;
        void Step()
        {
            for (; replaced < controller.numberOfDestroyedCars; replaced++) spawner.Spawn(ring, replaced % ring.Length, new Vector2(25f, 40f));
            host.Step(Dt);
        }
        for (int i = 0; i < warmup; i++) Step();
        int wreckedBefore = controller.numberOfDestroyedCars;
        var stats = Measure(host, frames, Step);
        var alive = new List<KSTCar>();
        Engine.FindObjectsOfType(alive);
        return (stats with { carsAtEnd = alive.Count - 1 }, controller.numberOfDestroyedCars - wreckedBefore);
    }

    /// <summary>A run as played: normal health for the police, the spawner on, a driver weaving left and right.</summary>
    public static (FrameStats stats, int wrecked) RealPlay(float seconds, float warmupSeconds = 20f)
    {
        var (host, controller) = StartRun(777);
        using var _ = host;
        // The driver does not dodge; a player who never dies keeps the run going for the whole measurement.
        Toughen(controller.playerObject!);
        var driver = new Driver(host);
        int warm = (int)(warmupSeconds / Dt);
        for (int i = 0; i < warm; i++) driver.Step();
        int frames = (int)(seconds / Dt);
        var stats = Measure(host, frames, driver.Step);
        var alive = new List<KSTCar>();
        Engine.FindObjectsOfType(alive);
        return (stats with { carsAtEnd = alive.Count - 1 }, controller.numberOfDestroyedCars);
    }

    /// <summary>Holds right, then nothing, then left, in turns of a few seconds, as the keyboard reports it.</summary>
    sealed class Driver(GameHost host)
    {
        int frame;

        public void Step()
        {
            int phase = frame / 90 % 4;
            var keys = host.input.keysHeld;
            keys.Remove(Key.Left);
            keys.Remove(Key.Right);
            if (phase == 1) keys.Add(Key.Right);
            else if (phase == 3) keys.Add(Key.Left);
            frame++;
            host.Step(Dt);
        }
    }

    static FrameStats Measure(GameHost host, int frames, Action? step = null)
    {
        var times = new double[frames];
        long bytes = 0;
        double physics = 0, update = 0, late = 0, pairs = 0;
        if (AllocationTypes.current is { } a) a.counting = true;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (step != null) step();
            else host.Step(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            physics += host.timings.physics;
            update += host.timings.update + host.timings.scheduled;
            late += host.timings.late;
            pairs += host.physics.contactPairCount;
        }
        if (AllocationTypes.current is { } b) b.counting = false;
        Array.Sort(times);
        double k = 1000.0 / frames;
        return new FrameStats(times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], bytes / (double)frames, 0, physics * k, update * k, late * k, pairs / frames);
    }

    /// <summary>
    /// Health no hit can dent: a point of damage is lost in the float's rounding at this size, so the
    /// number stays put. It is shown at once, so the HUD's text for it is made here and not at the
    /// first hit or kit while measuring.
    /// </summary>
    internal static void Toughen(KSTCar car)
    {
        car.health = 1e9f;
        car.healthMax = 1e9f;
        car.ChangeHealth(0f);
    }

    internal static List<KSTCar> PoliceTemplates(KSTGameController controller)
    {
        var result = new List<KSTCar>();
        var spawner = controller.GetComponent<KSTSpawnAroundObject>();
        foreach (var g in spawner?.spawnGroups ?? [])
            foreach (var t in g?.spawnObjects ?? [])
            {
                var car = t?.gameObject.GetComponent<KSTCar>();
                if (car != null && !result.Contains(car)) result.Add(car);
            }
        if (result.Count == 0) throw new InvalidOperationException("the scene has no police car templates");
        return result;
    }

    /// <summary>The frame that carries out a restart of a run (the reload of "GamePlay"), in milliseconds.</summary>
    public static double RestartMs(int restarts)
    {
        var (host, controller) = StartRun(99);
        using var _ = host;
        var times = new double[restarts];
        for (int r = 0; r < restarts; r++)
        {
            for (int i = 0; i < 60; i++) host.Step(Dt);
            KSTGameController.instance!.Restart();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Dt);
            times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            KSTGameController.instance!.StartGame();
        }
        Array.Sort(times);
        return times[restarts / 2];
    }

    /// <summary>Managed memory after 10 and after <paramref name="reloads"/> reloads of "GamePlay", each with some play.</summary>
    public static (double after10Mb, double afterAllMb) ReloadMemory(int reloads)
    {
        var (host, _) = StartRun(4);
        using var __ = host;
        double after10 = 0;
        for (int r = 1; r <= reloads; r++)
        {
            KSTGameController.instance!.Restart();
            host.Step(Dt);
            KSTGameController.instance!.StartGame();
            for (int i = 0; i < 30; i++) host.Step(Dt);
            if (r == 10) after10 = SettledMb();
        }
        return (after10, SettledMb());
    }

    static double SettledMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / (1024.0 * 1024.0);
    }
}
