using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>An inclusive range of grid cells.</summary>
internal struct CellBox
{
    public int x0, y0, z0, x1, y1, z1;

    public readonly long count => (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    public readonly bool SameAs(in CellBox o) =>
        x0 == o.x0 && y0 == o.y0 && z0 == o.z0 && x1 == o.x1 && y1 == o.y1 && z1 == o.z1;
}

/// <summary>Where a collider sits in the broadphase.</summary>
internal enum GridSlot : byte { None, Pending, Cells, Large }

/// <summary>
/// Spatial hash of colliders by their margin-fattened bounds. A collider that would cover too many cells
/// (the ground, say) lives in a short list that every query tests directly instead.
/// </summary>
internal sealed class SpatialGrid
{
    const int Limit = (1 << 20) - 1;
    public const int MaxCellsPerCollider = 64;

    float cellSize = 4f, inv = 0.25f;
    // Room for a crowd spread over a few thousand cells from the start, so driving on never regrows them.
    readonly Dictionary<long, List<Collider>> cells = new(4096);
    readonly Stack<List<Collider>> pool = new(4096);
    public readonly List<Collider> large = new();
    public CellBox occupied;
    public bool anyCells;
    public float CellSize => cellSize;

    public void SetCellSize(float size)
    {
        cellSize = size;
        inv = 1f / size;
    }

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    public int Cell(float v)
    {
        float f = MathF.Floor(v * inv);
        if (!(f > -Limit)) return -Limit;
        return f < Limit ? (int)f : Limit;
    }

    public CellBox Range(Vector3 min, Vector3 max) => new()
    {
        x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z),
        x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z),
    };

    public List<Collider>? Get(int x, int y, int z) => cells.TryGetValue(Key(x, y, z), out var l) ? l : null;

    public void Insert(Collider c, in CellBox r)
    {
        if (r.count > MaxCellsPerCollider)
        {
            c.slot = GridSlot.Large;
            large.Add(c);
            return;
        }
        c.slot = GridSlot.Cells;
        c.cells = r;
        if (!stocked) Stock();
        for (int x = r.x0; x <= r.x1; x++)
            for (int y = r.y0; y <= r.y1; y++)
                for (int z = r.z0; z <= r.z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!cells.TryGetValue(k, out var list))
                    {
                        // A busy cell holds a few dozen colliders: starting there spares steady traffic the regrowth.
                        list = pool.Count > 0 ? pool.Pop() : new List<Collider>(32);
                        cells.Add(k, list);
                    }
                    list.Add(c);
                }
    }

    // Cell lists are made up front for a run's worth of ground, the first time anything goes in a
    // cell: a run drives into new ground all the time, and lists made as it goes would be garbage
    // in waiting.
    const int StockedLists = 1024;
    bool stocked;

    void Stock()
    {
        stocked = true;
        for (int i = pool.Count + cells.Count; i < StockedLists; i++) pool.Push(new List<Collider>(32));
    }

    public void Remove(Collider c)
    {
        if (c.slot == GridSlot.Large)
        {
            large.Remove(c);
        }
        else if (c.slot == GridSlot.Cells)
        {
            var r = c.cells;
            for (int x = r.x0; x <= r.x1; x++)
                for (int y = r.y0; y <= r.y1; y++)
                    for (int z = r.z0; z <= r.z1; z++)
                    {
                        long k = Key(x, y, z);
                        if (!cells.TryGetValue(k, out var list)) continue;
                        int i = list.IndexOf(c);
                        if (i < 0) continue;
                        int last = list.Count - 1;
                        list[i] = list[last];
                        list.RemoveAt(last);
                        if (last == 0)
                        {
                            // The crowd keeps driving into new ground: an emptied cell's list goes
                            // round to the next new cell instead of lying about.
                            cells.Remove(k);
                            pool.Push(list);
                        }
                    }
        }
        c.slot = GridSlot.None;
    }

    /// <summary>Recomputes the cell range that holds every gridded collider, for clipping rays.</summary>
    public void RecomputeOccupied(List<Collider> colliders)
    {
        anyCells = false;
        var o = new CellBox { x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue };
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.slot != GridSlot.Cells) continue;
            anyCells = true;
            ref var r = ref c.cells;
            if (r.x0 < o.x0) o.x0 = r.x0;
            if (r.y0 < o.y0) o.y0 = r.y0;
            if (r.z0 < o.z0) o.z0 = r.z0;
            if (r.x1 > o.x1) o.x1 = r.x1;
            if (r.y1 > o.y1) o.y1 = r.y1;
            if (r.z1 > o.z1) o.z1 = r.z1;
        }
        occupied = o;
    }

    public void Clear()
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            pool.Push(list);
        }
        cells.Clear();
        large.Clear();
        anyCells = false;
    }
}
