using System.Numerics;
using Shadowstrike.Game.Enemies;
using static Shadowstrike.Game.Tests.Enemies.EnemyLevel;

namespace Shadowstrike.Game.Tests.Enemies;

public class PatrolTests
{
    const Enemy.EnemyType Normal = Enemy.EnemyType.Normal, Guard = Enemy.EnemyType.Guard, Bounce = Enemy.EnemyType.GuardBounce;

    [Theory]
    // level  wall ahead  the first walk
    [InlineData(1, true, "ahead")]    // early levels: to within 3 units of the wall it faces
    [InlineData(1, false, "none")]    // nothing ahead: it stands (and does not walk on the spot)
    [InlineData(7, true, "random")]   // from level 6 on: random within 10 units, wherever it faces
    [InlineData(7, false, "random")]
    public void The_first_walk_follows_the_level_and_what_lies_ahead(int level, bool wallAhead, string expect)
    {
        // Four soldiers at z 14 facing -z; the wall (if any) runs across the yard at z 5.
        var walls = wallAhead ? new[] { Wall(3, 5), Wall(7, 5) } : NoWalls;
        var w = Yard(level, 50, walls, At(0, 2, 14, 180), At(0, 4, 14, 180), At(0, 6, 14, 180), At(0, 8, 14, 180));
        var list = Spawned(w);
        foreach (var e in list)
        {
            var spawn = e.transform.position;
            var dest = e.navMeshAgent!.destination;
            var anim = e.animator!;
            if (expect == "none")
            {
                Assert.Null(e.patrol!.coroutineWalk);
                Assert.False(anim.GetBool(Enemy.AnimWalking));
                continue;
            }
            Assert.NotNull(e.patrol!.coroutineWalk);
            Assert.True(anim.GetBool(Enemy.AnimWalking) && !anim.GetBool(Enemy.AnimRunning));
            Assert.Equal(e.speedWalk, e.navMeshAgent.speed);
            if (expect == "ahead")
            {
                // The wall's near face is at z 5.25: the target lies near it, far ahead of the soldier.
                var hit = new Vector3(spawn.X, 0, 5.25f);
                Assert.True(Vector3.Distance(dest, hit) <= 6f, $"{e.name} at {spawn} heads for {dest}, not near {hit}");
            }
            else Assert.True(Vector3.Distance(dest, spawn) <= 20f, $"{e.name} at {spawn} heads for {dest}");
        }
        if (expect == "random")
        {
            // Random targets scatter; the wall ahead does not pull them all to it.
            Assert.Contains(list, e => Vector3.Distance(e.navMeshAgent!.destination, new Vector3(e.transform.position.X, 0, 5.25f)) > 6f);
            Assert.True(list.Select(e => e.navMeshAgent!.destination).Distinct().Count() == list.Count);
        }
        if (expect == "none")
        {
            w.host.StepSeconds(3);
            Assert.All(list, e => Assert.True(Vector3.Distance(e.transform.position, e.navMeshAgent!.destination) < 1e-3f && e.patrol!.coroutineWalk == null));
        }
    }

    [Fact]
    public void A_roaming_soldier_walks_pauses_and_sometimes_looks_around_and_back()
    {
        var w = Yard(7, 50, NoWalls, At(0, 5, 12, 180));
        var e = Spawned(w, seed: 21)[0];
        Unwatched(w, new[] { e });
        var anim = e.animator!;

        // One record per pause: how long it lasted, how far the soldier turned away and where it ended facing.
        var pauses = new List<(float length, float maxTurn, float endTurn)>();
        float dt = 1f / 60f, start = 0, arrival = 0, maxTurn = 0;
        bool walking = anim.GetBool(Enemy.AnimWalking), sawLook = false;
        for (int frame = 0; frame < 60 * 120 && pauses.Count < 12; frame++)
        {
            w.host.Step();
            bool now = anim.GetBool(Enemy.AnimWalking);
            float t = frame * dt;
            if (walking && !now)
            {
                start = t;
                arrival = Heading(e);
                maxTurn = 0;
                Assert.True(Vector3.Distance(e.transform.position, e.navMeshAgent!.destination) <= e.patrol!.stoppingDistance + 1e-3f);
            }
            else if (!walking && now) pauses.Add((t - start, maxTurn, Turn(arrival, Heading(e))));
            else if (!now)
            {
                float turn = MathF.Abs(Turn(arrival, Heading(e)));
                maxTurn = MathF.Max(maxTurn, turn);
                sawLook |= e.patrol!.sequenceRotate != null;
            }
            walking = now;
        }
        Assert.True(pauses.Count >= 6, $"only {pauses.Count} pauses in two minutes");
        Assert.True(sawLook && pauses.Any(p => p.maxTurn > 9f), "never looked around");
        Assert.Contains(pauses, p => p.maxTurn < 0.5f);
        foreach (var (length, turn, end) in pauses)
        {
            // A plain pause: 0.1 to 2 s. A look-around: 10 to 149 degrees and back to within 5, at most about 6.7 s in all.
            if (turn < 0.5f) Assert.InRange(length, 0.1f - dt, 2f + 2 * dt);
            else
            {
                Assert.InRange(turn, 9.5f, 149.5f);
                Assert.InRange(length, 0.1f, 2.79f + 0.5f + 1.39f + 2f + 2 * dt);
                Assert.True(MathF.Abs(end) <= 5.5f, $"looked {turn} degrees away and came back only to {end}");
            }
        }
    }

    [Fact]
    public void A_guard_stands_sweeping_its_post_until_alerted_then_roams_at_run_speed_with_the_caution_sign()
    {
        var w = Yard(7, 50, NoWalls, At(Guard.Id(), 5, 12, 180));
        var g = Spawned(w, seed: 5)[0];
        Unwatched(w, new[] { g });
        var post = g.transform.position;
        var patrol = g.patrol!;
        Assert.True(g.navMeshAgent!.isStopped);
        Assert.Null(patrol.coroutineWalk);
        Assert.NotNull(patrol.sequenceRotate);
        Assert.False(g.animator!.GetBool(Enemy.AnimWalking) || g.animator.GetBool(Enemy.AnimRunning));

        float min = 0, max = 0;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            w.host.Step();
            float turn = Turn(180, Heading(g));
            min = MathF.Min(min, turn);
            max = MathF.Max(max, turn);
            Assert.True(Vector3.Distance(g.transform.position, post) < 1e-3f, "a sweeping guard left its post");
        }
        // It sweeps to both sides by the same 5 to 24 degrees.
        Assert.InRange(max, 4.9f, 24.1f);
        Assert.InRange(-min, 4.9f, 24.1f);
        Assert.True(MathF.Abs(max + min) < 0.5f, $"sweep {min}..{max}");

        // The first alert ends the sweep for good: a random walk at run speed, running, the sign up for 1.25 s.
        var sweep = patrol.sequenceRotate!;
        g.Alert(false);
        Assert.False(sweep.IsPlaying);
        Assert.False(g.navMeshAgent.isStopped);
        Assert.NotNull(patrol.coroutineWalk);
        Assert.True(patrol.isAlert && patrol.isEnemyGuardBounceBreakPatrol);
        Assert.Equal(g.speedRun, g.navMeshAgent.speed);
        Assert.True(g.animator.GetBool(Enemy.AnimRunning) && !g.animator.GetBool(Enemy.AnimWalking));
        Assert.True(g.goImgCaution!.activeSelf);
        w.host.StepSeconds(1.2f);
        Assert.True(g.goImgCaution.activeSelf);
        Assert.True(Vector3.Distance(g.transform.position, post) > 0.5f, "the alerted guard did not move");
        w.host.StepSeconds(0.1f);
        Assert.False(g.goImgCaution.activeSelf);
        // Alert mode lasts: every later walk runs too.
        Assert.True(w.host.StepUntil(() => g.patrol!.coroutineWalk != null && g.animator.GetBool(Enemy.AnimRunning) && g.navMeshAgent.remainingDistance > 1f && g.transform.position != post, 60 * 20));
        Assert.Equal(g.speedRun, g.navMeshAgent.speed);
    }

    [Fact]
    public void The_caution_sign_stays_up_while_alerts_keep_coming_and_drops_a_moment_after_the_last()
    {
        var w = Yard(1, 50, NoWalls, At(0, 5, 12, 180));
        var e = Spawned(w)[0];
        Unwatched(w, new[] { e });
        var sign = e.goImgCaution!;
        float last = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            e.patrol!.Alert(); // what an enemy that keeps the player in view does every frame
            last = w.host.engine.Time.time;
            w.host.Step();
            Assert.True(sign.activeSelf, $"the sign dropped at frame {frame} while the alerts went on");
        }
        Assert.True(w.host.StepUntil(() => !sign.activeSelf, 600));
        float gone = w.host.engine.Time.time - last;
        Assert.InRange(gone, Patrol.timeShowCaution, Patrol.timeShowCaution + 2f / 60f);
    }

    [Fact]
    public void A_back_and_forth_guard_paces_between_its_walls_without_pausing_until_its_route_is_broken()
    {
        // A corridor: walls across the yard at z 4 and z 16 (faces at 4.25 and 15.75), the guard between facing +z.
        var w = Yard(7, 50, new[] { Wall(5, 4), Wall(5, 16) }, At(Bounce.Id(), 5, 10, 0));
        var g = Spawned(w)[0];
        var patrol = Assert.IsType<BackAndForthPatrol>(g.patrol);
        Assert.Equal(new Vector3(5, 0, 4.25f), patrol.startGuardBouncePoint);
        Assert.Equal(new Vector3(5, 0, 15.75f), patrol.endGuardBouncePoint);
        Unwatched(w, new[] { g });

        // Forward first, then back, then forward: the turning points alternate near each wall, with no stops.
        var turns = new List<float>();
        float lastZ = g.transform.position.Z, dir = 1;
        for (int frame = 0; frame < 60 * 40 && turns.Count < 4; frame++)
        {
            w.host.Step();
            float z = g.transform.position.Z;
            Assert.True(g.animator!.GetBool(Enemy.AnimWalking), "the guard paused on its route");
            Assert.True(MathF.Abs(g.transform.position.X - 5) < 0.05f, $"left its line at {g.transform.position}");
            if ((z - lastZ) * dir < -1e-4f) { turns.Add(lastZ); dir = -dir; }
            lastZ = z;
        }
        Assert.True(turns.Count >= 4, $"turned only at {string.Join(", ", turns)}");
        for (int i = 0; i < turns.Count; i++)
        {
            if (i % 2 == 0) Assert.InRange(turns[i], 14.2f, 15.76f);
            else Assert.InRange(turns[i], 4.24f, 5.8f);
        }
        Assert.True(patrol.indexPosGuardBounce >= 4);

        // A stop and restart (a chase that ends, say) keeps it on its route...
        var before = g.navMeshAgent!.destination;
        patrol.StopPatrol();
        patrol.StartPatrol();
        var onRoute = g.navMeshAgent.destination;
        Assert.True(MathF.Abs(onRoute.X - 5) < 0.05f && (onRoute.Z > 14 || onRoute.Z < 6), $"off the route to {onRoute} (was {before})");

        // ...but an alert breaks it for good: from now on it roams like any soldier, at run speed.
        g.Alert(false);
        Assert.True(patrol.isEnemyGuardBounceBreakPatrol);
        patrol.StopPatrol();
        patrol.StartPatrol();
        Assert.Equal(g.speedRun, g.navMeshAgent.speed);
        Assert.True(w.host.StepUntil(() => MathF.Abs(g.transform.position.X - 5) > 0.5f, 60 * 30), "the broken route kept it on its line");
    }

    [Fact]
    public void A_back_and_forth_guard_without_a_wall_behind_walks_to_the_map_origin_on_its_second_leg()
    {
        var w = Yard(7, 50, new[] { Wall(5, 16) }, At(Bounce.Id(), 5, 10, 0));
        var g = Spawned(w)[0];
        var patrol = Assert.IsType<BackAndForthPatrol>(g.patrol);
        Assert.Equal(Vector3.Zero, patrol.startGuardBouncePoint);
        Assert.Equal(new Vector3(5, 0, 15.75f), patrol.endGuardBouncePoint);
        Unwatched(w, new[] { g });
        Assert.True(w.host.StepUntil(() => patrol.indexPosGuardBounce == 2, 60 * 20), "never turned at the wall");
        // The second leg heads for the corner nearest the origin that the map lets it reach.
        var dest = g.navMeshAgent!.destination;
        Assert.True(dest.X < 2.5f && dest.Z < 2.5f, $"second leg to {dest}");
    }

    [Fact]
    public void A_back_and_forth_guard_with_no_walls_at_all_gives_up_pacing_on_the_spot_and_roams()
    {
        // Both route points stay at the origin: once there, every leg would be over before it began.
        var w = Yard(7, 50, NoWalls, At(Bounce.Id(), 5, 10, 0));
        var g = Spawned(w)[0];
        Unwatched(w, new[] { g });
        var patrol = Assert.IsType<BackAndForthPatrol>(g.patrol);
        Assert.True(w.host.StepUntil(() => patrol.isEnemyGuardBounceBreakPatrol, 60 * 30), "kept pacing on the spot");
        int legs = patrol.indexPosGuardBounce;
        Assert.InRange(legs, 3, 4);
        w.host.StepSeconds(5);
        Assert.Equal(legs, patrol.indexPosGuardBounce);
        Assert.True(w.host.StepUntil(() => Vector2.Distance(Flat(g.transform.position), Vector2.Zero) > 3f, 60 * 30), "never left the corner");
    }

    [Theory]
    [InlineData(Normal, true)]
    [InlineData(Guard, false)]
    public void Soldiers_that_bump_turn_away_but_a_guard_holds_its_post(Enemy.EnemyType blocker, bool blockerReacts)
    {
        // Level 1: A walks up the lane toward the wall at z 18, the blocker stands (or walks) in its way.
        var w = Yard(1, 50, new[] { Wall(5, 18) }, At(0, 5, 6, 0), At(blocker.Id(), 5, 12, 180));
        var list = Spawned(w, seed: 3);
        Enemy a = list[0], b = list[1];
        Unwatched(w, list);
        var post = b.transform.position;

        // Until they meet, A heads up the lane; the bump turns it round toward a spot behind it.
        Assert.True(w.host.StepUntil(() => a.navMeshAgent!.destination.Z < a.transform.position.Z - 0.5f, 60 * 20), "A never turned away");
        var bumpAt = a.transform.position;
        Assert.True(Vector3.Distance(bumpAt, b.transform.position) < 2f, $"A turned at {bumpAt}, far from the other at {b.transform.position}");
        // Within 5 units of the point 6 behind it (the mesh point near a random one, on the map).
        var behind = bumpAt - Vector3.Normalize(a.transform.forward) * 6f;
        Assert.True(Vector3.Distance(a.navMeshAgent!.destination, behind) <= 10f, $"A heads for {a.navMeshAgent.destination}, behind is {behind}");
        Assert.NotNull(a.patrol!.coroutineWalk);

        if (blockerReacts)
            Assert.True(b.navMeshAgent!.destination.Z > b.transform.position.Z + 0.5f, $"B heads for {b.navMeshAgent.destination}");
        else
        {
            Assert.True(b.navMeshAgent!.isStopped);
            Assert.True(b.patrol!.sequenceRotate is { IsPlaying: true });
            Assert.True(Vector3.Distance(b.transform.position, post) < 1e-3f);
        }
    }

    [Fact]
    public void Stopping_the_patrol_in_a_look_around_ends_the_turn_and_the_pause_and_a_restart_walks_at_once()
    {
        var w = Yard(7, 50, NoWalls, At(0, 5, 12, 180));
        var e = Spawned(w, seed: 9)[0];
        Unwatched(w, new[] { e });
        var patrol = e.patrol!;
        Assert.True(w.host.StepUntil(() => patrol.sequenceRotate != null, 60 * 90), "never looked around");
        w.host.Step(5);
        var turn = patrol.sequenceRotate!;

        patrol.StopPatrol();
        Assert.False(turn.IsPlaying);
        Assert.Null(patrol.sequenceRotate);
        Assert.Null(patrol.coroutineWalk);
        Assert.True(e.navMeshAgent!.isStopped);
        float heading = Heading(e);
        var at = e.transform.position;
        w.host.StepSeconds(8); // longer than any pause
        Assert.Equal(heading, Heading(e), 3);
        Assert.Equal(at, e.transform.position);
        Assert.Null(patrol.coroutineWalk);

        patrol.StartPatrol();
        Assert.False(e.navMeshAgent.isStopped);
        Assert.NotNull(patrol.coroutineWalk);
        Assert.True(e.animator!.GetBool(Enemy.AnimWalking));
        w.host.StepSeconds(1);
        Assert.True(Vector3.Distance(e.transform.position, at) > 0.3f, "the restarted patrol did not walk");
    }
}
