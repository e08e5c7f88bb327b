using System.Numerics;
using Shadowstrike.Platform.Navigation;

namespace Shadowstrike.Platform.Tests.Navigation;

public class NavMeshPathTests
{
    // A 10 x 10 floor with a wall across the middle, open at both ends (x 2..8 at z 5, 1 thick).
    static NavFixture Walled() => new(build: f => f.Box(5, 5, 6, 1));

    [Fact]
    public void Path_goes_around_an_obstacle_and_never_through_it()
    {
        var f = Walled();
        var mesh = f.Build();
        var path = new NavMeshPath();
        var from = new Vector3(5, 0, 2);
        var to = new Vector3(5, 0, 8);

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.Equal(from, c[0]);
        Assert.Equal(to, c[^1]);
        Assert.True(c.Length >= 4, $"expected turns around the wall, got {c.Length} corners");
        var wall = new List<Vector2> { new(2, 4.5f), new(8, 4.5f), new(8, 5.5f), new(2, 5.5f) };
        for (int i = 0; i + 1 < c.Length; i++)
        {
            Assert.True(mesh.IsOnMesh(c[i]), $"corner {c[i]} off the mesh");
            Assert.False(NavFixture.SegmentEntersConvex(NavFixture.Flat(c[i]), NavFixture.Flat(c[i + 1]), wall));
        }
        // Around either end of the wall and back: the taut path clears the wall end by the agent radius.
        float shortest = 2 * Vector2.Distance(new(5, 2), new(8.4f, 4.1f)) + 1.8f;
        Assert.InRange(path.length, shortest - 0.05f, shortest + 0.5f);
        // Corners sit on the widened wall's corners, not in open floor.
        for (int i = 1; i < c.Length - 1; i++)
            Assert.InRange(MathF.Abs(c[i].X - 5), 3.3f, 3.5f);
    }

    [Fact]
    public void Straight_path_on_open_floor_has_two_corners()
    {
        var f = new NavFixture();
        f.Build();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(9, 0, 9) }, path.corners.ToArray());
    }

    [Fact]
    public void A_start_on_the_edge_out_of_a_doorway_pocket_does_not_turn_back_at_the_corner_behind_it()
    {
        // A doorway in a wall along x = 7 (open from z 2 to 4) under a long wall across z = 7. The mesh has an
        // edge from the doorway's upper corner (6.35, 3.6) to the long wall's end (3.6, 6.35), and a character
        // walking that edge stands on the very line the corridor leaves its first triangle by.
        var f = new NavFixture(16, 12, build: f =>
        {
            f.Box(7, 1, 0.5f, 2);
            f.Box(7, 5.5f, 0.5f, 3);
            f.Box(7, 7, 6, 0.5f);
        });
        var mesh = f.Build();
        var path = new NavMeshPath();
        var doorCorner = new Vector3(6.35f, 0, 3.6f);
        var wallEnd = new Vector3(3.6f, 0, 6.35f);
        var targets = new[] { new Vector3(3, 0, 9), new Vector3(1, 0, 5), new Vector3(2, 0, 11), new Vector3(12, 0, 10) };
        var wrong = new List<string>();
        for (int k = 1; k < 200; k++)
        {
            var from = Vector3.Lerp(doorCorner, wallEnd, k / 200f);
            foreach (var to in targets)
            {
                Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
                if (NavFixture.StartsByTurningBack(mesh, path.corners))
                    wrong.Add($"from {from} to {to}: {string.Join(" ", path.corners.ToArray())}");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} paths turn back:\n" + string.Join("\n", wrong.Take(5)));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> PartialCases => new()
    {
        // target in the middle of the wall: the path stops at the widened wall's face nearest to it
        { "inside obstacle", new Vector3(5, 0, 2), new Vector3(5, 0, 4.8f), new Vector3(5, 0, 4.1f) },
        // target past the floor's edge: the nearest walkable point is on the eroded edge
        { "off the map", new Vector3(5, 0, 2), new Vector3(5, 0, -3), new Vector3(5, 0, 0.4f) },
        // target inside a closed pen in the far corner: the nearest point outside is on the pen's left side
        { "cut off", new Vector3(2, 0, 2), new Vector3(7.5f, 0, 8.5f), new Vector3(5.6f, 0, 8.5f) },
    };

    [Theory]
    [MemberData(nameof(PartialCases))]
    public void Unreachable_targets_give_partial_paths_ending_at_the_nearest_reachable_point(string name, Vector3 from, Vector3 to, Vector3 end)
    {
        var f = new NavFixture(build: f =>
        {
            f.Box(5, 5, 6, 1);
            if (name == "cut off")
            {
                // four walls closing a pen around (8, 8): outer faces at x 6 and z 6, the map's edges beyond
                f.Box(8, 6.5f, 3, 1); f.Box(8, 9.5f, 3, 1); f.Box(6.5f, 8, 1, 4); f.Box(9.5f, 8, 1, 4);
            }
        });
        var mesh = f.Build();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path), name);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(Vector3.Distance(end, path.corners[^1]) < 0.15f, $"{name}: ended at {path.corners[^1]}, expected near {end}");
        Assert.True(mesh.IsOnMesh(path.corners[^1]));
        if (name == "cut off") Assert.True(mesh.componentCount >= 2, "the pen's inside is a separate piece");
    }

    [Fact]
    public void Invalid_when_the_start_is_off_the_mesh_or_the_mask_excludes_it()
    {
        var f = Walled();
        var path = new NavMeshPath();
        // No mesh built yet.
        Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);

        f.Build();
        var cases = new (Vector3 from, int mask)[]
        {
            (new Vector3(5, 0, -5), NavMesh.AllAreas),   // far outside the map
            (new Vector3(2, 6, 2), NavMesh.AllAreas),    // above the floor, beyond the vertical reach
            (new Vector3(2, 0, 2), 0),                    // no area asked for
            (new Vector3(float.NaN, 0, 2), NavMesh.AllAreas),
        };
        foreach (var (from, mask) in cases)
        {
            // A valid path first, so a stale result would show.
            Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavMesh.AllAreas, path));
            Assert.False(NavMesh.CalculatePath(from, new Vector3(9, 0, 9), mask, path), $"from {from} mask {mask}");
            Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
            Assert.Equal(0, path.cornerCount);
        }

        // A start a little off the mesh (the wall's centre is 0.9 from the floor) is put on the nearest floor.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(5, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(new Vector3(5, 0, 4.1f), path.corners[0]);
    }

    [Fact]
    public void Path_queries_allocate_nothing_once_the_path_object_exists()
    {
        var f = new NavFixture(build: f =>
        {
            for (int i = 0; i < 4; i++) f.Box(2 + 2 * i, 3 + 1.5f * i, 1.2f, 0.6f, 30 * i);
        });
        f.Build();
        var path = new NavMeshPath();
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(9, 0, 9);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path); // warm up
        NavMesh.CalculatePath(from, new Vector3(5, 0, -4), NavMesh.AllAreas, path);
        long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
                NavMesh.CalculatePath(from, new Vector3(5, 0, -4), NavMesh.AllAreas, path);
                NavMesh.SamplePosition(new Vector3(3, -0.5f, 3), out _, 1f, NavMesh.AllAreas);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A query that allocates does so on every call, so it shows in every pass; a one-off allocation
        // by the runtime itself (code being recompiled while the test runs) shows in one pass at most.
        long best = long.MaxValue;
        for (int pass = 0; pass < 3 && best > 0; pass++) best = Math.Min(best, Measure());
        Assert.Equal(0, best);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }
}
