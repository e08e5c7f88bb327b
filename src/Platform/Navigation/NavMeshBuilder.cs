using System.Diagnostics;
using System.Numerics;
using NetTopologySuite;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Triangulate.Polygon;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Navigation;

/// <summary>Settings of a navigation mesh build.</summary>
public struct NavMeshBuildSettings
{
    /// <summary>Obstacles grow by this much (and the ground's outer edges shrink by it), so an agent's centre
    /// may go anywhere on the mesh without its body overlapping an obstacle.</summary>
    public float agentRadius;
    /// <summary>Obstacles entirely above this height over the ground do not block.</summary>
    public float agentHeight;
    /// <summary>Keep the agent's body on the ground at the outer edges too.</summary>
    public bool erodeGroundEdges;

    public static NavMeshBuildSettings Default => new() { agentRadius = 0.4f, agentHeight = 2f, erodeGroundEdges = true };
}

/// <summary>
/// Turns ground outlines and obstacle outlines into a navigation mesh: walkable = union of the ground tops,
/// minus the union of the (already widened) obstacles, then a constrained Delaunay triangulation of the result.
/// </summary>
public static class NavMeshBuilder
{
    // Ground blocks laid edge to edge rarely meet exactly; closing hair-thin seams first keeps the erosion
    // from opening them into agent-wide cracks.
    const double SeamClosing = 0.01;
    const double MinTriangleArea = 1e-6;

    // Geometry on a fixed 0.1 mm grid with the snap-rounding overlay: level pieces meet edge to edge and
    // walls overlap along whole sides, which makes floating-point overlay fail and retry (very slowly);
    // snap rounding never fails and the grid is far finer than anything an agent can tell apart.
    static readonly PrecisionModel precision = new(10000);
    static readonly GeometryFactory factory = new NtsGeometryServices(
        NetTopologySuite.Geometries.Implementation.CoordinateArraySequenceFactory.Instance, precision, 0,
        GeometryOverlay.NG, new CoordinateEqualityComparer()).CreateGeometryFactory();

    /// <summary>One ground piece: a convex outline on the ground plane and the height of its top.</summary>
    public readonly record struct Ground(Vector2[] outline, float top);

    public static NavMeshData Build(IReadOnlyList<Ground> ground, IReadOnlyList<Vector2[]> obstacles, NavMeshBuildSettings settings)
    {
        var sw = Stopwatch.StartNew();
        var walk = Walkable(ground, obstacles, settings);
        var data = Triangulate(walk, ground);
        data.buildMilliseconds = sw.Elapsed.TotalMilliseconds;
        return data;
    }

    /// <summary>
    /// Builds a small throw-away mesh so the geometry code is compiled before the first level needs it: the first
    /// build of a process otherwise costs a couple of hundred milliseconds. Call it behind a loading screen.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            static Vector2[] Square(float x, float z, float h) => new[] { new Vector2(x - h, z - h), new Vector2(x + h, z - h), new Vector2(x + h, z + h), new Vector2(x - h, z + h) };
            var ground = new[] { new Ground(Square(5, 5, 5), 0f), new Ground(Square(12, 5, 2.5f), 0f) };
            var obstacles = new[] { Square(3, 3, 1), Square(3.8f, 3.5f, 1), Square(7, 7, 0.5f), Square(10, 5, 0.7f) };
            var mesh = Build(ground, obstacles, NavMeshBuildSettings.Default);
            var path = new NavMeshPath();
            mesh.CalculatePath(new Vector3(1, 0, 9), new Vector3(9, 0, 1), NavMeshData.WalkableMask, path);
            mesh.SamplePosition(new Vector3(3, -0.5f, 3), out _, 2f, NavMeshData.WalkableMask);
        }
        catch (Exception e)
        {
            Log.Warning($"Navigation warm-up failed: {e.Message}");
        }
    }

    /// <summary>The walkable region as polygons with holes (exposed for tests and debugging).</summary>
    public static Geometry Walkable(IReadOnlyList<Ground> ground, IReadOnlyList<Vector2[]> obstacles, NavMeshBuildSettings settings)
    {
        var groundPolys = new List<Geometry>(ground.Count);
        foreach (var g in ground)
            if (ToPolygon(g.outline) is { } p) groundPolys.Add(p);
        if (groundPolys.Count == 0) return factory.CreatePolygon();

        Geometry walk = UnaryUnionNG.Union(groundPolys, precision) ?? factory.CreatePolygon();
        if (settings.erodeGroundEdges && settings.agentRadius > 0)
        {
            var mitre = new BufferParameters { JoinStyle = JoinStyle.Mitre, MitreLimit = 2.0 };
            walk = walk.Buffer(SeamClosing, mitre).Buffer(-(settings.agentRadius + SeamClosing), mitre);
        }

        var obstaclePolys = new List<Geometry>(obstacles.Count);
        foreach (var o in obstacles)
            if (ToPolygon(o) is { } p) obstaclePolys.Add(p);
        if (obstaclePolys.Count > 0 && !walk.IsEmpty)
        {
            var blocked = UnionOverlapping(obstaclePolys);
            if (blocked != null) walk = walk.Difference(blocked);
        }
        return walk;
    }

    /// <summary>
    /// The union of the obstacles as one multi-polygon of disjoint parts. Only obstacles that actually overlap
    /// are merged, group by group; the rest go in as they are, which saves most of a general union's cost.
    /// </summary>
    static Geometry UnionOverlapping(List<Geometry> polys)
    {
        int n = polys.Count;
        var group = new int[n];
        for (int i = 0; i < n; i++) group[i] = i;
        int Find(int i) { while (group[i] != i) i = group[i] = group[group[i]]; return i; }
        var boxes = new Envelope[n];
        for (int i = 0; i < n; i++) boxes[i] = polys[i].EnvelopeInternal;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (boxes[i].Intersects(boxes[j]) && polys[i].Intersects(polys[j]))
                {
                    int a = Find(i), b = Find(j);
                    if (a != b) group[a] = b;
                }
        var parts = new List<Polygon>(n);
        var members = new Dictionary<int, List<Geometry>>();
        for (int i = 0; i < n; i++)
        {
            int g = Find(i);
            if (!members.TryGetValue(g, out var list)) members[g] = list = new List<Geometry>();
            list.Add(polys[i]);
        }
        foreach (var list in members.Values)
        {
            var merged = list.Count == 1 ? list[0] : UnaryUnionNG.Union(list, precision);
            if (merged == null) continue;
            for (int k = 0; k < merged.NumGeometries; k++)
                if (merged.GetGeometryN(k) is Polygon p && !p.IsEmpty) parts.Add(p);
        }
        return factory.CreateMultiPolygon(parts.ToArray());
    }

    static Polygon? ToPolygon(Vector2[] outline)
    {
        if (outline.Length < 3) return null;
        var coords = new Coordinate[outline.Length + 1];
        for (int i = 0; i < outline.Length; i++) coords[i] = new Coordinate(precision.MakePrecise(outline[i].X), precision.MakePrecise(outline[i].Y));
        coords[^1] = coords[0].Copy();
        var poly = factory.CreatePolygon(coords);
        if (poly.Area <= 1e-9) return null;
        if (poly.IsValid) return poly;
        // Outlines are convex, so this takes a degenerate one (points on top of each other after rounding);
        // cleaned up it still blocks, which is what matters for an obstacle.
        var cleaned = poly.Buffer(0);
        if (cleaned is Polygon p && !p.IsEmpty && p.IsValid) return p;
        Log.Warning($"Navigation mesh: dropped an outline it could not repair ({outline.Length} points)");
        return null;
    }

    static NavMeshData Triangulate(Geometry walk, IReadOnlyList<Ground> ground)
    {
        var verts = new List<Vector3>();
        var triangles = new List<int>();
        if (!walk.IsEmpty)
        {
            Geometry result;
            try
            {
                result = ConstrainedDelaunayTriangulator.Triangulate(walk);
            }
            catch (Exception e)
            {
                Log.Error($"Navigation mesh triangulation failed: {e.Message}");
                result = factory.CreateGeometryCollection();
            }
            var index = new Dictionary<(double, double), int>();
            for (int i = 0; i < result.NumGeometries; i++)
            {
                var cs = result.GetGeometryN(i).Coordinates;
                if (cs.Length < 3) continue;
                Coordinate a = cs[0], b = cs[1], c = cs[2];
                double area2 = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (Math.Abs(area2) * 0.5 < MinTriangleArea) continue;
                if (area2 < 0) (b, c) = (c, b); // store counter-clockwise
                triangles.Add(Vertex(a));
                triangles.Add(Vertex(b));
                triangles.Add(Vertex(c));
            }

            int Vertex(Coordinate p)
            {
                if (index.TryGetValue((p.X, p.Y), out int i)) return i;
                i = verts.Count;
                var xz = new Vector2((float)p.X, (float)p.Y);
                verts.Add(new Vector3(xz.X, GroundHeight(xz, ground), xz.Y));
                index[(p.X, p.Y)] = i;
                return i;
            }
        }
        return new NavMeshData(verts.ToArray(), triangles.ToArray());
    }

    /// <summary>The top of the ground piece under (or nearest to) a point; the highest one where pieces overlap.</summary>
    static float GroundHeight(Vector2 p, IReadOnlyList<Ground> ground)
    {
        float best = float.MaxValue, top = 0f;
        foreach (var g in ground)
        {
            float d = DistanceToConvex(p, g.outline);
            if (d < best - 1e-4f || (d < best + 1e-4f && g.top > top))
            {
                if (d < best) best = d;
                top = g.top;
            }
        }
        return top;
    }

    static float DistanceToConvex(Vector2 p, Vector2[] poly)
    {
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            Vector2 ab = b - a;
            float cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
            if (cross < 0) inside = false;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return inside ? 0f : best;
    }
}
