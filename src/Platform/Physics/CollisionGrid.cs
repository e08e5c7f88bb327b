namespace Shadowstrike.Platform.Physics;

/// <summary>
/// The query broadphase: a uniform grid over the ground plane (x, z). Levels are flat and small, so a
/// 2D grid walked cell by cell along a ray beats a tree here: a vision ray of a few units visits a handful
/// of cells and tests only what stands in them. Colliders far outside the grid's domain, or so large that
/// they would fill many cells (a single ground slab), sit in a short overflow list tested for every query.
/// Each cell keeps the colliders that end below <see cref="LowBandTop"/> (the ground blocks, whose tops sit
/// at height 0) apart from the rest, so rays at eye height never look at the floor under them.
/// </summary>
internal sealed class CollisionGrid
{
    public const byte None = 0, InCells = 1, OverflowBig = 2, OverflowOutside = 3;
    const int MaxCellsPerCollider = 64;
    const int MaxCellsPerAxis = 128;
    const float Pad = 1e-3f;
    internal static float MinCell = 2f;

    public float minX, minZ, maxX, maxZ;
    public float cell = 2f, inv = 0.5f;
    public int nx, nz;
    public int[][] cells = Array.Empty<int[]>();
    public int[] counts = Array.Empty<int>();
    public int[][] lowCells = Array.Empty<int[]>();
    public int[] lowCounts = Array.Empty<int>();

    /// <summary>Colliders whose bounds end below this height go to the low lists of their cells.</summary>
    public const float LowBandTop = 0.25f;

    public int[] overflow = new int[16];
    public int overflowCount;
    /// <summary>Overflow entries that are there only because they lie outside the domain; too many of them ask for a rebuild.</summary>
    public int outsideCount;

    public bool NeedsRebuild(int colliderCount) => outsideCount > 8 && outsideCount * 8 > colliderCount;

    void Range(ColliderRecord r, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor((r.aabbMin.X - Pad - minX) * inv);
        z0 = (int)MathF.Floor((r.aabbMin.Z - Pad - minZ) * inv);
        x1 = (int)MathF.Floor((r.aabbMax.X + Pad - minX) * inv);
        z1 = (int)MathF.Floor((r.aabbMax.Z + Pad - minZ) * inv);
    }

    byte Classify(ColliderRecord r, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!r.shape.valid) return None;
        if (nx == 0) return OverflowOutside;
        // Compare in floats first: a far-away collider must not overflow the int conversion.
        if (r.aabbMin.X < minX || r.aabbMin.Z < minZ || r.aabbMax.X > maxX || r.aabbMax.Z > maxZ) return OverflowOutside;
        Range(r, out x0, out z0, out x1, out z1);
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, nx - 1); z1 = Math.Min(z1, nz - 1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider) return OverflowBig;
        return InCells;
    }

    public void Insert(ColliderRecord r)
    {
        byte state = Classify(r, out int x0, out int z0, out int x1, out int z1);
        r.gridState = state;
        r.gx0 = x0; r.gz0 = z0; r.gx1 = x1; r.gz1 = z1;
        switch (state)
        {
            case InCells:
                r.gridLow = r.aabbMax.Y < LowBandTop;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (r.gridLow) Add(ref lowCells[z * nx + x], ref lowCounts[z * nx + x], r.id);
                        else Add(ref cells[z * nx + x], ref counts[z * nx + x], r.id);
                    }
                break;
            case OverflowBig:
            case OverflowOutside:
                if (overflowCount == overflow.Length) Array.Resize(ref overflow, overflow.Length * 2);
                r.overflowIndex = overflowCount;
                overflow[overflowCount++] = r.id;
                if (state == OverflowOutside) outsideCount++;
                break;
        }
    }

    public void Remove(ColliderRecord r, ColliderRecord?[] records)
    {
        switch (r.gridState)
        {
            case InCells:
                for (int z = r.gz0; z <= r.gz1; z++)
                    for (int x = r.gx0; x <= r.gx1; x++)
                    {
                        int c = z * nx + x;
                        if (r.gridLow) RemoveFrom(lowCells[c], ref lowCounts[c], r.id);
                        else RemoveFrom(cells[c], ref counts[c], r.id);
                    }
                break;
            case OverflowBig:
            case OverflowOutside:
            {
                int i = r.overflowIndex;
                int last = overflow[--overflowCount];
                overflow[i] = last;
                if (last != r.id) records[last]!.overflowIndex = i;
                if (r.gridState == OverflowOutside) outsideCount--;
                r.overflowIndex = -1;
                break;
            }
        }
        r.gridState = None;
    }

    /// <summary>Moves a collider to the cells of its current bounds; nothing happens when they did not change.</summary>
    public void Update(ColliderRecord r, ColliderRecord?[] records)
    {
        byte state = Classify(r, out int x0, out int z0, out int x1, out int z1);
        if (state == r.gridState && (state != InCells
            || (x0 == r.gx0 && z0 == r.gz0 && x1 == r.gx1 && z1 == r.gz1 && r.gridLow == r.aabbMax.Y < LowBandTop))) return;
        Remove(r, records);
        Insert(r);
    }

    /// <summary>Fits the domain around every collider and files them all again.</summary>
    public void Rebuild(ColliderRecord?[] records, int high)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < high; i++)
        {
            var r = records[i];
            if (r == null || !r.shape.valid) continue;
            x0 = MathF.Min(x0, r.aabbMin.X); z0 = MathF.Min(z0, r.aabbMin.Z);
            x1 = MathF.Max(x1, r.aabbMax.X); z1 = MathF.Max(z1, r.aabbMax.Z);
        }
        for (int i = 0; i < high; i++) { var r = records[i]; if (r != null) { r.gridState = None; r.overflowIndex = -1; } }
        overflowCount = 0;
        outsideCount = 0;
        if (x0 > x1)
        {
            nx = nz = 0;
        }
        else
        {
            // Room around the content so actors walking in from outside the map stay in the grid.
            const float margin = 8f;
            x0 -= margin; z0 -= margin; x1 += margin; z1 += margin;
            float w = x1 - x0, d = z1 - z0;
            cell = MathF.Max(MinCell, MathF.Max(w, d) / MaxCellsPerAxis);
            inv = 1f / cell;
            nx = Math.Max(1, (int)MathF.Ceiling(w * inv));
            nz = Math.Max(1, (int)MathF.Ceiling(d * inv));
            minX = x0; minZ = z0;
            maxX = x0 + nx * cell; maxZ = z0 + nz * cell;
            int n = nx * nz;
            if (cells.Length < n)
            {
                Array.Resize(ref cells, n);
                Array.Resize(ref counts, n);
                Array.Resize(ref lowCells, n);
                Array.Resize(ref lowCounts, n);
            }
            Array.Clear(counts, 0, counts.Length);
            Array.Clear(lowCounts, 0, lowCounts.Length);
        }
        for (int i = 0; i < high; i++) { var r = records[i]; if (r != null) Insert(r); }
    }

    static void Add(ref int[] arr, ref int count, int id)
    {
        if (arr == null) arr = new int[4];
        else if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = id;
    }

    static void RemoveFrom(int[] arr, ref int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (arr[i] != id) continue;
            arr[i] = arr[count - 1];
            count--;
            return;
        }
    }
}
