namespace Tarvolt.Platform;

/// <summary>
/// The contact pairs' keys of one physics step, in an open table whose slots count only when they
/// carry this step's stamp: emptying it for the next step is one number, not a wipe of the table.
/// </summary>
internal sealed class PairSet
{
    // As many pairs as the contact lists hold before they grow, at half load.
    ulong[] keys = new ulong[16384];
    int[] marks = new int[16384];
    int mask = 16383, mark = 1, count;

    public void Clear()
    {
        count = 0;
        if (++mark == int.MaxValue)
        {
            Array.Clear(marks);
            mark = 1;
        }
    }

    /// <summary>Twice the slots, keeping the keys there are.</summary>
    void Grow()
    {
        var oldKeys = keys;
        var oldMarks = marks;
        int oldMark = mark;
        keys = new ulong[oldKeys.Length * 2];
        marks = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        mark = 1;
        count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldMarks[i] == oldMark) Add(oldKeys[i]);
    }

    static int Slot(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 40);

    /// <summary>True when the key was not there yet.</summary>
    public bool Add(ulong key)
    {
        if ((count + 1) * 2 > keys.Length) Grow();
        int i = Slot(key) & mask;
        while (marks[i] == mark)
        {
            if (keys[i] == key) return false;
            i = (i + 1) & mask;
        }
        marks[i] = mark;
        keys[i] = key;
        count++;
        return true;
    }

    public bool Contains(ulong key)
    {
        int i = Slot(key) & mask;
        while (marks[i] == mark)
        {
            if (keys[i] == key) return true;
            i = (i + 1) & mask;
        }
        return false;
    }
}
