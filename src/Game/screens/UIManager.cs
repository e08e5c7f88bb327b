using System.Globalization;
using System.Text;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The hub of the game scene's screens: swaps the lobby for the in-level screen when a level starts and
/// settles a finished level (clock, streak bonus, next level, pending coins, the level-end event) before the
/// end screen opens a moment later.
/// </summary>
public sealed class UIManager : Component
{
    public GameManager gameManager = null!;
    /// <summary>Blocks the screen while a rewarded advert is asked for; optional, as a build without adverts never waits for one.</summary>
    public GameObject? goWaitLoadingAdsScreen;
    public GameObject goMainCanvas = null!;
    public GoBackgroundScroll goBgScroll = null!;
    public UILobby uiLobby = null!;
    /// <summary>The skin shop, opened from the lobby.</summary>
    public UIShop uiShop = null!;
    public UIGamePlay uiGamePlay = null!;
    public UIEndGame uiEndGame = null!;
    /// <summary>The second-life offer after the first death of a level.</summary>
    public UIRevive uiRevive = null!;
    /// <summary>The pause dialog Esc opens in a level: resume or quit.</summary>
    public UIPause uiPause = null!;
    /// <summary>The question Esc asks in the lobby and on the end screen before the game ends.</summary>
    public UIQuitConfirm uiQuitConfirm = null!;
    /// <summary>The nine chests after a won level ending in 9.</summary>
    public UIRewardPanel uiRewardPanel = null!;
    /// <summary>Music, sound, vibration and rating, opened from the lobby.</summary>
    public UISetting uiSetting = null!;
    /// <summary>The game's own rating dialog.</summary>
    public UIRateDialog uiRateDialog = null!;
    public GameObject goFadeOutGame = null!;
    public GameObject goFadeInGame = null!;

    /// <summary>How long the fade from black covers the scene's start.</summary>
    public const float timeFadeIn = 1.05f;
    /// <summary>The pause between the level's end and the end screen, so the last kill can be seen.</summary>
    public const float timeDelayEndGame = 1.2f;
    /// <summary>The longer pause when the last kill closed a streak, so its picture gets its moment first.</summary>
    public const float timeDelayEndGameAfterPerfect = 2.1f;
    /// <summary>With a streak picture showing, the win sound waits until the picture has had its say.</summary>
    public const float timeDelayWinSoundAfterPerfect = 2.2f;

    public const int soundWin = GameSounds.LevelWon, soundEndScreen = GameSounds.WinRecorded;

    /// <summary>Opens the settings dialog (the lobby's settings button).</summary>
    public void OpenSetting() => uiSetting.Open();

    /// <summary>
    /// The name of the screen or dialog on top, as the run report gives it: "quit", "rating", "settings",
    /// "chest", "pause", "tutorial", "shop", "revive", "endgame", "gameplay" or "lobby" (null when none is up).
    /// Dialogs come first: they sit over the screen they were opened from.
    /// </summary>
    public string? screenOnTop => dialogs.topScreen;

    DialogStack? dialogStack;

    /// <summary>The screens and dialogs in the order they are drawn over one another, top first; Esc and
    /// <see cref="screenOnTop"/> both read it.</summary>
    public DialogStack dialogs => dialogStack ??= BuildDialogs();

    DialogStack BuildDialogs() => new DialogStack(PauseOrAskToQuit)
        // Nothing while an advert is awaited or the scene fades out.
        .Add(null, () => goWaitLoadingAdsScreen is { activeSelf: true }, DialogStack.Refuse)
        .Add(null, () => goFadeOutGame.activeSelf, DialogStack.Refuse)
        .Add("quit", () => uiQuitConfirm.isShowing, () => { uiQuitConfirm.Close(); return true; })
        .Add("rating", () => uiRateDialog.isShowing, () => { uiRateDialog.Answer(0); return true; })
        .Add("settings", () => uiSetting.isShowing, () => { uiSetting.Back(); return true; })
        .Add("chest", () => uiRewardPanel.gameObject.activeInHierarchy, ChestBack)
        .Add("pause", () => uiPause.isShowing, () => { uiPause.Resume(); return true; })
        .Add("tutorial", () => gameManager.guideManager is { isRunning: true } guide && guide.goGuideCanvas.activeSelf, PauseOrAskToQuit)
        .Add("shop", () => uiShop.gameObject.activeInHierarchy, PauseOrAskToQuit)
        // While the offer is still open Esc gives it up; while it closes, Esc goes on as if it were gone.
        .Add("revive", () => uiRevive.gameObject.activeInHierarchy, () =>
        {
            if (!uiRevive.isShowing) return PauseOrAskToQuit();
            uiRevive.CloseDialogRevive();
            return true;
        })
        .Add("endgame", () => uiEndGame.gameObject.activeInHierarchy, PauseOrAskToQuit)
        .Add("gameplay", () => uiGamePlay.gameObject.activeInHierarchy, PauseOrAskToQuit)
        .Add("lobby", () => uiLobby.gameObject.activeInHierarchy, PauseOrAskToQuit);

    /// <summary>The chests are left only through no thanks, and only once it is offered.</summary>
    bool ChestBack()
    {
        if (!uiRewardPanel.isShowing || !uiRewardPanel.btnNoThanks.gameObject.activeInHierarchy) return false;
        uiRewardPanel.AutoOpenAllItem();
        return true;
    }

    /// <summary>Esc under the dialogs: in a level in play, the pause; in the lobby and on the end screen,
    /// the question before quitting.</summary>
    bool PauseOrAskToQuit()
    {
        bool endScreenUp = uiEndGame.gameObject.activeSelf;
        if (gameManager.isLevelStarted && !endScreenUp) uiPause.Open();
        else uiQuitConfirm.Open();
        return true;
    }

    /// <summary>True once the level has ended; a level ends only once.</summary>
    public bool isEndGame => gameManager.levelEnd.isEnded;

    /// <summary>Shows the fade from black and takes it away once it has played.</summary>
    public void FadeInGame()
    {
        goFadeInGame.SetActive(true);
        var cover = goFadeInGame;
        ToolUtils.DelayFunction(this, () => { if (GameObject.IsAlive(cover)) cover.SetActive(false); }, timeFadeIn);
    }

    public void EnableWaitLoadingScreen()
    {
        if (goWaitLoadingAdsScreen != null) goWaitLoadingAdsScreen.SetActive(true);
    }

    /// <summary>A rewarded advert asked for from this scene has not ended yet (its wait screen is up).</summary>
    public bool isWaitingForAdvert => goWaitLoadingAdsScreen is { activeSelf: true };

    public void DisableWaitLoadingScreen()
    {
        if (goWaitLoadingAdsScreen != null && goWaitLoadingAdsScreen.activeSelf) goWaitLoadingAdsScreen.SetActive(false);
    }

    /// <summary>The level starts: the backdrop goes (at once on the first level, which starts straight after the fade), the lobby goes and the in-level screen comes.</summary>
    public void ActiveGamePlayUI()
    {
        if (gameManager.currentMapId == 1) goBgScroll.gameObject.SetActive(false);
        else goBgScroll.SetActive(false);
        uiLobby.gameObject.SetActive(false);
        uiGamePlay.gameObject.SetActive(true);
    }

    /// <summary>
    /// Ends the level: stops its clock, has the session end it (a pending streak closes on a win), takes the
    /// character out of play and opens the end screen after a short pause (none with
    /// <paramref name="isIgnoreDelay"/>). Only the first call of a level counts.
    /// </summary>
    public void ActiveEndGameUI(bool isWin, int numKill = 0, int coinKill = 0, bool isIgnoreDelay = false)
    {
        var gm = gameManager;
        if (!gm.levelEnd.End(gm.currentMapId, isWin, numKill, coinKill, out bool streakClosedNow))
        {
            Log.Warning($"UIManager: the level has already ended; a second {(isWin ? "win" : "loss")} is ignored");
            return;
        }
        gm.timeSecCompleteGame = Time.time - gm.timeSecStartGame;
        gm.fpsController.StopRecordFPS();

        float delay = timeDelayEndGame;
        if (isWin)
        {
            if (streakClosedNow)
            {
                SoundManager.Instance?.PlayDelaySingleSfx(soundWin, timeDelayWinSoundAfterPerfect);
                delay = timeDelayEndGameAfterPerfect;
            }
            else SoundManager.Instance?.PlaySingleSfx(soundWin);
        }

        ToolUtils.DelayFunction(this, OpenEndGame, isIgnoreDelay ? 0f : delay);

        gm.player.isReady = false;
        gm.SetDisableAllObstacles();
    }

    /// <summary>The end screen opens: the level's result is settled (unless a quit already did) and the win or lose page shows it.</summary>
    void OpenEndGame()
    {
        uiGamePlay.gameObject.SetActive(false);
        if (RecordLevelResult() is not { } result) return;
        if (result.won)
        {
            uiEndGame.ActiveWinGame(result);
            SoundManager.Instance?.PlaySingleSfx(soundEndScreen);
        }
        else uiEndGame.ActiveLoseGame();
    }

    /// <summary>Settles the ended level through the session, once; null before the level has ended.</summary>
    public LevelResult? RecordLevelResult() => gameManager.levelEnd.Record();

    /// <summary>Ends the game, first recording a level that ended but whose end screen has not opened yet.</summary>
    public void QuitGame()
    {
        RecordLevelResult();
        Platform.Services.Application.Quit();
    }

    /// <summary>The window closes: a win in the pause before its end screen is kept.</summary>
    protected override void OnApplicationQuit() => RecordLevelResult();

    protected override void Update()
    {
        if (!BackKey.wasPressedThisFrame) return;
        // Every press is the game's: it never quits without asking.
        BackKey.Use();
        OnBackKey();
    }

    /// <summary>
    /// The in-level screen's pause button: the pause dialog, while the level is in play and nothing else is
    /// up (a dialog, an advert awaited, the end of the level, a fade).
    /// </summary>
    public void PauseFromHud()
    {
        if (!gameManager.isLevelStarted || isEndGame) return;
        if (!dialogs.IsOnTop("gameplay") && !dialogs.IsOnTop("tutorial")) return;
        uiPause.Open();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    /// <summary>
    /// Esc (the back key): goes to the dialog or screen on top (<see cref="dialogs"/>): a dialog closes; in a
    /// level, with none open, the game pauses; in the lobby and on the end screen, the game asks before
    /// quitting. False when the top refused it (an advert awaited, the scene fading out, the chests before
    /// no thanks is offered).
    /// </summary>
    public bool OnBackKey() => dialogs.Back();
}
