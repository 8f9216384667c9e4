using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// Every button a player can see on every page and pop-up of the real scene takes a click at its
/// centre, fed through the pointer as the desktop backend feeds it, and at any window shape.
/// </summary>
public sealed class EveryButtonClickTests : RealSceneTest
{
    /// <summary>Every page, with the mouse and with the mouse standing in for a finger (--touch).</summary>
    public static TheoryData<string, bool> PagesAndPointers
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var page in ScenePages.Pages.Keys)
            {
                data.Add(page, false);
                data.Add(page, true);
            }
            return data;
        }
    }

    KSTGameController Open(string page, int w, int h, bool touch = false)
    {
        OpenHost(new MemoryStore(), 7);
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        host.input.isPhone = host.input.mouseIsTouch = touch;
        // The garage opens at start-up from its navigation flag, as after the results page shortcut.
        var gc = ScenePages.Open(page, Load);
        host.Frames(150);
        Assert.Equal(0, host.exceptionCount);
        return gc;
    }

    /// <summary>Buttons the player can see and use: shown, enabled, on the open page (if any), inside the window.</summary>
    List<Button> Visible(int w, int h)
    {
        var list = new List<Button>();
        var es = EventSystem.current!;
        foreach (var s in host.Registry<Selectable>())
        {
            if (s is not Button b || !b.interactable || !b.isActiveAndEnabled || !es.InScope(b.transform)) continue;
            var canvas = b.canvas;
            if (canvas == null || canvas.renderMode != RenderMode.ScreenSpace || !canvas.isActiveAndEnabled) continue;
            var r = b.GetRect(w, h);
            if (r.size.X < 1f || r.size.Y < 1f || !canvas.RectFor(w, h).Contains(r.center)) continue;
            list.Add(b);
        }
        return list;
    }

    static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.parent) parts.Insert(0, x.gameObject.name);
        return string.Join("/", parts);
    }

    Button? FindByPath(string path)
    {
        foreach (var s in host.Registry<Selectable>())
            if (s is Button b && PathOf(b.transform) == path) return b;
        return null;
    }

    [Theory]
    [MemberData(nameof(PagesAndPointers))]
    public void Each_visible_button_receives_a_click_at_its_centre(string page, bool touch)
    {
        const int w = 1280, h = 720;
        Open(page, w, h, touch);
        var paths = Visible(w, h).Select(b => PathOf(b.transform)).ToList();
        Assert.NotEmpty(paths);

        var missed = new List<string>();
        foreach (var path in paths)
        {
            // Each click may leave the page or reload the scene, so every button gets a fresh start.
            Open(page, w, h, touch);
            var button = FindByPath(path)!;
            var clicked = new List<Button>();
            foreach (var b in Visible(w, h)) b.onClick.AddListener(() => clicked.Add(b));
            PointerClick(Canvas.ToScreen(button.GetRect(w, h).center, w, h));
            if (clicked.Count != 1 || clicked[0] != button)
                missed.Add($"{path} -> [{string.Join(", ", clicked.Select(c => c.gameObject.name))}]");
        }
        Assert.True(missed.Count == 0, $"{page}: clicks that missed their button:\n{string.Join("\n", missed)}");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1136, 640)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(640, 960)]
    public void At_any_window_shape_the_pointer_over_a_button_centre_hits_that_button(int w, int h)
    {
        var missed = new List<string>();
        foreach (var page in ScenePages.Pages.Keys)
        {
            Open(page, w, h);
            var es = EventSystem.current!;
            var buttons = Visible(w, h);
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var hit = es.HitTest(Canvas.ToScreen(b.GetRect(w, h).center, w, h), w, h);
                if (hit != b) missed.Add($"{page}: {PathOf(b.transform)} -> {(hit == null ? "nothing" : PathOf(hit.transform))}");
            }
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }
}
