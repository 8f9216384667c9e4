/*
 * Packs a run log's values into a growing byte array and reads them back in the same order.
 * Nothing in the bytes names a field, so every write needs its matching read at the same place;
 * the tag before a stored value tells its kind but nothing more. The writer appends through one
 * method that makes room, and the reader draws through one that checks the end. Bad input surfaces
 * as a RunLogException whose message tells where reading stopped.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarvolt.Platform;

/// <summary>A log that cannot be played: empty, cut short, damaged, too big, or from another build. The message is one line.</summary>
public sealed class RunLogException(string message) : Exception(message);

/// <summary>The bytes of a run log as they are written: little-endian numbers, whole numbers as 7-bit varints.</summary>
internal sealed class LogWriter
{
    /// <summary>
    /// Capacity, not content: bytes from length on are left over or zero, so callers go by Length
    /// or Written.
    /// </summary>
    byte[] data;
    int length;

    public LogWriter(int capacity = 256) => data = new byte[capacity];

    public int Length => length;
    public ReadOnlySpan<byte> Written => data.AsSpan(0, length);

    /// <summary>
    /// Keeps the array for reuse, so a span taken from Written earlier is overwritten by the next
    /// writes.
    /// </summary>
    public void Clear() => length = 0;

    /// <summary>
    /// Reserves the next n bytes and counts them as written at once. Fill the span before the next
    /// Take, which may move the data to a new array.
    /// </summary>
    Span<byte> Take(int n)
    {
        if (length + n > data.Length) Array.Resize(ref data, Math.Max(length + n, data.Length * 2));
        var span = data.AsSpan(length, n);
        length += n;
        return span;
    }

    public void Byte(int b) => Take(1)[0] = (byte)b;

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC 02.
    /// </summary>
    public void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((int)(v & 0x7F) | 0x80);
            v >>= 7;
        }
        Byte((int)v);
    }

    /// <summary>
    /// Folds the sign into the lowest bit so small negatives stay short: 0, -1, 1, -2 become 0, 1,
    /// 2, 3.
    /// </summary>
    public void Zigzag(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void Bool(bool v) => Byte(v ? 1 : 0);

    public void Text(string s)
    {
        // The length counts UTF-8 bytes, not characters, and goes first so the reader knows how
        // much to take.
        int n = Encoding.UTF8.GetByteCount(s);
        Varint((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>An int, a float or a string, as the store and the carried values hold them.</summary>
    public void Value(object v)
    {
        // These tags must match the cases in LogReader.Value.
        switch (v)
        {
            case int i: Byte(0); Zigzag(i); break;
            case float f: Byte(1); Float(f); break;
            case string s: Byte(2); Text(s); break;
            default: throw new ArgumentException($"A log keeps ints, floats and strings, not {v.GetType().Name}.", nameof(v));
        }
    }

    public void Values(IReadOnlyList<KeyValuePair<string, object>> values)
    {
        Varint((ulong)values.Count);
        foreach (var (key, value) in values)
        {
            Text(key);
            Value(value);
        }
    }
}

/// <summary>Reads what <see cref="LogWriter"/> wrote; anything out of shape is a damaged log, said with where.</summary>
internal sealed class LogReader(byte[] data, int start, int end)
{
    /// <summary>
    /// An offset into the whole array, not from start; MoveTo and the error messages count the same
    /// way.
    /// </summary>
    int position = start;
    readonly int end = end;

    public int Position => position;

    public void MoveTo(int offset) => position = offset;
    public bool AtEnd => position >= end;

    RunLogException Damaged(string what) => new($"is damaged at byte {position} ({what})");

    ReadOnlySpan<byte> Take(int n)
    {
        // Checks against end, which is exclusive and may come before the array's own end.
        if (n < 0 || position + n > end) throw new RunLogException($"ends at byte {end} inside a record (cut short)");
        var span = data.AsSpan(position, n);
        position += n;
        return span;
    }

    public int Byte() => Take(1)[0];

    public byte[] Bytes(int n) => Take(n).ToArray();

    public ulong Varint()
    {
        ulong v = 0;
        // Ten bytes at most: nine carry 63 bits, the tenth the last one.
        for (int shift = 0; shift < 64; shift += 7)
        {
            int b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Damaged("a number runs on");
    }

    /// <summary>A varint that must be at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        ulong v = Varint();
        // Compared before the cast, so a huge number cannot turn into a negative count.
        if (v > (ulong)max) throw Damaged($"a count of {v} where at most {max} fit");
        return (int)v;
    }

    public long Zigzag()
    {
        ulong v = Varint();
        // Undoes the writer's folding: 3 gives 1 ^ -1, which is -2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public int ZigzagInt()
    {
        long v = Zigzag();
        if (v < int.MinValue || v > int.MaxValue) throw Damaged("a number out of range");
        return (int)v;
    }

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw Damaged("a switch that is neither on nor off"),
    };

    public string Text(int max = 4096)
    {
        int n = Count(max);
        try
        {
            // The strict decoder throws on bad bytes, where Encoding.UTF8 would quietly put in
            // replacement characters.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("a text that is not UTF-8");
        }
    }

    public object Value() => Byte() switch
    {
        0 => ZigzagInt(),
        1 => Float(),
        2 => Text(1 << 20),
        _ => throw Damaged("a stored value of no known kind"),
    };

    public List<KeyValuePair<string, object>> Values(int max = 1 << 16)
    {
        int n = Count(max);
        // Each value takes two bytes at least: a count the rest of the file cannot hold reserves nothing.
        var list = new List<KeyValuePair<string, object>>(Math.Min(n, (end - position) / 2));
        for (int i = 0; i < n; i++)
        {
            // The key is read first, as written; order and duplicate keys are kept.
            var key = Text();
            list.Add(new(key, Value()));
        }
        return list;
    }

    public RunLogException Fail(string what) => Damaged(what);
}
