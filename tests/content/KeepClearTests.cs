/*
 * Brings up a notice or the watch banner on real pages at several window sizes and checks what its
 * rectangle covers. Covered does the measuring: it goes through the host's registered graphics and
 * selectables and names those of other canvases that Overlap finds under the element. An empty
 * result is a pass, so each test first makes sure that the element and page it measures are there.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Notices and the watched run's banner never cover a button or another page's text.</summary>
[Collection("Engine")]
public sealed class KeepClearTests : RealSceneTest
{
    public KeepClearTests() : base(11) { }

    /// <summary>
    /// The comparison is strict, so rectangles that only touch do not overlap: one ending at x = 10
    /// and another starting at 10 give 10 &gt; 10, which is false.
    /// </summary>
    static bool Overlap(UIRect a, UIRect b) =>
        MathF.Min(a.max.X, b.max.X) > MathF.Max(a.min.X, b.min.X) && MathF.Min(a.max.Y, b.max.Y) > MathF.Max(a.min.Y, b.min.Y);

    /// <summary>The buttons and texts of other canvases that the element's rectangle covers.</summary>
    string[] Covered(UIElement element)
    {
        float w = host.input.screenWidth, h = host.input.screenHeight;
        var r = element.GetRect(w, h);
        var own = element.gameObject.GetComponentInParent<Canvas>();
        // Selectables count whenever they are active, but a text only if it has characters and is
        // not fully transparent; other graphics, such as backdrops, may be covered.
        return [.. host.Registry<Graphic>().Cast<UIElement>().Concat(host.Registry<Selectable>())
            .Where(e => e.isActiveAndEnabled && (e is Selectable || e is Text { text.Length: > 0 } t && t.color.a > 0f))
            .Where(e => e.gameObject.GetComponentInParent<Canvas>() != own && Overlap(r, e.GetRect(w, h)))
            .Select(e => e.gameObject.name)];
    }

    [Theory]
    [InlineData(1136f, 640f)]
    [InlineData(800f, 600f)]
    [InlineData(640f, 960f)]
    public void The_copied_notice_on_the_results_page_covers_no_button(float w, float h)
    {
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        var gc = Load();
        ToResults(gc);
        Click(Btn(gc.bottom_1!, "Challenge"));
        host.Frames(2);
        var notice = Roots().Single(o => o.name == "NoticeCanvas").transform.Find("Notice")!.gameObject.GetComponent<Image>()!;
        // A faded-out notice still has a rectangle, so its visibility is checked separately.
        Assert.True(notice.color.a > 0f);
        Assert.Empty(Covered(notice));
    }

    [Theory]
    [InlineData(1136f, 640f)]
    [InlineData(800f, 600f)]
    public void The_best_run_banner_keeps_off_the_garage_and_results_buttons(float w, float h)
    {
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        var gc = Load();
        GameContent.AddWatchBanner(host);
        var pill = host.Registry<Graphic>().OfType<Image>().Single(i => i.gameObject.name == "Pill" && i.transform.parent!.gameObject.name == "WatchBanner");
        ToResults(gc);
        Assert.Empty(Covered(pill));
        // The garage as its shortcut opens it, the scene loaded again with the banner kept.
        GameData.SetCurrentScene("carupgrade");
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(60);
        Assert.True(KSTGameController.instance!.shopMenu!.gameObject.activeInHierarchy);
        host.Frames(2);
        // The same pill is measured again, since the banner outlives the scene load.
        Assert.Empty(Covered(pill));
    }
}
