/*
 * Shows one skin tile of a recycled list, drawn from its row number and the source's selection,
 * and sends a click on its button back to the source.
 */
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;

namespace Shadowstrike.Desktop.Showcase;

sealed class ShowcaseCell : ListCellView
{
    static readonly PColor[] Colours =
    {
        PColor.FromBytes(88, 101, 242), PColor.FromBytes(236, 72, 153), PColor.FromBytes(16, 185, 129), PColor.FromBytes(245, 158, 11),
    };

    public Image? background;
    public Button? button;
    public Text? label, price;
    public ShowcaseListSource? source;
    public RecyclingListView? list;
    public int row;

    protected override void Awake()
    {
        // The handler reads row and list at click time, so this one listener stays right after the
        // cell is reused for another row.
        button?.onClick.AddListener(() => { if (list != null) source?.Select(row, list); });
    }

    public override void RefreshCellView()
    {
        bool selected = source?.IsSelected(row) ?? false;
        if (background != null)
        {
            // Colours repeat every four rows: row 5 takes index 5 % 4 = 1.
            background.color = Colours[row % Colours.Length];
            background.sprite = Sprites.panel with { cornerRadius = 30, shadowOffset = 6, outlineWidth = selected ? 8 : 0, outlineColor = PColor.white };
        }
        if (label != null) label.text = $"Skin {row + 1}";
        if (price != null) price.text = row == 0 ? "IN USE" : $"<sprite index=0>{row * 250}";
    }
}
