/*
 * Tests PngImage against PNG files built in memory, so no image files are needed. Encode applies
 * the row filters in the forward direction and Chunk frames each piece; Decode must then give back
 * the starting pixels. The refusal test damages such a file by one header byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvolt.Tests.Desktop;

public sealed class PngImageTests
{
    /// <summary>A PNG whose row y is filtered with filter y % 5, so every filter is undone at least once.</summary>
    static byte[] Encode(int width, int height, int channels, byte[] pixels)
    {
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        var zero = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = (byte)(y % 5);
            raw[y * (stride + 1)] = filter;
            var line = pixels.AsSpan(y * stride, stride);
            // Filters predict from the unfiltered row above, so prev comes from pixels and not
            // from raw. The first row uses zeros, as the decoder does.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : zero;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The difference wraps modulo 256 and the decoder's addition wraps back: 5 - 10 is
                // stored as 251, and 251 + 10 gives 5 again.
                raw[y * (stride + 1) + 1 + i] = (byte)(line[i] - predictor);
            }
        }
        using var z = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so it must happen before z is
        // copied; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", header);
        // Two data chunks: the stream may be split anywhere.
        var data = z.ToArray();
        Chunk(png, "IDAT", data.AsSpan(0, data.Length / 2));
        Chunk(png, "IDAT", data.AsSpan(data.Length / 2));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        // These four bytes fill the CRC's place. Decode steps over them, so no checksum has to be
        // worked out.
        s.Write(stackalloc byte[4]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Decodes_every_row_filter_back_to_the_pixels(int channels)
    {
        // Eleven rows take filters 0 to 4 twice and then 0 again, so each filter is met on at
        // least two rows.
        const int w = 7, h = 11;
        // A fixed seed gives the same pixels on each run, so a failure can be repeated.
        var rng = new Random(5);
        var pixels = new byte[w * h * channels];
        rng.NextBytes(pixels);
        var png = PngImage.Decode(Encode(w, h, channels, pixels));

        Assert.Equal((w, h), (png.width, png.height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = (y * w + x) * channels, d = (y * w + x) * 4;
                Assert.Equal(pixels.AsSpan(s, 3).ToArray(), png.rgba.AsSpan(d, 3).ToArray());
                // A file with three channels has no alpha, and the decoder must fill in 255.
                Assert.Equal(channels == 4 ? pixels[s + 3] : (byte)255, png.rgba[d + 3]);
            }
    }

    [Fact]
    public void Refuses_what_it_cannot_read()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode([1, 2, 3]));
        var grey = Encode(2, 2, 3, new byte[12]);
        // Eight bytes of signature, eight of chunk length and type, then nine into the header data
        // reach the colour type. Zero means greyscale, which Decode does not support.
        grey[8 + 8 + 9] = 0;
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(grey));
    }
}
