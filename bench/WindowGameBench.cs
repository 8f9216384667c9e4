using System.Diagnostics;
using System.Numerics;
using Kestrun;
using Raylib_cs;
using Tarvolt.Content;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

public readonly record struct WindowGameResult(double gameFps, double bareFps, double untiledFps, double culledFps, int meshes, double culledMeshes, WindowGameProfile profile)
{
    /// <summary>The game's frame time over the bare loop's drawing the same meshes.</summary>
    public double frameTimeRatio => gameFps > 0 ? bareFps / gameFps : double.NaN;

    /// <summary>The game's frame time over the bare loop's that draws only the meshes passing the game's view test.</summary>
    public double culledRatio => gameFps > 0 ? culledFps / gameFps : double.NaN;

    /// <summary>The same against the bare loop as it was first built, blind to the materials' texture tiling.</summary>
    public double untiledRatio => gameFps > 0 ? untiledFps / gameFps : double.NaN;
}

/// <summary>Mean milliseconds of the game's measured frames, by where they went.</summary>
public readonly record struct WindowGameProfile(double frame, double simulation, double gather, double opaque, double transparent, double healthBars, double screen, double present, double drawCalls);

/// <summary>
/// The real "GamePlay" scene in a window, a run with police forced in around the player: frames per
/// second of the whole game frame (simulation, world, HUD) against a bare raylib loop drawing the
/// meshes of the game's latest frame, one draw call each, in the same window, both every mesh and only
/// those that pass the view test the game uses. The loops take turns
/// every few frames, so a shared machine that gets busier or quieter slows both alike.
/// </summary>
public static class WindowGameBench
{
    const int Turn = 30;

    public static WindowGameResult Run(int police, int frames, int warmup = 120)
    {
        var backend = WindowBench.OpenBackend(out var error);
        if (backend == null) throw new InvalidOperationException($"no window: {error}");
        var (host, gc) = ChaseBench.StartRun(2024, backend);
        using var _ = host;
        // The garage puts the menu away when the player drives off; a run never draws it.
        gc.menuCanvas.SetActive(false);
        var player = gc.playerObject!;
        ChaseBench.Toughen(player);
        var templates = ChaseBench.PoliceTemplates(gc).Select(c => c.gameObject).ToList();
        foreach (var t in templates) host.scenes.activeScene.recycling.Fill(t, police / templates.Count + 1 + RecyclePools.PolicePerTemplate);
        host.Step(Step);
        for (int i = 0; i < police; i++)
        {
            float angle = i * 2.39996f, dist = 12f + 35f * MathF.Sqrt((i + 0.5f) / police);
            var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            ChaseBench.Toughen(Engine.InstantiateRecycled(templates[i % templates.Count], pos, Mathx.Euler(0, angle * Mathx.Rad2Deg + 180f, 0)).GetComponent<KSTCar>()!);
        }
        for (int i = 0; i < warmup && !backend.quitRequested; i++) host.Step(Step);

        using var bare = new BareLoop();
        var gameClock = new Stopwatch();
        var bareClock = new Stopwatch();
        var untiledClock = new Stopwatch();
        var culledClock = new Stopwatch();
        var profile = new ProfileSum();
        int done = 0, meshes = 0;
        long culledDrawn = 0;
        while (done < frames && !backend.quitRequested)
        {
            int n = Math.Min(Turn, frames - done);
            gameClock.Start();
            for (int i = 0; i < n; i++)
            {
                host.Step(Step);
                profile.Add(host, backend);
            }
            gameClock.Stop();
            var parts = Snapshot(host);
            meshes = parts.Count;
            bareClock.Start();
            for (int i = 0; i < n; i++) bare.Frame(host, parts, tiled: true);
            bareClock.Stop();
            untiledClock.Start();
            for (int i = 0; i < n; i++) bare.Frame(host, parts, tiled: false);
            untiledClock.Stop();
            culledClock.Start();
            for (int i = 0; i < n; i++) culledDrawn += bare.Frame(host, parts, tiled: true, culled: true);
            culledClock.Stop();
            done += n;
        }
        done = Math.Max(done, 1);
        return new WindowGameResult(Fps(done, gameClock), Fps(done, bareClock), Fps(done, untiledClock), Fps(done, culledClock), meshes,
            culledDrawn / (double)done, profile.Mean(done, gameClock.Elapsed.TotalMilliseconds));
    }

    const float Step = 1f / 60f;

    static double Fps(int frames, Stopwatch clock) => frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);

    /// <summary>Sums of the game frames' phases in milliseconds.</summary>
    sealed class ProfileSum
    {
        double sim, gather, opaque, transparent, bars, screen, present, calls;

        public void Add(GameHost host, DesktopBackend backend)
        {
            var t = host.timings;
            sim += (t.physics + t.update + t.scheduled + t.late) * 1000.0;
            var d = backend.drawTimings;
            gather += d.gather; opaque += d.opaque; transparent += d.transparent; bars += d.worldCanvases; screen += d.screen; present += d.present;
            calls += backend.drawCalls;
        }

        public WindowGameProfile Mean(int n, double totalMs) =>
            new(totalMs / n, sim / n, gather / n, opaque / n, transparent / n, bars / n, screen / n, present / n, calls / n);
    }

    readonly record struct Part(Raylib_cs.Mesh mesh, Matrix4x4 world, Raylib_cs.Color color, Vector4 emission, Raylib_cs.Texture2D texture, Vector4 uv, bool unlit, Vector3 boundsCenter, float boundsRadius);

    static List<Part> Snapshot(GameHost host)
    {
        var parts = new List<Part>();
        foreach (var r in host.Registry<Renderer>())
        {
            if (r is not MeshRenderer { mesh: { } mesh } mr || mr.sharedMaterial is not { } m) continue;
            var tex = m.mainTexture != null ? GpuTexture.Get(m.mainTexture).texture : default;
            // The material's tiling too: the ground's texture shrinks to a far mip level as the game shows it.
            var scale = m.mainTextureScale == Vector2.Zero ? Vector2.One : m.mainTextureScale;
            var uv = new Vector4(scale, m.mainTextureOffset.X, m.mainTextureOffset.Y);
            var gpu = GpuMesh.Get(mesh);
            parts.Add(new Part(gpu.mesh, mr.transform.localToWorldMatrix, ColorConvert.ToRaylib(m.color), m.emission.ToVector4(), tex, uv, m.unlit, gpu.boundsCenter, gpu.boundsRadius));
        }
        return parts;
    }

    /// <summary>The naive loop: every mesh of a frame with one DrawMesh each, through the game's camera, light and fog and our shader.</summary>
    sealed class BareLoop : IDisposable
    {
        readonly LitShader shader = new();
        readonly GpuTexture white = GpuTexture.White();
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        public BareLoop() => material.Shader = shader.shader;

        /// <param name="tiled">False draws every texture once across its mesh, as the first bare loop did: a ground seen close up, cheaper to sample.</param>
        /// <param name="culled">True skips the meshes whose bounding sphere is outside the camera's view, tested as the game tests them.</param>
        /// <returns>The meshes drawn.</returns>
        public unsafe int Frame(GameHost host, List<Part> parts, bool tiled, bool culled = false)
        {
            var cam = Camera.main!;
            float aspect = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight());
            var view = new CameraView(cam.transform.position, cam.transform.rotation, cam.FieldOfViewFor(aspect), cam.nearClipPlane, cam.farClipPlane);
            WindowBench.BeginBareFrame(view, shader, DesktopBackend.Lighting(host));
            var frustum = new Frustum(ViewMath.View(view.position, view.rotation) * ViewMath.Perspective(view.fieldOfView, aspect, view.near, view.far));
            int drawn = 0;
            foreach (var p in parts)
            {
                if (culled)
                {
                    var (center, radius) = Frustum.WorldSphere(p.world, p.boundsCenter, p.boundsRadius);
                    if (radius <= 0f || !frustum.Sees(center, radius)) continue;
                }
                drawn++;
                material.Maps[0].Color = p.color;
                material.Maps[0].Texture = p.texture.Id != 0 ? p.texture : white.texture;
                shader.SetSurface(p.emission, tiled ? p.uv : new Vector4(1, 1, 0, 0), p.unlit);
                Raylib.DrawMesh(p.mesh, material, ViewMath.ToRaylib(p.world));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return drawn;
        }

        public unsafe void Dispose()
        {
            Raylib.MemFree(material.Maps);
            material = default;
            white.Dispose();
            shader.Dispose();
        }
    }
}
