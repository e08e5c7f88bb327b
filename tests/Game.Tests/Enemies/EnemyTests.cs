/*
 * Checks a single enemy's behaviour: the numbers it draws for a level's intelligence, its shot
 * spacing, its state changes, and its answers to alerts, taps, guided walks and kills. The two
 * tuning tests call EnemyTuning.For directly and share the global Rng, so each seeds it first. The
 * others spawn enemies in a yard, call the enemy's methods and step the host so that coroutines
 * and the animator can act. Where a state must hold across frames, the vision cone is switched
 * off, because its verdict would change the state.
 */
using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Platform;
using static Shadowstrike.Game.Tests.Enemies.EnemyLevel;

namespace Shadowstrike.Game.Tests.Enemies;

public class EnemyTests
{
    /// <summary>
    /// Constants are needed because attribute arguments such as those of InlineData must be known
    /// at compile time.
    /// </summary>
    const Enemy.EnemyType Normal = Enemy.EnemyType.Normal, Gold = Enemy.EnemyType.GoldBonus,
        Guard = Enemy.EnemyType.Guard, Bounce = Enemy.EnemyType.GuardBounce;

    /// <summary>
    /// The values move in a straight line with intelligence. For the bouncing guard at 19: cooldown
    /// 0.25 - 0.2 * 0.19 = 0.212, run 2.7 + 0.6 * 0.19 = 2.814, and a radius starting at 5 + 10 *
    /// 0.19 = 6.9. A plain guard has a fixed cooldown, look times and radius, so its two rows
    /// differ only in speeds and chase time.
    /// </summary>
    [Theory]
    //           type     a    cooldown run   walk  lookMin lookMax radius lo..hi  chase lo..hi
    [InlineData(Normal, 50, 0.15f, 3.0f, 1.0f, 0.10f, 0.20f, 10f, 14f, 3f, 6f)]
    [InlineData(Normal, 0, 0.25f, 2.7f, 0.7f, 0.15f, 0.25f, 5f, 9f, 1f, 4f)]
    [InlineData(Normal, 100, 0.05f, 3.3f, 1.3f, 0.05f, 0.15f, 15f, 19f, 5f, 8f)]
    [InlineData(Gold, 50, 0.15f, 3.0f, 1.0f, 0.10f, 0.20f, 10f, 14f, 3f, 6f)]
    [InlineData(Bounce, 19, 0.212f, 2.814f, 0.814f, 0.131f, 0.231f, 6.9f, 10.9f, 1.76f, 4.76f)]
    [InlineData(Guard, 50, 0.05f, 4.0f, 2.0f, 0.05f, 0.10f, 6f, 6f, 3f, 6f)]
    [InlineData(Guard, 0, 0.05f, 3.7f, 1.7f, 0.05f, 0.10f, 6f, 6f, 1f, 4f)]
    public void Tuning_follows_the_level_intelligence(Enemy.EnemyType type, float a, float cooldown, float run, float walk,
        float lookMin, float lookMax, float radiusLo, float radiusHi, float chaseLo, float chaseHi)
    {
        // A fixed seed makes the 400 draws repeatable, so the spread check at the end can't fail
        // by chance.
        Rng.Seed(11);
        float minR = float.MaxValue, maxR = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            var t = EnemyTuning.For(EnemyKind.Of(type).tuning, a);
            Assert.Equal(cooldown, t.timeCooldownAttack, 3);
            Assert.Equal(run, t.speedRun, 3);
            Assert.Equal(walk, t.speedWalk, 3);
            Assert.Equal(lookMin, t.minTimeLookAtTarget, 3);
            Assert.Equal(lookMax, t.maxTimeLookAtTarget, 3);
            Assert.InRange(t.radiusDetectAnotherEnemyDie, radiusLo - 1e-4f, radiusHi + 1e-4f);
            Assert.InRange(t.timeChase, chaseLo - 1e-4f, chaseHi + 1e-4f);
            minR = MathF.Min(minR, t.radiusDetectAnotherEnemyDie);
            maxR = MathF.Max(maxR, t.radiusDetectAnotherEnemyDie);
        }
        // The radius is really drawn across its range (a constant would pass the bounds above).
        if (radiusHi > radiusLo) Assert.True(maxR - minR > (radiusHi - radiusLo) * 0.8f, $"radius spread {minR}..{maxR}");
    }

    [Theory]
    [InlineData(Normal)]
    [InlineData(Gold)]
    [InlineData(Bounce)]
    [InlineData(Guard)]
    public void The_reaction_radius_is_drawn_before_the_chase_time_and_a_guard_draws_only_the_chase(Enemy.EnemyType type)
    {
        // A seeded run replays the same enemies only while every kind draws the same numbers in the same order.
        Rng.Seed(3);
        // A guard's radius is the constant 6, so it must take no number from the generator for it.
        bool drawsRadius = type != Guard;
        // These calls rehearse the draws expected of the tuning, over the ranges for intelligence
        // 0. At 50 the radius range shifts up by 5 and the chase range by 2, which the asserts
        // below add.
        float r = drawsRadius ? Rng.Range(5f, 9f) : 0f;
        float s = Rng.Range(1f, 4f);
        // One number further on serves as a probe: after reseeding, the tuning must leave the
        // generator exactly here. A draw too many or too few would change every enemy created
        // after it.
        float next = Rng.Range(0f, 1f);
        Rng.Seed(3);
        var t = EnemyTuning.For(EnemyKind.Of(type).tuning, 50);
        Assert.Equal(drawsRadius ? r + 5f : 6f, t.radiusDetectAnotherEnemyDie, 4);
        Assert.Equal(s + 2f, t.timeChase, 4);
        // Exact equality is right here, since the same generator position yields the same float.
        Assert.Equal(next, Rng.Range(0f, 1f));
    }

    [Fact]
    public void Shots_are_spaced_strictly_longer_than_the_cooldown_however_many_rays_hit()
    {
        var w = With(50, At(0, 5, 12));
        var enemy = Play(w).listActiveEnemy[0];
        Assert.Equal(0.15f, enemy.timeCooldownAttack, 4);

        var shots = new List<float>();
        // Starting from the present value means that only a change made by AttackPlayer below is
        // recorded as a shot.
        float last = enemy.lastTimeAttackPlayer;
        for (int frame = 0; frame < 120; frame++)
        {
            // Seven calls fall in the same frame, so at most one of them may fire; the clock moves
            // only with the step below.
            for (int ray = 0; ray < 7; ray++) enemy.AttackPlayer(); // every ray on the player calls back
            if (enemy.lastTimeAttackPlayer != last) { shots.Add(enemy.lastTimeAttackPlayer); last = enemy.lastTimeAttackPlayer; }
            w.host.Step();
        }
        // One shot every ten frames gives about 12 in 120 frames; asking for 10 leaves room at
        // both ends.
        Assert.True(shots.Count >= 10, $"only {shots.Count} shots in two seconds");
        // The gap must be strictly longer: nine frames make 0.15 s, which only equals the
        // cooldown, so the tenth frame is the first that may fire.
        for (int i = 1; i < shots.Count; i++) Assert.True(shots[i] - shots[i - 1] > enemy.timeCooldownAttack, $"gap {shots[i] - shots[i - 1]}");
        // At 1/60 s frames a 0.15 s cooldown fires every tenth frame: no slower than it must.
        Assert.All(shots.Skip(1).Zip(shots), p => Assert.True(p.First - p.Second < 0.15f + 2f / 60f));
    }

    [Fact]
    public void State_changes_set_the_state_and_the_animation()
    {
        var w = With(50, At(Normal.Id(), 3, 12), At(Gold.Id(), 7, 12));
        var list = Play(w).listActiveEnemy;
        var normal = list[0];
        var gold = list[1];
        var anim = normal.animator!;
        // The state machine alone: the cone's verdict of an empty view would end the attack at once.
        normal.perspective!.fieldOfView!.gameObject.SetActive(false);

        normal.ChangeStateToAttackState();
        // The animator needs a frame to act on its flags before its current state name can be
        // read.
        w.host.Step();
        Assert.Equal(Enemy.State.Attacking, normal.state);
        Assert.Equal((false, false, true), Bools(anim));
        Assert.Equal(EnemySkeleton.Aim, anim.currentStateName);

        normal.ChangeAttackToChasingState();
        w.host.Step();
        Assert.Equal(Enemy.State.Chasing, normal.state);
        Assert.Equal((false, true, false), Bools(anim));
        Assert.Equal(EnemySkeleton.Run, anim.currentStateName);

        // Back to patrol first, so that the other way into a chase, the one that starts from
        // patrol, is tested too.
        normal.ChangeChasingToPatrolState();
        Assert.Equal(Enemy.State.Patrol, normal.state);
        normal.ChangePatrolToChasingState(Chase.ChaseType.OneEnemyDie);
        Assert.Equal(Enemy.State.Chasing, normal.state);
        // No frame is stepped here: the flags themselves must change at once, even though the
        // animator's state follows later.
        Assert.False(anim.GetBool(Enemy.AnimWalking));
        Assert.True(anim.GetBool(Enemy.AnimRunning));

        // The gold-bonus soldier never takes aim.
        gold.ChangeStateToAttackState();
        w.host.Step();
        Assert.Equal(Enemy.State.Patrol, gold.state);
        Assert.False(gold.animator!.GetBool(Enemy.AnimAttacking));
        Assert.Equal(EnemySkeleton.Idle, gold.animator.currentStateName);
    }

    /// <summary>
    /// Gathers the three flags in the order walking, running, attacking, so that one comparison
    /// also catches a flag left on from the previous state.
    /// </summary>
    static (bool walking, bool running, bool attacking) Bools(Platform.Animation.Animator a)
        => (a.GetBool(Enemy.AnimWalking), a.GetBool(Enemy.AnimRunning), a.GetBool(Enemy.AnimAttacking));

    [Fact]
    public void Only_a_patrolling_enemy_answers_an_alert_and_a_kill_alarm_sends_it_chasing()
    {
        var w = With(50, At(0, 3, 12), At(0, 7, 12));
        var list = Play(w).listActiveEnemy;
        var patrolling = list[0];
        var attacking = list[1];
        // This enemy has to leave patrol before the alarms go out, as its state is what makes it
        // ignore them.
        attacking.ChangeStateToAttackState();

        // With false the enemy is alerted but stays on patrol; with true, the kill alarm, it
        // starts to chase.
        patrolling.Alert(false);
        Assert.Equal(Enemy.State.Patrol, patrolling.state);
        patrolling.Alert(true);
        attacking.Alert(true);
        Assert.Equal(Enemy.State.Chasing, patrolling.state);
        Assert.Equal(Enemy.State.Attacking, attacking.state);
    }

    [Fact]
    public void Tapping_an_enemy_shows_its_ring_for_three_quarters_of_a_second_and_the_player_follows_it()
    {
        var w = With(50, At(0, 5, 9));
        var enemy = Play(w).listActiveEnemy[0];
        var ring = enemy.goRing!;
        Assert.False(ring.activeSelf);

        // The tap aims one unit above the enemy's position, at its body and not at the ground
        // under it.
        w.Tap(enemy.transform.position + new Vector3(0, 1f, 0));
        Assert.True(ring.activeSelf);
        Assert.NotNull(w.player.coroutineWalk);
        Assert.True(Vector3.Distance(w.player.navMeshAgent!.destination, enemy.transform.position) < 0.5f);

        // The enemy walks off: the player's target follows it.
        enemy.MoveToPositionGuide(new Vector3(8.5f, 0, 15));
        // Half a second is inside the ring's 0.75 s; the further 0.3 s below brings the total to
        // 0.8 s, just past it.
        w.host.StepSeconds(0.5f);
        Assert.True(ring.activeSelf);
        Assert.True(Vector3.Distance(w.player.navMeshAgent.destination, enemy.transform.position) < 0.5f);
        w.host.StepSeconds(0.3f);
        Assert.False(ring.activeSelf);
    }

    [Fact]
    public void A_guided_walk_runs_to_the_point_then_stops_and_reports_once_without_touching_the_state()
    {
        var w = With(50, At(0, 2, 10));
        var enemy = Play(w).listActiveEnemy[0];
        // The state must stay as it is: no sight verdict may change it during the walk.
        enemy.perspective!.fieldOfView!.gameObject.SetActive(false);
        // Attacking is set first so that a walk which quietly put the enemy back on patrol would
        // be noticed.
        enemy.ChangeStateToAttackState();
        int done = 0;
        var target = new Vector3(8, 0, 14);
        enemy.MoveToPositionGuide(target, () => done++);
        w.host.Step(2);
        // A guided walk moves at running speed while the animator has its walking flag set.
        Assert.Equal(enemy.speedRun, enemy.navMeshAgent!.speed);
        Assert.True(enemy.animator!.GetBool(Enemy.AnimWalking));
        Assert.True(w.host.StepUntil(() => done > 0, 600), "the guided walk never arrived");
        // Arrival counts within 0.6 of the target, so the enemy may stop short of the exact point.
        Assert.True(Vector3.Distance(enemy.transform.position, target) <= 0.6f + 1e-3f);
        Assert.True(enemy.navMeshAgent.isStopped);
        Assert.False(enemy.animator.GetBool(Enemy.AnimWalking));
        Assert.Equal(Enemy.State.Attacking, enemy.state);
        // The extra half second gives a repeated callback time to show up in the count.
        w.host.StepSeconds(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_kill_while_the_player_is_not_in_play_leaves_the_enemy_alive()
    {
        var w = With(50, At(0, 5, 12));
        var registry = w.gm.enemyController!;
        // Play would wait for the player as well, so this waits for the spawn alone and catches
        // the moment when the enemy stands but the player is not ready.
        Assert.True(w.host.StepUntil(() => registry.listActiveEnemy.Count == 1, 120));
        Assert.False(w.player.isReady); // still walking in
        var enemy = registry.listActiveEnemy[0];

        Assert.False(enemy.Damaged());
        // The same refusal holds for a kill that is not the player's.
        Assert.False(enemy.Damaged(isKillByPlayer: false));
        Assert.True(enemy.gameObject.activeSelf);
        Assert.Equal(0, registry.totalKillEnemy);
        Assert.Single(registry.listActiveEnemy);

        w.UntilReady();
        Assert.True(enemy.Damaged());
        Assert.False(enemy.gameObject.activeSelf);
        // A second contact on the same body is no second kill.
        Assert.False(enemy.Damaged());
        // The count stays at 1, so a repeated contact can't bring the win forward.
        Assert.Equal(1, registry.totalKillEnemy);
    }
}

static class EnemyTypeIds
{
    /// <summary>
    /// Looks up the template id for a kind, so tests can name the kind in At and don't depend on
    /// the two numberings being equal.
    /// </summary>
    public static int Id(this Enemy.EnemyType t) => Shadowstrike.Game.Content.EnemyTemplates.IdOf(t);
}
