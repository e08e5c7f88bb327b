using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// The vision cones of a crowded level: 50 soldiers from the game's own enemy templates, spawned through
/// the registry on a 14 x 40 yard with 60 walls, each sweeping 51 rays and rebuilding its fan. The player
/// stands in the middle, so some cones see it every pass (attack, alert) and most do not. Goal: the whole
/// pass in well under a millisecond and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class VisionConeBench
{
    const int Width = 14, Height = 40, Walls = 60, Soldiers = 50;

    HeadlessHost host = null!;
    readonly FieldOfView[] cones = new FieldOfView[Soldiers];
    readonly Transform[] bodies = new Transform[Soldiers];
    readonly Vector3[] walk = new Vector3[Soldiers];

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        host = new HeadlessHost();
        var rng = new Random(17);
        float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
        EnemyController registry = null!;
        host.LoadScene(_ =>
        {
            GameScenes.RegisterLayers();
            for (int i = 0; i < Walls; i++)
            {
                var o = new GameObject("wall" + i) { layer = Layers.Obstacle, tag = Tags.Obstacle };
                o.transform.position = new Vector3(R(1, Width - 1), 0, R(1, Height - 1));
                o.transform.rotation = VectorMath.Euler(0, rng.Next(4) * 90f, 0);
                var box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(R(1, 4), 1.6f, 0.5f);
                box.center = new Vector3(0, 0.8f, 0);
            }
            var player = new GameObject("Player") { tag = Tags.Player, layer = Layers.Player };
            player.transform.position = new Vector3(Width / 2f, 0, Height / 2f);
            var body = player.AddComponent<SphereCollider>();
            body.radius = 0.4f;
            body.center = new Vector3(0, 0.5f, 0);

            var root = new GameObject("EnemyController");
            registry = root.AddComponent<EnemyController>();
            // The registry announces counts and kills; no level builder, pool or character of the game's own:
            // the enemies walk the mesh unbounded and show no shots' impacts.
            registry.events = new GameEvents();
            registry.enemyHolder = new GameObject("EnemyHolder").transform;
            registry.fovHolder = new GameObject("FOVHolder").transform;
        });

        var templates = EnemyTemplatesBuilder.Build();
        var records = new List<EnemyData>();
        int[] seeing = { 0, 2, 3 }; // every kind with a cone
        for (int i = 0; i < Soldiers; i++)
        {
            // A ring of soldiers round the player, some near enough to see it, most not.
            records.Add(new EnemyData
            {
                id = seeing[i % seeing.Length],
                position = new Vector3(R(0.5f, Width - 0.5f), 0, R(0.5f, Height - 0.5f)),
                rotation = R(0, 360),
            });
        }
        registry.SpawnEnemy(50, records, templates);
        for (int i = 0; i < Soldiers; i++)
        {
            var e = registry.listActiveEnemy[i];
            cones[i] = e.perspective!.fieldOfView!;
            bodies[i] = e.transform;
            float h = R(0, MathF.Tau);
            walk[i] = new Vector3(MathF.Cos(h), 0, MathF.Sin(h)) * 0.02f;
        }
        // Some soldiers face the player from close by, so the red path runs too.
        for (int i = 0; i < 4; i++)
        {
            var t = bodies[i];
            float a = i * 90f * Mathf.Deg2Rad;
            t.position = new Vector3(Width / 2f + 2f * MathF.Cos(a), 0, Height / 2f + 2f * MathF.Sin(a));
            t.LookAt(new Vector3(Width / 2f, 0, Height / 2f));
        }
        host.Step(3);

        int seen = 0, cut = 0;
        foreach (var c in cones)
        {
            c.UpdateView();
            if (c.isHitPlayer) seen++;
            foreach (var end in c.rayEnds) if (Vector3.Distance(end, c.origin) < c.viewDistance - 1e-3f) cut++;
        }
        if (seen == 0) throw new InvalidOperationException("no cone sees the player: the red path would go unmeasured");
        Console.WriteLine($"// {Soldiers} cones of {cones[0].rayEnds.Length} rays: {seen} see the player, {cut} rays stop on something.");
    }

    [GlobalCleanup]
    public void Cleanup() => Log.toConsole = true;

    /// <summary>One after-frame pass of every cone, nothing moved since the last one.</summary>
    [Benchmark]
    public int ConePass()
    {
        int seen = 0;
        for (int i = 0; i < cones.Length; i++)
        {
            cones[i].UpdateView();
            if (cones[i].isHitPlayer) seen++;
        }
        return seen;
    }

    /// <summary>A frame as the game runs it: the soldiers walk and turn, then every cone follows and sweeps (includes the collider sync).</summary>
    [Benchmark]
    public int MoveThenConePass()
    {
        for (int i = 4; i < Soldiers; i++)
        {
            var t = bodies[i];
            var p = t.position + walk[i];
            if (p.X < 0.5f || p.X > Width - 0.5f) walk[i].X = -walk[i].X;
            if (p.Z < 0.5f || p.Z > Height - 0.5f) walk[i].Z = -walk[i].Z;
            t.position = p;
            t.Rotate(new Vector3(0, 1.5f, 0));
        }
        return ConePass();
    }
}
