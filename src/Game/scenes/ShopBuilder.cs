/*
 * Assembles the skin shop's screen and the cell that its list shows for a skin. Build hangs a
 * backdrop, a panel and the parts of the panel under the canvas root, stores in UIShop the parts
 * that change later, and returns the screen hidden. The list's controller receives CellTemplate,
 * which makes cells through BuildCell, and BuildCell fills in the CharacterScrollView of its cell
 * in the same way. Both draw their character with Figure. Positions are fixed numbers that depend
 * on one another, so resizing one part usually means moving its neighbours.
 */
using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The skin shop on the 1080 x 1920 canvas: the back button and the wallet along the top, the large preview
/// with the price and the unlock button under them, and the list of every skin filling the rest; and the
/// cell template the list reuses as it scrolls.
/// </summary>
public static class ShopBuilder
{
    static readonly Color Backdrop = Color.FromBytes(30, 34, 54);
    static readonly Color Card = Color.FromBytes(44, 49, 76);
    static readonly Color Pill = new(0, 0, 0, 0.5f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);
    /// <summary>
    /// Only an outline, as the fill is clear and the cell has to show through it. The with
    /// expression copies the panel sprite and leaves the shared one as it was.
    /// </summary>
    static readonly Sprite SelectFrame = Sprites.panel with { cornerRadius = 40, color = Color.clear, outlineWidth = 12, outlineColor = Color.FromBytes(255, 206, 64) };
    static readonly Sprite UseBadge = Sprites.pill with { gloss = true };

    /// <summary>The list's cell: the figure on the left, the name and speed bonus in the middle, the padlock with the price or the in-use badge on the right.</summary>
    public static readonly Template CellTemplate = new("CharacterScrollView", BuildCell);

    /// <summary>
    /// Reads ui.gameManager.progress at once, so the manager's gameManager has to be set before
    /// this call. The shop's link to the lobby is not made here; ScreensBuilder sets it once both
    /// screens exist.
    /// </summary>
    public static UIShop Build(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateImage("UIShop", root, Vector2.Zero, null, Backdrop);
        screen.rectTransform.Stretch();
        var shop = screen.gameObject.AddComponent<UIShop>();
        shop.uiManager = ui;
        shop.progress = ui.gameManager.progress;
        shop.listCharacterDataConfig = ui.gameManager.progress.skins;

        // The contents hang from this panel and not from the backdrop, so the canvas group added
        // below fades them without fading the backdrop.
        var panel = UiFactory.CreateRect("Panel", screen.transform, Vector2.Zero);
        panel.Stretch();
        panel.gameObject.AddComponent<Services.BannerSpace>();
        shop.rectUIShop = panel;
        var popup = panel.gameObject.AddComponent<Popup>();
        // The popup sits on the panel but names the whole screen here, since disabling the panel
        // alone would leave the backdrop covering the canvas.
        popup.objectWillDisable = screen.gameObject;
        popup.isHasCloseAnimation = true;
        panel.gameObject.AddComponent<PopupAnimation>().group = panel.gameObject.AddComponent<CanvasGroup>();
        shop.popup = popup;

        shop.btnBack = UiFactory.CreateIconButton("BtnBack", panel.transform, 150, Sprites.back, UiFactory.ButtonBlue);
        shop.btnBack.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(50, -50), new Vector2(0, 1));
        var title = UiFactory.CreateText("TxtTitle", panel.transform, new Vector2(420, 150), "SKINS", 100, TextAnchor.MiddleCenter, Color.white, 7);
        title.raycastTarget = false;
        // Set 60 left of centre, because the wallet takes 380 on the right while the back button
        // takes only 150 on the left.
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 150), new Vector2(-60, -50), new Vector2(0.5f, 1));

        var wallet = UiFactory.CreatePanel("Wallet", panel.transform, new Vector2(380, 130), Pill, -1);
        wallet.sprite = Sprites.pill;
        wallet.raycastTarget = false;
        wallet.rectTransform.Place(new Vector2(1, 1), new Vector2(380, 130), new Vector2(-40, -60), new Vector2(1, 1));
        // The coin icon is part of the string, so code that rewrites this label has to put it in
        // again.
        shop.txtTotalCoin = UiFactory.CreateText("TxtTotalCoin", wallet.transform, Vector2.Zero, UILobby.CoinIcon + "0", 70, TextAnchor.MiddleCenter, Gold, 6);
        shop.txtTotalCoin.raycastTarget = false;
        shop.txtTotalCoin.rectTransform.Stretch(16, 4, 16, 4);

        // The selected skin, large, with what it costs while it is locked.
        var card = UiFactory.CreatePanel("Preview", panel.transform, new Vector2(1000, 620), Card, 56);
        card.raycastTarget = false;
        // Starts 230 below the top, clear of the header row that ends at 200, and ends at 850. The
        // list's top inset of 880 follows from that, leaving a gap of 30.
        card.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 620), new Vector2(0, -230), new Vector2(0.5f, 1));
        shop.skinGraphic = Figure(card.transform, 440, new Color(1, 1, 1, 0.08f), new Vector2(460, 600), new Vector2(270, 0));
        var hint = UiFactory.CreateText("TxtHint", card.transform, new Vector2(460, 200), "Tap a skin\nto wear it", 54, TextAnchor.MiddleCenter, Soft, 3);
        hint.raycastTarget = false;
        // The hint, the cost and the unlock button share a column centred 260 in from the card's
        // right edge. On a card 1000 wide it begins at 510, just past the figure's box, which
        // spans 40 to 500.
        hint.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(460, 200), new Vector2(-260, 150), new Vector2(0.5f, 0.5f));
        shop.txtCost = UiFactory.CreateText("TxtCost", card.transform, new Vector2(460, 130), UIShop.CostLabel(0), 92, TextAnchor.MiddleCenter, Gold, 7);
        shop.txtCost.raycastTarget = false;
        shop.txtCost.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(460, 130), new Vector2(-260, -20), new Vector2(0.5f, 0.5f));
        shop.btnUnlock = UiFactory.CreateButton("BtnUnlock", card.transform, new Vector2(440, 170), "UNLOCK", UiFactory.ButtonGreen, 80);
        shop.btnUnlock.rectTransform.PlaceAt(new Vector2(1, 0.5f), new Vector2(-260, -190), new Vector2(0.5f, 0.5f));

        var list = UiFactory.CreateList("CharacterList", panel.transform, Vector2.Zero);
        list.rectTransform.Stretch(0, 30, 0, 880);
        list.padding = 10;
        var controller = list.gameObject.AddComponent<CharacterScrollController>();
        controller.uiShop = shop;
        controller.myScroller = list;
        // The controller gets the template, not a finished cell, so no cell is built at this
        // point.
        controller.characterScrollView = CellTemplate;
        shop.characterScrollController = controller;

        screen.gameObject.SetActive(false);
        return shop;
    }

    /// <summary>The character standing on a soft disc, left in its box (the preview and every cell).</summary>
    static CharacterView Figure(Transform parent, float disc, Color discColor, Vector2 size, Vector2 at)
    {
        // Created before the character so that it is drawn behind it. Both are centred on the same
        // point, measured from the middle of the parent's left edge.
        var stand = UiFactory.CreateImage("Stand", parent, new Vector2(disc, disc), Sprites.circle, discColor);
        stand.raycastTarget = false;
        stand.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(disc, disc), at, new Vector2(0.5f, 0.5f));
        var view = new GameObject("SkinGraphic", parent).AddComponent<CharacterView>();
        view.rectTransform.Place(new Vector2(0, 0.5f), size, at, new Vector2(0.5f, 0.5f));
        // The skeleton is assigned before Play asks for one of its animations. It is one shared
        // object, so a change made to it would show in the other figures too.
        view.skeletonData = CharacterSkeleton.Shared;
        view.Play(CharacterSkeleton.Idle);
        return view;
    }

    static GameObject BuildCell(Transform? parent)
    {
        var root = UiFactory.CreateRect("CharacterScrollView", parent!, new Vector2(1080, 300));
        var cell = root.gameObject.AddComponent<CharacterScrollView>();

        // The starting colour is read from the cell component, which therefore has to be added
        // first.
        var face = UiFactory.CreateImage("BtnItem", root.transform, Vector2.Zero, Sprites.button, cell.colorLock);
        face.rectTransform.Stretch(40, 14, 40, 14);
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        cell.btnItem = button;

        var view = Figure(face.transform, 230, new Color(0, 0, 0, 0.18f), new Vector2(220, 260), new Vector2(160, 0));
        view.yaw = -30f;
        cell.skinGraphic = view;

        // The name on top and the speed bonus under it; a locked skin's price under its padlock, so a player
        // sees what each skin is and costs without selecting every one.
        var name = UiFactory.CreateText("TxtName", face.transform, new Vector2(430, 100), "", 68, TextAnchor.MiddleLeft, Color.white, 6);
        name.raycastTarget = false;
        // Anchored by its left edge, so the text begins at 310, past the disc that ends at 275
        // (160 + 230 / 2), and long names grow to the right.
        name.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(430, 100), new Vector2(310, 48), new Vector2(0, 0.5f));
        cell.txtName = name;

        var speed = UiFactory.CreateText("TxtUpgradeAbility", face.transform, new Vector2(430, 80), "+0% SPEED", 50, TextAnchor.MiddleLeft, Soft, 4);
        speed.raycastTarget = false;
        speed.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(430, 80), new Vector2(310, -52), new Vector2(0, 0.5f));
        cell.txtUpgradeAbility = speed;

        var locked = UiFactory.CreateIcon("GoLock", face.transform, 100, Sprites.lockIcon);
        locked.raycastTarget = false;
        locked.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-130, 45), new Vector2(0.5f, 0.5f));
        cell.goLock = locked.gameObject;

        // A child of the face and not of the padlock, so hiding goLock does not hide the price;
        // the two have to be switched together.
        var price = UiFactory.CreateText("TxtPrice", face.transform, new Vector2(250, 80), UIShop.CostLabel(0), 52, TextAnchor.MiddleCenter, Gold, 5);
        price.raycastTarget = false;
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(250, 80), new Vector2(-130, -65), new Vector2(0.5f, 0.5f));
        cell.txtPrice = price;

        // Lies over the same area as the padlock and the price. Nothing is hidden here, so the
        // code that fills the cell has to choose which of them shows.
        var use = UiFactory.CreateImage("GoUse", face.transform, new Vector2(220, 96), UseBadge, Color.FromBytes(255, 255, 255, 235));
        use.raycastTarget = false;
        use.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(220, 96), new Vector2(-150, 0), new Vector2(0.5f, 0.5f));
        var useLabel = UiFactory.CreateText("TxtUse", use.transform, Vector2.Zero, "IN USE", 50, TextAnchor.MiddleCenter, Color.FromBytes(40, 130, 60));
        useLabel.raycastTarget = false;
        useLabel.rectTransform.Stretch();
        cell.goUse = use.gameObject;

        // Hangs from the root and comes last, so it is drawn over the face. Its insets of 28 and 4
        // against the face's 40 and 14 let it stand out 12 at the sides and 10 above and below. It
        // takes no touches, otherwise it would keep them from the button beneath.
        var frame = UiFactory.CreateImage("GoSelect", root.transform, Vector2.Zero, SelectFrame, Color.white);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch(28, 4, 28, 4);
        cell.goSelect = frame.gameObject;
        return root.gameObject;
    }
}
