using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class InputTests
{
    // Keys, the d-pad and the stick held when a page comes are invisible to what pages read (keys,
    // buttons, the raw axis) until let go, their letting go included; the smoothed axis the car
    // steers by keeps them. Pressed anew they act at once.
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void Inputs_held_as_a_page_comes_act_only_once_let_go_and_pressed_anew(string device)
    {
        using var host = TestHost.Make();
        var input = host.input;
        void Down(bool on)
        {
            if (device == "keys")
            {
                if (on) { input.keysHeld.Add(Key.Left); input.keysHeld.Add(Key.Enter); }
                else input.keysHeld.Clear();
            }
            else
            {
                input.gamepadX = on ? -0.8f : 0f;
                input.gamepadSubmit = on;
            }
        }

        Down(true);
        host.Frames(1);
        input.IgnoreHeld();
        Assert.False(input.GetButtonDown("Submit"));
        if (device == "keys") Assert.False(input.GetKeyDown(Key.Left));
        host.Frames(10);
        Assert.False(input.GetButton("Submit"));
        Assert.False(input.GetKey(Key.Left));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetAxis("Horizontal") < -0.3f);

        Down(false);
        host.Frames(1);
        Assert.False(input.GetButtonUp("Submit"));
        Assert.False(input.GetKeyUp(Key.Left));

        Down(true);
        host.Frames(1);
        Assert.True(input.GetButtonDown("Submit"));
        Assert.True(input.GetAxisRaw("Horizontal") < -0.5f);
        if (device == "keys") Assert.True(input.GetKeyDown(Key.Left));
        Down(false);
        host.Frames(1);
        Assert.True(input.GetButtonUp("Submit"));
    }
}
