using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The pad alone, as the backend feeds its state, on a handheld's 1280 x 800 screen: every page of
/// the menu there and back, the rebinding page, a whole run with a pause to its end, and a quick
/// restart, with the pad's buttons named in the hints once the pad is in hand.
/// </summary>
[Collection("Engine")]
public sealed class PadOnlyTests : RealSceneTest
{
    static void Down(InputState s, bool on) => s.gamepadDown = on;
    static void Right(InputState s, bool on) => s.gamepadRight = on;
    static void Left(InputState s, bool on) => s.gamepadLeft = on;
    static void A(InputState s, bool on) => s.gamepadSubmit = on;
    static void B(InputState s, bool on) => s.gamepadCancel = on;
    static void X(InputState s, bool on) => s.gamepadXButton = on;
    static void Back(InputState s, bool on) => s.gamepadRestart = on;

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
        Taps(Down, Down, Down, Down);
        Assert.Equal("Options", Selected());
        Assert.Equal("<color=#4CD964>A</color> to play  ·  d-pad to choose  ·  <color=#FF5A4E>B</color> to go back", TextOf(gc.menuCanvas, "Hint"));

        // The options, the Controls pop-up with the pad's column lit and the rebinding page, and back out of each with B.
        Tap(A, 90);
        Assert.True(Shows(gc.mOption_Page));
        Taps(Down, Down, Right);
        Assert.Equal("Controls", Selected());
        Tap(A);
        Assert.True(Shows(gc.mOption_Page, "ControlsPopUp"));
        Assert.Equal("<color=#4CD964>A</color>", TextOf(gc.mOption_Page, "ControlsPopUp/Card/Pad1"));
        Tap(A);
        Assert.True(Shows(gc.mOption_Page, "ControlsPopUp/RebindPage"));
        foreach (var (path, open) in new[] { ("ControlsPopUp/RebindPage", false), ("ControlsPopUp", false) })
        {
            Tap(B);
            Assert.Equal(open, Shows(gc.mOption_Page, path));
        }
        Tap(B, 90);
        Assert.False(Shows(gc.mOption_Page));

        // The menu's other pages, each opened with A and left with B, from Options and back to it.
        static void Up(InputState s, bool on) => s.gamepadUp = on;
        foreach (var (there, back, page) in new (Action<InputState, bool>[], Action<InputState, bool>[], Func<bool>)[]
        {
            ([Up, Up], [Down, Down], () => Shows(gc.achivementPage)),
            ([Up], [Down], () => Shows(gc.gameModePage)),
            ([Right], [Left], () => Shows(gc.ShopPage)),
            ([Right, Right], [Left, Left], () => Shows(gc.menuCanvas, "ExitPopUp")),
        })
        {
            Assert.Equal("Options", Selected());
            Taps(there);
            var opener = EventSystem.current!.currentSelectedGameObject;
            Tap(A, 90);
            Assert.True(page(), $"the page of {opener?.name}");
            Assert.NotSame(opener, EventSystem.current!.currentSelectedGameObject);
            // Back on the menu where it left off (a page may slide away rather than go).
            Tap(B, 90);
            Assert.Same(opener, EventSystem.current!.currentSelectedGameObject);
            Taps(back);
        }

        // A run: Play, the garage's drive, steering on the stick, a bomb, a pause and its resume, to the end.
        Taps(Up, Up, Up);
        Assert.Equal("Button", Selected());
        Tap(A, 90);
        Assert.Contains("<color=#4CD964>A</color>  buy / drive", TextOf(gc.shopMenu!.gameObject, "HeaderSlot/Header/Hint"));
        Tap(A, 240);
        Assert.True(gc.gameStarted);
        gc.numberOfBombs = 1;
        Tap(X);
        Assert.Equal(0, gc.numberOfBombs);
        Tap(B);
        Assert.True(Shows(gc.pauseCanvas!));
        Assert.Equal("Back: quick restart", TextOf(gc.pauseCanvas!, "Card/QuickRestart"));
        Tap(A);
        Assert.False(Shows(gc.pauseCanvas!));
        host.input.gamepadX = 0.8f;
        host.Frames(60);
        Assert.True(gc.playerDirection > 0.5f);
        host.input.gamepadX = 0f;
        Assert.True(FramesUntil(() => Shows(gc.gameOverCanvas!), 60 * 600) >= 0, "the run never ended");
        host.Frames(120);
        Tap(Back, 10);
        host.Frames(120);
        gc = Controller();
        Assert.True(gc.gameStarted);
    }
}
