namespace Tarvolt.Platform;

/// <summary>
/// A log's frames in order. A log read from a file keeps its frame records as they are in the file
/// and decodes them as they are asked for (in order, as a playback asks, each costs next to nothing),
/// with a mark every <see cref="MarkEvery"/> records to start from: a file costs little more than its
/// own bytes, however many frames its runs stand for. A log built frame by frame keeps runs of like
/// frames as one entry each.
/// </summary>
public sealed class RunFrames
{
    internal const int MarkEvery = 64;

    /// <summary>Where decoding may start: the frame a record begins at, its offset, and the frame before it.</summary>
    internal readonly record struct Mark(int frame, int offset, FrameInput before);

    // A built (or, once changed, decoded) log: each entry ends (exclusive) at its frame index.
    List<(int end, FrameInput frame)>? runs = new();
    LogReader? data;
    List<Mark>? marks;
    int count;

    // The record the last read ended in: frames [at, at + length) are all `frame`, the next record starts at `next`.
    int at, length, next, runIndex;
    FrameInput frame;

    public int Count => count;

    /// <summary>Frames kept as their file's records, from <paramref name="marks"/> (the first at the first record).</summary>
    internal static RunFrames Encoded(byte[] data, int end, List<Mark> marks, int count) =>
        new() { runs = null, data = new LogReader(data, 0, end), marks = marks, count = count };

    public FrameInput this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return runs != null ? FromRuns(index) : Decode(index);
        }
        set
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            Decoded();
            var all = new List<(int end, FrameInput frame)>(runs!.Count + 2);
            int start = 0;
            foreach (var (end, f) in runs)
            {
                if (index >= start && index < end)
                {
                    if (index > start) all.Add((index, f));
                    all.Add((index + 1, value));
                    if (end > index + 1) all.Add((end, f));
                }
                else all.Add((end, f));
                start = end;
            }
            runs = all;
            runIndex = 0;
        }
    }

    public void Add(in FrameInput f)
    {
        Decoded();
        if (runs!.Count > 0 && runs[^1].frame.Equals(f)) runs[^1] = (count + 1, f);
        else runs.Add((count + 1, f));
        count++;
    }

    /// <summary>The index of the last frame that matches, or -1.</summary>
    public int FindLastIndex(Predicate<FrameInput> match)
    {
        int found = -1;
        for (int i = 0; i < count; i++)
            if (match(this[i])) found = i;
        return found;
    }

    FrameInput FromRuns(int index)
    {
        var list = runs!;
        int start = runIndex == 0 ? 0 : list[runIndex - 1].end;
        if (index >= start && index < list[runIndex].end) return list[runIndex].frame;
        if (runIndex + 1 < list.Count && index >= list[runIndex].end && index < list[runIndex + 1].end) return list[++runIndex].frame;
        int lo = 0, hi = list.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].end <= index) lo = mid + 1;
            else hi = mid;
        }
        runIndex = lo;
        return list[lo].frame;
    }

    FrameInput Decode(int index)
    {
        if (index >= at && index < at + length) return frame;
        var m = marks!;
        // Onward from where the last read ended, unless a later mark is nearer.
        int lo = 0, hi = m.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >>> 1;
            if (m[mid].frame <= index) lo = mid;
            else hi = mid - 1;
        }
        if (!(index >= at + length && length > 0 && at + length >= m[lo].frame))
            (at, length, next, frame) = (m[lo].frame, 0, m[lo].offset, m[lo].before);
        var r = data!;
        r.MoveTo(next);
        while (at + length <= index)
        {
            at += length;
            length = 0;
            while (length == 0)
            {
                var kind = RunLog.NextRecord(r, ref frame, out length);
                if (kind == RunLog.Record.Digest) StateDigest.Read(r);
                else if (kind == RunLog.Record.End) throw new InvalidOperationException("The log's frames end before their count.");
            }
        }
        next = r.Position;
        return frame;
    }

    // A change turns the file's records into runs; only a test or a tool changes a log.
    void Decoded()
    {
        if (runs != null) return;
        var all = new List<(int end, FrameInput frame)>();
        for (int i = 0; i < count; i++)
        {
            var f = this[i];
            int end = at + length;
            all.Add((Math.Min(end, count), f));
            i = end - 1;
        }
        (runs, data, marks, runIndex) = (all, null, null, 0);
    }
}
