/*
 * Draws one frame of the 3D world and times its stages. DrawWorld opens the scene with the camera
 * and light, queues meshes, blob shadows and particles, flushes them, draws the floating canvases
 * over the result and closes the scene. SurfaceOf and Lighting translate the game's materials and
 * render settings into the renderer's own structures.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarvolt.Platform;
using Material = Tarvolt.Platform.Material;

namespace Tarvolt.Desktop;

public sealed partial class DesktopBackend
{
    /// <summary>
    /// One unit cube shared by all solid particles, each of which scales it to its own size.
    /// </summary>
    static readonly Tarvolt.Platform.Mesh debrisCube = MeshBuilder.Cube(1f);

    void DrawWorld(GameHost host, int w, int h)
    {
        var cam = host.cameraOnScreen;
        var bg = cam?.backgroundColor ?? Tarvolt.Platform.Color.black;
        // Cleared even without a camera, to black, so that the last frame does not remain. Alpha
        // is forced to 1 whatever the camera's colour says.
        Raylib.ClearBackground(ColorConvert.ToRaylib(bg.WithAlpha(1f)));
        if (cam == null) return;

        var ct = cam.transform;
        var view = new CameraView(ct.position, ct.rotation, cam.FieldOfViewFor(w / (float)Math.Max(1, h)), cam.nearClipPlane, cam.farClipPlane);
        scene.Begin(view, Lighting(host), w, h);

        long mark = Stopwatch.GetTimestamp();
        var renderers = host.Registry<Renderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { mesh: { } mesh } mr) continue;
            var world = mr.transform.localToWorldMatrix;
            // Culled before its material is even read.
            mr.visible = scene.Sees(mesh, world);
            if (!mr.visible) continue;
            var mat = mr.sharedMaterial;
            scene.Draw(mesh, world, mat != null ? SurfaceOf(mat) : new Surface(Tarvolt.Platform.Color.white));
        }

        var shadows = host.Registry<BlobShadow>();
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.transform.position;
            // The shadow takes x and z from its object but lies at the ground height: an object at
            // (3, 5, 2) over ground 0 gets its shadow at (3, 0, 2).
            scene.DrawBlobShadow(new Vector3(p.X, s.groundHeight, p.Z), s.radius, s.opacity);
        }

        var emitters = host.Registry<ParticleEmitter>();
        var viewForward = Vector3.Transform(Vector3.UnitZ, view.rotation);
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            // Particles move on only when drawn: smoke behind the camera or past the far plane is left to wait.
            var rel = e.transform.position - view.position;
            // Generous bound on how far a particle can get from its emitter. Lifetime 2, speed 3
            // and gravity -5 give 2 * (3 + 10) = 26, plus both sizes.
            float reach = e.lifetime * (e.speed + MathF.Abs(e.gravity) * e.lifetime) + e.startSize + e.endSize;
            // Skips an emitter wholly behind the camera or beyond the far plane. The distances are
            // compared squared, which saves a root.
            if (Vector3.Dot(rel, viewForward) < -reach || rel.LengthSquared() > (view.far + reach) * (view.far + reach)) continue;
            foreach (ref readonly var p in e.alive)
            {
                var color = e.ColorAt(p);
                // Half the diagonal of a unit cube is about 0.866, so this radius encloses a cube
                // however it is seen.
                if (!e.solid)
                    scene.DrawBillboard(p.position, p.size, color);
                else if (scene.Sees(p.position, p.size * 0.8661f))
                    scene.Draw(debrisCube, Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateTranslation(p.position),
                        new Surface(color) { transparent = color.a < 0.99f });
            }
        }
        drawTimings.gather = DrawTimings.Since(mark);
        // Must come before the canvases, which are depth-tested against the geometry drawn here.
        // The two times read next belong to this flush.
        scene.Flush();
        drawTimings.opaque = scene.solidMs;
        drawTimings.transparent = scene.clearMs;
        mark = Stopwatch.GetTimestamp();
        DrawWorldCanvases(host, view, w, h);
        scene.End();
        drawTimings.worldCanvases = DrawTimings.Since(mark);
    }

    /// <summary>
    /// Unlit materials also ignore fog. Without a main texture the surface keeps its default one.
    /// </summary>
    static Surface SurfaceOf(Material m)
    {
        var s = new Surface(m.color)
        {
            emission = m.emission,
            textureOffset = m.mainTextureOffset,
            textureScale = m.mainTextureScale,
            transparent = m.transparent,
            unlit = m.unlit,
            noFog = m.unlit,
            doubleSided = m.doubleSided,
        };
        if (m.mainTexture != null) s.texture = GpuTexture.Get(m.mainTexture);
        return s;
    }

    internal static SceneLighting Lighting(GameHost host)
    {
        var l = SceneLighting.Default;
        var rs = host.renderSettings;
        l.ambient = new Vector3(rs.ambientLight.r, rs.ambientLight.g, rs.ambientLight.b);
        l.fogMode = rs.fog ? FogMode.Linear : FogMode.Off;
        l.fogColor = rs.fogColor.ToVector4();
        l.fogStart = rs.fogStart;
        l.fogEnd = rs.fogEnd;
        // Only the first registered light counts. With none, the default direction and colour
        // stay.
        var lights = host.Registry<Light>();
        if (lights.Count > 0)
        {
            var light = lights[0];
            l.lightDirection = light.direction;
            l.lightColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        }
        return l;
    }
}
