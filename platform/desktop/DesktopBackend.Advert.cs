/*
 * Paints the advert card over the screen in pixels, back to front: dark backdrop, card, moving
 * picture, words, countdown bar and the two buttons. DrawAdvert takes the positions and the scale
 * factor from AdOverlayLayout and the times from host.adverts on each call, and keeps no state of
 * its own. Rl and R turn the platform's colours and rectangles into raylib's. It only draws:
 * nothing here reads a click or ends the advert.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvolt.Platform;
using PColor = Tarvolt.Platform.Color;

namespace Tarvolt.Desktop;

/// <summary>The advert overlay: one of our own games on a full-screen card, a countdown, and close or skip once allowed.</summary>
public sealed partial class DesktopBackend
{
    /// <summary>
    /// Clamps before the cast because a value outside 0 to 255 has no dependable byte. The cast
    /// drops the fraction: 0.12 gives 30.6 and so 30. The extra alpha multiplies the colour's own.
    /// </summary>
    static Raylib_cs.Color Rl(PColor c, float alpha = 1f) =>
        new((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), (byte)(Math.Clamp(c.a * alpha, 0f, 1f) * 255));

    static Rectangle R(ScreenRect r) => new(r.x, r.y, r.width, r.height);

    void DrawAdvert(GameHost host, int w, int h)
    {
        var ads = host.adverts;
        var ad = ads.current;
        if (ad == null) return;
        var l = AdOverlayLayout.For(w, h);
        float s = l.scale;
        // An advert without a house entry still needs a title and an accent colour, since the
        // picture, the bar and the store button all use them.
        var house = ad.house ?? new HouseAd("Tarvolt", "Our chase, our cars", new PColor(1f, 0.6f, 0.12f), "");
        var accent = house.color;

        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(4, 6, 10, 235));
        Raylib.DrawRectangleRounded(R(l.card), 0.05f, 8, new Raylib_cs.Color(22, 25, 33, 255));

        // The picture: a sky in the game's colour with a sweep that moves in real time.
        var p = l.picture;
        float t = host.time.unscaledTime - ad.startedAt;
        Raylib.DrawRectangleGradientV((int)p.x, (int)p.y, (int)p.width, (int)p.height, Rl(accent), Rl(new PColor(accent.r * 0.25f, accent.g * 0.25f, accent.b * 0.25f)));
        // The sweep and bubbles run past the picture's edges; they are cut at them.
        Raylib.BeginScissorMode((int)p.x, (int)p.y, (int)p.width, (int)p.height);
        // Runs from -0.2 to 1.2 picture widths and starts again every 4 seconds (1.4 / 0.35). The
        // band is 0.18 wide, so it lies wholly outside the picture at both ends and the jump back
        // can't be seen.
        float sweep = (t * 0.35f) % 1.4f - 0.2f;
        Raylib.DrawRectangleGradientH((int)(p.x + p.width * sweep), (int)p.y, (int)(p.width * 0.18f), (int)p.height,
            new Raylib_cs.Color(255, 255, 255, 0), new Raylib_cs.Color(255, 255, 255, 60));
        for (int i = 0; i < 6; i++)
        {
            // The bubbles start 0.19 of the width apart and wrap at the right edge, each crossing
            // in 12.5 seconds.
            float x = p.x + p.width * ((i * 0.19f + t * 0.08f) % 1f);
            Raylib.DrawCircle((int)x, (int)(p.y + p.height * (0.72f + 0.05f * MathF.Sin(t + i))), 18f * s, new Raylib_cs.Color(255, 255, 255, 40));
        }
        // Must end before the bar, the buttons and the card's label are drawn, as they lie outside
        // the picture and would be cut away.
        Raylib.EndScissorMode();
        text.Draw(house.title, new Vector4(p.x, p.y + p.height * 0.22f, p.width, 90f * s), 72f * s, PColor.white,
            TextAlignX.Center, TextAlignY.Middle, bold: true, rich: false, wrap: false);
        text.Draw(house.tagline, new Vector4(p.x, p.y + p.height * 0.55f, p.width, 40f * s), 28f * s, new PColor(1, 1, 1, 0.9f),
            TextAlignX.Center, TextAlignY.Middle, rich: false, wrap: false);

        text.Draw(ad.rewarded ? "Reward video" : "Advert", new Vector4(l.card.x + 24f * s, l.card.y + 14f * s, 300f * s, 44f * s), 25f * s,
            new PColor(0.7f, 0.74f, 0.82f), TextAlignX.Left, TextAlignY.Middle, rich: false, wrap: false);

        // Countdown bar along the bottom of the picture.
        float left = ads.secondsLeft;
        // With a length of 30 and 12 seconds left the bar is 0.6 full. The clamp keeps it inside
        // its track.
        float done = Math.Clamp(1f - left / ad.length, 0f, 1f);
        Raylib.DrawRectangle((int)p.x, (int)(p.y + p.height + 10f * s), (int)p.width, (int)(8f * s), new Raylib_cs.Color(255, 255, 255, 30));
        Raylib.DrawRectangle((int)p.x, (int)(p.y + p.height + 10f * s), (int)(p.width * done), (int)(8f * s), Rl(accent));
        // Rounded up, so 0.2 seconds left still reads 1 and 0 shows only once the time has run
        // out.
        string seconds = MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        string info = ad.rewarded ? $"Reward in {seconds} s" : $"{seconds} s";
        text.Draw(info, new Vector4(p.x, p.y + p.height + 24f * s, p.width, 36f * s), 25f * s, PColor.white,
            TextAlignX.Center, TextAlignY.Middle, rich: false, wrap: false);

        var c = l.close;
        bool canClose = ads.canClose;
        // Until closing is allowed the label counts down to that moment, which is a separate time
        // from the advert's end.
        string closeLabel = canClose ? (ad.rewarded ? "Skip  ×" : "Close  ×") : $"{(ad.rewarded ? "Skip" : "Close")} in {MathF.Ceiling(ads.secondsToClose).ToString(CultureInfo.InvariantCulture)}";
        Raylib.DrawRectangleRounded(R(c), 0.5f, 8, canClose ? new Raylib_cs.Color(70, 76, 92, 255) : new Raylib_cs.Color(40, 44, 54, 255));
        text.Draw(closeLabel, new Vector4(c.x, c.y, c.width, c.height), 25f * s, canClose ? PColor.white : new PColor(0.6f, 0.63f, 0.7f),
            TextAlignX.Center, TextAlignY.Middle, bold: true, rich: false, wrap: false);

        var a = l.action;
        Raylib.DrawRectangleRounded(R(a), 0.5f, 8, Rl(accent));
        text.Draw("Get it on the store", new Vector4(a.x, a.y, a.width, a.height), 26f * s, new PColor(0.1f, 0.07f, 0.02f),
            TextAlignX.Center, TextAlignY.Middle, bold: true, rich: false, wrap: false);
    }
}
