/*
 * Builds two interface trees in code and hands their wired references to the components that run
 * them: a full-screen panel through BuildPanel and an overlay on the end page through
 * BuildBigChest. BuildPanel makes no cells itself; it gives the panel a Template whose function
 * builds one cell under the parent it receives. The cell and the overlay both get their chest from
 * Chest, which returns the animation and a content holder for the caller to fill. A caller creates
 * the burst graphic before calling Chest, which puts it behind the chest, since earlier siblings
 * are drawn first.
 */
using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The reward chests: the panel of nine, its chest cell, and the end page's big chest. A chest is drawn as a
/// wooden box with a gold band and lock and a separate lid, so its opening can shake the box, throw the lid
/// back and lift the content out.
/// </summary>
public static class RewardPanelBuilder
{
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.82f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);
    static readonly Color Wood = Color.FromBytes(178, 100, 46);
    static readonly Color WoodDark = Color.FromBytes(128, 66, 30);
    static readonly Color Edge = Color.FromBytes(60, 32, 18);

    /// <summary>Cell backgrounds: the player's own openings shine, the panel's own are quieter.</summary>
    public static readonly Sprite CellClosed = Sprites.panel with { cornerRadius = 36, color = Color.FromBytes(58, 64, 96) };
    /// <summary>
    /// The with expression copies Sprites.panel, so the shared sprite keeps its own look. The
    /// backgrounds share a corner radius of 36, so swapping one for another on a cell changes its
    /// colour and gloss but not its shape.
    /// </summary>
    public static readonly Sprite CellCoinUser = Sprites.panel with { cornerRadius = 36, color = Color.FromBytes(255, 190, 60), gloss = true };
    public static readonly Sprite CellSkinUser = Sprites.panel with { cornerRadius = 36, color = Color.FromBytes(170, 90, 255), gloss = true };
    public static readonly Sprite CellCoinAuto = Sprites.panel with { cornerRadius = 36, color = Color.FromBytes(96, 92, 80) };
    public static readonly Sprite CellSkinAuto = Sprites.panel with { cornerRadius = 36, color = Color.FromBytes(92, 78, 112) };

    /// <summary>
    /// Smaller than the pitch by 20 both ways (320 - 300 and 340 - 320), which is the gap between
    /// neighbouring cells.
    /// </summary>
    static readonly Vector2 CellSize = new(300, 320);
    /// <summary>Centre to centre of the chests; three rows fill the container's height exactly.</summary>
    const float ColumnPitch = 320f, RowPitch = 340f;
    static readonly Color OutlineClosed = new(1, 1, 1, 0.16f);

    /// <summary>
    /// Returns the panel inactive, with its references set. No click handlers are added here; the
    /// buttons are only stored on the panel. The ui argument must already have its gameManager,
    /// because progress is read through it.
    /// </summary>
    public static UIRewardPanel BuildPanel(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateImage("UIRewardPanel", root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        // The group sits on the root, above both the dimming and the content, so the panel can
        // treat them as one.
        var group = screen.gameObject.AddComponent<CanvasGroup>();
        var panel = screen.gameObject.AddComponent<UIRewardPanel>();
        panel.uiManager = ui;
        panel.gameManager = ui.gameManager;
        panel.progress = ui.gameManager.progress;
        panel.canvasGroup = group;

        var box = UiFactory.CreateRect("RectUI", screen.transform, Vector2.Zero);
        box.Stretch();
        // The banner space goes on this inner box and not on the root, so the dimming still covers
        // the full screen when the content makes room.
        box.gameObject.AddComponent<Services.BannerSpace>();
        panel.rectUI = box;

        var title = UiFactory.CreateText("TxtTitle", box.transform, new Vector2(1000, 170), "LUCKY CHESTS", 120, TextAnchor.MiddleCenter, Gold, 9);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 170), new Vector2(0, -140), new Vector2(0.5f, 0.5f));
        var hint = UiFactory.CreateText("TxtHint", box.transform, new Vector2(1000, 90), "Pick a chest!", 56, TextAnchor.MiddleCenter, Soft, 3);
        hint.raycastTarget = false;
        hint.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, -245), new Vector2(0.5f, 0.5f));

        // Starts empty. Centred 330 below the top and 140 high, it ends at 400, ten units above
        // the chests, so a taller label would run into them.
        panel.txtCountTimeLeft = UiFactory.CreateText("TxtCountTimeLeft", box.transform, new Vector2(800, 140), "", 64, TextAnchor.MiddleCenter, Color.white, 6);
        panel.txtCountTimeLeft.raycastTarget = false;
        panel.txtCountTimeLeft.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 140), new Vector2(0, -330), new Vector2(0.5f, 0.5f));
        var blink = panel.txtCountTimeLeft.gameObject.AddComponent<ScreenAnimation>();
        // Enabling the label must not start the pop by itself; the panel keeps the reference and
        // decides when it plays.
        blink.playShowOnEnable = false;
        blink.showFromScale = 1.5f;
        blink.showDuration = 0.35f;
        panel.animatorTxtCountTimeLeft = blink;

        // The chests hang from the labels and the buttons stand on the bottom edge, so a banner that
        // raises the bottom edge takes its room from the gap between them, never from the chests.
        var container = UiFactory.CreateRect("ContainerRewardItem", box.transform, new Vector2(960, 2 * RowPitch + CellSize.Y));
        // Pinned by its top edge, the container runs from 410 to 1410 below the top (2 * 340 + 320
        // = 1000 high). The green button reaches 245 + 80 = 325 above the bottom, so on a 1920
        // high canvas 185 units are left between them for a banner.
        container.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(0.5f, 1));
        panel.containerRewardItem = container.transform;
        panel.rewardItemPrefab = CellTemplate();

        panel.btnGetMoreTurn = UiFactory.CreateButton("BtnGetMoreTurn", box.transform, new Vector2(620, 160), "+2 CHESTS", UiFactory.ButtonGreen, 72);
        panel.btnGetMoreTurn.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 245), new Vector2(0.5f, 0.5f));
        var advert = UiFactory.CreateIcon("Icon", panel.btnGetMoreTurn.transform, 96, Sprites.video);
        advert.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(90, 4));
        // Child 0 is taken to be the button's own label, made by CreateButton before the icon was
        // added. The label's area is inset to clear the icon, so adding a child ahead of the label
        // would move the wrong object.
        panel.btnGetMoreTurn.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 40, 4);
        var thanks = UiFactory.CreateText("BtnNoThanks", box.transform, new Vector2(500, 110), "No thanks", 60, TextAnchor.MiddleCenter, Soft, 3);
        thanks.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(0.5f, 0.5f));
        thanks.raycastTarget = true; // the label is the button
        var thanksButton = thanks.gameObject.AddComponent<Button>();
        thanksButton.targetGraphic = thanks;
        panel.btnNoThanks = thanksButton;

        // Hidden last, once the whole tree is built and wired.
        screen.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>One chest cell; the panel lays the nine out in rows of three as they are created.</summary>
    static Template CellTemplate() => new("RewardItem", parent =>
    {
        // Must be read before the cell is created, or the cell would count itself and the first
        // would land in the second place. Other children in the container also shift the count: a
        // tenth cell, index 9, would get row 3 and fall below the container.
        int index = parent?.childCount ?? 0;
        int col = index % 3, row = index / 3;
        var cell = UiFactory.CreateRect("RewardItem", parent!, CellSize);
        // Offsets run from the container's centre, with y upward. Index 0 gives (-320, 340), index
        // 4 gives (0, 0) and index 8 gives (320, -340).
        cell.Place(new Vector2(0.5f, 0.5f), CellSize, new Vector2((col - 1) * ColumnPitch, (1 - row) * RowPitch));
        var view = cell.gameObject.AddComponent<RewardItemView>();
        // The glow is a frame just larger than the cell, behind it.
        var outline = UiFactory.CreateImage("Outline", cell.transform, Vector2.Zero, Sprites.panel with { cornerRadius = 44 }, OutlineClosed);
        outline.raycastTarget = false;
        // Negative insets push the frame 8 beyond each side, to 316 by 336, which leaves 4 units
        // between the frames of neighbouring cells. Its radius of 44 is the background's 36 plus
        // the same 8, so the corners run parallel.
        outline.rectTransform.Stretch(-8, -8, -8, -8);
        view.imgOutline = outline;
        // The tint is white so that the sprite's own colour shows as it is; the cell sprites carry
        // their colours themselves.
        var bg = UiFactory.CreateImage("ImgBgItem", cell.transform, Vector2.Zero, CellClosed, Color.white);
        bg.rectTransform.Stretch();
        view.imgBgItem = bg;
        view.sp_reward_item_coin = CellCoinAuto;
        view.sp_reward_item_skin = CellSkinAuto;
        view.sp_reward_item_coin_user_open = CellCoinUser;
        view.sp_reward_item_skin_user_open = CellSkinUser;
        view.colorUserOpen = Gold;
        // The background takes the taps for the whole cell. The chest parts, star and amount drawn
        // over it have raycastTarget off so that they don't block it.
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        view.btnGetItem = button;

        var fx = UiFactory.CreateImage("OpenFX", cell.transform, new Vector2(300, 300), Sprites.star, new Color(1, 0.95f, 0.7f, 0.35f));
        fx.raycastTarget = false;
        fx.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 40));
        view.goOpenFX = fx.gameObject;

        // The star was created first, so it lies over the background but behind the chest, and it
        // doubles as the chest's burst.
        var (anim, content) = Chest(cell.transform, 200f, new Vector2(0, -40), fx.transform);
        view.animatorOpenItem = anim;

        var coin = UiFactory.CreateRect("RewardCoin", content, new Vector2(220, 200));
        coin.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero);
        // A small pile: the coins stand at x -44, 0 and 44, the middle one raised from 62 to 84.
        for (int i = 0; i < 3; i++)
        {
            var c = UiFactory.CreateIcon("Coin" + i, coin.transform, 96, Sprites.coin);
            c.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(-44 + i * 44, 62 + (i == 1 ? 22 : 0)));
        }
        // Created after the coins so the number is drawn over them. The "100" is only the starting
        // text.
        var amount = UiFactory.CreateText("TxtAmountCoin", coin.transform, new Vector2(240, 90), "100", 74, TextAnchor.MiddleCenter, Color.white, 7);
        amount.raycastTarget = false;
        amount.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 90), new Vector2(0, -6));
        view.goRewardCoin = coin.gameObject;
        view.txtAmountCoin = amount;

        // Shares the content holder with the coins, so either reward rises with the same
        // animation. The skin starts inactive and the coins active.
        var skin = UiFactory.CreateRect("RewardSkin", content, new Vector2(220, 260));
        skin.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 20));
        var graphic = new GameObject("SkinGraphic", skin.transform).AddComponent<CharacterView>();
        graphic.rectTransform.Stretch();
        graphic.skeletonData = CharacterSkeleton.Shared;
        graphic.Play(CharacterSkeleton.Idle);
        view.goRewardSkin = skin.gameObject;
        view.skinGraphic = graphic;
        skin.gameObject.SetActive(false);
        return cell.gameObject;
    });

    /// <summary>
    /// The end page's big chest, which takes over from the page after a level ending in 9 and opens into
    /// the chest panel. Hidden until then.
    /// </summary>
    public static void BuildBigChest(Transform screen, UIEndGame end)
    {
        // An invisible image, there because the button needs a graphic to catch touches. It makes
        // the whole 720 by 760 area tappable, not just the chest.
        var holder = UiFactory.CreateImage("ButtonChest", screen, new Vector2(720, 760), null, Color.clear);
        holder.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        var button = holder.gameObject.AddComponent<Button>();
        button.targetGraphic = holder;
        var glow = UiFactory.CreateImage("Glow", holder.transform, new Vector2(700, 700), Sprites.star, new Color(1, 0.9f, 0.5f, 0.25f));
        glow.raycastTarget = false;
        glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 700), new Vector2(0, 80));
        // The glow, label and title hang from the holder and not from the chest, so the endless
        // scaling below moves the chest and its content while they keep their size.
        var (anim, content) = Chest(holder.transform, 520f, new Vector2(0, -40), glow.transform);
        var coin = UiFactory.CreateIcon("Coins", content, 220, Sprites.coin);
        coin.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 220), Vector2.Zero);
        var label = UiFactory.CreateText("TxtTap", holder.transform, new Vector2(700, 110), "Tap to open!", 70, TextAnchor.MiddleCenter, Gold, 6);
        label.raycastTarget = false;
        label.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 110), new Vector2(0, -40), new Vector2(0.5f, 0.5f));
        var title = UiFactory.CreateText("TxtTitle", holder.transform, new Vector2(900, 160), "REWARD CHEST!", 110, TextAnchor.MiddleCenter, Gold, 9);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 160), new Vector2(0, 60), new Vector2(0.5f, 0.5f));
        // It breathes, to be tapped.
        Tween.Scale(anim.transform, 1.06f, 0.6f).WithEase(Easing.SineInOut).Looping(Tween.Forever, LoopStyle.BackAndForth).WithTarget(anim.transform);
        end.buttonChest = button;
        end.animatorOpenChest = anim;
        holder.gameObject.SetActive(false);
    }

    /// <summary>A chest of the given width: box, band, lock and lid, and the empty content holder inside it.</summary>
    static (RewardChestAnimation anim, Transform content) Chest(Transform parent, float width, Vector2 at, Transform burst)
    {
        // The parts are sized from the width, so one method serves both chests: a width of 200
        // gives h = 124, and 520 gives 322.4.
        float h = width * 0.62f;
        var root = UiFactory.CreateRect("Chest", parent, new Vector2(width, h * 1.5f));
        root.PlaceAt(new Vector2(0.5f, 0.5f), at);
        // Slightly wider than the box, so at width 200 it overhangs by 4 on each side.
        var lid = UiFactory.CreateImage("Lid", root.transform, new Vector2(width * 1.04f, h * 0.38f), Sprites.panel with { cornerRadius = width * 0.12f, outlineColor = Edge, outlineWidth = width * 0.025f, gloss = true }, WoodDark);
        lid.raycastTarget = false;
        lid.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width * 1.04f, h * 0.38f), new Vector2(0, h * 0.2f));
        var lidBand = UiFactory.CreateImage("LidBand", lid.transform, new Vector2(width * 0.16f, h * 0.38f), Sprites.panel with { cornerRadius = 4 }, Gold);
        lidBand.raycastTarget = false;
        // Shortened by twice the outline's width (0.05 against 0.025), so the band stops at the
        // inner edge of the outline at top and bottom.
        lidBand.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width * 0.16f, h * 0.38f - width * 0.05f), Vector2.Zero);

        // Back to front: the lid, the content (behind the box's front, so it comes up out of it), the box.
        var content = UiFactory.CreateRect("Content", root.transform, new Vector2(width, h));
        content.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -h * 0.15f));

        // The box's top edge is at 0.04h (-0.32h + 0.36h) and the lid's bottom edge at 0.01h (0.2h
        // - 0.19h). The small overlap leaves no gap when closed; change either height or offset
        // and check both.
        var body = UiFactory.CreateImage("Body", root.transform, new Vector2(width, h * 0.72f), Sprites.panel with { cornerRadius = width * 0.08f, outlineColor = Edge, outlineWidth = width * 0.025f, shadowOffset = width * 0.035f }, Wood);
        body.raycastTarget = false;
        body.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, h * 0.72f), new Vector2(0, -h * 0.32f));
        var band = UiFactory.CreateImage("Band", body.transform, new Vector2(width * 0.16f, h * 0.72f), Sprites.panel with { cornerRadius = 4 }, Gold);
        band.raycastTarget = false;
        band.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width * 0.16f, h * 0.72f - width * 0.05f), Vector2.Zero);
        var plank = UiFactory.CreateImage("Plank", body.transform, new Vector2(width * 0.9f, width * 0.03f), Sprites.panel with { cornerRadius = 2 }, WoodDark);
        plank.raycastTarget = false;
        plank.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width * 0.9f, width * 0.03f), new Vector2(0, -h * 0.12f));
        var lockPlate = UiFactory.CreateImage("Lock", body.transform, new Vector2(width * 0.2f, width * 0.2f), Sprites.panel with { cornerRadius = width * 0.04f, outlineColor = Edge, outlineWidth = width * 0.015f }, Color.FromBytes(255, 228, 120));
        lockPlate.raycastTarget = false;
        // Hung from the box's top edge, so it stays there if the box's height changes. It comes
        // after the band and plank to be drawn over them.
        lockPlate.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(width * 0.2f, width * 0.2f), new Vector2(0, -width * 0.02f), new Vector2(0.5f, 1));

        var anim = root.gameObject.AddComponent<RewardChestAnimation>();
        anim.trfBox = root.transform;
        anim.trfLid = lid.transform;
        anim.trfContent = content.transform;
        anim.trfBurst = burst;
        // Distances scale with the chest too. At width 200 the rise is 76.88: from its start at
        // -18.6 that would bring the content's centre to 58.28, well over the box's top edge at
        // 4.96.
        anim.riseHeight = h * 0.62f;
        anim.lidThrow = new Vector2(0, h * 0.22f);
        // Comes last, when the parts and distances it may rely on are all set.
        anim.ResetClosed();
        return (anim, content.transform);
    }
}
