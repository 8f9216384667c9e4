/*
 * Measures what RunLog.Parse allocates on real logs, damaged logs and logs built to declare far
 * more than they hold, and compares it with Bound, which grows with the length of the input. Read
 * does the measuring for the tests that work in this process, and Hostile builds logs whose check
 * is right, so that only their contents can be refused. The last test goes through the executable
 * instead: it records a bot's run, damages one part at a time and expects a refusal each time.
 */
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>
/// A run log from anywhere costs a small multiple of its own size to read or refuse, whatever it
/// declares: truncations, bit flips and hostile run lengths, the memory counted by the allocator.
/// </summary>
public sealed class RunLogFuzzTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-fuzz-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The stored bytes as they are, whichever build made them: Parse reads a log without comparing
    /// its identity, so nothing has to be recorded anew here.
    /// </summary>
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "runs", name + ".tvlog"));

    /// <summary>What reading <paramref name="bytes"/> and every frame of it costs; the refusal's line, or null.</summary>
    static (long allocated, string? refused) Read(byte[] bytes)
    {
        // This counter only grows and covers this thread alone, so a garbage collection cannot
        // hide a cost and tests on other threads do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string? refused = null;
        try
        {
            var log = RunLog.Parse(bytes);
            float sum = 0;
            // Every frame is visited so that any cost of unpacking frames on access is counted
            // too, not just that of parsing.
            for (int i = 0; i < log.frames.Count; i++) sum += log.frames[i].delta;
            GC.KeepAlive(sum);
        }
        catch (RunLogException e)
        {
            // Only a RunLogException is a refusal; any other exception escapes and fails the test.
            refused = e.Message;
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, refused);
    }

    // A log's header and start costs a few kilobytes whatever its size; past that, a few bytes a byte.
    static long Bound(int length) => 4L * length + (64 << 10);

    [Theory]
    [InlineData("menus")]
    [InlineData("run")]
    [InlineData("touch")]
    public void Every_truncation_and_bit_flip_of_a_real_log_is_refused_in_one_line_within_a_small_multiple_of_its_size(string name)
    {
        var whole = Fixture(name);
        // A fixed seed picks the same bit at each byte in every run, so a failure can be repeated.
        var rand = new Random(26);
        // Runs from the empty file to one byte short of the whole, so the complete log is never
        // among the cuts.
        for (int cut = 0; cut < whole.Length; cut++)
        {
            var (allocated, refused) = Read(whole[..cut]);
            Assert.True(refused != null, $"cut at {cut} was read as a whole log");
            Assert.DoesNotContain('\n', refused);
            Assert.True(allocated <= Bound(cut), $"cut at {cut}: {allocated} bytes allocated");
        }
        for (int at = 0; at < whole.Length; at++)
        {
            // A fresh copy for each position, so exactly one bit differs from the real log.
            var flipped = (byte[])whole.Clone();
            flipped[at] ^= (byte)(1 << rand.Next(8));
            var (allocated, refused) = Read(flipped);
            Assert.True(refused != null, $"a bit flipped at byte {at} went unnoticed");
            Assert.True(allocated <= Bound(flipped.Length), $"flip at {at}: {allocated} bytes allocated");
        }
    }

    /// <summary>A log of the menus' start with <paramref name="body"/> as its frame records, sealed with a right check.</summary>
    static byte[] Hostile(byte[] body, int declared, int storedCount = 0)
    {
        var real = RunLog.Parse(Fixture("menus"));
        var w = new RunLogWriter();
        w.Header(real.identity, real.seed, real.touch, real.width, real.height, real.start);
        var all = new List<byte>(w.Pending.ToArray());
        all.AddRange(body);
        var end = new LogWriter();
        end.Byte(FrameInput.NotAFrame);
        end.Byte(RunLog.EndRecord);
        // Callers pass run bytes times 128, so the declared count agrees with the body and cannot
        // be the reason for a refusal.
        end.Varint((ulong)declared);
        real.end.Write(end);
        end.Bool(storedCount > 0);
        // The count is written with no values after it, so a reader that reserved room for it at
        // once would pay for entries that do not exist.
        if (storedCount > 0) end.Varint((ulong)storedCount);
        else end.Zigzag(-1);
        all.AddRange(end.Written.ToArray());
        var contents = all.ToArray();
        // The check is worked out over the finished contents, so the reader gets past it and has
        // to deal with what they declare.
        return [.. contents, .. RunLog.Check(contents)];
    }

    /// <summary>
    /// The limit itself is allowed: 5184000 / 128 is 40500 run bytes, which unfold to exactly
    /// 5184000 frames and are read, while 40501 make 5184128 and are refused. A megabyte of them
    /// would be 134217728 frames.
    /// </summary>
    public static TheoryData<string, int, string?> HostileLogs => new()
    {
        // name, run bytes of 128 frames each, what the refusal says (null: read whole)
        { "a megabyte of longest runs", 1 << 20, "more than 5184000 frames" },
        { "runs of a day and a frame", RunLog.MaxFrames / 128 + 1, "more than 5184000 frames" },
        { "runs of just under a day", RunLog.MaxFrames / 128, null },
        { "a stored-value count the file cannot hold", 4, "is damaged at byte" },
    };

    [Theory]
    [MemberData(nameof(HostileLogs))]
    public void Hostile_run_lengths_with_a_right_check_cost_a_small_multiple_of_the_file(string name, int runBytes, string? says)
    {
        var body = Enumerable.Repeat((byte)0x7F, runBytes).ToArray();
        var bytes = name.StartsWith("a stored-value", StringComparison.Ordinal) ? Hostile(body, runBytes * 128, storedCount: 65_000) : Hostile(body, runBytes * 128);

        var (allocated, refused) = Read(bytes);

        // For the 40500 run bytes the bound is a little over 227 KB, against 5184000 frames. Even
        // one byte kept per frame would break it, so the runs must stay packed in memory.
        Assert.True(allocated <= Bound(bytes.Length), $"{allocated} bytes allocated for a file of {bytes.Length}");
        if (says == null) Assert.Null(refused);
        else Assert.Contains(says, refused);
    }

    [Fact]
    public void The_bots_run_recorded_and_damaged_in_each_part_is_refused_in_one_line_by_the_game()
    {
        string log = Path.Combine(dir.FullName, "bot.tvlog");
        var recorded = AppProcess.Run(window: false, "--headless", "--bot", "--frames", "900", "--data-dir", Path.Combine(dir.FullName, "data"), "--record", log);
        Assert.True(recorded.exitCode == 0, recorded.ToString());
        var whole = File.ReadAllBytes(log);
        var kept = RunLog.Read(log, GameContent.BuildIdentity);
        // The search for a digest record below needs at least one in the log.
        Assert.True(kept.digests.Count > 0);

        // Writes the same header again only to learn its length, which is where the frame records
        // begin in the file.
        var w = new RunLogWriter();
        w.Header(kept.identity, kept.seed, kept.touch, kept.width, kept.height, kept.start);
        int header = w.Pending.Length;
        // Starts past the header, where the same two bytes could turn up by chance. The end record
        // is searched for from the back for the same reason.
        int digest = IndexOf(whole, [(byte)FrameInput.NotAFrame, (byte)RunLog.DigestRecord], header);
        int end = LastIndexOf(whole, [(byte)FrameInput.NotAFrame, (byte)RunLog.EndRecord]);
        // Each offset is a few bytes into its part or, for the start, 3 bytes before the header's
        // end. The identity is hit at byte 10 + 3 = 13.
        var parts = new (string part, int at)[]
        {
            ("the build's identity", RunLogMagic + 3), ("the start", header - 3), ("a frame record", header + 1),
            ("a digest", digest + 6), ("the end", end + 4), ("the check", whole.Length - 1),
        };
        foreach (var (part, at) in parts)
        {
            var damaged = (byte[])whole.Clone();
            damaged[at] ^= 0x24;
            string file = Path.Combine(dir.FullName, "damaged.tvlog");
            File.WriteAllBytes(file, damaged);

            var run = AppProcess.Run(window: false, "--headless", "--replay", file);

            Assert.True(run.exitCode == 2, $"{part}: {run}");
            var line = Assert.Single(run.errorLines);
            Assert.StartsWith($"tarvolt: the run log '{file}' ", line);
        }
        // The undamaged log must still play, which shows that the refusals above came from the
        // changed byte and not from the recording.
        var again = AppProcess.Run(window: false, "--headless", "--replay", log);
        Assert.True(again.exitCode == 0, again.ToString());
    }

    const int RunLogMagic = 8 + 2;

    /// <summary>
    /// The span search counts from the slice's start, so the offset is added back to give a place
    /// in the whole array. A miss fails the test here and never becomes a wrong offset.
    /// </summary>
    static int IndexOf(byte[] bytes, byte[] what, int from)
    {
        int i = bytes.AsSpan(from).IndexOf(what);
        Assert.True(i >= 0);
        return from + i;
    }

    static int LastIndexOf(byte[] bytes, byte[] what)
    {
        int i = bytes.AsSpan().LastIndexOf(what);
        Assert.True(i >= 0);
        return i;
    }
}
