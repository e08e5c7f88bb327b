using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The game scene's screens, laid out on the 1080 x 1920 portrait canvas: the scrolling backdrop, the
/// lobby, the in-level screen, the end screen and the fade covers, wired to the screen manager.
/// </summary>
public static class ScreensBuilder
{
    static readonly Color Pill = new(0, 0, 0, 0.5f);
    static readonly Color Backdrop = Color.FromBytes(30, 34, 54);
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);

    /// <summary>The streak pictures, from two kills to the longest.</summary>
    public static readonly Sprite DoubleKill = Sprites.Badge("double kill", "DOUBLE KILL!", Color.FromBytes(58, 150, 255));
    public static readonly Sprite TripleKill = Sprites.Badge("triple kill", "TRIPLE KILL!", Color.FromBytes(76, 190, 96));
    public static readonly Sprite QuadraKill = Sprites.Badge("quadra kill", "QUADRA KILL!", Color.FromBytes(255, 150, 30));
    public static readonly Sprite PentaKill = Sprites.Badge("penta kill", "PENTA KILL!", Color.FromBytes(236, 64, 86));
    public static readonly Sprite Legendary = Sprites.Badge("legendary", "LEGENDARY!", Color.FromBytes(150, 70, 230), Gold);
    public static readonly Sprite BossFighter = Sprites.Badge("boss fight", "BOSS FIGHT!", Color.FromBytes(200, 30, 48), Gold);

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
        ui.goMainCanvas = canvas.gameObject;

        ui.goBgScroll = BuildBackground(root);
        ui.uiLobby = BuildLobby(root, ui);
        ui.uiLobby.questManager = gameManager.questManager;
        ui.uiGamePlay = BuildGamePlay(root, ui);
        ui.uiEndGame = BuildEndGame(root, ui);
        ui.uiRevive = BuildRevive(root, ui);
        ui.uiShop = ShopBuilder.Build(root, ui, gameManager);
        ui.uiPause = DialogsBuilder.BuildPause(root, ui);
        ui.uiRewardPanel = RewardPanelBuilder.BuildPanel(root, ui);
        ui.uiSetting = SettingsBuilder.BuildSetting(root, ui);
        ui.uiRateDialog = SettingsBuilder.BuildRateDialog(root);
        ui.uiQuitConfirm = DialogsBuilder.BuildQuitConfirm(root, ui);
        ui.goWaitLoadingAdsScreen = BuildWaitScreen(root);
        ui.goFadeInGame = BuildFade(root, "FadeInGame", from: 1f, to: 0f, seconds: 0.9f);
        ui.goFadeOutGame = BuildFade(root, "FadeOutGame", from: 0f, to: 1f, seconds: 0.45f);
        gameManager.uiManager = ui;

        var events = gameManager.events;
        var hud = ui.uiGamePlay;
        events.healthChanged += hud.UpdatePlayerHealth;
        events.enemiesChanged += hud.UpdateTotalAliveEnemy;
        events.streak += hud.PlayFXPerfectKill;
        events.enemiesChanged += ui.uiEndGame.OnEnemiesChanged;
        events.levelWon += (kills, coinKill) => ui.ActiveEndGameUI(true, kills, coinKill);
        events.levelLost += (kills, isIgnoreDelay) => ui.ActiveEndGameUI(false, kills, 0, isIgnoreDelay);
        events.reviveOffered += ui.uiRevive.ActiveUI;
        gameManager.progress.walletChanged += ui.uiLobby.OnWalletChanged;
        gameManager.progress.levelChanged += ui.uiLobby.UpdateLevelButtonUI;
        return ui;
    }

    static GoBackgroundScroll BuildBackground(Transform root)
    {
        var bg = UiFactory.CreateImage("BgScroll", root, Vector2.Zero, null, Backdrop);
        bg.rectTransform.Stretch();
        var group = bg.gameObject.AddComponent<CanvasGroup>();
        // Faint coins and stars drift over it, as the lobby's backdrop.
        var drift = UiFactory.CreateRect("Drift", bg.transform, new Vector2(1080, 3840));
        drift.Place(new Vector2(0.5f, 1f), new Vector2(1080, 3840), Vector2.Zero, new Vector2(0.5f, 1f));
        for (int i = 0; i < 24; i++)
        {
            var icon = UiFactory.CreateIcon("Icon", drift.transform, 150, i % 3 == 0 ? Sprites.star : Sprites.coin);
            icon.color = new Color(1, 1, 1, 0.07f);
            icon.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(120 + i % 4 * 280 + (i / 4 % 2) * 140, -80 - i / 4 * 320f));
        }
        Tween.MoveLocal(drift.transform, drift.transform.localPosition + new Vector3(0, 1920, 0), 24f).WithEase(Easing.Linear).Looping(Tween.Forever);
        var anim = bg.gameObject.AddComponent<ScreenAnimation>();
        anim.playShowOnEnable = false;
        anim.group = group;
        var scroll = bg.gameObject.AddComponent<GoBackgroundScroll>();
        scroll.anim = anim;
        return scroll;
    }

    /// <summary>The look of a quest button with a reward to collect, and of one whose quest is not done yet.</summary>
    public static readonly Sprite QuestReady = Sprites.button with { color = Color.FromBytes(76, 205, 96) };
    public static readonly Sprite QuestNotDone = Sprites.button with { color = Color.FromBytes(92, 98, 128) };

    /// <summary>
    /// The lobby: the settings and shop buttons in the top corners around the wallet and its bar toward
    /// the next skin, the character turning on its stand in the middle, the three reward cards over the
    /// play button, and the play button with the level number within the thumb's reach at the bottom.
    /// </summary>
    static UILobby BuildLobby(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateRect("UILobby", root, Vector2.Zero);
        screen.Stretch();
        var lobby = screen.gameObject.AddComponent<UILobby>();
        lobby.uiManager = ui;
        lobby.gameManager = ui.gameManager;
        lobby.progress = ui.gameManager.progress;
        // It closes with a short fade and shrink when the shop or the settings take over, and comes back the same way.
        var popup = screen.gameObject.AddComponent<Popup>();
        popup.objectWillDisable = screen.gameObject;
        popup.isHasCloseAnimation = true;
        popup.isHasPopupSound = false;
        var popupAnim = screen.gameObject.AddComponent<PopupAnimation>();
        popupAnim.group = screen.gameObject.AddComponent<CanvasGroup>();
        popupAnim.openFromScale = 0.94f;
        popupAnim.closeToScale = 0.94f;
        lobby.popup = popup;

        // Wallet: a dark pill with the coin count, the bar toward the next skin's price under it.
        var wallet = UiFactory.CreatePanel("Wallet", screen.transform, new Vector2(640, 210), Pill, 56);
        wallet.raycastTarget = false;
        wallet.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 210), new Vector2(0, -60), new Vector2(0.5f, 1));
        lobby.txtProgress = UiFactory.CreateText("TxtProgress", wallet.transform, Vector2.Zero, UILobby.CoinIcon + "0", 84, TextAnchor.MiddleCenter, Gold, 7);
        lobby.txtProgress.raycastTarget = false;
        lobby.txtProgress.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 110), new Vector2(0, -20), new Vector2(0.5f, 1));
        var track = UiFactory.CreatePanel("ProgressTrack", wallet.transform, new Vector2(540, 44), new Color(1, 1, 1, 0.22f), -1);
        track.sprite = Sprites.pill;
        track.raycastTarget = false;
        track.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(540, 44), new Vector2(0, 34), new Vector2(0.5f, 0));
        var fill = UiFactory.CreateImage("ImgProgress", track.transform, Vector2.Zero, Sprites.pill, Gold);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.rectTransform.Stretch(6, 6, 6, 6);
        lobby.imgProgress = fill;
        // The coin bursts fly into the coin at the front of the wallet label.
        var coinTarget = UiFactory.CreateRect("CoinTarget", wallet.transform, new Vector2(80, 80));
        coinTarget.Place(new Vector2(0.5f, 1), new Vector2(80, 80), new Vector2(-150, -75), new Vector2(0.5f, 0.5f));
        lobby.trfWalletCoin = coinTarget.transform;

        lobby.btnSetting = UiFactory.CreateIconButton("BtnSetting", screen.transform, 150, Sprites.gear, UiFactory.ButtonBlue);
        lobby.btnSetting.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(40, -90));
        lobby.btnUpgrade = UiFactory.CreateIconButton("BtnUpgrade", screen.transform, 150, Sprites.lightning, UiFactory.ButtonOrange);
        lobby.btnUpgrade.rectTransform.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-40, -90));
        var shopLabel = UiFactory.CreateText("TxtUpgrade", lobby.btnUpgrade.transform, new Vector2(220, 60), "SKINS", 44, TextAnchor.MiddleCenter, Color.white, 4);
        shopLabel.raycastTarget = false;
        shopLabel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(220, 60), new Vector2(0, -52), new Vector2(0.5f, 0.5f));

        // The character in the skin in use, on a soft disc so it stands out from the drifting backdrop,
        // turning slowly so every side of the skin shows.
        var stand = UiFactory.CreateImage("Stand", screen.transform, new Vector2(660, 660), Sprites.circle, new Color(1, 1, 1, 0.08f));
        stand.raycastTarget = false;
        stand.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(660, 660), new Vector2(0, 170));
        var view = new GameObject("SkeletonCharacter", screen.transform).AddComponent<CharacterView>();
        view.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(660, 860), new Vector2(0, 190));
        view.skeletonData = CharacterSkeleton.Shared;
        view.Play(CharacterSkeleton.Idle);
        view.gameObject.AddComponent<ModelRotateItSelf>().speed = 40f;
        lobby.skeletonCharacter = view;
        lobby.trfPendingCoinsStart = view.transform;

        // The three reward cards: free coins for an advert, then the two quests.
        lobby.spBtnEnable = QuestReady;
        lobby.spBtnDisable = QuestNotDone;
        (lobby.btnReward1, lobby.animBtnReward1, lobby.txtTitle1, lobby.txtBtnReward1) =
            RewardCard(screen.transform, "BtnReward1", -350, Sprites.video, UiFactory.ButtonBlue);
        (lobby.btnReward2, lobby.animBtnReward2, lobby.txtTitle2, lobby.txtBtnReward2) =
            RewardCard(screen.transform, "BtnReward2", 0, Sprites.star, QuestNotDone.color);
        (lobby.btnReward3, lobby.animBtnReward3, lobby.txtTitle3, lobby.txtBtnReward3) =
            RewardCard(screen.transform, "BtnReward3", 350, Sprites.chest, QuestNotDone.color);
        lobby.btnReward2.GetComponent<Image>()!.color = Color.white;
        lobby.btnReward3.GetComponent<Image>()!.color = Color.white;
        lobby.txtProgress2 = UiFactory.CreateText("TxtProgress2", lobby.btnReward2.transform, new Vector2(300, 50), "", 40, TextAnchor.MiddleCenter, Soft, 3);
        lobby.txtProgress2.raycastTarget = false;
        lobby.txtProgress2.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -22));

        // Play: the biggest thing on the screen, the level number on it.
        lobby.btnStartGame = UiFactory.CreateButton("BtnStartGame", screen.transform, new Vector2(860, 230), UILobby.PlayLabel + "1", UiFactory.ButtonGreen, 96);
        lobby.btnStartGame.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(860, 230), new Vector2(0, 200), new Vector2(0.5f, 0));
        lobby.txtBtnStartGame = lobby.btnStartGame.GetComponentInChildren<Text>(true)!;
        screen.gameObject.AddComponent<BannerSpace>();
        return lobby;
    }

    /// <summary>
    /// One reward card: a bold button with its title over an icon and the coins it pays, a halo behind it
    /// for the blink of a ready reward, and the animator whose "isBlink" drives that blink.
    /// </summary>
    static (Button, Animator, Text, Text) RewardCard(Transform parent, string name, float x, Sprite icon, Color color)
    {
        var glow = UiFactory.CreateImage(name + "Glow", parent, new Vector2(360, 330), Sprites.panel with { cornerRadius = 70 }, new Color(1f, 0.86f, 0.3f, 0.5f));
        glow.raycastTarget = false;
        glow.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(360, 330), new Vector2(x, 490), new Vector2(0.5f, 0));
        glow.gameObject.SetActive(false);

        var img = UiFactory.CreateImage(name, parent, new Vector2(320, 290), Sprites.button, color);
        img.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(320, 290), new Vector2(x, 510), new Vector2(0.5f, 0));
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var title = UiFactory.CreateText("TxtTitle", img.transform, new Vector2(300, 80), "", 32, TextAnchor.MiddleCenter, Color.white, 4);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 80), new Vector2(0, -48), new Vector2(0.5f, 0.5f));
        var i = UiFactory.CreateIcon("Icon", img.transform, 96, icon);
        i.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 30));
        var amount = UiFactory.CreateText("TxtBtnReward", img.transform, new Vector2(300, 80), UILobby.CoinIcon + "0", 54, TextAnchor.MiddleCenter, Gold, 5);
        amount.raycastTarget = false;
        amount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 62), new Vector2(0.5f, 0.5f));

        var anim = img.gameObject.AddComponent<Animator>();
        anim.controller = new AnimatorController("blink").AddBool(UILobby.BlinkParameter);
        var blink = img.gameObject.AddComponent<ButtonBlink>();
        blink.animator = anim;
        blink.imgGlow = glow;
        return (button, anim, title, amount);
    }

    static UIGamePlay BuildGamePlay(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateRect("UIGamePlay", root, Vector2.Zero);
        screen.Stretch();
        var hud = screen.gameObject.AddComponent<UIGamePlay>();
        hud.uiManager = ui;
        hud.gameManager = ui.gameManager;

        // Health on the left, enemies killed of the total on the right, both big enough to read mid-run.
        hud.txtHealth = CounterPill(screen.transform, "Health", Sprites.heart, new Vector2(0, 1), new Vector2(36, -40), "100");
        hud.txtAlive = CounterPill(screen.transform, "Alive", Sprites.skull, new Vector2(1, 1), new Vector2(-36, -40), "0/0");

        var stage = UiFactory.CreateRect("FxStartStage", screen.transform, new Vector2(960, 240));
        stage.Place(new Vector2(0.5f, 1), new Vector2(960, 240), new Vector2(0, -560), new Vector2(0.5f, 0.5f));
        var ribbon = UiFactory.CreatePanel("Ribbon", stage.transform, Vector2.Zero, new Color(0, 0, 0, 0.55f), -1);
        ribbon.sprite = Sprites.pill;
        ribbon.raycastTarget = false;
        ribbon.rectTransform.Stretch(40, 30, 40, 30);
        hud.txtStage = UiFactory.CreateText("TxtStage", stage.transform, Vector2.Zero, "STAGE 1!", 124, TextAnchor.MiddleCenter, Gold, 8);
        hud.txtStage.rectTransform.Stretch(60, 20, 60, 20);
        var boss = UiFactory.CreateImage("ImgBossFighter", stage.transform, new Vector2(820, 200), BossFighter, Color.white);
        boss.raycastTarget = false;
        boss.gameObject.SetActive(false);
        stage.gameObject.AddComponent<ScreenAnimation>().group = stage.gameObject.AddComponent<CanvasGroup>();
        stage.gameObject.SetActive(false);
        hud.goFxStartStage = stage.gameObject;
        hud.goImgBossFighter = boss.gameObject;

        var fx = UiFactory.CreateImage("ImgFXPerfectKill", screen.transform, new Vector2(760, 190), DoubleKill, Color.white);
        fx.raycastTarget = false;
        fx.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 190), new Vector2(0, -330), new Vector2(0.5f, 0.5f));
        var fxAnim = fx.gameObject.AddComponent<ScreenAnimation>();
        fxAnim.showFromScale = 2.2f;
        fxAnim.showDuration = 0.3f;
        fxAnim.group = fx.gameObject.AddComponent<CanvasGroup>();
        fx.gameObject.SetActive(false);
        hud.imgFXPerfectKill = fx;
        hud.spDoubleKill = DoubleKill;
        hud.spTripleKill = TripleKill;
        hud.spQuadraKill = QuadraKill;
        hud.spPentaKill = PentaKill;
        hud.spLegendary = Legendary;

        screen.gameObject.AddComponent<BannerSpace>();
        screen.gameObject.SetActive(false);
        return hud;
    }

    /// <summary>A big button marked with the advert icon: its offer is paid by watching a rewarded advert.</summary>
    static Button AdvertButton(string name, Transform parent, string label, Color color, Vector2 position)
    {
        var button = UiFactory.CreateButton(name, parent, new Vector2(640, 180), label, color, 76);
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 180), position);
        var icon = UiFactory.CreateIcon("Icon", button.transform, 100, Sprites.video);
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(40, 4));
        button.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 30, 4);
        button.gameObject.AddComponent<ScreenAnimation>();
        return button;
    }

    /// <summary>A dark pill with an icon and a big number, anchored to a top corner.</summary>
    static Text CounterPill(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, string value)
    {
        var pill = UiFactory.CreatePanel(name, parent, new Vector2(330, 120), Pill, -1);
        pill.sprite = Sprites.pill;
        pill.raycastTarget = false;
        pill.rectTransform.Place(anchor, new Vector2(330, 120), position);
        var i = UiFactory.CreateIcon("Icon", pill.transform, 92, icon);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(18, 0));
        var text = UiFactory.CreateText("Txt" + name, pill.transform, Vector2.Zero, value, 78, TextAnchor.MiddleCenter, Color.white, 6);
        text.rectTransform.Stretch(110, 0, 22, 0);
        return text;
    }

    static UIEndGame BuildEndGame(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateImage("UIEndGame", root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        var end = screen.gameObject.AddComponent<UIEndGame>();
        end.uiManager = ui;
        end.gameManager = ui.gameManager;

        var main = UiFactory.CreateRect("EndGame", screen.transform, Vector2.Zero);
        main.Stretch();
        end.goEndGame = main.gameObject;
        main.gameObject.AddComponent<ScreenAnimation>().group = main.gameObject.AddComponent<CanvasGroup>();

        end.txtLevel = UiFactory.CreateText("TxtLevel", main.transform, new Vector2(900, 140), "STAGE 1", 96, TextAnchor.MiddleCenter, Soft, 6);
        end.txtLevel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 140), new Vector2(0, -200), new Vector2(0.5f, 0.5f));

        // The bar toward the chest, under the stage number.
        var slider = UiFactory.CreateSlider("SliderProgressRewardItem", main.transform, new Vector2(720, 56), 0f, Gold, withHandle: false);
        slider.interactable = false;
        slider.targetGraphic = null; // a bar the player cannot drag, shown at full colour rather than greyed
        // A light track: the stock dark one disappears against the backdrop.
        var track = slider.GetComponent<Image>();
        if (track != null) track.color = new Color(1, 1, 1, 0.22f);
        slider.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(720, 56), new Vector2(-40, -310), new Vector2(0.5f, 0.5f));
        end.sliderProgressRewardItem = slider;
        var chest = UiFactory.CreateIcon("BtnProgressReward", main.transform, 130, Sprites.chest);
        chest.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(130, 130), new Vector2(390, -300), new Vector2(0.5f, 0.5f));
        chest.raycastTarget = true;
        end.btnProgressReward = chest.gameObject.AddComponent<Button>();
        end.btnProgressReward.targetGraphic = chest;
        var full = chest.gameObject.AddComponent<ScreenAnimation>();
        full.showFromScale = 1.6f;
        full.showDuration = 0.6f;
        full.playShowOnEnable = true;
        full.enabled = false;
        end.animatorSliderProgressRewardItem = full;

        // Win page.
        var win = UiFactory.CreateRect("WinGame", main.transform, Vector2.Zero);
        win.Stretch();
        end.goWinGame = win.gameObject;
        var title = UiFactory.CreateText("TxtWin", win.transform, new Vector2(980, 200), "VICTORY!", 150, TextAnchor.MiddleCenter, Gold, 10);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(980, 200), new Vector2(0, -450), new Vector2(0.5f, 0.5f));
        var card = UiFactory.CreatePanel("ImgBgWinGame", win.transform, new Vector2(920, 760), UiFactory.PanelDark);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 760), new Vector2(0, 0));
        card.gameObject.AddComponent<ScreenAnimation>();
        end.goImgBgWinGame = card.gameObject;
        end.txtResult = UiFactory.CreateText("TxtResult", win.transform, new Vector2(840, 230), "", 66, TextAnchor.MiddleCenter, Color.white, 5);
        end.txtResult.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 230), new Vector2(0, 220));
        end.txtResult.gameObject.AddComponent<ScreenAnimation>();
        end.txtTotalCoinReward = UiFactory.CreateText("TxtTotalCoinReward", win.transform, new Vector2(840, 190), UIEndGame.CoinIcon + "0", 132, TextAnchor.MiddleCenter, Gold, 9);
        end.txtTotalCoinReward.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 190), new Vector2(0, 0));
        end.txtTotalCoinReward.gameObject.AddComponent<ScreenAnimation>();
        end.txtBeatAnotherPlayer = UiFactory.CreateText("TxtBeatAnotherPlayer", win.transform, new Vector2(840, 200), "", 50, TextAnchor.MiddleCenter, Soft, 4);
        end.txtBeatAnotherPlayer.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 200), new Vector2(0, -230));
        end.txtBeatAnotherPlayer.gameObject.AddComponent<ScreenAnimation>();
        end.btnCollectX2 = AdvertButton("BtnCollectX2", win.transform, "x2 COINS", UiFactory.ButtonBlue, new Vector2(0, -520));
        end.btnCollect = UiFactory.CreateButton("BtnCollect", win.transform, new Vector2(460, 130), "COLLECT", UiFactory.ButtonGreen, 60);
        end.btnCollect.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 130), new Vector2(0, -720));
        end.btnCollect.gameObject.AddComponent<ScreenAnimation>();

        // Lose page.
        var lose = UiFactory.CreateRect("LoseGame", main.transform, Vector2.Zero);
        lose.Stretch();
        end.goLoseGame = lose.gameObject;
        var failed = UiFactory.CreateText("TxtLose", lose.transform, new Vector2(980, 200), "FAILED!", 150, TextAnchor.MiddleCenter, Color.FromBytes(255, 96, 96), 10);
        failed.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(980, 200), new Vector2(0, -450), new Vector2(0.5f, 0.5f));
        var loseCard = UiFactory.CreatePanel("ImgBgLoseGame", lose.transform, new Vector2(920, 560), UiFactory.PanelDark);
        loseCard.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 560), new Vector2(0, 80));
        end.txtAliveLose = UiFactory.CreateText("TxtAliveLose", lose.transform, new Vector2(840, 180), "", 110, TextAnchor.MiddleCenter, Color.white, 8);
        end.txtAliveLose.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 180), new Vector2(0, 180));
        end.txtTimeLose = UiFactory.CreateText("TxtTimeLose", lose.transform, new Vector2(840, 120), "", 60, TextAnchor.MiddleCenter, Soft, 4);
        end.txtTimeLose.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 120), new Vector2(0, -20));
        end.btnSkipLevel = AdvertButton("BtnSkipLevel", lose.transform, "SKIP LEVEL", UiFactory.ButtonBlue, new Vector2(0, -360));
        end.btnNoThanks = UiFactory.CreateButton("BtnNoThanks", lose.transform, new Vector2(460, 130), "TRY AGAIN", UiFactory.ButtonOrange, 60);
        end.btnNoThanks.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 130), new Vector2(0, -560));

        RewardPanelBuilder.BuildBigChest(screen.transform, end);
        screen.gameObject.SetActive(false);
        return end;
    }

    /// <summary>
    /// The revive dialog over the dimmed, paused level: a card that pops in, the countdown ring with its
    /// number (a button too), the revive button and a quiet "no thanks" under it. The wait-for-advert
    /// screen is built after it, so it covers the dialog while an advert is asked for.
    /// </summary>
    static UIRevive BuildRevive(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateImage("UIRevive", root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        var revive = screen.gameObject.AddComponent<UIRevive>();
        revive.uiManager = ui;

        var card = UiFactory.CreatePanel("ImgBgRevive", screen.transform, new Vector2(900, 1180), UiFactory.PanelDark);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1180), new Vector2(0, 40));
        var popup = card.gameObject.AddComponent<Popup>();
        popup.objectWillDisable = screen.gameObject;
        popup.isHasCloseAnimation = true;
        card.gameObject.AddComponent<PopupAnimation>().group = card.gameObject.AddComponent<CanvasGroup>();
        revive.popup = popup;

        var title = UiFactory.CreateText("TxtTitle", card.transform, new Vector2(840, 170), "REVIVE?", 130, TextAnchor.MiddleCenter, Gold, 9);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(840, 170), new Vector2(0, -130), new Vector2(0.5f, 0.5f));

        // The ring: a faint full track under the fill that shrinks clockwise from the top.
        var track = UiFactory.CreateImage("BtnCountDown", card.transform, new Vector2(520, 520), Sprites.ring, new Color(1, 1, 1, 0.14f));
        track.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520), new Vector2(0, 120));
        var ringButton = track.gameObject.AddComponent<Button>();
        ringButton.targetGraphic = track;
        revive.btnCountDown = ringButton;
        var fill = UiFactory.CreateImage("ImgProgress", track.transform, Vector2.Zero, Sprites.ring, Gold);
        fill.rectTransform.Stretch();
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 0;
        fill.fillClockwise = true;
        revive.imgProgress = fill;
        var number = UiFactory.CreateText("TxtCountDown", track.transform, Vector2.Zero, "5", 240, TextAnchor.MiddleCenter, Color.white, 10);
        number.rectTransform.Stretch();
        number.raycastTarget = false;
        revive.txtCountDown = number;

        revive.btnRevive = UiFactory.CreateButton("BtnRevive", card.transform, new Vector2(600, 180), "REVIVE", UiFactory.ButtonGreen, 80);
        revive.btnRevive.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 180), new Vector2(0, -300));
        var advert = UiFactory.CreateIcon("Icon", revive.btnRevive.transform, 96, Sprites.video);
        advert.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(110, 4));
        // The label moves over to leave the advert's icon its own room.
        revive.btnRevive.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 40, 4);

        var close = UiFactory.CreateText("BtnClose", card.transform, new Vector2(500, 110), "No thanks", 60, TextAnchor.MiddleCenter, Soft, 3);
        close.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 110), new Vector2(0, -480));
        close.raycastTarget = true; // labels let touches through; this one is the button
        var closeButton = close.gameObject.AddComponent<Button>();
        closeButton.targetGraphic = close;
        revive.btnClose = closeButton;

        screen.gameObject.SetActive(false);
        return revive;
    }

    /// <summary>
    /// The toast on a canvas of its own above every screen and fade, at the root so it can survive scene
    /// loads. It never takes touches: a message must not block the button under it.
    /// </summary>
    public static ToastUIScript BuildToast()
    {
        var canvas = UiFactory.CreateCanvas("ToastCanvas", sortingOrder: 100);
        var toast = canvas.gameObject.AddComponent<ToastUIScript>();
        var holder = UiFactory.CreatePanel("Holder", canvas.transform, new Vector2(940, 150), new Color(0.06f, 0.07f, 0.12f, 0.88f), -1);
        holder.sprite = Sprites.pill;
        holder.raycastTarget = false;
        holder.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(940, 150), new Vector2(0, 210), new Vector2(0.5f, 0.5f));
        var text = UiFactory.CreateText("TxtContent", holder.transform, Vector2.Zero, "", 58, TextAnchor.MiddleCenter, Color.white, 5);
        text.raycastTarget = false;
        text.rectTransform.Stretch(40, 10, 40, 10);
        var anim = holder.gameObject.AddComponent<PopupAnimation>();
        anim.group = holder.gameObject.AddComponent<CanvasGroup>();
        holder.gameObject.SetActive(false);
        toast.goHolder = holder.gameObject;
        toast.txtContent = text;
        return toast;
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
