using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarvolt.Platform;
using Tarvolt.StoreWriter;

namespace Tarvolt.Bench;

/// <summary>
/// The store under faults: the real store in a child process killed a hundred times in its writes
/// (committed values lost, damaged opens), and the longest a game write waits while another program
/// holds the save's lock.
/// </summary>
public static class StoreKillBench
{
    public static void Run(Results r, bool quick)
    {
        var dir = Directory.CreateTempSubdirectory("tarvolt-bench-kill-");
        try
        {
            var report = KillRun.Run(dir.FullName, quick ? 12 : 100, seed: 9);
            if (report.firstProblem != null) Console.Error.WriteLine($"bench: store kill: {report.firstProblem}");
            r.Add("store kills", report.kills, "kills", "100");
            // Nothing lost means something only when values were reported committed to be checked.
            r.Add("store kill committed values checked", report.committed, "values");
            r.Add("store kill committed values lost", report.lost, "values", "0");
            r.Add("store kill damaged opens", report.damaged, "opens", "0");
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        dir = Directory.CreateTempSubdirectory("tarvolt-bench-lock-");
        try
        {
            r.Add("store write stall, lock held", LongestWriteUnderHeldLock(dir.FullName, quick ? 120 : 600), "ms", "< 250");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Writes once a frame for <paramref name="frames"/> frames while another connection holds the write lock.</summary>
    static double LongestWriteUnderHeldLock(string dir, int frames)
    {
        using var store = SqliteStore.Open(dir).Store;
        store.SetInt("Coins", 0);
        using var other = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FileName)};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE; INSERT OR REPLACE INTO kv (key, type, value) VALUES ('other', 0, 1)";
            begin.ExecuteNonQuery();
        }
        double longest = 0;
        var frame = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var watch = Stopwatch.StartNew();
            store.UpdateInt("Coins", c => c + 1);
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            // Paced like frames, so the store's retries come due during the run.
            while (frame.Elapsed.TotalMilliseconds < (i + 1) * (1000.0 / 60)) Thread.Sleep(1);
        }
        using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        return longest;
    }
}
