using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// One frame as the outside world gave it: the real delta that entered the frame and the input
/// model's raw feed after the devices were read (keys held, pointer and its button, the pad, focus,
/// screen size and the phone switches; touches come from the pointer).
/// </summary>
public struct FrameInput : IEquatable<FrameInput>
{
    public float delta;
    /// <summary>Held keys, one bit per <see cref="Key"/> value.</summary>
    public ulong keys;
    public Vector2 pointer;
    /// <summary>The on/off parts of the feed, one bit each (<see cref="PointerHeld"/> and the rest).</summary>
    public uint switches;
    public float stick;
    public Vector2 screen;

    public const uint PointerHeld = 1, Focused = 2, Phone = 4, MouseIsTouch = 8, PadSubmit = 16, PadCancel = 32,
        PadLeft = 64, PadRight = 128, PadUp = 256, PadDown = 512, PadRestart = 1024,
        PadX = 2048, PadY = 4096, PadLeftShoulder = 8192, PadRightShoulder = 16384, PadStart = 32768;
    const uint AllSwitches = 65535;

    /// <summary>What a segment's first frame is told apart from: a fresh input model at the headless rate.</summary>
    public static readonly FrameInput Baseline = new() { delta = 1f / 60f, switches = Focused, screen = new Vector2(1136, 640) };

    public readonly bool Has(uint bit) => (switches & bit) != 0;

    internal static FrameInput Of(InputState s, float delta)
    {
        uint sw = 0;
        if (s.pointerHeld) sw |= PointerHeld;
        if (s.focused) sw |= Focused;
        if (s.isPhone) sw |= Phone;
        if (s.mouseIsTouch) sw |= MouseIsTouch;
        if (s.gamepadSubmit) sw |= PadSubmit;
        if (s.gamepadCancel) sw |= PadCancel;
        if (s.gamepadLeft) sw |= PadLeft;
        if (s.gamepadRight) sw |= PadRight;
        if (s.gamepadUp) sw |= PadUp;
        if (s.gamepadDown) sw |= PadDown;
        if (s.gamepadRestart) sw |= PadRestart;
        if (s.gamepadXButton) sw |= PadX;
        if (s.gamepadYButton) sw |= PadY;
        if (s.gamepadLeftShoulder) sw |= PadLeftShoulder;
        if (s.gamepadRightShoulder) sw |= PadRightShoulder;
        if (s.gamepadStart) sw |= PadStart;
        return new FrameInput
        {
            delta = delta,
            keys = InputState.Mask(s.keysHeld),
            pointer = s.pointerPosition,
            switches = sw,
            stick = s.gamepadX,
            screen = new Vector2(s.screenWidth, s.screenHeight),
        };
    }

    /// <summary>Puts this frame's feed into the input model, as the devices would have.</summary>
    internal readonly void FeedInto(InputState s)
    {
        InputState.Unmask(keys, s.keysHeld);
        s.pointerPosition = pointer;
        s.pointerHeld = Has(PointerHeld);
        s.focused = Has(Focused);
        s.isPhone = Has(Phone);
        s.mouseIsTouch = Has(MouseIsTouch);
        s.gamepadSubmit = Has(PadSubmit);
        s.gamepadCancel = Has(PadCancel);
        s.gamepadLeft = Has(PadLeft);
        s.gamepadRight = Has(PadRight);
        s.gamepadUp = Has(PadUp);
        s.gamepadDown = Has(PadDown);
        s.gamepadRestart = Has(PadRestart);
        s.gamepadXButton = Has(PadX);
        s.gamepadYButton = Has(PadY);
        s.gamepadLeftShoulder = Has(PadLeftShoulder);
        s.gamepadRightShoulder = Has(PadRightShoulder);
        s.gamepadStart = Has(PadStart);
        s.gamepadX = stick;
        s.screenWidth = screen.X;
        s.screenHeight = screen.Y;
    }

    // The frame record's tag: 0x00-0x7F a run of 1 to 128 frames like the one before, 0x80 with
    // these bits a frame with changes, 0xFF a record that is not a frame.
    const int DeltaBit = 1, KeysBit = 2, PointerBit = 4, SwitchesBit = 8, StickBit = 16, ScreenBit = 32;
    internal const int ChangedFrame = 0x80, NotAFrame = 0xFF, LongestRun = 128;

    /// <summary>Writes this frame as the changes from <paramref name="before"/> (which it must differ from).</summary>
    internal readonly void Write(LogWriter w, in FrameInput before)
    {
        int bits = 0;
        if (!Same(delta, before.delta)) bits |= DeltaBit;
        if (keys != before.keys) bits |= KeysBit;
        if (!Same(pointer.X, before.pointer.X) || !Same(pointer.Y, before.pointer.Y)) bits |= PointerBit;
        if (switches != before.switches) bits |= SwitchesBit;
        if (!Same(stick, before.stick)) bits |= StickBit;
        if (!Same(screen.X, before.screen.X) || !Same(screen.Y, before.screen.Y)) bits |= ScreenBit;
        w.Byte(ChangedFrame | bits);
        if ((bits & DeltaBit) != 0) WriteDelta(w, delta, before.delta);
        if ((bits & KeysBit) != 0) w.Varint(keys);
        if ((bits & PointerBit) != 0) WritePointer(w, pointer, before.pointer);
        if ((bits & SwitchesBit) != 0) w.Varint(switches);
        if ((bits & StickBit) != 0) w.Float(stick);
        if ((bits & ScreenBit) != 0)
        {
            w.Float(screen.X);
            w.Float(screen.Y);
        }
    }

    internal static FrameInput Read(LogReader r, int tag, in FrameInput before)
    {
        int bits = tag & 0x7F;
        if (bits == 0 || bits > 0x3F) throw r.Fail($"a frame record of no known kind ({tag:x2})");
        var f = before;
        if ((bits & DeltaBit) != 0) f.delta = ReadDelta(r, before.delta);
        if ((bits & KeysBit) != 0) f.keys = r.Varint();
        if ((bits & PointerBit) != 0) f.pointer = ReadPointer(r, before.pointer);
        if ((bits & SwitchesBit) != 0)
        {
            ulong sw = r.Varint();
            if (sw > AllSwitches) throw r.Fail("a switch of no known kind");
            f.switches = (uint)sw;
        }
        if ((bits & StickBit) != 0) f.stick = r.Float();
        if ((bits & ScreenBit) != 0) f.screen = new Vector2(r.Float(), r.Float());
        return f;
    }

    // A window's deltas come in whole tenths of a millisecond: one varint for the change from the
    // last frame (0 marks a delta written out in full, as an odd one from a test is).
    static void WriteDelta(LogWriter w, float value, float before)
    {
        if (Ticks(value) is long now && Ticks(before) is long then)
        {
            long change = now - then;
            w.Varint(1 + (ulong)((change << 1) ^ (change >> 63)));
            return;
        }
        w.Varint(0);
        w.Float(value);
    }

    static float ReadDelta(LogReader r, float before)
    {
        ulong v = r.Varint();
        if (v == 0) return r.Float();
        if (Ticks(before) is not long then) throw r.Fail("a delta change after a delta that was not in tenths of a millisecond");
        ulong z = v - 1;
        long change = (long)(z >> 1) ^ -(long)(z & 1);
        return (float)((then + change) / 1e4);
    }

    static long? Ticks(float seconds)
    {
        double t = Math.Round(seconds * 1e4);
        if (!(Math.Abs(t) < 1e12)) return null;
        long n = (long)t;
        return BitConverter.SingleToInt32Bits((float)(n / 1e4)) == BitConverter.SingleToInt32Bits(seconds) ? n : null;
    }

    // The pointer usually sits on whole (or sixteenth) pixels: two small varints for the move.
    static void WritePointer(LogWriter w, Vector2 p, Vector2 before)
    {
        if (Sixteenths(p.X) is long x && Sixteenths(p.Y) is long y && Sixteenths(before.X) is long bx && Sixteenths(before.Y) is long by)
        {
            long dx = x - bx;
            w.Varint(1 + (ulong)((dx << 1) ^ (dx >> 63)));
            w.Zigzag(y - by);
            return;
        }
        w.Varint(0);
        w.Float(p.X);
        w.Float(p.Y);
    }

    static Vector2 ReadPointer(LogReader r, Vector2 before)
    {
        ulong v = r.Varint();
        if (v == 0) return new Vector2(r.Float(), r.Float());
        if (Sixteenths(before.X) is not long bx || Sixteenths(before.Y) is not long by) throw r.Fail("a pointer move from a point off the grid");
        ulong z = v - 1;
        long dx = (long)(z >> 1) ^ -(long)(z & 1);
        long dy = r.Zigzag();
        return new Vector2((float)((bx + dx) / 16.0), (float)((by + dy) / 16.0));
    }

    static long? Sixteenths(float v)
    {
        double s = v * 16.0;
        if (!(Math.Abs(s) < 1e12) || s != Math.Floor(s)) return null;
        long n = (long)s;
        return BitConverter.SingleToInt32Bits((float)(n / 16.0)) == BitConverter.SingleToInt32Bits(v) ? n : null;
    }

    /// <summary>Equal to the bit, so a replay feeds exactly what was recorded (and -0 is not 0).</summary>
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public readonly bool Equals(FrameInput o) =>
        Same(delta, o.delta) && keys == o.keys && Same(pointer.X, o.pointer.X) && Same(pointer.Y, o.pointer.Y)
        && switches == o.switches && Same(stick, o.stick) && Same(screen.X, o.screen.X) && Same(screen.Y, o.screen.Y);

    public override readonly bool Equals(object? obj) => obj is FrameInput f && Equals(f);

    public override readonly int GetHashCode() => HashCode.Combine(delta, keys, pointer, switches, stick, screen);
}
