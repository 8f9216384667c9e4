using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarvolt.Platform;

namespace Tarvolt.StoreWriter;

/// <summary>What a series of kills found: how many, committed values missing after reopening, and damaged opens.</summary>
public sealed record KillReport(int kills, long committed, int lost, int damaged, string? firstProblem);

/// <summary>
/// Starts <see cref="Program"/> on one data folder again and again, kills it (SIGKILL) at a random
/// moment in its writes, reopens the store and checks that every value it reported is there and the
/// file opens as it is, without being moved aside.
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

        for (int k = 0; k < kills; k++)
        {
            long start = (k + 1) * ValuesPerRun;
            var lines = RunAndKill(dataDir, start, random.Next(), TimeSpan.FromMilliseconds(random.Next(30, 400)), out string? failure);
            if (failure != null)
            {
                Problem(failure);
                damaged++;
                continue;
            }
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
        return new KillReport(kills, committed, lost, damaged, first);
    }

    static long ParseText(string text)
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

    /// <summary>The complete lines the child wrote before it was killed; a line cut by the kill is dropped.</summary>
    static List<string> RunAndKill(string dataDir, long start, int seed, TimeSpan after, out string? failure)
    {
        failure = null;
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ChildDll, dataDir, start.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var error = child.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var pump = child.StandardOutput.BaseStream.CopyToAsync(output);
        // Wait for the child to be writing, then let it write for a random while.
        var ready = Stopwatch.StartNew();
        while (!StartsWithReady(output) && !child.HasExited && ready.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(5);
        Thread.Sleep(after);
        bool wasRunning = !child.HasExited;
        if (wasRunning) child.Kill();
        child.WaitForExit();
        pump.Wait();
        if (!wasRunning)
        {
            failure = $"the writer stopped by itself (exit {child.ExitCode}): {error.Result.Trim()}";
            return [];
        }
        string text = System.Text.Encoding.UTF8.GetString(output.ToArray());
        var lines = text.Split('\n');
        // The last piece has no newline: written in part, or empty.
        return lines.Take(lines.Length - 1).Where(l => l != "ready").ToList();
    }

    static bool StartsWithReady(MemoryStream output) => output.Length >= "ready\n".Length;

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
