/*
 * Assembles the in-level HUD in code and returns its UIGamePlay component with references to the
 * game's controllers and to the widgets it updates. Build lays out two counters made by
 * CounterPill, a pause button between them, the stage banner and one reusable streak image. The
 * screen, the banner, its boss picture and the streak image all start inactive, so activating the
 * screen shows just the counters and the pause button. The badge sprites are static and shared,
 * and the streak ones are also handed to the HUD to swap into that single image.
 */
using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The in-level screen: the health and enemy counters, the stage banner and the streak pictures.</summary>
public static class GamePlayBuilder
{
    static readonly Color Pill = new(0, 0, 0, 0.5f);
    /// <summary>
    /// Must stay above the badges: static initializers run in textual order, so Legendary and
    /// BossFighter would otherwise receive a default colour.
    /// </summary>
    static readonly Color Gold = Color.FromBytes(255, 206, 64);

    /// <summary>The streak pictures, from two kills to the longest.</summary>
    public static readonly Sprite DoubleKill = Sprites.Badge("double kill", "DOUBLE KILL!", Color.FromBytes(58, 150, 255));
    public static readonly Sprite TripleKill = Sprites.Badge("triple kill", "TRIPLE KILL!", Color.FromBytes(76, 190, 96));
    public static readonly Sprite QuadraKill = Sprites.Badge("quadra kill", "QUADRA KILL!", Color.FromBytes(255, 150, 30));
    public static readonly Sprite PentaKill = Sprites.Badge("penta kill", "PENTA KILL!", Color.FromBytes(236, 64, 86));
    public static readonly Sprite Legendary = Sprites.Badge("legendary", "LEGENDARY!", Color.FromBytes(150, 70, 230), Gold);
    /// <summary>
    /// Not a streak picture: it goes straight into the stage banner's boss image and has no sprite
    /// field on the HUD.
    /// </summary>
    public static readonly Sprite BossFighter = Sprites.Badge("boss fight", "BOSS FIGHT!", Color.FromBytes(200, 30, 48), Gold);

    public static UIGamePlay Build(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateRect("UIGamePlay", root, Vector2.Zero);
        screen.Stretch();
        var hud = screen.gameObject.AddComponent<UIGamePlay>();
        hud.uiManager = ui;
        // ui.gameManager must be set before Build runs, and its three members are copied as they
        // are now; later replacements would not reach the HUD.
        hud.enemyController = ui.gameManager.enemyController;
        hud.mapManager = ui.gameManager.mapManager;
        hud.progress = ui.gameManager.progress;

        // Health on the left, enemies killed of the total on the right, both big enough to read mid-run.
        hud.txtHealth = CounterPill(screen.transform, "Health", Sprites.heart, new Vector2(0, 1), new Vector2(36, -40), "100");
        hud.txtAlive = CounterPill(screen.transform, "Alive", Sprites.skull, new Vector2(1, 1), new Vector2(-36, -40), "0/0");

        // Pause, between the counters: two white bars on a round button.
        var pause = UiFactory.CreateImage("BtnPause", screen.transform, new Vector2(120, 120), Sprites.circle with { shadowOffset = 6, gloss = true }, Color.FromBytes(70, 74, 100));
        // With the pivot on the top edge, the button hangs 40 below the top, level with the
        // counters.
        pause.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0.5f, 1));
        for (int i = 0; i < 2; i++)
        {
            var bar = UiFactory.CreatePanel("Bar", pause.transform, new Vector2(18, 56), Color.white, 6);
            // The bars ignore pointer hits, so a press on them still lands on the round button
            // beneath.
            bar.raycastTarget = false;
            // Each bar is 18 wide and centred 16 from the middle, so they cover 7 to 25 on either
            // side and leave a gap of 14.
            bar.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -16 : 16, 3));
        }
        hud.btnPause = pause.gameObject.AddComponent<Button>();
        hud.btnPause.targetGraphic = pause;

        var stage = UiFactory.CreateRect("FxStartStage", screen.transform, new Vector2(960, 240));
        // Centred 560 down and 240 tall, the banner covers 440 to 680, just below the streak
        // image, which ends at 425.
        stage.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(0.5f, 0.5f));
        var ribbon = UiFactory.CreatePanel("Ribbon", stage.transform, Vector2.Zero, new Color(0, 0, 0, 0.55f), -1);
        ribbon.sprite = Sprites.pill;
        ribbon.raycastTarget = false;
        ribbon.rectTransform.Stretch(40, 30, 40, 30);
        hud.txtStage = UiFactory.CreateText("TxtStage", stage.transform, Vector2.Zero, "STAGE 1!", 124, TextAnchor.MiddleCenter, Gold, 8);
        hud.txtStage.rectTransform.Stretch(60, 20, 60, 20);
        var boss = UiFactory.CreateImage("ImgBossFighter", stage.transform, new Vector2(820, 200), BossFighter, Color.white);
        boss.raycastTarget = false;
        // Has its own switch inside the banner: showing goFxStartStage alone leaves the boss
        // picture hidden. It overlaps the stage text, so the two share one spot.
        boss.gameObject.SetActive(false);
        stage.gameObject.AddComponent<ScreenAnimation>().group = stage.gameObject.AddComponent<CanvasGroup>();
        stage.gameObject.SetActive(false);
        hud.goFxStartStage = stage.gameObject;
        hud.goImgBossFighter = boss.gameObject;

        // DoubleKill is the starting picture; the other badges are drawn in this same 760 by 190
        // box when swapped in.
        var fx = UiFactory.CreateImage("ImgFXPerfectKill", screen.transform, new Vector2(760, 190), DoubleKill, Color.white);
        fx.raycastTarget = false;
        fx.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(0.5f, 0.5f));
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

    /// <summary>A dark pill with an icon and a big number, anchored to a top corner.</summary>
    static Text CounterPill(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, string value)
    {
        var pill = UiFactory.CreatePanel(name, parent, new Vector2(330, 120), Pill, -1);
        pill.sprite = Sprites.pill;
        pill.raycastTarget = false;
        // The caller passes mirrored offsets, 36 for the left corner and -36 for the right, to
        // keep both pills the same distance from the edges.
        pill.rectTransform.PlaceAt(anchor, position);
        var i = UiFactory.CreateIcon("Icon", pill.transform, 92, icon);
        i.rectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(18, 0));
        var text = UiFactory.CreateText("Txt" + name, pill.transform, Vector2.Zero, value, 78, TextAnchor.MiddleCenter, Color.white, 6);
        // The icon starts at 18 and is 92 wide, so the number begins exactly where it ends, at
        // 110. With 22 kept free on the right, 198 of the 330 width remains for text, so a larger
        // icon needs a larger inset here.
        text.rectTransform.Stretch(110, 0, 22, 0);
        return text;
    }
}
