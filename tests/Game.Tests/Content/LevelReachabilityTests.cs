/*
 * Turns level data into a headless scene of box colliders, bakes a navigation mesh over it, and
 * then asks the mesh for paths or the physics for walls. Build makes a new host for each map and
 * has Place lay out the colliders while the scene loads, before the surface is baked. PathStatus
 * goes through the static NavMesh and takes no surface, so a test has to call Build for its map
 * first and query it before building another.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>
/// Every shipped level built headless from its data (box colliders of the template sizes, obstacles tagged
/// "Obstacle", hazards as triggers), its navigation mesh built, and each enemy reached from the spawn.
/// </summary>
public class LevelReachabilityTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests here, so they must leave these maps
    /// unchanged. The walled-in test, which edits its map, parses one of its own.
    /// </summary>
    static readonly Lazy<List<MapData>> levels = new(() => ContentLibrary.LoadLevels(RepoContent()));

    /// <summary>
    /// One row per level, so a failure names its level and the other levels still run. Only the id
    /// is passed; the test looks the map up by it.
    /// </summary>
    public static IEnumerable<object[]> LevelIds() => ContentLibrary.LoadLevels(RepoContent()).Select(l => new object[] { l.id });

    /// <summary>The level's colliders as the builder places them: ground sunk to -0.5, obstacles standing on 0.</summary>
    static void Place(MapData map, Transform parent)
    {
        // The Y of the ground data is ignored. With its centre at -0.5, a slab of height 1 has its
        // top at 0, where the obstacles stand.
        foreach (var g in map.listGroundData)
        {
            var go = new GameObject("ground", parent);
            go.transform.position = new Vector3(g.position.X, -0.5f, g.position.Z);
            go.transform.localScale = g.size;
            go.AddComponent<BoxCollider>();
        }
        foreach (var o in map.listObstacleData)
        {
            // The record holds only an index, a position and a turn about the vertical; name, kind
            // and size come from the template.
            var t = EntityTemplates.Get(o.index);
            if (t.kind == EntityKind.Helicopter) continue; // flies above everything, no collider on the ground
            // Only real obstacles get the tag, and the beat guard test below relies on it to tell
            // a wall from anything else its ray hits.
            var go = new GameObject(t.name, parent) { tag = t.kind == EntityKind.Obstacle ? "Obstacle" : "Untagged" };
            go.transform.position = o.position;
            go.transform.rotation = VectorMath.Euler(0, o.rotation, 0);
            var box = go.AddComponent<BoxCollider>();
            box.size = t.size;
            // The centre is relative to the object, which stands on the ground: a box of height 3
            // is raised by 1.5 and spans 0 to 3.
            box.center = new Vector3(0, t.size.Y / 2, 0);
            box.isTrigger = t.kind == EntityKind.LaserDoor; // the beam kills, it does not block
        }
    }

    /// <summary>
    /// The surface is assigned inside the load callback, so that has to have run by the time
    /// LoadScene returns. A failed bake fails the test here rather than later as an unreachable
    /// enemy.
    /// </summary>
    static (HeadlessHost host, NavMeshSurface surface) Build(MapData map)
    {
        var host = new HeadlessHost();
        NavMeshSurface surface = null!;
        host.LoadScene(_ =>
        {
            var level = new GameObject("level");
            Place(map, level.transform);
            surface = level.AddComponent<NavMeshSurface>();
            // The same radius as the grid of the content checker, so mesh and grid judge the width
            // of a gap by one measure.
            surface.agentRadius = WalkGrid.AgentRadius;
        });
        Assert.True(surface.BuildNavMesh());
        return (host, surface);
    }

    /// <summary>
    /// The verdict is the status left in the path object, not the return value of CalculatePath. A
    /// path that gets only part of the way is therefore told apart from a complete one.
    /// </summary>
    static NavMeshPathStatus PathStatus(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path.status;
    }

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void Every_enemy_is_reachable_from_the_spawn_on_the_navigation_mesh(int id)
    {
        var map = levels.Value.Single(l => l.id == id);
        Build(map);
        for (int i = 0; i < map.listEnemyData.Count; i++)
            Assert.True(PathStatus(map.playerSpawnPosition, map.listEnemyData[i].position) == NavMeshPathStatus.PathComplete,
                $"level {id}: listEnemyData[{i}] at {map.listEnemyData[i].position} is not reachable from {map.playerSpawnPosition}");
        // Level one has two more spots that must be reachable; ShippedContentTests checks the same
        // two on the grid.
        if (id == 1)
            foreach (var point in new[] { new Vector3(3.5f, 0, 9.5f), new Vector3(5.5f, 0, 14f) })
                Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(map.playerSpawnPosition, point));
    }

    [Fact]
    public void Beat_guards_find_a_wall_ahead_and_behind_with_the_game_ray_cast()
    {
        // The patrol casts from just above the ground along the heading and against it.
        foreach (var map in levels.Value)
        {
            var beats = map.listEnemyData.Where(e => EnemyTemplates.TypeOf(e.id) == Enemy.EnemyType.GuardBounce).ToList();
            if (beats.Count == 0) continue;
            var (host, _) = Build(map);
            foreach (var e in beats)
            {
                var origin = new Vector3(e.position.X, 0.1f, e.position.Z);
                // The heading comes as a 2D vector on the ground plane, so its Y becomes the Z of
                // the ray.
                var f = Footprint.Forward(e.rotation);
                var forward = new Vector3(f.X, 0, f.Y);
                foreach (var dir in new[] { forward, -forward })
                {
                    // Triggers are ignored, so a laser door does not count as the wall that turns
                    // a guard round. The length is unlimited: a miss means there is nothing at all
                    // along that line.
                    Assert.True(Physics.Raycast(origin, dir, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore),
                        $"level {map.id}: beat guard at {e.position} sees no wall along {dir}");
                    Assert.Equal("Obstacle", hit.collider.gameObject.tag);
                    // Measured each way from the guard's post, so the whole beat is at least 4
                    // long.
                    Assert.True(hit.distance >= 2f, $"level {map.id}: beat guard at {e.position} has a beat of {hit.distance} along {dir}");
                }
            }
        }
    }

    [Fact]
    public void A_walled_in_enemy_is_caught_by_the_mesh_as_well_as_by_the_checker()
    {
        // The grid check and the mesh must agree on the fixture the checker refuses.
        var map = LevelFile.Parse(Level, new ProblemList("level.json"))!;
        // Four walls in a ring round (5, 9), each 1.75 from that centre; the two at the sides are
        // turned by 90 degrees to close it.
        foreach (var (x, z, rot) in new[] { (5f, 7.25f, 0f), (5f, 10.75f, 0f), (3.25f, 9f, 90f), (6.75f, 9f, 90f) })
            map.listObstacleData.Add(new ObstacleData { index = EntityTemplates.Wall4, position = new Vector3(x, 0, z), rotation = rot });
        Build(map);
        Assert.NotEqual(NavMeshPathStatus.PathComplete, PathStatus(map.playerSpawnPosition, map.listEnemyData[0].position));
        // The index counts from the start of the list, where any obstacles of the fixture itself
        // come first, so adding one there changes which wall is taken away.
        map.listObstacleData.RemoveAt(3); // the box's wall on the gap side: now it opens toward the spawn
        // The mesh is baked from the colliders, so a change to the map shows only after another
        // build.
        Build(map);
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(map.playerSpawnPosition, map.listEnemyData[0].position));
    }
}
