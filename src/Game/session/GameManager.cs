using Shadowstrike.Game.Debug;
using System.Globalization;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Session;

/// <summary>
/// The session controller of the game scene: loads the saved progress, starts the level, counts plays and
/// retries, ends the level, silences hazards at its end and reloads the scene for the next attempt. It holds
/// what it drives, and the enemy registry for code that looks at a running game from outside (the run
/// report, the bot, replays). Every part of the scene is handed its own references where the scene is built
/// and calls on this one only for its operations; the screens follow the session through <see cref="events"/>.
/// </summary>
public sealed class GameManager : Component
{
    public Player player = null!;
    public EnemyController enemyController = null!;
    public CameraManager cameraManager = null!;
    public MapManager mapManager = null!;
    public FPS fpsController = null!;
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
    /// <summary>The level's helicopters and laser doors, silenced at the level's end.</summary>
    public Hazards hazards = null!;

    /// <summary>
    /// Level 1 is the lesson. Off, it plays as an ordinary level with the player's own taps: for tools and
    /// tests that use the first level's slot for a plain map.
    /// </summary>
    public bool isLessonOnFirstLevel = true;
    bool isLessonLevel => progress.levelInPlay == 1 && isLessonOnFirstLevel;
    /// <summary>The game's number in the iOS store: a publisher value from the settings file, not code.</summary>
    public static string iosAppID => Platform.Services.Application.settings.iosAppID;
    public float timeSecStartGame;
    public float timeSecCompleteGame;

    /// <summary>The level's helicopters (<see cref="Hazards.listHelicopter"/>).</summary>
    public List<Helicopter> listHelicopter => hazards.listHelicopter;
    /// <summary>The level's laser doors (<see cref="Hazards.listLaserDoor"/>).</summary>
    public List<LaserDoor> listLaserDoor => hazards.listLaserDoor;

    bool started;

    public bool isLevelStarted => started;

    protected override void Awake()
    {
        // First run: the first skin of the catalogue is owned and in use.
        progress.SetUpFirstRun();
        questManager.LoadQuestData();
        // The lobby, woken after this, pays the coins pending from the last level or chest into the wallet
        // and shows the level, before anything is drawn.
        // The play count is read when the wait is over, not now: a level that starts within it (the first
        // levels start by themselves) may be the play that brings the banner.
        ToolUtils.DelayFunction(this, () =>
        {
            if (progress.timesPlayed >= countPlayShowBanner) AdsManager.Instance?.LoadAndShowBanner();
        }, timeDelayShowBanner);
    }

    /// <summary>The banner joins from the fourth play on, a moment after the books are read.</summary>
    public const int countPlayShowBanner = 4;
    public const float timeDelayShowBanner = 1.5f;

    protected override void Start()
    {
        events.RaiseSceneOpened();
        SoundManager.Instance?.PlayMusic(GameSounds.LobbyMusic, 0);
        Time.timeScale = 1f;
        if (Time.targetFrameRate < 60) Time.targetFrameRate = 60;
        // Late enough that the scene's first frame is not held up by the notification store.
        ToolUtils.DelayFunction(this, notification.SetUpNotification, 1f);
        // The first levels start by themselves; from the fourth on the lobby waits for its play button.
        bool stayInLobby = lobbyNext.Remove(engine);
        if (progress.levelInPlay <= 3 && !stayInLobby) ToolUtils.DelayFunction(this, StartGame, 0.02f);
    }

    /// <summary>Starts the level <see cref="Progress.levelInPlay"/>; runs once per session.</summary>
    public void StartGame()
    {
        if (started) return;
        started = true;
        // The first level is the lesson: only its pointing hand moves the character, for the whole level.
        player.isGuideUser = isLessonLevel;
        int level = progress.levelInPlay;
        events.RaiseLevelStarted(level);
        CheckCountTryPlayPrevLevel();
        mapManager.InitialMapData(level);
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
        events.RaisePlayBegan(level);
        if (isLessonLevel) guideManager.StartGuide();
        timeSecStartGame = Time.time;
    }

    /// <summary>
    /// Counts the start: one more level played, and one more consecutive start of this level (the first
    /// start of a level stores 1), saved together.
    /// </summary>
    public void CheckCountTryPlayPrevLevel()
    {
        progress.CountStart(progress.levelInPlay);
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
        events.RaiseSceneClosing();
        ToolUtils.DelayFunction(this, () => engine.Scenes.LoadScene(GameScenes.GameSceneIndex), 0.5f);
    }

    /// <summary>
    /// Ends the level with its first win or loss (false for any later one): <see cref="levelEnd"/> takes it and
    /// closes the weapon's streak (<paramref name="streakClosedNow"/>: a win closed a pending one), the level's
    /// clock and the frame-rate sampler stop, the character leaves play and the hazards fall silent.
    /// </summary>
    public bool EndLevel(bool won, int kills, int killCoins, out bool streakClosedNow)
    {
        if (!levelEnd.End(progress.levelInPlay, won, kills, killCoins, out streakClosedNow)) return false;
        StopLevel();
        return true;
    }

    void StopLevel()
    {
        timeSecCompleteGame = Time.time - timeSecStartGame;
        fpsController.StopRecordFPS();
        player.isReady = false;
        SetDisableAllObstacles();
    }

    public void SetDisableAllObstacles()
    {
        SetDisableAllHelicopter();
        SetDisableAllSoundLaser();
    }

    /// <summary>Every helicopter stops where it is and its rotor fades; it stays in the scene, silent.</summary>
    public void SetDisableAllHelicopter()
    {
        var list = hazards.listHelicopter;
        for (int i = 0; i < list.Count; i++)
            if (IsAlive(list[i])) list[i].SetDisable(false);
    }

    /// <summary>Every laser door's hum fades; the beams keep their rhythm.</summary>
    public void SetDisableAllSoundLaser()
    {
        var list = hazards.listLaserDoor;
        for (int i = 0; i < list.Count; i++)
            if (IsAlive(list[i])) list[i].SetDisableSound();
    }
}
