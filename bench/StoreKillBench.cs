using System.Diagnostics;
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
            r.Add("store kills while a refused payout waited for its retry", report.killedPending, "kills");
            r.Add("store kills after the retry saved a refused payout", report.killedAfterRetry, "kills");
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        foreach (bool fromStart in new[] { false, true })
        {
            dir = Directory.CreateTempSubdirectory("tarvolt-bench-lock-");
            try
            {
                r.Add(fromStart ? "store frame stall, save held exclusively from the start" : "store write stall, lock held",
                    LongestFrameUnderHeldLock(dir.FullName, quick ? 120 : 600, fromStart), "ms", "< 250");
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
    }

    /// <summary>
    /// The longest frame of the store's work (a read, a counter write, the host's retry) over
    /// <paramref name="frames"/> frames while another program holds the save: its write lock taken after
    /// the start, or exclusive locking mode from before the start (the store cannot even read then).
    /// </summary>
    static double LongestFrameUnderHeldLock(string dir, int frames, bool fromStart)
    {
        string file = Path.Combine(dir, SqliteStore.FileName);
        using (var before = SqliteStore.Open(dir).Store) before.SetInt("Coins", 0);
        using var other = fromStart ? SaveHolder.Exclusive(file) : null;
        var store = Saving(SqliteStore.Open(dir).Store);
        using (store)
        using (fromStart ? null : SaveHolder.Writer(file))
        {
            double longest = 0;
            var frame = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                var watch = Stopwatch.StartNew();
                store.GetInt("Coins");
                store.UpdateInt("Coins", c => c + 1);
                store.RetryIfDue();
                longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
                // Paced like frames, so the store's retries come due during the run.
                while (frame.Elapsed.TotalMilliseconds < (i + 1) * (1000.0 / 60)) Thread.Sleep(1);
            }
            return longest;
        }
    }

    static SqliteStore Saving(IKeyValueStore store) =>
        store as SqliteStore ?? throw new InvalidOperationException("the held save gave a store that never saves");
}
