using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Game;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Tests.Enemies;

/// <summary>An open yard with the given enemies, played in the real game scene.</summary>
static class EnemyLevel
{
    public static readonly Vector3 PlayerSpawn = new(5, 0, 2.5f);

    public static GameWorld With(int intelligentAmount, params EnemyData[] enemies)
    {
        var ground = new List<GroundData> { new() { index = EntityTemplates.GroundAsphalt, position = new Vector3(5, 0, 10), size = new Vector3(10, 1, 20) } };
        var level = new MapData
        {
            id = 1, width = 10, height = 20, playerSpawnPosition = PlayerSpawn,
            intelligentAmount = intelligentAmount, listGroundData = ground, listEnemyData = enemies.ToList(),
        };
        // The level lookup wraps past ten levels only; pad with empty ones.
        var levels = new List<MapData> { level };
        for (int i = 2; i <= 12; i++) levels.Add(new MapData { id = i, width = 10, height = 20, listGroundData = ground });
        return new GameWorld(with: new GameContent { levels = levels, skins = GameWorld.Content.skins });
    }

    public static EnemyData At(int id, float x, float z, float heading = 0) => new() { id = id, position = new Vector3(x, 0, z), rotation = heading };

    /// <summary>Steps until the enemies stand on the level and the player has walked in.</summary>
    public static EnemyController Play(GameWorld w)
    {
        var registry = w.gm.enemyController!;
        w.UntilReady();
        Assert.Equal(w.gm.mapManager!.currentMapData!.listEnemyData.Count, registry.totalEnemyInMap);
        return registry;
    }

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
