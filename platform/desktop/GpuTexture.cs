using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Tarvolt.Desktop;

/// <summary>A texture uploaded once from a managed RGBA8 pixel buffer (rows bottom-up or top-down as given).</summary>
public sealed class GpuTexture : IDisposable
{
    public Texture2D texture;
    public int width => texture.Width;
    public int height => texture.Height;

    int version;
    int generation;
    static int currentGeneration = 1;
    static readonly List<GpuTexture> live = [];

    GpuTexture(Texture2D texture) => this.texture = texture;

    /// <summary>The upload of a managed texture, made on first use and remade after its version changes.</summary>
    public static GpuTexture Get(Tarvolt.Platform.Texture2D source)
    {
        if (source.backendHandle is GpuTexture gpu && gpu.generation == currentGeneration && gpu.version == source.version)
            return gpu;
        if (source.backendHandle is GpuTexture old && old.generation == currentGeneration) { old.Dispose(); live.Remove(old); }
        gpu = Upload(source.pixels, source.width, source.height, source.wrapMode == Tarvolt.Platform.WrapMode.Repeat,
            source.mipmaps, source.filterMode != Tarvolt.Platform.FilterMode.Point);
        gpu.version = source.version;
        gpu.generation = currentGeneration;
        source.backendHandle = gpu;
        live.Add(gpu);
        return gpu;
    }

    /// <summary>Frees every managed texture's upload; called when the window closes.</summary>
    public static void ReleaseAll()
    {
        foreach (var t in live) t.Dispose();
        live.Clear();
        currentGeneration++;
    }

    /// <summary>
    /// Uploads <paramref name="rgba"/> (4 bytes a pixel, first row first). Repeating textures wrap for
    /// tiling; mipmaps keep a far, tiled ground from shimmering.
    /// </summary>
    public static unsafe GpuTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool repeat = true, bool mipmaps = true, bool smooth = true)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Texture of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.");
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            if (mipmaps && IsPowerOfTwo(width) && IsPowerOfTwo(height)) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib.SetTextureFilter(tex, !smooth ? TextureFilter.Point : tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return new GpuTexture(tex);
        }
    }

    /// <summary>A 1x1 white texture, so untextured materials can share the textured path.</summary>
    public static GpuTexture White() => Upload([255, 255, 255, 255], 1, 1, repeat: true, mipmaps: false);

    /// <summary>Soft round shadow: opaque centre fading to nothing at the rim.</summary>
    public static GpuTexture BlobShadow(int size = 64)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        return Upload(px, size, size, repeat: false, mipmaps: false);
    }

    static bool IsPowerOfTwo(int v) => (v & (v - 1)) == 0;

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
