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
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json")
            {
                if (i + 1 >= args.Length) { Console.Error.WriteLine("bench: --json needs a file name"); return 2; }
                json = args[++i];
            }
            else if (args[i] is not ("--quick" or "--no-window"))
            {
                Console.Error.WriteLine($"bench: unknown option '{args[i]}' (use --quick, --json FILE, --no-window)");
                return 2;
            }
        }

        var figures = new Results();
        foreach (var scenario in Scenarios.All(quick, window))
        {
            try
            {
                scenario(figures);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"bench: a scenario failed: {e.GetType().Name}: {e.Message}");
                figures.failed = true;
            }
        }
        figures.Print();
        if (json != null) File.WriteAllText(json, JsonSerializer.Serialize(figures.values, new JsonSerializerOptions { WriteIndented = true }));
        return figures.failed ? 1 : 0;
    }
}

public sealed class Results
{
    public readonly Dictionary<string, double> values = new();
    readonly List<(string name, string unit, string? target)> rows = new();
    public bool failed;

    public void Add(string name, double value, string unit, string? target = null)
    {
        values[name] = Math.Round(value, 4);
        rows.Add((name, unit, target));
    }

    public void Print()
    {
        int w = Math.Max(10, rows.Count == 0 ? 10 : rows.Max(r => r.name.Length));
        Console.WriteLine($"{"figure".PadRight(w)}  {"value",12}  {"unit",-10}  target");
        Console.WriteLine(new string('-', w + 40));
        foreach (var (name, unit, target) in rows)
            Console.WriteLine($"{name.PadRight(w)}  {values[name].ToString("0.####", CultureInfo.InvariantCulture),12}  {unit,-10}  {target ?? ""}");
    }
}
