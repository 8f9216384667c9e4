namespace Tarvolt.Platform;

/// <summary>
/// The one list of resets for class-wide fields. A class that keeps static references into a scene
/// adds its reset once (from its static constructor); a new host and a disposed host run them all,
/// so tests and benchmarks can run many hosts in one process without one leaking into the next.
/// </summary>
public static class ClassWide
{
    static readonly List<Action> resets = new();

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
