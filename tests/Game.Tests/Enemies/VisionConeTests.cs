using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Rendering;

namespace Shadowstrike.Game.Tests.Enemies;

public class VisionConeTests
{
    const Enemy.EnemyType Normal = Enemy.EnemyType.Normal, Gold = Enemy.EnemyType.GoldBonus, Guard = Enemy.EnemyType.Guard;

    // A yard with one wall: soldier A looks down an open lane, soldier B looks down at the wall.
    //
    //   z 12:   A (3, 12) facing -z          B (7.5, 12) facing -z
    //   z 10.5:                              wall 2 x 0.5, 1.6 high, across B's view
    //   z 9.5:  open ground                  behind the wall
    static readonly Vector3 posA = new(3, 0, 12), posB = new(7.5f, 0, 12);
    const float WallZ = 10.5f;

    static GameWorld Yard(int intelligence = 50, params EnemyData[] extra)
    {
        var walls = new[] { EnemyLevel.Wall(posB.X, WallZ, index: EntityTemplates.Wall2) };
        var enemies = new[] { EnemyLevel.At(0, posA.X, posA.Z, 180), EnemyLevel.At(0, posB.X, posB.Z, 180) }.Concat(extra).ToArray();
        return EnemyLevel.Yard(1, intelligence, walls, enemies);
    }

    static FieldOfView Cone(Enemy e) => e.perspective!.fieldOfView!;

    static Color Tint(FieldOfView f) => f.meshRenderer!.material.GetColor(Material.EmissionProperty);

    /// <summary>
    /// Plays the yard with B back at its post: its first patrol walk heads for the wall it faces, and a
    /// wandering B would see (or be killed by) a player placed for A.
    /// </summary>
    static EnemyController PlayYard(GameWorld w)
    {
        var registry = EnemyLevel.Play(w);
        var b = registry.listActiveEnemy[1];
        b.patrol!.StopPatrol();
        b.navMeshAgent!.Warp(posB);
        b.transform.eulerAngles = new Vector3(0, 180, 0);
        return registry;
    }

    /// <summary>Puts the player at <paramref name="p"/> (on the ground) and runs one frame, the cones' pass included.</summary>
    static void PlacePlayer(GameWorld w, Vector3 p)
    {
        w.player.navMeshAgent!.Warp(p);
        w.host.Step();
    }

    [Fact]
    public void Cone_width_and_reach_follow_the_level_intelligence()
    {
        var w = EnemyLevel.With(50, EnemyLevel.At(0, 5, 12));
        var enemy = EnemyLevel.Play(w).listActiveEnemy[0];
        var cone = Cone(enemy);
        Assert.Equal(60f, cone.fov);
        Assert.Equal(4f, cone.viewDistance, 4);

        // The same enemy set up again for other levels and kinds; the cone object is reused, not doubled.
        var cases = new (Enemy.EnemyType type, float a, int fov, float reach)[]
        {
            (Normal, 0, 55, 3.5f), (Normal, 100, 65, 4.5f), (Guard, 50, 60, 3.5f), (Guard, 0, 55, 3.5f), (Guard, 100, 65, 3.5f),
            // 5 * u = -0.9 truncates to 0; exactly -1 at 40, however the division rounds.
            (Normal, 41, 60, 3.91f), (Normal, 40, 59, 3.9f), (Normal, 59, 60, 4.09f), (Normal, 19, 57, 3.69f),
        };
        foreach (var (type, a, fov, reach) in cases)
        {
            // The kind's sight as its template gives it.
            enemy.perspective!.sight = EnemyKind.Of(type).sight!.Value;
            enemy.intelligentAmount = a;
            enemy.perspective.Initial();
            Assert.Same(cone, enemy.perspective.fieldOfView);
            Assert.True(enemy.perspective.fov == fov && cone.fov == fov, $"{type} at {a}: {enemy.perspective.fov} / {cone.fov} degrees, want {fov}");
            Assert.True(MathF.Abs(cone.viewDistance - reach) < 1e-4f && cone.viewDistance == enemy.perspective.viewDistance,
                $"{type} at {a}: reach {cone.viewDistance}, want {reach}");
        }
        Assert.Equal(1, w.gm.enemyController!.fovHolder!.childCount);
    }

    [Fact]
    public void The_fan_sweeps_from_left_to_right_at_eye_height_and_lies_on_the_floor_under_it()
    {
        var w = EnemyLevel.With(50, EnemyLevel.At(0, 5, 12, heading: 0));
        var enemy = EnemyLevel.Play(w).listActiveEnemy[0];
        var cone = Cone(enemy);
        w.host.Step();

        // Facing +z with 60 degrees: the first ray at 120, the last at 60, 51 rays in all.
        Assert.Equal(120f, cone.startingAngle, 3);
        Assert.Equal(51, cone.rayEnds.Length);
        var eyes = enemy.transform.position + new Vector3(0, Enemy.eyeHeight, 0);
        Assert.Equal(eyes, cone.origin);
        for (int i = 0; i < cone.rayEnds.Length; i++)
        {
            var d = cone.rayEnds[i] - eyes;
            float angle = MathF.Atan2(d.Z, d.X) * Mathf.Rad2Deg;
            Assert.True(MathF.Abs(angle - (120f - 1.2f * i)) < 1e-2f, $"ray {i} at {angle} degrees");
            Assert.True(MathF.Abs(d.Y) < 1e-5f && MathF.Abs(d.Length() - 4f) < 1e-4f, $"ray {i} ends at {cone.rayEnds[i]} in the open yard");
        }

        // The mesh: an apex and two points per ray on the floor, every triangle facing up (clockwise from above).
        var mesh = cone.mesh;
        Assert.True(mesh.IsValid());
        Assert.Equal(1 + 2 * 51, mesh.vertexCount);
        Assert.Equal(50 * 9, mesh.indexCount);
        Assert.True(mesh.isDynamic);
        float floor = enemy.transform.position.Y + cone.groundLift;
        for (int i = 0; i < mesh.vertexCount; i++) Assert.Equal(floor, mesh.vertices[i].Y, 4);
        Assert.Equal(new Vector2(eyes.X, eyes.Z), new Vector2(mesh.vertices[0].X, mesh.vertices[0].Z));
        for (int t = 0; t < mesh.indexCount; t += 3)
        {
            Vector3 a = mesh.vertices[mesh.triangles[t]], b = mesh.vertices[mesh.triangles[t + 1]], c = mesh.vertices[mesh.triangles[t + 2]];
            float up = Vector3.Cross(b - a, c - a).Y;
            Assert.True(up > 0, $"triangle {t / 3} faces down or is empty ({up})");
        }
        // The rim fades out: the outer point of every ray is clear, the fan itself is not.
        Assert.Equal(0f, mesh.colors![2].a);
        Assert.Equal(1f, mesh.colors[1].a);

        // The cone keeps to the enemy in the same frame it moves and turns.
        enemy.navMeshAgent!.Warp(new Vector3(6, 0, 14));
        enemy.transform.eulerAngles = new Vector3(0, 90, 0); // facing +x
        w.host.Step();
        Assert.Equal(enemy.transform.position + new Vector3(0, Enemy.eyeHeight, 0), cone.origin);
        Assert.Equal(30f, cone.startingAngle, 2);
    }

    [Fact]
    public void A_player_in_reach_and_angle_is_seen_and_turns_the_enemy_on_it()
    {
        var w = Yard();
        var registry = PlayYard(w);
        Enemy a = registry.listActiveEnemy[0], b = registry.listActiveEnemy[1];
        var cone = Cone(a);
        w.host.Step();
        Assert.Equal(Color.white, Tint(cone));
        Assert.False(registry.isPlayerDetected);

        // The see-player callback is the enemy's attack, and the first sighting fires at once.
        Assert.Equal((Action)a.AttackPlayer, cone.callbackSeePlayer);
        PlacePlayer(w, posA + new Vector3(0, 0, -2.5f));
        Assert.True(cone.isHitPlayer);
        Assert.Equal(w.host.engine.Time.time, a.lastTimeAttackPlayer);
        Assert.Equal(Color.red, Tint(cone));
        Assert.Equal(Enemy.State.Attacking, a.state);
        Assert.True(a.animator!.GetBool(Enemy.AnimAttacking));
        Assert.True(registry.isPlayerDetected);
        Assert.True(registry.isAlert);
        // The other soldier, behind its wall, saw nothing and stays as it was.
        Assert.False(Cone(b).isHitPlayer);
        Assert.Equal(Color.white, Tint(Cone(b)));
        Assert.Equal(Enemy.State.Patrol, b.state);
        // Rays that meet the player stop on its body, short of their reach.
        Assert.Contains(cone.rayEnds, e => Vector3.Distance(e, cone.origin) < 2.5f);

        // Every ray on the player calls back, several in one frame.
        int calls = 0;
        cone.SetCallbackSeePlayer(() => calls++);
        w.host.Step();
        Assert.True(calls > 1, $"{calls} rays met a player 2.5 units straight ahead");
    }

    [Fact]
    public void Walls_block_the_sight_and_cut_the_fan()
    {
        var w = Yard();
        var registry = PlayYard(w);
        Enemy b = registry.listActiveEnemy[1];
        var cone = Cone(b);

        // 2.7 units ahead of B, well inside its reach and angle, but behind the wall.
        PlacePlayer(w, posB + new Vector3(0, 0, -2.7f));
        Assert.False(cone.isHitPlayer);
        Assert.Equal(Color.white, Tint(cone));
        Assert.Equal(Enemy.State.Patrol, b.state);
        Assert.False(registry.isPlayerDetected);

        // The 2-wide wall 1.25 ahead fills the whole 60 degrees: every ray stops on its near face (z = 10.75).
        for (int i = 0; i < cone.rayEnds.Length; i++)
            Assert.True(MathF.Abs(cone.rayEnds[i].Z - (WallZ + 0.25f)) < 1e-3f, $"ray {i} ends at {cone.rayEnds[i]}");
        var mesh = cone.mesh;
        for (int i = 0; i < cone.rayEnds.Length; i++) Assert.Equal(WallZ + 0.25f, mesh.vertices[2 + 2 * i].Z, 3);
    }

    [Theory]
    //          offset from soldier A (facing -z)   why it is not seen
    [InlineData(2.5f, -1f)]  // 68 degrees off the aim, the cone is 30 each side
    [InlineData(-1.5f, 1f)]  // behind it
    [InlineData(0f, -4.6f)]  // straight ahead, beyond its 4 units
    public void A_player_out_of_the_angle_or_the_reach_is_not_seen(float dx, float dz)
    {
        var w = Yard();
        var registry = PlayYard(w);
        Enemy a = registry.listActiveEnemy[0];
        PlacePlayer(w, posA + new Vector3(dx, 0, dz));
        Assert.False(Cone(a).isHitPlayer);
        Assert.Equal(Color.white, Tint(Cone(a)));
        Assert.Equal(Enemy.State.Patrol, a.state);
        Assert.False(registry.isPlayerDetected);
    }

    [Fact]
    public void Losing_sight_turns_the_cone_white_and_starts_the_chase_in_the_same_frame()
    {
        var w = Yard();
        var registry = PlayYard(w);
        Enemy a = registry.listActiveEnemy[0];
        PlacePlayer(w, posA + new Vector3(0, 0, -2f));
        w.host.Step(3); // sight held: still attacking, still red
        Assert.Equal(Enemy.State.Attacking, a.state);
        Assert.Equal(Color.red, Tint(Cone(a)));

        PlacePlayer(w, posA + new Vector3(3f, 0, -0.5f));
        Assert.Equal(Color.white, Tint(Cone(a)));
        Assert.Equal(Enemy.State.Chasing, a.state);
        Assert.True(a.animator!.GetBool(Enemy.AnimRunning));
        Assert.False(a.animator.GetBool(Enemy.AnimAttacking));
        // Once chasing, an empty view leaves the state alone; the sighting flag stays for the level.
        w.host.Step(2);
        Assert.Equal(Enemy.State.Chasing, a.state);
        Assert.True(registry.isPlayerDetected);
    }

    [Fact]
    public void A_gold_bonus_enemy_has_no_cone_and_never_sees()
    {
        var w = Yard(50, EnemyLevel.At(Gold.Id(), 5, 16, 180));
        var registry = PlayYard(w);
        var gold = registry.listActiveEnemy[2];
        Assert.Equal(Gold, gold.enemyType);
        Assert.Null(gold.perspective);
        Assert.Null(gold.GetComponent<Perspective>());
        // One cone per seeing soldier, none for the gold one.
        Assert.Equal(2, registry.fovHolder!.childCount);

        PlacePlayer(w, new Vector3(5, 0, 14));
        w.host.Step();
        Assert.Equal(Enemy.State.Patrol, gold.state);
        Assert.False(registry.isPlayerDetected);

        Assert.True(gold.Damaged());
        Assert.True(Cone(registry.listActiveEnemy[0]).gameObject.activeSelf);
        Assert.True(Cone(registry.listActiveEnemy[1]).gameObject.activeSelf);
    }

    [Fact]
    public void A_dead_enemys_cone_goes_dark_and_sees_no_more()
    {
        var w = Yard();
        var registry = PlayYard(w);
        Enemy a = registry.listActiveEnemy[0];
        var cone = Cone(a);
        var list = RenderRegistry.Of(w.host.engine).meshRenderers;
        bool Drawn(MeshRenderer r) { for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], r)) return true; return false; }
        Assert.True(Drawn(cone.meshRenderer!) && Drawn(cone.shadeRenderer!));

        Assert.True(a.Damaged());
        Assert.False(cone.gameObject.activeSelf);
        Assert.False(Drawn(cone.meshRenderer!) || Drawn(cone.shadeRenderer!));

        // Where it stood and looked, the player goes unseen and the cone is not rebuilt.
        int version = cone.mesh.version;
        var living = Cone(registry.listActiveEnemy[0]);
        int livingVersion = living.mesh.version;
        PlacePlayer(w, posA + new Vector3(0, 0, -2f));
        w.host.Step(2);
        Assert.False(cone.isHitPlayer);
        Assert.Equal(version, cone.mesh.version);
        Assert.False(registry.isPlayerDetected);
        // The living one still looks.
        Assert.True(living.mesh.version > livingVersion);
    }

    [Fact]
    public void The_cone_pass_allocates_nothing()
    {
        var w = Yard(50, EnemyLevel.At(Guard.Id(), 4.5f, 7, 0), EnemyLevel.At(0, 2, 6, 0));
        var registry = PlayYard(w);
        // Soldier A and the guard see the player (the red path: attack, alert), the others do not. A guard
        // in the red path once set off on a fresh walk every pass, a routine and a path each time.
        PlacePlayer(w, posA + new Vector3(0, 0, -2f));
        var guard = registry.listActiveEnemy.Single(e => e.enemyType == Guard);
        var cones = registry.listActiveEnemy.Where(e => e.perspective != null).Select(Cone).ToArray();
        Assert.Equal(4, cones.Length);
        Assert.True(Cone(registry.listActiveEnemy[0]).isHitPlayer && Cone(guard).isHitPlayer);
        Assert.Contains(cones, c => !c.isHitPlayer);

        // The guard that sees the player stands to shoot, as the soldiers do.
        Assert.Equal(Enemy.State.Attacking, guard.state);
        Assert.Null(guard.patrol!.coroutineWalk);
        Assert.True(guard.navMeshAgent!.isStopped, "the guard walks off while it shoots");

        long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 100; frame++)
                for (int i = 0; i < cones.Length; i++) cones[i].UpdateView();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Allocation by the cones shows in every pass; a one-off by the runtime in one pass at most.
        long best = long.MaxValue;
        for (int pass = 0; pass < 3 && best > 0; pass++) best = Math.Min(best, Measure());
        Assert.Equal(0, best);
    }
}
