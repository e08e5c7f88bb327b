using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// The navigation mesh of a crowded level: a 14 x 40 map with 60 obstacles (turned boxes, round pillars,
/// lying capsules). Goals: a rebuild in at most 10 ms, a path query in at most 20 µs (median), and no
/// allocation per path query.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    /// <summary>
    /// Both the number of stored pairs and the divisor for the query benchmarks: one invocation
    /// runs 64 queries, and the reported time and allocation are per query.
    /// </summary>
    const int Pairs = 64;

    HeadlessHost host = null!;
    NavMeshSurface surface = null!;
    /// <summary>
    /// Reused by the set-up and both path benchmarks, so its contents last only until the next
    /// CalculatePath; a new path per query would show up as allocation.
    /// </summary>
    readonly NavMeshPath path = new();
    readonly Vector3[] from = new Vector3[Pairs], to = new Vector3[Pairs];
    readonly Vector3[] anyFrom = new Vector3[Pairs], anyTo = new Vector3[Pairs];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        // The fixed seed repeats the same map and pairs on every run. Obstacles and endpoints draw
        // from this one sequence, so adding, removing or reordering an R call changes everything
        // drawn after it and makes earlier timings incomparable.
        var random = new Random(20261222);
        float R(float a, float b) => a + (b - a) * (float)random.NextDouble();
        host.LoadScene(_ =>
        {
            var level = new GameObject("level");
            var ground = new GameObject("ground", level.transform);
            // Centre and scale put the ground at x 0 to 14 and z 0 to 40 with its top at y = 0,
            // the same ranges the query points are drawn from.
            ground.transform.position = new Vector3(7, -0.5f, 20);
            ground.transform.localScale = new Vector3(14, 1, 40);
            ground.AddComponent<BoxCollider>();
            for (int i = 0; i < 60; i++)
            {
                var o = new GameObject("obstacle" + i, level.transform) { tag = "Obstacle" };
                o.transform.position = new Vector3(R(1, 13), 0.5f, R(1, 39));
                o.transform.rotation = VectorMath.Euler(0, R(0, 360), 0);
                // Of the 60 obstacles, 30 become boxes, 15 spheres and 15 capsules.
                switch (i % 4)
                {
                    case 0:
                    case 1: o.AddComponent<BoxCollider>().size = new Vector3(R(0.5f, 2.5f), 1, R(0.5f, 2.5f)); break;
                    case 2: o.AddComponent<SphereCollider>().radius = R(0.3f, 0.8f); break;
                    default:
                        var c = o.AddComponent<CapsuleCollider>();
                        c.radius = R(0.2f, 0.5f); c.height = R(1.2f, 3f); c.direction = 2;
                        break;
                }
            }
            surface = level.AddComponent<NavMeshSurface>();
            surface.agentRadius = 0.4f;
        });
        if (!surface.BuildNavMesh()) throw new InvalidOperationException("build failed");
        var mesh = NavMesh.data!;

        // Query pairs between walkable points far apart, so most paths wind between several obstacles.
        int n = 0, partial = 0;
        // Only an accepted pair advances n; when either end has no mesh within 1 unit, both are
        // drawn again.
        while (n < Pairs)
        {
            // The ends come from opposite strips, so they are at least 24 units apart in z before
            // snapping to the mesh.
            var a = new Vector3(R(0, 14), 0, R(0, 8));
            var b = new Vector3(R(0, 14), 0, R(32, 40));
            if (!NavMesh.SamplePosition(a, out var ha, 1f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out var hb, 1f, NavMesh.AllAreas)) continue;
            from[n] = ha.position; to[n] = hb.position;
            if (!NavMesh.CalculatePath(from[n], to[n], NavMesh.AllAreas, path)) throw new InvalidOperationException("start on the mesh refused");
            // An incomplete path is counted for the read-out but its pair stays in the benchmark;
            // only a refused query or a stray corner stops the set-up.
            if (path.status != NavMeshPathStatus.PathComplete) partial++;
            // A fast answer must also be a right one: every corner on the mesh.
            foreach (var c in path.corners)
                if (!mesh.IsOnMesh(c)) throw new InvalidOperationException($"corner {c} off the mesh");
            n++;
        }
        // And pairs of any two walkable points, the mix a level's taps and patrols make.
        for (int i = 0; i < Pairs;)
        {
            if (!NavMesh.SamplePosition(new Vector3(R(0, 14), 0, R(0, 40)), out var ha, 1f, NavMesh.AllAreas)) continue;
            // A miss here also discards the first point, since i moves on only once both ends are
            // found.
            if (!NavMesh.SamplePosition(new Vector3(R(0, 14), 0, R(0, 40)), out var hb, 1f, NavMesh.AllAreas)) continue;
            anyFrom[i] = ha.position; anyTo[i] = hb.position;
            i++;
        }
        Console.WriteLine($"// navmesh: {mesh.triangleCount} triangles, {mesh.vertexCount} vertices, {mesh.componentCount} pieces, " +
                          $"built in {mesh.buildMilliseconds:0.00} ms; {Pairs - partial}/{Pairs} sample paths complete");
    }

    [Benchmark(Description = "navmesh build (60 obstacles)")]
    public int Build()
    {
        NavigationModule.Of(host.engine).ForgetKept(); // from scratch, not the mesh kept for a replay
        surface.BuildNavMesh();
        return NavMesh.data!.triangleCount;
    }

    [Benchmark(Description = "path query (end to end of the map)", OperationsPerInvoke = Pairs)]
    public int PathQuery()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++)
        {
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            corners += path.cornerCount;
        }
        return corners;
    }

    [Benchmark(Description = "path query (any two points)", OperationsPerInvoke = Pairs)]
    public int PathQueryAny()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++)
        {
            NavMesh.CalculatePath(anyFrom[i], anyTo[i], NavMesh.AllAreas, path);
            corners += path.cornerCount;
        }
        return corners;
    }

    /// <summary>
    /// The offset is about 0.62 long (the root of 0.09 + 0.25 + 0.04), so the stored mesh point it
    /// starts from stays inside the 1.1 radius.
    /// </summary>
    [Benchmark(Description = "nearest point (radius 1.1)", OperationsPerInvoke = Pairs)]
    public float SamplePosition()
    {
        float sum = 0;
        for (int i = 0; i < Pairs; i++)
            if (NavMesh.SamplePosition(from[i] + new Vector3(0.3f, -0.5f, 0.2f), out var hit, 1.1f, NavMesh.AllAreas)) sum += hit.distance;
        return sum;
    }
}

/// <summary>
/// The navigation mesh of the shipped levels, placed by the real level builder from the real templates:
/// walls laid end to end along the borders and between rooms, which the synthetic scene above lacks.
/// The benchmark rebuilds the largest level; the set-up prints the build time of every level.
/// </summary>
[MemoryDiagnoser]
public class NavigationLevelBench
{
    /// <summary>
    /// A level id, not a list index. The benchmark's description spells out this level's number,
    /// size and obstacle count, so change them together.
    /// </summary>
    const int LargestLevel = 29;

    HeadlessHost host = null!;
    NavMeshSurface surface = null!;
    Shadowstrike.Game.Session.MapManager map = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Shadowstrike.Platform.Diagnostics.Log.toConsole = false;
        var levels = Shadowstrike.Game.Content.ContentLibrary.LoadLevels(BenchContent.Repo());
        host.LoadScene(_ =>
        {
            var root = new GameObject("root");
            surface = new GameObject("NavMeshSurface", root.transform).AddComponent<NavMeshSurface>();
            surface.collectObjects = CollectObjects.Children;
            surface.groundLayerMask = 1 << Shadowstrike.Game.Layers.Ground;
            surface.obstacleLayerMask = 1 << Shadowstrike.Game.Layers.Obstacle;
            surface.obstacleTag = Shadowstrike.Game.Tags.Obstacle;
            surface.agentRadius = 0.4f;
            var builder = new GameObject("MapManager", root.transform).AddComponent<Shadowstrike.Game.Session.MapManager>();
            builder.groundContainer = new GameObject("GroundContainer", surface.transform);
            builder.obstacleContainer = new GameObject("ObstacleContainer", surface.transform);
            builder.navMeshSurface = surface;
            builder.hazards = new Shadowstrike.Game.Enemies.Hazards();
            builder.listEntityPrefabs = Shadowstrike.Game.Scenes.LevelTemplates.Build();
            builder.listMapData = levels;
            map = builder;
        });

        var times = new List<double>();
        foreach (var level in levels)
        {
            map.InitialMapData(level.id);
            host.Step();
            double best = double.MaxValue;
            for (int i = 0; i < 3; i++) { Rebuild(); best = Math.Min(best, NavMesh.data!.buildMilliseconds); }
            times.Add(best);
            if (NavMesh.data!.triangleCount == 0) throw new InvalidOperationException($"level {level.id}: empty mesh");
        }
        times.Sort();
        Console.WriteLine($"// shipped levels: {levels.Count}, mesh build median {times[times.Count / 2]:0.00} ms, max {times[^1]:0.00} ms (best of 3 each)");

        map.InitialMapData(LargestLevel);
        host.Step();
    }


    /// <summary>A build from scratch: the mesh kept for a level played again is forgotten first.</summary>
    void Rebuild()
    {
        NavigationModule.Of(host.engine).ForgetKept();
        surface.BuildNavMesh();
    }

    [Benchmark(Description = "navmesh build (level 29: 16 x 40, 76 obstacles)")]
    public int BuildLargestLevel()
    {
        Rebuild();
        return NavMesh.data!.triangleCount;
    }
}
