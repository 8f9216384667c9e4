/*
 * Paints small pictures from formulas and hands them out as shared sprites. A request goes by its
 * key to one dictionary under a lock: a hit returns the stored sprite, a miss makes a texture that
 * holds a painting callback and stores its sprite. The callback runs at first use or in a batch
 * ahead of it. Icon callbacks sample a colour function built from inside-or-outside shape tests,
 * where the first test that matches wins, so test order is layer order. Panels and frames instead
 * compute edge coverage per pixel from a signed distance.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// The HUD and menu pictures, painted in code: each picture is a shader over [-1, 1] (y up) sampled
/// 4 x 4 times a pixel, so edges come out smooth. Pictures are made once per process and shared.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Holds icons, panels and frames together, so their keys must not collide; the "panel" and
    /// "frame" prefixes followed by sizes keep those two apart. Take the lock around every read or
    /// write, since a Dictionary does not tolerate a write alongside other access. Nothing removes
    /// an entry, so each new key keeps its sprite for the life of the process.
    /// </summary>
    [ProcessWide] static readonly Dictionary<string, Sprite> cache = new();

    public static Sprite Coin => Get("coin", 128, CoinShader);
    public static Sprite Heart => Get("heart", 128, HeartShader);
    public static Sprite Bomb => Get("bomb", 128, BombShader);
    public static Sprite Rocket => Get("rocket", 128, RocketShader);
    public static Sprite Lock => Get("lock", 128, LockShader);
    public static Sprite Star => Get("star", 128, (x, y) => StarShape(x, y, 0.95f, 0.42f, Gold, GoldDark));
    public static Sprite StarEmpty => Get("starEmpty", 128, (x, y) => StarShape(x, y, 0.95f, 0.42f, new Color(1, 1, 1, 0.18f), new Color(1, 1, 1, 0.5f)));
    public static Sprite Pause => Get("pause", 128, PauseShader);
    public static Sprite Play => Get("play", 128, PlayShader);
    public static Sprite Gear => Get("gear", 128, GearShader);
    public static Sprite MusicNote => Get("music", 128, MusicShader);
    public static Sprite Speaker => Get("speaker", 128, (x, y) => SpeakerShader(x, y, waves: true));
    public static Sprite SpeakerMuted => Get("speakerMuted", 128, (x, y) => SpeakerShader(x, y, waves: false));
    /// <summary>
    /// The strike is the top layer and the note is scaled to 0.55, so the red line stays the
    /// strongest part of the picture.
    /// </summary>
    public static Sprite MusicMuted => Get("musicMuted", 128, (x, y) => Over(Strike(x, y), MusicShader(x, y) * 0.55f));
    public static Sprite Police => Get("police", 128, PoliceShader);
    public static Sprite Trophy => Get("trophy", 128, TrophyShader);
    public static Sprite Home => Get("home", 128, HomeShader);
    public static Sprite Restart => Get("restart", 128, RestartShader);
    public static Sprite Cart => Get("cart", 128, CartShader);
    public static Sprite Video => Get("video", 128, VideoShader);
    public static Sprite Palette => Get("palette", 128, LandscapeShader);
    public static Sprite Close => Get("close", 128, CloseShader);
    public static Sprite Plus => Get("plus", 128, PlusShader);
    public static Sprite Clock => Get("clock", 128, ClockShader);
    /// <summary>
    /// Negating x mirrors the right-pointing arrow, so the two arrows share one shape.
    /// </summary>
    public static Sprite ArrowLeft => Get("arrowLeft", 128, (x, y) => ArrowShader(-x, y));
    public static Sprite ArrowRight => Get("arrowRight", 128, ArrowShader);
    public static Sprite Check => Get("check", 128, CheckShader);
    public static Sprite SteeringWheel => Get("wheel", 256, WheelShader);
    /// <summary>A soft white disc: glows, flashes, shadows.</summary>
    public static Sprite Glow => Get("glow", 128, (x, y) => new Color(1, 1, 1, MathF.Pow(Math.Clamp(1f - MathF.Sqrt(x * x + y * y), 0f, 1f), 1.6f)));

    /// <summary>White fading to nothing from left to right: soft bands behind text.</summary>
    public static Sprite FadeRight => Get("fadeRight", 128, (x, y) => new Color(1, 1, 1, MathF.Pow(Math.Clamp((1f - x) * 0.5f, 0f, 1f), 1.4f)));

    /// <summary>
    /// A rounded rectangle the size it is shown at (canvas units), white with a soft vertical shade and
    /// a light rim, meant to be tinted by the image colour. Made at its drawn size so corners stay round.
    /// </summary>
    public static Sprite Panel(float width, float height, float radius, bool shaded = true, float rim = 2f)
    {
        // Rounding comes before the key is built, so sizes that differ by a fraction of a unit
        // share one texture, while each different whole size makes and keeps another.
        int w = Math.Clamp((int)MathF.Round(width), 4, 2048), h = Math.Clamp((int)MathF.Round(height), 4, 2048);
        // The radius may not pass half the shorter side, or the distance formula would no longer
        // describe the box. A 200 x 60 panel asked for radius 40 gets 30, which makes its short
        // ends half circles.
        int r = (int)MathF.Round(Math.Min(radius, Math.Min(w, h) * 0.5f));
        // The key must name everything the painter reads: size, radius, shading and rim. A
        // parameter left out would hand a caller the picture made for another value. 200 x 60 with
        // radius 30, shaded, rim 2 gives "panel200x60r30s2".
        var key = $"panel{w}x{h}r{r}{(shaded ? "s" : "f")}{rim}";
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
            var tex = new Texture2D(w, h, tex => PaintPanel(tex, r, shaded, rim)) { name = key, wrapMode = WrapMode.Clamp, mipmaps = false };
            var sprite = Sprite.From(tex, key);
            cache[key] = sprite;
            return sprite;
        }
    }

    static void PaintPanel(Texture2D tex, int r, bool shaded, float rim)
    {
        int w = tex.width, h = tex.height;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                // Coverage from the distance to the rounded edge, one pixel wide.
                float d = RoundedBoxDistance(px + 0.5f - w * 0.5f, py + 0.5f - h * 0.5f, w * 0.5f, h * 0.5f, r);
                // The distance is taken at the pixel's centre. An outermost pixel on a straight
                // side has d = -0.5 and so full cover; only the corners get partial values, such
                // as 0.5 at d = 0.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                // Uncovered pixels are written as white with zero alpha, so filtering across the
                // corner blends white with white and not with a darker colour.
                if (cover <= 0f) { tex.SetPixel(px, py, new Color(1, 1, 1, 0)); continue; }
                // Row 0 is the top, so the shade falls from 1 there towards 0.84 at the bottom.
                // Without shading the value stays at 1 and only the cover varies.
                float shade = shaded ? 1f - 0.16f * (py / (float)h) : 1f;
                // The rim is brightest on the edge and fades inwards: with rim 2, d = 0 adds 0.22,
                // d = -1 adds 0.11 and d = -2 adds nothing. Testing rim > 0 first keeps the
                // division away from zero.
                float lift = rim > 0f && d > -rim ? 0.22f * (1f - Math.Clamp(-d / rim, 0f, 1f)) : 0f;
                // This adds a small step at mid-height: just above the middle the value is about
                // 0.92 + 0.04, just below it about 0.92.
                if (shaded && py < h * 0.5f) lift += 0.04f;
                float v = Math.Min(1f, shade + lift);
                tex.SetPixel(px, py, new Color(v, v, v, cover));
            }
        tex.Apply();
    }

    /// <summary>The outline of a rounded rectangle (focus frames), white, tinted by the image colour.</summary>
    public static Sprite Frame(float width, float height, float radius, float thickness)
    {
        int w = Math.Clamp((int)MathF.Round(width), 4, 2048), h = Math.Clamp((int)MathF.Round(height), 4, 2048);
        int r = (int)MathF.Round(Math.Min(radius, Math.Min(w, h) * 0.5f));
        var key = $"frame{w}x{h}r{r}t{thickness}";
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
            var sprite = Sprite.From(FrameTexture(w, h, r, thickness, key), key);
            cache[key] = sprite;
            return sprite;
        }
    }

    static Texture2D FrameTexture(int w, int h, int r, float thickness, string key) =>
        new(w, h, tex =>
        {
            for (int py = 0; py < h; py++)
                for (int px = 0; px < w; px++)
                {
                    float d = RoundedBoxDistance(px + 0.5f - w * 0.5f, py + 0.5f - h * 0.5f, w * 0.5f, h * 0.5f, r);
                    // The first factor fades out past the outer edge, the second past the inner
                    // one, and their product leaves a band. With thickness 3, d = -0.5 gives 1, d
                    // = -3 gives 0.5 and d = -3.5 gives 0.
                    float cover = Math.Clamp(0.5f - d, 0f, 1f) * Math.Clamp(d + thickness + 0.5f, 0f, 1f);
                    tex.SetPixel(px, py, new Color(1, 1, 1, cover));
                }
            tex.Apply();
        })
        { name = key, wrapMode = WrapMode.Clamp, mipmaps = false };

    /// <summary>
    /// Signed distance from a point to a rounded box centred on the origin with half sizes hx and
    /// hy: negative inside, zero on the edge, positive outside. It needs r no larger than either
    /// half size, which the callers ensure by capping it.
    /// </summary>
    static float RoundedBoxDistance(float x, float y, float hx, float hy, float r)
    {
        // Measures from an inner box shrunk by r, then takes r off at the end, which rounds the
        // corners. For hx = 10, hy = 5, r = 2, the point (10, 0) gives q = (2, -3) and 2 + 0 - 2 =
        // 0, on the edge; the centre gives q = (-8, -3) and 0 - 3 - 2 = -5.
        float qx = MathF.Abs(x) - (hx - r), qy = MathF.Abs(y) - (hy - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// The name alone is the key. On a hit the size and shader are ignored, so a name must stand
    /// for one picture only. The shader runs later and on several threads at once, so it should
    /// depend on nothing but its two coordinates and values that do not change.
    /// </summary>
    internal static Sprite Get(string name, int size, Func<float, float, Color> shader)
    {
        // Made under the lock (the painting waits for first use), so a worker painting ahead and the
        // main thread always share one texture.
        lock (cache)
        {
            if (cache.TryGetValue(name, out var hit)) return hit;
            var sprite = Sprite.From(Paint(size, shader), name);
            cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Samples the shader on a 4 x 4 grid per pixel and averages with premultiplied alpha, when the
    /// picture is first used (or ahead of that, on a worker: see <see cref="PaintCached"/>).
    /// </summary>
    public static Texture2D Paint(int size, Func<float, float, Color> shader) => Paint(size, new FuncShader(shader));

    /// <summary>The same with a shader struct: its call is bound when compiled, not made through a delegate per sample.</summary>
    public static Texture2D Paint<TShader>(int size, TShader shader) where TShader : struct, IIconShader =>
        new(size, size, tex => PaintInto(tex, shader)) { wrapMode = WrapMode.Clamp };

    /// <summary>Paints every picture made so far that has not been painted, on the calling thread and the pool.</summary>
    public static void PaintCached()
    {
        Texture2D[] pending;
        // The list is copied under the lock because the dictionary may not change while it is
        // enumerated. Painting happens after the lock is released, so other threads can still
        // fetch sprites meanwhile. Pictures added after the copy wait for their first use or the
        // next call.
        lock (cache) pending = cache.Values.Select(s => s.texture).Where(t => !t.painted).Distinct().ToArray();
        Parallel.ForEach(pending, t => t.Paint());
    }

    /// <summary>A picture's colour at a point of [-1, 1] x [-1, 1], y up.</summary>
    public interface IIconShader
    {
        /// <summary>
        /// Called from several threads at once for one picture, so an implementation must not write
        /// shared state. The result carries straight alpha; the painter does the weighting.
        /// </summary>
        Color Shade(float x, float y);
    }

    /// <summary>
    /// Lets a delegate pass through the painter's struct constraint, so both ways of painting share
    /// one loop.
    /// </summary>
    readonly struct FuncShader(Func<float, float, Color> shade) : IIconShader
    {
        public Color Shade(float x, float y) => shade(x, y);
    }

    /// <summary>
    /// Expects a square texture, as only the width is read. Rows run in parallel without a lock
    /// because each row sets only its own pixels.
    /// </summary>
    static void PaintInto<TShader>(Texture2D tex, TShader shader) where TShader : struct, IIconShader
    {
        const int n = 4;
        int size = tex.width;
        // The picture spans 2 units, so this is the width of one pixel in shader space: 2 / 128 =
        // 0.015625.
        float inv = 2f / size;
        Parallel.For(0, size, py =>
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        // Samples sit at the centres of the sixteen sub-cells. At size 128 the
                        // first x is 0.125 * 0.015625 - 1, about -0.998. The next line flips y,
                        // because rows count downwards while shaders have y up.
                        float x = (px + (sx + 0.5f) / n) * inv - 1f;
                        float y = 1f - (py + (sy + 0.5f) / n) * inv;
                        var c = shader.Shade(x, y);
                        // Colour is weighted by alpha so that clear samples add none of theirs. A
                        // pixel half covered by a colour with r = 1 sums r = 8 and a = 8, giving r
                        // = 1 at alpha 8 / 16 = 0.5 and not a darkened r.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                // Skipping here avoids dividing by zero and leaves the pixel for the bleeding step
                // to colour.
                if (a <= 0f) continue;
                tex.SetPixel(px, py, new Color(r / a, g / a, b / a, a / (n * n)));
            }
        });
        // Parallel.For returns only when all rows are done, which this step needs since it reads
        // across rows. It must also come before Apply, so that the colours it fills in are
        // included.
        Bleed(tex, 4);
        tex.Apply();
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their painted neighbours, so filtering and smaller
    /// mip levels do not pull a dark fringe into the edges.
    /// </summary>
    static void Bleed(Texture2D tex, int passes)
    {
        int w = tex.width, h = tex.height;
        var p = tex.pixels;
        var known = new bool[w * h];
        // Pixels are four bytes each with alpha last. The test is on the stored byte, so a pixel
        // whose faint alpha was stored as 0 also counts as unpainted.
        for (int i = 0; i < w * h; i++) known[i] = p[i * 4 + 3] > 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || !known[ny * w + nx]) continue;
                            int j = (ny * w + nx) * 4;
                            r += p[j]; g += p[j + 1]; b += p[j + 2]; count++;
                        }
                    if (count == 0) continue;
                    // Only the colour bytes are averaged and written; alpha stays 0, so the
                    // picture looks the same unfiltered.
                    p[i * 4] = (byte)(r / count); p[i * 4 + 1] = (byte)(g / count); p[i * 4 + 2] = (byte)(b / count);
                    next.Add(i);
                }
            // New pixels become known only after the whole scan. Marking them at once would let
            // colour run along the scan direction within one pass; this way each pass grows the
            // border by one pixel on all sides, four in all for the icons.
            foreach (var i in next) known[i] = true;
        }
    }

    static readonly Color Gold = new(1f, 0.80f, 0.22f), GoldDark = new(0.78f, 0.50f, 0.08f), GoldLight = new(1f, 0.93f, 0.55f);
    static readonly Color Ink = new(0.10f, 0.11f, 0.14f), White = Color.white, Soft = new(0.86f, 0.89f, 0.94f);

    /// <summary>Paints <paramref name="top"/> over <paramref name="bottom"/> (straight alpha).</summary>
    static Color Over(Color top, Color bottom)
    {
        float a = top.a + bottom.a * (1 - top.a);
        // With both layers fully clear the divisions below would be 0 / 0.
        if (a <= 0f) return Color.clear;
        // Each colour is weighted by its share of the final alpha. With both alphas at 0.5 the
        // result is 0.75, of which the top supplies two thirds and the bottom one third.
        return new Color(
            (top.r * top.a + bottom.r * bottom.a * (1 - top.a)) / a,
            (top.g * top.a + bottom.g * bottom.a * (1 - top.a)) / a,
            (top.b * top.a + bottom.b * bottom.a * (1 - top.a)) / a, a);
    }

    internal static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry, float angle = 0f)
    {
        float dx = x - cx, dy = y - cy, c = MathF.Cos(angle), s = MathF.Sin(angle);
        // Turns the point into the ellipse's own axes, so a positive angle, in radians, turns the
        // shape counter-clockwise with y up.
        float u = dx * c + dy * s, v = -dx * s + dy * c;
        return u * u / (rx * rx) + v * v / (ry * ry) <= 1f;
    }

    static bool Box(float x, float y, float cx, float cy, float hx, float hy, float r = 0f) =>
        RoundedBoxDistance(x - cx, y - cy, hx, hy, Math.Min(r, Math.Min(hx, hy))) <= 0f;

    /// <summary>Inside a thick segment from a to b.</summary>
    internal static bool Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // Finds the nearest point on the segment as a fraction from a to b; clamping it gives the
        // round ends. For the plus sign's flat arm, the point (0.7, 0) gives t = 1.08, clamped to
        // 1, and lies 0.1 past the end, inside the radius 0.15. The two ends must differ, or this
        // divides zero by zero.
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return ex * ex + ey * ey <= r * r;
    }

    static bool Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (x - b.X) * (a.Y - b.Y) - (a.X - b.X) * (y - b.Y);
        float d2 = (x - c.X) * (b.Y - c.Y) - (b.X - c.X) * (y - c.Y);
        float d3 = (x - a.X) * (c.Y - a.Y) - (c.X - a.X) * (y - a.Y);
        // Each value tells on which side of one edge the point lies. Inside, no two signs oppose,
        // whichever way round the corners are given. A zero counts as inside, so two triangles
        // sharing an edge form a four-sided shape without a seam, as several icons do.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static bool Ring(float x, float y, float cx, float cy, float r, float thickness)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        // The thickness is centred on r: radius 0.38 with thickness 0.16 covers 0.30 to 0.46.
        return MathF.Abs(d - r) <= thickness * 0.5f;
    }

    static bool InStar(float x, float y, float outer, float inner)
    {
        // Passing x before y measures the angle clockwise from straight up, which puts one tip at
        // the top.
        float ang = MathF.Atan2(x, y);
        float seg = MathF.Tau / 5f;
        // The remainder of a negative angle is negative in C#, so one segment is added and the
        // remainder taken again: -0.5 becomes 0.757, within 0 to 1.257.
        float a = ((ang % seg) + seg) % seg;
        // Runs from 1 at a tip to 0 midway between two tips, mirrored on both sides. The edge
        // below then equals outer at t = 1 and inner at t = 0; with 0.95 and 0.42, t = 0.5 gives
        // about 0.50, so the arms are slim and curve inwards.
        float t = MathF.Abs(a / seg * 2f - 1f);
        // Distance to the star's edge along this direction, between its inner and outer radius.
        float edge = inner + (outer - inner) * t * t * 0.25f + (outer - inner) * 0.75f * MathF.Pow(t, 3.2f);
        return x * x + y * y <= edge * edge;
    }

    static Color StarShape(float x, float y, float outer, float inner, Color fill, Color edge)
    {
        if (!InStar(x, y + 0.05f, outer, inner)) return Color.clear;
        // The same star at 0.8 of the size takes the fill, which leaves the outer fifth of each
        // direction as the edge colour.
        return InStar(x, y + 0.05f, outer * 0.8f, inner * 0.8f) ? fill : edge;
    }

    static Color CoinShader(float x, float y)
    {
        if (!Disc(x, y, 0, 0, 0.96f)) return Color.clear;
        // The second disc is shifted up and left, so the rim is light there and dark along the
        // lower right. The embossed star below uses the same shift.
        if (!Disc(x, y, 0, 0, 0.82f)) return Disc(x, y, -0.05f, 0.05f, 0.9f) ? Gold : GoldDark;
        if (!Disc(x, y, 0, 0, 0.74f)) return GoldDark;
        if (InStar(x, y - 0.02f, 0.52f, 0.22f)) return InStar(x + 0.05f, y - 0.07f, 0.52f, 0.22f) ? GoldLight : GoldDark;
        return Color.Lerp(GoldLight, Gold, (0.74f - y) / 1.2f);
    }

    static bool InHeart(float x, float y)
    {
        // Scales and shifts the point so the heart curve fits the square: on the centre line it
        // runs from y = -0.97 up to the notch at 0.67. Callers divide the coordinates by a factor
        // below 1 to shrink it.
        x *= 1.22f; y = y * 1.22f + 0.18f;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    static Color HeartShader(float x, float y)
    {
        if (!InHeart(x / 0.92f, y / 0.92f)) return Color.clear;
        if (!InHeart(x / 0.8f, y / 0.8f)) return new Color(0.62f, 0.06f, 0.12f);
        if (Ellipse(x, y, -0.36f, 0.32f, 0.18f, 0.11f, -0.6f)) return new Color(1f, 0.72f, 0.74f);
        return Color.Lerp(new Color(1f, 0.32f, 0.36f), new Color(0.86f, 0.1f, 0.18f), (0.8f - y) / 1.6f);
    }

    static Color BombShader(float x, float y)
    {
        var spark = new Color(1f, 0.85f, 0.3f);
        if (InStar(x - 0.58f, y - 0.7f, 0.26f, 0.09f)) return InStar(x - 0.58f, y - 0.7f, 0.13f, 0.05f) ? White : spark;
        if (Capsule(x, y, 0.22f, 0.42f, 0.5f, 0.62f, 0.06f)) return new Color(0.72f, 0.58f, 0.38f);
        if (Box(x, y, 0.16f, 0.36f, 0.16f, 0.12f, 0.03f)) return new Color(0.36f, 0.38f, 0.44f);
        if (!Disc(x, y, -0.08f, -0.16f, 0.68f)) return Color.clear;
        if (Ellipse(x, y, -0.32f, 0.1f, 0.16f, 0.1f, 0.7f)) return new Color(0.72f, 0.76f, 0.86f);
        // The lighter disc is smaller and shifted up and left, leaving a dark crescent at the
        // lower right.
        return Disc(x, y, -0.14f, -0.1f, 0.6f) ? new Color(0.24f, 0.26f, 0.32f) : new Color(0.1f, 0.11f, 0.14f);
    }

    static Color RocketShader(float x, float y)
    {
        // Drawn pointing up and right at 45 degrees.
        float c = MathF.Cos(MathF.PI / 4), s = MathF.Sin(MathF.PI / 4);
        // Turns the point into the rocket's upright frame, where v runs along its axis: (0.5, 0.5)
        // becomes u = 0, v = 0.71. The shapes below can then be placed as if it stood straight.
        float u = x * c - y * s, v = x * s + y * c;
        var red = new Color(0.92f, 0.2f, 0.18f);
        if (Triangle(u, v, new(-0.16f, 0.52f), new(0.16f, 0.52f), new(0, 0.92f))) return red;
        if (Box(u, v, 0, 0.02f, 0.16f, 0.52f, 0.05f))
            return Disc(u, v, 0, 0.2f, 0.08f) ? new Color(0.3f, 0.7f, 1f) : (Disc(u, v, 0, 0.2f, 0.12f) ? Ink : (u < -0.05f ? White : Soft));
        if (Triangle(u, v, new(-0.16f, -0.1f), new(-0.38f, -0.5f), new(-0.16f, -0.42f))) return red;
        if (Triangle(u, v, new(0.16f, -0.1f), new(0.38f, -0.5f), new(0.16f, -0.42f))) return red;
        // Tested after the body, which hides the flame's top between v = -0.5 and -0.42.
        if (Ellipse(u, v, 0, -0.66f, 0.11f, 0.24f)) return Ellipse(u, v, 0, -0.62f, 0.05f, 0.13f) ? new Color(1f, 0.95f, 0.6f) : new Color(1f, 0.58f, 0.12f);
        return Color.clear;
    }

    static Color LockShader(float x, float y)
    {
        var metal = new Color(0.8f, 0.84f, 0.9f);
        if (Box(x, y, 0, -0.28f, 0.62f, 0.5f, 0.14f))
        {
            if (Disc(x, y, 0, -0.18f, 0.13f) || Box(x, y, 0, -0.42f, 0.05f, 0.16f)) return Ink;
            return Box(x, y, 0, -0.28f, 0.54f, 0.42f, 0.1f) ? Color.Lerp(Gold, GoldDark, (0.2f - y) / 0.9f) : GoldDark;
        }
        if (y > 0.1f && Ring(x, y, 0, 0.3f, 0.38f, 0.16f)) return metal;
        // Straight legs for the shackle, spanning 0.30 to 0.46 from the centre like the ring
        // above. The body's top edge at y = 0.22 is tested earlier and covers their lower ends.
        if (y <= 0.3f && y > 0.1f && (Box(x, y, -0.38f, 0.2f, 0.08f, 0.12f) || Box(x, y, 0.38f, 0.2f, 0.08f, 0.12f))) return metal;
        return Color.clear;
    }

    static Color PauseShader(float x, float y) =>
        Box(x, y, -0.3f, 0, 0.16f, 0.62f, 0.08f) || Box(x, y, 0.3f, 0, 0.16f, 0.62f, 0.08f) ? White : Color.clear;

    static Color PlayShader(float x, float y) =>
        Triangle(x, y, new(-0.42f, 0.66f), new(-0.42f, -0.66f), new(0.7f, 0)) ? White : Color.clear;

    static Color GearShader(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ang = MathF.Atan2(y, x);
        // The cosine peaks eight times a turn, giving eight teeth of radius 0.9 with gaps at 0.7.
        // A threshold above zero makes the teeth narrower than the gaps.
        float tooth = MathF.Cos(ang * 8f) > 0.2f ? 0.9f : 0.7f;
        if (r > tooth || r < 0.28f) return Color.clear;
        return White;
    }

    static Color MusicShader(float x, float y)
    {
        bool head = Ellipse(x, y, -0.42f, -0.55f, 0.24f, 0.17f, 0.4f) || Ellipse(x, y, 0.42f, -0.4f, 0.24f, 0.17f, 0.4f);
        bool stem = Box(x, y, -0.22f, 0.12f, 0.055f, 0.66f) || Box(x, y, 0.62f, 0.27f, 0.055f, 0.66f);
        bool beam = Triangle(x, y, new(-0.28f, 0.78f), new(0.68f, 0.93f), new(0.68f, 0.68f)) ||
                    Triangle(x, y, new(-0.28f, 0.78f), new(-0.28f, 0.53f), new(0.68f, 0.68f));
        return head || stem || beam ? White : Color.clear;
    }

    static Color SpeakerShader(float x, float y, bool waves)
    {
        if (Box(x, y, -0.6f, 0, 0.16f, 0.24f, 0.04f)) return White;
        if (Triangle(x, y, new(-0.5f, 0.24f), new(-0.05f, 0.62f), new(-0.05f, -0.62f)) || Triangle(x, y, new(-0.5f, 0.24f), new(-0.5f, -0.24f), new(-0.05f, -0.62f))) return White;
        if (waves)
        {
            // The rings are full circles about the origin; the angle limit keeps a wedge of about
            // 52 degrees either side of the x axis.
            if (x > 0.1f && MathF.Abs(MathF.Atan2(y, x)) < 0.9f && (Ring(x, y, 0f, 0, 0.34f, 0.11f) || Ring(x, y, 0f, 0, 0.62f, 0.11f))) return White;
            return Color.clear;
        }
        return Capsule(x, y, 0.22f, 0.3f, 0.74f, -0.3f, 0.07f) || Capsule(x, y, 0.22f, -0.3f, 0.74f, 0.3f, 0.07f) ? new Color(1f, 0.45f, 0.4f) : Color.clear;
    }

    static Color Strike(float x, float y) => Capsule(x, y, -0.75f, 0.75f, 0.75f, -0.75f, 0.08f) ? new Color(1f, 0.45f, 0.4f) : Color.clear;

    static Color PoliceShader(float x, float y)
    {
        var blue = new Color(0.16f, 0.32f, 0.78f);
        if (Box(x, y, -0.16f, 0.5f, 0.15f, 0.08f, 0.04f)) return new Color(1f, 0.25f, 0.25f);
        if (Box(x, y, 0.16f, 0.5f, 0.15f, 0.08f, 0.04f)) return new Color(0.3f, 0.6f, 1f);
        // Wheels come before the body so that they show in front of it.
        if (Disc(x, y, -0.5f, -0.34f, 0.2f) || Disc(x, y, 0.5f, -0.34f, 0.2f))
            return Disc(x, y, -0.5f, -0.34f, 0.08f) || Disc(x, y, 0.5f, -0.34f, 0.08f) ? Soft : Ink;
        if (Box(x, y, 0, 0.22f, 0.46f, 0.2f, 0.16f))
            return Box(x, y, -0.21f, 0.22f, 0.19f, 0.12f, 0.05f) || Box(x, y, 0.21f, 0.22f, 0.19f, 0.12f, 0.05f) ? new Color(0.62f, 0.8f, 0.95f) : White;
        if (Box(x, y, 0, -0.12f, 0.9f, 0.2f, 0.12f)) return MathF.Abs(y + 0.12f) < 0.06f ? blue : White;
        return Color.clear;
    }

    static Color TrophyShader(float x, float y)
    {
        var body = Color.Lerp(GoldLight, Gold, (0.9f - y) / 1.2f);
        if (Box(x, y, 0, -0.78f, 0.42f, 0.1f, 0.04f)) return GoldDark;
        if (Box(x, y, 0, -0.55f, 0.1f, 0.16f)) return Gold;
        // The lower half of an ellipse centred at y = 0.8, cut flat at the top. Its height of 1.2
        // puts the lowest point at exactly -0.4.
        if (y > -0.4f && y < 0.8f && Ellipse(x, y, 0, 0.8f, 0.52f, 1.2f) && y < 0.8f) return MathF.Abs(x) < 0.1f && y > 0.1f ? GoldLight : body;
        if (y > 0.05f && y < 0.7f && (Ring(x, y, -0.52f, 0.38f, 0.24f, 0.1f) || Ring(x, y, 0.52f, 0.38f, 0.24f, 0.1f)) && MathF.Abs(x) > 0.5f) return GoldDark;
        return Color.clear;
    }

    static Color HomeShader(float x, float y)
    {
        // Must come first: returning clear here cuts a hole in the wall tested below.
        if (Box(x, y, 0.12f, -0.42f, 0.12f, 0.2f)) return Color.clear;
        if (Triangle(x, y, new(-0.85f, 0.05f), new(0.85f, 0.05f), new(0, 0.8f))) return White;
        if (Box(x, y, 0, -0.3f, 0.58f, 0.4f)) return White;
        return Color.clear;
    }

    static Color RestartShader(float x, float y)
    {
        float ang = MathF.Atan2(y, x);
        // Leaves the ring open from about 23 to 86 degrees, where the arrowhead sits.
        if (Ring(x, y, 0, 0, 0.56f, 0.2f) && !(ang > 0.4f && ang < 1.5f)) return White;
        return Triangle(x, y, new(0.2f, 0.98f), new(0.2f, 0.22f), new(0.8f, 0.62f)) ? White : Color.clear;
    }

    static Color CartShader(float x, float y)
    {
        if (Disc(x, y, -0.3f, -0.68f, 0.13f) || Disc(x, y, 0.46f, -0.68f, 0.13f)) return White;
        if (Capsule(x, y, -0.9f, 0.6f, -0.62f, 0.6f, 0.07f) || Capsule(x, y, -0.62f, 0.6f, -0.42f, -0.38f, 0.07f) || Capsule(x, y, -0.42f, -0.38f, 0.62f, -0.38f, 0.07f)) return White;
        if (Triangle(x, y, new(-0.56f, 0.36f), new(0.86f, 0.36f), new(0.66f, -0.2f)) || Triangle(x, y, new(-0.56f, 0.36f), new(-0.44f, -0.2f), new(0.66f, -0.2f))) return White;
        return Color.clear;
    }

    static Color VideoShader(float x, float y)
    {
        if (Box(x, y, -0.16f, 0, 0.6f, 0.46f, 0.14f))
            return Triangle(x, y, new(-0.34f, 0.24f), new(-0.34f, -0.24f), new(0.08f, 0)) ? Color.clear : White;
        return Triangle(x, y, new(0.5f, 0.06f), new(0.9f, 0.36f), new(0.9f, -0.36f)) || Triangle(x, y, new(0.5f, 0.06f), new(0.5f, -0.06f), new(0.9f, -0.36f)) ? White : Color.clear;
    }

    static Color LandscapeShader(float x, float y)
    {
        if (!Box(x, y, 0, 0, 0.9f, 0.7f, 0.16f)) return Color.clear;
        if (!Box(x, y, 0, 0, 0.78f, 0.58f, 0.08f)) return White;
        if (Disc(x, y, 0.38f, 0.26f, 0.14f)) return new Color(1f, 0.85f, 0.3f);
        // This hill is tested before the darker one, so it stands in front where they overlap. Its
        // left foot at -0.8 passes the inner frame, but the frame test above has already returned
        // there.
        if (Triangle(x, y, new(-0.8f, -0.6f), new(-0.22f, 0.22f), new(0.36f, -0.6f))) return new Color(0.4f, 0.8f, 0.5f);
        if (Triangle(x, y, new(-0.1f, -0.6f), new(0.32f, -0.06f), new(0.8f, -0.6f))) return new Color(0.28f, 0.62f, 0.42f);
        return new Color(0.5f, 0.72f, 1f);
    }

    static Color CloseShader(float x, float y) =>
        Capsule(x, y, -0.5f, -0.5f, 0.5f, 0.5f, 0.12f) || Capsule(x, y, -0.5f, 0.5f, 0.5f, -0.5f, 0.12f) ? White : Color.clear;

    static Color PlusShader(float x, float y) =>
        Capsule(x, y, -0.6f, 0, 0.6f, 0, 0.15f) || Capsule(x, y, 0, -0.6f, 0, 0.6f, 0.15f) ? White : Color.clear;

    static Color ClockShader(float x, float y)
    {
        if (Ring(x, y, 0, 0, 0.78f, 0.16f)) return White;
        if (Capsule(x, y, 0, 0, 0, 0.5f, 0.08f) || Capsule(x, y, 0, 0, 0.36f, -0.18f, 0.08f)) return White;
        return Color.clear;
    }

    static Color ArrowShader(float x, float y) =>
        Capsule(x, y, -0.3f, 0.6f, 0.3f, 0f, 0.14f) || Capsule(x, y, 0.3f, 0f, -0.3f, -0.6f, 0.14f) ? White : Color.clear;

    static Color CheckShader(float x, float y) =>
        Capsule(x, y, -0.6f, 0f, -0.16f, -0.46f, 0.14f) || Capsule(x, y, -0.16f, -0.46f, 0.66f, 0.5f, 0.14f) ? White : Color.clear;

    static Color WheelShader(float x, float y)
    {
        var rim = new Color(0.16f, 0.17f, 0.2f);
        var grip = new Color(0.26f, 0.27f, 0.32f);
        float r = MathF.Sqrt(x * x + y * y);
        if (r <= 0.96f && r >= 0.74f)
        {
            // A marker at the top shows how far the wheel is turned.
            if (y > 0.7f && MathF.Abs(x) < 0.09f) return new Color(1f, 0.62f, 0.12f);
            return r > 0.9f || r < 0.8f ? rim : grip;
        }
        // The hub precedes the spokes and covers where they meet; the rim, tested earlier still,
        // covers their outer ends.
        if (Disc(x, y, 0, 0, 0.26f)) return Disc(x, y, 0, 0, 0.17f) ? new Color(1f, 0.62f, 0.12f) : rim;
        if (Capsule(x, y, 0, 0, -0.8f, 0.1f, 0.1f) || Capsule(x, y, 0, 0, 0.8f, 0.1f, 0.1f) || Capsule(x, y, 0, 0, 0, -0.8f, 0.11f)) return grip;
        return Color.clear;
    }
}
