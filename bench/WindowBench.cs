/*
 * Measures the frames per second of one repeatable scene drawn two ways, straight through raylib
 * and through SceneDraw. Each run opens a window, builds its GPU objects, hands a draw callback to
 * Measure and closes the window in a finally block, or returns NaN when no window opens. BenchCars
 * works out poses from a car's index and the time passed in, so both runs draw the same motion
 * however fast they go. GPU objects need the window's context, so they are made after OpenWindow
 * and released before Raylib.CloseWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>
/// Window benchmarks: a field of cars, eight primitives each, driving past a chase camera. The bare
/// loop calls raylib directly with our meshes and shader; the other runs put the same scene through
/// our drawing layers, so the two frame rates can be compared.
/// </summary>
public static partial class WindowBench
{
    public const int DefaultCars = 300;

    /// <summary>Frames per second of a bare raylib loop: one DrawMesh per primitive, nothing else.</summary>
    public static unsafe double RunBare(int cars = DefaultCars, int frames = 300, int warmup = 30)
    {
        // Returning before the try keeps CloseWindow from running for a window that never opened;
        // NaN marks the figure as missing, where 0 would read as a very slow run.
        if (!OpenWindow()) return double.NaN;
        try
        {
            var scene = new BenchCars(cars);
            // Declared inside the try, so it is disposed before the finally block closes the
            // window and takes the GL context with it.
            using var shader = new LitShader();
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader.shader;
            var white = GpuTexture.White();
            material.Maps[0].Texture = white.texture;
            var lighting = SceneLighting.Default;
            lighting.fogMode = FogMode.Linear;
            var meshes = new Raylib_cs.Mesh[scene.parts.Length];
            // Looked up once here, so the timed loop holds no mesh lookups; meshes[p] must stay in
            // step with scene.parts[p].
            for (int i = 0; i < meshes.Length; i++) meshes[i] = GpuMesh.Get(scene.parts[i].mesh).mesh;

            double fps = Measure(frames, warmup, t =>
            {
                var cam = scene.Camera(t);
                BeginBareFrame(cam, shader, lighting);
                for (int c = 0; c < cars; c++)
                {
                    var carWorld = scene.CarMatrix(c, t);
                    for (int p = 0; p < scene.parts.Length; p++)
                    {
                        ref var part = ref scene.parts[p];
                        // Maps points to unmanaged memory, so this write reaches DrawMesh although
                        // the material struct is passed by value. Colour and surface must both be
                        // set before the part's draw.
                        material.Maps[0].Color = ColorConvert.ToRaylib(part.color);
                        shader.SetSurface(part.emission.ToVector4(), new Vector4(1, 1, 0, 0), false);
                        Raylib.DrawMesh(meshes[p], material, ViewMath.ToRaylib(part.local * carWorld));
                    }
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            });
            white.Dispose();
            // Frees only the map array. Raylib's UnloadMaterial would also unload the shader,
            // which its using statement already disposes.
            Raylib.MemFree(material.Maps);
            return fps;
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Frames per second of the same scene drawn part by part through <see cref="SceneDraw"/>.</summary>
    public static double RunSceneDraw(int cars = DefaultCars, int frames = 300, int warmup = 30)
    {
        if (!OpenWindow()) return double.NaN;
        try
        {
            var scene = new BenchCars(cars);
            using var draw = new SceneDraw();
            var lighting = SceneLighting.Default;
            // The same fog mode and clear colour as the bare run, so the two frame rates differ by
            // the drawing path and not by the picture.
            lighting.fogMode = FogMode.Linear;
            return Measure(frames, warmup, t =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 230, 255));
                draw.Begin(scene.Camera(t), lighting, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                for (int c = 0; c < cars; c++)
                {
                    var carWorld = scene.CarMatrix(c, t);
                    foreach (ref var part in scene.parts.AsSpan())
                        draw.Draw(part.mesh, part.local * carWorld, new Surface(part.color) { emission = part.emission });
                }
                draw.End();
                Raylib.EndDrawing();
            });
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Starts a bare frame: clears, sets the camera's matrices by hand and the shader's lighting.</summary>
    internal static unsafe void BeginBareFrame(in CameraView cam, LitShader shader, in SceneLighting lighting)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 230, 255));
        var view = ViewMath.View(cam.position, cam.rotation);
        // The height is kept at 1 or more, so a window with no height does not divide by zero.
        var proj = ViewMath.Perspective(cam.fieldOfView, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight()), cam.near, cam.far);
        // Flushes what raylib has batched so far, which would otherwise be drawn with the new
        // matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        shader.SetFrame(lighting, cam.position);
    }

    /// <summary>
    /// Runs the warm-up untimed, then divides the frames really drawn by their time, so closing the
    /// window early still gives a true rate, or 0 if it closes during warm-up. Time steps by 1/60 s
    /// per frame whatever the speed, and runs on from the warm-up: after 30 warm-up frames the
    /// first timed one gets t = 0.5.
    /// </summary>
    internal static double Measure(int frames, int warmup, Action<float> frame)
    {
        const float step = 1f / 60f;
        int i = 0;
        for (; i < warmup && !Raylib.WindowShouldClose(); i++) frame(i * step);
        var sw = Stopwatch.StartNew();
        int n = 0;
        for (; n < frames && !Raylib.WindowShouldClose(); n++) frame((i + n) * step);
        sw.Stop();
        return n / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
    }

    internal static bool OpenWindow(int width = 1280, int height = 720)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tarvolt bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display: the window benchmark was skipped.");
            return false;
        }
        // 0 lifts raylib's frame cap, which would otherwise hide the cost being measured.
        Raylib.SetTargetFPS(0);
        return true;
    }

    internal static void CloseWindow()
    {
        // Mesh buffers belong to the GL context, so they go before the window does.
        GpuMesh.ReleaseAll();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>The benchmark's scene: rows of eight-part cars driving forward under a chase camera.</summary>
internal sealed class BenchCars
{
    public struct Part
    {
        public Tarvolt.Platform.Mesh mesh;
        public Matrix4x4 local;
        public Tarvolt.Platform.Color color;
        public Tarvolt.Platform.Color emission;
    }

    public readonly Part[] parts;
    readonly Vector3[] origins;
    readonly float[] speeds;

    public BenchCars(int cars)
    {
        var cube = MeshBuilder.Cube(1f);
        var wheel = MeshBuilder.Cylinder(0.5f, 1f, 12);
        var wheelTurn = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var body = new Tarvolt.Platform.Color(0.85f, 0.2f, 0.15f);
        var tyre = new Tarvolt.Platform.Color(0.12f, 0.12f, 0.12f);
        // Vectors multiply from the left here, so the leftmost matrix applies first: scale, then
        // turn, then move. The quarter turn about Z lays a wheel's 0.35 Y scale along X, the
        // axle's direction.
        parts =
        [
            new() { mesh = cube, local = Matrix4x4.CreateScale(1.8f, 0.6f, 4f) * Matrix4x4.CreateTranslation(0, 0.6f, 0), color = body },
            new() { mesh = cube, local = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateTranslation(0, 1.15f, -0.3f), color = new(0.2f, 0.25f, 0.35f) },
            Wheel(-0.95f, 1.3f), Wheel(0.95f, 1.3f), Wheel(-0.95f, -1.3f), Wheel(0.95f, -1.3f),
            new() { mesh = cube, local = Matrix4x4.CreateScale(0.4f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(-0.6f, 0.7f, 2f), color = Tarvolt.Platform.Color.white, emission = new(0.8f, 0.8f, 0.6f) },
            new() { mesh = cube, local = Matrix4x4.CreateScale(0.4f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0.6f, 0.7f, 2f), color = Tarvolt.Platform.Color.white, emission = new(0.8f, 0.8f, 0.6f) },
        ];

        Part Wheel(float x, float z) => new()
        {
            mesh = wheel,
            local = Matrix4x4.CreateScale(0.7f, 0.35f, 0.7f) * wheelTurn * Matrix4x4.CreateTranslation(x, 0.35f, z),
            color = tyre,
        };

        // A fixed seed gives each run the same speeds, from 2 up to but not including 5 units a
        // second.
        var random = new Random(7);
        origins = new Vector3[cars];
        speeds = new float[cars];
        int perRow = 15;
        for (int i = 0; i < cars; i++)
        {
            // Integer division and remainder lay out rows of 15, centred on x = 0. Car 16 is in
            // column 1 of row 1: x = (1 - 7) * 4 = -24, z = 10 + 8 = 18.
            origins[i] = new Vector3((i % perRow - perRow / 2) * 4f, 0, 10 + i / perRow * 8f);
            speeds[i] = 2f + (float)random.NextDouble() * 3f;
        }
    }

    public (Vector3 position, Quaternion rotation) CarPose(int i, float t)
    {
        var p = origins[i];
        // The remainder lies between -20 and 20, so a car stays near its origin, jumping back 40
        // units when it passes +20: at speed 4 and t = 6, 24 becomes -16. p is a copy, so origins
        // is unchanged.
        p.Z += MathF.IEEERemainder(speeds[i] * t, 40f);
        return (p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(t + i) * 0.2f));
    }

    public Matrix4x4 CarMatrix(int i, float t)
    {
        var (p, r) = CarPose(i, t);
        // Rotation comes first, so the car sways about its own centre; the other order would swing
        // it round the world origin.
        return Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
    }

    public CameraView Camera(float t) =>
        new(new Vector3(0, 12, -14), Quaternion.CreateFromYawPitchRoll(0, 0.45f, 0), 60f, 0.3f, 300f);
}
