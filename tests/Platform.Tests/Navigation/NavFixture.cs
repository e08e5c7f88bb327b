using System.Numerics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Navigation;

/// <summary>A small level built the way the game builds one: a ground block with its top at 0, obstacles on it.</summary>
sealed class NavFixture
{
    public readonly HeadlessHost host = new();
    public NavMeshSurface surface = null!;
    public GameObject level = null!;

    public NavFixture(float width = 10, float height = 10, float agentRadius = 0.4f, Action<NavFixture>? build = null)
    {
        host.LoadScene(_ =>
        {
            level = new GameObject("level");
            Ground(width / 2, height / 2, width, height);
            surface = level.AddComponent<NavMeshSurface>();
            surface.agentRadius = agentRadius;
            build?.Invoke(this);
        });
    }

    public NavMeshData mesh => NavMesh.data ?? throw new InvalidOperationException("no mesh built");

    public GameObject Ground(float cx, float cz, float sx, float sz)
    {
        var g = new GameObject("ground", level.transform);
        g.transform.position = new Vector3(cx, -0.5f, cz);
        g.transform.localScale = new Vector3(sx, 1, sz);
        g.AddComponent<BoxCollider>();
        return g;
    }

    public GameObject Box(float cx, float cz, float sx, float sz, float yaw = 0, string tag = "Obstacle")
    {
        var o = new GameObject("box", level.transform) { tag = tag };
        o.transform.position = new Vector3(cx, 0.5f, cz);
        o.transform.rotation = VectorMath.Euler(0, yaw, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(sx, 1, sz);
        return o;
    }

    public GameObject Sphere(float cx, float cz, float r)
    {
        var o = new GameObject("sphere", level.transform) { tag = "Obstacle" };
        o.transform.position = new Vector3(cx, r * 0.5f, cz);
        o.AddComponent<SphereCollider>().radius = r;
        return o;
    }

    public GameObject Capsule(float cx, float cz, float r, float length, float yaw)
    {
        var o = new GameObject("capsule", level.transform) { tag = "Obstacle" };
        o.transform.position = new Vector3(cx, r, cz);
        o.transform.rotation = VectorMath.Euler(0, yaw, 0);
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = r;
        c.height = length;
        c.direction = 2; // lying along its forward axis
        return o;
    }

    public NavMeshData Build()
    {
        Assert.True(surface.BuildNavMesh());
        return mesh;
    }

    public NavMeshAgent Agent(Vector3 at, float speed = 5f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    // ---- geometry checks shared by the tests ----

    /// <summary>True when segment pq passes through the inside of convex polygon poly (touching its edge does not count).</summary>
    public static bool SegmentEntersConvex(Vector2 p, Vector2 q, IReadOnlyList<Vector2> poly, float inset = 1e-3f)
    {
        // Clip the segment against every edge's inner half-plane, shrunk by the inset.
        float t0 = 0, t1 = 1;
        var d = q - p;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(-e.Y, e.X)); // inward for counter-clockwise
            float dist = Vector2.Dot(p - a, n) - inset;
            float rate = Vector2.Dot(d, n);
            if (MathF.Abs(rate) < 1e-9f)
            {
                if (dist < 0) return false;
                continue;
            }
            float t = -dist / rate;
            if (rate > 0) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
            if (t0 > t1) return false;
        }
        return true;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Whether a path starts by turning back at its first corner (the second leg heads more than a right angle
    /// away from the first) although the straight line from the start to the corner after it is walkable.
    /// A taut path never does that: obstacle corners are at least square, so one cannot fit in so sharp a turn.
    /// </summary>
    public static bool StartsByTurningBack(NavMeshData mesh, ReadOnlySpan<Vector3> c)
    {
        if (c.Length < 3) return false;
        Vector2 a = Flat(c[0]), b = Flat(c[1]), next = Flat(c[2]);
        if (Vector2.Dot(b - a, next - b) >= 0f) return false;
        return StraightLineIsWalkable(mesh, c[0], c[2]);
    }

    /// <summary>Every point of the segment, sampled a hundredth of a unit apart, lies on the mesh.</summary>
    public static bool StraightLineIsWalkable(NavMeshData mesh, Vector3 from, Vector3 to)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.01f));
        for (int i = 0; i <= steps; i++)
            if (!mesh.IsOnMesh(Vector3.Lerp(from, to, i / (float)steps))) return false;
        return true;
    }
}
