/*
 * Turns a tagged string into runs of text that share one colour and weight. Parse scans the string
 * once, gathering characters in a buffer; a recognised tag first flushes that buffer under the
 * style in force and only then changes the style. TryColor decides whether a colour tag is
 * recognised, and Strip joins the runs Parse makes, so both agree on what is a tag.
 */
namespace Tarvolt.Platform;

public readonly record struct TextRun(string text, Color color, bool bold);

/// <summary>Splits text with &lt;color=...&gt;, &lt;b&gt; tags into coloured runs; unknown tags stay as text.</summary>
public static class RichText
{
    [ProcessWide] static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = new Color(1f, 0.2f, 0.2f), ["green"] = new Color(0.3f, 0.9f, 0.35f),
        ["blue"] = new Color(0.3f, 0.5f, 1f), ["yellow"] = new Color(1f, 0.88f, 0.2f), ["orange"] = new Color(1f, 0.6f, 0.1f),
        ["cyan"] = new Color(0.2f, 0.9f, 1f), ["grey"] = new Color(0.6f, 0.6f, 0.6f), ["gray"] = new Color(0.6f, 0.6f, 0.6f),
        ["magenta"] = new Color(1f, 0.3f, 0.9f), ["lime"] = new Color(0.6f, 1f, 0.2f),
    };

    public static void Parse(string text, Color baseColor, bool baseBold, List<TextRun> runs)
    {
        runs.Clear();
        // The base colour stays at the bottom, since a closing tag pops only when more than one is
        // left, so Peek in Flush cannot fail.
        var colors = new Stack<Color>();
        colors.Push(baseColor);
        int boldDepth = baseBold ? 1 : 0;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        void Flush()
        {
            // Adjacent tags leave the buffer empty and must not produce empty runs.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Peek(), boldDepth > 0));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                // An unclosed or unknown tag falls through and only its '<' is appended, so
                // scanning resumes one character on: in "1 < 2 <b>x" the later <b> still works.
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"').ToString(), out var c))
                    {
                        Flush(); colors.Push(c); i = close + 1; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 1)
                    {
                        Flush(); colors.Pop(); i = close + 1; continue;
                    }
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth++; i = close + 1; continue; }
                    // Depth is counted, so in "<b>a<b>b</b>c</b>" the c is still bold.
                    if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth = Math.Max(0, boldDepth - 1); i = close + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, Color.white, false, runs);
        return string.Concat(runs.Select(r => r.text));
    }

    public static bool TryColor(string s, out Color c)
    {
        if (named.TryGetValue(s, out c)) return true;
        // "#FF8000" gives 255, 128, 0 with alpha 255; two more digits set the alpha.
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9))
        {
            try
            {
                byte r = Convert.ToByte(s.Substring(1, 2), 16), g = Convert.ToByte(s.Substring(3, 2), 16), b = Convert.ToByte(s.Substring(5, 2), 16);
                byte a = s.Length == 9 ? Convert.ToByte(s.Substring(7, 2), 16) : (byte)255;
                c = Color.FromBytes(r, g, b, a);
                return true;
            }
            catch (FormatException) { }
        }
        c = default;
        return false;
    }
}
