using System.Globalization;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game;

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
    public UIManager? uiManager;
    public Player? player;
    public EnemyController? enemyController;
    public CameraManager? cameraManager;
    public GameObject? objectPool;
    public MapManager? mapManager;
    public FPS? fpsController;

    public int currentMapId = 1;
    /// <summary>The game's number in the iOS store: a publisher value from the settings file, not code.</summary>
    public static string iosAppID => Platform.Services.Application.settings.iosAppID;
    public int timePlayGame;
    public int currentSkinId;
    public int levelStartShowInter = 5;
    public float timeSecStartGame;
    public float timeSecCompleteGame;

    /// <summary>The skin catalogue in shop order; its first entry is the starting skin.</summary>
    public IReadOnlyList<CharacterDataConfig> listCharacterDataConfig = Array.Empty<CharacterDataConfig>();

    bool started;

    public bool isLevelStarted => started;

    protected override void Awake()
    {
        // First run: the first skin of the catalogue is owned and in use.
        if (!PlayerPrefs.HasKey(KeyGame.CURRENT_USE_SKIN_ID_KEY) && listCharacterDataConfig.Count > 0)
        {
            int firstId = listCharacterDataConfig[0].id;
            PlayerPrefs.SetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, firstId);
            PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + firstId.ToString(CultureInfo.InvariantCulture), true);
        }
        LoadGameSaver();
        // Coins pending from the last level or chest reach the wallet before anything is shown.
        uiManager?.uiLobby?.RefreshDataUI(true);
        LoadRemoteConfigGameData();
    }

    public void LoadGameSaver()
    {
        currentMapId = PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, 1);
        timePlayGame = PlayerPrefs.GetInt(KeyGame.COUNT_TIME_PLAY_GAME, 0);
        currentSkinId = PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, listCharacterDataConfig.Count > 0 ? listCharacterDataConfig[0].id : 0);
        uiManager?.uiLobby?.UpdateLevelButtonUI(currentMapId);
    }

    /// <summary>Takes the remotely configured first interstitial level; the default of 5 stands until remote values exist.</summary>
    public void LoadRemoteConfigGameData() { }

    protected override void Start()
    {
        uiManager?.FadeInGame();
        SoundManager.Instance?.PlayMusic(GameSounds.LobbyMusic, 0);
        Time.timeScale = 1f;
        if (Time.targetFrameRate < 60) Time.targetFrameRate = 60;
        // The first levels start by themselves; from the fourth on the lobby waits for its play button.
        if (currentMapId <= 3) ToolUtils.DelayFunction(this, StartGame, 0.02f);
    }

    /// <summary>Starts the level <see cref="currentMapId"/>; runs once per session.</summary>
    public void StartGame()
    {
        if (started) return;
        started = true;
        if (player != null) player.isGuideUser = false; // the tutorial marks its own level as guided
        Log.Info($"ParLogEvent: game_play level={currentMapId.ToString(CultureInfo.InvariantCulture)}");
        timePlayGame++;
        PlayerPrefs.SetInt(KeyGame.COUNT_TIME_PLAY_GAME, timePlayGame);
        CheckCountTryPlayPrevLevel();
        mapManager?.InitialMapData(currentMapId);
        cameraManager?.BeginFollowPlayer();
        if (player != null && mapManager?.currentMapData != null)
            player.StartAnimationAppear(mapManager.currentMapData.playerSpawnPosition);
        fpsController?.StartRecordFPS();
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.PlayMusic(GameSounds.LevelMusic, 0);
            sound.Vibrate();
        }
        uiManager?.ActiveGamePlayUI();
        timeSecStartGame = Time.time;
    }

    /// <summary>Counts consecutive starts of the same level (the first start stores 1).</summary>
    public void CheckCountTryPlayPrevLevel()
    {
        int prevId = PlayerPrefs.GetInt(KeyGame.PREV_LEVEL_ID_KEY, -1);
        int count = PlayerPrefs.GetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, 1);
        if (prevId == currentMapId)
        {
            PlayerPrefs.SetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, count + 1);
        }
        else
        {
            PlayerPrefs.SetInt(KeyGame.PREV_LEVEL_ID_KEY, currentMapId);
            PlayerPrefs.SetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, 1);
        }
    }

    bool isReloading;

    /// <summary>Fades to black and reloads the game scene half a second later; a second call while it fades does nothing.</summary>
    public void ReloadScene()
    {
        if (isReloading) return;
        isReloading = true;
        if (uiManager?.goFadeOutGame != null) uiManager.goFadeOutGame.SetActive(true);
        ToolUtils.DelayFunction(this, () => engine.Scenes.LoadScene(GameScenes.GameSceneIndex), 0.5f);
    }

    public void SetDisableAllObstacles()
    {
        SetDisableAllHelicopter();
        SetDisableAllSoundLaser();
    }

    // Helicopters and laser doors register here when they exist; a level without them has nothing to silence.
    public void SetDisableAllHelicopter() { }
    public void SetDisableAllSoundLaser() { }
}
