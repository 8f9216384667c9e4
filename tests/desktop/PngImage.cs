/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels or count colours.
 * Decode walks the chunks, taking the size and format from IHDR and gathering the IDAT data, then
 * inflates that data and goes through it row by row. Unfilter restores each row from the one above
 * it, so rows must be handled from the top down. Formats other than those supported end in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvolt.Tests.Desktop;

/// <summary>
/// Just enough PNG reading to check screenshots: 8-bit RGB or RGBA, not interlaced. Pixels come
/// out as RGBA bytes, rows from the top.
/// </summary>
public sealed class PngImage
{
    public readonly int width, height;
    public readonly byte[] rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        this.width = width; this.height = height; this.rgba = rgba;
    }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // Four bytes to a pixel, row after row: at width 320, pixel (5, 2) starts at (2 * 320
            // + 5) * 4 = 2580. Alpha is left out of the result.
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];

    /// <summary>How many colours a grid of every <paramref name="step"/>-th pixel holds: few for a blank or flat picture.</summary>
    public int DistinctColours(int step)
    {
        // The step must be at least 1, or the loops never advance. Each colour is packed into one
        // int, so the set compares plain numbers.
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y += step)
            for (int x = 0; x < width; x += step)
            {
                var (r, g, b) = this[x, y];
                colours.Add(r << 16 | g << 8 | b);
            }
        return colours.Count;
    }

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for the
        // checksum after it, which is stepped over.
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colorType = data[9], interlace = data[12];
                    if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                    // Also marks the header as seen: still 0 after the loop means there was no
                    // IHDR.
                    channels = colorType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks at any byte, so
                    // the pieces are joined before inflating.
                    compressed.Write(data);
                    break;
            }
            at += 12 + length;
            if (type == "IEND") break;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: 320 RGB pixels give a stride of 960
        // and 961 bytes a row. ReadExactly throws if the stream holds less than all rows.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[width * height * 4];
        // Stays all zero for the first row, which has none above it.
        var prev = new byte[stride];
        // Swapped with prev after each row, so the finished row becomes the one above without a
        // copy.
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                pixels[o] = line[s]; pixels[o + 1] = line[s + 1]; pixels[o + 2] = line[s + 2];
                pixels[o + 3] = channels == 4 ? line[s + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>Undoes one row's filter in place; <paramref name="prev"/> is the row above, already undone.</summary>
    public static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // The same channel in the pixel to the left, above, and above left; outside the
            // picture they count as 0. The left one is already restored, because the loop runs
            // from left to right.
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
            // The cast keeps the low 8 bits, as the filters work modulo 256: 200 + 100 gives 44.
            line[i] = (byte)(line[i] + add);
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
