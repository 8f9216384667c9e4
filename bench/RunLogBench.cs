/*
 * Builds two logs in memory, one from a scripted run of frames and one byte by byte, then times
 * how each is parsed. Run makes both before Measure starts, so building them stays out of the
 * figures. Measure returns one time and one allocation ratio per repeat, and Run hands these lists
 * to the results.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>
/// What reading a run log costs: an hour of window play (deltas jittering, the mouse moving) read and
/// walked frame by frame as a playback does, and a hostile megabyte of longest runs with a right check
/// refused; each as milliseconds and as bytes allocated per byte of file.
/// </summary>
public static class RunLogBench
{
    public static void Run(Results r, bool quick, int runs)
    {
        // Quick mode shortens this log to 21,600 frames, six minutes at 60 a second; the hostile
        // log keeps its size.
        var hour = AnHourOfPlay(quick ? 60 * 60 * 6 : 60 * 60 * 60);
        var hostile = LongestRuns(1 << 20);
        var (hourMs, hourBytes) = Measure(hour, runs);
        var (hostileMs, hostileBytes) = Measure(hostile, runs);
        r.Add("runlog hour read ms", hourMs, "ms");
        r.Add("runlog hour bytes per file byte", hourBytes, "B/B", "< 4");
        r.Add("runlog hostile 1MB refuse ms", hostileMs, "ms", "< 100");
        r.Add("runlog hostile 1MB bytes per file byte", hostileBytes, "B/B", "< 4");
    }

    static (List<double> ms, List<double> perByte) Measure(byte[] bytes, int runs)
    {
        var ms = new List<double>();
        var perByte = new List<double>();
        // At least three repeats, however few are asked for.
        for (int run = 0; run < Math.Max(3, runs); run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            try
            {
                var log = RunLog.Parse(bytes);
                float sum = 0;
                for (int i = 0; i < log.frames.Count; i++) sum += log.frames[i].delta;
                GC.KeepAlive(sum);
            }
            catch (RunLogException)
            {
            }
            ms.Add(watch.Elapsed.TotalMilliseconds);
            perByte.Add((double)(GC.GetAllocatedBytesForCurrentThread() - before) / bytes.Length);
        }
        return (ms, perByte);
    }

    static byte[] AnHourOfPlay(int frames)
    {
        using var host = new GameHost(new MemoryStore(), new HeadlessBackend());
        var log = new RunLog { identity = "bench", seed = 1, start = RunStart.Capture(host, "Scene") };
        var f = FrameInput.Baseline;
        for (int i = 0; i < frames; i++)
        {
            // Deltas stay within 0.0163 to 0.0171 s: i = 1 gives 37 % 9 = 1, so 164 / 1e4 =
            // 0.0164.
            f.delta = (float)((167 + i * 37 % 9 - 4) / 1e4);
            if (i % 3 == 0) f.pointer = new Vector2(400 + i % 7 * 3, 300 - i % 5);
            log.frames.Add(f);
            // A digest closes each 60 frames, first at index 59.
            if (i % 60 == 59) log.digests.Add((i, default));
        }
        return log.ToBytes();
    }

    static byte[] LongestRuns(int runBytes)
    {
        using var host = new GameHost(new MemoryStore(), new HeadlessBackend());
        var w = new RunLogWriter();
        w.Header("bench", 1, false, 1136, 640, RunStart.Capture(host, "Scene"));
        var body = new List<byte>(w.Pending.ToArray());
        body.AddRange(Enumerable.Repeat((byte)0x7F, runBytes));
        var end = new LogWriter();
        end.Byte(FrameInput.NotAFrame);
        end.Byte(RunLog.EndRecord);
        // The end record claims 128 frames for each run byte: 1,048,576 bytes make 134,217,728
        // frames.
        end.Varint((ulong)runBytes * 128);
        default(StateDigest).Write(end);
        end.Bool(false);
        end.Zigzag(-1);
        body.AddRange(end.Written.ToArray());
        var contents = body.ToArray();
        // The check is taken over all the bytes before it, so it must come last.
        return [.. contents, .. RunLog.Check(contents)];
    }
}
