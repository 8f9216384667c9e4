/*
 * Checks how input becomes gc.playerDirection and how that value turns the car. Each test loads a
 * world, calls StartRun, sets the host's input and then steps, since the input is read during a
 * frame. The phone cases cover the slider and the screen halves, and the others use the horizontal
 * axis.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class SteeringTests
{
    [Theory]
    [InlineData("slider held", true, true, true, 300f, 0.5f, 0.5f)]
    [InlineData("slider released snaps back", true, true, false, 300f, 0.5f, 0f)]
    [InlineData("right half", true, false, true, 569f, 0f, 1f)]
    [InlineData("exactly half steers left", true, false, true, 568f, 0f, -1f)]
    [InlineData("left half", true, false, true, 100f, 0f, -1f)]
    [InlineData("no touch", true, false, false, 900f, 0f, 0f)]
    public void Phone_steering_comes_from_the_slider_or_the_screen_halves(
        string name, bool phone, bool slider, bool held, float x, float sliderValue, float expected)
    {
        // The name just labels the case in the test output.
        _ = name;
        using var w = new GameWorld().Load();
        var player = w.StartRun();
        // Without a steering wheel the controller falls back to the pointer's side of the screen.
        // The cases put the border at 568: that value still steers left and 569 steers right.
        if (!slider) w.gc.steeringWheel = null;
        w.host.input.isPhone = phone;
        w.host.input.pointerHeld = held;
        w.host.input.pointerPosition = new Vector2(x, 300f);
        w.wheel.value = sliderValue;
        float yawBefore = player.transform.eulerAngles.Y;

        w.host.Step(0.05f);

        Assert.Equal(expected, w.gc.playerDirection);
        // Full steering turns 200 degrees a second, so one 0.05 s step gives 10 degrees, and a
        // slider at 0.5 gives 5. DeltaAngle keeps the comparison valid when the yaw wraps past
        // 360.
        Assert.Equal(expected * 200f * 0.05f, Mathx.DeltaAngle(yawBefore, player.transform.eulerAngles.Y), 3);
        Assert.Equal(!held, w.tutorial.activeSelf);
        if (slider)
        {
            Assert.Equal(held ? sliderValue : 0f, w.wheel.value);
            var picture = w.wheel.transform.Find("Wheel")!;
            // The wheel picture turns against the steering sign: 0.5 gives -50 degrees.
            Assert.Equal(-100f * expected, Mathx.DeltaAngle(0f, picture.localEulerAngles.Z), 3);
        }
    }

    [Fact]
    public void Off_the_phone_the_horizontal_axis_steers()
    {
        using var w = new GameWorld().Load();
        w.StartRun();
        w.host.input.keysHeld.Add(Key.Right);
        w.host.Step(0.05f);
        // The axis need not reach 1 in a single frame, so the test asks for a positive value equal
        // to the axis.
        Assert.True(w.gc.playerDirection > 0f);
        Assert.Equal(Input.GetAxis("Horizontal"), w.gc.playerDirection);

        w.host.input.keysHeld.Clear();
        w.host.input.keysHeld.Add(Key.Left);
        // A full second of frames lets the axis swing over from the right and settle at -1.
        w.host.Frames(20, 0.05f);
        Assert.Equal(-1f, w.gc.playerDirection);
    }

    [Fact]
    public void Steering_waits_for_the_countdown()
    {
        using var w = new GameWorld().Load();
        w.StartRun(startDelay: 1f);
        w.host.input.keysHeld.Add(Key.Right);
        // Five frames make 0.25 s, well inside the 1 s start delay.
        w.host.Frames(5, 0.05f);
        Assert.Equal(0f, w.gc.playerDirection);
    }
}
