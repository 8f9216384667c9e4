namespace Tarvolt.Platform;

/// <summary>
/// One-line messages about the save that the player should see in the game: a damaged file moved
/// aside, a save that cannot be written. Each is kept once; dismissing hides those seen so far.
/// </summary>
public sealed class SaveNotices
{
    readonly List<string> lines = new();
    int dismissed;

    public IReadOnlyList<string> all => lines;

    public bool hasUnread => dismissed < lines.Count;

    public IEnumerable<string> unread => lines.Skip(dismissed);

    public void Add(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!lines.Contains(line)) lines.Add(line);
    }

    public void Dismiss() => dismissed = lines.Count;

    /// <summary>How many of <see cref="all"/> the player has dismissed.</summary>
    public int dismissedCount => dismissed;

    /// <summary>Puts back notices as a run log's start found them, the first <paramref name="read"/> dismissed.</summary>
    internal void Restore(IReadOnlyList<string> notices, int read)
    {
        lines.Clear();
        foreach (var line in notices) Add(line);
        dismissed = Math.Clamp(read, 0, lines.Count);
    }
}
