namespace Tarvolt.Platform;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A managed RGBA8 pixel buffer; the backend uploads it once, and again when <see cref="version"/>
/// changes. A texture made with a painter is painted on first use of its pixels (its first upload),
/// so pictures nobody looks at cost nothing at start-up.
/// </summary>
public sealed class Texture2D
{
    public readonly int width, height;
    byte[]? _pixels;
    Action<Texture2D>? painter;
    readonly Lock paintGate = new();

    /// <summary>Rows from the top, four bytes a pixel (r, g, b, a).</summary>
    public byte[] pixels
    {
        get
        {
            if (painter != null) PaintNow();
            return _pixels!;
        }
    }

    /// <summary>False while a painted texture waits for its first use.</summary>
    public bool painted => painter == null;
    public string name = "Texture";
    public FilterMode filterMode = FilterMode.Bilinear;
    public WrapMode wrapMode = WrapMode.Repeat;
    public bool mipmaps = true;
    public int version;
    public object? backendHandle;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture painted by <paramref name="paint"/> the first time its pixels are used.</summary>
    public Texture2D(int width, int height, Action<Texture2D> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        ArgumentNullException.ThrowIfNull(paint);
        this.width = width;
        this.height = height;
        painter = paint;
    }

    void PaintNow()
    {
        lock (paintGate)
        {
            var paint = painter;
            if (paint == null) return;
            _pixels = new byte[width * height * 4];
            // Cleared first: the painter writes through SetPixel and pixels itself.
            painter = null;
            paint(this);
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for UI images: a texture, optionally a sub-rectangle of it (pixels, from the top left).</summary>
public sealed class Sprite
{
    public required Texture2D texture;
    public System.Numerics.Vector4 rect;
    public string name = "Sprite";

    public static Sprite From(Texture2D t, string? name = null) => new() { texture = t, rect = new(0, 0, t.width, t.height), name = name ?? t.name };
}
