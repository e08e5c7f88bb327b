/*
 * Drives NavMeshAgent frame by frame over small levels and checks where it stands, how fast it
 * moves and what path it holds. Each test builds a NavFixture, bakes its mesh with Build, places
 * an agent, gives it orders and then advances the fixture's host, since the agent only walks while
 * the host steps. Planning is checked straight after the order, before any step. The floor spans 0
 * to 10 on x and z, and where a wall stands on it the mesh keeps 0.4, the agent radius, away from
 * the wall's faces.
 */
using System.Numerics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The bare footprint of Box(5, 5, 6, 1), 5 ± 3 by 5 ± 0.5, without the agent radius. It must
    /// match that box and run counter-clockwise, because SegmentEntersConvex takes the left of each
    /// edge as inside.
    /// </summary>
    static readonly List<Vector2> Wall = new() { new(2, 4.5f), new(8, 4.5f), new(8, 5.5f), new(2, 5.5f) };

    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    [InlineData(2f)]
    public void Agent_walks_around_the_wall_and_halts_at_its_stopping_distance_without_overshoot(float stop)
    {
        var f = new NavFixture(build: f => f.Box(5, 5, 6, 1));
        var mesh = f.Build();
        var agent = f.Agent(new Vector3(5, 0, 2), speed: 5f);
        agent.stoppingDistance = stop;
        var target = new Vector3(5, 0, 8);
        Assert.True(agent.SetDestination(target));
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.Equal(target, agent.destination);
        float pathLength = agent.remainingDistance;
        // The straight line is 6 long but blocked. The detour by a wall end is about 9.8, so 7.5
        // tells the two apart.
        Assert.True(pathLength > 7.5f);

        float topSpeed = 0f;
        var last = agent.transform.position;
        int frames = 0;
        // The checks sit in the condition so that they run on every frame, not just at the end.
        // The limit of 600 frames is 10 s, for a walk of about 2 s.
        bool arrived = f.host.StepUntil(() =>
        {
            frames++;
            var p = agent.transform.position;
            Assert.True(mesh.IsOnMesh(p), $"left the mesh at {p}");
            Assert.False(NavFixture.SegmentEntersConvex(NavFixture.Flat(last), NavFixture.Flat(p), Wall), "walked through the wall");
            // The last leg, from the widened wall's corner to the target, is about 4 long, so with
            // a stop of 0.8 or 2 the agent halts on it, where straight distance and path distance
            // agree.
            Assert.True(Vector3.Distance(p, target) >= stop - 1e-3f || stop == 0, "overshot the stopping point");
            topSpeed = MathF.Max(topSpeed, agent.velocity.Length());
            last = p;
            // Zero velocity counts as arrival only from the third check on, so an agent that has
            // not set off yet does not pass for one that has halted.
            return frames > 2 && agent.velocity == Vector3.Zero;
        }, 600);
        Assert.True(arrived);
        Assert.InRange(topSpeed, 4.9f, 5.0001f);
        Assert.InRange(agent.remainingDistance, stop - 1e-3f, stop + 1e-3f);
        // About the time a crisp walker needs: the distance at full speed plus a short brake.
        float seconds = frames / 60f;
        // With a stop of 2 and a path of about 9.8, this allows 7.8 / 5 = 1.56 s up to 1.91 s.
        Assert.InRange(seconds, (pathLength - stop) / 5f, (pathLength - stop) / 5f + 0.35f);
        if (stop == 0)
        {
            Assert.Equal(target, agent.transform.position);
            Assert.False(agent.hasPath);
        }

        // It stays put once arrived.
        var rest = agent.transform.position;
        f.host.Step(10);
        Assert.Equal(rest, agent.transform.position);
    }

    [Fact]
    public void Agent_gets_up_to_speed_quickly_and_turns_toward_where_it_goes()
    {
        var f = new NavFixture();
        f.Build();
        var agent = f.Agent(new Vector3(1, 0, 5), speed: 5f);
        agent.transform.rotation = VectorMath.Euler(0, 180, 0); // facing -z, away from the walk
        agent.SetDestination(new Vector3(9, 0, 5));
        f.host.Step(6); // 0.1 s
        // Reaching 5 within 0.1 s takes an acceleration of about 50 units per second squared.
        Assert.InRange(agent.velocity.Length(), 4.99f, 5.01f);
        Assert.True(Vector3.Dot(agent.velocity, Vector3.UnitX) > 4.99f);
        f.host.Step(12);
        // 0.3 s after the order, the quarter turn from -z to +x must be done to within about 8
        // degrees. The velocity check above shows that walking does not wait for the turn.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.99f, $"forward {agent.transform.forward}");
    }

    [Fact]
    public void Stopped_agent_holds_its_place_and_keeps_its_path()
    {
        var f = new NavFixture();
        f.Build();
        var agent = f.Agent(new Vector3(1, 0, 5));
        agent.SetDestination(new Vector3(9, 0, 5));
        f.host.Step(10);
        agent.isStopped = true;
        // Taken before the next step, so even one frame of coasting after the stop would fail the
        // comparison.
        var held = agent.transform.position;
        f.host.Step(30);
        Assert.Equal(held, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Assert.True(f.host.StepUntil(() => agent.transform.position == new Vector3(9, 0, 5), 300));
    }

    [Fact]
    public void Agent_pushed_into_an_obstacle_is_put_back_on_the_mesh_and_replans()
    {
        var f = new NavFixture(build: f => f.Box(5, 5, 6, 1));
        var mesh = f.Build();
        var agent = f.Agent(new Vector3(5, 0, 2));
        agent.SetDestination(new Vector3(5, 0, 8));
        f.host.Step(5);
        agent.transform.position = new Vector3(5, 0, 4.6f); // shoved into the wall's margin
        f.host.Step();
        Assert.True(mesh.IsOnMesh(agent.transform.position), $"at {agent.transform.position}");
        // The wall's near face is at 4.5, so the mesh ends at 4.5 - 0.4 = 4.1. The agent must come
        // out on the side it was pushed in from, not beyond the far edge at 5.9.
        Assert.True(agent.transform.position.Z <= 4.1f + 1e-3f);
        // The same single step must also replan, with the new path starting at the corrected
        // place.
        Assert.Equal(agent.transform.position, agent.path.corners[0]);
        Assert.True(f.host.StepUntil(() => !agent.hasPath, 600));
        Assert.Equal(new Vector3(5, 0, 8), agent.transform.position);
    }

    [Fact]
    public void Destination_path_queries_warp_and_reset()
    {
        var f = new NavFixture(build: f => f.Box(5, 5, 6, 1));
        f.Build();
        var agent = f.Agent(new Vector3(2, 0, 2));

        // Without a path, the destination is where the agent stands.
        Assert.Equal(new Vector3(2, 0, 2), agent.destination);
        Assert.Equal(0f, agent.remainingDistance);

        // A path into a separate object does not move the agent.
        var probe = new NavMeshPath();
        Assert.True(agent.CalculatePath(new Vector3(5, 0, 5.2f), probe));
        Assert.Equal(NavMeshPathStatus.PathPartial, probe.status);
        Assert.False(agent.hasPath);
        f.host.Step(5);
        Assert.Equal(new Vector3(2, 0, 2), agent.transform.position);

        // An unreachable target: the destination is the reachable point nearest to it.
        agent.destination = new Vector3(5, 0, 4.8f);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        // From 4.8 the near edge at 4.1 is 0.7 away and the far one at 5.9 is 1.1 away, so the
        // near one is chosen.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 4.1f), agent.destination) < 1e-3f);

        // Warp drops the path; a warp far from the mesh is refused.
        Assert.True(agent.Warp(new Vector3(8, 0, 8)));
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(8, 0, 8), agent.transform.position);
        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        Assert.Equal(new Vector3(8, 0, 8), agent.transform.position);

        agent.SetDestination(new Vector3(1, 0, 8));
        // The path is already planned when SetDestination returns, so the reset has to drop it for
        // the agent to stay put.
        agent.ResetPath();
        f.host.Step(5);
        Assert.Equal(new Vector3(8, 0, 8), agent.transform.position);

        // An agent far from the mesh cannot plan, and says so instead of throwing.
        var lost = f.Agent(new Vector3(40, 0, 40));
        Assert.False(lost.isOnNavMesh);
        Assert.False(lost.SetDestination(new Vector3(2, 0, 2)));
        Assert.Equal(lost.transform.position, lost.destination);
        f.host.Step(5);
        Assert.Equal(new Vector3(40, 0, 40), lost.transform.position);
    }

    [Fact]
    public void Disabled_agent_does_not_move_and_time_scale_zero_freezes_it()
    {
        var f = new NavFixture();
        f.Build();
        var agent = f.Agent(new Vector3(1, 0, 5));
        agent.SetDestination(new Vector3(9, 0, 5));
        f.host.timeScale = 0;
        f.host.Step(20);
        Assert.Equal(new Vector3(1, 0, 5), agent.transform.position);
        // Time runs again before the agent is disabled, so standing still in the next 20 frames is
        // due to the disabling alone.
        f.host.timeScale = 1;
        agent.enabled = false;
        f.host.Step(20);
        Assert.Equal(new Vector3(1, 0, 5), agent.transform.position);
        Assert.False(agent.hasPath); // disabling forgets the walk
        // Moved by hand while disabled (the entry walk), then enabled again: it walks from the new place.
        agent.transform.position = new Vector3(3, 0, 3);
        agent.enabled = true;
        Assert.True(agent.SetDestination(new Vector3(3, 0, 8)));
        Assert.Equal(new Vector3(3, 0, 3), agent.path.corners[0]);
    }
}
