using System.Numerics;
using Shadowstrike.Game.Enemies;
using static Shadowstrike.Game.Tests.Enemies.EnemyLevel;

namespace Shadowstrike.Game.Tests.Enemies;

public class ChaseTests
{
    const Enemy.EnemyType Bounce = Enemy.EnemyType.GuardBounce;

    [Theory]
    // timeChase  gives up after (the first half second not shorter than it)
    [InlineData(3.7f, 4.0f)]
    [InlineData(3.0f, 3.0f)]
    [InlineData(0.2f, 0.5f)]
    public void A_pursuit_follows_the_live_player_and_gives_up_on_its_clock_even_when_it_caught_up(float timeChase, float givesUp)
    {
        var w = Yard(1, 50, NoWalls, At(0, 5, 8, 180));
        var e = Spawned(w)[0];
        Unwatched(w, new[] { e }); // blind: only the chase's own rule may end it
        e.state = Enemy.State.Attacking;
        e.chase!.timeChase = timeChase;

        float start = w.host.engine.Time.time;
        e.ChangeAttackToChasingState();
        Assert.Equal(Chase.ChaseType.FOVScannedPlayer, e.chase.chaseType);
        Assert.NotNull(e.chase.coroutineRun);
        Assert.Equal(e.speedRun, e.navMeshAgent!.speed);
        Assert.True(Vector3.Distance(e.navMeshAgent.destination, w.player.transform.position) < 0.3f);

        // The player walks off: within half a second the chase looks again and heads there.
        var moved = new Vector3(8, 0, 4);
        w.player.navMeshAgent!.Warp(moved);
        bool followed = false;
        while (e.state == Enemy.State.Chasing && w.host.engine.Time.time - start < 10)
        {
            w.host.Step();
            if (w.host.engine.Time.time - start >= 0.5f + 1f / 60f && timeChase > 0.5f)
                followed |= Vector3.Distance(e.navMeshAgent.destination, moved) < 0.3f;
        }
        float took = w.host.engine.Time.time - start;
        Assert.Equal(Enemy.State.Patrol, e.state);
        Assert.InRange(took, givesUp - 1e-3f, givesUp + 1.5f / 60f);
        if (timeChase > 0.5f)
        {
            Assert.True(followed, "the pursuit never looked where the player went");
            // It had caught up long before its clock ran out, and kept going anyway.
            Assert.True(Vector3.Distance(e.transform.position, moved) < 1.5f, $"ended at {e.transform.position}");
        }
        // Back on patrol: the run handle is gone and the patrol walks on at its walking pace (it was never alerted here).
        Assert.Null(e.chase.coroutineRun);
        Assert.False(e.navMeshAgent.isStopped);
        Assert.NotNull(e.patrol!.coroutineWalk);
        Assert.Equal(e.speedWalk, e.navMeshAgent.speed);
        Assert.True(e.animator!.GetBool(Enemy.AnimWalking) && !e.animator.GetBool(Enemy.AnimRunning));
    }

    [Fact]
    public void Losing_sight_starts_a_pursuit_and_seeing_the_player_again_stops_it()
    {
        var w = Yard(1, 50, NoWalls, At(0, 5, 12, 180));
        var e = Spawned(w)[0];
        w.UntilReady();
        e.chase!.timeChase = 30; // long enough that only a sighting ends it
        w.player.isReady = false; // the chaser must not run onto the blade
        var agent = w.player.navMeshAgent!;

        agent.Warp(new Vector3(5, 0, 9.5f)); // 2.5 ahead, in the cone
        w.host.Step();
        Assert.Equal(Enemy.State.Attacking, e.state);
        Assert.Null(e.chase.coroutineRun);

        agent.Warp(new Vector3(5, 0, 15)); // behind it
        w.host.Step();
        Assert.Equal(Enemy.State.Chasing, e.state);
        Assert.Equal(Chase.ChaseType.FOVScannedPlayer, e.chase.chaseType);
        var run = e.chase.coroutineRun;
        Assert.NotNull(run);
        Assert.True(Vector3.Distance(e.navMeshAgent!.destination, new Vector3(5, 0, 15)) < 0.3f);

        // It turns as it runs and meets the player in its cone: attacking again, the chase stopped, the agent halted.
        Assert.True(w.host.StepUntil(() => e.state == Enemy.State.Attacking, 120), "the chaser never saw the player again");
        Assert.True(run!.isDone);
        Assert.Null(e.chase.coroutineRun);
        Assert.True(e.navMeshAgent.isStopped);
        Assert.True(e.patrol!.isAlert);
    }

    [Fact]
    public void A_kill_sends_the_patrolling_soldiers_in_reach_to_where_the_player_stood_and_they_patrol_again_on_arrival()
    {
        // Victim next to the player (facing away, so nobody sees it walk in); a near soldier, a far one (out of its reaction radius) and an attacking one.
        var w = Yard(1, 50, NoWalls, At(0, 5, 4, 0), At(0, 3, 9, 180), At(0, 8, 18.5f, 180), At(0, 2, 14, 0),
            At(Bounce.Id(), 7, 10, 0));
        var list = Spawned(w).ToArray();
        Enemy victim = list[0], near = list[1], far = list[2], busy = list[3], bounce = list[4];
        Unwatched(w, list);
        w.player.isReady = true; // the kill itself needs the player in play
        far.radiusDetectAnotherEnemyDie = 5;
        busy.state = Enemy.State.Attacking;
        Assert.False(bounce.patrol!.isEnemyGuardBounceBreakPatrol);

        var spot = w.player.transform.position;
        Assert.True(victim.Damaged());
        w.player.isReady = false; // no more kills from here on
        Assert.Equal(Enemy.State.Chasing, near.state);
        Assert.Equal(Chase.ChaseType.OneEnemyDie, near.chase!.chaseType);
        Assert.Equal(Enemy.State.Patrol, far.state);
        Assert.Equal(Enemy.State.Attacking, busy.state);
        Assert.Null(busy.chase!.coroutineRun);
        // The chase breaks a back-and-forth route for good and stops the patrol.
        Assert.Equal(Enemy.State.Chasing, bounce.state);
        Assert.True(bounce.patrol.isEnemyGuardBounceBreakPatrol);
        Assert.Null(bounce.patrol.coroutineWalk);

        Assert.False(near.patrol!.isAlert); // a kill is heard, not seen: no alert mode
        Assert.Equal(near.speedRun, near.navMeshAgent!.speed);
        Assert.True(near.animator!.GetBool(Enemy.AnimRunning));
        Assert.True(Vector3.Distance(near.navMeshAgent.destination, spot) < 0.3f);

        // The player moves on; the runner still goes to the spot, then patrols again at its walking pace.
        w.player.navMeshAgent!.Warp(new Vector3(8, 0, 2));
        w.host.StepSeconds(1);
        Assert.True(Vector3.Distance(near.navMeshAgent.destination, spot) < 0.3f);
        Assert.True(w.host.StepUntil(() => near.state == Enemy.State.Patrol, 60 * 20), "the runner never arrived");
        Assert.True(Vector3.Distance(near.transform.position, spot) <= near.chase.stoppingDistance + 0.05f);
        Assert.Null(near.chase.coroutineRun);
        Assert.Equal(near.speedWalk, near.navMeshAgent.speed);
        Assert.NotNull(near.patrol.coroutineWalk);
        Assert.True(near.animator.GetBool(Enemy.AnimWalking) && !near.animator.GetBool(Enemy.AnimRunning));
    }

    [Fact]
    public void A_soldiers_death_ends_its_chase()
    {
        var w = Yard(1, 50, NoWalls, At(0, 5, 14, 180));
        var e = Spawned(w)[0];
        w.UntilReady();
        e.perspective!.fieldOfView!.gameObject.SetActive(false);
        e.ChangePatrolToChasingState(Chase.ChaseType.OneEnemyDie);
        var run = e.chase!.coroutineRun!;
        Assert.True(e.Damaged(isKillByPlayer: false));
        Assert.True(run.isDone);
        var at = e.transform.position;
        w.host.StepSeconds(1);
        Assert.Equal(at, e.transform.position);
        Assert.Equal(Enemy.State.Chasing, e.state);
    }
}
