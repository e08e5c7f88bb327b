using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Platform.Tests.UI;

public class LayoutTests
{
    static (HeadlessHost host, Canvas canvas) Setup(int w = 1080, int h = 1920)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(w, h);
        Canvas? canvas = null;
        host.LoadScene(_ => canvas = UiFactory.CreateCanvas("Canvas"));
        return (host, canvas!);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Theory]
    // screen size, match, expected scale
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(720, 1280, 1f, 0.6666667f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]      // wide screen, matched on height
    [InlineData(1920, 1080, 0f, 1.7777778f)]   // the same matched on width
    [InlineData(540, 1920, 0.5f, 0.7071068f)]  // half-way: the geometric mean of 0.5 and 1
    public void Canvas_scale_follows_the_matched_side(int w, int h, float match, float expected)
    {
        var (_, canvas) = Setup(w, h);
        var box = UiFactory.CreateRect("box", canvas.transform, new Vector2(100, 100));
        _ = box.screenRect;               // laid out once at the default match, then changed
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.Equal(100 * expected, box.screenRect.width, 2);
        Assert.Equal(w / 2f, box.screenRect.center.X, 2);
        Assert.Equal(h / expected, canvas.size.Y, 2);
        AssertRect(new Rect(0, 0, w, h), canvas.rectTransform.screenRect);
    }

    public static IEnumerable<object[]> Boxes()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> screen rect on a 1080 x 1920 canvas at scale 1
        yield return new object[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero, new Rect(440, 910, 200, 100) };
        yield return new object[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 100), new Vector2(10, 20), new Rect(10, 20, 200, 100) };
        yield return new object[] { new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(200, 100), new Vector2(-10, -20), new Rect(870, 1800, 200, 100) };
        // stretched across the width, 300 high at the bottom
        yield return new object[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-40, 300), new Vector2(0, 50), new Rect(20, 50, 1040, 300) };
        // stretched both ways with a size delta that trims 100 on each side
        yield return new object[] { Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-200, -200), Vector2.Zero, new Rect(100, 100, 880, 1720) };
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Anchors_pivot_size_and_position_place_the_box(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        var (_, canvas) = Setup();
        var rt = UiFactory.CreateRect("box", canvas.transform, Vector2.Zero);
        rt.SetAnchors(aMin, aMax, pivot);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        AssertRect(expected, rt.screenRect);
    }

    [Fact]
    public void Offsets_and_edges_move_one_side_and_keep_the_other()
    {
        var (_, canvas) = Setup();
        var rt = UiFactory.CreateRect("panel", canvas.transform, Vector2.Zero);
        rt.Stretch(30, 40, 50, 60);
        AssertRect(new Rect(30, 40, 1000, 1820), rt.screenRect);
        Assert.Equal(new Vector2(30, 40), rt.offsetMin);
        Assert.Equal(new Vector2(-50, -60), rt.offsetMax);

        // Raising the bottom above a banner must leave the top edge where it was.
        rt.SetBottom(150);
        AssertRect(new Rect(30, 150, 1000, 1710), rt.screenRect);
        Assert.Equal(150, rt.bottom, 3);
        rt.SetBottom(0);
        AssertRect(new Rect(30, 0, 1000, 1860), rt.screenRect);

        rt.SetTop(10); rt.SetLeft(0); rt.SetRight(0);
        AssertRect(new Rect(0, 0, 1080, 1910), rt.screenRect);

        // The same edge on a box with an off-centre pivot.
        var box = UiFactory.CreateRect("box", canvas.transform, new Vector2(400, 200));
        box.Place(new Vector2(0, 0), new Vector2(400, 200), new Vector2(100, 100), new Vector2(0.25f, 0.75f));
        var before = box.screenRect;
        box.SetBottom(0);
        Assert.Equal(before.yMax, box.screenRect.yMax, 3);
        Assert.Equal(0, box.screenRect.y, 3);
        Assert.Equal(before.x, box.screenRect.x, 3);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(405, 720)]
    public void A_bottom_edge_in_screen_pixels_clears_that_many_pixels_at_any_size(int w, int h)
    {
        var (_, canvas) = Setup(w, h);
        var panel = UiFactory.CreateRect("shop", canvas.transform, Vector2.Zero);
        panel.Stretch();
        panel.SetBottomInScreenPixels(150);     // a banner 150 device pixels high
        Assert.Equal(150, panel.screenRect.y, 2);
        Assert.Equal(h, panel.screenRect.yMax, 2);
    }

    [Fact]
    public void An_element_flies_to_a_screen_point_and_reports_its_turn()
    {
        var (host, canvas) = Setup(540, 960);   // half scale: one canvas unit is half a pixel
        var holder = UiFactory.CreateRect("holder", canvas.transform, new Vector2(400, 400));
        holder.anchoredPosition = new Vector2(-200, 100);
        var coin = UiFactory.CreateRect("coin", holder.transform, new Vector2(80, 80));
        coin.pivot = new Vector2(0, 0);
        coin.transform.localScale = new Vector3(2, 2, 1);   // its own scale must not throw the aim off

        var counter = new Vector2(50, 900);
        coin.screenPosition = counter;
        Assert.Equal(counter.X, coin.screenPosition.X, 2);
        Assert.Equal(counter.Y, coin.screenPosition.Y, 2);
        Assert.Equal(counter.X, coin.screenRect.x, 2);      // pivot at the lower-left corner

        Assert.Equal(0, coin.screenRotation, 3);
        coin.transform.localEulerAngles = new Vector3(0, 0, 30);
        holder.transform.localEulerAngles = new Vector3(0, 0, 60);
        Assert.Equal(90, coin.screenRotation, 2);
        coin.transform.localEulerAngles = new Vector3(0, 0, 1300);   // a spin tween's end: 1300 = 220 = -140
        Assert.Equal(-80, coin.screenRotation, 2);
    }

    [Fact]
    public void Children_follow_parent_layout_transform_scale_and_screen_size()
    {
        var (host, canvas) = Setup();
        var parent = UiFactory.CreateRect("parent", canvas.transform, new Vector2(400, 400));
        var child = UiFactory.CreateRect("child", parent.transform, Vector2.Zero);
        child.Stretch(10, 10, 10, 10);
        AssertRect(new Rect(350, 770, 380, 380), child.screenRect);

        parent.anchoredPosition = new Vector2(100, 0);
        AssertRect(new Rect(450, 770, 380, 380), child.screenRect);

        // A pop-in tween scales the parent's transform about its pivot; the child scales with it.
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(545, 865, 190, 190), child.screenRect);
        Assert.Equal(0.5f, child.screenScale.Y, 4);
        parent.transform.localScale = Vector3.One;

        // The transform's local position shifts the box too (tweens that move a panel).
        parent.transform.localPosition = new Vector3(0, -50, 0);
        AssertRect(new Rect(450, 720, 380, 380), child.screenRect);

        // Half the pixels: the same layout at half scale.
        host.SetScreenSize(540, 960);
        AssertRect(new Rect(225, 360, 190, 190), child.screenRect);
        Assert.Equal(380, child.size.X, 3); // canvas units do not change
    }
}

public class GridLayoutTests
{
    [Fact]
    public void Cells_fill_rows_from_the_top_left_and_follow_changes()
    {
        var host = new HeadlessHost();
        GridLayout? grid = null;
        var cells = new List<RectTransform>();
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.CreateCanvas("c");
            var box = UiFactory.CreateRect("chests", canvas.transform, new Vector2(700, 700));   // centred: x 190..890, y 610..1310
            grid = box.gameObject.AddComponent<GridLayout>();
            grid.cellSize = new Vector2(200, 200);
            grid.spacing = new Vector2(50, 50);
            grid.columns = 3;
            grid.alignment = Shadowstrike.Platform.Diagnostics.TextAnchor.UpperLeft;
            for (int i = 0; i < 9; i++) cells.Add(UiFactory.CreateRect("chest" + i, box.transform, Vector2.One));
        });
        host.Step();
        Rect R(int i) => cells[i].screenRect;
        Assert.Equal(new Rect(190, 1110, 200, 200), R(0));
        Assert.Equal(new Rect(440, 1110, 200, 200), R(1));
        Assert.Equal(new Rect(190, 860, 200, 200), R(3));      // second row
        Assert.Equal(new Rect(690, 610, 200, 200), R(8));      // last cell, bottom right

        // A hidden cell leaves no hole; the grid notices on its own.
        cells[1].gameObject.SetActive(false);
        host.Step();
        Assert.Equal(new Rect(440, 1110, 200, 200), R(2));
        Assert.Equal(new Rect(440, 610, 200, 200), R(8));

        // Centred, fewer cells than a row: the row sits in the middle.
        for (int i = 3; i < 9; i++) cells[i].gameObject.SetActive(false);
        grid!.alignment = Shadowstrike.Platform.Diagnostics.TextAnchor.MiddleCenter;
        grid.LayOut();
        Assert.Equal(540 - 25 - 200, R(0).x, 3);
        Assert.Equal(540 + 25, R(2).x, 3);
        Assert.Equal(960 - 100, R(0).y, 3);
    }
}
