using System.Numerics;
using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

public sealed partial class DesktopBackend
{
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
    ];

    const float StickDeadZone = 0.25f;

    public void Rumble(float strength, float seconds)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        float s = float.IsNaN(strength) ? 0f : Math.Clamp(strength, 0f, 1f);
        Raylib.SetGamepadVibration(pad, s, s, MathF.Max(0f, seconds));
    }

    public void PollInput(InputState input)
    {
        // Window keys belong to the backend; the game still sees them as keys.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay = !overlay;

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
            input.gamepadX = MathF.Abs(x) < StickDeadZone ? 0f : x;
            input.gamepadLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            input.gamepadRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            input.gamepadUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            input.gamepadDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            input.gamepadSubmit = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            input.gamepadCancel = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            // The d-pad moves the UI selection as the arrow keys do.
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) input.keysHeld.Add(Key.Up);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) input.keysHeld.Add(Key.Down);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) input.keysHeld.Add(Key.Left);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) input.keysHeld.Add(Key.Right);
            input.gamepadRestart = Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleLeft);
            // The weapons: X or the left shoulder drops a bomb (B), Y or the right shoulder fires a rocket (R).
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft) || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1)) input.keysHeld.Add(Key.B);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp) || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1)) input.keysHeld.Add(Key.R);
        }
        else
        {
            input.gamepadX = 0f;
            input.gamepadLeft = input.gamepadRight = input.gamepadUp = input.gamepadDown = false;
            input.gamepadSubmit = input.gamepadCancel = input.gamepadRestart = false;
        }

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.screenWidth = w;
        input.screenHeight = h;
        // Mouse coordinates are in window units; the canvas is laid out in render pixels (they differ on high-DPI screens).
        var mouse = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        bool fullscreenScaled = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        input.pointerPosition = fullscreenScaled ? mouse : new Vector2(mouse.X * w / sw, mouse.Y * h / sh);
        input.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        input.isPhone = options.touch;
        input.mouseIsTouch = options.touch;
    }
}
