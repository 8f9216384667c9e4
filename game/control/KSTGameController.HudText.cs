using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    // The run clock's texts for its first ten minutes, all made on first use: the clock changes every second.
    const int ClockMinutes = 10, ClockSeconds = 60;
    [ProcessWide] static string[]? clockTexts;

    /// <summary>The clock text of whole minutes and seconds already carried (0 to 59), from a shared table.</summary>
    internal static string ClockText(int minutes, int seconds)
    {
        if ((uint)minutes >= ClockMinutes || (uint)seconds >= ClockSeconds) return ClockDigits(minutes, seconds);
        var table = clockTexts ??= FillClock();
        return table[minutes * ClockSeconds + seconds];
    }

    static string[] FillClock()
    {
        var table = new string[ClockMinutes * ClockSeconds];
        for (int k = 0; k < table.Length; k++) table[k] = ClockDigits(k / ClockSeconds, k % ClockSeconds);
        return table;
    }
}
