namespace Tarvolt.Platform;

/// <summary>
/// The one list of resets for class-wide fields. Every static field of the engine, the game and the
/// content that changes is either reset here (its class adds the reset once, from its static
/// constructor) or marked <see cref="ProcessWideAttribute"/>; a new host and a disposed host run them
/// all, so tests and benchmarks can run many hosts in one process without one leaking into the next.
/// </summary>
public static class ClassWide
{
    [ProcessWide] static readonly List<Action> resets = new();

    /// <summary>Adds a reset; the same delegate twice is kept once.</summary>
    public static void OnReset(Action reset)
    {
        lock (resets)
            if (!resets.Contains(reset)) resets.Add(reset);
    }

    public static int count
    {
        get { lock (resets) return resets.Count; }
    }

    /// <summary>Runs every reset added so far.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all) r();
    }
}

/// <summary>
/// Marks a static field that every host may share, so it needs no reset: a cache keyed by type and
/// filled once (call tables, copiers), a cache of assets that nothing changes after they are made,
/// or a thread's scratch that is empty between uses. The reset test leaves these out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute { }
