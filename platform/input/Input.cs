using System.Numerics;

namespace Tarvolt.Platform;

public enum Key
{
    None, Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, F3, F11, Tab, Backspace,
    Alpha1, Alpha2, Alpha3, Alpha4, B, R, P, M, F5,
}

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// The input model. A backend (or a test) writes raw device state each frame through the Feed
/// members; the game reads axes, buttons, keys, pointer and touches through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    // raw feed, written by the backend before EndPoll
    public readonly HashSet<Key> keysHeld = new();
    public float gamepadX;
    public bool gamepadSubmit, gamepadCancel, gamepadLeft, gamepadRight, gamepadUp, gamepadDown;
    /// <summary>The pad's Back (Select, View) button: the "Restart" button with F5.</summary>
    public bool gamepadRestart;
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public float screenWidth = 1136, screenHeight = 640;
    public bool isPhone;
    /// <summary>The window is focused and not minimised (always, headless).</summary>
    public bool focused = true;
    /// <summary>The mouse stands in for the primary touch (desktop --touch).</summary>
    public bool mouseIsTouch;

    readonly HashSet<Key> keysPrev = new();
    readonly HashSet<Key> keysNow = new();
    bool submitPrev, submitNow, cancelPrev, cancelNow, restartPrev, restartNow, pointerPrev, pointerNow;
    float horizontal, horizontalRaw;
    Touch touch;
    int touchCount;

    // Smoothing of the usual engines: move towards the raw value at 3 units a second, snap through 0.
    const float Sensitivity = 3f, Gravity = 3f;

    internal void EndPoll(float realDelta)
    {
        keysPrev.Clear();
        foreach (var k in keysNow) keysPrev.Add(k);
        keysNow.Clear();
        foreach (var k in keysHeld) keysNow.Add(k);

        submitPrev = submitNow;
        cancelPrev = cancelNow;
        submitNow = keysNow.Contains(Key.Enter) || gamepadSubmit;
        cancelNow = keysNow.Contains(Key.Escape) || gamepadCancel;
        restartPrev = restartNow;
        restartNow = keysNow.Contains(Key.F5) || gamepadRestart;

        float raw = 0f;
        if (keysNow.Contains(Key.Left) || keysNow.Contains(Key.A) || gamepadLeft) raw -= 1f;
        if (keysNow.Contains(Key.Right) || keysNow.Contains(Key.D) || gamepadRight) raw += 1f;
        if (MathF.Abs(gamepadX) > 0.19f && raw == 0f) raw = Math.Clamp(gamepadX, -1f, 1f);
        horizontalRaw = raw;
        if (raw == 0f)
        {
            horizontal = MathF.Abs(horizontal) <= Gravity * realDelta ? 0f : horizontal - MathF.Sign(horizontal) * Gravity * realDelta;
        }
        else
        {
            if (MathF.Sign(raw) != MathF.Sign(horizontal) && horizontal != 0f) horizontal = 0f;
            float step = Sensitivity * realDelta;
            horizontal = MathF.Abs(raw - horizontal) <= step ? raw : horizontal + MathF.Sign(raw - horizontal) * step;
        }

        pointerPrev = pointerNow;
        pointerNow = pointerHeld;
        if (mouseIsTouch && (pointerNow || pointerPrev))
        {
            touchCount = 1;
            touch.fingerId = 0;
            touch.position = pointerPosition;
            touch.phase = pointerNow && !pointerPrev ? TouchPhase.Began : !pointerNow ? TouchPhase.Ended : TouchPhase.Moved;
        }
        else touchCount = 0;
    }

    public float GetAxis(string name) => name == "Horizontal" ? horizontal : 0f;
    public float GetAxisRaw(string name) => name == "Horizontal" ? horizontalRaw : 0f;

    public bool GetButton(string name) => name switch { "Submit" => submitNow, "Cancel" => cancelNow, "Restart" => restartNow, _ => false };
    public bool GetButtonDown(string name) => name switch
    {
        "Submit" => submitNow && !submitPrev, "Cancel" => cancelNow && !cancelPrev, "Restart" => restartNow && !restartPrev, _ => false,
    };
    public bool GetButtonUp(string name) => name switch
    {
        "Submit" => !submitNow && submitPrev, "Cancel" => !cancelNow && cancelPrev, "Restart" => !restartNow && restartPrev, _ => false,
    };

    public bool GetKey(Key k) => keysNow.Contains(k);
    public bool GetKeyDown(Key k) => keysNow.Contains(k) && !keysPrev.Contains(k);
    public bool GetKeyUp(Key k) => !keysNow.Contains(k) && keysPrev.Contains(k);

    public bool GetMouseButton(int button) => button == 0 && pointerNow;
    public bool GetMouseButtonDown(int button) => button == 0 && pointerNow && !pointerPrev;
    public bool GetMouseButtonUp(int button) => button == 0 && !pointerNow && pointerPrev;

    public int TouchCount => touchCount;
    public Touch GetTouch(int i) => i == 0 && touchCount > 0 ? touch : throw new ArgumentOutOfRangeException(nameof(i));
}

/// <summary>Input of the current host, read without a reference.</summary>
public static class Input
{
    static InputState S => Engine.Host.input;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.pointerPosition;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    /// <summary>The game runs on a phone (or plays as one with --touch).</summary>
    public static bool isPhone => S.isPhone;
}

public static class Screen
{
    public static float width => Engine.Host.input.screenWidth;
    public static float height => Engine.Host.input.screenHeight;
}
