using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The lobby screen, laid out on the 1080 x 1920 portrait canvas.</summary>
public static class LobbyBuilder
{
    static readonly Color Pill = new(0, 0, 0, 0.5f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);

    /// <summary>The look of a quest button with a reward to collect, and of one whose quest is not done yet.</summary>
    public static readonly Sprite QuestReady = Sprites.button with { color = Color.FromBytes(76, 205, 96) };
    public static readonly Sprite QuestNotDone = Sprites.button with { color = Color.FromBytes(92, 98, 128) };

    /// <summary>
    /// The lobby: the settings and shop buttons in the top corners around the wallet and its bar toward
    /// the next skin, the character turning on its stand in the middle, the three reward cards over the
    /// play button, and the play button with the level number within the thumb's reach at the bottom.
    /// </summary>
    public static UILobby Build(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateRect("UILobby", root, Vector2.Zero);
        screen.Stretch();
        var lobby = screen.gameObject.AddComponent<UILobby>();
        lobby.uiManager = ui;
        lobby.gameManager = ui.gameManager;
        lobby.progress = ui.gameManager.progress;
        lobby.player = ui.gameManager.player;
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
        wallet.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(0.5f, 1));
        lobby.txtProgress = UiFactory.CreateText("TxtProgress", wallet.transform, Vector2.Zero, UILobby.CoinIcon + "0", 84, TextAnchor.MiddleCenter, Gold, 7);
        lobby.txtProgress.raycastTarget = false;
        lobby.txtProgress.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 110), new Vector2(0, -20), new Vector2(0.5f, 1));
        var track = UiFactory.CreatePanel("ProgressTrack", wallet.transform, new Vector2(540, 44), new Color(1, 1, 1, 0.22f), -1);
        track.sprite = Sprites.pill;
        track.raycastTarget = false;
        track.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(0.5f, 0));
        var fill = UiFactory.CreateImage("ImgProgress", track.transform, Vector2.Zero, Sprites.pill, Gold);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.rectTransform.Stretch(6, 6, 6, 6);
        lobby.imgProgress = fill;
        // The coin bursts fly into the coin at the front of the wallet label.
        var coinTarget = UiFactory.CreateRect("CoinTarget", wallet.transform, new Vector2(80, 80));
        coinTarget.PlaceAt(new Vector2(0.5f, 1), new Vector2(-150, -75), new Vector2(0.5f, 0.5f));
        lobby.trfWalletCoin = coinTarget.transform;

        lobby.btnSetting = UiFactory.CreateIconButton("BtnSetting", screen.transform, 150, Sprites.gear, UiFactory.ButtonBlue);
        lobby.btnSetting.rectTransform.PlaceAt(new Vector2(0, 1), new Vector2(40, -90));
        lobby.btnUpgrade = UiFactory.CreateIconButton("BtnUpgrade", screen.transform, 150, Sprites.lightning, UiFactory.ButtonOrange);
        lobby.btnUpgrade.rectTransform.PlaceAt(new Vector2(1, 1), new Vector2(-40, -90));
        var shopLabel = UiFactory.CreateText("TxtUpgrade", lobby.btnUpgrade.transform, new Vector2(220, 60), "SKINS", 44, TextAnchor.MiddleCenter, Color.white, 4);
        shopLabel.raycastTarget = false;
        shopLabel.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, -52), new Vector2(0.5f, 0.5f));

        // The character in the skin in use, on a soft disc so it stands out from the drifting backdrop,
        // turning slowly so every side of the skin shows.
        var stand = UiFactory.CreateImage("Stand", screen.transform, new Vector2(660, 660), Sprites.circle, new Color(1, 1, 1, 0.08f));
        stand.raycastTarget = false;
        stand.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 170));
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
        lobby.txtProgress2.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -22));

        // Play: the biggest thing on the screen, the level number on it.
        lobby.btnStartGame = UiFactory.CreateButton("BtnStartGame", screen.transform, new Vector2(860, 230), UILobby.PlayLabel + "1", UiFactory.ButtonGreen, 96);
        lobby.btnStartGame.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(0.5f, 0));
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
        glow.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(x, 490), new Vector2(0.5f, 0));
        glow.gameObject.SetActive(false);

        var img = UiFactory.CreateImage(name, parent, new Vector2(320, 290), Sprites.button, color);
        img.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(x, 510), new Vector2(0.5f, 0));
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var title = UiFactory.CreateText("TxtTitle", img.transform, new Vector2(300, 80), "", 32, TextAnchor.MiddleCenter, Color.white, 4);
        title.raycastTarget = false;
        title.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(0.5f, 0.5f));
        var i = UiFactory.CreateIcon("Icon", img.transform, 96, icon);
        i.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 30));
        var amount = UiFactory.CreateText("TxtBtnReward", img.transform, new Vector2(300, 80), UILobby.CoinIcon + "0", 54, TextAnchor.MiddleCenter, Gold, 5);
        amount.raycastTarget = false;
        amount.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(0.5f, 0.5f));

        var anim = img.gameObject.AddComponent<Animator>();
        anim.controller = new AnimatorController("blink").AddBool(UILobby.BlinkParameter);
        var blink = img.gameObject.AddComponent<ButtonBlink>();
        blink.animator = anim;
        blink.imgGlow = glow;
        return (button, anim, title, amount);
    }
}
