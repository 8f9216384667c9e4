using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;
using static Tarvolt.Tests.PadFeed;

namespace Tarvolt.Tests;

/// <summary>
/// The pad alone, as the backend feeds its state, on a handheld's 1280 x 800 screen: every page of
/// the menu there and back, the rebinding page, a whole run with a pause to its end, and a quick
/// restart, with the pad's buttons named in the hints once the pad is in hand.
/// </summary>
[Collection("Engine")]
public sealed class PadOnlyTests : RealSceneTest
{
    void Tap(Action<InputState, bool> button, int after = 30)
    {
        button(host.input, true);
        host.Frames(3);
        button(host.input, false);
        host.Frames(after);
    }

    void Taps(params Action<InputState, bool>[] buttons)
    {
        foreach (var b in buttons) Tap(b, 8);
        host.Frames(30);
    }

    static string Selected() => EventSystem.current!.currentSelectedGameObject?.name ?? "nothing";

    static bool Shows(SceneObject page, string path = "") =>
        (path.Length == 0 ? page : page.transform.Find(path)!.gameObject).activeInHierarchy;

    [Fact]
    public void The_pad_alone_goes_through_every_page_and_a_whole_run_at_1280x800_with_pad_prompts()
    {
        var gc = StartApp(seed: 3);
        (host.input.screenWidth, host.input.screenHeight) = (1280, 800);
        host.Frames(150);
        Taps(PadDown, PadDown, PadDown, PadDown);
        Assert.Equal("Options", Selected());
        Assert.Equal("<color=#4CD964>A</color> to play  ·  d-pad to choose  ·  <color=#FF5A4E>B</color> to go back", TextOf(gc.menuCanvas, "Hint"));

        // The options, the Controls pop-up with the pad's column lit and the rebinding page, and back out of each with B.
        Tap(PadA, 90);
        Assert.True(Shows(gc.mOption_Page));
        Taps(PadDown, PadDown, PadRight);
        Assert.Equal("Controls", Selected());
        Tap(PadA);
        Assert.True(Shows(gc.mOption_Page, "ControlsPopUp"));
        Assert.Equal("<color=#4CD964>A</color>", TextOf(gc.mOption_Page, "ControlsPopUp/Card/Pad1"));
        Tap(PadA);
        Assert.True(Shows(gc.mOption_Page, "ControlsPopUp/RebindPage"));
        foreach (var (path, open) in new[] { ("ControlsPopUp/RebindPage", false), ("ControlsPopUp", false) })
        {
            Tap(PadB);
            Assert.Equal(open, Shows(gc.mOption_Page, path));
        }
        Tap(PadB, 90);
        Assert.False(Shows(gc.mOption_Page));

        // The menu's other pages, each opened with A and left with B, from Options and back to it.
        foreach (var (there, back, page) in new (Action<InputState, bool>[], Action<InputState, bool>[], Func<bool>)[]
        {
            ([PadUp, PadUp], [PadDown, PadDown], () => Shows(gc.achivementPage)),
            ([PadUp], [PadDown], () => Shows(gc.gameModePage)),
            ([PadRight], [PadLeft], () => Shows(gc.ShopPage)),
            ([PadRight, PadRight], [PadLeft, PadLeft], () => Shows(gc.menuCanvas, "ExitPopUp")),
        })
        {
            Assert.Equal("Options", Selected());
            Taps(there);
            var opener = EventSystem.current!.currentSelectedGameObject;
            Tap(PadA, 90);
            Assert.True(page(), $"the page of {opener?.name}");
            Assert.NotSame(opener, EventSystem.current!.currentSelectedGameObject);
            // Back on the menu where it left off (a page may slide away rather than go).
            Tap(PadB, 90);
            Assert.Same(opener, EventSystem.current!.currentSelectedGameObject);
            Taps(back);
        }

        // A run: Play, the garage's drive, steering on the stick, a bomb, a pause and its resume, to the end.
        Taps(PadUp, PadUp, PadUp);
        Assert.Equal("Button", Selected());
        Tap(PadA, 90);
        Assert.Contains("<color=#4CD964>A</color>  buy / drive", TextOf(gc.shopMenu!.gameObject, "HeaderSlot/Header/Hint"));
        Tap(PadA, 240);
        Assert.True(gc.gameStarted);
        gc.numberOfBombs = 1;
        Tap(PadX);
        Assert.Equal(0, gc.numberOfBombs);
        Tap(PadB);
        Assert.True(Shows(gc.pauseCanvas!));
        Assert.Equal("Back: quick restart", TextOf(gc.pauseCanvas!, "Card/QuickRestart"));
        Tap(PadA);
        Assert.False(Shows(gc.pauseCanvas!));
        host.input.gamepadX = 0.8f;
        host.Frames(60);
        Assert.True(gc.playerDirection > 0.5f);
        host.input.gamepadX = 0f;
        Assert.True(FramesUntil(() => Shows(gc.gameOverCanvas!), 60 * 600) >= 0, "the run never ended");
        host.Frames(120);
        Tap(PadBack, 10);
        host.Frames(120);
        gc = Controller();
        Assert.True(gc.gameStarted);
    }
}
