using System.Numerics;
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests;

public class NavmeshHelperTests
{
    // A 10 x 10 floor (top at 0) with a 4 x 4 block in the middle; agents of radius 0.4, so the walkable
    // floor ends at 0.4 and 9.6 and around the block at 2.6 and 7.4.
    static HeadlessHost Level(bool build = true)
    {
        var host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(5, -0.5f, 5);
            ground.transform.localScale = new Vector3(10, 1, 10);
            ground.AddComponent<BoxCollider>();
            var block = new GameObject("block") { tag = "Obstacle" };
            block.transform.position = new Vector3(5, 0.5f, 5);
            block.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
            var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
            surface.agentRadius = 0.4f;
            if (build) surface.BuildNavMesh();
        });
        return host;
    }

    static bool OnMesh(Vector3 p) => NavMesh.SamplePosition(p, out var hit, 1e-3f, NavMesh.AllAreas) && hit.distance < 1e-3f;

    public static TheoryData<Vector3, float, Vector3?> ClosestCases => new()
    {
        { new Vector3(1, 0, 1), 0.1f, new Vector3(1, 0, 1) },           // already on the floor
        { new Vector3(5, 0, 5), 1.1f, null },                           // middle of the block: 2.4 from the floor
        { new Vector3(3.2f, -0.5f, 5), 1.1f, new Vector3(2.6f, 0, 5) }, // a tap on the block near its edge
        { new Vector3(3.2f, -0.5f, 5), 0.7f, null },                    // 0.6 across and 0.5 down: 0.78 in 3D
        { new Vector3(12, 0, 5), 1f, null },                            // off the map
        { new Vector3(1, 0, 1), -1f, null },                            // no radius at all
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void GetClosestPointValidOnNavmesh_searches_a_3D_radius(Vector3 position, float radius, Vector3? expected)
    {
        Level();
        var found = ToolUtils.GetClosestPointValidOnNavmesh(position, radius);
        Assert.Equal(expected.HasValue, found.HasValue);
        if (expected is { } e) Assert.True(Vector3.Distance(e, found!.Value) < 1e-3f, $"got {found}");
    }

    [Fact]
    public void Helpers_find_nothing_before_the_mesh_is_built()
    {
        Level(build: false);
        Assert.Null(ToolUtils.GetClosestPointValidOnNavmesh(new Vector3(1, 0, 1), 5f));
        Assert.Equal(Vector3.Zero, ToolUtils.RandomNavmeshLocation(new Vector3(1, 0, 1), 5f));
    }

    [Fact]
    public void RandomNavmeshLocation_gives_walkable_points_near_the_origin_or_the_zero_vector()
    {
        Level();
        Rng.Seed(1234);
        var origin = new Vector3(5, 0, 5); // inside the block: only some draws reach the floor
        int found = 0, missed = 0;
        for (int i = 0; i < 400; i++)
        {
            var p = ToolUtils.RandomNavmeshLocation(origin, 3f);
            if (p == Vector3.Zero) { missed++; continue; }
            found++;
            Assert.True(OnMesh(p), $"{p} is not walkable");
            Assert.False(p.X > 2.6f + 1e-3f && p.X < 7.4f - 1e-3f && p.Z > 2.6f + 1e-3f && p.Z < 7.4f - 1e-3f, $"{p} is inside the block");
            Assert.True(Vector3.Distance(origin, p) <= 6f + 1e-3f, $"{p} is farther than the drawn point's reach");
        }
        // Draws near the top or bottom of the ball are more than 3 from the floor and fall back.
        Assert.True(found > 0 && missed > 0, $"found {found}, missed {missed}");

        // Points drawn spread over the floor, not one spot.
        var spread = new HashSet<(int, int)>();
        for (int i = 0; i < 200; i++)
        {
            var p = ToolUtils.RandomNavmeshLocation(new Vector3(1.5f, 0, 1.5f), 1f);
            Assert.True(OnMesh(p));
            spread.Add(((int)(p.X * 4), (int)(p.Z * 4)));
        }
        Assert.True(spread.Count > 10);

        // Far from any floor nothing is found; a radius of 0 on the floor is the origin itself.
        Assert.Equal(Vector3.Zero, ToolUtils.RandomNavmeshLocation(new Vector3(50, 0, 50), 3f));
        Assert.Equal(new Vector3(1, 0, 1), ToolUtils.RandomNavmeshLocation(new Vector3(1, 0, 1), 0f));
    }
}
