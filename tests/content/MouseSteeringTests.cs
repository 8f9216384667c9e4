using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Steering a run with the mouse alone, the pointer fed as the desktop backend feeds it.</summary>
public sealed class MouseSteeringTests : RealSceneTest
{
    KSTGameController StartRun(bool touch, bool tutorialSeen = true)
    {
        OpenHost(new MemoryStore(), 9, tutorialSeen);
        host.input.isPhone = host.input.mouseIsTouch = touch;
        var gc = Load();
        host.Frames(150);
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        return gc;
    }

    Vector2 CentreOf(UIElement e)
    {
        float w = host.input.screenWidth, h = host.input.screenHeight;
        return Canvas.ToScreen(e.GetRect(w, h).center, w, h);
    }

    // Where the button goes down (a screen point, or a HUD control) and which way the car turns while
    // it is held: the halves of the play area steer as a finger does on a phone, a press on a control
    // is its click, and with --touch only the wheel steers.
    [Theory]
    [InlineData("right half", false, 1f)]
    [InlineData("left half", false, -1f)]
    [InlineData("exactly half", false, -1f)]
    [InlineData("bomb button", false, 0f)]
    [InlineData("pause button", false, 0f)]
    [InlineData("right half", true, 0f)]
    public void The_mouse_held_on_a_half_of_the_play_area_steers_that_way(string where, bool touch, float expected)
    {
        var gc = StartRun(touch);
        host.Frames(90);
        var player = gc.playerObject!;
        float w = host.input.screenWidth, h = host.input.screenHeight;
        var bomb = gc.m_bombText.gameObject.GetComponentInParent<Button>()!;
        var pause = gc.gameCanvas!.transform.Find("Pause")!.gameObject.GetComponent<Button>()!;
        host.input.pointerPosition = where switch
        {
            "right half" => new Vector2(w * 0.8f, h * 0.5f),
            "left half" => new Vector2(w * 0.2f, h * 0.5f),
            "exactly half" => new Vector2(w * 0.5f, h * 0.5f),
            "bomb button" => CentreOf(bomb),
            _ => CentreOf(pause),
        };
        host.Frames(1);
        float yaw = player.transform.eulerAngles.Y;
        host.input.pointerHeld = true;
        host.Frames(20);
        Assert.Equal(expected, gc.playerDirection);
        float turned = Mathx.DeltaAngle(yaw, player.transform.eulerAngles.Y);
        if (expected == 0f) Assert.Equal(0f, turned, 3);
        else Assert.True(MathF.Sign(turned) == MathF.Sign(expected) && MathF.Abs(turned) > 5f, $"turned {turned}");

        // A press begun on a control steers nowhere even when it slides onto the road.
        host.input.pointerPosition = new Vector2(w * 0.8f, h * 0.5f);
        host.Frames(5);
        if (where is "bomb button" or "pause button" || touch) Assert.Equal(0f, gc.playerDirection);

        // Let go away from where it went down: no click, and the car runs straight.
        host.input.pointerHeld = false;
        host.Frames(2);
        Assert.False(gc.isPaused);
        Assert.Equal(0f, gc.playerDirection);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_keys_steer_over_the_mouse()
    {
        var gc = StartRun(touch: false);
        host.Frames(90);
        host.input.pointerPosition = new Vector2(host.input.screenWidth * 0.2f, host.input.screenHeight * 0.5f);
        host.input.pointerHeld = true;
        host.input.keysHeld.Add(Key.Right);
        host.Frames(20);
        Assert.True(gc.playerDirection > 0.5f);
    }

    // The first run's hint says how this game is steered: keys, pad or mouse, or the wheel with --touch.
    [Theory]
    [InlineData(false, "Steer with ← → / A D, or a gamepad", "or hold the mouse on the left or right half")]
    [InlineData(true, "Drag the wheel left or right to steer", "let go and the car runs straight")]
    public void The_first_run_hint_reads_right_for_the_way_the_game_is_played(bool touch, string line, string detail)
    {
        var gc = StartRun(touch, tutorialSeen: false);
        host.Frames(2);
        Assert.True(gc.tutorial.activeSelf);
        Assert.Equal(line, TextOf(gc.tutorial, "Keys"));
        Assert.Equal(detail, TextOf(gc.tutorial, "Touch"));
        if (touch) return;

        // A second of steering with the mouse and it has been understood.
        host.Frames(70);
        host.input.pointerPosition = new Vector2(host.input.screenWidth * 0.8f, host.input.screenHeight * 0.5f);
        host.input.pointerHeld = true;
        host.Frames(75);
        Assert.False(gc.tutorial.activeSelf);
    }
}
