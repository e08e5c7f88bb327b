using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The game scene's main canvas (1080 x 1920, portrait): each screen comes from its own builder, in the
/// order they stack, and is wired to the screen manager here, with the wait-for-advert screen and the
/// fade covers on top.
/// </summary>
public static class ScreensBuilder
{
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);

    /// <summary>
    /// Builds the screens and subscribes them to the level's events and the saved books: this is the one
    /// place where gameplay and the screens meet.
    /// </summary>
    public static UIManager Build(GameManager gameManager)
    {
        var canvas = UiFactory.CreateCanvas("MainCanvas", sortingOrder: 10);
        var root = canvas.transform;
        var ui = canvas.gameObject.AddComponent<UIManager>();
        ui.gameManager = gameManager;
        ui.levelEnd = gameManager.levelEnd;
        ui.guideManager = gameManager.guideManager;
        ui.goMainCanvas = canvas.gameObject;

        ui.goBgScroll = BackgroundBuilder.Build(root);
        ui.uiLobby = LobbyBuilder.Build(root, ui);
        ui.uiLobby.questManager = gameManager.questManager;
        ui.uiGamePlay = GamePlayBuilder.Build(root, ui);
        ui.uiEndGame = EndGameBuilder.Build(root, ui);
        ui.uiRevive = ReviveBuilder.Build(root, ui);
        ui.uiShop = ShopBuilder.Build(root, ui);
        ui.uiPause = DialogsBuilder.BuildPause(root, ui);
        ui.uiRewardPanel = RewardPanelBuilder.BuildPanel(root, ui);
        ui.uiSetting = SettingsBuilder.BuildSetting(root, ui);
        ui.uiRateDialog = SettingsBuilder.BuildRateDialog(root);
        ui.uiQuitConfirm = DialogsBuilder.BuildQuitConfirm(root, ui);
        ui.goWaitLoadingAdsScreen = BuildWaitScreen(root);
        ui.goFadeInGame = BuildFade(root, "FadeInGame", from: 1f, to: 0f, seconds: 0.9f);
        // Up from the start: the scene is built at the end of a frame and drawn in that frame, before
        // anything of it has run, and the old scene's fade to black must hand over to this one's cover
        // with no frame of the bare new scene between them.
        ui.goFadeInGame.SetActive(true);
        ui.goFadeOutGame = BuildFade(root, "FadeOutGame", from: 0f, to: 1f, seconds: 0.45f);
        // The screens that open or bring back one another hold each other, not the screen manager's fields.
        ui.uiLobby.uiShop = ui.uiShop;
        ui.uiShop.uiLobby = ui.uiLobby;
        ui.uiSetting.uiLobby = ui.uiLobby;
        ui.uiEndGame.uiRewardPanel = ui.uiRewardPanel;
        ui.uiEndGame.goBgScroll = ui.goBgScroll;
        ui.uiPause.uiQuitConfirm = ui.uiQuitConfirm;

        var events = gameManager.events;
        // The session's own moments, shown by the screens: the scene's fade from black, the level coming
        // into play, the fade to black before a reload.
        events.sceneOpened += ui.FadeInGame;
        events.playBegan += ui.ActiveGamePlayUI;
        var fadeOut = ui.goFadeOutGame;
        events.sceneClosing += () => fadeOut.SetActive(true);
        var hud = ui.uiGamePlay;
        events.healthChanged += hud.UpdatePlayerHealth;
        events.enemiesChanged += hud.UpdateTotalAliveEnemy;
        events.streak += hud.PlayFXPerfectKill;
        events.enemiesChanged += ui.uiEndGame.OnEnemiesChanged;
        events.levelWon += (kills, coinKill) => ui.ActiveEndGameUI(true, kills, coinKill);
        events.levelLost += (kills, isIgnoreDelay) => ui.ActiveEndGameUI(false, kills, 0, isIgnoreDelay);
        events.reviveOffered += ui.uiRevive.ActiveUI;
        gameManager.progress.levelChanged += ui.uiLobby.UpdateLevelButtonUI;
        if (gameManager.questManager != null) gameManager.questManager.questsChanged += ui.uiLobby.RefreshRewardButtons;
        return ui;
    }

    static GameObject BuildWaitScreen(Transform root)
    {
        var wait = UiFactory.CreateImage("WaitLoadingAdsScreen", root, Vector2.Zero, null, Dim);
        wait.rectTransform.Stretch();
        var label = UiFactory.CreateText("TxtWait", wait.transform, new Vector2(900, 140), "Loading...", 80, TextAnchor.MiddleCenter, Color.white, 6);
        label.raycastTarget = false;
        wait.gameObject.SetActive(false);
        return wait.gameObject;
    }

    /// <summary>
    /// The cover is solid black, so it is left inactive to keep it from hiding the screens beneath
    /// before a fade is wanted.
    /// </summary>
    static GameObject BuildFade(Transform root, string name, float from, float to, float seconds)
    {
        var cover = UiFactory.CreateImage(name, root, Vector2.Zero, null, Color.black);
        cover.rectTransform.Stretch();
        var fade = cover.gameObject.AddComponent<FadeCover>();
        fade.group = cover.gameObject.AddComponent<CanvasGroup>();
        fade.from = from;
        fade.to = to;
        fade.seconds = seconds;
        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }
}
