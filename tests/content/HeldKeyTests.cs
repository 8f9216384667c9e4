using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// Keys held from before a page opened, fed as the keyboard reports them: on every page they do
/// nothing (no move of the selection, no press) until they are let go and pressed anew.
/// </summary>
public sealed class HeldKeyTests : RealSceneTest
{
    readonly List<string> clicks = new();
    Key[] held = [];
    // Clicks so far when the steps to the page were done and the page itself was about to open.
    int ready;

    void Ready() => ready = clicks.Count;

    void Hold(params Key[] keys)
    {
        held = keys;
        foreach (var k in keys) host.input.keysHeld.Add(k);
    }

    /// <summary>A click on the button where it is drawn, the keys going down in the very frame it opens the page.</summary>
    void ClickHolding(Button b, params Key[] keys)
    {
        Ready();
        float w = host.input.screenWidth, h = host.input.screenHeight;
        host.input.pointerPosition = Canvas.ToScreen(b.GetRect(w, h).center, w, h);
        host.Frames(1);
        host.input.pointerHeld = true;
        host.Frames(1);
        host.input.pointerHeld = false;
        Hold(keys);
        host.Frames(1);
    }

    void ClickMenu(KSTGameController gc, string path, params Key[] keys) => ClickHolding(Btn(gc.menuCanvas, path), keys);

    void Options(KSTGameController gc)
    {
        Click(Btn(gc.menuCanvas, "DownSlot/TweenDownBtns/Options"));
        host.Frames(90);
    }

    void Run(KSTGameController gc)
    {
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        host.Frames(90);
    }

    /// <summary>Opens the page with keys held from before it came; the nav key that moves its selection when pressed anew.</summary>
    Key Open(string page, KSTGameController gc)
    {
        switch (page)
        {
            case "menu": return Key.Down; // held since before the scene started
            case "challenges": ClickMenu(gc, "ChallengesSlot/TweenChallenges/Button", Key.Right, Key.Enter); return Key.Right;
            case "themes": ClickMenu(gc, "ThemesSlot/TweenGameMode/Button", Key.Right, Key.Enter); return Key.Right;
            case "options": ClickMenu(gc, "DownSlot/TweenDownBtns/Options", Key.Right, Key.Enter); return Key.Right;
            case "coin shop": ClickMenu(gc, "DownSlot/TweenDownBtns/CoinShop", Key.Right, Key.Enter); return Key.Right;
            case "plus pop-up": ClickMenu(gc, "Balance/Plus", Key.Right, Key.Enter); return Key.Right;
            case "exit pop-up": ClickMenu(gc, "DownSlot/TweenDownBtns/Quit", Key.Right, Key.Enter); return Key.Right;
            case "rate pop-up": Options(gc); ClickHolding(Btn(gc.mOption_Page, "Card/RateSlot/Rate/Button"), Key.Left, Key.Enter); return Key.Left;
            case "controls": Options(gc); ClickHolding(GamePlayUI.services!.controlsButton, Key.Enter); return Key.None;
            case "locked challenge":
                Click(Btn(gc.menuCanvas, "ChallengesSlot/TweenChallenges/Button"));
                host.Frames(90);
                ClickHolding(Btn(gc.achivementPage, "Slot3/Challenge3/Card"), Key.Enter);
                return Key.None;
            case "garage": ClickMenu(gc, "PlaySlot/TweenPlayBtn/Button", Key.Right, Key.Enter); return Key.Right;
            case "pause":
                Run(gc);
                Ready();
                Hold(Key.Escape, Key.Down, Key.Enter);
                host.Frames(1);
                Assert.True(gc.isPaused);
                return Key.Down;
            case "results":
                // Steering left into the crash, and looking for the way down the page.
                Run(gc);
                Ready();
                Hold(Key.Left, Key.Down);
                gc.playerObject!.ChangeHealth(-1e6f);
                Assert.True(FramesUntil(() => gc.gameOverCanvas!.activeSelf, 400) >= 0);
                return Key.Down;
            case "challenge complete":
                gc.OnSelectAchivementPlayMode(1);
                host.Frames(90);
                Ready();
                Hold(Key.Down, Key.Enter);
                gc.Levelcomplete();
                Assert.True(FramesUntil(() => gc.gameComplete.gameObject.activeSelf, 120) >= 0);
                return Key.Down;
        }
        throw new ArgumentException(page);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("challenges")]
    [InlineData("themes")]
    [InlineData("options")]
    [InlineData("coin shop")]
    [InlineData("plus pop-up")]
    [InlineData("exit pop-up")]
    [InlineData("rate pop-up")]
    [InlineData("controls")]
    [InlineData("locked challenge")]
    [InlineData("garage")]
    [InlineData("pause")]
    [InlineData("results")]
    [InlineData("challenge complete")]
    public void Keys_held_from_before_a_page_opened_do_nothing_on_it_until_pressed_anew(string page)
    {
        OpenHost(new MemoryStore(), 21);
        if (page == "menu") Hold(Key.Down, Key.Enter);
        var gc = Load();
        var all = new List<Button>();
        foreach (var root in Roots()) root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var b in all) b.onClick.AddListener(() => clicks.Add(b.gameObject.name));
        if (page != "menu") host.Frames(150);

        Ready();
        var nav = Open(page, gc);
        // The click that opened the page, if it was opened by one, and nothing after it.
        int opening = clicks.Count - ready;
        Assert.True(opening <= 1, $"pressed on opening: {string.Join(", ", clicks.Skip(ready))}");
        var es = EventSystem.current!;
        var selected = es.currentSelectedGameObject;
        int car = gc.shopMenu!.currentItem;
        host.Frames(40);
        Assert.Equal(ready + opening, clicks.Count);
        Assert.Same(selected, es.currentSelectedGameObject);
        Assert.Equal(car, gc.shopMenu.currentItem);
        if (page == "garage") Assert.True(gc.shopMenu.gameObject.activeSelf);

        // Let go, then pressed anew: the keys act.
        foreach (var k in held) host.input.keysHeld.Remove(k);
        host.Frames(2);
        if (nav != Key.None)
        {
            Press(nav);
            if (page == "garage") Assert.NotEqual(car, gc.shopMenu.currentItem);
            else Assert.NotSame(selected, es.currentSelectedGameObject);
        }
        int pressed = clicks.Count;
        Press(Key.Enter);
        Assert.True(clicks.Count > pressed, "a fresh Enter presses the selected button");
        Assert.Equal(0, host.exceptionCount);
    }
}
