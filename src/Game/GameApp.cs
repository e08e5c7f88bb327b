using Shadowstrike.Game.Content;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game;

/// <summary>The game's single entry point for a host: scenes, content and the run report.</summary>
public static class GameApp
{
    static GameContent? content;

    /// <summary>Loads the content (once per process) and registers the game's scenes and hooks on the engine.</summary>
    public static void Register(Engine engine, string? contentDir = null)
    {
        content ??= GameContent.Load(contentDir ?? ContentLibrary.DefaultDirectory);
        GameScenes.Register(engine, content);
        RunReport.gameState = () => GameState(engine);
        RunReport.checkContent = () => ContentChecker.CheckAll(contentDir ?? ContentLibrary.DefaultDirectory);
    }

    /// <summary>What the <c>--stats</c> report shows of the game.</summary>
    public static IReadOnlyDictionary<string, object?> GameState(Engine engine)
    {
        var state = new Dictionary<string, object?>();
        var gm = engine.Scenes.FindObjectOfType<GameManager>();
        if (gm == null) return state;
        state["currentMapId"] = gm.currentMapId;
        // The level data in play; before the level starts (the lobby waits for play), the data the lookup
        // picks for the saved level, which is what play will build.
        var map = gm.mapManager;
        state["mapDataId"] = map?.currentMapData?.id ?? map?.GetMapDataFromId(gm.currentMapId)?.id;
        state["levelStarted"] = gm.isLevelStarted;
        // The hazards standing on the level, as they registered on their first frame.
        state["hazards"] = new Dictionary<string, object?>
        {
            ["helicopters"] = gm.listHelicopter.Count,
            ["laserDoors"] = gm.listLaserDoor.Count,
        };
        if (gm.player != null)
        {
            var p = gm.player.transform.position;
            state["playerPosition"] = new[] { p.X, p.Y, p.Z };
        }
        return state;
    }
}
