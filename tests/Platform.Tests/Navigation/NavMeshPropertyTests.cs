using System.Numerics;
using CsCheck;
using Shadowstrike.Platform.Navigation;

namespace Shadowstrike.Platform.Tests.Navigation;

public class NavMeshPropertyTests
{
    // kind 0 box (a x b, turned by yaw), 1 sphere (radius a), 2 lying capsule (radius a / 2, length a + b)
    public readonly record struct Obstacle(int kind, float x, float z, float a, float b, float yaw);

    static readonly Gen<Obstacle> GenObstacle =
        Gen.Select(Gen.Int[0, 2], Gen.Float[0.5f, 13.5f], Gen.Float[0.5f, 19.5f], Gen.Float[0.3f, 3f], Gen.Float[0.3f, 3f], Gen.Float[0f, 360f],
            (k, x, z, a, b, yaw) => new Obstacle(k, x, z, a, b, yaw));

    static readonly Gen<Vector3> GenPoint = Gen.Select(Gen.Float[0f, 14f], Gen.Float[0f, 20f], (x, z) => new Vector3(x, 0, z));

    // A start on an edge between two triangles, as a walking agent often is: which edge (an index folded into
    // the mesh's count of inner edges) and where along it.
    static readonly Gen<(int edge, float t)> GenEdgeStart = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Float[0.01f, 0.99f], (e, t) => (e, t));

    [Fact]
    public void On_random_layouts_corners_stay_on_the_mesh_and_segments_clear_every_obstacle()
    {
        Gen.Select(GenObstacle.Array[0, 14], GenPoint.Array[6], GenEdgeStart.Array[6])
            .Sample((obstacles, points, edgeStarts) =>
            {
                var f = new NavFixture(14, 20, build: f =>
                {
                    foreach (var o in obstacles)
                    {
                        if (o.kind == 0) f.Box(o.x, o.z, o.a, o.b, o.yaw);
                        else if (o.kind == 1) f.Sphere(o.x, o.z, o.a * 0.5f);
                        else f.Capsule(o.x, o.z, o.a * 0.25f, o.a * 0.5f + o.b, o.yaw);
                    }
                });
                var mesh = f.Build();
                var path = new NavMeshPath();
                for (int i = 0; i + 1 < points.Length; i++)
                {
                    var from = points[i];
                    var to = points[i + 1];
                    if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path))
                    {
                        // Refused only when the start is more than its reach of 1 away from any floor.
                        Assert.False(NavMesh.SamplePosition(from, out _, 0.999f, NavMesh.AllAreas), $"refused a start on the mesh: {from}");
                        continue;
                    }
                    var c = path.corners;
                    Assert.True(c.Length >= 2);
                    if (path.status == NavMeshPathStatus.PathComplete) Assert.True(Vector3.Distance(to, c[^1]) < 0.02f);
                    for (int k = 0; k < c.Length; k++)
                        Assert.True(mesh.IsOnMesh(c[k]), $"corner {k} {c[k]} off the mesh");
                    for (int k = 0; k + 1 < c.Length; k++)
                        foreach (var o in obstacles)
                            Assert.False(Crosses(o, NavFixture.Flat(c[k]), NavFixture.Flat(c[k + 1])),
                                $"segment {c[k]} -> {c[k + 1]} crosses {o}");
                    Assert.False(NavFixture.StartsByTurningBack(mesh, c), $"from {from} to {to} turns back: {Show(c)}");
                }

                // From points on inner edges: no path starts by going back past an obstacle corner when the
                // straight line on is clear.
                var edges = InnerEdges(mesh);
                if (edges.Count == 0) return;
                for (int i = 0; i < edgeStarts.Length; i++)
                {
                    var (a, b) = edges[edgeStarts[i].edge % edges.Count];
                    var from = Vector3.Lerp(a, b, edgeStarts[i].t);
                    var to = points[i];
                    if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path)) continue;
                    Assert.False(NavFixture.StartsByTurningBack(mesh, path.corners), $"from {from} (on {a} - {b}) to {to} turns back: {Show(path.corners)}");
                }
            }, iter: 150);
    }

    static string Show(ReadOnlySpan<Vector3> c) => string.Join(" ", c.ToArray());

    /// <summary>Edges shared by two triangles, found by their end points.</summary>
    static List<(Vector3 a, Vector3 b)> InnerEdges(NavMeshData mesh)
    {
        var seen = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.triangleCount; t++)
        {
            mesh.GetTriangle(t, out var p0, out var p1, out var p2);
            foreach (var (u, v) in new[] { (p0, p1), (p1, p2), (p2, p0) })
            {
                var key = u.X < v.X || (u.X == v.X && u.Z < v.Z) ? (u, v) : (v, u);
                seen[key] = seen.GetValueOrDefault(key) + 1;
            }
        }
        return seen.Where(kv => kv.Value == 2).Select(kv => kv.Key).OrderBy(e => e.Item1.X).ThenBy(e => e.Item1.Z).ThenBy(e => e.Item2.X).ThenBy(e => e.Item2.Z).ToList();
    }

    /// <summary>Whether the segment enters the obstacle's own outline (not widened), worked out from its shape.</summary>
    static bool Crosses(Obstacle o, Vector2 p, Vector2 q)
    {
        var centre = new Vector2(o.x, o.z);
        const float slack = 1e-3f;
        switch (o.kind)
        {
            case 0:
            {
                // Turning by yaw about y maps local (x, z) to (x cos + z sin, -x sin + z cos).
                float r = o.yaw * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
                Vector2 Corner(float lx, float lz) => centre + new Vector2(lx * cos + lz * sin, -lx * sin + lz * cos);
                float hx = o.a / 2, hz = o.b / 2;
                var quad = new List<Vector2> { Corner(-hx, -hz), Corner(hx, -hz), Corner(hx, hz), Corner(-hx, hz) };
                if (Cross(quad[0], quad[1], quad[2]) < 0) quad.Reverse();
                return NavFixture.SegmentEntersConvex(p, q, quad);
            }
            case 1:
                return SegmentPointDistance(p, q, centre) < o.a * 0.5f - slack;
            default:
            {
                float radius = o.a * 0.25f;
                float half = MathF.Max(0, (o.a * 0.5f + o.b) / 2 - radius);
                float r = o.yaw * MathF.PI / 180f;
                var axis = new Vector2(MathF.Sin(r), MathF.Cos(r)) * half; // local z turned by yaw
                return SegmentSegmentDistance(p, q, centre - axis, centre + axis) < radius - slack;
            }
        }
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static float SegmentPointDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    static float SegmentSegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Crossing segments are 0 apart; otherwise the nearest pair involves an end point.
        if (Math.Sign(Cross(a, b, c)) * Math.Sign(Cross(a, b, d)) < 0 && Math.Sign(Cross(c, d, a)) * Math.Sign(Cross(c, d, b)) < 0) return 0;
        return MathF.Min(MathF.Min(SegmentPointDistance(a, b, c), SegmentPointDistance(a, b, d)),
            MathF.Min(SegmentPointDistance(c, d, a), SegmentPointDistance(c, d, b)));
    }
}
