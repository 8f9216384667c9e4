/*
 * Turns the command line into options, runs the chosen scenarios one after another and reports
 * what they measured. Main checks the arguments before anything runs, then hands each scenario the
 * same Results, which collects figures by name and prints them in the order they were added.
 * Results can also carry figures between processes: a child bench writes a rows file, and its
 * parent adds those rows to its own. The exit code is 0 for success, 1 when a scenario failed and
 * 2 for a bad command line.
 */
using System.Globalization;
using System.Text.Json;

namespace Tarvolt.Bench;

/// <summary>Runs the benchmark scenarios and prints one table; --json FILE writes the same figures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        string? json = null;
        bool window = !args.Contains("--no-window");
        // The --runs case below overwrites this, so an explicit count wins over --quick in
        // whichever order the two are given.
        int runs = quick ? 1 : 5;
        HashSet<string>? only = null;
        string? rowsFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i past the option's value, so the loop does not go on to read that value as an
            // option. Null means the option was the last argument.
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (args[i])
            {
                // Already read through args.Contains; listed here so that they are not rejected as
                // unknown.
                case "--quick" or "--no-window" or "--alloc-types": break;
                case "--rows":
                    rowsFile = Value();
                    if (rowsFile == null) return Fail("--rows needs a file name");
                    break;
                case "--json":
                    json = Value();
                    if (json == null) return Fail("--json needs a file name");
                    break;
                case "--runs":
                    // TryParse also turns down the null of a missing value, so one message covers
                    // missing, malformed and too small.
                    if (!int.TryParse(Value(), out runs) || runs < 1) return Fail("--runs needs a whole number of at least 1");
                    break;
                case "--only":
                    var names = Value();
                    if (names == null) return Fail("--only needs scenario names, separated by commas");
                    only = new HashSet<string>(names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    // Checked before the first scenario starts, so a misspelt name fails at once
                    // instead of quietly measuring nothing.
                    var unknown = only.FirstOrDefault(n => !Scenarios.All.Any(s => s.name == n));
                    if (unknown != null) return Fail($"no scenario '{unknown}' (there are: {string.Join(", ", Scenarios.All.Select(s => s.name))})");
                    break;
                default:
                    return Fail($"unknown option '{args[i]}' (use --quick, --runs N, --only NAMES, --json FILE, --no-window, --alloc-types)");
            }
        }

        var options = new Scenarios.Options(quick, runs, window, child: rowsFile != null);
        using var allocations = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        // ChaseBench's Measure looks here to switch counting on and off around its measured
        // frames; null leaves counting out.
        AllocationTypes.current = allocations;
        var figures = new Results { rowsFile = rowsFile };
        foreach (var (name, scenario) in Scenarios.All)
        {
            if (only != null && !only.Contains(name)) continue;
            // Caught per scenario, so the rest still run and figures added before the exception
            // stay in the table.
            try
            {
                scenario(figures, options);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"bench: scenario '{name}' failed: {e.GetType().Name}: {e.Message}");
                figures.failed = true;
            }
        }
        figures.Print();
        allocations?.Print();
        if (json != null) File.WriteAllText(json, JsonSerializer.Serialize(figures.values, Indented));
        return figures.failed ? 1 : 0;
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    static int Fail(string message)
    {
        Console.Error.WriteLine($"bench: {message}");
        return 2;
    }
}

public sealed class Results
{
    /// <summary>
    /// Also holds "NAME min" and "NAME max" for figures of several runs, which is how the spread
    /// reaches the JSON.
    /// </summary>
    public readonly Dictionary<string, double> values = new();
    /// <summary>
    /// Holds no numbers: a row finds its value and spread by name, so names must be unique. Adding
    /// one twice leaves two rows that both show the later value.
    /// </summary>
    readonly List<(string name, string unit, string? target)> rows = new();
    /// <summary>The lowest and highest run of a figure measured over several runs; its value is their median.</summary>
    readonly Dictionary<string, (double min, double max)> spreads = new();
    public bool failed;
    /// <summary>A child bench writes its rows here as they come, so a crash keeps what was measured.</summary>
    public string? rowsFile;

    public void Add(string name, double value, string unit, string? target = null)
    {
        values[name] = Math.Round(value, 4);
        rows.Add((name, unit, target));
        // Printed as it comes too, so a long bench shows progress.
        Console.Error.WriteLine($"  {name}: {value.ToString("0.####", CultureInfo.InvariantCulture)} {unit}");
        // The whole file is rewritten after each row, so between rows it is a complete JSON array.
        if (rowsFile != null) WriteRows(rowsFile);
    }

    /// <summary>A figure of several runs: the median is its value, the lowest and highest are shown beside it.</summary>
    public void Add(string name, IEnumerable<double> runs, string unit, string? target = null)
    {
        // Copied once, because a lazy sequence would be worked through again by Min, Max and
        // Median.
        var all = runs.ToArray();
        if (all.Length > 1)
        {
            // Must be set before the call to Add below, which may write the rows file and reads
            // the spread from here.
            spreads[name] = (Math.Round(all.Min(), 4), Math.Round(all.Max(), 4));
            values[name + " min"] = spreads[name].min;
            values[name + " max"] = spreads[name].max;
        }
        Add(name, Scenarios.Median(all), unit, target);
    }

    record struct Row(string name, double value, string unit, string? target, double? min = null, double? max = null);

    /// <summary>Every row with its unit and target, for a parent bench that ran this one as a child.</summary>
    void WriteRows(string file) =>
        File.WriteAllText(file, JsonSerializer.Serialize(rows.Select(r => new Row(r.name, values[r.name], r.unit, r.target,
            spreads.TryGetValue(r.name, out var s) ? s.min : null, spreads.TryGetValue(r.name, out s) ? s.max : null)).ToArray()));

    /// <summary>Adds the rows a child bench wrote.</summary>
    public void AddRows(string file)
    {
        foreach (var r in JsonSerializer.Deserialize<Row[]>(File.ReadAllText(file)) ?? [])
        {
            // Both are null for a figure of a single run, whose min and max columns then stay
            // blank.
            if (r.min is { } min && r.max is { } max)
            {
                spreads[r.name] = (min, max);
                values[r.name + " min"] = min;
                values[r.name + " max"] = max;
            }
            Add(r.name, r.value, r.unit, r.target);
        }
    }

    static string Show(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public void Print()
    {
        // Max throws on an empty sequence, hence the separate case for no rows.
        int w = Math.Max(10, rows.Count == 0 ? 10 : rows.Max(r => r.name.Length));
        Console.WriteLine($"{"figure".PadRight(w)}  {"median",12}  {"min",12}  {"max",12}  {"unit",-10}  target");
        Console.WriteLine(new string('-', w + 68));
        foreach (var (name, unit, target) in rows)
        {
            var (min, max) = spreads.TryGetValue(name, out var s) ? (Show(s.min), Show(s.max)) : ("", "");
            Console.WriteLine($"{name.PadRight(w)}  {Show(values[name]),12}  {min,12}  {max,12}  {unit,-10}  {target ?? ""}");
        }
    }
}
