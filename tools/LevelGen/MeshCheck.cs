/*
 * Rebuilds the map's ground and obstacles as box colliders in a headless scene, bakes a navigation
 * mesh over them and asks for a path from the player's spawn to each enemy. The answer is a
 * message, empty on success, otherwise naming the first failure. The scene has to load before the
 * mesh is built, because the load callback creates the surface.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Tools.LevelGen;

/// <summary>The same test the game's suite runs: build the level's colliders headless, build the mesh, walk to every enemy.</summary>
static class MeshCheck
{
    public static string Unreachable(MapData map)
    {
        var host = new HeadlessHost();
        NavMeshSurface surface = null!;
        host.LoadScene(_ =>
        {
            var level = new GameObject("level");
            foreach (var g in map.listGroundData)
            {
                var go = new GameObject("ground", level.transform);
                go.transform.position = new Vector3(g.position.X, -0.5f, g.position.Z);
                go.transform.localScale = g.size;
                go.AddComponent<BoxCollider>();
            }
            foreach (var o in map.listObstacleData)
            {
                var t = EntityTemplates.Get(o.index);
                // Other kinds, such as helicopters, get no collider and so cannot block the mesh.
                if (t.kind != EntityKind.Obstacle) continue;
                var go = new GameObject(t.name, level.transform) { tag = "Obstacle" };
                go.transform.position = o.position;
                go.transform.rotation = VectorMath.Euler(0, o.rotation, 0);
                var box = go.AddComponent<BoxCollider>();
                box.size = t.size;
                // Lifted by half its height so the box stands on its origin: a height of 2 spans y
                // 0 to 2.
                box.center = new Vector3(0, t.size.Y / 2, 0);
            }
            surface = level.AddComponent<NavMeshSurface>();
            surface.agentRadius = WalkGrid.AgentRadius;
        });
        if (!surface.BuildNavMesh()) return "mesh not built";
        var path = new NavMeshPath();
        foreach (var e in map.listEnemyData)
        {
            NavMesh.CalculatePath(map.playerSpawnPosition, e.position, NavMesh.AllAreas, path);
            // A partial path counts as a failure too.
            if (path.status != NavMeshPathStatus.PathComplete) return $"enemy at {e.position} off the mesh's reach";
        }
        return "";
    }
}
