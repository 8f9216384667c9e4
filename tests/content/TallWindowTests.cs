/*
 * Loads the garage scene at three window sizes and checks that the header's title and the footer's
 * Back button lie within 40 units of the canvas's top and bottom edges.
 */
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>A window taller than wide: the garage reaches from the window's top edge to its bottom one.</summary>
[Collection("Engine")]
public sealed class TallWindowTests : RealSceneTest
{
    public TallWindowTests() : base(7) { }

    [Theory]
    [InlineData(640f, 960f)]
    [InlineData(1136f, 640f)]
    [InlineData(800f, 600f)]
    public void The_garage_header_and_footer_sit_at_the_window_edges(float w, float h)
    {
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        GameData.SetCurrentScene("carupgrade");
        var shop = Load().shopMenu!;
        host.Frames(60);
        Assert.True(shop.gameObject.activeInHierarchy);
        var canvas = shop.gameObject.GetComponentInParent<Canvas>()!.RectFor(w, h);
        var title = shop.transform.Find("HeaderSlot/Header/Title")!.gameObject.GetComponent<Text>()!.GetRect(w, h);
        var back = shop.transform.Find("FooterSlot/Footer/Back")!.gameObject.GetComponent<Button>()!.GetRect(w, h);
        // Y grows upward, so the top edge is max.Y and the bottom one min.Y. A negative gap, with
        // the element sticking out past the canvas, fails as well.
        Assert.InRange(canvas.max.Y - title.max.Y, 0f, 40f);
        Assert.InRange(back.min.Y - canvas.min.Y, 0f, 40f);
    }
}
