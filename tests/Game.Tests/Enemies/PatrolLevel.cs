using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Game;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Enemies;

/// <summary>A 10 x 20 yard with walls and soldiers, played as level <c>id</c> of the real game scene.</summary>
static class PatrolLevel
{
    public static readonly ObstacleData[] NoWalls = Array.Empty<ObstacleData>();

    public static ObstacleData Wall(float x, float z, float heading = 0) => new() { index = EntityTemplates.Wall6, position = new Vector3(x, 0, z), rotation = heading };

    public static GameWorld Build(int id, ObstacleData[] walls, params EnemyData[] enemies)
    {
        var ground = new List<GroundData> { new() { index = EntityTemplates.GroundAsphalt, position = new Vector3(5, 0, 10), size = new Vector3(10, 1, 20) } };
        var levels = new List<MapData>();
        for (int i = 1; i <= 12; i++)
        {
            var m = new MapData { id = i, width = 10, height = 20, playerSpawnPosition = EnemyLevel.PlayerSpawn, intelligentAmount = 50, listGroundData = ground };
            if (i == id) { m.listObstacleData = walls.ToList(); m.listEnemyData = enemies.ToList(); }
            levels.Add(m);
        }
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, id), new GameContent { levels = levels, skins = GameWorld.Content.skins });
        if (id > 3) w.PressPlay();
        return w;
    }

    /// <summary>Steps until the soldiers stand on the level (before the player has walked in).</summary>
    public static List<Enemy> Spawned(GameWorld w, int seed = 7)
    {
        Rng.Seed(seed);
        var registry = w.gm.enemyController!;
        Assert.True(w.host.StepUntil(() => registry.listActiveEnemy.Count > 0 && registry.listActiveEnemy.Count == w.gm.mapManager!.currentMapData!.listEnemyData.Count, 120),
            "the soldiers never spawned");
        return registry.listActiveEnemy;
    }

    /// <summary>
    /// The soldiers left to their patrol: blind (their cones off) and out of the player's reach (the player
    /// is not in play, so a contact kills nobody).
    /// </summary>
    public static void Unwatched(GameWorld w, IEnumerable<Enemy> enemies)
    {
        w.UntilReady();
        w.player.isReady = false;
        foreach (var e in enemies) e.perspective?.fieldOfView?.gameObject.SetActive(false);
    }

    public static float Heading(Enemy e) => e.transform.eulerAngles.Y;

    /// <summary>Signed turn from <paramref name="from"/> to <paramref name="to"/> in (-180, 180].</summary>
    public static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
