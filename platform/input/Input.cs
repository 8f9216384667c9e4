using System.Numerics;

namespace Tarvolt.Platform;

public enum Key
{
    None, Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, F3, F11, Tab, Backspace,
    Alpha1, Alpha2, Alpha3, Alpha4, B, R, P, M, F5,
    // Added after the first ones so a log's key mask keeps its bits; at most 64 keys fit in it.
    C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    Alpha0, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F4, F6, F7, F8, F9, F10, F12,
    LeftShift, LeftControl, RightShift, RightControl,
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
    public bool gamepadXButton, gamepadYButton, gamepadLeftShoulder, gamepadRightShoulder, gamepadStart;
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public float screenWidth = 1136, screenHeight = 640;
    public bool isPhone;
    /// <summary>The window is focused and not minimised (always, headless).</summary>
    public bool focused = true;
    /// <summary>The mouse stands in for the primary touch (desktop --touch).</summary>
    public bool mouseIsTouch;

    /// <summary>Which keys and pad buttons make each action; the rules read what they make.</summary>
    public Bindings bindings = new();
    /// <summary>What the player pressed last; only the prompts read it, so it changes no run.</summary>
    public InputDevice lastDevice { get; private set; }

    readonly HashSet<Key> keysPrev = new();
    // What the rules read: keys bound to an action stand for the action's own key (a rebound bomb key reads as B).
    readonly HashSet<Key> keysNow = new();
    readonly HashSet<Key> devicePrev = new(), deviceNow = new();
    uint padPrev, padNow;
    bool capturing;
    bool submitPrev, submitNow, cancelPrev, cancelNow, restartPrev, restartNow, pointerPrev, pointerNow;
    float horizontal;
    Touch touch;
    int touchCount;

    // Inputs held when a page came or went, left out of what pages read until they are let go (and
    // their letting go with them), so a key held from before a page acts on it only when pressed anew.
    readonly HashSet<Key> staleKeys = new(), staleLetGo = new();
    bool staleSubmit, staleCancel, staleRestart, staleLeft, staleRight;
    bool staleSubmitLetGo, staleCancelLetGo, staleRestartLetGo;
    int staleStick;

    const float StickDeadZone = 0.19f;

    // Smoothing of the usual engines: move towards the raw value at 3 units a second, snap through 0.
    const float Sensitivity = 3f, Gravity = 3f;

    /// <summary>
    /// A page came or went: every key and button held now is ignored by the keys, buttons and raw
    /// axis until it is let go. The smoothed axis keeps them, so a turn held through a pause goes on.
    /// </summary>
    public void IgnoreHeld()
    {
        foreach (var k in keysNow) staleKeys.Add(k);
        staleSubmit |= submitNow;
        staleCancel |= cancelNow;
        staleRestart |= restartNow;
        staleLeft |= gamepadLeft;
        staleRight |= gamepadRight;
        if (MathF.Abs(gamepadX) > StickDeadZone) staleStick = MathF.Sign(gamepadX);
    }

    void LetGoStale()
    {
        staleLetGo.Clear();
        foreach (var k in staleKeys)
            if (!keysNow.Contains(k)) staleLetGo.Add(k);
        foreach (var k in staleLetGo) staleKeys.Remove(k);
        staleSubmitLetGo = staleSubmit && !submitNow;
        staleCancelLetGo = staleCancel && !cancelNow;
        staleRestartLetGo = staleRestart && !restartNow;
        staleSubmit &= submitNow;
        staleCancel &= cancelNow;
        staleRestart &= restartNow;
        staleLeft &= gamepadLeft;
        staleRight &= gamepadRight;
        if (staleStick != 0 && !(MathF.Abs(gamepadX) > StickDeadZone && MathF.Sign(gamepadX) == staleStick)) staleStick = 0;
    }

    internal void EndPoll(float realDelta)
    {
        keysPrev.Clear();
        foreach (var k in keysNow) keysPrev.Add(k);
        padPrev = padNow;
        padNow = PadMask();
        devicePrev.Clear();
        foreach (var k in deviceNow) devicePrev.Add(k);
        deviceNow.Clear();
        foreach (var k in keysHeld) deviceNow.Add(k);
        Bind();

        submitPrev = submitNow;
        cancelPrev = cancelNow;
        submitNow = keysNow.Contains(Key.Enter);
        cancelNow = keysNow.Contains(Key.Escape);
        restartPrev = restartNow;
        restartNow = keysNow.Contains(Key.F5);
        LetGoStale();

        float raw = Raw(fresh: false);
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

        NoteDevice();
        // While a binding waits for its press, nothing held acts on the game.
        if (capturing) IgnoreHeld();
    }

    /// <summary>The rules' keys from the devices': a key or button on an action holds the action's key, and the d-pad moves between buttons.</summary>
    void Bind()
    {
        keysNow.Clear();
        foreach (var k in deviceNow)
            if (IsMove(k) || (bindings.ActionOfKey(k) == null && !IsRuleKey(k))) keysNow.Add(k);
        for (int a = 0; a < Bindings.Count; a++)
            if (ActionHeld((GameAction)a)) keysNow.Add(Bindings.RuleKey((GameAction)a));
        if (gamepadUp) keysNow.Add(Key.Up);
        if (gamepadDown) keysNow.Add(Key.Down);
        if (gamepadLeft) keysNow.Add(Key.Left);
        if (gamepadRight) keysNow.Add(Key.Right);
    }

    static bool IsMove(Key k) => k is Key.Up or Key.Down or Key.Left or Key.Right;

    static bool IsRuleKey(Key k)
    {
        for (int a = 0; a < Bindings.Count; a++)
            if (Bindings.RuleKey((GameAction)a) == k) return true;
        return false;
    }

    bool ActionHeld(GameAction a)
    {
        for (int s = 0; s < Bindings.Slots; s++)
        {
            var k = bindings.KeyOf(a, s);
            if (k != Key.None && deviceNow.Contains(k)) return true;
            var p = bindings.PadOf(a, s);
            if (p != PadButton.None && (padNow & (1u << (int)p)) != 0) return true;
        }
        return false;
    }

    uint PadMask()
    {
        uint m = 0;
        void Set(bool on, PadButton p) { if (on) m |= 1u << (int)p; }
        Set(gamepadSubmit, PadButton.A);
        Set(gamepadCancel, PadButton.B);
        Set(gamepadXButton, PadButton.X);
        Set(gamepadYButton, PadButton.Y);
        Set(gamepadLeftShoulder, PadButton.LeftShoulder);
        Set(gamepadRightShoulder, PadButton.RightShoulder);
        Set(gamepadRestart, PadButton.Back);
        Set(gamepadStart, PadButton.Start);
        Set(gamepadLeft, PadButton.DpadLeft);
        Set(gamepadRight, PadButton.DpadRight);
        Set(gamepadUp, PadButton.DpadUp);
        Set(gamepadDown, PadButton.DpadDown);
        return m;
    }

    void NoteDevice()
    {
        if (pointerNow && !pointerPrev) lastDevice = InputDevice.Pointer;
        if ((padNow & ~padPrev) != 0 || MathF.Abs(gamepadX) > 0.5f) lastDevice = InputDevice.Pad;
        else if (FirstNewKey() != Key.None) lastDevice = InputDevice.Keyboard;
    }

    Key FirstNewKey()
    {
        var first = Key.None;
        foreach (var k in deviceNow)
            if (k != Key.None && !devicePrev.Contains(k) && (first == Key.None || k < first)) first = k;
        return first;
    }

    /// <summary>The next key or pad button pressed is caught for a binding and acts on nothing else.</summary>
    public void BeginCapture()
    {
        capturing = true;
        IgnoreHeld();
    }

    public void EndCapture()
    {
        capturing = false;
        IgnoreHeld();
    }

    /// <summary>The key first pressed this frame on the keyboard itself, whatever it is bound to.</summary>
    public Key KeyPressed() => FirstNewKey();

    /// <summary>The pad button first pressed this frame, whatever it is bound to.</summary>
    public PadButton PadPressed()
    {
        uint fresh = padNow & ~padPrev;
        for (int p = 1; p <= (int)PadButton.DpadDown; p++)
            if ((fresh & (1u << p)) != 0) return (PadButton)p;
        return PadButton.None;
    }

    /// <summary>Left and right from the keys, the d-pad and the stick; <paramref name="fresh"/> leaves out what a page ignores.</summary>
    float Raw(bool fresh)
    {
        float raw = 0f;
        // Every key and button of a steering action reads as A or D.
        if (Held(Key.A, fresh)) raw -= 1f;
        if (Held(Key.D, fresh)) raw += 1f;
        if (MathF.Abs(gamepadX) > StickDeadZone && raw == 0f && !(fresh && MathF.Sign(gamepadX) == staleStick)) raw = Math.Clamp(gamepadX, -1f, 1f);
        return raw;
    }

    bool Held(Key k, bool fresh) => keysNow.Contains(k) && !(fresh && staleKeys.Contains(k));

    public float GetAxis(string name) => name == "Horizontal" ? horizontal : 0f;
    public float GetAxisRaw(string name) => name == "Horizontal" ? Raw(fresh: true) : 0f;

    public bool GetButton(string name) => name switch
    {
        "Submit" => submitNow && !staleSubmit, "Cancel" => cancelNow && !staleCancel, "Restart" => restartNow && !staleRestart, _ => false,
    };
    public bool GetButtonDown(string name) => name switch
    {
        "Submit" => submitNow && !submitPrev && !staleSubmit,
        "Cancel" => cancelNow && !cancelPrev && !staleCancel,
        "Restart" => restartNow && !restartPrev && !staleRestart,
        _ => false,
    };
    public bool GetButtonUp(string name) => name switch
    {
        "Submit" => !submitNow && submitPrev && !staleSubmitLetGo,
        "Cancel" => !cancelNow && cancelPrev && !staleCancelLetGo,
        "Restart" => !restartNow && restartPrev && !staleRestartLetGo,
        _ => false,
    };

    public bool GetKey(Key k) => Held(k, fresh: true);
    public bool GetKeyDown(Key k) => keysNow.Contains(k) && !keysPrev.Contains(k) && !staleKeys.Contains(k);
    public bool GetKeyUp(Key k) => !keysNow.Contains(k) && keysPrev.Contains(k) && !staleLetGo.Contains(k);

    public bool GetMouseButton(int button) => button == 0 && pointerNow;
    public bool GetMouseButtonDown(int button) => button == 0 && pointerNow && !pointerPrev;
    public bool GetMouseButtonUp(int button) => button == 0 && !pointerNow && pointerPrev;

    /// <summary>Held keys as one bit per <see cref="Key"/> value.</summary>
    internal static ulong Mask(HashSet<Key> keys)
    {
        ulong m = 0;
        foreach (var k in keys) m |= 1UL << (int)k;
        return m;
    }

    internal static void Unmask(ulong mask, HashSet<Key> into)
    {
        into.Clear();
        for (int k = 0; mask != 0; k++, mask >>= 1)
            if ((mask & 1) != 0) into.Add((Key)k);
    }

    /// <summary>What the model keeps from frame to frame (edges, the smoothed axis, the keys a page ignores): a log's start carries it.</summary>
    internal void SaveState(LogWriter w)
    {
        w.Varint(Mask(keysPrev));
        w.Varint(Mask(keysNow));
        w.Varint(Mask(staleKeys));
        w.Varint(Mask(staleLetGo));
        w.Varint(Bits(submitPrev, submitNow, cancelPrev, cancelNow, restartPrev, restartNow, pointerPrev, pointerNow,
            staleSubmit, staleCancel, staleRestart, staleLeft, staleRight, staleSubmitLetGo, staleCancelLetGo, staleRestartLetGo));
        w.Zigzag(staleStick);
        w.Float(horizontal);
        w.Varint((ulong)touchCount);
        w.Zigzag(touch.fingerId);
        w.Float(touch.position.X);
        w.Float(touch.position.Y);
        w.Byte((int)touch.phase);
    }

    internal void LoadState(LogReader r)
    {
        Unmask(r.Varint(), keysPrev);
        Unmask(r.Varint(), keysNow);
        Unmask(r.Varint(), staleKeys);
        Unmask(r.Varint(), staleLetGo);
        ulong b = r.Varint();
        bool Bit(int i) => (b & (1UL << i)) != 0;
        (submitPrev, submitNow, cancelPrev, cancelNow, restartPrev, restartNow, pointerPrev, pointerNow) =
            (Bit(0), Bit(1), Bit(2), Bit(3), Bit(4), Bit(5), Bit(6), Bit(7));
        (staleSubmit, staleCancel, staleRestart, staleLeft, staleRight, staleSubmitLetGo, staleCancelLetGo, staleRestartLetGo) =
            (Bit(8), Bit(9), Bit(10), Bit(11), Bit(12), Bit(13), Bit(14), Bit(15));
        staleStick = r.ZigzagInt();
        horizontal = r.Float();
        touchCount = r.Count(1);
        touch.fingerId = r.ZigzagInt();
        touch.position = new Vector2(r.Float(), r.Float());
        int phase = r.Byte();
        if (phase > (int)TouchPhase.Ended) throw r.Fail("a touch phase of no known kind");
        touch.phase = (TouchPhase)phase;
    }

    static ulong Bits(params ReadOnlySpan<bool> bits)
    {
        ulong m = 0;
        for (int i = 0; i < bits.Length; i++)
            if (bits[i]) m |= 1UL << i;
        return m;
    }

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
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    /// <summary>A page came or went: keys and buttons held now act again only once let go and pressed anew.</summary>
    public static void IgnoreHeld() => S.IgnoreHeld();
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.pointerPosition;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    /// <summary>The game runs on a phone (or plays as one with --touch).</summary>
    public static bool isPhone => S.isPhone;
    public static Bindings bindings => S.bindings;
    public static InputDevice lastDevice => S.lastDevice;
    public static void BeginCapture() => S.BeginCapture();
    public static void EndCapture() => S.EndCapture();
    public static Key KeyPressed() => S.KeyPressed();
    public static PadButton PadPressed() => S.PadPressed();
}

public static class Screen
{
    public static float width => Engine.Host.input.screenWidth;
    public static float height => Engine.Host.input.screenHeight;
}
