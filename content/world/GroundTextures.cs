using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// The four ground pictures, painted from tiling noise so that a tile's edges meet their opposite
/// edges exactly. One tile covers ten world units of ground.
/// </summary>
public static class GroundTextures
{
    public const int Size = 512;
    [ProcessWide] static readonly Texture2D?[] cache = new Texture2D?[Themes.Count];
    [ProcessWide] static readonly Lock gate = new();

    public static Texture2D For(int theme)
    {
        lock (gate)
        {
            return cache[theme] ??= Paint(theme);
        }
    }

    // Painted on first use, or ahead of it by a worker during the splash (see PictureWarmup).
    static Texture2D Paint(int theme) =>
        new(Size, Size, tex => PaintInto(tex, theme)) { name = "Ground" + theme, filterMode = FilterMode.Bilinear, wrapMode = WrapMode.Repeat };

    static void PaintInto(Texture2D tex, int theme)
    {
        // Rows are independent and each pixel a pure function of its place: the result is the same however split.
        Parallel.For(0, Size, y =>
        {
            float v = (y + 0.5f) / Size;
            // One switch a row, then a direct call a pixel.
            switch (theme)
            {
                case 0: for (int x = 0; x < Size; x++) tex.SetPixel(x, y, Meadow((x + 0.5f) / Size, v)); break;
                case 1: for (int x = 0; x < Size; x++) tex.SetPixel(x, y, Desert((x + 0.5f) / Size, v)); break;
                case 2: for (int x = 0; x < Size; x++) tex.SetPixel(x, y, Snow((x + 0.5f) / Size, v)); break;
                default: for (int x = 0; x < Size; x++) tex.SetPixel(x, y, Lava((x + 0.5f) / Size, v)); break;
            }
        });
        tex.Apply();
    }

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Distance in tile units from v to a wavy line that repeats across the tile.</summary>
    static float WaveDistance(float u, float v, float centre, float amp, int waves, float phase)
    {
        float line = centre + amp * MathF.Sin(MathF.Tau * (u * waves + phase));
        float d = MathF.Abs(v - line);
        return MathF.Min(d, 1f - d);
    }

    static Color Meadow(float u, float v)
    {
        float n = Noise.Tiled(u, v, 4, 4, 11);
        float fine = Noise.Tiled(u, v, 32, 2, 12);
        var deep = new Color(0.23f, 0.45f, 0.17f);
        var light = new Color(0.40f, 0.62f, 0.25f);
        var c = Mix(deep, light, n * 0.85f + fine * 0.25f);
        // Mown bands, two to a tile, give the field scale and a sense of speed.
        float band = MathF.Sin(MathF.Tau * (u * 2 + n * 0.06f));
        c = Mix(c, c * 1.13f, Smooth(-0.15f, 0.15f, band) * 0.8f);

        // One farm track wanders through each tile; its ruts are worn darker.
        float track = WaveDistance(v, u, 0.3f, 0.07f, 1, 0.15f + n * 0.05f);
        var dirt = Mix(new Color(0.52f, 0.39f, 0.25f), new Color(0.64f, 0.50f, 0.33f), fine);
        float edge = Noise.Tiled(u, v, 16, 2, 13) * 0.015f;
        float inTrack = 1f - Smooth(0.028f + edge, 0.045f + edge, track);
        c = Mix(c, dirt, inTrack * 0.9f);
        float rut = MathF.Abs(track - 0.016f);
        c = Mix(c, c * 0.8f, (1f - Smooth(0.002f, 0.006f, rut)) * inTrack);

        float speck = Noise.Tiled(u, v, 64, 1, 14);
        if (inTrack < 0.2f)
        {
            if (speck > 0.965f) c = Mix(c, new Color(1f, 0.9f, 0.35f), 0.7f);
            else if (speck < 0.03f) c = Mix(c, new Color(0.98f, 0.98f, 1f), 0.6f);
        }
        return c.WithAlpha(1f);
    }

    static Color Desert(float u, float v)
    {
        float n = Noise.Tiled(u, v, 3, 4, 21);
        float fine = Noise.Tiled(u, v, 48, 2, 22);
        var low = new Color(0.80f, 0.58f, 0.34f);
        var high = new Color(0.96f, 0.80f, 0.52f);
        var c = Mix(low, high, n);
        // Wind ripples bend with the large dunes.
        float ripple = MathF.Sin(MathF.Tau * (v * 10 + n * 2.2f + u * 2));
        c = Mix(c, c * 0.92f, Smooth(0.6f, 0.95f, ripple) * 0.7f);
        c = Mix(c, c * 1.04f, Smooth(0.5f, 0.9f, -ripple) * 0.5f);
        c = c * (0.94f + fine * 0.1f);
        float pebble = Noise.Tiled(u, v, 40, 1, 23);
        if (pebble > 0.94f) c = Mix(c, new Color(0.55f, 0.40f, 0.28f), 0.7f);
        float patch = Noise.Tiled(u, v, 6, 2, 24);
        c = Mix(c, new Color(0.72f, 0.46f, 0.28f), Smooth(0.68f, 0.8f, patch) * 0.35f);
        return c.WithAlpha(1f);
    }

    static Color Snow(float u, float v)
    {
        float n = Noise.Tiled(u, v, 4, 4, 31);
        float fine = Noise.Tiled(u, v, 64, 1, 32);
        var shadow = new Color(0.70f, 0.80f, 0.94f);
        var lit = new Color(0.97f, 0.98f, 1f);
        var c = Mix(shadow, lit, Smooth(0.25f, 0.75f, n));
        // Drifts: soft blue troughs that wander across the tile.
        float drift = WaveDistance(u, v, 0.5f, 0.15f, 2, n * 0.3f);
        c = Mix(c, new Color(0.66f, 0.76f, 0.92f), (1f - Smooth(0.02f, 0.09f, drift)) * 0.45f);
        float track = WaveDistance(v, u, 0.3f, 0.05f, 1, 0.25f);
        float rut = MathF.Abs(track - 0.025f);
        c = Mix(c, new Color(0.62f, 0.70f, 0.86f), (1f - Smooth(0.004f, 0.012f, rut)) * 0.55f);
        if (fine > 0.96f) c = new Color(1f, 1f, 1f);
        return c.WithAlpha(1f);
    }

    static Color Lava(float u, float v)
    {
        float n = Noise.Tiled(u, v, 4, 4, 41);
        float fine = Noise.Tiled(u, v, 40, 2, 42);
        var c = Mix(new Color(0.10f, 0.09f, 0.10f), new Color(0.27f, 0.23f, 0.23f), n * 0.8f + fine * 0.3f);
        // Cracks where two noise fields cross their middle: thin glowing veins.
        // Cracks where a noise field crosses its middle, only inside a sparse mask: a few glowing veins.
        float a = Noise.Tiled(u, v, 4, 3, 43);
        float crack = MathF.Abs(a - 0.5f);
        float mask = Smooth(0.38f, 0.55f, Noise.Tiled(u, v, 3, 2, 46));
        float glow = (1f - Smooth(0.004f, 0.02f, crack)) * mask;
        float core = (1f - Smooth(0.0f, 0.007f, crack)) * mask;
        float pool = Smooth(0.74f, 0.8f, Noise.Tiled(u, v, 3, 2, 44));
        var ember = new Color(1f, 0.36f, 0.06f);
        var hot = new Color(1f, 0.85f, 0.35f);
        c = Mix(c, ember, MathF.Max(glow * 0.85f, pool * 0.9f));
        c = Mix(c, hot, MathF.Max(core * 0.8f, Smooth(0.79f, 0.86f, Noise.Tiled(u, v, 3, 2, 44)) * 0.7f));
        float ash = Noise.Tiled(u, v, 64, 1, 45);
        if (ash > 0.95f && glow < 0.1f) c = Mix(c, new Color(0.45f, 0.42f, 0.40f), 0.7f);
        return c.WithAlpha(1f);
    }
}
