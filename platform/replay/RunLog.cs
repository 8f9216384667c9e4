using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Tarvolt.Platform;

/// <summary>
/// A recorded run: the build that played it, the seed, the options that change play, where it starts
/// (<see cref="RunStart"/>), every frame's real delta and input, a digest of the state every second,
/// and at its end the stored values. The README describes the file.
/// </summary>
public sealed class RunLog
{
    public const int FormatVersion = 1;
    /// <summary>The largest file read as a log: hours of play fit in a few megabytes.</summary>
    public const int MaxBytes = 64 << 20;
    internal const int CheckBytes = 16;
    internal static ReadOnlySpan<byte> Magic => "TVRUNLOG"u8;
    internal const int DigestRecord = 'D', EndRecord = 'E';

    public string identity = "";
    public int seed;
    public bool touch;
    public int width = 1136, height = 640;
    public RunStart start = new();
    public RunFrames frames { get; private set; } = new();
    /// <summary>The most frames a log may hold: a day of play at 60 frames a second.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;
    /// <summary>Digests in order, each taken after the frame of its index (0 for the first).</summary>
    public readonly List<(int frame, StateDigest digest)> digests = new();
    /// <summary>The state after the last frame.</summary>
    public StateDigest end;
    /// <summary>The stored values after the last frame; none where the log was cut from a longer run without them.</summary>
    public List<KeyValuePair<string, object>>? endStored;
    /// <summary>The score of the run the log was kept for (the best run), or -1.</summary>
    public int score = -1;

    /// <summary>Reads and checks a log file; anything that is not a whole log of this build throws with one line.</summary>
    public static RunLog Read(string path, string buildIdentity)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new RunLogException("does not exist");
        byte[] bytes;
        try
        {
            bytes = LocalFile.ReadRegular(path, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new RunLogException("does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new RunLogException($"cannot be read: {e.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.')}");
        }
        var log = Parse(bytes);
        if (log.identity != buildIdentity)
            throw new RunLogException($"was recorded by another build of the game ({log.identity}; this is {buildIdentity})");
        return log;
    }

    /// <summary>
    /// A log from its bytes, checked to the last byte (the build it names is not checked here). The check
    /// over the raw bytes comes first; the records are then read without expanding a single run, so a
    /// file costs little more than its own size whatever it declares.
    /// </summary>
    public static RunLog Parse(byte[] bytes)
    {
        if (bytes.Length == 0) throw new RunLogException("is empty");
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new RunLogException("is not a run log of this game");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(Magic.Length));
        if (version != FormatVersion)
            throw new RunLogException($"is in log format {version.ToString(CultureInfo.InvariantCulture)}; this game reads format {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
        bool intact = bytes.Length >= Magic.Length + 2 + CheckBytes
            && Check(bytes.AsSpan(0, bytes.Length - CheckBytes)).SequenceEqual(bytes.AsSpan(bytes.Length - CheckBytes));
        // A damaged log is still read (within the same bounds) for where it went wrong: cut short says more than a check.
        var log = ParseRecords(bytes);
        if (!intact) throw new RunLogException("is damaged: its check does not match its contents");
        return log;
    }

    static RunLog ParseRecords(byte[] bytes)
    {
        var r = new LogReader(bytes, Magic.Length + 2, bytes.Length);
        var log = new RunLog { identity = r.Text(256), seed = r.Int() };
        int flags = r.Byte();
        if (flags > 1) throw r.Fail("options of no known kind");
        log.touch = flags == 1;
        log.width = r.Count(1 << 16);
        log.height = r.Count(1 << 16);
        log.start = RunStart.Read(r);
        var frame = FrameInput.Baseline;
        var marks = new List<RunFrames.Mark>();
        int frames = 0, records = 0;
        while (true)
        {
            if (r.AtEnd) throw new RunLogException($"ends at byte {bytes.Length} before its end (cut short: a game that was killed, or a copy that stopped)");
            if (records++ % RunFrames.MarkEvery == 0) marks.Add(new(frames, r.Position, frame));
            var kind = NextRecord(r, ref frame, out int count);
            if (kind == Record.Frames)
            {
                if (count > MaxFrames - frames) throw r.Fail($"more than {MaxFrames.ToString(CultureInfo.InvariantCulture)} frames (a day of play)");
                frames += count;
                continue;
            }
            if (kind == Record.Digest)
            {
                if (frames == 0) throw r.Fail("a digest before any frame");
                // One a frame at most: a real log takes one a second.
                if (log.digests.Count >= frames) throw r.Fail("more digests than frames");
                log.digests.Add((frames - 1, StateDigest.Read(r)));
                continue;
            }
            int endsAt = r.Position;
            int declared = r.Count(int.MaxValue);
            if (declared != frames) throw r.Fail($"an end that counts {declared} frames after {frames}");
            log.end = StateDigest.Read(r);
            if (r.Bool()) log.endStored = r.Values();
            log.score = r.ZigzagInt();
            log.frames = RunFrames.Encoded(bytes, endsAt, marks, frames);
            break;
        }
        int checkAt = r.Position;
        if (bytes.Length - checkAt < CheckBytes)
            throw new RunLogException($"ends at byte {bytes.Length} inside its check (cut short)");
        if (bytes.Length - checkAt > CheckBytes)
            throw new RunLogException($"goes on for {bytes.Length - checkAt - CheckBytes} bytes after its end (damaged)");
        return log;
    }

    internal enum Record { Frames, Digest, End }

    /// <summary>
    /// Reads one record's tag (and a frame record whole): frames give <paramref name="count"/> frames of
    /// <paramref name="frame"/>; a digest's body is left for the caller, as is the end's.
    /// </summary>
    internal static Record NextRecord(LogReader r, ref FrameInput frame, out int count)
    {
        int tag = r.Byte();
        if (tag < FrameInput.ChangedFrame)
        {
            count = tag + 1;
            return Record.Frames;
        }
        if (tag != FrameInput.NotAFrame)
        {
            frame = FrameInput.Read(r, tag, frame);
            count = 1;
            return Record.Frames;
        }
        count = 0;
        int kind = r.Byte();
        if (kind == DigestRecord) return Record.Digest;
        if (kind != EndRecord) throw r.Fail($"a record of no known kind ({kind:x2})");
        return Record.End;
    }

    internal static byte[] Check(ReadOnlySpan<byte> contents) => SHA256.HashData(contents)[..CheckBytes];

    /// <summary>The whole log as a file holds it.</summary>
    public byte[] ToBytes()
    {
        var w = new RunLogWriter();
        w.Header(identity, seed, touch, width, height, start);
        int d = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            w.Frame(frames[i]);
            for (; d < digests.Count && digests[d].frame == i; d++) w.Digest(digests[d].digest);
        }
        w.End(end, endStored, score);
        return w.Sealed();
    }

    /// <summary>The seconds of real time the frames up to <paramref name="frame"/> (0-based) took.</summary>
    public double SecondsTo(int frame)
    {
        double s = 0;
        for (int i = 0; i <= frame && i < frames.Count; i++) s += Math.Min(Math.Max(frames[i].delta, 0f), 0.1f);
        return s;
    }
}

/// <summary>Writes a log record by record: runs of like frames take a byte, digests and the end a record each.</summary>
internal sealed class RunLogWriter
{
    readonly LogWriter w = new(4096);
    FrameInput last = FrameInput.Baseline;
    int run;

    public int frames { get; private set; }

    /// <summary>Bytes not yet taken by <see cref="Drain"/>.</summary>
    public ReadOnlySpan<byte> Pending => w.Written;

    /// <summary>Hands the bytes written so far to <paramref name="sink"/> and forgets them.</summary>
    public void Drain(Action<ReadOnlySpan<byte>> sink)
    {
        sink(w.Written);
        w.Clear();
    }

    public void Header(string identity, int seed, bool touch, int width, int height, RunStart start)
    {
        w.Bytes(RunLog.Magic);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, RunLog.FormatVersion);
        w.Bytes(version);
        w.Text(identity);
        w.Int(seed);
        w.Byte(touch ? 1 : 0);
        w.Varint((ulong)width);
        w.Varint((ulong)height);
        start.Write(w);
    }

    public void Frame(in FrameInput f)
    {
        frames++;
        if (f.Equals(last))
        {
            if (++run == FrameInput.LongestRun) FlushRun();
            return;
        }
        FlushRun();
        f.Write(w, last);
        last = f;
    }

    void FlushRun()
    {
        if (run == 0) return;
        w.Byte(run - 1);
        run = 0;
    }

    public void Digest(in StateDigest d)
    {
        FlushRun();
        w.Byte(FrameInput.NotAFrame);
        w.Byte(RunLog.DigestRecord);
        d.Write(w);
    }

    public void End(in StateDigest state, IReadOnlyList<KeyValuePair<string, object>>? stored, int score)
    {
        FlushRun();
        w.Byte(FrameInput.NotAFrame);
        w.Byte(RunLog.EndRecord);
        w.Varint((ulong)frames);
        state.Write(w);
        w.Bool(stored != null);
        if (stored != null) w.Values(stored);
        w.Zigzag(score);
    }

    /// <summary>Everything written, with the check after it: a whole log (for a writer that was never drained).</summary>
    public byte[] Sealed()
    {
        var bytes = new byte[w.Length + RunLog.CheckBytes];
        w.Written.CopyTo(bytes);
        RunLog.Check(w.Written).CopyTo(bytes.AsSpan(w.Length));
        return bytes;
    }
}
