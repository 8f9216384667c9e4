using System.Globalization;
using Tarvolt.Platform;

namespace Tarvolt.StoreWriter;

/// <summary>
/// The child of the kill test: writes to the real store in bursts, forever, and reports each write on
/// its own line only after the store has returned from it, so every reported line is a committed value.
/// Values only grow, so whatever a later, unreported write left is never below the last reported one.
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
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            int burst = random.Next(5, 60);
            for (int i = 0; i < burst; i++, value++)
            {
                string line = random.Next(4) switch
                {
                    0 => Int(store, $"i{random.Next(KillRun.Keys)}", (int)(value % int.MaxValue)),
                    1 => Text(store, $"s{random.Next(KillRun.Keys)}", value),
                    2 => Float(store, $"f{random.Next(KillRun.Keys)}", value),
                    _ => $"Coins {store.UpdateInt("Coins", c => c + 1)}",
                };
                // A write the store kept in memory is not on disk yet, so it is not reported as committed.
                output.WriteLine(store is SqliteStore { unsavedCount: > 0 } ? "pending " + line : line);
                output.Flush();
            }
            Thread.Sleep(random.Next(0, 4));
        }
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
