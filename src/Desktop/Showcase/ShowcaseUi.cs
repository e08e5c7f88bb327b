/*
 * Builds the showcase canvas: a bar of pills along the top, a panel of widgets at the bottom and a
 * list down the panel's right side. Build creates the widgets row by row and attaches small
 * listeners that mirror a value into a label. It then hands the parts that move to
 * ShowcaseUiAnimator, which also triggers the list's first load. The list pulls its rows from
 * ShowcaseListSource, which holds the selected row and stamps cells from one template.
 */
using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;

namespace Shadowstrike.Desktop.Showcase;

/// <summary>
/// The UI half of the showcase: every widget of the toolkit on one canvas, in the lower part of the
/// view and along its top edge so the 3D gallery stays visible in the middle.
/// </summary>
public static class ShowcaseUi
{
    /// <summary>Centre of the button whose label counts clicks, as fractions of the game view from its top-left corner.</summary>
    public static readonly Vector2 ClickButtonPosition = new(0.24f, 0.665f);

    /// <summary>What the click button reads after <paramref name="clicks"/> clicks.</summary>
    public static string ClickLabel(int clicks) => clicks == 0 ? "Click me" : $"Clicked {clicks}";

    static readonly PColor Ink = PColor.FromBytes(28, 30, 46);
    static readonly PColor Panel = PColor.FromBytes(36, 40, 64, 238);
    static readonly PColor Soft = PColor.FromBytes(190, 196, 225);

    /// <summary>Builds the canvas in <paramref name="scene"/> (the scene being built) and returns it.</summary>
    public static Canvas Build(Scene scene) => Build();

    /// <summary>Builds the canvas in the active scene and returns it.</summary>
    public static Canvas Build(int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas("Showcase UI", sortingOrder);
        var root = canvas.transform;
        BuildTopBar(root);

        // The lower panel holds the widgets; the list runs down its right side.
        var panel = UiFactory.CreatePanel("Widgets", root, Vector2.Zero, Panel, 56);
        // Anchored to both bottom corners, so the width follows the canvas and a sizeDelta of -48
        // means 24 less on each side. The height is a fixed 820.
        panel.rectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        panel.rectTransform.sizeDelta = new Vector2(-48, 820);
        panel.rectTransform.anchoredPosition = new Vector2(0, 24);
        var p = panel.transform;

        var title = UiFactory.CreateText("Title", p, new Vector2(600, 80), "WIDGETS", 58, TextAnchor.MiddleLeft, PColor.white, 5);
        // Widgets in the panel hang from its top-left corner, so a negative y offset moves them
        // down.
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(600, 80), new Vector2(44, -22));

        // Row: the counting button (placed on the canvas itself, so it sits where the desktop test
        // expects it whatever the panel's size) and a disabled one.
        var click = UiFactory.CreateButton("Click Button", root, new Vector2(400, 136), ClickLabel(0), UiFactory.ButtonGreen);
        // ClickButtonPosition counts y from the top while anchors count from the bottom, hence 1 -
        // 0.665 = 0.335. The centre pivot puts the button's middle, not a corner, on that point.
        click.rectTransform.Place(new Vector2(ClickButtonPosition.X, 1 - ClickButtonPosition.Y), new Vector2(400, 136), default, new Vector2(0.5f, 0.5f));
        var clickLabel = click.GetComponentInChildren<Text>()!;
        // The listener captures this local, so the count lives as long as the button and starts
        // from zero with each canvas built. It is raised before the label is made, so the first
        // click reads "Clicked 1".
        int clicks = 0;
        click.onClick.AddListener(() => clickLabel.text = ClickLabel(++clicks));

        var locked = UiFactory.CreateButton("Locked Button", p, new Vector2(250, 136), "LOCKED", UiFactory.ButtonBlue, 48);
        locked.rectTransform.Place(new Vector2(0, 1), new Vector2(250, 136), new Vector2(490, -130));
        locked.interactable = false;

        // Row: switch and slider.
        var musicIcon = UiFactory.CreateIcon("Music Icon", p, 76, Sprites.music);
        musicIcon.rectTransform.Place(new Vector2(0, 1), new Vector2(76, 76), new Vector2(48, -310));
        var toggle = UiFactory.CreateToggle("Music Toggle", p, new Vector2(170, 88), true);
        toggle.rectTransform.Place(new Vector2(0, 1), new Vector2(170, 88), new Vector2(140, -304));
        // The listener runs on changes, so this starting text has to agree with the true passed to
        // the toggle.
        var toggleText = UiFactory.CreateText("Toggle Label", p, new Vector2(120, 70), "ON", 48, TextAnchor.MiddleLeft, Soft);
        toggleText.rectTransform.Place(new Vector2(0, 1), new Vector2(120, 70), new Vector2(330, -312));
        toggle.onValueChanged.AddListener(on => toggleText.text = on ? "ON" : "OFF");

        var slider = UiFactory.CreateSlider("Volume Slider", p, new Vector2(300, 40), 0.65f, UiFactory.ButtonOrange);
        slider.rectTransform.Place(new Vector2(0, 1), new Vector2(300, 40), new Vector2(470, -328));
        // Written by hand to match the slider's starting 0.65; change both together.
        var sliderText = UiFactory.CreateText("Slider Value", p, new Vector2(120, 60), "65%", 44, TextAnchor.MiddleLeft, Soft);
        sliderText.rectTransform.Place(new Vector2(0, 1), new Vector2(120, 60), new Vector2(470, -256));
        // Maps the slider's fraction to a whole percentage, so 0.333 reads 33%.
        slider.onValueChanged.AddListener(v => sliderText.text = $"{MathF.Round(v * 100)}%");

        // Row: text field.
        var field = UiFactory.CreateInputField("Level Field", p, new Vector2(560, 100), "Type a level...", 48);
        field.rectTransform.Place(new Vector2(0, 1), new Vector2(560, 100), new Vector2(44, -420));
        field.contentType = InputContentType.IntegerNumber;
        // Four characters keep the number at 9999 or below.
        field.characterLimit = 4;

        // Row: pictures and fills.
        var ringBack = UiFactory.CreateImage("Ring Back", p, new Vector2(150, 150), Sprites.ring, new PColor(1, 1, 1, 0.15f));
        ringBack.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(44, -560));
        ringBack.raycastTarget = false;
        // A child of the faint ring and of equal size, so the faint one shows wherever this one is
        // not filled. The 0.7 is only a starting value; the animator overwrites it every frame.
        var ring = UiFactory.CreateImage("Countdown Ring", ringBack.transform, new Vector2(150, 150), Sprites.ring, PColor.FromBytes(255, 90, 90));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.7f;
        ring.raycastTarget = false;
        var countdown = UiFactory.CreateText("Countdown", ringBack.transform, new Vector2(150, 150), "5", 72, TextAnchor.MiddleCenter, PColor.white, 4);

        var bar = UiFactory.CreateImage("Bar Back", p, new Vector2(390, 56), Sprites.pill, UiFactory.TrackDark);
        bar.rectTransform.Place(new Vector2(0, 1), new Vector2(390, 56), new Vector2(220, -580));
        // The with expression makes a glossy copy and leaves the shared pill sprite as it was.
        // Stretching by 6 leaves a dark border of the track around the fill.
        var barFill = UiFactory.CreateImage("Bar Fill", bar.transform, Vector2.Zero, Sprites.pill with { gloss = true }, PColor.FromBytes(255, 196, 38));
        barFill.rectTransform.Stretch(6, 6, 6, 6);
        barFill.type = ImageType.Filled;
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.fillAmount = 0.6f;
        var chest = UiFactory.CreateIcon("Chest", p, 96, Sprites.chest);
        chest.rectTransform.Place(new Vector2(0, 1), new Vector2(96, 96), new Vector2(620, -560));

        Sprite[] row = { Sprites.coin, Sprites.skull, Sprites.heart, Sprites.star, Sprites.lockIcon, Sprites.diamond, Sprites.gear, Sprites.video };
        Image? spinner = null;
        for (int i = 0; i < row.Length; i++)
        {
            var icon = UiFactory.CreateIcon(row[i].name, p, 64, row[i]);
            // The star is picked out by comparison, not by index, so the row can be reordered.
            // Without a star the spinner stays null, which the animator accepts.
            if (row[i] == Sprites.star) spinner = icon;
            icon.rectTransform.Place(new Vector2(0, 1), new Vector2(64, 64), new Vector2(224 + i * 50f, -648));
            // Replaces the 64 size just set. At 46 wide and 50 apart the icons keep a gap of 4;
            // the eight run from x 224 to 620.
            icon.rectTransform.sizeDelta = new Vector2(46, 46);
        }

        // Row: rich text.
        var rich = UiFactory.CreateText("Rich Text", p, new Vector2(640, 130),
            "5 Kill: <sprite index=0> 300\n<sprite index=1> 7/9  You beat<size=55> 87%</size> of players!", 42, TextAnchor.MiddleLeft, PColor.white, 3);
        rich.rectTransform.Place(new Vector2(0, 1), new Vector2(640, 130), new Vector2(44, -700));

        // The list of a hundred cells.
        var list = UiFactory.CreateList("Skin List", p, new Vector2(270, 0));
        // Pinned to the panel's right edge over its full height. The -60 below takes 30 off top
        // and bottom, leaving 760 of the panel's 820, and the 230 width matches the cells.
        list.rectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
        list.rectTransform.sizeDelta = new Vector2(230, -60);
        list.rectTransform.anchoredPosition = new Vector2(-30, 0);
        list.spacing = 14;
        var source = new ShowcaseListSource(100);
        // Only attaches the source; the rows are loaded by ReloadData in the animator's Start.
        list.dataSource = source;

        // The fields are filled right after the component is added, because its Start already
        // needs the list.
        var animator = canvas.gameObject.AddComponent<ShowcaseUiAnimator>();
        animator.ring = ring;
        animator.countdown = countdown;
        animator.bar = barFill;
        animator.list = list;
        animator.spinner = spinner;
        return canvas;
    }

    /// <summary>
    /// Adds the pills, badge and settings button straight to the canvas, so they are independent of
    /// the widget panel. The pills and badge are for show, so they give up raycasts and let the
    /// pointer through.
    /// </summary>
    static void BuildTopBar(Transform root)
    {
        var coins = UiFactory.CreatePanel("Coins", root, new Vector2(330, 96), new PColor(0, 0, 0, 0.45f), -1);
        coins.sprite = Sprites.pill;
        coins.rectTransform.Place(new Vector2(0, 1), new Vector2(330, 96), new Vector2(28, -28));
        coins.raycastTarget = false;
        var coinText = UiFactory.CreateText("Coin Count", coins.transform, Vector2.Zero, "<sprite index=0> 2500", 58, TextAnchor.MiddleCenter, PColor.white, 4);
        coinText.rectTransform.Stretch(10, 0, 10, 0);

        var health = UiFactory.CreatePanel("Health", root, new Vector2(250, 96), new PColor(0, 0, 0, 0.45f), -1);
        health.sprite = Sprites.pill;
        health.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(250, 96), new Vector2(0, -28));
        health.raycastTarget = false;
        var hp = UiFactory.CreateText("Health Value", health.transform, Vector2.Zero, "<sprite index=2> 100", 58, TextAnchor.MiddleCenter, PColor.white, 4);
        hp.rectTransform.Stretch(10, 0, 10, 0);

        var badge = UiFactory.CreateImage("Streak Badge", root, new Vector2(460, 120),
            Sprites.Badge("double kill", "DOUBLE KILL!", PColor.FromBytes(244, 67, 84)), PColor.white);
        // Starts 160 below the top, clear of the health pill, which ends at 28 + 96 = 124.
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(460, 120), new Vector2(0, -160));
        badge.raycastTarget = false;

        var settings = UiFactory.CreateIconButton("Settings", root, 116, Sprites.gear, UiFactory.ButtonBlue);
        settings.rectTransform.Place(new Vector2(1, 1), new Vector2(116, 116), new Vector2(-28, -20));
    }
}

/// <summary>A hundred rows of made-up skins for the showcase list.</summary>
sealed class ShowcaseListSource : IListDataSource
{
    readonly int count;
    readonly Template cell;
    /// <summary>
    /// Starts at 0, so the first row is selected before anyone clicks.
    /// </summary>
    int selected;

    public ShowcaseListSource(int count)
    {
        this.count = count;
        // The template builds a blank cell that belongs to no row: the texts are empty, and only
        // the source, which is the same for every cell, is set here. GetCellView supplies the row
        // and the list.
        cell = new Template("Showcase Cell", parent =>
        {
            var bg = UiFactory.CreateImage("Cell", parent!, new Vector2(230, 150), Sprites.panel with { cornerRadius = 30, shadowOffset = 6 }, PColor.white);
            var view = bg.gameObject.AddComponent<ShowcaseCell>();
            view.background = bg;
            view.button = bg.gameObject.AddComponent<Button>();
            view.button.pressScale = 0.95f;
            view.label = UiFactory.CreateText("Name", bg.transform, Vector2.Zero, "", 40, TextAnchor.UpperCenter, PColor.white, 3);
            view.label.rectTransform.Stretch(8, 0, 8, 18);
            view.price = UiFactory.CreateText("Price", bg.transform, Vector2.Zero, "", 36, TextAnchor.LowerCenter, PColor.white, 3);
            view.price.rectTransform.Stretch(8, 22, 8, 0);
            view.source = this;
            return bg.gameObject;
        });
    }

    public int GetNumberOfCells(RecyclingListView listView) => count;
    /// <summary>
    /// Must equal the height of the image in the template.
    /// </summary>
    public float GetCellViewSize(RecyclingListView listView, int dataIndex) => 150;

    public ListCellView GetCellView(RecyclingListView listView, int dataIndex, int cellIndex)
    {
        // The cast holds because the template puts a ShowcaseCell on its root. Row and list must
        // be set before the refresh, which would otherwise draw with the values of the cell's
        // earlier use.
        var view = (ShowcaseCell)listView.GetCellView(cell);
        view.row = dataIndex;
        view.list = listView;
        view.RefreshCellView();
        return view;
    }

    public bool IsSelected(int row) => row == selected;
    /// <summary>
    /// The new row is stored before the refresh, so the cells that lose and gain the selection both
    /// redraw. Rows out of view catch up when GetCellView refreshes them.
    /// </summary>
    public void Select(int row, RecyclingListView list) { selected = row; list.RefreshVisibleCells(); }
}
