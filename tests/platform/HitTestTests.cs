/*
 * Checks that EventSystem.HitTest follows draw order through nested objects and overlapping
 * canvases. The test builds a page with a button at a given depth, steps frames so that new
 * objects are in place, and asks what lies at the screen's centre. It then adds covers below and
 * above the page and asks again, each step relying on the canvases left by the one before.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The pointer hits what is drawn on top: later canvases, later siblings, children over parents, at any depth.</summary>
public sealed class HitTestTests : IDisposable
{
    readonly GameHost host = new GameHost(new MemoryStore()) { echoLog = false }.MakeCurrent();

    public void Dispose() => host.Dispose();

    static SceneObject Box(string name, Transform parent, Vector2 size, bool raycast = true)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.size = size;
        img.raycastTarget = raycast;
        return o;
    }

    static SceneObject CanvasObj(Scene scene, string name, int order)
    {
        var o = new SceneObject(name, scene);
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    /// <summary>
    /// The last case nests 14 levels, each with 63 fillers before it, 896 elements in all. A draw
    /// order that ran out of room for depth or siblings would pick the backdrop or miss the button.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 0)]
    [InlineData(9, 60)]
    [InlineData(14, 63)]
    public void A_deep_button_over_a_backdrop_takes_the_click_and_a_later_cover_hides_it(int depth, int siblingsBefore)
    {
        host.scenes.Register("t", scene =>
        {
            var canvas = CanvasObj(scene, "Page", 10);
            // Drawn first and larger than the screen, so it lies under the centre in each query
            // and must lose to the button.
            Box("Backdrop", canvas.transform, new Vector2(4000, 4000));
            var parent = canvas.transform;
            for (int d = 0; d < depth; d++)
            {
                for (int k = 0; k < siblingsBefore; k++) new SceneObject("Filler", parent).AddComponent<UIElement>();
                var n = new SceneObject("Level" + d, parent).AddComponent<UIElement>();
                n.size = new Vector2(400, 400);
                parent = n.transform;
            }
            Box("Button", parent, new Vector2(100, 60)).AddComponent<Button>();
        });
        host.scenes.LoadScene("t");
        host.Frames(1);
        var es = new SceneObject("ES", host.scenes.activeScene).AddComponent<EventSystem>();
        host.Frames(1);
        // The middle of a 1136 by 640 canvas, turned into the screen coordinates that HitTest
        // takes.
        var centre = Canvas.ToScreen(new Vector2(568, 320), 1136, 640);
        Assert.Equal("Button", es.HitTest(centre, 1136, 640)?.gameObject.name);

        // A canvas drawn later covers it; one drawn earlier does not.
        var under = CanvasObj(host.scenes.activeScene, "Under", 5);
        Box("Cover", under.transform, new Vector2(4000, 4000));
        host.Frames(1);
        Assert.Equal("Button", es.HitTest(centre, 1136, 640)?.gameObject.name);
        // Has the same order as the page, 10, so being made later is what puts it on top.
        var over = CanvasObj(host.scenes.activeScene, "Over", 10);
        Box("Cover", over.transform, new Vector2(4000, 4000));
        host.Frames(1);
        // The cover has no Button but still blocks the one beneath, so the answer is null and not
        // the page's button.
        Assert.Null(es.HitTest(centre, 1136, 640));
        // Covers the screen too, but with raycastTarget off it lets the pointer through once the
        // real cover is inactive.
        Box("NotATarget", over.transform, new Vector2(4000, 4000), raycast: false);
        over.transform.Find("Cover")!.gameObject.SetActive(false);
        host.Frames(1);
        Assert.Equal("Button", es.HitTest(centre, 1136, 640)?.gameObject.name);
    }
}
