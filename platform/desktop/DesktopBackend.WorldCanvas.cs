using System.Numerics;
using Raylib_cs;
using Tarvolt.Platform;
using PColor = Tarvolt.Platform.Color;
using Transform = Tarvolt.Platform.Transform;
using UIImage = Tarvolt.Platform.Image;

namespace Tarvolt.Desktop;

public sealed partial class DesktopBackend
{
    struct WorldCanvasDraw
    {
        public Canvas canvas;
        public float distance;
    }

    // A cached delegate: sorting through an IComparer makes a new one on every call.
    static readonly Comparison<WorldCanvasDraw> farCanvasFirst = (a, b) => b.distance.CompareTo(a.distance);

    WorldCanvasDraw[] worldCanvases = new WorldCanvasDraw[64];

    /// <summary>
    /// Floating canvases (the cars' health bars) as unlit quads in the 3D pass, after the opaque
    /// geometry: depth-tested so cars hide them, no depth write, far ones first so near ones cover
    /// them. Every quad goes into raylib's one vertex batch, so hundreds of bars cost a draw call or
    /// two, not one each. Fog is worked out per canvas on the CPU to fade them with their cars. Bars
    /// out of the camera's view are left out before they are sorted.
    /// </summary>
    void DrawWorldCanvases(GameHost host, in CameraView view, int w, int h)
    {
        int count = 0;
        foreach (var c in host.Registry<Canvas>())
        {
            if (c.renderMode != RenderMode.WorldSpace || !c.gameObject.activeInHierarchy) continue;
            var t = c.transform;
            var s = t.lossyScale;
            // The whole diagonal round the canvas's origin, wherever in its rectangle the origin lies.
            float reach = c.worldSize.Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!scene.Sees(t.position, reach)) continue;
            if (count == worldCanvases.Length) Array.Resize(ref worldCanvases, count * 2);
            worldCanvases[count++] = new WorldCanvasDraw
            {
                canvas = c,
                distance = Vector3.DistanceSquared(c.transform.position, view.position),
            };
        }
        if (count == 0) return;
        worldCanvases.AsSpan(0, count).Sort(farCanvasFirst);

        var rs = host.renderSettings;
        float pixelsPerUnitAtOne = 0.5f * h / MathF.Tan(view.fieldOfView * (MathF.PI / 360f));
        var viewForward = Vector3.Transform(Vector3.UnitZ, view.rotation);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < count; i++)
        {
            var canvas = worldCanvases[i].canvas;
            worldCanvases[i].canvas = null!;
            var world = canvas.faceCamera ? WorldCanvasMath.Facing(canvas.transform, view.rotation) : canvas.transform.localToWorldMatrix;
            var plane = WorldCanvasMath.PlaneFor(world, view.position);
            float depth = Vector3.Dot(plane.origin - view.position, viewForward);
            if (depth <= view.near) continue;
            float fog = 0f;
            if (rs.fog)
            {
                float d = MathF.Sqrt(worldCanvases[i].distance);
                fog = Math.Clamp((d - rs.fogStart) / MathF.Max(rs.fogEnd - rs.fogStart, 0.001f), 0f, 1f);
                if (fog >= 1f) continue;
            }
            var look = new WorldLook(plane, rs.fogColor, fog, pixelsPerUnitAtOne * plane.axisY.Length() / depth);
            DrawWorldNode(canvas.transform, look, w, h, isRoot: true);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    readonly record struct WorldLook(CanvasPlane plane, PColor fogColor, float fog, float pixelsPerUnit)
    {
        public Raylib_cs.Color Tint(PColor c) => ColorConvert.ToRaylib(PColor.Lerp(c, fogColor.WithAlpha(c.a), fog));
    }

    void DrawWorldNode(Transform t, in WorldLook look, int w, int h, bool isRoot)
    {
        var obj = t.gameObject;
        if (!obj.activeInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() != null) return;
        if (obj.GetComponent<Graphic>() is { isActiveAndEnabled: true } g && g.color.a > 0f)
        {
            var r = g.GetRect(w, h);
            switch (g)
            {
                case UIImage image: DrawWorldImage(image, r, look); break;
                case Text label: DrawWorldText(label, r, look); break;
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawWorldNode(t.GetChild(i), look, w, h, isRoot: false);
    }

    static void DrawWorldImage(UIImage image, UIRect r, in WorldLook look)
    {
        if (image.type == ImageType.Filled && image.fillAmount <= 0f) return;
        var (min, max, uv) = WorldCanvasMath.Filled(image, r.min, r.max);
        if (max.X <= min.X || max.Y <= min.Y) return;

        uint texture = Rlgl.GetTextureIdDefault();
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (image.sprite is { } sprite)
        {
            var tex = GpuTexture.Get(sprite.texture).texture;
            if (tex.Id != 0)
            {
                texture = tex.Id;
                float tw = tex.Width, th = tex.Height;
                var s = sprite.rect;
                u0 = (s.X + uv.X * s.Z) / tw; u1 = (s.X + uv.Z * s.Z) / tw;
                v0 = (s.Y + uv.Y * s.W) / th; v1 = (s.Y + uv.W * s.W) / th;
            }
        }

        var tint = look.Tint(image.color);
        var p = look.plane;
        var bl = p.At(min.X, min.Y);
        var br = p.At(max.X, min.Y);
        var tr = p.At(max.X, max.Y);
        var tl = p.At(min.X, max.Y);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
    }

    /// <summary>
    /// Text laid out in screen-like pixels (y down) at about the size it shows on screen, so the
    /// font atlas fits it, then mapped onto the canvas plane by the batch's transform.
    /// </summary>
    unsafe void DrawWorldText(Text label, UIRect r, in WorldLook look)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        float k = Math.Clamp(look.pixelsPerUnit, 0.05f, 8f);
        float size = label.fontSize * r.scale * k;
        if (size < 3f) return;
        var p = look.plane;
        var ax = p.axisX / k;
        var ay = -p.axisY / k;
        var o = p.At(r.min.X, r.max.Y);
        // raylib's 2D vertices carry a small z of their own; the third row drops it.
        var m = new Matrix4x4(
            ax.X, ax.Y, ax.Z, 0,
            ay.X, ay.Y, ay.Z, 0,
            0, 0, 0, 0,
            o.X, o.Y, o.Z, 1);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&m);
        var rect = new Vector4(0, 0, r.size.X * k, r.size.Y * k);
        var (alignX, alignY) = Align(label.alignment);
        var color = PColor.Lerp(label.color, look.fogColor.WithAlpha(label.color.a), look.fog);
        if (label.outline)
        {
            float off = MathF.Max(1f, size * 0.06f);
            var oc = label.outlineColor.WithAlpha(label.outlineColor.a * label.color.a);
            ReadOnlySpan<Vector2> offsets = [new(-off, 0), new(off, 0), new(0, -off), new(0, off)];
            foreach (var d in offsets)
                text.Draw(label.text, rect + new Vector4(d, 0, 0), size, oc, alignX, alignY, label.bold, label.richText, wrap: true, tagColors: false);
        }
        text.Draw(label.text, rect, size, color, alignX, alignY, label.bold, label.richText, wrap: true);
        Rlgl.PopMatrix();
    }
}
