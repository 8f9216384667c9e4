using System.Diagnostics;
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>Cost of the physics step with a crowd of cars driving through a field of obstacle triggers.</summary>
public static class PhysicsBench
{
    const float Frame = 1f / 60f;
    const float MinSpeed = 6f;

    sealed class Driver : Behaviour
    {
        public float speed, half;

        protected override void Update()
        {
            var p = transform.position;
            p.Z += speed * Clock.deltaTime;
            // Wrap around like the game area does, so the crowd never thins out.
            if (p.Z > half) p.Z -= 2f * half;
            transform.position = p;
        }
    }

    sealed class Obstacle : Behaviour
    {
        public int contacts;
        protected override void OnTriggerStay(Collider other) => contacts++;
    }

    /// <summary>Median and 99th-percentile frame time and bytes allocated per frame after warm-up.</summary>
    public static (double medianMs, double p99Ms, double bytesPerFrame) MovingThroughTriggers(int colliders, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(colliders);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        using var host = new GameHost(backend: new HeadlessBackend(Frame)) { echoLog = false };
        var random = new Random(11);
        float half = MathF.Sqrt(colliders) * 2f;
        float R() => ((float)random.NextDouble() * 2f - 1f) * half;

        for (int i = 0; i < colliders / 2; i++)
        {
            var o = new SceneObject("Rock", host.scenes.activeScene);
            o.transform.position = new Vector3(R(), 0, R());
            o.transform.rotation = Mathx.Euler(0, random.Next(360), 0);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 1.5f, 1);
            o.AddComponent<Obstacle>();
        }
        for (int i = 0; i < colliders; i++)
        {
            var o = new SceneObject("Car", host.scenes.activeScene);
            o.transform.position = new Vector3(R(), 0.5f, R());
            o.AddComponent<SphereCollider>().radius = 0.8f;
            o.AddComponent<Rigidbody>().isKinematic = true;
            var d = o.AddComponent<Driver>();
            d.speed = MinSpeed + (float)random.NextDouble() * 10f;
            d.half = half;
        }

        // Warm up for one lap of the slowest car: by then every cell the traffic uses has its list,
        // grown to the most it ever holds, and what is left is the steady state.
        int warmup = (int)MathF.Ceiling(2f * half / MinSpeed / Frame) + 60;
        for (int i = 0; i < warmup; i++) host.Step(Frame);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Frame);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], bytes / (double)frames);
    }
}
