using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Platform.Tests.UI;

sealed class RowCell : ListCellView
{
    public int shows = -1, refreshes;
    public Button button = null!;
    public override void RefreshCellView() => refreshes++;
}

sealed class Rows : IListDataSource
{
    public int count;
    public float size = 150;
    public readonly List<int> clicked = new();
    public readonly Template template;
    public int asked;

    public Rows(int count)
    {
        this.count = count;
        template = new Template("row", parent =>
        {
            var img = UiFactory.CreateImage("row", parent!, new Vector2(100, 100), Sprites.panel, Color.white);
            var cell = img.gameObject.AddComponent<RowCell>();
            cell.button = img.gameObject.AddComponent<Button>();
            cell.button.onClick.AddListener(() => clicked.Add(cell.shows));
            return img.gameObject;
        });
    }

    public int GetNumberOfCells(RecyclingListView listView) => count;
    public float GetCellViewSize(RecyclingListView listView, int dataIndex) => size;
    public ListCellView GetCellView(RecyclingListView listView, int dataIndex, int cellIndex)
    {
        asked++;
        var cell = (RowCell)listView.GetCellView(template);
        cell.shows = dataIndex;
        return cell;
    }
}

public class RecyclingListTests
{
    // A 600-unit-high list in the middle of a 1080 x 1920 view: rows of 150 show four at a time.
    static (UiWorld w, RecyclingListView list, Rows rows) World(int count = 100)
    {
        RecyclingListView? list = null;
        var rows = new Rows(count);
        var w = new UiWorld(x =>
        {
            list = UiFactory.CreateList("list", x.root, new Vector2(600, 600), rows);
        });
        list!.ReloadData();
        return (w, list, rows);
    }

    static void AssertCellsMatchRows(RecyclingListView list)
    {
        var view = list.rectTransform.screenRect;
        foreach (var c in list.ActiveCells)
        {
            var cell = (RowCell)c;
            Assert.True(cell.gameObject.activeInHierarchy);
            Assert.Equal(cell.shows, cell.dataIndex);
            // Row i starts i * 150 below the top of the content, which sits scrollPosition above the view's top.
            float expectedTop = view.yMax - cell.dataIndex * 150 + list.scrollPosition;
            Assert.Equal(expectedTop, cell.rectTransform.screenRect.yMax, 2);
            Assert.True(cell.rectTransform.screenRect.yMin < view.yMax && cell.rectTransform.screenRect.yMax > view.yMin);
        }
    }

    [Fact]
    public void Scrolling_the_whole_list_lives_on_a_handful_of_cells()
    {
        var (_, list, rows) = World();
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.ActiveCells.Select(c => c.dataIndex));
        AssertCellsMatchRows(list);

        for (float p = 0; p <= list.scrollSize; p += 37)
        {
            list.SetScrollPosition(p);
            AssertCellsMatchRows(list);
        }
        list.SetScrollPosition(list.scrollSize);
        Assert.Equal(new[] { 96, 97, 98, 99 }, list.ActiveCells.Select(c => c.dataIndex));
        Assert.Equal(100 * 150 - 600, list.scrollSize, 2);
        // Four rows in view, five while one is half out: never more cells than that.
        Assert.InRange(list.createdCells, 4, 5);
        Assert.Equal(100, rows.asked);         // each row was asked for once on its way through the view
    }

    [Fact]
    public void Reload_starts_at_the_top_with_the_new_rows_and_refresh_reaches_every_visible_cell()
    {
        var (_, list, rows) = World();
        list.SetScrollPosition(3000);
        rows.count = 3;
        list.ReloadData();
        Assert.Equal(0, list.scrollPosition);
        Assert.Equal(0, list.scrollSize);      // three rows fit: nothing to scroll
        Assert.Equal(new[] { 0, 1, 2 }, list.ActiveCells.Select(c => c.dataIndex));
        AssertCellsMatchRows(list);

        var cells = list.ActiveCells.Cast<RowCell>().ToArray();
        list.RefreshVisibleCells();
        Assert.All(cells, c => Assert.Equal(1, c.refreshes));

        rows.count = 0;
        list.ReloadData();
        Assert.Empty(list.ActiveCells);
        Assert.All(cells, c => Assert.False(c.gameObject.activeSelf));

        rows.count = 50;
        list.ReloadData(1f);                   // reload at the end
        Assert.Equal(50 * 150 - 600, list.scrollPosition, 2);
        Assert.Equal(49, list.ActiveCells[^1].dataIndex);
        AssertCellsMatchRows(list);
    }

    [Fact]
    public void A_drag_scrolls_instead_of_clicking_and_a_flick_coasts()
    {
        var (w, list, rows) = World();
        var centre = list.rectTransform.screenRect.center;

        // A tap on a row clicks its cell.
        w.Tap(centre + new Vector2(0, 200));
        Assert.Equal(new[] { 0 }, rows.clicked);

        // A drag that starts on a row moves the list by the finger's travel and does not click.
        w.Drag(centre, centre + new Vector2(0, 240), steps: 4);
        Assert.Single(rows.clicked);
        float afterDrag = list.scrollPosition;
        Assert.True(afterDrag >= 240, $"scrolled {afterDrag}");
        AssertCellsMatchRows(list);

        // The flick keeps going after release, slows down and stops.
        w.host.Step(5);
        Assert.True(list.scrollPosition > afterDrag);
        w.host.Step(600);
        float rest = list.scrollPosition;
        w.host.Step(10);
        Assert.Equal(rest, list.scrollPosition);
        Assert.InRange(rest, 0, list.scrollSize);
        AssertCellsMatchRows(list);
    }

    [Fact]
    public void Dragging_past_the_start_springs_back()
    {
        var (w, list, _) = World();
        var centre = list.rectTransform.screenRect.center;
        w.host.TouchDown(centre); w.host.Step();
        for (int i = 1; i <= 5; i++) { w.host.TouchMove(centre - new Vector2(0, 40 * i)); w.host.Step(); }
        Assert.True(list.scrollPosition < 0);
        w.host.TouchUp(); w.host.Step();
        w.host.Step(120);
        Assert.Equal(0, list.scrollPosition);
        AssertCellsMatchRows(list);
    }

    [Fact]
    public void Cells_outside_the_view_take_no_touches()
    {
        var (w, list, rows) = World();
        // Row 4 would sit just below the view; the clip keeps its button from taking a tap there.
        var below = new Vector2(list.rectTransform.screenRect.center.X, list.rectTransform.screenRect.yMin - 75);
        list.SetScrollPosition(20);            // row 4 is partly in view, mostly below it
        w.Tap(below);
        Assert.Empty(rows.clicked);
        Assert.False(Shadowstrike.Platform.UI.UiInput.IsPointerOverUi(below));
    }
}
