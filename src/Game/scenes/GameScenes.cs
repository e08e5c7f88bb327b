using Shadowstrike.Game.Debug;
using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Scenes;

/// <summary>The data the scenes are built from, loaded once per process from the content folder.</summary>
public sealed class GameContent
{
    public required List<MapData> levels;
    public required List<CharacterDataConfig> skins;
    /// <summary>The two quest rotations; a hand-built content set gets the built-in pair.</summary>
    public QuestFile.Lists quests = QuestFile.Fallback();
    /// <summary>Level files shipped, broken ones included; 0 counts the levels by their ids.</summary>
    public int levelCount;

    public static GameContent Load(string contentDir)
    {
        var levels = ContentLibrary.LoadLevels(contentDir, out int files);
        return new() { levels = levels, levelCount = files, skins = ContentLibrary.LoadSkins(contentDir), quests = ContentLibrary.LoadQuests(contentDir) };
    }
}

/// <summary>
/// The game's two scenes, built in code: scene 0 (start-up) and scene 1 (the game: session controller,
/// level builder, player, enemies, camera, sound). This file is where the authored references are wired, so a reader sees
/// the whole scene in one place.
/// </summary>
public static class GameScenes
{
    public const int StartupSceneIndex = 0;
    const float CameraHeight = OpeningView.CameraHeight, CameraPitch = OpeningView.CameraPitch, CameraFov = OpeningView.CameraFov, CameraManagerDepth = 4.7f;
    public const int GameSceneIndex = 1;

    /// <summary>
    /// Registers both scenes on the engine; the host loads scene 0. The game scene's data comes from
    /// <paramref name="prepare"/>, run off the frame while the loading screen shows (see
    /// <see cref="SceneManager.Register(int, string, Action{Scene}, Action{Action{float}})"/>), and
    /// <paramref name="content"/> hands the prepared data to the build.
    /// </summary>
    public static void Register(Engine engine, Action<Action<float>> prepare, Func<GameContent> content)
    {
        RegisterLayers();
        engine.Scenes.Register(StartupSceneIndex, "Startup", StartupSceneBuilder.Build);
        engine.Scenes.Register(GameSceneIndex, "Game", scene => BuildGame(scene, content()), prepare);
    }

    public static void RegisterLayers()
    {
        LayerMask.SetLayerName(Layers.Ground, "Ground");
        LayerMask.SetLayerName(Layers.Obstacle, "Obstacle");
        LayerMask.SetLayerName(Layers.Player, "Player");
        LayerMask.SetLayerName(Layers.Enemy, "Enemy");
        LayerMask.SetLayerName(Layers.EnemyTouchArea, "EnemyTouchArea");
        LayerMask.SetLayerName(Layers.Trigger, "Trigger");
        LayerMask.SetLayerName(Layers.EffectUI, "EffectUI");
    }

    public static void BuildGame(Scene scene, GameContent content) => BuildGame(scene, content, withSounds: true);

    /// <param name="withSounds">False builds no sound manager: taking the sounds waits for their synthesis
    /// and writes its log line, which a build ahead of the real one (<see cref="SceneRehearsal"/>) must not.</param>
    internal static void BuildGame(Scene scene, GameContent content, bool withSounds)
    {
        BuildLight();
        // The big tap spheres around enemies are for touch rays only: they must not bump other enemies
        // or each other, nor reach the player's blade.
        Physics.IgnoreLayerCollision(Layers.EnemyTouchArea, Layers.Enemy);
        Physics.IgnoreLayerCollision(Layers.EnemyTouchArea, Layers.EnemyTouchArea);
        Physics.IgnoreLayerCollision(Layers.EnemyTouchArea, Layers.Player);
        // Hazard triggers (beams, search lights) look for bodies, never for tap spheres.
        Physics.IgnoreLayerCollision(Layers.EnemyTouchArea, Layers.Trigger);
        if (withSounds) BuildSoundManager();

        var root = new GameObject("GameManager");
        var gameManager = root.AddComponent<GameManager>();
        // The books are read once per scene, from the store this thread plays on.
        gameManager.progress = new Progress(PlayerPrefs.Current, content.skins);
        var events = gameManager.events = new GameEvents();
        AnalyticsEvents.Subscribe(events);
        gameManager.notification = new GameObject("Notification", root.transform).AddComponent<Notification>();

        // Level content lives under the session controller so hazards can find it through their ancestors.
        var mapGo = new GameObject("MapManager", root.transform);
        var mapManager = mapGo.AddComponent<MapManager>();
        var groundContainer = new GameObject("GroundContainer", root.transform);
        var obstacleContainer = new GameObject("ObstacleContainer", root.transform);
        var surfaceGo = new GameObject("NavMeshSurface", root.transform);
        var surface = surfaceGo.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.groundLayerMask = 1 << Layers.Ground;
        surface.obstacleLayerMask = 1 << Layers.Obstacle;
        surface.obstacleTag = Tags.Obstacle;
        surface.agentRadius = PlayerTemplate.BodyRadius;
        groundContainer.transform.SetParent(surfaceGo.transform, false);
        obstacleContainer.transform.SetParent(surfaceGo.transform, false);
        mapManager.groundContainer = groundContainer;
        mapManager.obstacleContainer = obstacleContainer;
        mapManager.navMeshSurface = surface;
        mapManager.listEntityPrefabs = LevelTemplates.Build();
        mapManager.surroundWall = LevelTemplates.WallMaterial;
        mapManager.surroundWallCap = LevelTemplates.WallCapMaterial;
        mapManager.listMapData = content.levels;
        mapManager.levelCount = content.levelCount;

        // Camera: high above the near edge, tilted steeply down, the character in the lower third of the
        // view. The manager sits on the view axis at the depth where the travel bounds come out right for
        // this pose: at the lowest bound the view's bottom edge shows a little ground before the map.
        var camGo = new GameObject("Main Camera", root.transform);
        camGo.transform.position = new Vector3(5, CameraHeight, 0.5f);
        camGo.transform.eulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = CameraFov;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 200f;
        camera.cullingMask &= ~(1 << Layers.EffectUI);
        var camManagerGo = new GameObject("CameraManager", root.transform);
        camManagerGo.transform.position = camGo.transform.position + camGo.transform.forward * CameraManagerDepth;
        var cameraManager = camManagerGo.AddComponent<CameraManager>();
        cameraManager.mapManager = mapManager;
        mapManager.cameraManager = cameraManager;
        cameraManager.mainCamera = camera;
        cameraManager.listBgCamColor.AddRange(LevelTemplates.BackgroundColors());

        var arrow = PlayerTemplate.BuildArrow(root.transform);
        var player = PlayerTemplate.Build(root.transform, arrow);
        mapManager.player = player;
        var hazards = gameManager.hazards = mapManager.hazards = new Hazards();
        cameraManager.listBuildingCamView.Add(new CamView(player.transform, isDynamicTarget: true) { name = "follow player" });

        // Enemies and their vision cones live under the session controller; the cones draw in world space,
        // so their holder stays at the origin, unturned and unscaled.
        var enemyControllerGo = new GameObject("EnemyController", root.transform);
        var enemyController = enemyControllerGo.AddComponent<EnemyController>();
        enemyController.player = player;
        enemyController.mapManager = mapManager;
        enemyController.events = events;
        enemyController.enemyHolder = new GameObject("EnemyHolder", root.transform).transform;
        enemyController.fovHolder = new GameObject("FOVHolder", root.transform).transform;
        mapManager.enemyController = enemyController;
        mapManager.listEnemyPrefabs = EnemyTemplatesBuilder.Build();

        var inputGo = new GameObject("InputManager", root.transform);
        inputGo.AddComponent<InputManager>().gameManager = gameManager;
        var questManager = new GameObject("QuestManager", root.transform).AddComponent<QuestManager>();
        questManager.progress = gameManager.progress;
        questManager.listQuestData1 = content.quests.listQuestData1;
        questManager.listQuestData2 = content.quests.listQuestData2;
        gameManager.questManager = questManager;
        events.levelResult += questManager.CheckQuest;

        var fps = new GameObject("FPS", root.transform).AddComponent<FPS>();
        fps.displayFPS = FPS.DisplayFPS.NO;
        var pool = new GameObject("ObjectPool", root.transform);
        var objectPool = pool.AddComponent<ObjectPool>();
        enemyController.objectPool = objectPool;

        var listenerGo = new GameObject("AudioListener", root.transform);
        listenerGo.AddComponent<AudioListener>();
        listenerGo.AddComponent<AudioListenerManager>().player = player.transform;

        gameManager.player = player;
        gameManager.enemyController = enemyController;
        gameManager.cameraManager = cameraManager;
        gameManager.mapManager = mapManager;
        gameManager.fpsController = fps;
        gameManager.levelEnd = new LevelEnd(gameManager.progress, events, player, enemyController, fps);
        player.mainCamera = camera;
        player.playerHealth.events = events;
        player.playerHealth.enemyController = enemyController;
        player.playerWeapon.events = events;
        // The lesson hears of deaths before the screens do, so a death mid-lesson finds the screens back.
        var guide = GuideBuilder.Build(gameManager, events);
        var ui = ScreensBuilder.Build(gameManager);
        guide.uiManager = ui;
        guide.uiGamePlay = ui.uiGamePlay;
        guide.goMainCanvas = ui.goMainCanvas;
        EffectsBuilder.Build(gameManager, ui, objectPool, root.transform);
        // Every load builds one; only the first lives on, the later copies remove themselves when they wake.
        ToastBuilder.Build();
        Debug.DebugOverlays.BuildDevTool(gameManager); // off unless a developer switched it on
        // Before anything wakes: a reference left unset fails the build here, by name, rather than
        // doing nothing in the middle of a level. The reflection costs one load frame a few hundred
        // kilobytes, once per scene load; a release build checks as well, since that is where a
        // silent gap would cost a player most.
        Wiring.Check(scene);
    }

    /// <summary>
    /// The sound manager, a root object so it can survive scene loads. Every load of this scene builds one;
    /// only the first lives on, and the later copies remove themselves when they wake.
    /// </summary>
    static void BuildSoundManager()
    {
        var sounds = GameSounds.Shared;
        var go = new GameObject("SoundManager");
        var sfx = new GameObject("SfxSource", go.transform).AddComponent<AudioSource>();
        var music = new GameObject("MusicSource", go.transform).AddComponent<AudioSource>();
        music.loop = true;
        var manager = go.AddComponent<SoundManager>();
        manager.sfxSource = sfx;
        manager.musicSource = music;
        manager.listSfxSource.AddRange(sounds.effects);
        manager.listMusicSource.AddRange(sounds.music);
    }

    /// <summary>The sun and the ambient light of the world (the level editor's map is lit the same).</summary>
    public static void BuildLight()
    {
        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = new Vector3(52, -35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.color = new Color(1f, 0.94f, 0.84f);
        light.intensity = 1.05f;
        RenderSettings.ambientSkyColor = new Color(0.62f, 0.70f, 0.86f);
        RenderSettings.ambientGroundColor = new Color(0.36f, 0.33f, 0.32f);
        RenderSettings.ambientIntensity = 0.55f;
    }
}
