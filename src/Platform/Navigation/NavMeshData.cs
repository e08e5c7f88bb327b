using System.Numerics;

namespace Shadowstrike.Platform.Navigation;

/// <summary>
/// A built navigation mesh: triangles over the walkable ground with their neighbours, a uniform grid for
/// point location, and the scratch arrays of the path search. Queries allocate nothing; the scratch is shared,
/// so a mesh is used from its engine's thread only.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>The only area the builder produces; area mask bit 0.</summary>
    public const int WalkableArea = 0;
    public const int WalkableMask = 1 << WalkableArea;

    readonly Vector3[] verts;
    readonly int[] tris;          // three vertex indices per triangle, counter-clockwise seen from above (x right, z up)
    readonly int[] nbr;           // neighbour across edge e (vertex e to vertex e+1), or -1
    readonly Vector2[] edgeMid;   // mid-point of each edge on the ground plane
    readonly Vector3[] normals;
    readonly int[] component;     // connected piece of the mesh each triangle belongs to
    readonly Vector3[] triMin, triMax;
    readonly int triCount;

    // Uniform grid: the triangles overlapping each cell, packed.
    readonly float gridX0, gridZ0, cell;
    readonly int cols, rows;
    readonly int[] cellStart;
    int[] cellTris = Array.Empty<int>();

    // Mid-point costs run a little long on zigzag corridors, so the straight-line estimate to the goal is
    // weighted up to match; measured on crowded maps it expands a third fewer triangles for paths no longer.
    const float HeuristicWeight = 1.2f;

    // Query scratch. Generation counters stand in for clearing the arrays before each query.
    readonly int[] seenStamp;
    int seenGen;
    readonly float[] midDist;     // per triangle, distances between its edge mid-points (3 x 3)
    readonly int[] backEdge;    // for edge e of t, the same edge's index in the neighbour
    readonly SearchNode[] nodes;
    int searchGen;
    readonly HeapItem[] heap;
    int heapCount;
    readonly int[] corridor;
    readonly Vector3[] portalLeft, portalRight;

    /// <summary>Horizontal reach used to put the start of a path (an agent's position) on the mesh.</summary>
    public float snapHorizontal = 1f;
    /// <summary>Vertical reach used to put the start and end of a path on the mesh.</summary>
    public float snapVertical = 2f;
    /// <summary>A target no farther than this from the mesh (horizontally) counts as on it.</summary>
    public float onMeshTolerance = 0.01f;


    internal NavMeshData(Vector3[] vertices, int[] triangles)
    {
        verts = vertices;
        tris = triangles;
        triCount = triangles.Length / 3;
        nbr = new int[triCount * 3];
        edgeMid = new Vector2[triCount * 3];
        normals = new Vector3[triCount];
        component = new int[triCount];
        triMin = new Vector3[triCount];
        triMax = new Vector3[triCount];
        for (int t = 0; t < triCount; t++)
        {
            GetTriangle(t, out var a, out var b, out var c);
            triMin[t] = Vector3.Min(a, Vector3.Min(b, c));
            triMax[t] = Vector3.Max(a, Vector3.Max(b, c));
        }
        midDist = new float[triCount * 9];
        backEdge = new int[triCount * 3];
        BuildAdjacency();
        componentCount = LabelComponents();
        for (int t = 0; t < triCount; t++)
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++) midDist[t * 9 + i * 3 + j] = Vector2.Distance(edgeMid[t * 3 + i], edgeMid[t * 3 + j]);
                int n = nbr[t * 3 + i];
                backEdge[t * 3 + i] = -1;
                if (n >= 0)
                    for (int k = 0; k < 3; k++)
                        if (nbr[n * 3 + k] == t) backEdge[t * 3 + i] = k;
            }

        // Bounds and grid: cells about the size of a triangle, so a point lands among a handful of them.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            minX = MathF.Min(minX, verts[i].X); maxX = MathF.Max(maxX, verts[i].X);
            minZ = MathF.Min(minZ, verts[i].Z); maxZ = MathF.Max(maxZ, verts[i].Z);
        }
        if (verts.Length == 0) { minX = minZ = 0; maxX = maxZ = 1; }
        boundsMin = new Vector2(minX, minZ);
        boundsMax = new Vector2(maxX, maxZ);
        float w = MathF.Max(maxX - minX, 1e-3f), h = MathF.Max(maxZ - minZ, 1e-3f);
        cell = Math.Clamp(MathF.Sqrt(w * h / Math.Max(1, triCount)) * 1.5f, 0.5f, 8f);
        cols = Math.Max(1, (int)MathF.Ceiling(w / cell));
        rows = Math.Max(1, (int)MathF.Ceiling(h / cell));
        gridX0 = minX;
        gridZ0 = minZ;
        cellStart = new int[cols * rows + 1];
        var counts = new int[cols * rows];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int t = 0; t < triCount; t++)
            {
                TriCellRange(t, out int c0, out int c1, out int r0, out int r1);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        int k = r * cols + c;
                        if (pass == 0) counts[k]++;
                        else cellTris[cellStart[k] + counts[k]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int k = 0; k < counts.Length; k++) cellStart[k + 1] = cellStart[k] + counts[k];
                cellTris = new int[cellStart[^1]];
                Array.Clear(counts);
            }
        }

        seenStamp = new int[triCount];
        nodes = new SearchNode[triCount];
        heap = new HeapItem[triCount * 4 + 4];
        corridor = new int[triCount + 1];
        portalLeft = new Vector3[triCount + 2];
        portalRight = new Vector3[triCount + 2];
    }

    public int vertexCount => verts.Length;
    public int triangleCount => triCount;
    public int componentCount { get; }
    public Vector2 boundsMin { get; }
    public Vector2 boundsMax { get; }

    /// <summary>Wall-clock milliseconds the build took (set by the builder).</summary>
    public double buildMilliseconds { get; internal set; }

    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = verts[tris[index * 3]];
        b = verts[tris[index * 3 + 1]];
        c = verts[tris[index * 3 + 2]];
    }

    /// <summary>Total walkable area (ground plane).</summary>
    public float area
    {
        get
        {
            double sum = 0;
            for (int t = 0; t < triCount; t++)
            {
                GetTriangle(t, out var a, out var b, out var c);
                sum += Cross2(Flat(a), Flat(b), Flat(c)) * 0.5;
            }
            return (float)sum;
        }
    }

    // ---------------------------------------------------------------- build helpers

    void BuildAdjacency()
    {
        Array.Fill(nbr, -1);
        var edges = new Dictionary<long, int>(triCount * 3);
        for (int t = 0; t < triCount; t++)
        {
            GetTriangle(t, out var a, out var b, out var c);
            var n = Vector3.Cross(c - a, b - a);
            normals[t] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            for (int e = 0; e < 3; e++)
            {
                int v0 = tris[t * 3 + e], v1 = tris[t * 3 + (e + 1) % 3];
                edgeMid[t * 3 + e] = (Flat(verts[v0]) + Flat(verts[v1])) * 0.5f;
                long key = v0 < v1 ? ((long)v0 << 32) | (uint)v1 : ((long)v1 << 32) | (uint)v0;
                if (edges.Remove(key, out int other))
                {
                    int ot = other / 3, oe = other % 3;
                    nbr[t * 3 + e] = ot;
                    nbr[ot * 3 + oe] = t;
                }
                else edges[key] = t * 3 + e;
            }
        }
    }

    int LabelComponents()
    {
        Array.Fill(component, -1);
        var stack = new Stack<int>();
        int count = 0;
        for (int s = 0; s < triCount; s++)
        {
            if (component[s] >= 0) continue;
            component[s] = count;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int e = 0; e < 3; e++)
                {
                    int n = nbr[t * 3 + e];
                    if (n >= 0 && component[n] < 0) { component[n] = count; stack.Push(n); }
                }
            }
            count++;
        }
        return count;
    }

    void TriCellRange(int t, out int c0, out int c1, out int r0, out int r1)
    {
        GetTriangle(t, out var a, out var b, out var c);
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        c0 = CellCol(minX); c1 = CellCol(maxX);
        r0 = CellRow(minZ); r1 = CellRow(maxZ);
    }

    int CellCol(float x) => Math.Clamp((int)MathF.Floor((x - gridX0) / cell), 0, cols - 1);
    int CellRow(float z) => Math.Clamp((int)MathF.Floor((z - gridZ0) / cell), 0, rows - 1);

    // ---------------------------------------------------------------- point queries

    /// <summary>
    /// The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>,
    /// measured in 3D, for the areas in <paramref name="areaMask"/>.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if ((areaMask & WalkableMask) == 0 || !(maxDistance >= 0) || !IsFinite(sourcePosition)) return false;
        int t = FindNearest(sourcePosition, maxDistance, false, float.PositiveInfinity, -1, out var p, out float d);
        if (t < 0) return false;
        hit = new NavMeshHit { position = p, normal = normals[t], distance = d, mask = WalkableMask, hit = true };
        return true;
    }

    /// <summary>
    /// Nearest point of the mesh to <paramref name="q"/>. With <paramref name="horizontal"/> the distance is
    /// measured on the ground plane and triangles more than <paramref name="maxVertical"/> above or below are
    /// skipped; otherwise it is the 3D distance. <paramref name="onlyComponent"/> &gt;= 0 keeps the search to one
    /// connected piece. Returns the triangle, or -1 when nothing lies within <paramref name="maxDistance"/>.
    /// </summary>
    internal int FindNearest(Vector3 q, float maxDistance, bool horizontal, float maxVertical, int onlyComponent,
        out Vector3 best, out float bestDist)
    {
        best = default;
        bestDist = float.PositiveInfinity;
        if (triCount == 0) return -1;
        int bestTri = -1;
        if (++seenGen == int.MaxValue) { Array.Clear(seenStamp); seenGen = 1; }
        int gen = seenGen;

        int cc = CellCol(q.X), cr = CellRow(q.Z);
        // How far the (clamped) query point is from the sides of its own cell: ring k lies at least
        // (k - 1) cells plus this much away, which ends the search as soon as nothing nearer can remain.
        float qx = Math.Clamp(q.X, gridX0, gridX0 + cols * cell), qz = Math.Clamp(q.Z, gridZ0, gridZ0 + rows * cell);
        float inner = MathF.Min(MathF.Min(qx - (gridX0 + cc * cell), gridX0 + (cc + 1) * cell - qx),
                                MathF.Min(qz - (gridZ0 + cr * cell), gridZ0 + (cr + 1) * cell - qz));
        inner = MathF.Max(0f, inner);
        int maxRing = Math.Max(cols, rows);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float lower = ring == 0 ? 0f : (ring - 1) * cell + inner;
            if (lower >= bestDist || lower > maxDistance) break;
            int r0 = cr - ring, r1 = cr + ring, c0 = cc - ring, c1 = cc + ring;
            for (int r = Math.Max(r0, 0); r <= Math.Min(r1, rows - 1); r++)
            {
                bool edgeRow = r == r0 || r == r1;
                int step = edgeRow ? 1 : c1 - c0; // inner rows: only the two end cells
                for (int c = c0; c <= c1; c += step)
                {
                    if (c < 0 || c >= cols) continue;
                    int k = r * cols + c;
                    for (int i = cellStart[k]; i < cellStart[k + 1]; i++)
                    {
                        int t = cellTris[i];
                        if (seenStamp[t] == gen) continue;
                        seenStamp[t] = gen;
                        if (onlyComponent >= 0 && component[t] != onlyComponent) continue;

                        // Cheap reject on the triangle's box before the exact nearest point.
                        var lo = triMin[t];
                        var hi = triMax[t];
                        float bx = MathF.Max(MathF.Max(lo.X - q.X, q.X - hi.X), 0f);
                        float bz = MathF.Max(MathF.Max(lo.Z - q.Z, q.Z - hi.Z), 0f);
                        float by = MathF.Max(MathF.Max(lo.Y - q.Y, q.Y - hi.Y), 0f);
                        if (horizontal && by > maxVertical) continue;
                        float bound = horizontal ? bx * bx + bz * bz : bx * bx + bz * bz + by * by;
                        if (bound >= bestDist * bestDist || bound > maxDistance * maxDistance) continue;

                        GetTriangle(t, out var a, out var b, out var cv);
                        Vector3 p;
                        float d;
                        if (horizontal)
                        {
                            var bary = ClosestBarycentric(Flat3(q), Flat3(a), Flat3(b), Flat3(cv));
                            p = a + bary.X * (b - a) + bary.Y * (cv - a);
                            if (MathF.Abs(p.Y - q.Y) > maxVertical) continue;
                            float dx = p.X - q.X, dz = p.Z - q.Z;
                            d = MathF.Sqrt(dx * dx + dz * dz);
                            // A point on the triangle keeps its own x and z, not a rounded copy of them.
                            if (d < 1e-5f)
                            {
                                best = new Vector3(q.X, p.Y, q.Z);
                                bestDist = 0f;
                                return t; // nothing is nearer than the triangle under the point
                            }
                        }
                        else
                        {
                            var bary = ClosestBarycentric(q, a, b, cv);
                            p = a + bary.X * (b - a) + bary.Y * (cv - a);
                            d = Vector3.Distance(p, q);
                            if (d < 1e-5f) { p = q; d = 0f; }
                        }
                        if (d < bestDist && d <= maxDistance)
                        {
                            bestDist = d;
                            best = p;
                            bestTri = t;
                        }
                    }
                }
            }
        }
        return bestTri;
    }

    /// <summary>True when the ground-plane position of <paramref name="p"/> lies on the mesh (within a hair).</summary>
    public bool IsOnMesh(Vector3 p, float tolerance = 1e-3f)
        => FindNearest(p, tolerance, true, float.PositiveInfinity, -1, out _, out _) >= 0;

    /// <summary>
    /// Barycentric weights (of b, of c) of the point of triangle abc nearest to p, after the classic
    /// region test: vertex, edge or face. In doubles: the mesh has long thin triangles along straight
    /// edges, and in floats the products below lose the few bits that say which side of such a sliver p is on.
    /// </summary>
    static Vector2 ClosestBarycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        double abx = b.X - a.X, aby = b.Y - a.Y, abz = b.Z - a.Z;
        double acx = c.X - a.X, acy = c.Y - a.Y, acz = c.Z - a.Z;
        double apx = p.X - a.X, apy = p.Y - a.Y, apz = p.Z - a.Z;
        double d1 = abx * apx + aby * apy + abz * apz, d2 = acx * apx + acy * apy + acz * apz;
        if (d1 <= 0 && d2 <= 0) return Vector2.Zero;
        double bpx = p.X - b.X, bpy = p.Y - b.Y, bpz = p.Z - b.Z;
        double d3 = abx * bpx + aby * bpy + abz * bpz, d4 = acx * bpx + acy * bpy + acz * bpz;
        if (d3 >= 0 && d4 <= d3) return new Vector2(1f, 0f);
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return new Vector2((float)(d1 / (d1 - d3)), 0f);
        double cpx = p.X - c.X, cpy = p.Y - c.Y, cpz = p.Z - c.Z;
        double d5 = abx * cpx + aby * cpy + abz * cpz, d6 = acx * cpx + acy * cpy + acz * cpz;
        if (d6 >= 0 && d5 <= d6) return new Vector2(0f, 1f);
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return new Vector2(0f, (float)(d2 / (d2 - d6)));
        double va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            double w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            return new Vector2((float)(1 - w), (float)w);
        }
        double denom = 1 / (va + vb + vc);
        return new Vector2((float)(vb * denom), (float)(vc * denom));
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> into <paramref name="path"/>.
    /// Complete when the target is on the mesh and connected to the start; partial when it is off the mesh or
    /// cut off (the path then ends at the reachable point nearest to it); invalid when the start is off the mesh.
    /// Returns false only for an invalid path.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.count = 0;
        path.status = NavMeshPathStatus.PathInvalid;
        if ((areaMask & WalkableMask) == 0 || !IsFinite(sourcePosition) || !IsFinite(targetPosition)) return false;

        int st = FindNearest(sourcePosition, snapHorizontal, true, snapVertical, -1, out var start, out _);
        if (st < 0) return false;
        int comp = component[st];

        var status = NavMeshPathStatus.PathComplete;
        int gt = FindNearest(targetPosition, onMeshTolerance, true, snapVertical, comp, out var goal, out _);
        if (gt < 0)
        {
            status = NavMeshPathStatus.PathPartial;
            gt = FindNearest(targetPosition, float.PositiveInfinity, true, float.PositiveInfinity, comp, out goal, out _);
            if (gt < 0) return false; // cannot happen: the start's own piece is never empty
        }

        start = SnapToVertex(st, start);
        goal = SnapToVertex(gt, goal);
        int n = FindCorridor(st, gt, start, goal);
        if (n == 0) return false;
        // A start on the edge the corridor leaves its first triangle by (an agent walking along a mesh edge,
        // or standing on a corner) is in the next triangle as well. The funnel must not begin on its own
        // first portal: the apex and both ends of that portal are in one line, and rounding alone then
        // decides that the far end is a corner behind the start, so the walk turns back at every re-plan.
        int skip = 0;
        while (skip + 1 < n && OnSharedEdge(corridor[skip], corridor[skip + 1], start)) skip++;
        StringPull(skip, n, start, goal, path);
        path.status = status;
        return true;
    }

    /// <summary>A* over triangles (costs between edge mid-points); fills <see cref="corridor"/> start first.</summary>
    int FindCorridor(int st, int gt, Vector3 start, Vector3 goal)
    {
        if (st == gt) { corridor[0] = st; return 1; }
        var nodes = this.nodes;
        if (++searchGen == int.MaxValue)
        {
            Array.Clear(nodes);
            searchGen = 1;
        }
        int gen = searchGen;
        Vector2 goal2 = Flat(goal), start2 = Flat(start);
        heapCount = 0;
        nodes[st] = new SearchNode { g = 0f, parent = -1, seen = gen, entryEdge = -1 };
        Push(Vector2.Distance(start2, goal2), st);
        bool found = false;
        while (heapCount > 0)
        {
            int u = Pop();
            ref var nu = ref nodes[u];
            if (nu.closed == gen) continue;
            nu.closed = gen;
            if (u == gt) { found = true; break; }
            int inEdge = nu.entryEdge;
            for (int e = 0; e < 3; e++)
            {
                int v = nbr[u * 3 + e];
                if (v < 0) continue;
                ref var nv = ref nodes[v];
                if (nv.closed == gen) continue;
                Vector2 m = edgeMid[u * 3 + e];
                // Cost between edge mid-points: across one triangle it is a table look-up.
                float g = nu.g + (inEdge < 0 ? Vector2.Distance(start2, m) : midDist[u * 9 + inEdge * 3 + e]);
                if (nv.seen == gen && g >= nv.g) continue;
                nv.seen = gen;
                nv.g = g;
                nv.entryEdge = backEdge[u * 3 + e];
                nv.parent = u;
                Push(g + HeuristicWeight * Vector2.Distance(m, goal2), v);
            }
        }
        if (!found) return 0;
        int n = 0;
        for (int t = gt; t >= 0; t = nodes[t].parent) corridor[n++] = t;
        Array.Reverse(corridor, 0, n);
        return n;
    }

    struct SearchNode
    {
        public float g;
        public int parent;
        public int seen;      // generation in which g and parent were set
        public int closed;    // generation in which the triangle was expanded
        public int entryEdge; // edge it was entered through, -1 for the start
    }

    struct HeapItem
    {
        public float key;
        public int tri;
    }

    void Push(float key, int tri)
    {
        var h = heap;
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (h[p].key <= key) break;
            h[i] = h[p];
            i = p;
        }
        h[i] = new HeapItem { key = key, tri = tri };
    }

    int Pop()
    {
        var h = heap;
        int top = h[0].tri;
        var last = h[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int m = l + 1 < heapCount && h[l + 1].key < h[l].key ? l + 1 : l;
            if (h[m].key >= last.key) break;
            h[i] = h[m];
            i = m;
        }
        h[i] = last;
        return top;
    }

    /// <summary>Funnel over the corridor's portals: the shortest line through it, as corners.</summary>
    /// <remarks>The walk starts in corridor[<paramref name="first"/>]; the triangles before it are skipped.</remarks>
    void StringPull(int first, int end, Vector3 start, Vector3 goal, NavMeshPath path)
    {
        // Portal 0 is the start, portal n the goal; in between the shared edges, left and right as walked.
        int n = end - first;
        portalLeft[0] = portalRight[0] = start;
        for (int i = 0; i + 1 < n; i++)
        {
            int a = corridor[first + i], b = corridor[first + i + 1];
            int e = 0;
            while (e < 3 && nbr[a * 3 + e] != b) e++;
            // Leaving a counter-clockwise triangle across edge e, the edge's end vertex is on the left.
            portalRight[i + 1] = verts[tris[a * 3 + e]];
            portalLeft[i + 1] = verts[tris[a * 3 + (e + 1) % 3]];
        }
        portalLeft[n] = portalRight[n] = goal;

        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i <= n; i++)
        {
            Vector3 pl = portalLeft[i], pr = portalRight[i];

            // Right side: tighten when the new point is inside the funnel. A side that has shrunk to the apex
            // has no direction, so any new point is taken (testing a side point against it would be noise).
            if (Same(apex, right) || Cross2(Flat(apex), Flat(right), Flat(pr)) >= 0f)
            {
                if (Same(apex, right) || Cross2(Flat(apex), Flat(left), Flat(pr)) < 0f)
                {
                    right = pr; rightIndex = i;
                }
                else
                {
                    // The right side crossed the left one: the left point is a corner.
                    AddCorner(path, left);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Same(apex, left) || Cross2(Flat(apex), Flat(left), Flat(pl)) <= 0f)
            {
                if (Same(apex, left) || Cross2(Flat(apex), Flat(right), Flat(pl)) > 0f)
                {
                    left = pl; leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, goal);
        if (path.count == 1) path.Add(goal); // start and goal on the same spot: still two corners
    }

    // A start this close to an edge (on the ground plane) stands on it: well under anything an agent can
    // tell apart, and above the rounding of map coordinates in floats.
    const float OnEdgeTolerance = 1e-4f;

    /// <summary>Whether <paramref name="p"/> lies on the edge between neighbouring triangles a and b.</summary>
    bool OnSharedEdge(int a, int b, Vector3 p)
    {
        int e = 0;
        while (e < 3 && nbr[a * 3 + e] != b) e++;
        if (e == 3) return false;
        Vector2 v0 = Flat(verts[tris[a * 3 + e]]), v1 = Flat(verts[tris[a * 3 + (e + 1) % 3]]), q = Flat(p);
        var d = v1 - v0;
        float len2 = d.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(q - v0, d) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(q, v0 + d * t) <= OnEdgeTolerance * OnEdgeTolerance;
    }

    /// <summary>A point a hair from one of its triangle's corners becomes that corner exactly.</summary>
    Vector3 SnapToVertex(int t, Vector3 p)
    {
        for (int k = 0; k < 3; k++)
        {
            var v = verts[tris[t * 3 + k]];
            float dx = v.X - p.X, dz = v.Z - p.Z;
            if (dx * dx + dz * dz < 1e-8f) return v;
        }
        return p;
    }

    static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.count > 0 && Same(path.buffer[path.count - 1], p)) return;
        path.Add(p);
    }

    // ---------------------------------------------------------------- small maths

    // Points closer than this on the ground plane are one point (a little above float resolution at map scale).
    static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Twice the signed area of abc; positive when c is left of a to b (x right, z up).</summary>
    internal static float Cross2(Vector2 a, Vector2 b, Vector2 c)
        => (float)(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X));

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
