using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// Every page, pop-up and HUD of the real scene laid out at a portrait, a small 4:3 and a very wide
/// window: all of it inside the window, every text at least a 12 pixel font.
/// </summary>
public sealed class LayoutTests : RealSceneTest
{
    const float MinTextPixels = 12f;
    // A text's size is the height of its line, which the shipped font (DejaVu Sans) fills with its
    // ascent and descent: 1.164 of its em, the size a "12 px font" names.
    const float EmPerSize = 1f / 1.164f;

    public static TheoryData<int, int> Windows => new() { { 640, 960 }, { 800, 600 }, { 2560, 1080 } };

    static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.parent) parts.Insert(0, x.gameObject.name);
        return string.Join("/", parts);
    }

    /// <summary>What is wrong with the screen as laid out now: texts too small, parts outside the window.</summary>
    List<string> Faults(string page, int w, int h, float minText = MinTextPixels)
    {
        var faults = new List<string>();
        float scale = Canvas.ScaleFor(w, h);
        foreach (var g in host.Registry<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0f) continue;
            var canvas = g.canvas;
            if (canvas == null || canvas.renderMode != RenderMode.ScreenSpace || !canvas.isActiveAndEnabled) continue;
            var window = canvas.RectFor(w, h);
            var r = g.GetRect(w, h);
            if (r.size.X <= 0f || r.size.Y <= 0f) continue;
            if (g is Text text && text.text.Length > 0 && text.fontSize * r.scale * scale * EmPerSize < minText - 0.01f)
                faults.Add($"{page}: '{text.text}' at {PathOf(g.transform)} is {text.fontSize * r.scale * scale * EmPerSize:0.0} px");
            // Shades and backdrops are made to run past the window; everything else stays in it.
            if (r.size.X >= window.size.X || r.size.Y >= window.size.Y) continue;
            const float slack = 1f;
            if (r.min.X < window.min.X - slack || r.min.Y < window.min.Y - slack || r.max.X > window.max.X + slack || r.max.Y > window.max.Y + slack)
                faults.Add($"{page}: {PathOf(g.transform)} runs out of the window ({r.min.X:0},{r.min.Y:0})-({r.max.X:0},{r.max.Y:0}) of {window.size.X:0}x{window.size.Y:0}");
        }
        return faults;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_any_window_shape_everything_is_inside_the_window_and_no_text_is_under_12_pixels(int w, int h)
    {
        var faults = new List<string>();
        foreach (var page in ScenePages.Pages.Keys.Concat(ScenePages.MoreSights.Keys))
        {
            OpenHost(new MemoryStore(), 7);
            host.input.screenWidth = w;
            host.input.screenHeight = h;
            ScenePages.Open(page, Load);
            // Every part flown in and settled.
            host.Frames(150);
            Assert.Equal(0, host.exceptionCount);
            faults.AddRange(Faults(page, w, h));
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults at {w}x{h}:\n{string.Join("\n", faults.Distinct())}");
    }

    // The player's UI scale: smaller (texts may go under 12 px then, as asked) or larger, every page stays inside the window.
    /// <summary>A fresh scene with the player's UI scale stored, the page opened in a window of that size and settled.</summary>
    void OpenAtScale(string page, int w, int h, int percent)
    {
        var store = new MemoryStore();
        store.SetInt(GameOptions.UIScale, percent);
        OpenHost(store, 7);
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        ScenePages.Open(page, Load);
        host.Frames(150);
    }

    [Theory]
    [InlineData(800, 600, 80)]
    [InlineData(800, 600, 150)]
    [InlineData(640, 960, 80)]
    [InlineData(640, 960, 150)]
    [InlineData(1280, 720, 120)]
    [InlineData(1280, 720, 150)]
    public void At_any_UI_scale_every_page_stays_inside_the_window(int w, int h, int percent)
    {
        var faults = new List<string>();
        foreach (var page in ScenePages.Pages.Keys.Concat(ScenePages.MoreSights.Keys))
        {
            OpenAtScale(page, w, h, percent);
            Assert.Equal(percent / 100f, host.uiScale);
            faults.AddRange(Faults(page, w, h, minText: 0f));
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults at {w}x{h}, {percent}%:\n{string.Join("\n", faults.Distinct())}");
    }

    /// <summary>How many pixels a canvas unit of the graphic at that path takes on screen, as laid out now.</summary>
    float PixelsPerUnit(string path, int w, int h)
    {
        var g = host.Registry<Graphic>().Single(g => g.isActiveAndEnabled && PathOf(g.transform) == path);
        return g.GetRect(w, h).scale * Canvas.ScaleFor(w, h);
    }

    // Past 100% what is read at a glance grows as far as its canvas's room fits the window: the HUD's
    // corner pieces, the cards of the pause and results pages, the captions' plates.
    [Theory]
    [InlineData("run", "GameCanvas/ScoreBox/Score", 800, 600, 1.25f)]
    [InlineData("run", "GameCanvas/ScoreBox/Score", 1280, 720, 1.15f)]
    [InlineData("run", "GameCanvas/ScoreBox/Score", 640, 960, 1.25f)]
    [InlineData("run", "GameCanvas/Pause", 1280, 720, 1.15f)]
    [InlineData("run", "GameCanvas/Status/HealthCanvas/Text", 640, 960, 1.25f)]
    [InlineData("run", "CaptionCanvas/Line0", 1280, 720, 1.15f)]
    [InlineData("pause", "PauseCanvas/Card/Title", 800, 600, 1.3f)]
    [InlineData("pause", "PauseCanvas/Card/Title", 640, 960, 1.5f)]
    [InlineData("results", "GameOverCanvas/Base/Title", 800, 600, 1.35f)]
    [InlineData("results", "GameOverCanvas/Base/Title", 640, 960, 1.5f)]
    [InlineData("challenge complete", "GameComplete/Card/Title", 800, 600, 1.5f)]
    public void At_150_percent_what_a_player_reads_grows_as_far_as_it_fits(string page, string path, int w, int h, float atLeast)
    {
        float At(int percent)
        {
            OpenAtScale(page, w, h, percent);
            // A caption shows while its sound plays; its plate is laid out the same either way.
            host.Registry<Canvas>().Single(c => c.gameObject.name == "CaptionCanvas").transform.Find("Line0")!.gameObject.SetActive(true);
            return PixelsPerUnit(path, w, h);
        }
        float grown = At(150) / At(100);
        Assert.InRange(grown, atLeast, 1.5f + 1e-4f);
    }

    // The chase camera sees at least the width of road a 4:3 window shows, at any shape.
    [Theory]
    [InlineData(640, 960)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(480, 1000)]
    public void The_chase_camera_keeps_at_least_the_sideways_view_of_a_4_3_window(int w, int h)
    {
        OpenHost(new MemoryStore(), 7);
        var cam = Load().cameraHolder!.gameObject.GetComponentInChildren<Camera>()!;
        static float HalfWidth(Camera c, float aspect) => MathF.Tan(c.FieldOfViewFor(aspect) * (MathF.PI / 360f)) * aspect;
        Assert.True(HalfWidth(cam, w / (float)h) >= HalfWidth(cam, 4f / 3f) - 1e-4f);
        // Wider windows keep the chase's own vertical view and see more to the sides.
        if (w * 3 >= h * 4) Assert.Equal(cam.fieldOfView, cam.FieldOfViewFor(w / (float)h));
    }
}
