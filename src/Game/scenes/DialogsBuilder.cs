/*
 * Builds both dialogs in code, each from one shared shell plus its own text and buttons. A build
 * method calls Dialog for the backdrop, card and popup, adds its screen component to the
 * backdrop's object, hands it the managers and popup, then fills the card. The screen is switched
 * off last, so the caller gets a wired but hidden dialog. Nothing here handles a press; the
 * buttons are only stored on the screen component.
 */
using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The dialogs Esc opens: the pause dialog of a level and the question before quitting.</summary>
public static class DialogsBuilder
{
    /// <summary>
    /// With an alpha of 0.72, 28% of what lies behind still shows through.
    /// </summary>
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);
    static readonly Color ButtonRed = Color.FromBytes(236, 72, 86);

    public static UIPause BuildPause(Transform root, UIManager ui)
    {
        // Title and line are measured from the card's top, the buttons from its centre, so a new
        // height moves them against each other. Here the top is 550 above the centre, which puts
        // the line at 550 - 290 = 260 above it.
        var (screen, card, popup) = Dialog(root, "UIPause", new Vector2(860, 1100));
        var pause = screen.AddComponent<UIPause>();
        pause.uiManager = ui;
        pause.gameManager = ui.gameManager;
        // Read once, at build time: ui.gameManager and its progress must already be set.
        pause.progress = ui.gameManager.progress;
        pause.popup = popup;
        Title(card, "PAUSED", Gold, -150);
        Line(card, "The level waits for you.", -290);
        pause.btnResume = UiFactory.CreateButton("BtnResume", card.transform, new Vector2(600, 180), "RESUME", UiFactory.ButtonGreen, 84);
        pause.btnResume.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        pause.btnHome = UiFactory.CreateButton("BtnHome", card.transform, new Vector2(600, 160), "HOME", UiFactory.ButtonBlue, 68);
        pause.btnHome.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -180));
        pause.btnQuit = UiFactory.CreateButton("BtnQuit", card.transform, new Vector2(600, 160), "QUIT GAME", ButtonRed, 68);
        pause.btnQuit.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -370));
        screen.SetActive(false);
        return pause;
    }

    public static UIQuitConfirm BuildQuitConfirm(Transform root, UIManager ui)
    {
        // This card's top is 410 above its centre, so the line sits only 120 above it and the
        // first button starts lower than in the pause dialog.
        var (screen, card, popup) = Dialog(root, "UIQuitConfirm", new Vector2(860, 820));
        var confirm = screen.AddComponent<UIQuitConfirm>();
        confirm.uiManager = ui;
        confirm.popup = popup;
        Title(card, "QUIT?", Gold, -150);
        Line(card, "Your progress is saved.", -290);
        confirm.btnStay = UiFactory.CreateButton("BtnStay", card.transform, new Vector2(600, 180), "KEEP PLAYING", UiFactory.ButtonGreen, 72);
        confirm.btnStay.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -50));
        confirm.btnQuit = UiFactory.CreateButton("BtnQuit", card.transform, new Vector2(600, 160), "QUIT", ButtonRed, 68);
        confirm.btnQuit.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -260));
        screen.SetActive(false);
        return confirm;
    }

    /// <summary>A dim backdrop over everything, which takes the touches, and a card on it that pops in and out.</summary>
    internal static (GameObject screen, GameObject card, Popup popup) Dialog(Transform root, string name, Vector2 size)
    {
        var screen = UiFactory.CreateImage(name, root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        var card = UiFactory.CreatePanel("Card", screen.transform, size, UiFactory.PanelDark);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 40));
        var popup = card.gameObject.AddComponent<Popup>();
        // The popup gets the whole screen, not just the card, so the backdrop goes with it.
        popup.objectWillDisable = screen.gameObject;
        popup.isHasCloseAnimation = true;
        // The group sits on the card, so fading it leaves the backdrop's alpha alone.
        card.gameObject.AddComponent<PopupAnimation>().group = card.gameObject.AddComponent<CanvasGroup>();
        return (screen.gameObject, card.gameObject, popup);
    }

    internal static Text Title(GameObject card, string text, Color color, float y)
    {
        var title = UiFactory.CreateText("TxtTitle", card.transform, new Vector2(800, 170), text, 130, TextAnchor.MiddleCenter, color, 9);
        title.raycastTarget = false;
        // The pivot is the text's middle: at y = -150 a height of 170 covers 65 to 235 below the
        // card's top, just clear of a line at -290, which starts at 240.
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 170), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        return title;
    }

    internal static void Line(GameObject card, string text, float y)
    {
        var line = UiFactory.CreateText("TxtLine", card.transform, new Vector2(760, 100), text, 54, TextAnchor.MiddleCenter, Soft, 3);
        line.raycastTarget = false;
        line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 100), new Vector2(0, y), new Vector2(0.5f, 0.5f));
    }
}
