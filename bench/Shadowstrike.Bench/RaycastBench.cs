using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using PhysicsApi = Shadowstrike.Platform.Physics.Physics;

namespace Shadowstrike.Bench;

/// <summary>
/// The vision cones of a crowded level: a 14 x 40 map of ground tiles, 60 obstacles and 50 actors (each a
/// kinematic body with a solid body sphere, a trigger volume and a touch-area trigger on a child). Every
/// actor casts a fan of 51 rays over 90 degrees, 8 units long, from its eyes: 2,550 rays per frame. Goal:
/// at most 0.5 ms for all of them and nothing allocated. The set-up checks every ray of the fan against a
/// brute-force test of every collider, so the grid is known to give the same first hit.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    const int Width = 14, Height = 40, Obstacles = 60, Actors = 50, RaysPerCone = 51;
    const float ConeDegrees = 90f, ViewDistance = 8f, EyeHeight = 0.7f;

    HeadlessHost host = null!;
    PhysicsWorld world = null!;
    readonly Transform[] actors = new Transform[Actors];
    readonly Vector3[] walk = new Vector3[Actors];
    int mask;
    Jitter2.World jitter = null!;
    float[] fanCos = null!, fanSin = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        host = new HeadlessHost();
        var rng = new Random(7);
        int ground = LayerMask.NameToLayer("Ground"), obstacle = LayerMask.NameToLayer("Obstacle");
        int enemy = LayerMask.NameToLayer("Enemy"), touch = LayerMask.NameToLayer("EnemyTouchArea"), trigger = LayerMask.NameToLayer("Trigger");
        host.LoadScene(_ =>
        {
            for (int x = 0; x < Width; x++)
                for (int z = 0; z < Height; z++)
                {
                    var tile = new GameObject("ground") { layer = ground };
                    tile.transform.position = new Vector3(x + 0.5f, -0.5f, z + 0.5f);
                    tile.AddComponent<BoxCollider>();
                }
            for (int i = 0; i < Obstacles; i++)
            {
                var o = new GameObject("obstacle") { layer = obstacle, tag = "Obstacle" };
                o.transform.position = new Vector3(0.5f + (float)rng.NextDouble() * (Width - 1), 0.5f, 0.5f + (float)rng.NextDouble() * (Height - 1));
                o.transform.rotation = VectorMath.Euler(0, (float)rng.NextDouble() * 360f, 0);
                var box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(0.5f + (float)rng.NextDouble() * 1.5f, 1f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble() * 1.5f);
            }
            for (int i = 0; i < Actors; i++)
            {
                var a = new GameObject("actor" + i) { layer = enemy, tag = "Enemy" };
                a.transform.position = new Vector3(0.5f + (float)rng.NextDouble() * (Width - 1), 0, 0.5f + (float)rng.NextDouble() * (Height - 1));
                a.transform.rotation = VectorMath.Euler(0, (float)rng.NextDouble() * 360f, 0);
                a.AddComponent<Rigidbody>().isKinematic = true;
                var body = a.AddComponent<SphereCollider>();
                body.radius = 0.4f;
                body.center = new Vector3(0, 0.5f, 0);
                var volume = a.AddComponent<CapsuleCollider>();
                volume.isTrigger = true;
                volume.radius = 0.6f;
                volume.center = new Vector3(0, 1f, 0);
                var area = new GameObject("touch area", a.transform) { layer = touch, tag = "EnemyTouchArea" };
                area.transform.localPosition = new Vector3(0, 0.6f, 0);
                var areaBox = area.AddComponent<BoxCollider>();
                areaBox.isTrigger = true;
                areaBox.size = new Vector3(1.4f, 1.2f, 1.4f);
                actors[i] = a.transform;
                float h = (float)rng.NextDouble() * MathF.Tau;
                walk[i] = new Vector3(MathF.Cos(h), 0, MathF.Sin(h)) * 0.02f;
            }
        });
        world = PhysicsApi.world;
        // What a cone sees: walls, obstacles, actors and their touch areas (trigger volumes on "Trigger" too).
        mask = LayerMask.GetMask("Default", "Obstacle", "Player", "Enemy", "EnemyTouchArea", "Trigger");
        _ = trigger;

        fanCos = new float[RaysPerCone];
        fanSin = new float[RaysPerCone];
        for (int i = 0; i < RaysPerCone; i++)
        {
            float a = (ConeDegrees / 2 - i * ConeDegrees / (RaysPerCone - 1)) * MathF.PI / 180f;
            fanCos[i] = MathF.Cos(a);
            fanSin[i] = MathF.Sin(a);
        }

        jitter = world.EnsureSimulation();
        host.Step(3); // bodies into the simulation, the grid fitted to the level

        int hits = 0, checkedRays = 0;
        for (int round = 0; round < 20; round++)
        {
            for (int a = 0; a < Actors; a++)
            {
                Cone(a, out var origin, out var forward, out var right);
                for (int r = 0; r < RaysPerCone; r++)
                {
                    var dir = forward * fanCos[r] + right * fanSin[r];
                    bool fast = PhysicsApi.Raycast(origin, dir, out var h1, ViewDistance, mask);
                    bool slow = world.RaycastBruteForce(origin, dir, out var h2, ViewDistance, mask, world.queriesHitTriggers);
                    if (fast != slow || (fast && (MathF.Abs(h1.distance - h2.distance) > 1e-4f
                                                  || (h1.collider != h2.collider && MathF.Abs(h1.distance - h2.distance) > 1e-6f))))
                        throw new InvalidOperationException($"Ray {a}/{r} differs from the brute-force check: {fast} {h1.distance} vs {slow} {h2.distance}");
                    hits += fast ? 1 : 0;
                    checkedRays++;
                }
            }
            MoveActors();
        }
        Console.WriteLine($"// Ray casts checked against brute force: {checkedRays} rays, {hits} hits, all equal.");
    }

    void Cone(int a, out Vector3 origin, out Vector3 forward, out Vector3 right)
    {
        var t = actors[a];
        origin = t.position + new Vector3(0, EyeHeight, 0);
        forward = t.forward;
        right = t.right;
    }

    void MoveActors()
    {
        for (int a = 0; a < Actors; a++)
        {
            var t = actors[a];
            var p = t.position + walk[a];
            if (p.X < 0.5f || p.X > Width - 0.5f) walk[a].X = -walk[a].X;
            if (p.Z < 0.5f || p.Z > Height - 0.5f) walk[a].Z = -walk[a].Z;
            t.position = p;
            t.Rotate(new Vector3(0, 1.5f, 0));
        }
    }

    /// <summary>All 2,550 rays of the frame, nothing moved since the last sync.</summary>
    [Benchmark]
    public int Cones()
    {
        int hits = 0;
        for (int a = 0; a < Actors; a++)
        {
            Cone(a, out var origin, out var forward, out var right);
            for (int r = 0; r < RaysPerCone; r++)
                if (PhysicsApi.Raycast(origin, forward * fanCos[r] + right * fanSin[r], out _, ViewDistance, mask)) hits++;
        }
        return hits;
    }

    /// <summary>A frame as the game runs it: every actor moves and turns, then the cones are cast (includes the collider sync).</summary>
    [Benchmark]
    public int MoveThenCones()
    {
        MoveActors();
        return Cones();
    }

    /// <summary>
    /// One physics step of the same level after every actor moved: collider sync, the rigid-body step
    /// (50 kinematic actors against 620 static pieces) and the trigger contacts of 100 trigger volumes.
    /// </summary>
    [Benchmark]
    public int FixedStep()
    {
        MoveActors();
        ((IEngineModule)world).FixedStep();
        return world.colliderCount;
    }

    /// <summary>The same fans through the physics library's own tree (solid colliders only: it holds no triggers), for comparison.</summary>
    [Benchmark]
    public int ConesThroughJitterTree()
    {
        int hits = 0;
        var tree = jitter.DynamicTree;
        for (int a = 0; a < Actors; a++)
        {
            Cone(a, out var origin, out var forward, out var right);
            var o = new JVector(origin.X, origin.Y, origin.Z);
            for (int r = 0; r < RaysPerCone; r++)
            {
                var d = forward * fanCos[r] + right * fanSin[r];
                if (tree.RayCast(o, new JVector(d.X, d.Y, d.Z), ViewDistance, null, null, out _, out _, out _)) hits++;
            }
        }
        return hits;
    }
}
