using System.Diagnostics;
using System.Numerics;
using Kestrun;
using Raylib_cs;
using Tarvolt.Content;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

public readonly record struct WindowGameResult(double gameFps, double bareFps, int meshes, WindowGameProfile profile)
{
    /// <summary>The game's frame time over the bare loop's drawing the same meshes.</summary>
    public double frameTimeRatio => gameFps > 0 ? bareFps / gameFps : double.NaN;
}

/// <summary>Mean milliseconds of the game's measured frames, by where they went.</summary>
public readonly record struct WindowGameProfile(double frame, double simulation, double gather, double opaque, double transparent, double healthBars, double screen, double present, double drawCalls);

/// <summary>
/// The real "GamePlay" scene in a window, a run with police forced in around the player: frames per
/// second of the whole game frame (simulation, world, HUD), then of a bare raylib loop drawing the
/// meshes of one of its frames, one draw call each, in the same window.
/// </summary>
public static class WindowGameBench
{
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
        foreach (var t in templates) Engine.recycling.Fill(t, police / templates.Count + 1 + RecyclePools.PolicePerTemplate);
        host.Step(1f / 60f);
        for (int i = 0; i < police; i++)
        {
            float angle = i * 2.39996f, dist = 12f + 35f * MathF.Sqrt((i + 0.5f) / police);
            var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            ChaseBench.Toughen(Engine.InstantiateRecycled(templates[i % templates.Count], pos, Mathx.Euler(0, angle * Mathx.Rad2Deg + 180f, 0)).GetComponent<KSTCar>()!);
        }
        var (gameFps, profile) = Measure(host, backend, frames, warmup);

        var parts = Snapshot(host);
        double bareFps = Bare(parts, frames, warmup / 4);
        return new WindowGameResult(gameFps, bareFps, parts.Count, profile);
    }

    static (double fps, WindowGameProfile profile) Measure(GameHost host, DesktopBackend backend, int frames, int warmup)
    {
        const float step = 1f / 60f;
        for (int i = 0; i < warmup && !backend.quitRequested; i++) host.Step(step);
        double sim = 0, gather = 0, opaque = 0, transparent = 0, bars = 0, screen = 0, present = 0, calls = 0;
        var sw = Stopwatch.StartNew();
        int n = 0;
        for (; n < frames && !backend.quitRequested; n++)
        {
            host.Step(step);
            var t = host.timings;
            sim += (t.physics + t.update + t.scheduled + t.late) * 1000.0;
            var d = backend.drawTimings;
            gather += d.gather; opaque += d.opaque; transparent += d.transparent; bars += d.worldCanvases; screen += d.screen; present += d.present;
            calls += backend.drawCalls;
        }
        sw.Stop();
        n = Math.Max(n, 1);
        double ms = sw.Elapsed.TotalMilliseconds;
        return (n / Math.Max(ms / 1000.0, 1e-9), new WindowGameProfile(ms / n, sim / n, gather / n, opaque / n, transparent / n, bars / n, screen / n, present / n, calls / n));
    }

    readonly record struct Part(Raylib_cs.Mesh mesh, Matrix4x4 world, Raylib_cs.Color color, Vector4 emission, Raylib_cs.Texture2D texture, bool unlit);

    static List<Part> Snapshot(GameHost host)
    {
        var parts = new List<Part>();
        foreach (var r in host.Registry<Renderer>())
        {
            if (r is not MeshRenderer { mesh: { } mesh } mr || mr.sharedMaterial is not { } m) continue;
            var tex = m.mainTexture != null ? GpuTexture.Get(m.mainTexture).texture : default;
            parts.Add(new Part(GpuMesh.Get(mesh).mesh, mr.transform.localToWorldMatrix, ColorConvert.ToRaylib(m.color), m.emission.ToVector4(), tex, m.unlit));
        }
        return parts;
    }

    static unsafe double Bare(List<Part> parts, int frames, int warmup)
    {
        var cam = Camera.main!;
        var view = new CameraView(cam.transform.position, cam.transform.rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane);
        using var shader = new LitShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.shader;
        using var white = GpuTexture.White();
        var lighting = SceneLighting.Default;
        lighting.fogMode = FogMode.Linear;
        double fps = WindowBench.Measure(frames, warmup, _ =>
        {
            WindowBench.BeginBareFrame(view, shader, lighting);
            foreach (var p in parts)
            {
                material.Maps[0].Color = p.color;
                material.Maps[0].Texture = p.texture.Id != 0 ? p.texture : white.texture;
                shader.SetSurface(p.emission, new Vector4(1, 1, 0, 0), p.unlit);
                Raylib.DrawMesh(p.mesh, material, ViewMath.ToRaylib(p.world));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        });
        Raylib.MemFree(material.Maps);
        return fps;
    }
}
