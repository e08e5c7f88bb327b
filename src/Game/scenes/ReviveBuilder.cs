using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The revive dialog offered when the agent dies.</summary>
public static class ReviveBuilder
{
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);

    /// <summary>
    /// The revive dialog over the dimmed, paused level: a card that pops in, the countdown ring with its
    /// number (a button too), the revive button and a quiet "no thanks" under it. The wait-for-advert
    /// screen is built after it, so it covers the dialog while an advert is asked for.
    /// </summary>
    public static UIRevive Build(Transform root, UIManager ui)
    {
        var screen = UiFactory.CreateImage("UIRevive", root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        var revive = screen.gameObject.AddComponent<UIRevive>();
        revive.uiManager = ui;
        revive.player = ui.gameManager.player;
        revive.enemyController = ui.gameManager.enemyController;

        var card = UiFactory.CreatePanel("ImgBgRevive", screen.transform, new Vector2(900, 1180), UiFactory.PanelDark);
        card.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        var popup = card.gameObject.AddComponent<Popup>();
        popup.objectWillDisable = screen.gameObject;
        popup.isHasCloseAnimation = true;
        card.gameObject.AddComponent<PopupAnimation>().group = card.gameObject.AddComponent<CanvasGroup>();
        revive.popup = popup;

        var title = UiFactory.CreateText("TxtTitle", card.transform, new Vector2(840, 170), "REVIVE?", 130, TextAnchor.MiddleCenter, Gold, 9);
        title.rectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(0.5f, 0.5f));

        // The ring: a faint full track under the fill that shrinks clockwise from the top.
        var track = UiFactory.CreateImage("BtnCountDown", card.transform, new Vector2(520, 520), Sprites.ring, new Color(1, 1, 1, 0.14f));
        track.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 120));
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
        revive.btnRevive.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -300));
        var advert = UiFactory.CreateIcon("Icon", revive.btnRevive.transform, 96, Sprites.video);
        advert.rectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(110, 4));
        // The label moves over to leave the advert's icon its own room.
        revive.btnRevive.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 40, 4);

        var close = UiFactory.CreateText("BtnClose", card.transform, new Vector2(500, 110), "No thanks", 60, TextAnchor.MiddleCenter, Soft, 3);
        close.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -480));
        close.raycastTarget = true; // labels let touches through; this one is the button
        var closeButton = close.gameObject.AddComponent<Button>();
        closeButton.targetGraphic = close;
        revive.btnClose = closeButton;

        screen.gameObject.SetActive(false);
        return revive;
    }
}
