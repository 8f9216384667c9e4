using System.Globalization;
using Tarvolt.Platform;

namespace Tarvolt.StoreWriter;

/// <summary>
/// The child of the kill test: writes to the real store in bursts, forever, and reports each write on
/// its own line only after the store has returned from it, so every reported line is a committed value.
/// Values only grow, so whatever a later, unreported write left is never below the last reported one.
/// A write the file refuses is reported as pending, and again once the store's retry has saved it.
/// Usage: Tarvolt.StoreWriter DATA_DIR FIRST_VALUE SEED
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3
            || !long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out long value)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine("usage: Tarvolt.StoreWriter DATA_DIR FIRST_VALUE SEED");
            return 2;
        }
        using var folder = DataFolderLock.TryTake(args[0]);
        using var store = SqliteStore.Open(args[0]).Store;
        var random = new Random(seed);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        // Keys written while the file refused writes: reported once the store has saved them.
        var unsaved = new SortedSet<string>(StringComparer.Ordinal);
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            int burst = random.Next(5, 60);
            for (int i = 0; i < burst; i++, value++)
            {
                string[] lines = random.Next(5) switch
                {
                    0 => [Int(store, $"i{random.Next(KillRun.Keys)}", (int)(value % int.MaxValue))],
                    1 => [Text(store, $"s{random.Next(KillRun.Keys)}", value)],
                    2 => [Float(store, $"f{random.Next(KillRun.Keys)}", value)],
                    3 => [$"Coins {store.UpdateInt("Coins", c => c + 1)}"],
                    _ => Payout(store, (int)(value % 1000) + 1),
                };
                // A write the store kept in memory is not on disk yet, so it is not reported as committed.
                bool pending = store is SqliteStore { unsavedCount: > 0 };
                foreach (string line in lines)
                {
                    output.WriteLine(pending ? "pending " + line : line);
                    if (pending) unsaved.Add(line[..line.IndexOf(' ')]);
                }
                output.Flush();
                // What the host does every frame.
                (store as SqliteStore)?.RetryIfDue();
                if (unsaved.Count > 0 && store is SqliteStore { unsavedCount: 0 })
                    ReportSaved(store, unsaved, output);
            }
            Thread.Sleep(random.Next(0, 4));
        }
    }

    /// <summary>The end of a run: its score added to the money counter and the best raised, as the game does.</summary>
    static string[] Payout(IKeyValueStore store, int score) =>
    [
        $"Money {store.UpdateInt("Money", m => Prefs.SaturatingAdd(m, score))}",
        $"GamePlayHighScore {store.UpdateInt("GamePlayHighScore", best => Math.Max(best, score))}",
    ];

    /// <summary>Every key written while the file refused is on disk now: its value is reported, then "saved".</summary>
    static void ReportSaved(IKeyValueStore store, SortedSet<string> unsaved, StreamWriter output)
    {
        foreach (string key in unsaved)
        {
            long v = key[0] switch
            {
                'i' => store.GetInt(key),
                'f' => (long)store.GetFloat(key),
                's' => KillRun.ParseText(store.GetString(key)),
                _ => store.GetInt(key),
            };
            output.WriteLine($"{key} {v.ToString(CultureInfo.InvariantCulture)}");
        }
        unsaved.Clear();
        output.WriteLine("saved");
        output.Flush();
    }

    static string Int(IKeyValueStore store, string key, int v)
    {
        store.SetInt(key, v);
        return $"{key} {v.ToString(CultureInfo.InvariantCulture)}";
    }

    static string Text(IKeyValueStore store, string key, long v)
    {
        string text = "v" + v.ToString(CultureInfo.InvariantCulture) + new string('.', (int)(v % 300));
        store.SetString(key, text);
        return $"{key} {v.ToString(CultureInfo.InvariantCulture)}";
    }

    static string Float(IKeyValueStore store, string key, long v)
    {
        // Whole numbers below 2^24 are exact in a float; the runs stay below that.
        float f = v;
        store.SetFloat(key, f);
        return $"{key} {((long)f).ToString(CultureInfo.InvariantCulture)}";
    }
}
