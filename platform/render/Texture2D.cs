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
    volatile bool ready;
    int paintingThread;
    readonly Lock paintGate = new();

    /// <summary>Rows from the top, four bytes a pixel (r, g, b, a); a painted texture is whole before they are handed out.</summary>
    public byte[] pixels
    {
        get
        {
            if (!ready) PaintNow();
            return _pixels!;
        }
    }

    /// <summary>False while a painted texture waits for its first use or is being painted.</summary>
    public bool painted => ready;

    /// <summary>Paints the texture now if it has not been (a worker paints ahead of the first frame that shows it).</summary>
    public void Paint()
    {
        if (!ready) PaintNow();
    }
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
        ready = true;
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
        // Another thread that wants the pixels waits here until they are whole.
        lock (paintGate)
        {
            // The painter itself reads its pixels back (the lock lets its own thread in again).
            if (ready || paintingThread == Environment.CurrentManagedThreadId) return;
            var paint = painter!;
            _pixels = new byte[width * height * 4];
            paintingThread = Environment.CurrentManagedThreadId;
            try
            {
                paint(this);
            }
            finally
            {
                paintingThread = 0;
            }
            painter = null;
            ready = true;
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        // Straight into the buffer while painting: a painter may split its rows over worker threads.
        var p = _pixels ?? pixels;
        int i = (y * width + x) * 4;
        p[i] = ToByte(c.r);
        p[i + 1] = ToByte(c.g);
        p[i + 2] = ToByte(c.b);
        p[i + 3] = ToByte(c.a);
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
