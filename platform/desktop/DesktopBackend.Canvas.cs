/*
 * Draws the UI canvases in screen pixels, and a small box of frame statistics. DrawCanvases orders
 * the canvases, notes the tint of each selectable's graphic, then walks each canvas's tree through
 * DrawNode. DrawNode turns canvas units (y up) into screen pixels (y down) and hands a graphic to
 * DrawImage, DrawRawImage or DrawText, a parent before its children so that the children lie on
 * top. The tint table must be filled before the walk starts, since DrawNode reads it for each
 * graphic.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolt.Platform;
using PColor = Tarvolt.Platform.Color;
using Texture2D = Raylib_cs.Texture2D;
using Transform = Tarvolt.Platform.Transform;
using UIImage = Tarvolt.Platform.Image;

namespace Tarvolt.Desktop;

public sealed partial class DesktopBackend
{
    readonly List<Canvas> canvasOrder = new(16);
    /// <summary>
    /// State tint by target graphic. If two selectables share a graphic, the one later in the
    /// registry wins.
    /// </summary>
    readonly Dictionary<Graphic, PColor> tints = new(64);

    void DrawCanvases(GameHost host, int w, int h)
    {
        Canvas.InDrawOrder(host.Registry<Canvas>(), canvasOrder);

        // Without the clear, a graphic whose selectable has gone would keep its last tint and be
        // held in memory.
        tints.Clear();
        foreach (var s in host.Registry<Selectable>())
            if (s.graphic is { } g) tints[g] = s.stateTint;

        float scale = Canvas.ScaleFor(w, h);
        foreach (var c in canvasOrder) DrawNode(c.transform, w, h, scale, isRoot: true, PColor.white);
    }

    /// <param name="inherited">Tint of a disabled button above: its icon and words grey out with it.</param>
    void DrawNode(Transform t, int w, int h, float scale, bool isRoot, PColor inherited)
    {
        var obj = t.gameObject;
        // Returning here drops the whole subtree, while a disabled graphic below skips just its
        // own picture and its children are still visited.
        if (!obj.activeInHierarchy) return;
        // A canvas inside a canvas is drawn in its own turn.
        if (!isRoot && obj.GetComponent<Canvas>() != null) return;
        if (obj.GetComponent<Graphic>() is { isActiveAndEnabled: true } g)
        {
            var r = g.GetRect(w, h);
            // The rectangle's top edge becomes its screen Y. With h 1080, scale 2 and a rect from
            // y 10 to 60, Y is 1080 - 120 = 960 and the height 100, so it ends at 1060, 20 pixels
            // above the bottom.
            var screen = new Rectangle(r.min.X * scale, h - r.max.Y * scale, r.size.X * scale, r.size.Y * scale);
            var color = (tints.TryGetValue(g, out var tint) ? g.color * tint : g.color) * inherited;
            switch (g)
            {
                case UIImage image: DrawImage(image, screen, color, scale, ScreenAngle(t)); break;
                case RawImage raw: DrawRawImage(raw, screen, color); break;
                case Text label: DrawText(label, screen, color, r.scale * scale); break;
            }
        }
        // Done after the element's own graphic is drawn, because that one takes its state tint
        // from the table; here the disabled colour passes to the children. Disabled selectables
        // inside each other multiply.
        if (obj.GetComponent<Selectable>() is { interactable: false } off) inherited *= off.colors.disabled;
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), w, h, scale, isRoot: false, inherited);
    }

    /// <summary>Clockwise degrees on screen from the z turns of the element and its UI parents (y up in the canvas).</summary>
    static float ScreenAngle(Transform t)
    {
        float z = 0f;
        // The walk stops at the nearest canvas, whose own turn is not counted.
        for (var x = t; x != null && x.gameObject.GetComponent<Canvas>() == null; x = x.parent)
        {
            var e = x.localEulerAngles.Z;
            if (e != 0f) z += e;
        }
        // Turns of 350 and 30 add up to 380, which wraps to 20 and returns -20: canvas turns run
        // anticlockwise, raylib's clockwise.
        z %= 360f;
        return z == 0f ? 0f : -z;
    }

    /// <summary>
    /// Picks the source and fits the shape first, then cuts it by the fill, then draws it as a
    /// turned picture, a straight picture, a rounded box or a plain box.
    /// </summary>
    static void DrawImage(UIImage image, Rectangle dst, PColor color, float scale, float angle = 0f)
    {
        if (color.a <= 0f || dst.Width <= 0 || dst.Height <= 0) return;
        var tint = ColorConvert.ToRaylib(color);
        Texture2D tex;
        Rectangle src;
        if (image.sprite is { } sprite)
        {
            tex = GpuTexture.Get(sprite.texture).texture;
            src = new Rectangle(sprite.rect.X, sprite.rect.Y, sprite.rect.Z, sprite.rect.W);
            // Fitted before the fill is applied, so a partial fill is a share of the visible
            // picture and not of the empty margin.
            if (image.preserveAspect && src.Height > 0 && dst.Height > 0)
                dst = Fit(dst, src.Width / src.Height);
        }
        else
        {
            // A texture Id of 0 marks an image without a sprite for the choices further down.
            tex = default;
            src = default;
        }

        float fill = image.type == ImageType.Filled ? image.fillAmount : 1f;
        if (fill <= 0f) return;
        // A full circle covers the whole rectangle, so it takes the ordinary path below.
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(tex, src, dst, fill, image.fillOrigin, tint);
            return;
        }
        if (fill < 1f)
        {
            if (image.fillMethod == FillMethod.Horizontal)
            {
                bool fromRight = image.fillOrigin == 1;
                // Source and target lose the same share, so the picture is uncovered and not
                // squeezed. At fill 0.25 a bar 200 wide loses 150: from the left it keeps X and is
                // 50 wide, from the right X also moves by 150.
                float cut = dst.Width * (1 - fill), srcCut = src.Width * (1 - fill);
                if (fromRight) { dst.X += cut; src.X += srcCut; }
                dst.Width -= cut; src.Width -= srcCut;
            }
            else
            {
                bool fromTop = image.fillOrigin == 1;
                float cut = dst.Height * (1 - fill), srcCut = src.Height * (1 - fill);
                // Y points down, so filling from the bottom means moving the top edge down by the
                // cut.
                if (!fromTop) { dst.Y += cut; src.Y += srcCut; }
                dst.Height -= cut; src.Height -= srcCut;
            }
        }

        if (tex.Id != 0 && angle != 0f && fill >= 1f)
        {
            // Turned about its centre, like the steering wheel picture.
            var origin = new Vector2(dst.Width * 0.5f, dst.Height * 0.5f);
            // raylib places the origin point at the target's X and Y, so these must hold the
            // centre: X 100 and width 40 give 120.
            var centred = new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height);
            Raylib.DrawTexturePro(tex, src, centred, origin, angle, tint);
        }
        else if (tex.Id != 0)
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
        else if (image.cornerRadius > 0f)
        {
            float r = image.cornerRadius * scale;
            // raylib's radius is roundness times half the shorter side, so this is the inverse. A
            // radius of 10 on a 100 by 40 box gives 20 / 40 = 0.5; the clamp stops at fully round
            // ends.
            float roundness = Math.Clamp(2f * r / MathF.Max(1f, MathF.Min(dst.Width, dst.Height)), 0f, 1f);
            Raylib.DrawRectangleRounded(dst, roundness, 8, tint);
        }
        else
            Raylib.DrawRectanglePro(dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Largest rectangle of the given width-to-height ratio inside dst, centred. Aspect 1 in 200 by
    /// 100 gives 100 by 100, moved 50 to the right.
    /// </summary>
    static Rectangle Fit(Rectangle dst, float aspect)
    {
        float w = dst.Width, h = dst.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rectangle(dst.X + (dst.Width - w) * 0.5f, dst.Y + (dst.Height - h) * 0.5f, w, h);
    }

    /// <summary>A clockwise pie of the rectangle from the origin side (0 bottom, 1 right, 2 top, 3 left).</summary>
    static void DrawRadial(Texture2D tex, Rectangle src, Rectangle dst, float fill, int origin, Raylib_cs.Color tint)
    {
        // raylib's default texture is one white pixel, so without a sprite the pie shows the plain
        // tint.
        uint id = tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault();
        float tw = tex.Id != 0 ? tex.Width : 1, th = tex.Id != 0 ? tex.Height : 1;
        if (tex.Id == 0) src = new Rectangle(0, 0, 1, 1);
        var centre = new Vector2(dst.X + dst.Width * 0.5f, dst.Y + dst.Height * 0.5f);
        var half = new Vector2(dst.Width * 0.5f, dst.Height * 0.5f);
        // Screen y points down, so a growing angle turns clockwise.
        float start = (origin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f }) * (MathF.PI / 180f);
        // A full turn would have 64 slices and a half has 32; a sliver still gets two.
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 64));
        float sweep = fill * MathF.Tau;

        // Culling takes effect when a batch is sent, so what is already queued must go out first.
        // The pie is sent in the same way before culling returns; its clockwise triangles would
        // otherwise be dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            // Worked out from the start each time, so rounding errors do not add up along the
            // sweep.
            var next = Edge(start + sweep * i / steps);
            Vertex(centre); Vertex(prev); Vertex(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        // Where a ray from the centre at this angle leaves the rectangle: the nearer of the two
        // side crossings. With half sizes 50 and 20, angle 0 gives 50 to the right and 45 degrees
        // gives 20 across and 20 down. A direction component near zero never meets its side, hence
        // MaxValue in place of a division.
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float k = MathF.Min(MathF.Abs(d.X) > 1e-5f ? half.X / MathF.Abs(d.X) : float.MaxValue,
                                MathF.Abs(d.Y) > 1e-5f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * k;
        }

        void Vertex(Vector2 p)
        {
            // The texture coordinate follows from the position within dst, so the pie reveals the
            // picture in place. It must be set before the vertex that uses it.
            float u = (p.X - dst.X) / dst.Width, v = (p.Y - dst.Y) / dst.Height;
            Rlgl.TexCoord2f((src.X + u * src.Width) / tw, (src.Y + v * src.Height) / th);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    static void DrawRawImage(RawImage raw, Rectangle dst, PColor color)
    {
        if (raw.texture == null || color.a <= 0f) return;
        var tex = GpuTexture.Get(raw.texture).texture;
        // X and Y are the corner, Z and W the size, as fractions of the texture. (0, 0, 1, 0.5) on
        // a picture 100 high gives a source Y of 50 and height 50, its lower half.
        var uv = raw.uvRect;
        // uvRect starts at the bottom left; our pixels start at the top.
        var src = new Rectangle(uv.X * tex.Width, (1f - uv.Y - uv.W) * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ColorConvert.ToRaylib(color));
    }

    void DrawText(Text label, Rectangle dst, PColor color, float pixelScale)
    {
        if (string.IsNullOrEmpty(label.text) || color.a <= 0f) return;
        float size = label.fontSize * pixelScale;
        var (ax, ay) = Align(label.alignment);
        var rect = new Vector4(dst.X, dst.Y, dst.Width, dst.Height);
        if (label.outline)
        {
            // Size 50 gives an offset of 3 pixels; small text keeps at least 1. The four shifted
            // copies go down first and the real text covers them.
            float o = MathF.Max(1f, size * 0.06f);
            // Scaled by the text's alpha so that the outline fades out together with it.
            var oc = label.outlineColor.WithAlpha(label.outlineColor.a * color.a);
            // Tags would recolour the outline too; it stays one dark colour.
            ReadOnlySpan<Vector2> offsets = [new(-o, 0), new(o, 0), new(0, -o), new(0, o)];
            foreach (var d in offsets)
                text.Draw(label.text, rect + new Vector4(d, 0, 0), size, oc, ax, ay, label.bold, label.richText, wrap: true, tagColors: false);
        }
        text.Draw(label.text, rect, size, color, ax, ay, label.bold, label.richText, wrap: true);
    }

    static (TextAlignX, TextAlignY) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextAlignX.Left, TextAlignY.Top),
        TextAnchor.UpperCenter => (TextAlignX.Center, TextAlignY.Top),
        TextAnchor.UpperRight => (TextAlignX.Right, TextAlignY.Top),
        TextAnchor.MiddleLeft => (TextAlignX.Left, TextAlignY.Middle),
        TextAnchor.MiddleRight => (TextAlignX.Right, TextAlignY.Middle),
        TextAnchor.LowerLeft => (TextAlignX.Left, TextAlignY.Bottom),
        TextAnchor.LowerCenter => (TextAlignX.Center, TextAlignY.Bottom),
        TextAnchor.LowerRight => (TextAlignX.Right, TextAlignY.Bottom),
        _ => (TextAlignX.Center, TextAlignY.Middle),
    };

    void DrawOverlay(GameHost host, int w, int h)
    {
        // Stack memory spares a string each frame. A line longer than the buffer leaves n at 0,
        // and the box holds no text.
        Span<char> buf = stackalloc char[160];
        // A step of 0.02 shows as 20.0 ms and 50 fps; a zero step shows 0 fps instead of dividing
        // by it.
        var dt = host.time.unscaledDeltaTime;
        buf.TryWrite($"{dt * 1000f:0.0} ms ({(dt > 0 ? 1f / dt : 0f):0} fps)  draw {frameMs:0.0} ms  objects {host.scenes.activeScene.objectCount}  draws {scene.drawCalls}", out int n);
        float size = MathF.Max(14f, h / 40f);
        var textSize = text.Measure(buf[..n], size, rich: false);
        // Bottom left, where the HUD keeps nothing.
        int y = h - (int)textSize.Y - 14;
        // The box leaves 8 pixels beside the text and 4 above and below, and ends 6 pixels from
        // the window's bottom.
        Raylib.DrawRectangle(6, y, (int)textSize.X + 16, (int)textSize.Y + 8, new Raylib_cs.Color(0, 0, 0, 170));
        text.Draw(buf[..n], new Vector4(14, y + 4, w, h), size, PColor.white, rich: false, wrap: false);
    }
}
