using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Enemies;

/// <summary>
/// The enemy tests' yard: an open 10 x 20 ground, with the given walls and enemies on one level of the real
/// game scene, and the steps that bring the enemies (and the player) on to it.
/// </summary>
static class EnemyLevel
{
    public static readonly Vector3 PlayerSpawn = new(5, 0, 2.5f);

    public static readonly ObstacleData[] NoWalls = Array.Empty<ObstacleData>();

    /// <summary>An open yard as level 1 at the given intelligence.</summary>
    public static GameWorld With(int intelligentAmount, params EnemyData[] enemies) => Yard(1, intelligentAmount, NoWalls, enemies);

    /// <summary>
    /// The yard with <paramref name="walls"/> and <paramref name="enemies"/> as level <paramref name="id"/>
    /// (the other levels are empty yards, since the level lookup wraps past ten levels only). From the fourth
    /// level on the lobby's play button is pressed, as a player would.
    /// </summary>
    public static GameWorld Yard(int id, int intelligentAmount, IEnumerable<ObstacleData> walls, params EnemyData[] enemies) => Yard(id, intelligentAmount, walls, 60, enemies);

    /// <summary>An open yard as level 1, run with frames of 1/<paramref name="fps"/> s.</summary>
    public static GameWorld AtFrameRate(int fps, int intelligentAmount, params EnemyData[] enemies) => Yard(1, intelligentAmount, NoWalls, fps, enemies);

    static GameWorld Yard(int id, int intelligentAmount, IEnumerable<ObstacleData> walls, int fps, EnemyData[] enemies)
    {
        var ground = new List<GroundData> { new() { index = EntityTemplates.GroundAsphalt, position = new Vector3(5, 0, 10), size = new Vector3(10, 1, 20) } };
        var levels = new List<MapData>();
        for (int i = 1; i <= 12; i++)
        {
            var m = new MapData { id = i, width = 10, height = 20, playerSpawnPosition = PlayerSpawn, intelligentAmount = intelligentAmount, listGroundData = ground };
            if (i == id) { m.listObstacleData = walls.ToList(); m.listEnemyData = enemies.ToList(); }
            levels.Add(m);
        }
        // The first level is where a fresh save starts: no level is saved for it, as for a new player.
        Action? save = id == 1 ? null : () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, id);
        var w = new GameWorld(save, new GameContent { levels = levels, skins = GameWorld.Content.skins }, frameSeconds: 1.0 / fps);
        if (id > 3) w.PressPlay();
        return w;
    }

    public static EnemyData At(int id, float x, float z, float heading = 0) => new() { id = id, position = new Vector3(x, 0, z), rotation = heading };

    public static ObstacleData Wall(float x, float z, float heading = 0, int index = EntityTemplates.Wall6) => new() { index = index, position = new Vector3(x, 0, z), rotation = heading };

    /// <summary>Steps until the enemies stand on the level and the player has walked in.</summary>
    public static EnemyController Play(GameWorld w)
    {
        var registry = w.gm.enemyController!;
        w.UntilReady();
        Assert.Equal(w.gm.mapManager!.currentMapData!.listEnemyData.Count, registry.totalEnemyInMap);
        return registry;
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

    /// <summary>Log lines written on this thread while <paramref name="act"/> runs (tests run in parallel).</summary>
    public static List<string> LogOf(Action act)
    {
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        void Listen(string m, LogType _) { if (Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add(m); }
        Log.messageReceived += Listen;
        try { act(); }
        finally { Log.messageReceived -= Listen; }
        return lines;
    }
}
