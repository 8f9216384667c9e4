/*
 * Loads the real game scene and checks the shade behind its pop-ups in two ways. One test reads
 * the object tree without opening anything: the first child of each listed root must be a large
 * Image that catches clicks, in one common colour. The other clicks its way from the menu to the
 * thanks-for-rating page and measures the shade on screen. Both start from a new host with an
 * empty store and the tutorial marked as seen.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Every pop-up of the real scene dims what is behind it, all of them the same way.</summary>
public sealed class PopUpShadeTests : RealSceneTest
{
    public PopUpShadeTests() : base(5) { }

    [Fact]
    public void Every_pop_up_dims_what_is_behind_it_with_one_shade_under_its_card()
    {
        var gc = Load();
        var s = GamePlayUI.services!;
        var popUps = new (string name, SceneObject root)[]
        {
            ("rate", s.ratePopUp), ("thanks for rating", s.feedBackPopUp), ("more games", s.moreGamesPopUp), ("controls", s.controlsPopUp),
            ("locked challenge", gc.munlockPopUp), ("exit", MenuOf(gc).exitPage), ("not enough coins", gc.shopMenu!.notenoughCoinsPop!),
            ("more coins", gc.shopCanvas), ("options", gc.mOption_Page), ("coin shop", gc.ShopPage), ("pause", gc.pauseCanvas!),
            ("results", gc.gameOverCanvas!), ("challenge complete", gc.gameComplete.gameObject),
            ("save notice", gc.menuCanvas.transform.Find("SaveNotice")!.gameObject),
        };
        Color? shade = null;
        foreach (var (name, root) in popUps)
        {
            // Drawn first, so under the card and over everything behind the pop-up.
            var first = root.transform.GetChild(0).gameObject.GetComponent<Image>();
            Assert.True(first != null && first.gameObject.name == "Shade", $"{name} has no shade under it");
            Assert.True(first!.size.X >= 4000f && first.size.Y >= 4000f, $"{name}: the shade does not cover every window shape");
            Assert.True(first.raycastTarget, $"{name}: a click through the shade would reach what is behind");
            // The first pop-up sets the colour and the rest must equal it exactly, so changing the
            // shade means changing it on all of them.
            shade ??= first.color;
            Assert.True(shade.Value.Equals(first.color), $"{name} is dimmed differently");
        }
        Assert.InRange(shade!.Value.a, 0.5f, 0.8f);
    }

    [Fact]
    public void The_thanks_for_rating_dims_the_options_behind_it_while_it_shows()
    {
        var gc = Load();
        host.Frames(150);
        var s = GamePlayUI.services!;
        Click(Btn(gc.menuCanvas, "DownSlot/TweenDownBtns/Options"));
        host.Frames(90);
        Click(Btn(gc.mOption_Page, "Card/RateSlot/Rate/Button"));
        // Confirming with star button 2 leads to the thanks page; PresentationSceneTests confirms
        // with star button 5 and gets the store page.
        Click(s.starButtons[2]);
        Click(s.rateConfirmButton);
        host.Frames(40);
        var feedback = s.feedBackPopUp;
        Assert.True(feedback.activeSelf);
        float w = host.input.screenWidth, h = host.input.screenHeight;
        // Both rectangles are worked out for the same window size, so they compare directly. The
        // shade may stick out past the window but must not fall short on any side.
        var window = gc.mOption_Page.GetComponent<UIElement>()!.canvas!.RectFor(w, h);
        var shade = feedback.transform.Find("Shade")!.gameObject.GetComponent<Image>()!;
        Assert.True(shade.isActiveAndEnabled);
        var r = shade.GetRect(w, h);
        Assert.True(r.min.X <= window.min.X && r.min.Y <= window.min.Y && r.max.X >= window.max.X && r.max.Y >= window.max.Y);
        // Nothing on the options page behind it takes a click while it shows.
        Assert.Null(EventSystem.current!.HitTest(Canvas.ToScreen(GamePlayUI.services!.controlsButton.GetRect(w, h).center, w, h), w, h));
    }
}
