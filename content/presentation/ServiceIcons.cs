/*
 * Paints four button pictures from shapes laid out around 0,0: each property passes Get a name,
 * 128 and a function that turns a point into a colour, clear wherever no shape covers it.
 */
using Tarvolt.Platform;
using static Tarvolt.Content.Icons;

namespace Tarvolt.Content;

/// <summary>The pictures of the share, more-games, fullscreen and controls buttons, painted like the other icons.</summary>
internal static class ServiceIcons
{
    public static Sprite Share => Get("share", 128, ShareShader);
    public static Sprite Grid => Get("grid", 128, GridShader);
    public static Sprite Expand => Get("expand", 128, ExpandShader);
    public static Sprite Gamepad => Get("gamepad", 128, GamepadShader);

    /// <summary>
    /// Both capsules repeat the disc centres as their end points, so a disc that moves must take
    /// its link ends along.
    /// </summary>
    static Color ShareShader(float x, float y) =>
        Disc(x, y, 0.5f, 0.55f, 0.22f) || Disc(x, y, 0.5f, -0.55f, 0.22f) || Disc(x, y, -0.5f, 0f, 0.22f)
        || Capsule(x, y, -0.5f, 0f, 0.5f, 0.55f, 0.08f) || Capsule(x, y, -0.5f, 0f, 0.5f, -0.55f, 0.08f) ? Color.white : Color.clear;

    static Color GridShader(float x, float y)
    {
        // The signs pick the one tile to test: x = 0.1 picks 0.38, lies 0.28 away and falls in the
        // gap.
        float cx = x < 0 ? -0.38f : 0.38f, cy = y < 0 ? -0.38f : 0.38f;
        return MathF.Abs(x - cx) < 0.26f && MathF.Abs(y - cy) < 0.26f ? Color.white : Color.clear;
    }

    static Color ExpandShader(float x, float y)
    {
        // Folding all quadrants onto one lets a single L-shaped test draw four corner brackets.
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        bool corner = (ax > 0.5f && ax < 0.72f && ay > 0.2f && ay < 0.72f) || (ay > 0.5f && ay < 0.72f && ax > 0.2f && ax < 0.72f);
        return corner ? Color.white : Color.clear;
    }

    static Color GamepadShader(float x, float y)
    {
        bool body = Disc(x, y, -0.42f, -0.05f, 0.38f) || Disc(x, y, 0.42f, -0.05f, 0.38f) || (MathF.Abs(x) < 0.45f && y > -0.35f && y < 0.3f);
        // Leaving here confines the dark details to the body.
        if (!body) return Color.clear;
        bool dpad = (MathF.Abs(x + 0.42f) < 0.06f && MathF.Abs(y + 0.02f) < 0.18f) || (MathF.Abs(y + 0.02f) < 0.06f && MathF.Abs(x + 0.42f) < 0.18f);
        bool buttons = Disc(x, y, 0.36f, 0.06f, 0.07f) || Disc(x, y, 0.5f, -0.08f, 0.07f);
        return dpad || buttons ? new Color(0.1f, 0.11f, 0.14f) : Color.white;
    }
}
