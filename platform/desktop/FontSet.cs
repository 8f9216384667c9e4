using System.Numerics;
using Raylib_cs;

namespace Tarvolt.Desktop;

/// <summary>
/// The shipped TTFs rasterised at a few pixel sizes; text is drawn from the nearest atlas at or above
/// the wanted size so it stays crisp at any window size. Falls back to raylib's bitmap font, with one
/// line said, when a font file is missing or damaged.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    static readonly int[] Sizes = [18, 32, 56, 96];

    readonly Face[] regular;
    readonly Face[] bold;
    bool warned;

    /// <summary>Everything the game writes: ASCII, Latin-1 and the few symbols its texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "ŒœŠšŸŽžƒ–—‘’‚“”„†‡•…‰‹›€™←↑→↓×÷≤≥±−·★☆♥✓✔✕✖●○■□▲▶◀▼") list.Add(c);
        return [.. list.Distinct()];
    }

    public FontSet(string fontsDirectory)
    {
        var codepoints = Codepoints();
        regular = LoadFaces(Path.Combine(fontsDirectory, RegularFile), codepoints);
        bold = LoadFaces(Path.Combine(fontsDirectory, BoldFile), codepoints);
    }

    Face[] LoadFaces(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Font '{path}' could not be read ({e.Message}); using the built-in font.");
            return [new Face(Raylib.GetFontDefault(), owned: false)];
        }
        var faces = new Face[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            var font = Raylib.LoadFontFromMemory(".ttf", data, Sizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount <= 1)
            {
                Warn($"Font '{path}' is damaged; using the built-in font.");
                for (int j = 0; j < i; j++) faces[j].Dispose();
                return [new Face(Raylib.GetFontDefault(), owned: false)];
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            faces[i] = new Face(font, owned: true);
        }
        return faces;
    }

    // One line for the player, however many files are missing.
    void Warn(string message)
    {
        if (warned) return;
        warned = true;
        Console.Error.WriteLine(message);
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/>-high text from.</summary>
    public Face Pick(float pixelSize, bool isBold = false)
    {
        var faces = isBold ? bold : regular;
        foreach (var f in faces)
            if (f.font.BaseSize >= pixelSize * 0.95f) return f;
        return faces[^1];
    }

    public void Dispose()
    {
        foreach (var f in regular) f.Dispose();
        foreach (var f in bold) f.Dispose();
    }

    /// <summary>One rasterised size, with a codepoint lookup that does not walk every glyph.</summary>
    public sealed class Face : IDisposable
    {
        public Font font;
        readonly Dictionary<int, int> index = [];
        readonly int fallback;
        readonly bool owned;

        public unsafe Face(Font font, bool owned)
        {
            this.font = font;
            this.owned = owned;
            for (int i = 0; i < font.GlyphCount; i++) index.TryAdd(font.Glyphs[i].Value, i);
            fallback = index.TryGetValue('?', out var q) ? q : 0;
        }

        public int GlyphIndex(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

        /// <summary>Horizontal advance of one character at <paramref name="size"/> pixels.</summary>
        public unsafe float Advance(int codepoint, float size)
        {
            int i = GlyphIndex(codepoint);
            float scale = size / font.BaseSize;
            var g = font.Glyphs[i];
            return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * scale;
        }

        /// <summary>Draws one character with its top-left at <paramref name="position"/>.</summary>
        public unsafe void DrawGlyph(int codepoint, Vector2 position, float size, Raylib_cs.Color tint)
        {
            if (codepoint == ' ' || codepoint == '\t') return;
            int i = GlyphIndex(codepoint);
            float scale = size / font.BaseSize;
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            float pad = font.GlyphPadding;
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            var dst = new Rectangle(position.X + (g.OffsetX - pad) * scale, position.Y + (g.OffsetY - pad) * scale,
                (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
            Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
        }

        public void Dispose()
        {
            if (owned && font.Texture.Id != 0) Raylib.UnloadFont(font);
            font = default;
        }
    }
}
