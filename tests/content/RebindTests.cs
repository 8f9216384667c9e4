using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;
using static Tarvolt.Tests.PadFeed;

namespace Tarvolt.Tests;

/// <summary>
/// The rebinding page of the real scene, played through the input feed as the keyboard and the pad
/// report them, and what the new bindings do in a run, in the hints and after a restart.
/// </summary>
[Collection("Engine")]
public sealed class RebindTests : RealSceneTest
{
    const string Page = "ControlsPopUp/RebindPage";

    void OpenRebind(KSTGameController gc)
    {
        host.Frames(150);
        Click(Btn(gc.menuCanvas, "DownSlot/TweenDownBtns/Options"));
        host.Frames(90);
        Click(GamePlayUI.services!.controlsButton);
        host.Frames(20);
        Click(Btn(gc.mOption_Page, "ControlsPopUp/Card/Rebind"));
        host.Frames(20);
        Assert.True(gc.mOption_Page.transform.Find(Page)!.gameObject.activeInHierarchy);
    }

    string Status(KSTGameController gc) => TextOf(gc.mOption_Page, Page + "/Card/Status");

    string Cell(KSTGameController gc, string name) => TextOf(gc.mOption_Page, $"{Page}/Card/{name}/Label");

    void Pad(Action<InputState, bool> button)
    {
        button(host.input, true);
        host.Frames(2);
        button(host.input, false);
        host.Frames(2);
    }

    void StartRun(KSTGameController gc)
    {
        Click(Btn(gc.menuCanvas, "PlaySlot/TweenPlayBtn/Button"));
        host.Frames(60);
        Click(Btn(gc.shopMenu!.gameObject, "FooterSlot/Footer/Select"));
        host.Frames(240);
        Assert.True(gc.gameStarted);
    }

    [Fact]
    public void A_key_pressed_on_a_cell_binds_it_the_old_key_does_nothing_in_a_run_and_it_lasts_across_a_restart()
    {
        var gc = StartApp(seed: 3);
        OpenRebind(gc);
        Click(Btn(gc.mOption_Page, Page + "/Card/Key4.0"));
        Assert.Equal("press", Cell(gc, "Key4.0"));
        // Escape while it waits keeps the key and leaves the page open.
        Press(Key.Escape);
        Assert.Equal(("Nothing changed", "B"), (Status(gc), Cell(gc, "Key4.0")));
        Assert.True(gc.mOption_Page.transform.Find(Page)!.gameObject.activeInHierarchy);

        Click(Btn(gc.mOption_Page, Page + "/Card/Key4.0"));
        Press(Key.Q, held: 3);
        Assert.Equal(("Drop a bomb: Q", "Q"), (Status(gc), Cell(gc, "Key4.0")));
        // A key that belongs to another action swaps, and the page says so.
        Click(Btn(gc.mOption_Page, Page + "/Card/Key5.0"));
        Press(Key.Q);
        Assert.Equal("Q was on Drop a bomb: swapped, Drop a bomb is now R", Status(gc));

        gc = StartApp(seed: 3);
        host.Frames(150);
        StartRun(gc);
        host.Frames(200);
        Weapons(gc, (() => Press(Key.B, held: 3), 3, 3), (() => Press(Key.R, held: 3), 2, 3), (() => Press(Key.Q, held: 3), 2, 2));
    }

    /// <summary>Each press in turn, with the bombs and rockets left after it (three of each to start, as after two crates).</summary>
    void Weapons(KSTGameController gc, params (Action press, int bombs, int rockets)[] presses)
    {
        (gc.numberOfBombs, gc.numberOfRockets) = (3, 3);
        foreach (var (press, bombs, rockets) in presses)
        {
            press();
            host.Frames(30);
            Assert.Equal((bombs, rockets), (gc.numberOfBombs, gc.numberOfRockets));
        }
    }

    [Fact]
    public void The_pad_alone_rebinds_a_button_by_the_d_pad_and_A_and_the_swap_drives_the_weapons_in_a_run()
    {
        var gc = StartApp(seed: 5);
        OpenRebind(gc);
        // From the first cell: down to the rocket's row, right twice to its first pad cell.
        for (int i = 0; i < 5; i++) Pad(PadDown);
        Pad(PadRight);
        Pad(PadRight);
        Assert.Equal("Pad5.0", EventSystem.current!.currentSelectedGameObject!.name);
        Pad(PadA);
        Assert.True(Status(gc).StartsWith("Press a pad button for Fire a rocket", StringComparison.Ordinal), Status(gc));
        Pad(PadX);
        Assert.Equal("X was on Drop a bomb: swapped, Drop a bomb is now Y", Status(gc));
        Assert.Equal(("X,RightShoulder", "Y,LeftShoulder"), (Prefs.GetString("Pad.Rocket"), Prefs.GetString("Pad.Bomb")));
        // B backs out of the page (and of the pop-up and the options) as ever.
        Pad(PadB);
        Assert.False(gc.mOption_Page.transform.Find(Page)!.gameObject.activeInHierarchy);

        gc = StartApp(seed: 5);
        host.Frames(150);
        StartRun(gc);
        host.Frames(200);
        // As after a bomb crate and a rocket crate.
        Weapons(gc, (() => Pad(PadY), 2, 3), (() => Pad(PadX), 2, 2));
    }

    [Fact]
    public void Reset_puts_every_binding_back_and_the_save_holds_none()
    {
        var gc = StartApp(seed: 3);
        OpenRebind(gc);
        Click(Btn(gc.mOption_Page, Page + "/Card/Key2.1"));
        Press(Key.Space);
        Assert.Equal("Space,F5", Cell(gc, "Key2.1") + "," + Cell(gc, "Key7.0"));
        Click(Btn(gc.mOption_Page, Page + "/Card/Reset"));
        Assert.Equal(("Every key and button is back on its default", "-", "Space"), (Status(gc), Cell(gc, "Key2.1"), Cell(gc, "Key6.0")));
        Assert.False(Prefs.HasKey("Keys.Confirm") || Prefs.HasKey("Keys.Launcher"));
    }

    [Fact]
    public void The_hints_name_the_bound_key_or_the_pads_button_after_the_device_last_used_and_touch_under_touch()
    {
        var gc = StartApp(seed: 3);
        host.Frames(150);
        string Hint() => TextOf(gc.menuCanvas, "Hint");
        Assert.Equal("Enter to play  ·  ↑ ↓ to choose  ·  Esc to go back", Hint());

        host.input.gamepadX = 0.9f;
        host.Frames(2);
        host.input.gamepadX = 0f;
        host.Frames(2);
        Assert.Equal("<color=#4CD964>A</color> to play  ·  d-pad to choose  ·  <color=#FF5A4E>B</color> to go back", Hint());

        Press(Key.Tab);
        Assert.StartsWith("Enter to play", Hint());

        host.input.bindings.BindKey(GameAction.Confirm, 0, Key.Space);
        host.Frames(1);
        Assert.StartsWith("Space to play", Hint());

        host.input.isPhone = true;
        host.Frames(1);
        Assert.Equal("Tap Play to start  ·  tap a button to choose it", Hint());
    }
}
