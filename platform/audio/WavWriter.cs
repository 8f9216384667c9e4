using System.Buffers.Binary;

namespace Tarvolt.Platform;

/// <summary>
/// Streams 16-bit PCM stereo at <see cref="AudioClip.SampleRate"/> into a WAV file: open, append blocks of
/// interleaved float frames, and the header's sizes are patched on dispose. The header is valid (with the
/// sizes written so far) after every <see cref="Flush"/>. The file is a <see cref="SafeFile"/>: it takes its
/// name once disposed whole, and a dump that could not be written leaves nothing behind.
/// </summary>
public sealed class WavWriter : IDisposable
{
    public const int Channels = 2;
    public const int BitsPerSample = 16;
    private const int HeaderSize = 44;

    private readonly SafeFile stream;
    private byte[] scratch = new byte[4096];
    private long dataBytes;
    private bool disposed;

    /// <summary>Starts the file (it replaces the old one when disposed); throws an <see cref="IOException"/> in one line when it cannot.</summary>
    public WavWriter(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = path;
        stream = SafeFile.Create(path);
        WriteHeader();
    }

    public string Path { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => dataBytes / (Channels * BitsPerSample / 8);

    /// <summary>Appends interleaved stereo frames (L, R, ...), clamped to -1..1.</summary>
    public void Append(ReadOnlySpan<float> stereoInterleaved)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if ((stereoInterleaved.Length & 1) != 0)
            throw new ArgumentException("Stereo buffer must hold whole frames (an even number of samples).", nameof(stereoInterleaved));
        int bytes = stereoInterleaved.Length * 2;
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, scratch.Length * 2)];
        for (int i = 0; i < stereoInterleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(2 * i), ToPcm16(stereoInterleaved[i]));
        stream.Write(scratch, 0, bytes);
        dataBytes += bytes;
    }

    /// <summary>Appends a mono clip, the same on both channels.</summary>
    public void AppendMono(ReadOnlySpan<float> mono)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int bytes = mono.Length * 4;
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, scratch.Length * 2)];
        for (int i = 0; i < mono.Length; i++)
        {
            short s = ToPcm16(mono[i]);
            BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(4 * i), s);
            BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(4 * i + 2), s);
        }
        stream.Write(scratch, 0, bytes);
        dataBytes += bytes;
    }

    /// <summary>Writes buffered data and brings the header's sizes up to date.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PatchSizes();
        stream.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            PatchSizes();
            stream.Commit();
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Writes one clip as a whole file (handy for listening to a synthesised sound).</summary>
    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var writer = new WavWriter(path);
        writer.AppendMono(clip.Data);
    }

    internal static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        float scaled = MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
        return (short)scaled;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioClip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioClip.SampleRate * Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], Channels * BitsPerSample / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], BitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0);
        stream.Write(h);
    }

    private void PatchSizes()
    {
        // RIFF sizes are 32-bit; a dump past 4 GB (about 6.7 hours) keeps the largest size it can state.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        Span<byte> four = stackalloc byte[4];
        long end = stream.Position;
        stream.Position = 4;
        BinaryPrimitives.WriteUInt32LittleEndian(four, data + 36);
        stream.Write(four);
        stream.Position = 40;
        BinaryPrimitives.WriteUInt32LittleEndian(four, data);
        stream.Write(four);
        stream.Position = end;
    }
}
