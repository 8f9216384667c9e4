using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarvolt.Platform;

namespace Tarvolt.StoreWriter;

/// <summary>
/// What a series of kills found: how many, committed values missing after reopening, and damaged opens;
/// of the kills while another program held the lock, how many came while the refused writes waited for
/// their retry, and how many after the retry saved them.
/// </summary>
public sealed record KillReport(int kills, long committed, int lost, int damaged, string? firstProblem, int killedPending = 0, int killedAfterRetry = 0);

/// <summary>
/// Starts <see cref="Program"/> on one data folder again and again, kills it (SIGKILL) at a random
/// moment in its writes, reopens the store and checks that every value it reported is there and the
/// file opens as it is, without being moved aside. In every third run another program holds the
/// save's write lock until a payout is refused; the kill then comes while the payout waits for the
/// store's retry, or just after the retry wrote it.
/// </summary>
public static class KillRun
{
    internal const int Keys = 40;
    const long ValuesPerRun = 100_000;

    public static string ChildDll => Path.Combine(AppContext.BaseDirectory, "Tarvolt.StoreWriter.dll");

    public static KillReport Run(string dataDir, int kills, int seed)
    {
        var random = new Random(seed);
        // Last reported value per key, across all runs: values only grow.
        var reported = new Dictionary<string, long>(StringComparer.Ordinal);
        long committed = 0;
        int lost = 0, damaged = 0;
        string? first = null;
        void Problem(string what)
        {
            first ??= what;
        }

        int killedPending = 0, killedAfterRetry = 0;
        for (int k = 0; k < kills; k++)
        {
            long start = (k + 1) * ValuesPerRun;
            var hold = k % 3 == 2 ? (k / 3 % 2 == 0 ? Hold.KillWhilePending : Hold.KillAfterRetry) : Hold.None;
            var lines = RunAndKill(dataDir, start, random, hold, out string? failure, out bool saved);
            if (failure != null)
            {
                Problem(failure);
                damaged++;
                continue;
            }
            if (hold != Hold.None && saved) killedAfterRetry++;
            else if (hold != Hold.None) killedPending++;
            foreach (var line in lines)
            {
                int space = line.IndexOf(' ');
                if (space <= 0 || line.StartsWith("pending ", StringComparison.Ordinal)) continue;
                reported[line[..space]] = long.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
                committed++;
            }

            var (store, notice) = SqliteStore.Open(dataDir);
            using (store)
            {
                if (notice != null || !Intact(Path.Combine(dataDir, SqliteStore.FileName)))
                {
                    damaged++;
                    Problem($"kill {k + 1}: {notice ?? "integrity check failed"}");
                }
                foreach (var (key, value) in reported)
                {
                    long stored = key[0] switch
                    {
                        'i' => store.GetInt(key, -1),
                        'f' => (long)store.GetFloat(key, -1f),
                        's' => ParseText(store.GetString(key, "")),
                        _ => store.GetInt(key, -1),
                    };
                    if (stored < value)
                    {
                        lost++;
                        Problem($"kill {k + 1}: {key} holds {stored}, {value} was reported committed");
                    }
                }
            }
        }
        return new KillReport(kills, committed, lost, damaged, first, killedPending, killedAfterRetry);
    }

    internal static long ParseText(string text)
    {
        int end = text.IndexOf('.');
        return text.Length > 1 && text[0] == 'v' && long.TryParse(text.AsSpan(1, (end < 0 ? text.Length : end) - 1), CultureInfo.InvariantCulture, out long v) ? v : -1;
    }

    static bool Intact(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string?)command.ExecuteScalar() == "ok";
    }

    enum Hold { None, KillWhilePending, KillAfterRetry }

    /// <summary>
    /// The complete lines the child wrote before it was killed; a line cut by the kill is dropped.
    /// Without a hold the kill comes a random while after the child is ready.
    /// </summary>
    static List<string> RunAndKill(string dataDir, long start, Random random, Hold hold, out string? failure, out bool saved)
    {
        (failure, saved) = (null, false);
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ChildDll, dataDir, start.ToString(CultureInfo.InvariantCulture), random.Next().ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var error = child.StandardError.ReadToEndAsync();
        var output = new ChildOutput();
        var pump = output.Pump(child.StandardOutput.BaseStream);
        // Wait for the child to be writing, then let it write for a random while.
        bool ready = output.WaitFor("ready\n", child);
        if (ready && hold == Hold.None)
            Thread.Sleep(random.Next(30, 400));
        else if (ready)
        {
            using (SaveHolder.Writer(Path.Combine(dataDir, SqliteStore.FileName)))
            {
                if (!output.WaitFor("pending Money ", child))
                    failure = "no payout was refused while the write lock was held";
                Thread.Sleep(random.Next(0, 300));
            }
            if (hold == Hold.KillWhilePending)
                Thread.Sleep(random.Next(0, 1000));
            else if (!output.WaitFor("\nsaved\n", child))
                failure ??= "the refused writes were not saved after the lock was let go";
            else
                Thread.Sleep(random.Next(0, 30));
        }
        bool wasRunning = !child.HasExited;
        if (wasRunning) child.Kill();
        child.WaitForExit();
        pump.Wait();
        if (!wasRunning)
        {
            failure = $"the writer stopped by itself (exit {child.ExitCode}): {error.Result.Trim()}";
            return [];
        }
        if (failure != null)
            return [];
        string text = output.Text();
        saved = text.Contains("\nsaved\n", StringComparison.Ordinal);
        var lines = text.Split('\n');
        // The last piece has no newline: written in part, or empty.
        return lines.Take(lines.Length - 1).Where(l => l is not ("ready" or "saved")).ToList();
    }

    /// <summary>The child's output as it comes, for waiting on a line while it writes.</summary>
    sealed class ChildOutput
    {
        readonly Lock gate = new();
        readonly System.Text.StringBuilder text = new();
        int searched;

        public async Task Pump(Stream from)
        {
            var buffer = new byte[8192];
            int n;
            // The child writes ASCII only, so a byte is a character.
            while ((n = await from.ReadAsync(buffer)) > 0)
                lock (gate)
                    for (int i = 0; i < n; i++)
                        text.Append((char)buffer[i]);
        }

        public string Text()
        {
            lock (gate) return text.ToString();
        }

        /// <summary>Waits (30 s at most) until <paramref name="what"/> appears after what an earlier wait found; false if the child ends first.</summary>
        public bool WaitFor(string what, Process child)
        {
            var guard = Stopwatch.StartNew();
            while (guard.Elapsed < TimeSpan.FromSeconds(30))
            {
                lock (gate)
                {
                    int at = text.ToString(searched, text.Length - searched).IndexOf(what, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        searched += at + what.Length;
                        return true;
                    }
                    searched = Math.Max(searched, text.Length - what.Length);
                }
                if (child.HasExited) return false;
                Thread.Sleep(5);
            }
            return false;
        }
    }


    static string Dotnet
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }
}
