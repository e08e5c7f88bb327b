using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Bench;

/// <summary>
/// The UI's share of a frame on a busy screen: 24 buttons with labels over a recycling list of 100 rows.
/// <see cref="ScrollFrame"/> is one frame with a finger dragging the list (cells move, rows come and go,
/// every moved box is laid out again); <see cref="TapFrames"/> is a press and release on a button (two
/// frames, two raycasts through the whole tree); <see cref="ParseCoinLabel"/> is one change of a count-up label.
/// All three should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    sealed class Cell : ListCellView { public Text label = null!; }

    sealed class Source : IListDataSource
    {
        readonly Template template = new("cell", parent =>
        {
            var img = UiFactory.CreateImage("cell", parent!, new Vector2(100, 100), Sprites.panel, Color.white);
            var cell = img.gameObject.AddComponent<Cell>();
            img.gameObject.AddComponent<Button>();
            cell.label = UiFactory.CreateText("label", img.transform, new Vector2(200, 60), "Skin", 40);
            return img.gameObject;
        });

        public int GetNumberOfCells(RecyclingListView listView) => 100;
        public float GetCellViewSize(RecyclingListView listView, int dataIndex) => 150;
        public ListCellView GetCellView(RecyclingListView listView, int dataIndex, int cellIndex) => listView.GetCellView(template);
    }

    HeadlessHost host = null!;
    RecyclingListView list = null!;
    readonly RichText parsed = new();
    int frame, coins;
    Vector2 listCentre;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.CreateCanvas("bench");
            for (int i = 0; i < 24; i++)
            {
                var b = UiFactory.CreateButton("b" + i, canvas.transform, new Vector2(200, 100), "Button " + i, UiFactory.ButtonGreen);
                b.rectTransform.anchoredPosition = new Vector2(-400 + (i % 4) * 220, 800 - (i / 4) * 120);
            }
            list = UiFactory.CreateList("list", canvas.transform, new Vector2(600, 900), new Source());
            list.rectTransform.anchoredPosition = new Vector2(0, -400);
        });
        list.ReloadData();
        host.Step();
        listCentre = list.rectTransform.screenRect.center;
        host.TouchDown(listCentre);
        host.Step();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        // Back and forth across the list so rows keep entering and leaving.
        frame++;
        float y = listCentre.Y + 400f * MathF.Sin(frame * 0.05f);
        host.TouchMove(new Vector2(listCentre.X, y));
        host.Step();
    }

    [Benchmark]
    public void TapFrames()
    {
        host.TouchUp();
        host.Step();
        host.TouchDown(new Vector2(540 - 400, 960 + 800)); // the first button
        host.Step();
    }

    [Benchmark]
    public int ParseCoinLabel()
    {
        coins = (coins + 7) % 10000;
        parsed.Parse(coins < 5000 ? "<sprite index=0> 2500" : "5 Kill: <sprite index=0> 300\nDouble Kill: <sprite index=0> 200", 60, true);
        return parsed.Lines.Count;
    }
}
