/*
 * Tests the log format on made-up frames, without playing a game. Frame computes the input of a
 * named stream at an index, Log gathers such frames behind a fixed header, and the test sends the
 * log through ToBytes and Parse, then compares the frames and the average size.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The frames of a run log: read back to the bit as written, and small where little changes.</summary>
public sealed class RunLogTests
{
    /// <summary>
    /// Long enough for the averages to mean something: 0.02 bytes a frame leaves the idle stream 12
    /// bytes in all, so unchanged frames cannot cost a byte each.
    /// </summary>
    const int Frames = 600;

    public static TheoryData<string, float> Streams => new()
    {
        // name, most bytes a frame may take on average
        { "idle, headless", 0.02f },
        { "idle, window deltas jittering by a few tenths of a millisecond", 2.02f },
        { "a key tapped every half second", 0.25f },
        { "the mouse moving a few pixels a frame", 4f },
        { "odd values a test can feed", 40f },
    };

    static FrameInput Frame(string stream, int i)
    {
        // A stream without a case below, such as the idle headless one, keeps this baseline in all
        // its frames.
        var f = FrameInput.Baseline;
        switch (stream)
        {
            case "idle, window deltas jittering by a few tenths of a millisecond":
                // The remainder runs from 0 to 8, so deltas lie between 16.3 and 17.1 ms; frame 1
                // gives 164 / 1e4, or 16.4 ms.
                f.delta = (float)((167 + i * 37 % 9 - 4) / 1e4);
                break;
            case "a key tapped every half second":
                if (i % 30 < 4) f.keys = 1UL << (int)Key.Enter;
                break;
            case "the mouse moving a few pixels a frame":
                f.pointer = new Vector2(400 + i % 7 * 3, 300 - i % 5);
                f.switches |= i % 40 < 10 ? FrameInput.PointerHeld : 0;
                break;
            case "odd values a test can feed":
                // NaN is unequal to itself under ==, so the test compares frames with Equals.
                f.delta = i % 3 == 0 ? float.NaN : 1f / (50 + i);
                f.pointer = new Vector2(0.3f * i, -0f);
                f.stick = i % 2 == 0 ? -0f : 0.123f * (i % 9);
                f.screen = new Vector2(1136 + i % 2, 640.5f);
                f.switches = (uint)(i * 7 % 2048);
                f.keys = (ulong)i << 1;
                break;
        }
        return f;
    }

    static RunLog Log(string stream, int frames)
    {
        using var host = TestHost.Make();
        var log = new RunLog { identity = "test", seed = 3, start = RunStart.Capture(host, "Scene") };
        for (int i = 0; i < frames; i++) log.frames.Add(Frame(stream, i));
        return log;
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Frames_read_back_to_the_bit_and_take_a_byte_or_two_when_little_changes(string stream, float bytesPerFrame)
    {
        var log = Log(stream, Frames);
        var bytes = log.ToBytes();
        var back = RunLog.Parse(bytes);

        Assert.Equal(Frames, back.frames.Count);
        for (int i = 0; i < Frames; i++)
            Assert.True(back.frames[i].Equals(log.frames[i]), $"frame {i} read back as {Show(back.frames[i])}, written as {Show(log.frames[i])}");
        // The same log without frames is subtracted, leaving the cost of the frames alone: 1200
        // bytes more than the empty log make 2.00 a frame.
        float cost = (bytes.Length - Log(stream, 0).ToBytes().Length) / (float)Frames;
        Assert.True(cost <= bytesPerFrame, $"{cost:0.00} bytes a frame, at most {bytesPerFrame} expected");
    }

    static string Show(FrameInput f) =>
        $"delta {f.delta:R}, keys {f.keys:x}, pointer {f.pointer.X:R},{f.pointer.Y:R}, switches {f.switches}, stick {f.stick:R}, screen {f.screen}";
}
