namespace Tarvolt.Content;

/// <summary>
/// The game's icon, painted in code so every size is drawn sharp rather than scaled: the player's
/// orange car seen from above on a night road, the police's red and blue glowing behind it. The window,
/// the Windows executable, the macOS bundle and the desktop entry all use it.
/// </summary>
public static class GameIcon
{
    /// <summary>Straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        // Small sizes get more samples: their edges are most of what shows.
        int n = size <= 64 ? 6 : 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = Sample((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        // Summed premultiplied, so a half-covered edge keeps its colour.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }
                rgba[i + 3] = ToByte(a / (n * n));
            }
        return rgba;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    readonly record struct Rgba(float r, float g, float b, float a);

    /// <summary>The colour at (u, v) in 0..1, v down.</summary>
    static Rgba Sample(float u, float v)
    {
        float px = u - 0.5f, py = v - 0.5f;
        if (RoundBox(px, py, 0.5f, 0.5f, 0.2f) > 0f) return default;

        // Night road: dark blue, lighter towards the top where the headlights reach.
        float r = 0.06f + 0.05f * (1 - v), g = 0.09f + 0.08f * (1 - v), b = 0.20f + 0.14f * (1 - v);
        // The lane's dashes scroll past on either side.
        foreach (float lane in (ReadOnlySpan<float>)[-0.34f, 0.34f])
        {
            float dash = (v * 4f + 0.25f) % 1f;
            if (MathF.Abs(px - lane) < 0.022f && dash < 0.55f) (r, g, b) = Mix((r, g, b), (0.85f, 0.85f, 0.75f), 0.4f);
        }
        // Red and blue light bars glowing in from the bottom corners.
        (r, g, b) = Glow((r, g, b), px + 0.5f, py - 0.5f, (1.0f, 0.16f, 0.20f));
        (r, g, b) = Glow((r, g, b), px - 0.5f, py - 0.5f, (0.20f, 0.45f, 1.0f));

        // The car, nose up: wheels, then the body over them, a dark windscreen and rear window.
        float carY = py + 0.02f;
        foreach (float wy in (ReadOnlySpan<float>)[-0.17f, 0.17f])
            foreach (float wx in (ReadOnlySpan<float>)[-0.17f, 0.17f])
                if (RoundBox(px - wx, carY - wy, 0.045f, 0.085f, 0.03f) < 0f) (r, g, b) = (0.05f, 0.05f, 0.06f);
        float body = RoundBox(px, carY, 0.16f, 0.30f, 0.09f);
        if (body < 0f)
        {
            // Lit from the upper left: lighter on that side of the roof.
            float shade = 0.85f + 0.3f * (-px - carY * 0.5f);
            (r, g, b) = (1.0f * shade, 0.55f * shade, 0.10f * shade);
            if (body > -0.018f) (r, g, b) = (0.55f, 0.25f, 0.04f);
            // Twin racing stripes nose to tail, under the windows.
            if (MathF.Abs(MathF.Abs(px) - 0.045f) < 0.018f && body < -0.02f) (r, g, b) = (1f, 0.93f, 0.80f);
            if (Trapezoid(px, carY + 0.08f, 0.125f, 0.095f, 0.06f) < 0f) (r, g, b) = (0.10f, 0.14f, 0.22f);
            if (Trapezoid(px, carY - 0.17f, 0.10f, 0.12f, 0.035f) < 0f) (r, g, b) = (0.10f, 0.14f, 0.22f);
            // Headlights at the nose.
            foreach (float hx in (ReadOnlySpan<float>)[-0.095f, 0.095f])
                if (RoundBox(px - hx, carY + 0.285f, 0.035f, 0.014f, 0.01f) < 0f) (r, g, b) = (1f, 1f, 0.85f);
        }
        return new Rgba(r, g, b, 1f);
    }

    static (float, float, float) Glow((float r, float g, float b) c, float dx, float dy, (float r, float g, float b) light)
    {
        float k = MathF.Exp(-(dx * dx + dy * dy) / 0.12f) * 1.1f;
        return (c.r + light.r * k, c.g + light.g * k, c.b + light.b * k);
    }

    static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    /// <summary>Signed distance to a box of half sizes (hx, hy) with corners rounded by <paramref name="round"/>.</summary>
    static float RoundBox(float x, float y, float hx, float hy, float round)
    {
        float qx = MathF.Abs(x) - hx + round, qy = MathF.Abs(y) - hy + round;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - round;
    }

    /// <summary>Inside (negative) a window of half width <paramref name="top"/> at its top edge and <paramref name="bottom"/> at its bottom, half height <paramref name="h"/>.</summary>
    static float Trapezoid(float x, float y, float top, float bottom, float h)
    {
        float t = Math.Clamp((y + h) / (2 * h), 0f, 1f);
        float half = top + (bottom - top) * t;
        return MathF.Max(MathF.Abs(x) - half, MathF.Abs(y) - h);
    }
}
