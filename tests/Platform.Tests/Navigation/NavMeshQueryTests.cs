using System.Numerics;
using Shadowstrike.Platform.Navigation;

namespace Shadowstrike.Platform.Tests.Navigation;

public class NavMeshQueryTests
{
    public static TheoryData<Vector3, float, bool, Vector3> SampleCases => new()
    {
        // from below the floor: 0.5 straight up to the surface at height 0
        { new Vector3(3, -0.5f, 3), 0.49f, false, default },
        { new Vector3(3, -0.5f, 3), 0.51f, true, new Vector3(3, 0, 3) },
        // beside the wall (faces widened to z 4.1): 0.3 across and 0.4 down make 0.5 in 3D
        { new Vector3(5, -0.4f, 4.4f), 0.49f, false, default },
        { new Vector3(5, -0.4f, 4.4f), 0.51f, true, new Vector3(5, 0, 4.1f) },
        // the middle of the wall is 0.9 across and 0.5 down from the floor on either side: 1.03 away
        { new Vector3(5, -0.5f, 5), 1.0f, false, default },
        // a tap on an obstacle near its edge finds the floor beside it
        { new Vector3(7.6f, -0.5f, 5), 1.1f, true, new Vector3(8.4f, 0, 5) },
        // past the eroded map edge
        { new Vector3(-0.5f, 0, 5), 0.8f, false, default },
        { new Vector3(-0.5f, 0, 5), 1f, true, new Vector3(0.4f, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_walkable_point_within_a_3D_radius(Vector3 q, float radius, bool found, Vector3 expected)
    {
        var f = new NavFixture(build: f => f.Box(5, 5, 6, 1));
        f.Build();
        Assert.Equal(found, NavMesh.SamplePosition(q, out var hit, radius, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        if (!found) return;
        Assert.True(Vector3.Distance(expected, hit.position) < 1e-3f, $"got {hit.position}");
        Assert.Equal(Vector3.Distance(q, hit.position), hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void SamplePosition_misses_without_a_mesh_for_an_unknown_area_or_a_bad_radius()
    {
        var f = new NavFixture();
        var q = new Vector3(3, 0, 3);
        Assert.False(NavMesh.SamplePosition(q, out _, 1f, NavMesh.AllAreas)); // nothing built yet
        f.Build();
        Assert.True(NavMesh.SamplePosition(q, out _, 1f, 1));
        Assert.False(NavMesh.SamplePosition(q, out _, 1f, 2));
        Assert.False(NavMesh.SamplePosition(q, out _, -1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(q, out _, float.NaN, NavMesh.AllAreas));
    }

    [Fact]
    public void Walkable_area_is_the_eroded_floor_minus_widened_obstacles()
    {
        // Area is exact for boxes: (10 - 0.8)^2 floor, minus the wall widened to 6.8 x 1.8.
        var f = new NavFixture(build: f => f.Box(5, 5, 6, 1));
        Assert.Equal(9.2f * 9.2f - 6.8f * 1.8f, f.Build().area, 2);

        // Round shapes are cut as polygons drawn around them: never less than the true circle.
        var g = new NavFixture(build: g => g.Sphere(5, 5, 1));
        float cut = 9.2f * 9.2f - g.Build().area;
        Assert.InRange(cut, MathF.PI * 1.4f * 1.4f, MathF.PI * 1.4f * 1.4f * 1.05f);
    }

    [Fact]
    public void Only_solid_enabled_colliders_within_the_agent_height_block()
    {
        var f = new NavFixture(build: f =>
        {
            var trigger = f.Box(2, 2, 1, 1);
            trigger.GetComponent<Physics.BoxCollider>()!.isTrigger = true;
            var off = f.Box(5, 2, 1, 1);
            off.GetComponent<Physics.BoxCollider>()!.enabled = false;
            var high = f.Box(8, 2, 1, 1);
            high.transform.position = new Vector3(8, 3, 2); // over the agent's head
            var hidden = f.Box(2, 8, 1, 1);
            hidden.SetActive(false);
            var ignored = f.Box(5, 8, 1, 1);
            ignored.AddComponent<NavMeshModifier>().ignoreFromBuild = true;
            f.Box(8, 8, 1, 1, tag: "Untagged").AddComponent<NavMeshModifier>().notWalkable = true; // blocks
        });
        var mesh = f.Build();
        foreach (var p in new[] { new Vector3(2, 0, 2), new Vector3(5, 0, 2), new Vector3(8, 0, 2), new Vector3(2, 0, 8), new Vector3(5, 0, 8) })
            Assert.True(mesh.IsOnMesh(p), $"{p} should be walkable");
        Assert.False(mesh.IsOnMesh(new Vector3(8, 0, 8)));
        Assert.Equal(9.2f * 9.2f - 1.8f * 1.8f, mesh.area, 2);
    }

    [Fact]
    public void Walls_laid_end_to_end_leave_no_gap_at_their_seams()
    {
        // Five 2-long walls across the floor, touching end to end, and the border lined the same way.
        var f = new NavFixture(build: f =>
        {
            for (int i = 0; i < 5; i++) f.Box(1 + 2 * i, 5, 2, 0.5f);
            for (int i = 0; i < 5; i++) { f.Box(0.25f, 1 + 2 * i, 0.5f, 2); f.Box(9.75f, 1 + 2 * i, 0.5f, 2); }
        });
        var mesh = f.Build();
        Assert.Equal(2, mesh.componentCount);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 2), new Vector3(5, 0, 8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].Z < 4.4f);
        // The border walls push the walkable floor in to x 0.9 .. 9.1.
        Assert.True(mesh.IsOnMesh(new Vector3(0.9f, 0, 2)));
        Assert.False(mesh.IsOnMesh(new Vector3(0.8f, 0, 2)));
        Assert.Equal(2 * 8.2f * (4.35f - 0.4f), mesh.area, 1);
    }
}
