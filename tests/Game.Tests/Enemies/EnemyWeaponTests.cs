using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Tests.Enemies;

public class EnemyWeaponTests
{
    const int NormalId = 0, GuardId = 2;
    const float Frame = 1f / 60f;

    // The shooter stands at (5, 10) facing -z, down an open lane; the player is put in the lane ahead of it.
    static readonly Vector3 shooterAt = new(5, 0, 10), ahead = new(5, 0, 7);

    static GameWorld Yard(int shooterId = NormalId, bool wall = false, float heading = 180)
    {
        // A wall across the lane, halfway between the shooter and the player.
        var walls = wall ? new[] { EnemyLevel.Wall(5, 8.5f, index: EntityTemplates.Wall2) } : EnemyLevel.NoWalls;
        return EnemyLevel.Yard(1, 50, walls,
            EnemyLevel.At(shooterId, shooterAt.X, shooterAt.Z, heading),
            // A second soldier far off, looking away: it shares the level's first-shot flag only.
            EnemyLevel.At(NormalId, 1.5f, 18, 0));
    }

    static (Enemy shooter, Enemy other) Start(GameWorld w)
    {
        var list = EnemyLevel.Play(w).listActiveEnemy;
        return (list[0], list[1]);
    }

    /// <summary>
    /// Takes the shooter's eyes away and stops it where it stands, so only the test pulls the trigger.
    /// </summary>
    static EnemyWeapon Hold(Enemy e)
    {
        e.perspective!.fieldOfView!.gameObject.SetActive(false);
        e.ChangeStateToAttackState();
        e.navMeshAgent!.isStopped = true;
        return e.enemyWeapon!;
    }

    static void PlacePlayer(GameWorld w, Vector3 p)
    {
        w.player.navMeshAgent!.Warp(p);
        w.host.Step();
    }

    static int Health(GameWorld w) => w.player.playerHealth!.health;

    /// <summary>Impact effects out of the pool right now.</summary>
    static List<GameObject> Impacts(GameWorld w)
    {
        var pool = w.pool.transform;
        var list = new List<GameObject>();
        for (int i = 0; i < pool.childCount; i++)
            if (pool.GetChild(i).gameObject is { activeSelf: true } go && go.GetComponent<ImpactFX>() != null) list.Add(go);
        return list;
    }

    static float StepUntilHit(GameWorld w, int before, int maxFrames = 120)
    {
        float t0 = w.host.engine.Time.time;
        Assert.True(w.host.StepUntil(() => Health(w) != before, maxFrames), "no shot landed");
        return w.host.engine.Time.time - t0;
    }

    [Fact]
    public void A_soldier_that_sees_the_player_ahead_fires_that_frame_with_a_line_an_impact_and_the_damage()
    {
        var w = Yard();
        var (shooter, other) = Start(w);
        var weapon = shooter.enemyWeapon!;
        Assert.False(weapon.lineRenderer!.enabled);

        PlacePlayer(w, ahead);

        Assert.Equal(PlayerHealth.maxHealth - shooter.damage, Health(w));
        var line = weapon.lineRenderer;
        Assert.True(line.enabled);
        Assert.Equal(2, line.positionCount);
        // From just ahead of the shooter at the rifle's height to the near side of the player's body, at eye height.
        var from = line.GetPosition(0);
        Assert.Equal(new Vector3(5, weapon.VecPlusHeight.Y, 10 - EnemyWeapon.lineStartAhead), from, new Vec3Tolerance(1e-3f));
        var to = line.GetPosition(1);
        Assert.InRange(to.Z, ahead.Z, ahead.Z + PlayerTemplate.BodyRadius + 1e-3f);
        Assert.Equal(5f, to.X, 3);
        Assert.Equal(Enemy.eyeHeight, to.Y, 3);

        var impact = Assert.Single(Impacts(w));
        Assert.Equal(to, impact.transform.position, new Vec3Tolerance(1e-3f));
        Assert.True(Quaternion.Dot(VectorMath.Euler(90, 0, 0), impact.transform.rotation) is > 0.9999f or < -0.9999f);

        // The line is still up 1/60 s after the shot and gone on the first frame 0.02 s after it; by then the
        // level's slow first turn is over for every soldier, even one that never fired.
        Assert.True(weapon.isFirstTimeAttackPlayer && other.enemyWeapon!.isFirstTimeAttackPlayer);
        w.host.Step();
        Assert.True(line.enabled);
        w.host.Step();
        Assert.False(line.enabled);
        Assert.False(weapon.isFirstTimeAttackPlayer);
        Assert.False(other.enemyWeapon!.isFirstTimeAttackPlayer);
        Assert.Equal(PlayerHealth.maxHealth - shooter.damage, Health(w));
    }

    [Theory]
    [InlineData(NormalId, 20, 0.15f)]
    [InlineData(GuardId, 25, 0.05f)]
    public void While_the_player_stays_in_view_shots_come_once_per_cooldown_until_it_dies(int id, int damage, float cooldown)
    {
        var w = Yard(id);
        var (shooter, _) = Start(w);
        Assert.Equal(damage, shooter.damage);
        Assert.Equal(cooldown, shooter.timeCooldownAttack, 4);

        var hits = new List<(float time, int health)>();
        w.player.navMeshAgent!.Warp(ahead);
        int last = Health(w);
        for (int f = 0; f < 240 && Health(w) > 0; f++)
        {
            w.host.Step();
            if (Health(w) != last) hits.Add((w.host.engine.Time.time, last = Health(w)));
        }

        // Every cone ray on the player calls the attack; only one shot per cooldown gets through, each costing
        // exactly the soldier's damage, and the last one takes the player out.
        int expected = (PlayerHealth.maxHealth + damage - 1) / damage;
        Assert.Equal(expected, hits.Count);
        for (int i = 0; i < hits.Count; i++) Assert.Equal(Math.Max(0, PlayerHealth.maxHealth - damage * (i + 1)), hits[i].health);
        if (id == GuardId)
        {
            // An attacking guard strafes to a fresh point every frame: its turns to the player, and so the
            // moments its shots land, vary, but it still fires no more than once per cooldown.
            Assert.True(hits[^1].time - hits[0].time > (hits.Count - 1) * cooldown, $"{hits.Count} hits in {hits[^1].time - hits[0].time} s");
        }
        else
        {
            for (int i = 1; i < hits.Count; i++)
                Assert.InRange(hits[i].time - hits[i - 1].time, cooldown + 1e-4f, cooldown + Frame + 1e-3f);
        }
        Assert.False(w.player.isReady);
        Assert.False(w.player.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(NormalId, 0.2f, 0.1f)]
    [InlineData(GuardId, 0.1f, 0.05f)]
    public void A_soldier_turns_to_an_off_centre_player_slowly_before_the_first_shot_and_quickly_after(int id, float firstTurn, float laterTurn)
    {
        var w = Yard(id);
        var (shooter, _) = Start(w);
        var weapon = Hold(shooter);
        Assert.Equal(firstTurn, weapon.maxTimeLookAtTarget, 4);
        Assert.Equal(laterTurn, weapon.minTimeLookAtTarget, 4);

        // 0.8 to the side at 2 ahead: the straight-ahead ray passes beside the body, so the soldier must turn.
        var left = new Vector3(4.2f, 0, 8);
        PlacePlayer(w, left);
        weapon.Shoot(w.player.transform);
        Assert.Equal(PlayerHealth.maxHealth, Health(w));
        float took = StepUntilHit(w, PlayerHealth.maxHealth);
        Assert.InRange(took, firstTurn - 1e-3f, firstTurn + Frame + 1e-3f);
        var toPlayer = Vector3.Normalize(left - shooterAt);
        Assert.True(Vector3.Dot(shooter.transform.forward, toPlayer) > 0.9999f, $"facing {shooter.transform.forward}, player along {toPlayer}");

        // Facing the player now: the next shot leaves in the same call, no turn.
        w.host.Step(3);
        int before = Health(w);
        weapon.Shoot(w.player.transform);
        Assert.Equal(before - shooter.damage, Health(w));

        // After the level's first shot the turn is the short one.
        w.host.Step(3);
        PlacePlayer(w, new Vector3(5.8f, 0, 8));
        before = Health(w);
        weapon.Shoot(w.player.transform);
        Assert.Equal(before, Health(w));
        took = StepUntilHit(w, before);
        Assert.InRange(took, laterTurn - 1e-3f, laterTurn + Frame + 1e-3f);
    }

    [Fact]
    public void A_wall_in_the_way_takes_the_shot_the_line_and_the_impact_and_the_player_is_unhurt()
    {
        var w = Yard(wall: true);
        var (shooter, _) = Start(w);
        // Its first patrol walk heads for the wall it faces: put it back at its post.
        shooter.patrol!.StopPatrol();
        shooter.navMeshAgent!.Warp(shooterAt);
        shooter.transform.eulerAngles = new Vector3(0, 180, 0);
        var weapon = Hold(shooter);
        PlacePlayer(w, ahead);

        // The facing test looks for the player only, through the wall: the shot leaves at once.
        weapon.Shoot(w.player.transform);

        Assert.Equal(PlayerHealth.maxHealth, Health(w));
        Assert.True(weapon.lineRenderer!.enabled);
        var to = weapon.lineRenderer.GetPosition(1);
        Assert.Equal(8.5f + EntityTemplates.WallThickness / 2f, to.Z, 2);
        Assert.Equal(to, Assert.Single(Impacts(w)).transform.position, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_shot_into_open_ground_draws_and_spawns_nothing_but_still_ends_the_slow_first_turn()
    {
        // Facing +z: ten units of open yard ahead, the player behind.
        var w = Yard(heading: 0);
        var (shooter, other) = Start(w);
        var weapon = Hold(shooter);
        PlacePlayer(w, ahead);

        weapon.StartCoroutine(weapon.IEShoot());
        w.host.Step(2);

        Assert.False(weapon.lineRenderer!.enabled);
        Assert.Empty(Impacts(w));
        Assert.Equal(PlayerHealth.maxHealth, Health(w));
        Assert.False(weapon.isFirstTimeAttackPlayer);
        Assert.False(other.enemyWeapon!.isFirstTimeAttackPlayer);
    }

    [Fact]
    public void Impacts_go_back_to_the_pool_after_their_life_and_are_handed_out_again()
    {
        var w = Yard();
        var (shooter, _) = Start(w);
        var weapon = Hold(shooter);
        var template = weapon.impactFXPrefab!;
        var pool = w.pool;
        PlacePlayer(w, ahead);

        weapon.Shoot(w.player.transform);
        float shotAt = w.host.engine.Time.time;
        var first = Assert.Single(Impacts(w));
        Assert.True(first.GetComponentInChildren<Shadowstrike.Platform.Rendering.ParticleEffect>()!.particleCount > 0, "the impact shows no burst");

        // Out for its 0.35 s, back on the first frame after.
        float life = first.GetComponent<ImpactFX>()!.timeDisable;
        Assert.Equal(0.35f, life);
        Assert.True(w.host.StepUntil(() => !first.activeSelf, 60));
        Assert.InRange(w.host.engine.Time.time - shotAt, life - 1e-3f, life + Frame + 1e-3f);
        Assert.Equal(1, pool.CountParked(template));

        // Two shots close together: the parked one comes back first, a second is made for the overlap.
        weapon.Shoot(w.player.transform);
        w.host.Step();
        weapon.Shoot(w.player.transform);
        var out2 = Impacts(w);
        Assert.Equal(2, out2.Count);
        Assert.Contains(first, out2);
        Assert.Equal(0, pool.CountParked(template));
        w.host.StepSeconds(0.5f);
        Assert.Empty(Impacts(w));
        Assert.Equal(2, pool.CountParked(template));
    }

    [Fact]
    public void A_turn_that_ends_after_the_soldier_died_fires_nothing()
    {
        var w = Yard();
        var (shooter, _) = Start(w);
        var weapon = Hold(shooter);
        PlacePlayer(w, new Vector3(4.2f, 0, 8));

        weapon.Shoot(w.player.transform);
        w.host.Step(2);
        Assert.True(shooter.Damaged());
        w.host.StepSeconds(0.5f);

        Assert.Equal(PlayerHealth.maxHealth, Health(w));
        Assert.Empty(Impacts(w));
    }

    sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
