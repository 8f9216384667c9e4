using System.Diagnostics;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>Cost of one committed upsert, which tells whether game code may write on every event.</summary>
public static class StoreBench
{
    private static readonly string[] Keys = ["Coins", "MusicVolume", "currentScene", "Money"];
    private static readonly string[] Texts = ["0", "chalenges", "continue"];

    public static double MicrosecondsPerWrite(string dir, int writes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(writes);
        using var store = SqliteStore.Open(dir).Store;
        // The first writes create the rows and grow the WAL; keep them out of the figure.
        for (int i = 0; i < 64; i++)
            Write(store, i);

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < writes; i++)
            Write(store, i);
        watch.Stop();
        return watch.Elapsed.TotalMicroseconds / writes;
    }

    private static void Write(IKeyValueStore store, int i)
    {
        string key = Keys[i % Keys.Length];
        switch (i % 3)
        {
            case 0: store.SetInt(key, i); break;
            case 1: store.SetFloat(key, i * 0.25f); break;
            default: store.SetString(key, Texts[i % Texts.Length]); break;
        }
    }
}
