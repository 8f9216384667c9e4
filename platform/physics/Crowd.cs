using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// The colliders that move every frame among many like them (the cars of a chase), held by slot in
/// flat arrays: each one's shape where its transform is now, its bounding sphere, layer bit and
/// serial. A member's transform tells the crowd when it moves, and the crowd reads the new shape
/// before its next query, so a query never has to reach a member's transform or collider to know
/// where it is. A grid of the members' centres is made at every physics build; a member that has
/// since gone further than the grid allows, or joined after it, is tested by every query instead.
/// </summary>
internal sealed class Crowd
{
    const int Room = 2048;
    const int MaxCells = 1 << 16;

    public int count;
    public Collider[] member = new Collider[Room];
    public WorldShape[] shape = new WorldShape[Room];
    /// <summary>Each member's bounding sphere (centre, radius) where it is now.</summary>
    public Vector4[] sphere = new Vector4[Room];
    public int[] layer = new int[Room], serial = new int[Room];

    // Members whose transforms moved since the crowd last read them.
    Collider[] moved = new Collider[Room];
    int movedCount;

    /// <summary>How far a member may go from where the grid put it before it is tested apart.</summary>
    public float slack = 1f;
    public float cellSize = 4f;

    // The grid: members by the cell of their centre at the build, cell after cell.
    public bool gridValid;
    public float size, inv, reach;
    public int x0, z0, nx, nz;
    public int[] items = new int[Room];
    int[] cellStart = [];
    int[] cellOf = new int[Room];
    Vector2[] placed = new Vector2[Room];
    bool[] apart = new bool[Room];
    /// <summary>Members tested by every query: joined since the build, or gone past the grid's reach.</summary>
    public int[] loose = new int[Room];
    public int looseCount;

    public void Join(Collider c)
    {
        if (count == member.Length) Grow(count * 2);
        int s = count++;
        member[s] = c;
        c.crowdSlot = s;
        c.crowdOf = this;
        c.owner!.transform.crowdMember = c;
        serial[s] = c.serial;
        layer[s] = 1 << c.owner.layer;
        Read(s);
        if (!gridValid) return;
        apart[s] = false;
        SetApart(s);
    }

    /// <summary>Takes a member out; the last one takes its slot, so the grid is made again before its next use.</summary>
    public void Leave(Collider c)
    {
        int s = c.crowdSlot;
        if (s < 0 || s >= count || member[s] != c) return;
        var t = c.owner?.transform;
        if (t != null && t.crowdMember == c) t.crowdMember = null;
        c.crowdSlot = -1;
        c.crowdOf = null;
        c.crowdMoved = false;
        int last = --count;
        if (s != last)
        {
            var m = member[last];
            member[s] = m;
            m.crowdSlot = s;
            shape[s] = shape[last];
            sphere[s] = sphere[last];
            layer[s] = layer[last];
            serial[s] = serial[last];
        }
        member[last] = null!;
        gridValid = false;
    }

    public void Moved(Collider c)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, movedCount * 2);
        moved[movedCount++] = c;
    }

    /// <summary>Reads the shapes of the members that moved since the last read.</summary>
    public void Flush()
    {
        for (int i = 0; i < movedCount; i++)
        {
            var c = moved[i];
            moved[i] = null!;
            c.crowdMoved = false;
            int s = c.crowdSlot;
            // Gone since it moved (or into another host's crowd).
            if (s < 0 || s >= count || member[s] != c) continue;
            Read(s);
            if (gridValid && !apart[s]) CheckPlace(s);
        }
        movedCount = 0;
    }

    void Read(int s) => SetShape(s, member[s].Shape());

    public void SetShape(int s, in WorldShape w)
    {
        shape[s] = w;
        float r = w.kind == ShapeKind.Sphere ? w.radius : w.half.Length();
        sphere[s] = new Vector4(w.center, r);
    }

    // Still inside the reach the grid promises from where it placed the member, or tested apart.
    void CheckPlace(int s)
    {
        var sp = sphere[s];
        var p = placed[s];
        if (!(MathF.Abs(sp.X - p.X) + sp.W <= reach && MathF.Abs(sp.Z - p.Y) + sp.W <= reach)) SetApart(s);
    }

    void SetApart(int s)
    {
        if (apart[s]) return;
        apart[s] = true;
        loose[looseCount++] = s;
    }

    /// <summary>
    /// At a physics build, where every member's shape was just read: their moves are all taken in, and
    /// the grid is made again.
    /// </summary>
    public void Built()
    {
        for (int i = 0; i < movedCount; i++)
        {
            moved[i].crowdMoved = false;
            moved[i] = null!;
        }
        movedCount = 0;
        BuildGrid();
    }

    public void BuildGrid()
    {
        gridValid = true;
        looseCount = 0;
        int n = count;
        if (n == 0)
        {
            nx = nz = 0;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, maxR = 0f;
        for (int i = 0; i < n; i++)
        {
            var sp = sphere[i];
            apart[i] = false;
            // Not numbers: out of the grid, tested by every query (and met by none).
            if (!float.IsFinite(sp.X + sp.Z + sp.W))
            {
                SetApart(i);
                continue;
            }
            placed[i] = new Vector2(sp.X, sp.Z);
            if (sp.X < minX) minX = sp.X;
            if (sp.X > maxX) maxX = sp.X;
            if (sp.Z < minZ) minZ = sp.Z;
            if (sp.Z > maxZ) maxZ = sp.Z;
            if (sp.W > maxR) maxR = sp.W;
        }
        if (minX > maxX)
        {
            nx = nz = 0;
            return;
        }
        reach = maxR + slack;
        size = cellSize;
        float far = MathF.Max(MathF.Max(-minX, maxX), MathF.Max(-minZ, maxZ));
        // Few enough cells, and cell numbers well inside an int.
        while (float.IsFinite(size) && (Cells(minX, maxX, size) * Cells(minZ, maxZ, size) > MaxCells || far / size >= 1 << 28)) size *= 2f;
        if (!float.IsFinite(size))
        {
            for (int i = 0; i < n; i++) SetApart(i);
            nx = nz = 0;
            return;
        }
        inv = 1f / size;
        x0 = (int)MathF.Floor(minX * inv);
        z0 = (int)MathF.Floor(minZ * inv);
        nx = (int)MathF.Floor(maxX * inv) - x0 + 1;
        nz = (int)MathF.Floor(maxZ * inv) - z0 + 1;
        int cells = nx * nz;
        if (cellStart.Length == 0) cellStart = new int[MaxCells + 1];
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (apart[i])
            {
                cellOf[i] = -1;
                continue;
            }
            var p = placed[i];
            int k = ((int)MathF.Floor(p.Y * inv) - z0) * nx + (int)MathF.Floor(p.X * inv) - x0;
            cellOf[i] = k;
            cellStart[k + 1]++;
        }
        for (int k = 0; k < cells; k++) cellStart[k + 1] += cellStart[k];
        // Filled from each cell's end backwards, so the starts end up where they belong.
        for (int i = n - 1; i >= 0; i--)
        {
            int k = cellOf[i];
            if (k < 0) continue;
            items[--cellStart[k + 1]] = i;
        }
        // cellStart[k + 1] now holds cell k's first entry; shift to the usual [start, next start) form.
        for (int k = 0; k < cells; k++) cellStart[k] = cellStart[k + 1];
        cellStart[cells] = n - looseCount;
    }

    static float Cells(float min, float max, float size) => MathF.Floor(max / size) - MathF.Floor(min / size) + 1;

    /// <summary>The grid made again if a member left since it was made.</summary>
    public void EnsureGrid()
    {
        if (!gridValid) BuildGrid();
    }

    /// <summary>The cell range holding every member whose sphere may reach into the box; false when none can.</summary>
    public bool Range(Vector3 lo, Vector3 hi, out CellRange r)
    {
        r = default;
        if (nx == 0) return false;
        float g = reach;
        r.x0 = Cell(lo.X - g, x0, nx);
        r.x1 = Cell(hi.X + g, x0, nx);
        r.z0 = Cell(lo.Z - g, z0, nz);
        r.z1 = Cell(hi.Z + g, z0, nz);
        if (r.x1 < 0 || r.z1 < 0 || r.x0 >= nx || r.z0 >= nz) return false;
        r.x0 = Math.Max(r.x0, 0);
        r.z0 = Math.Max(r.z0, 0);
        r.x1 = Math.Min(r.x1, nx - 1);
        r.z1 = Math.Min(r.z1, nz - 1);
        return true;
    }

    // A coordinate's cell counted from the grid's first, held within one past either side.
    int Cell(float v, int first, int n)
    {
        float f = MathF.Floor(v * inv) - first;
        return f < 0f ? -1 : f >= n ? n : (int)f;
    }

    /// <summary>Entries items[start .. end) of a row of cells (x0..x1 in row z): a row's cells lie side by side.</summary>
    public (int start, int end) Row(int z, int xa, int xb) => (cellStart[z * nx + xa], cellStart[z * nx + xb + 1]);

    void Grow(int n)
    {
        Array.Resize(ref member, n);
        Array.Resize(ref shape, n);
        Array.Resize(ref sphere, n);
        Array.Resize(ref layer, n);
        Array.Resize(ref serial, n);
        Array.Resize(ref items, n);
        Array.Resize(ref cellOf, n);
        Array.Resize(ref placed, n);
        Array.Resize(ref apart, n);
        Array.Resize(ref loose, n);
    }
}
