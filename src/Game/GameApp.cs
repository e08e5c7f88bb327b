using System.Diagnostics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game;

/// <summary>The game's single entry point for a host: scenes, content and the run report.</summary>
public static class GameApp
{
    static readonly object gate = new();
    static GameContent? content;
    static string? contentDirectory;
    static bool warmedUp;

    /// <summary>
    /// Registers the game's scenes and hooks on the engine. Nothing is read here: the content is read
    /// while the loading screen shows (or by <see cref="LoadContent"/>), so the window's first frame comes
    /// as soon as it can.
    /// </summary>
    public static void Register(Engine engine, string? contentDir = null)
    {
        contentDirectory = contentDir ?? ContentLibrary.DefaultDirectory;
        GameScenes.Register(engine, progress => PrepareGameScene(progress, engine.Scenes.prepareOffThread), () => BuildableContent(engine));
        Editor.EditorScene.Register(engine);
        RunReport.gameState = () => GameState(engine);
        RunReport.checkContent = () => ContentChecker.CheckAll(contentDirectory);
    }

    /// <summary>The content folder the run reads (the one next to the binaries unless another was given).</summary>
    public static string ContentDirectory => contentDirectory ?? ContentLibrary.DefaultDirectory;

    /// <summary>Reads and checks the content now, once per process, and returns it.</summary>
    public static GameContent LoadContent() => LoadContent(static _ => { });

    static GameContent LoadContent(Action<float> progress)
    {
        lock (gate)
        {
            if (content != null) return content;
            var watch = Stopwatch.StartNew();
            string dir = contentDirectory ?? ContentLibrary.DefaultDirectory;
            progress(0.05f);
            var levels = ContentLibrary.LoadLevels(dir, out int files);
            if (levelInPlay != null) PutLevel(levels, levelInPlay);
            progress(0.6f);
            var skins = ContentLibrary.LoadSkins(dir);
            var quests = ContentLibrary.LoadQuests(dir);
            progress(0.7f);
            content = new GameContent { levels = levels, levelCount = files, skins = skins, quests = quests };
            Log.Info($"Content read in {watch.Elapsed.TotalMilliseconds:0} ms: {levels.Count} levels, {skins.Count} skins");
            return content;
        }
    }

    static MapData? levelInPlay;

    /// <summary>
    /// Plays <paramref name="map"/> wherever the level of its id is asked for, in place of the shipped one
    /// (a level file given on the command line, or the level being edited). It applies to the content read
    /// already and to the content read later.
    /// </summary>
    public static void PlayLevel(MapData map)
    {
        lock (gate)
        {
            levelInPlay = map;
            if (content != null) PutLevel(content.levels, map);
        }
    }

    static void PutLevel(List<MapData> levels, MapData map)
    {
        levels.RemoveAll(m => m.id == map.id);
        int at = levels.FindIndex(m => m.id > map.id);
        levels.Insert(at < 0 ? levels.Count : at, map);
    }

    /// <summary>
    /// The game scene's preparation, off the frame: the content, then the first navigation-mesh build of
    /// the process (it pays for compiling the geometry code), then, on a worker (<paramref name="offThread"/>),
    /// a rehearsal of the scene's first build with the saved level laid out (<see cref="SceneRehearsal"/>),
    /// which would otherwise stall the frame of the swap and the level's start; the load waits for it. A
    /// replayable load prepares in place and rehearses nothing: its frames run at full speed, so the
    /// loading wait is over before a rehearsal could end, and the swap would only wait for it.
    /// </summary>
    static void PrepareGameScene(Action<float> progress, bool offThread)
    {
        var c = LoadContent(progress);
        lock (gate)
        {
            if (warmedUp) return;
            warmedUp = true;
        }
        NavMeshBuilder.WarmUp();
        if (!offThread) return;
        progress(0.8f);
        var ahead = SceneRehearsal.Start(c, SavedLevel());
        ahead.Wait();
        lock (gate) rehearsal = ahead;
        progress(1f);
    }

    static SceneRehearsal? rehearsal;

    /// <summary>The level the game scene will open on, as its books read it.</summary>
    static int SavedLevel() => Math.Clamp(SaveKeys.level.Read(PlayerPrefs.Current), 1, Progress.MaxLevel);

    static GameContent BuildableContent(Engine engine)
    {
        var c = LoadContent();
        SceneRehearsal? ahead;
        lock (gate) { ahead = rehearsal; rehearsal = null; }
        ahead?.Join(engine);
        // With no level the game would open on an empty map that can never be won: the host says why
        // instead, once the window is closed.
        if (c.levels.Count == 0) Platform.Services.Application.Quit();
        return c;
    }

    /// <summary>Why no level can be played (reading the content first if it was not read yet); null when levels are there.</summary>
    public static string? LevelsProblem()
    {
        LoadContent();
        return ContentLibrary.LevelsProblem;
    }

    /// <summary>What the <c>--stats</c> report shows of the game.</summary>
    public static IReadOnlyDictionary<string, object?> GameState(Engine engine)
    {
        var state = new Dictionary<string, object?>();
        var loading = engine.Scenes.FindObjectOfType<LoadingScreen>(includeInactive: true);
        state["screen"] = loading != null && loading.isLoading ? "loading"
            : engine.Scenes.FindObjectOfType<Editor.EditorView>() != null ? Editor.EditorSession.ScreenName : null;
        if (AdsManager.Instance is { } ads) state["ads"] = ads.Report();
        state["remoteConfig"] = RemoteConfig.For(engine).Report();
        var gm = engine.Scenes.FindObjectOfType<GameManager>();
        if (gm == null) return state;
        state["currentMapId"] = gm.progress.levelInPlay;
        // The level data in play; before the level starts (the lobby waits for play), the data the lookup
        // picks for the saved level, which is what play will build.
        var map = gm.mapManager;
        state["mapDataId"] = map?.currentMapData?.id ?? map?.GetMapDataFromId(gm.progress.levelInPlay)?.id;
        state["levelStarted"] = gm.isLevelStarted;
        state["coins"] = gm.progress.wallet;
        state["screen"] ??= engine.Scenes.FindObjectOfType<Screens.UIManager>()?.screenOnTop;
        var enemies = gm.enemyController;
        if (enemies != null)
        {
            state["enemiesTotal"] = enemies.totalEnemyInMap;
            state["enemiesKilled"] = enemies.totalKillEnemy;
        }
        if (gm.player?.playerHealth != null) state["playerHealth"] = gm.player.playerHealth.health;
        state["skinInUse"] = gm.progress?.skinInUse;
        if (gm.questManager != null)
        {
            var quests = new List<IReadOnlyDictionary<string, object?>>();
            for (int slot = 1; slot <= 2; slot++)
            {
                var (id, progress, target, done) = gm.questManager.Slot(slot);
                quests.Add(new Dictionary<string, object?> { ["slot"] = slot, ["id"] = id, ["progress"] = progress, ["target"] = target, ["done"] = done });
            }
            state["quests"] = quests;
        }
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
