using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>Where a collider sits in the broadphase.</summary>
internal enum GridSlot : byte { None, Pending, Cells, Large }

/// <summary>An inclusive range of cells over x and z.</summary>
internal struct CellRange
{
    public int x0, z0, x1, z1;
}

/// <summary>
/// The broadphase: a flat grid over x and z of every collider's widened bounds, rebuilt from scratch
/// whenever the physics brings itself up to date, as one array of collider numbers sorted by cell. A
/// cell's count is made valid by a stamp instead of clearing the whole grid, so a build costs what the
/// colliders cover, not the ground they spread over. Colliders that would cover too many cells (the
/// ground) are kept apart and tested by every query. When the colliders spread over more ground than
/// the grid has cells, its cells grow (twice, four times...) for that build.
/// </summary>
internal sealed class CellGrid
{
    public const int MaxCellsPerCollider = 64;
    const int MaxCells = 1 << 16;

    float baseSize = 4f;
    /// <summary>The cell edge of the current build, and its inverse.</summary>
    public float size = 4f, inv = 0.25f;
    /// <summary>The first cell and the number of cells along x and z; cell (x, z) is at (z - z0) * nx + (x - x0).</summary>
    public int x0, z0, nx, nz;
    /// <summary>True when at least one collider lives in cells.</summary>
    public bool any;
    /// <summary>Collider numbers of the build, cell after cell; a cell's share starts at <see cref="Start"/>.</summary>
    public int[] items = new int[16384];
    /// <summary>Beside each entry of <see cref="items"/>: its collider's reach and layer bit, so a query can pass it by without looking further.</summary>
    public Vector4[] itemReach = new Vector4[16384];
    public int[] itemLayer = new int[16384];
    public readonly List<Collider> large = new(16);

    int stamp;
    // Made at their largest by the first build that puts anything in cells, so no run ever grows them.
    int[] cellStamp = [], cellStart = [], cellCount = [];
    int[] touched = [];
    CellRange[] ranges = new CellRange[2048];

    public float CellSize => baseSize;

    public void SetCellSize(float s)
    {
        baseSize = s;
        size = s;
        inv = 1f / s;
    }

    /// <summary>The colliders of one cell (index from <see cref="Index"/>): items[start .. start + count].</summary>
    public (int start, int count) Cell(int index) =>
        cellStamp[index] == stamp ? (cellStart[index], cellCount[index]) : (0, 0);

    public int Index(int x, int z) => (z - z0) * nx + (x - x0);

    /// <summary>The cell coordinate of a world coordinate, clamped into the grid; false when the value lies past its far side.</summary>
    public int ClampX(float v) => Clamp(v, x0, nx);
    public int ClampZ(float v) => Clamp(v, z0, nz);

    int Clamp(float v, int first, int count)
    {
        float f = MathF.Floor(v * inv) - first;
        if (!(f > 0f)) return first;
        return f < count - 1 ? first + (int)f : first + count - 1;
    }

    /// <summary>The cells a box covers, clipped to the grid; false when it misses the grid.</summary>
    public bool Range(Vector3 min, Vector3 max, out CellRange r)
    {
        r = default;
        if (!any) return false;
        float lx = x0 * size, lz = z0 * size, hx = (x0 + nx) * size, hz = (z0 + nz) * size;
        if (!(max.X >= lx && min.X <= hx && max.Z >= lz && min.Z <= hz)) return false;
        r.x0 = ClampX(min.X);
        r.x1 = ClampX(max.X);
        r.z0 = ClampZ(min.Z);
        r.z1 = ClampZ(max.Z);
        return true;
    }

    /// <summary>
    /// Sorts the colliders into cells by their widened bounds (already set on each): those over too
    /// many cells, or with bounds that are not numbers, go to <see cref="large"/>. Those marked in
    /// <paramref name="leftOut"/> are not in this grid at all.
    /// </summary>
    public void Build(List<Collider> colliders, Vector4[] reach, int[] layer, bool[]? leftOut = null)
    {
        large.Clear();
        any = false;
        int n = colliders.Count;
        if (ranges.Length < n) ranges = new CellRange[Math.Max(n, ranges.Length * 2)];
        double minX = double.MaxValue, minZ = double.MaxValue, maxX = double.MinValue, maxZ = double.MinValue;
        double baseInv = 1.0 / baseSize;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (leftOut != null && leftOut[i]) continue;
            var lo = c.fatMin;
            var hi = c.fatMax;
            double cx = Math.Floor(hi.X * baseInv) - Math.Floor(lo.X * baseInv) + 1, cz = Math.Floor(hi.Z * baseInv) - Math.Floor(lo.Z * baseInv) + 1;
            // Not numbers, or over too many cells: tested by every query instead.
            if (!(cx * cz <= MaxCellsPerCollider) || !float.IsFinite(lo.X + lo.Z + hi.X + hi.Z))
            {
                c.slot = GridSlot.Large;
                large.Add(c);
                continue;
            }
            c.slot = GridSlot.Cells;
            any = true;
            if (lo.X < minX) minX = lo.X;
            if (lo.Z < minZ) minZ = lo.Z;
            if (hi.X > maxX) maxX = hi.X;
            if (hi.Z > maxZ) maxZ = hi.Z;
        }
        if (!any) return;
        if (cellStamp.Length == 0)
        {
            cellStamp = new int[MaxCells];
            cellStart = new int[MaxCells];
            cellCount = new int[MaxCells];
            touched = new int[MaxCells];
        }

        size = baseSize;
        while (!Fits(minX, maxX, minZ, maxZ, size)) size *= 2f;
        inv = 1f / size;
        x0 = (int)Math.Floor(minX * inv);
        z0 = (int)Math.Floor(minZ * inv);
        nx = (int)Cells(minX, maxX, size);
        nz = (int)Cells(minZ, maxZ, size);

        if (++stamp == int.MaxValue)
        {
            Array.Clear(cellStamp);
            stamp = 1;
        }
        int cells = 0, total = 0;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c.slot != GridSlot.Cells || (leftOut != null && leftOut[i])) continue;
            ref var r = ref ranges[i];
            r.x0 = ClampX(c.fatMin.X);
            r.x1 = ClampX(c.fatMax.X);
            r.z0 = ClampZ(c.fatMin.Z);
            r.z1 = ClampZ(c.fatMax.Z);
            for (int z = r.z0; z <= r.z1; z++)
                for (int x = r.x0; x <= r.x1; x++)
                {
                    int k = Index(x, z);
                    if (cellStamp[k] != stamp)
                    {
                        cellStamp[k] = stamp;
                        cellCount[k] = 0;
                        touched[cells++] = k;
                    }
                    cellCount[k]++;
                    total++;
                }
        }
        // Twice what is needed: a crowd packing tighter covers more cells, and grows this only once.
        if (items.Length < total)
        {
            int size = Math.Max(total * 2, items.Length * 2);
            items = new int[size];
            itemReach = new Vector4[size];
            itemLayer = new int[size];
        }
        int at = 0;
        for (int i = 0; i < cells; i++)
        {
            int k = touched[i];
            cellStart[k] = at;
            at += cellCount[k];
            cellCount[k] = 0;
        }
        for (int i = 0; i < n; i++)
        {
            if (colliders[i].slot != GridSlot.Cells || (leftOut != null && leftOut[i])) continue;
            ref var r = ref ranges[i];
            var reachOf = reach[i];
            int layerOf = layer[i];
            for (int z = r.z0; z <= r.z1; z++)
                for (int x = r.x0; x <= r.x1; x++)
                {
                    int k = Index(x, z);
                    int slot = cellStart[k] + cellCount[k]++;
                    items[slot] = i;
                    itemReach[slot] = reachOf;
                    itemLayer[slot] = layerOf;
                }
        }
    }

    static double Cells(double min, double max, float size) => Math.Floor(max / size) - Math.Floor(min / size) + 1;

    // Few enough cells, and cell numbers that stay well inside an int.
    static bool Fits(double minX, double maxX, double minZ, double maxZ, float size) =>
        !float.IsFinite(size)
        || (Cells(minX, maxX, size) * Cells(minZ, maxZ, size) <= MaxCells
            && Math.Max(Math.Abs(minX), Math.Abs(maxX)) / size < 1 << 28 && Math.Max(Math.Abs(minZ), Math.Abs(maxZ)) / size < 1 << 28);

    public void Clear()
    {
        large.Clear();
        any = false;
    }
}
