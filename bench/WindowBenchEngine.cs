using System.Diagnostics;
using System.Numerics;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>Frame rates of the bare loop and of the same scene through the engine, and their ratio.</summary>
public readonly record struct WindowBenchResult(double bareFps, double engineFps)
{
    /// <summary>Our frame time over the bare loop's (target: 1.15 or less).</summary>
    public double frameTimeRatio => engineFps > 0 ? bareFps / engineFps : double.NaN;
}

public static partial class WindowBench
{
    /// <summary>
    /// Frames per second of the bench scene built from scene objects (one per car, a mesh renderer per
    /// part, a behaviour driving each car) and drawn by <see cref="DesktopBackend"/> from the frame loop.
    /// </summary>
    public static double RunEngine(int cars = DefaultCars, int frames = 300, int warmup = 30)
    {
        var backend = OpenBackend(out var error);
        if (backend == null)
        {
            Console.Error.WriteLine($"Window benchmark skipped: {error}");
            return double.NaN;
        }
        using var host = new GameHost(backend: backend);
        host.echoLog = false;
        var data = new BenchCars(cars);
        host.scenes.Register("WindowBench", scene => Build(scene, data, cars));
        host.scenes.LoadScene("WindowBench");
        return MeasureHost(host, backend, frames, warmup);
    }

    /// <summary>The game's own window backend as the bench opens it: no vsync, no frame cap, no audio.</summary>
    internal static DesktopBackend? OpenBackend(out string? error) =>
        DesktopBackend.TryCreate(new DesktopOptions { vsync = false, targetFps = 0, audio = false, title = "Tarvolt bench" }, out error);

    /// <summary>Frames per second of the host's whole frame after a warm-up, until the frames are done or the window closes.</summary>
    internal static double MeasureHost(GameHost host, DesktopBackend backend, int frames, int warmup)
    {
        const float step = 1f / 60f;
        for (int i = 0; i < warmup && !backend.quitRequested; i++) host.Step(step);
        var sw = Stopwatch.StartNew();
        int n = 0;
        for (; n < frames && !backend.quitRequested; n++) host.Step(step);
        sw.Stop();
        return n / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
    }

    /// <summary>Alternates bare and engine runs and keeps the median of each, so a busy machine skews both alike.</summary>
    public static WindowBenchResult Compare(int cars = DefaultCars, int frames = 300, int rounds = 3)
    {
        var bare = new List<double>();
        var engine = new List<double>();
        for (int r = 0; r < Math.Max(1, rounds); r++)
        {
            bare.Add(RunBare(cars, frames));
            engine.Add(RunEngine(cars, frames));
        }
        return new WindowBenchResult(Scenarios.Median(bare), Scenarios.Median(engine));
    }

    static void Build(Scene scene, BenchCars data, int cars)
    {
        var camera = new SceneObject("Main Camera", scene) { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        var view = data.Camera(0);
        camera.transform.SetPositionAndRotation(view.position, view.rotation);
        cam.fieldOfView = view.fieldOfView;
        cam.nearClipPlane = view.near;
        cam.farClipPlane = view.far;
        cam.backgroundColor = Tarvolt.Platform.Color.FromBytes(150, 190, 230);

        var sun = new SceneObject("Sun", scene);
        sun.AddComponent<Light>();
        sun.transform.LookAt(SceneLighting.Default.lightDirection);

        var materials = new Material[data.parts.Length];
        for (int p = 0; p < materials.Length; p++)
        {
            materials[p] = new Material($"Part{p}", data.parts[p].color);
            materials[p].SetColor("_EmissionColor", data.parts[p].emission);
        }
        for (int c = 0; c < cars; c++)
        {
            var car = new SceneObject($"Car{c}", scene);
            var mover = car.AddComponent<BenchCarMover>();
            mover.data = data;
            mover.index = c;
            for (int p = 0; p < data.parts.Length; p++)
            {
                var part = new SceneObject($"Part{p}", car.transform);
                Matrix4x4.Decompose(data.parts[p].local, out var scale, out var rotation, out var position);
                part.transform.localPosition = position;
                part.transform.localRotation = rotation;
                part.transform.localScale = scale;
                var mr = part.AddComponent<MeshRenderer>();
                mr.mesh = data.parts[p].mesh;
                mr.sharedMaterial = materials[p];
            }
        }
    }
}

/// <summary>Drives one bench car along the same path as the bare loop's.</summary>
internal sealed class BenchCarMover : Behaviour
{
    public BenchCars data = null!;
    public int index;

    protected override void Update()
    {
        var (p, r) = data.CarPose(index, Clock.time);
        transform.SetPositionAndRotation(p, r);
    }
}
