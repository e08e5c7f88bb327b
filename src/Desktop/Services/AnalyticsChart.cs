/*
 * Draws the figures that AnalyticsReport.Build returns into a PNG, with plays as bars on the left
 * axis and win rate as a line on the right. Write picks the levels to show, adds the bars and then
 * the line, and sets the limits and ticks from the same list, so bars, points and labels share
 * their positions.
 */
using ScottPlot;

namespace Shadowstrike.Desktop.Services;

/// <summary>Plays per level as bars and the win rate as a line on its own axis, written as a PNG.</summary>
public static class AnalyticsChart
{
    public const int Width = 960, Height = 540;

    public static void Write(SortedDictionary<int, LevelFigures> levels, string path)
    {
        var played = levels.Values.Where(f => f.level > 0).ToList();
        var plot = new Plot();
        plot.Title("Plays and win rate per level");
        plot.XLabel("Level");
        plot.Axes.Left.Label.Text = "Plays";
        plot.Axes.Right.Label.Text = "Win rate (%)";

        var bars = played.Select(f => new Bar { Position = f.level, Value = f.plays, FillColor = Color.FromHex("#4A90D9") }).ToList();
        var barPlot = plot.Add.Bars(bars);
        barPlot.LegendText = "plays";

        // A level without a win or a loss has no rate and gets no point, so the line joins its
        // neighbours: with none at level 2 it runs from 1 to 3.
        var ended = played.Where(f => f.winRate != null).ToList();
        if (ended.Count > 0)
        {
            double[] xs = ended.Select(f => (double)f.level).ToArray();
            double[] ys = ended.Select(f => f.winRate!.Value * 100).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.Color = Color.FromHex("#E0503C");
            line.LineWidth = 3;
            line.MarkerSize = 9;
            line.LegendText = "win rate";
            line.Axes.YAxis = plot.Axes.Right;
        }
        plot.Axes.Right.Min = 0;
        plot.Axes.Right.Max = 105;
        // A highest count of 10 plays gives a top of 11.5; the floor of 1 keeps the axis from
        // collapsing when nothing was played.
        plot.Axes.SetLimitsY(0, Math.Max(1, played.Count == 0 ? 1 : played.Max(f => f.plays)) * 1.15, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Right);
        if (played.Count > 0) plot.Axes.SetLimitsX(played.Min(f => f.level) - 0.7, played.Max(f => f.level) + 0.7);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            played.Select(f => ((double)f.level, f.level.ToString(System.Globalization.CultureInfo.InvariantCulture))).Select(t => new Tick(t.Item1, t.Item2)).ToArray());
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true }; // plays are whole
        plot.ShowLegend(Alignment.UpperRight);
        plot.SavePng(path, Width, Height);
    }
}
