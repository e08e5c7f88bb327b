/*
 * Builds two dialogs on the frame that DialogsBuilder.Dialog supplies: a screen object that
 * carries the component, a card that holds the visible content, and a popup that is passed to the
 * component. Each build method adds its component, fills the card, stores the controls in the
 * component's fields and leaves the screen inactive. SwitchRow and Title are the shared pieces for
 * the rows and headings. The rating dialog must also be registered, which happens once its buttons
 * are in place.
 */
using System.Numerics;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Scenes;

/// <summary>The settings dialog (three switches, rate, back) and the game's own rating dialog.</summary>
public static class SettingsBuilder
{
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color Soft = Color.FromBytes(200, 206, 232);
    static readonly Color Row = new(1, 1, 1, 0.06f);

    public static UISetting BuildSetting(Transform root, UIManager ui)
    {
        var (screen, card, popup) = DialogsBuilder.Dialog(root, "UISetting", new Vector2(900, 1200));
        var setting = screen.AddComponent<UISetting>();
        setting.uiManager = ui;
        setting.popup = popup;
        Title(card, "SETTINGS", -130, 50);

        setting.btnBack = UiFactory.CreateIconButton("BtnBack", card.transform, 130, Sprites.back, UiFactory.ButtonBlue);
        // Anchored to the card's top left corner, the button covers 40 to 170 units from the left
        // edge, which is why the title above is shifted right by 50.
        setting.btnBack.rectTransform.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(40, -60), new Vector2(0, 1));

        // Rows are 150 tall and their centres 180 apart, which leaves 30 between them; a fourth
        // row would be centred at -840 and run into the rate button, whose top is at -870.
        setting.toggleMusic = SwitchRow(card, "Music", Sprites.music, -300);
        setting.toggleSfx = SwitchRow(card, "Sound", Sprites.speaker, -480);
        setting.toggleVibrate = SwitchRow(card, "Vibration", Sprites.vibrate, -660);

        setting.btnRateUs = UiFactory.CreateButton("BtnRateUs", card.transform, new Vector2(620, 180), "RATE US", UiFactory.ButtonOrange, 80);
        setting.btnRateUs.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(0.5f, 0));
        var star = UiFactory.CreateIcon("Icon", setting.btnRateUs.transform, 100, Sprites.star with { accent = Color.FromBytes(200, 120, 20) });
        star.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(70, 4));
        // The star was added after the button was created, so child 0 is still the button's own
        // first child. Its left inset of 150 against 40 on the right moves the text clear of the
        // star, and nothing happens if that child has no RectTransform.
        setting.btnRateUs.transform.GetChild(0).gameObject.GetComponent<RectTransform>()?.Stretch(150, 10, 40, 4);

        screen.SetActive(false);
        return setting;
    }

    public static UIRateDialog BuildRateDialog(Transform root)
    {
        var (screen, card, popup) = DialogsBuilder.Dialog(root, "UIRateDialog", new Vector2(920, 820));
        var rate = screen.AddComponent<UIRateDialog>();
        rate.popup = popup;
        Title(card, "ENJOYING IT?", -130);
        DialogsBuilder.Line(card, "Tap a star to rate the game", -250);
        // Centres fall at -320, -160, 0, 160 and 320, so the 150-wide stars sit 10 apart around
        // the middle of the card. List order is left to right: index 0 is BtnStar1, and index i
        // stands for a rating of i + 1.
        for (int i = 0; i < 5; i++)
        {
            var img = UiFactory.CreateImage("BtnStar" + (i + 1), card.transform, new Vector2(150, 150), Sprites.star with { accent = new Color(0, 0, 0, 0.25f) }, rate.colorStarOff);
            img.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 160f, 20));
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            rate.listBtnStar.Add(b);
        }
        var later = UiFactory.CreateText("BtnNotNow", card.transform, new Vector2(500, 110), "Not now", 60, TextAnchor.MiddleCenter, Soft, 3);
        later.rectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(0.5f, 0.5f));
        later.raycastTarget = true; // the label is the button
        var laterButton = later.gameObject.AddComponent<Button>();
        laterButton.targetGraphic = later;
        rate.btnNotNow = laterButton;
        screen.SetActive(false);
        // Register comes last so that it finds the star list and btnNotNow filled; the screen is
        // already inactive by then.
        rate.Register();
        return rate;
    }

    /// <summary>
    /// The y value is measured from the card's top edge to the row's centre, so it is negative:
    /// -300 puts a row between -225 and -375.
    /// </summary>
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
        toggle.rectTransform.PlaceAt(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(1, 0.5f));
        return toggle;
    }

    /// <summary>A smaller title than the other dialogs', moved over to leave the back button its corner.</summary>
    static void Title(GameObject card, string text, float y, float x = 0)
    {
        // Assigning anchoredPosition replaces both coordinates, so y has to be given again along
        // with x.
        var title = DialogsBuilder.Title(card, text, Gold, y);
        title.fontSize = 110;
        title.rectTransform.anchoredPosition = new Vector2(x, y);
    }
}
