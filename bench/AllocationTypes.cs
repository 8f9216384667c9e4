using System.Diagnostics.Tracing;

namespace Tarvolt.Bench;

/// <summary>
/// Counts allocated bytes by type from the runtime's allocation ticks (one sample every ~100 KB), to find
/// what still allocates in a frame: `--alloc-types` prints the top types at the end.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    readonly Dictionary<string, long> bytes = new();
    public bool counting;
    /// <summary>The listener of this run, if asked for; the scenarios count only while they measure.</summary>
    public static AllocationTypes? current;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        var type = e.Payload[ti] as string ?? "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }

    public void Print(int top = 25)
    {
        lock (bytes)
            foreach (var (type, n) in bytes.OrderByDescending(kv => kv.Value).Take(top))
                Console.Error.WriteLine($"  alloc {n / 1024,10} KB  {type}");
    }
}
