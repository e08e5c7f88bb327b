/*
 * Rebuilds navigation meshes while a scene changes and checks that queries, paths and a walking
 * agent follow the newest mesh. A NavFixture or a level registered by hand places floor and
 * obstacles, a surface builds the mesh, and the static NavMesh then answers from it. NavMesh.data
 * is the shared state: a build installs its result there, and it goes when the surface holding it
 * goes. The probe points allow for a margin of 0.4, by which obstacles are widened and floor edges
 * drawn in.
 */
using System.Numerics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Navigation;

public class NavMeshRebuildTests
{
    [Fact]
    public void Rebuild_follows_obstacles_that_were_moved_added_or_destroyed_this_frame()
    {
        GameObject barrier = null!;
        var f = new NavFixture(build: f => barrier = f.Box(5, 5, 10, 1)); // cuts the floor in two
        var first = f.Build();
        var path = new NavMeshPath();
        var from = new Vector3(5, 0, 2);
        var to = new Vector3(5, 0, 8);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.Equal(2, first.componentCount);

        // A level being replaced: the old barrier is destroyed (it goes at the end of the frame), a short wall
        // is placed, and the mesh is rebuilt in the same frame.
        Component.Destroy(barrier);
        var wall = f.Box(5, 5, 4, 1);
        var second = f.Build();
        Assert.NotSame(first, second);
        Assert.Same(second, NavMesh.data);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.False(second.IsOnMesh(new Vector3(5, 0, 5)));
        // The short wall, once widened, covers x 2.6 to 7.4. This point is open only if the build
        // leaves out the old barrier, which is still waiting for the end of the frame.
        Assert.True(second.IsOnMesh(new Vector3(1, 0, 5)));

        // Moving the wall moves the hole.
        wall.transform.position = new Vector3(2.5f, 0.5f, 5);
        var third = f.Build();
        // The widened hole now reaches from x 0.1 to 4.9, so x 6, which lay inside the previous
        // hole, is floor again.
        Assert.True(third.IsOnMesh(new Vector3(6, 0, 5)));
        Assert.False(third.IsOnMesh(new Vector3(2.5f, 0, 5)));
    }

    [Fact]
    public void Walking_agent_replans_around_an_obstacle_added_by_a_rebuild()
    {
        var f = new NavFixture();
        f.Build();
        var agent = f.Agent(new Vector3(5, 0, 1), speed: 4f);
        agent.SetDestination(new Vector3(5, 0, 9));
        f.host.Step(10);
        Assert.Equal(2, agent.path.cornerCount); // straight ahead

        f.Box(5, 5, 6, 1);
        var mesh = f.Build();
        // No step runs between Build and this read, so the new route must already show here. Four
        // corners are the start, two at one end of the widened wall, and the goal.
        Assert.True(agent.path.cornerCount >= 4, "the agent should now go around the wall");
        var wall = new List<Vector2> { new(2, 4.5f), new(8, 4.5f), new(8, 5.5f), new(2, 5.5f) };
        var last = agent.transform.position;
        // Tests the stretch walked since the previous step, not just the new position, so a jump
        // through the wall with both ends on the mesh would still fail.
        Assert.True(f.host.StepUntil(() =>
        {
            var p = agent.transform.position;
            Assert.False(NavFixture.SegmentEntersConvex(NavFixture.Flat(last), NavFixture.Flat(p), wall));
            Assert.True(mesh.IsOnMesh(p));
            last = p;
            return !agent.hasPath;
        }, 600));
        Assert.Equal(new Vector3(5, 0, 9), agent.transform.position);
    }

    [Fact]
    public void Mesh_goes_with_its_surface_when_the_scene_is_replaced()
    {
        var f = new NavFixture();
        f.Build();
        Assert.NotNull(NavMesh.data);
        f.host.engine.Scenes.Register(1, "empty", _ => { });
        // The checks below run without a step, so the mesh must be gone by the time LoadScene
        // returns.
        f.host.engine.Scenes.LoadScene(1);
        Assert.Null(NavMesh.data);
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_level_loaded_again_takes_the_mesh_built_for_it_and_any_change_builds_anew()
    {
        var host = new HeadlessHost();
        // Captured by the scene callback and read at each load, so a new value changes the next
        // level loaded.
        float wallX = 5;
        NavMeshSurface surface = null!;
        host.engine.Scenes.Register(1, "level", _ =>
        {
            var level = new GameObject("level");
            var g = new GameObject("ground", level.transform);
            g.transform.position = new Vector3(5, -0.5f, 5);
            g.transform.localScale = new Vector3(10, 1, 10);
            g.AddComponent<BoxCollider>();
            var wall = new GameObject("wall", level.transform) { tag = "Obstacle" };
            wall.transform.position = new Vector3(wallX, 0.5f, 5);
            wall.AddComponent<BoxCollider>().size = new Vector3(4, 1, 1);
            surface = level.AddComponent<NavMeshSurface>();
        });
        // The scene callback reassigns surface on each load, so the build runs on the surface just
        // created and not on the one from the load before.
        NavMeshData Load()
        {
            host.engine.Scenes.LoadScene(1);
            host.Step();
            Assert.True(surface.BuildNavMesh());
            Assert.Same(surface.navMeshData, NavMesh.data);
            return NavMesh.data!;
        }

        var first = Load();
        Assert.Same(first, Load()); // the same level played again
        wallX = 6;
        var moved = Load();
        Assert.NotSame(first, moved);
        // Widened, the wall at 5 ends at x 7.4 and the wall at 6 spans 3.6 to 8.4, so x 7.5 is
        // blocked only after the move.
        Assert.False(moved.IsOnMesh(new Vector3(7.5f, 0, 5)));
        Assert.True(moved.IsOnMesh(new Vector3(2.5f, 0, 5)));
        Assert.Same(moved, Load());
        // The layout stays as it was, so getting a different mesh next shows that removal also
        // drops the one kept for reuse.
        NavMesh.RemoveAllNavMeshData();
        Assert.NotSame(moved, Load());
    }

    [Fact]
    public void A_surface_that_goes_leaves_the_mesh_a_newer_surface_took_again()
    {
        var f = new NavFixture(build: f => f.Box(5, 5, 4, 1));
        var first = f.Build();
        NavMeshSurface second = null!;
        using (f.host.engine.Lifecycle.BeginBuild()) second = f.level.AddComponent<NavMeshSurface>();
        Assert.True(second.BuildNavMesh());
        // Both surfaces now hold one mesh instance, so the end of the first must not clear what
        // the second still uses.
        Assert.Same(first, second.navMeshData);
        Component.Destroy(f.surface);
        f.host.Step();
        Assert.Same(first, NavMesh.data);
        Component.Destroy(second);
        f.host.Step();
        Assert.Null(NavMesh.data);
    }

    [Fact]
    public void Seams_between_ground_blocks_do_not_split_the_mesh()
    {
        // Two floor halves that miss each other by a hair, and one laid with an overlap.
        var f = new NavFixture(build: f =>
        {
            f.level.transform.GetChild(0).gameObject.SetActive(false); // drop the default floor
            // The halves cover x 0 to 5 and 5.004 to 10.004. Drawing each block's edges in by 0.4
            // separately would open a strip about 0.8 wide between them.
            f.Ground(2.5f, 5, 5f, 10);
            f.Ground(7.5f + 0.004f, 5, 5f, 10);
            f.Ground(5, 12, 10, 4.2f); // overlaps the halves by 0.1 at z 9.9..10
        });
        var mesh = f.Build();
        Assert.Equal(1, mesh.componentCount);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(9, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, path.cornerCount);
        Assert.True(mesh.IsOnMesh(new Vector3(5, 0, 13)));
    }
}
