/*
 * Assembles the end-of-level screen in code and hands back its UIEndGame component with the
 * widgets wired into its fields. Build works from the outside in: a dimmed full-screen root, a
 * main container for the shared header, then a win page and a lose page side by side in that
 * container. AdvertButton supplies the one advert offer on each page. RewardPanelBuilder then adds
 * its chest part to the same UIEndGame, and the root is switched off last. No click handlers or
 * results are set here, so the finished screen holds placeholder texts until other code fills
 * them.
 */
using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The end screen: the stage number and chest bar over the win page or the lose page.</summary>
public static class EndGameBuilder
{
    /// <summary>
    /// An alpha of 0.72 lets 28% of the level behind show through.
    /// </summary>
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);

    /// <summary>A big button marked with the advert icon: its offer is paid by watching a rewarded advert.</summary>
    static Button AdvertButton(string name, Transform parent, string label, Color color, Vector2 position)
    {
        // Makes the look of the button, with no click handler and no advert call; the caller must
        // store the returned button so that something can listen to it.
        var button = UiFactory.CreateButton(name, parent, new Vector2(640, 180), label, color, 76);
        button.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), position);
        var icon = UiFactory.CreateIcon("Icon", button.transform, 100, Sprites.video);
        icon.rectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(40, 4));
        // Child 0 is taken to be the label made by CreateButton, since the icon was added after
        // it; a child inserted earlier would be stretched instead. The 150 inset clears the icon,
        // which starts at 40 and is 100 wide, so it ends at 140. Without a RectTransform on that
        // child the step is silently skipped.
        button.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 30, 4);
        button.gameObject.AddComponent<ScreenAnimation>();
        return button;
    }

    /// <summary>
    /// Needs ui.gameManager to be set already, with its progress and player in place, because they
    /// are read once during this call. Replacing either on the game manager later would not update
    /// the screen.
    /// </summary>
    public static UIEndGame Build(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateImage("UIEndGame", root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        var end = screen.gameObject.AddComponent<UIEndGame>();
        end.uiManager = ui;
        end.gameManager = ui.gameManager;
        end.progress = ui.gameManager.progress;
        end.player = ui.gameManager.player;

        var main = UiFactory.CreateRect("EndGame", screen.transform, Vector2.Zero);
        main.Stretch();
        end.goEndGame = main.gameObject;
        // C# evaluates the left side first, so the ScreenAnimation is added before its CanvasGroup
        // exists and has the group only once this statement ends.
        main.gameObject.AddComponent<ScreenAnimation>().group = main.gameObject.AddComponent<CanvasGroup>();

        // Watching the level again: small, in the top corner, clear of the page's own buttons and the banner.
        end.btnReplay = UiFactory.CreateButton("BtnReplay", main.transform, new Vector2(250, 96), "REPLAY", Color.FromBytes(92, 100, 140), 46);
        // Anchor and pivot are both the top right corner, so the button's own corner sits 40 in
        // and 24 down from the parent's.
        end.btnReplay.rectTransform.PlaceAt(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(1, 1));

        end.txtLevel = UiFactory.CreateText("TxtLevel", main.transform, new Vector2(900, 140), "STAGE 1", 96, TextAnchor.MiddleCenter, Soft, 6);
        // The pivot is the centre, so offsets in this header measure to the middle of a widget.
        // This text covers 130 to 270 below the top, the bar 282 to 338, and the page titles start
        // at 350; growing one means moving its neighbours.
        end.txtLevel.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(0.5f, 0.5f));

        // The bar toward the chest, under the stage number.
        var slider = UiFactory.CreateSlider("SliderProgressRewardItem", main.transform, new Vector2(720, 56), 0f, Gold, withHandle: false);
        slider.interactable = false;
        slider.targetGraphic = null; // a bar the player cannot drag, shown at full colour rather than greyed
        // A light track: the stock dark one disappears against the backdrop.
        var track = slider.GetComponent<Image>();
        // Without an Image on the slider's own object, the track keeps its stock colour.
        if (track != null) track.color = new Color(1, 1, 1, 0.22f);
        // Shifted 40 left to make room for the chest: the bar ends at 320 right of centre and the
        // chest begins at 325.
        slider.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(-40, -310), new Vector2(0.5f, 0.5f));
        end.sliderProgressRewardItem = slider;
        var chest = UiFactory.CreateIcon("BtnProgressReward", main.transform, 130, Sprites.chest);
        chest.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(390, -300), new Vector2(0.5f, 0.5f));
        // The icon itself serves as the button, so it has to receive pointer hits as well as be
        // the target graphic.
        chest.raycastTarget = true;
        end.btnProgressReward = chest.gameObject.AddComponent<Button>();
        end.btnProgressReward.targetGraphic = chest;
        var full = chest.gameObject.AddComponent<ScreenAnimation>();
        full.showFromScale = 1.6f;
        full.showDuration = 0.6f;
        full.playShowOnEnable = true;
        // Left disabled so the pop from 1.6 scale waits until the holder of
        // animatorSliderProgressRewardItem enables the component.
        full.enabled = false;
        end.animatorSliderProgressRewardItem = full;

        // Win page.
        var win = UiFactory.CreateRect("WinGame", main.transform, Vector2.Zero);
        win.Stretch();
        // Neither this page nor the lose page is switched off here, so whoever shows the screen
        // has to pick one through goWinGame and goLoseGame.
        end.goWinGame = win.gameObject;
        var title = UiFactory.CreateText("TxtWin", win.transform, new Vector2(980, 200), "VICTORY!", 150, TextAnchor.MiddleCenter, Gold, 10);
        title.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(0.5f, 0.5f));
        var card = UiFactory.CreatePanel("ImgBgWinGame", win.transform, new Vector2(920, 760), UiFactory.PanelDark);
        card.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        card.gameObject.AddComponent<ScreenAnimation>();
        end.goImgBgWinGame = card.gameObject;
        // The three texts are siblings of the card, not children, so they don't follow its scaling
        // and carry their own ScreenAnimation. Their boxes must stay within the card's 380 above
        // and below centre: this one spans 105 to 335.
        end.txtResult = UiFactory.CreateText("TxtResult", win.transform, new Vector2(840, 230), "", 66, TextAnchor.MiddleCenter, Color.white, 5);
        end.txtResult.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 220));
        end.txtResult.gameObject.AddComponent<ScreenAnimation>();
        end.txtTotalCoinReward = UiFactory.CreateText("TxtTotalCoinReward", win.transform, new Vector2(840, 190), UIEndGame.CoinIcon + "0", 132, TextAnchor.MiddleCenter, Gold, 9);
        end.txtTotalCoinReward.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        end.txtTotalCoinReward.gameObject.AddComponent<ScreenAnimation>();
        end.txtBeatAnotherPlayer = UiFactory.CreateText("TxtBeatAnotherPlayer", win.transform, new Vector2(840, 200), "", 50, TextAnchor.MiddleCenter, Soft, 4);
        end.txtBeatAnotherPlayer.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -230));
        end.txtBeatAnotherPlayer.gameObject.AddComponent<ScreenAnimation>();
        // The card ends at -380 and this button spans -430 to -610, leaving 50 between them;
        // COLLECT starts 45 lower, at -655.
        end.btnCollectX2 = AdvertButton("BtnCollectX2", win.transform, "x2 COINS", UiFactory.ButtonBlue, new Vector2(0, -520));
        end.btnCollect = UiFactory.CreateButton("BtnCollect", win.transform, new Vector2(460, 130), "COLLECT", UiFactory.ButtonGreen, 60);
        end.btnCollect.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -720));
        end.btnCollect.gameObject.AddComponent<ScreenAnimation>();

        // Lose page.
        var lose = UiFactory.CreateRect("LoseGame", main.transform, Vector2.Zero);
        lose.Stretch();
        end.goLoseGame = lose.gameObject;
        var failed = UiFactory.CreateText("TxtLose", lose.transform, new Vector2(980, 200), "FAILED!", 150, TextAnchor.MiddleCenter, Color.FromBytes(255, 96, 96), 10);
        failed.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(0.5f, 0.5f));
        var loseCard = UiFactory.CreatePanel("ImgBgLoseGame", lose.transform, new Vector2(920, 560), UiFactory.PanelDark);
        // Centred at 80, the card spans 360 down to -200, and both lose texts are placed to fit
        // inside it.
        loseCard.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        end.txtAliveLose = UiFactory.CreateText("TxtAliveLose", lose.transform, new Vector2(840, 180), "", 110, TextAnchor.MiddleCenter, Color.white, 8);
        end.txtAliveLose.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 180));
        end.txtTimeLose = UiFactory.CreateText("TxtTimeLose", lose.transform, new Vector2(840, 120), "", 60, TextAnchor.MiddleCenter, Soft, 4);
        end.txtTimeLose.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -20));
        end.btnSkipLevel = AdvertButton("BtnSkipLevel", lose.transform, "SKIP LEVEL", UiFactory.ButtonBlue, new Vector2(0, -360));
        end.btnNoThanks = UiFactory.CreateButton("BtnNoThanks", lose.transform, new Vector2(460, 130), "TRY AGAIN", UiFactory.ButtonOrange, 60);
        end.btnNoThanks.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -560));

        // Passes the screen root rather than main, so what is parented there does not disappear
        // when goEndGame is hidden.
        RewardPanelBuilder.BuildBigChest(screen.transform, end);
        screen.gameObject.SetActive(false);
        return end;
    }
}
