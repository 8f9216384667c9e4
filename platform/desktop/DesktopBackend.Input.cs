/*
 * Reads the keyboard, the first gamepad, the mouse and the window state from raylib into the
 * game's InputState, and sends rumble back to the pad. PollInput first acts on the window's own
 * keys, asking Pressed whether a bound fullscreen or overlay action was hit, and then rewrites the
 * held keys, pad, pointer and screen values from what raylib reports now. KeyMap serves both jobs:
 * PollInput walks it for held keys, and ByKey turns it into the RaylibKeyOf table that Pressed
 * indexes. raylib's own input must be up to date for the frame before PollInput runs.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

public sealed partial class DesktopBackend
{
    /// <summary>
    /// One row per key: ours, raylib's, and a second raylib key that counts as the same (the
    /// keypad's twin), or Null for none. A key without a row is not reported as held and cannot
    /// trigger a window action. The table must stay above RaylibKeyOf, because static fields are
    /// initialised in text order and ByKey reads it.
    /// </summary>
    static readonly (Key key, KeyboardKey a, KeyboardKey b)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Alpha1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Alpha2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Alpha3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Alpha4, KeyboardKey.Four, KeyboardKey.Kp4),
        (Key.B, KeyboardKey.B, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.F5, KeyboardKey.F5, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.G, KeyboardKey.G, KeyboardKey.Null),
        (Key.H, KeyboardKey.H, KeyboardKey.Null),
        (Key.I, KeyboardKey.I, KeyboardKey.Null),
        (Key.J, KeyboardKey.J, KeyboardKey.Null),
        (Key.K, KeyboardKey.K, KeyboardKey.Null),
        (Key.L, KeyboardKey.L, KeyboardKey.Null),
        (Key.N, KeyboardKey.N, KeyboardKey.Null),
        (Key.O, KeyboardKey.O, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.T, KeyboardKey.T, KeyboardKey.Null),
        (Key.U, KeyboardKey.U, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.X, KeyboardKey.X, KeyboardKey.Null),
        (Key.Y, KeyboardKey.Y, KeyboardKey.Null),
        (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.Alpha0, KeyboardKey.Zero, KeyboardKey.Kp0),
        (Key.Alpha5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.Alpha6, KeyboardKey.Six, KeyboardKey.Kp6),
        (Key.Alpha7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.Alpha8, KeyboardKey.Eight, KeyboardKey.Kp8),
        (Key.Alpha9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F4, KeyboardKey.F4, KeyboardKey.Null),
        (Key.F6, KeyboardKey.F6, KeyboardKey.Null),
        (Key.F7, KeyboardKey.F7, KeyboardKey.Null),
        (Key.F8, KeyboardKey.F8, KeyboardKey.Null),
        (Key.F9, KeyboardKey.F9, KeyboardKey.Null),
        (Key.F10, KeyboardKey.F10, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null),
        (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.Null),
        (Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null),
        (Key.RightControl, KeyboardKey.RightControl, KeyboardKey.Null),
    ];

    /// <summary>
    /// raylib names pad buttons by position, so A is the lower button of the right-hand group.
    /// Pressed looks bound buttons up here, while PollInput reads the held ones by itself, so a new
    /// button has to be added in both places.
    /// </summary>
    static readonly (PadButton button, GamepadButton raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
    ];

    // Our keys' raylib keys by the key's number, so a bound window key is found without a search each frame.
    static readonly (KeyboardKey a, KeyboardKey b)[] RaylibKeyOf = ByKey();

    /// <summary>
    /// Indexes KeyMap's rows by key number. The length is the count of Key values, so they must run
    /// from 0 without gaps: a larger number would throw while the class is being initialised. A key
    /// without a row keeps the default pair, which equals Null and is skipped by Pressed.
    /// </summary>
    static (KeyboardKey, KeyboardKey)[] ByKey()
    {
        var byKey = new (KeyboardKey, KeyboardKey)[Enum.GetValues<Key>().Length];
        foreach (var (key, a, b) in KeyMap) byKey[(int)key] = (a, b);
        return byKey;
    }

    /// <summary>A window key's action pressed this frame, on the keys and pad buttons bound to it.</summary>
    static bool Pressed(Bindings b, GameAction action)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        // One hit in any slot is enough, and a slot's key and pad button work independently.
        // raylib's pressed calls are true just in the frame of the press, so holding a key does
        // not toggle again and again.
        for (int s = 0; s < Bindings.Slots; s++)
        {
            var k = b.KeyOf(action, s);
            // The cast to uint turns a negative key number into a huge one, so a single comparison
            // rejects both ends of the range.
            if ((uint)k < (uint)RaylibKeyOf.Length && RaylibKeyOf[(int)k] is var (a, kb) && a != KeyboardKey.Null
                && (Raylib.IsKeyPressed(a) || (kb != KeyboardKey.Null && Raylib.IsKeyPressed(kb)))) return true;
            // Without a pad, or with no button in this slot, the search moves on to the next slot.
            var p = b.PadOf(action, s);
            if (!pad || p == PadButton.None) continue;
            foreach (var (button, g) in PadMap)
                if (button == p && Raylib.IsGamepadButtonPressed(0, g)) return true;
        }
        return false;
    }

    /// <summary>
    /// Stick travel below this reads as zero, so a stick that rests off centre does not steer.
    /// Values from here up pass unscaled: 0.2 becomes 0, while 0.25 stays 0.25.
    /// </summary>
    const float StickDeadZone = 0.25f;

    /// <summary>
    /// Shakes both motors of the first pad equally; without a pad the call does nothing.
    /// </summary>
    public void Rumble(float strength, float seconds)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        // Math.Clamp lets NaN through, so it is turned into no rumble first. A strength of 1.7
        // becomes 1, and a negative time becomes 0 below.
        float s = float.IsNaN(strength) ? 0f : Math.Clamp(strength, 0f, 1f);
        Raylib.SetGamepadVibration(pad, s, s, MathF.Max(0f, seconds));
    }

    /// <summary>
    /// Fills the state in place. Values are overwritten on each call, so nothing carries over from
    /// the frame before.
    /// </summary>
    public void PollInput(InputState input)
    {
        // Window keys belong to the backend; the game still sees them as keys.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Both ways of asking share one condition, so hitting them in the same frame toggles once;
        // two toggles would cancel out.
        if (Pressed(input.bindings, GameAction.Fullscreen) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
        if (Pressed(input.bindings, GameAction.Overlay)) overlay = !overlay;

        // Rebuilt from the keys that are down now; a released key disappears because it is not
        // added again.
        input.keysHeld.Clear();
        foreach (var (key, a, b) in KeyMap)
            if (Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b)))
                input.keysHeld.Add(key);
        // Alt+Enter is the fullscreen toggle, not Submit.
        if (alt) input.keysHeld.Remove(Key.Enter);

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            // The sign is kept, so left stays negative; the dead zone looks at the distance alone.
            input.gamepadX = MathF.Abs(x) < StickDeadZone ? 0f : x;
            // The d-pad has its own flags and is not merged into the stick's value.
            input.gamepadLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            input.gamepadRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            input.gamepadUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            input.gamepadDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            input.gamepadSubmit = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            input.gamepadCancel = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            input.gamepadRestart = Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleLeft);
            // The other buttons act through the bindings (X and the left shoulder drop a bomb by default).
            input.gamepadXButton = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft);
            input.gamepadYButton = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp);
            input.gamepadLeftShoulder = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1);
            input.gamepadRightShoulder = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1);
            input.gamepadStart = Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
        }
        else
        {
            // Everything is reset when no pad is there; otherwise one unplugged with a button down
            // would leave that button held.
            input.gamepadX = 0f;
            input.gamepadLeft = input.gamepadRight = input.gamepadUp = input.gamepadDown = false;
            input.gamepadSubmit = input.gamepadCancel = input.gamepadRestart = false;
            input.gamepadXButton = input.gamepadYButton = input.gamepadLeftShoulder = input.gamepadRightShoulder = input.gamepadStart = false;
        }

        // Render size in pixels, the space that the pointer position below is converted to.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.screenWidth = w;
        input.screenHeight = h;
        // Mouse coordinates are in window units; the canvas is laid out in render pixels (they differ on high-DPI screens).
        var mouse = Raylib.GetMousePosition();
        // At least 1, since both are divisors below and a window may report a size of zero.
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        bool fullscreenScaled = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // In a window 1280 wide rendered at 2560, mouse X 640 becomes 1280. In borderless mode the
        // position is taken as it comes. Y still counts from the top, unlike the canvas's y.
        input.pointerPosition = fullscreenScaled ? mouse : new Vector2(mouse.X * w / sw, mouse.Y * h / sh);
        input.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A minimised window counts as unfocused whatever raylib says about its focus.
        input.focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        // Both flags follow the touch option, not a detected device, so a desktop run can present
        // its mouse as a finger.
        input.isPhone = options.touch;
        input.mouseIsTouch = options.touch;
    }
}
