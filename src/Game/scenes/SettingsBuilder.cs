using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game;

/// <summary>The settings dialog (three switches, rate, back) and the game's own rating dialog.</summary>
public static class SettingsBuilder
{
    static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.72f);
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);
    static readonly Color Row = new(1, 1, 1, 0.06f);

    public static UISetting BuildSetting(Transform root, UIManager ui)
    {
        var (screen, card, popup) = Dialog(root, "UISetting", new Vector2(900, 1200));
        var setting = screen.AddComponent<UISetting>();
        setting.uiManager = ui;
        setting.popup = popup;
        Title(card, "SETTINGS", -130, 50);

        setting.btnBack = UiFactory.CreateIconButton("BtnBack", card.transform, 130, Sprites.back, UiFactory.ButtonBlue);
        setting.btnBack.rectTransform.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(40, -60), new Vector2(0, 1));

        setting.toggleMusic = SwitchRow(card, "Music", Sprites.music, -300);
        setting.toggleSfx = SwitchRow(card, "Sound", Sprites.speaker, -480);
        setting.toggleVibrate = SwitchRow(card, "Vibration", Sprites.vibrate, -660);

        setting.btnRateUs = UiFactory.CreateButton("BtnRateUs", card.transform, new Vector2(620, 180), "RATE US", UiFactory.ButtonOrange, 80);
        setting.btnRateUs.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, 180), new Vector2(0, 150), new Vector2(0.5f, 0));
        var star = UiFactory.CreateIcon("Icon", setting.btnRateUs.transform, 100, Sprites.star with { accent = Color.FromBytes(200, 120, 20) });
        star.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(70, 4));
        setting.btnRateUs.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 40, 4);

        screen.SetActive(false);
        return setting;
    }

    public static UIRateDialog BuildRateDialog(Transform root)
    {
        var (screen, card, popup) = Dialog(root, "UIRateDialog", new Vector2(920, 820));
        var rate = screen.AddComponent<UIRateDialog>();
        rate.popup = popup;
        Title(card, "ENJOYING IT?", -130);
        var line = UiFactory.CreateText("TxtLine", card.transform, new Vector2(820, 100), "Tap a star to rate the game", 54, TextAnchor.MiddleCenter, Soft, 3);
        line.raycastTarget = false;
        line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 100), new Vector2(0, -250), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 5; i++)
        {
            var img = UiFactory.CreateImage("BtnStar" + (i + 1), card.transform, new Vector2(150, 150), Sprites.star with { accent = new Color(0, 0, 0, 0.25f) }, rate.colorStarOff);
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2((i - 2) * 160f, 20));
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            rate.listBtnStar.Add(b);
        }
        var later = UiFactory.CreateText("BtnNotNow", card.transform, new Vector2(500, 110), "Not now", 60, TextAnchor.MiddleCenter, Soft, 3);
        later.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(500, 110), new Vector2(0, 90), new Vector2(0.5f, 0.5f));
        later.raycastTarget = true; // the label is the button
        var laterButton = later.gameObject.AddComponent<Button>();
        laterButton.targetGraphic = later;
        rate.btnNotNow = laterButton;
        screen.SetActive(false);
        rate.Register();
        return rate;
    }

    static Toggle SwitchRow(GameObject card, string label, Sprite icon, float y)
    {
        var row = UiFactory.CreatePanel("Row" + label, card.transform, new Vector2(780, 150), Row, 40);
        row.raycastTarget = false;
        row.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(780, 150), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        var i = UiFactory.CreateIcon("Icon", row.transform, 96, icon);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(40, 0));
        var text = UiFactory.CreateText("Txt" + label, row.transform, new Vector2(380, 120), label, 66, TextAnchor.MiddleLeft, Color.white, 4);
        text.raycastTarget = false;
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(380, 120), new Vector2(170, 0));
        var toggle = UiFactory.CreateToggle("Toggle" + label, row.transform, new Vector2(200, 100), true);
        toggle.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 100), new Vector2(-40, 0), new Vector2(1, 0.5f));
        return toggle;
    }

    /// <summary>A dim backdrop that takes the touches and a card on it that pops in and out.</summary>
    static (GameObject screen, GameObject card, Popup popup) Dialog(Transform root, string name, Vector2 size)
    {
        var screen = UiFactory.CreateImage(name, root, Vector2.Zero, null, Dim);
        screen.rectTransform.Stretch();
        var card = UiFactory.CreatePanel("Card", screen.transform, size, UiFactory.PanelDark);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, 40));
        var popup = card.gameObject.AddComponent<Popup>();
        popup.objectWillDisable = screen.gameObject;
        popup.isHasCloseAnimation = true;
        card.gameObject.AddComponent<PopupAnimation>().group = card.gameObject.AddComponent<CanvasGroup>();
        return (screen.gameObject, card.gameObject, popup);
    }

    static void Title(GameObject card, string text, float y, float x = 0)
    {
        var title = UiFactory.CreateText("TxtTitle", card.transform, new Vector2(640, 170), text, 110, TextAnchor.MiddleCenter, Gold, 9);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 170), new Vector2(x, y), new Vector2(0.5f, 0.5f));
    }
}
