using System.Globalization;
using System.Numerics;

namespace Tarvolt.Desktop;

public enum TextAlignX { Left, Center, Right }
public enum TextAlignY { Top, Middle, Bottom }

/// <summary>
/// Draws and measures text, optionally with rich-text tags (&lt;color=yellow&gt;, &lt;color=#ff8800&gt;,
/// &lt;b&gt;), word-wrapped inside a rectangle. Works on spans and a reused line buffer, so drawing
/// the same HUD every frame allocates nothing.
/// </summary>
public sealed class TextDraw(FontSet fonts)
{
    public const float LineHeight = 1.16f;
    readonly List<(int start, int end, float width)> lines = [];

    public FontSet fonts { get; } = fonts;

    /// <summary>Width and height of the text as laid out without a width limit.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false, bool rich = true)
    {
        Layout(text, size, bold, rich, float.PositiveInfinity);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.width);
        return new Vector2(w, lines.Count * size * LineHeight);
    }

    /// <summary>
    /// Draws text inside <paramref name="rect"/> (x, y, width, height in screen pixels), aligned and,
    /// when <paramref name="wrap"/> is set, broken at spaces to fit the width. Without
    /// <paramref name="tagColors"/> colour tags are hidden but do not recolour (outlines, shadows).
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector4 rect, float size, Tarvolt.Platform.Color color,
        TextAlignX alignX = TextAlignX.Left, TextAlignY alignY = TextAlignY.Top, bool bold = false, bool rich = true, bool wrap = true,
        bool tagColors = true)
    {
        if (text.IsEmpty || size <= 0.5f) return;
        Layout(text, size, bold, rich, wrap ? rect.Z : float.PositiveInfinity);
        float lineH = size * LineHeight;
        float total = lines.Count * lineH;
        float y = alignY switch
        {
            TextAlignY.Middle => rect.Y + (rect.W - total) * 0.5f,
            TextAlignY.Bottom => rect.Y + rect.W - total,
            _ => rect.Y,
        };
        // The line box is taller than the glyphs; centre them in it.
        y += (lineH - size) * 0.5f;
        Span<Raylib_cs.Color> colors = stackalloc Raylib_cs.Color[8];
        int depth = 0;
        colors[0] = ColorConvert.ToRaylib(color);
        int boldDepth = bold ? 1 : 0;
        foreach (var (start, end, width) in lines)
        {
            float x = alignX switch
            {
                TextAlignX.Center => rect.X + (rect.Z - width) * 0.5f,
                TextAlignX.Right => rect.X + rect.Z - width,
                _ => rect.X,
            };
            // Whole pixels keep glyph edges sharp when the atlas size matches.
            var pen = new Vector2(MathF.Round(x), MathF.Round(y));
            for (int i = start; i < end; i++)
            {
                char c = text[i];
                if (rich && c == '<' && TryTag(text, i, colors, ref depth, ref boldDepth, out int tagEnd))
                {
                    i = tagEnd;
                    continue;
                }
                int cp = ReadCodepoint(text, ref i);
                var face = fonts.Pick(size, boldDepth > 0);
                var tint = tagColors ? colors[depth] : colors[0];
                // A tag sets the hue; the text's own alpha still fades it.
                if (tagColors && depth > 0) tint.A = (byte)(tint.A * colors[0].A / 255);
                face.DrawGlyph(cp, pen, size, tint);
                pen.X += face.Advance(cp, size);
            }
            y += lineH;
        }
    }

    void Layout(ReadOnlySpan<char> text, float size, bool bold, bool rich, float maxWidth)
    {
        lines.Clear();
        int boldDepth = bold ? 1 : 0, depth = 0;
        Span<Raylib_cs.Color> scratch = stackalloc Raylib_cs.Color[8];
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1; lastBreak = -1; width = 0;
                continue;
            }
            if (rich && c == '<' && TryTag(text, i, scratch, ref depth, ref boldDepth, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int at = i;
            int cp = ReadCodepoint(text, ref i);
            float adv = fonts.Pick(size, boldDepth > 0).Advance(cp, size);
            if (c == ' ') { lastBreak = at; widthAtBreak = width; }
            if (width + adv > maxWidth && lastBreak > lineStart && c != ' ')
            {
                lines.Add((lineStart, lastBreak, widthAtBreak));
                lineStart = lastBreak + 1;
                // Re-measure what moved to the new line.
                width = MeasureRange(text, lineStart, at, size, boldDepth, rich);
                lastBreak = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, text.Length, width));
    }

    float MeasureRange(ReadOnlySpan<char> text, int start, int end, float size, int boldDepth, bool rich)
    {
        float w = 0;
        int depth = 0;
        Span<Raylib_cs.Color> scratch = stackalloc Raylib_cs.Color[8];
        for (int i = start; i < end; i++)
        {
            if (rich && text[i] == '<' && TryTag(text, i, scratch, ref depth, ref boldDepth, out int tagEnd)) { i = tagEnd; continue; }
            int cp = ReadCodepoint(text, ref i);
            w += fonts.Pick(size, boldDepth > 0).Advance(cp, size);
        }
        return w;
    }

    static int ReadCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    /// <summary>Recognises one tag at <paramref name="at"/>; unknown tags are drawn as plain text.</summary>
    static bool TryTag(ReadOnlySpan<char> text, int at, Span<Raylib_cs.Color> colors, ref int depth, ref int boldDepth, out int end)
    {
        end = text[at..].IndexOf('>');
        if (end < 0) return false;
        var tag = text.Slice(at + 1, end - 1);
        end += at;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { boldDepth = Math.Max(0, boldDepth - 1); return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { depth = Math.Max(0, depth - 1); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..].Trim('"'), out var c))
        {
            if (depth < colors.Length - 1) colors[++depth] = c;
            return true;
        }
        return false;
    }

    /// <summary>Colour names and #RRGGBB / #RRGGBBAA as rich text allows them.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Raylib_cs.Color color)
    {
        color = Raylib_cs.Color.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 6) v = (v << 8) | 0xff;
            color = new Raylib_cs.Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var (name, rgb) in Named)
        {
            if (!s.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = new Raylib_cs.Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
            return true;
        }
        return false;
    }

    // Same hues as the engine's rich-text parser, so measuring and drawing agree with the model.
    static readonly (string name, uint rgb)[] Named =
    [
        ("white", 0xffffff), ("black", 0x000000), ("red", 0xff3333), ("green", 0x4de659), ("blue", 0x4d80ff),
        ("yellow", 0xffe033), ("orange", 0xff991a), ("cyan", 0x33e6ff), ("grey", 0x999999), ("gray", 0x999999),
        ("magenta", 0xff4de6), ("lime", 0x99ff33),
    ];
}
