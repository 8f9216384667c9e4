using System.Globalization;

namespace Tarvolt.Platform;

/// <summary>
/// The texts of whole numbers from 0 to 9999, made once and shared: a HUD that rewrites a count every
/// second makes no new string for it. Larger and negative numbers are formatted as usual.
/// </summary>
public static class NumberText
{
    public const int Cached = 10000;
    [ProcessWide] static string[]? table;

    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        // Two threads filling at once make equal tables; either may win.
        var t = table ??= Fill();
        return t[n];
    }

    static string[] Fill()
    {
        var t = new string[Cached];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }
}
