using Shadowstrike.Game.Debug;
using System.Globalization;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Session;

/// <summary>
/// The session controller of the game scene: loads the saved progress, starts the level, counts plays and
/// retries, silences hazards at the end of a level and reloads the scene for the next attempt. Every other
/// part of the scene reaches its neighbours through its references.
/// </summary>
/// <remarks>
/// References to adverts, quests, notifications and the tutorial are added with those parts;
/// until then their steps below are skipped, as they would be with the reference missing.
/// </remarks>
public sealed class GameManager : Component
{
    public UIManager uiManager = null!;
    public Player player = null!;
    public EnemyController enemyController = null!;
    public CameraManager cameraManager = null!;
    public GameObject objectPool = null!;
    public MapManager mapManager = null!;
    public FPS fpsController = null!;
    /// <summary>The diamond drops of deaths.</summary>
    public Effects.ItemManager itemManager = null!;
    /// <summary>The shared effects: world and screen particles, the screen coin bursts.</summary>
    public Effects.EffectManager effectManager = null!;
    /// <summary>The saved books: level, plays, coins, skins.</summary>
    public Progress progress = null!;
    /// <summary>What happens in the level, for the screens to show.</summary>
    public GameEvents events = null!;
    /// <summary>The two rolling quests, loaded with the scene and judged at each level's end.</summary>
    public QuestManager questManager = null!;
    /// <summary>Owns the level's result: ends the level once and settles it.</summary>
    public LevelEnd levelEnd = null!;
    /// <summary>Reminders for lapsed players, rescheduled at every start of the scene.</summary>
    public Notification notification = null!;
    /// <summary>The first level's lesson.</summary>
    public Session.GuideManager guideManager = null!;

    public int currentMapId = 1;
    /// <summary>
    /// Level 1 is the lesson. Off, it plays as an ordinary level with the player's own taps: for tools and
    /// tests that use the first level's slot for a plain map.
    /// </summary>
    public bool isLessonOnFirstLevel = true;
    bool isLessonLevel => currentMapId == 1 && isLessonOnFirstLevel;
    /// <summary>The game's number in the iOS store: a publisher value from the settings file, not code.</summary>
    public static string iosAppID => Platform.Services.Application.settings.iosAppID;
    public int timePlayGame;
    public int currentSkinId;
    public float timeSecStartGame;
    public float timeSecCompleteGame;

    /// <summary>The level's helicopters; each adds itself on its first frame.</summary>
    public List<Helicopter> listHelicopter = new();
    /// <summary>The level's laser doors; each adds itself on its first frame.</summary>
    public List<LaserDoor> listLaserDoor = new();

    /// <summary>The skin catalogue in shop order; its first entry is the starting skin.</summary>
    public IReadOnlyList<CharacterDataConfig> listCharacterDataConfig = Array.Empty<CharacterDataConfig>();

    bool started;

    public bool isLevelStarted => started;

    protected override void Awake()
    {
        // First run: the first skin of the catalogue is owned and in use.
        progress.SetUpFirstRun();
        LoadGameSaver();
        questManager.LoadQuestData();
        // The lobby, woken after this, pays the coins pending from the last level or chest into the wallet
        // and shows the level, before anything is drawn.
        // The play count is read when the wait is over, not now: a level that starts within it (the first
        // levels start by themselves) may be the play that brings the banner.
        ToolUtils.DelayFunction(this, () =>
        {
            if (timePlayGame >= countPlayShowBanner) AdsManager.Instance?.LoadAndShowBanner();
        }, timeDelayShowBanner);
    }

    public void LoadGameSaver()
    {
        currentMapId = progress.level;
        timePlayGame = progress.timesPlayed;
        currentSkinId = progress.skinInUse;
    }

    /// <summary>The banner joins from the fourth play on, a moment after the books are read.</summary>
    public const int countPlayShowBanner = 4;
    public const float timeDelayShowBanner = 1.5f;

    protected override void Start()
    {
        uiManager.FadeInGame();
        SoundManager.Instance?.PlayMusic(GameSounds.LobbyMusic, 0);
        Time.timeScale = 1f;
        if (Time.targetFrameRate < 60) Time.targetFrameRate = 60;
        // Late enough that the scene's first frame is not held up by the notification store.
        ToolUtils.DelayFunction(this, notification.SetUpNotification, 1f);
        // The first levels start by themselves; from the fourth on the lobby waits for its play button.
        bool stayInLobby = lobbyNext.Remove(engine);
        if (currentMapId <= 3 && !stayInLobby) ToolUtils.DelayFunction(this, StartGame, 0.02f);
    }

    /// <summary>Starts the level <see cref="currentMapId"/>; runs once per session.</summary>
    public void StartGame()
    {
        if (started) return;
        started = true;
        // The first level is the lesson: only its pointing hand moves the character, for the whole level.
        player.isGuideUser = isLessonLevel;
        events.RaiseLevelStarted(currentMapId);
        CheckCountTryPlayPrevLevel();
        mapManager.InitialMapData(currentMapId);
        cameraManager.BeginFollowPlayer();
        if (mapManager.currentMapData != null)
            player.StartAnimationAppear(mapManager.currentMapData.playerSpawnPosition);
        fpsController.StartRecordFPS();
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.PlayMusic(GameSounds.LevelMusic, 0);
            sound.Vibrate();
        }
        uiManager.ActiveGamePlayUI();
        if (isLessonLevel) guideManager.StartGuide();
        timeSecStartGame = Time.time;
    }

    /// <summary>
    /// Counts the start: one more level played, and one more consecutive start of this level (the first
    /// start of a level stores 1), saved together.
    /// </summary>
    public void CheckCountTryPlayPrevLevel()
    {
        timePlayGame = progress.CountStart(currentMapId);
    }

    bool isReloading;

    // Per engine, so parallel test hosts do not share it; set only between a load and the next.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, object> lobbyNext = new();
    static readonly object lobbyAsked = new();

    /// <summary>Whether the next load of the game scene opens on the lobby whatever the level (a replay keeps it).</summary>
    public static bool IsLobbyAsked(Engine engine) => lobbyNext.TryGetValue(engine, out _);

    /// <summary>Makes the next load of the game scene open on the lobby, as <see cref="ReloadToLobby"/> does.</summary>
    public static void AskLobby(Engine engine) => lobbyNext.AddOrUpdate(engine, lobbyAsked);

    /// <summary>Reloads the game scene as <see cref="ReloadScene"/> does, opening on the lobby even on the levels that start by themselves.</summary>
    public void ReloadToLobby()
    {
        if (isReloading) return;
        lobbyNext.AddOrUpdate(engine, lobbyAsked);
        ReloadScene();
    }

    /// <summary>Fades to black and reloads the game scene half a second later; a second call while it fades does nothing.</summary>
    public void ReloadScene()
    {
        if (isReloading) return;
        isReloading = true;
        uiManager.goFadeOutGame.SetActive(true);
        ToolUtils.DelayFunction(this, () => engine.Scenes.LoadScene(GameScenes.GameSceneIndex), 0.5f);
    }

    public void SetDisableAllObstacles()
    {
        SetDisableAllHelicopter();
        SetDisableAllSoundLaser();
    }

    /// <summary>Every helicopter stops where it is and its rotor fades; it stays in the scene, silent.</summary>
    public void SetDisableAllHelicopter()
    {
        for (int i = 0; i < listHelicopter.Count; i++)
            if (IsAlive(listHelicopter[i])) listHelicopter[i].SetDisable(false);
    }

    /// <summary>Every laser door's hum fades; the beams keep their rhythm.</summary>
    public void SetDisableAllSoundLaser()
    {
        for (int i = 0; i < listLaserDoor.Count; i++)
            if (IsAlive(listLaserDoor[i])) listLaserDoor[i].SetDisableSound();
    }
}
