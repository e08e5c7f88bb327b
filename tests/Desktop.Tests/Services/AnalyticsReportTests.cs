/*
 * Checks the analytics figures from two sides. The first two tests feed hand-made events to the
 * report builder, then inspect the numbers, the printed table and the PNG chart. The last one runs
 * the game twice as a separate process: one run plays and logs, the next reads the same data
 * folder and reports. The helpers E, Play and Over build the events, and the order of the events
 * in each array is part of the input, because an advert event carries no level of its own.
 */
using Shadowstrike.Desktop.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Tests.Services;

public class AnalyticsReportTests
{
    /// <summary>
    /// Shared by the events of every test in the class, so ids keep rising across tests and no
    /// assertion may depend on a particular id.
    /// </summary>
    static long nextId;

    /// <summary>
    /// A value that is a long becomes an Integer parameter and anything else is cast to string. An
    /// int literal would therefore throw InvalidCastException, which is why callers write 0L. Every
    /// event has the same time, so only ids and array order separate them.
    /// </summary>
    static StoredEvent E(string run, string name, params (string n, object v)[] ps) => new(
        Interlocked.Increment(ref nextId), $"{run}-{nextId}", run, DateTime.UnixEpoch, name,
        ps.Select(p => p.v is long l ? AnalyticsParameter.Integer(p.n, l) : AnalyticsParameter.Text(p.n, (string)p.v)).ToArray());

    /// <summary>
    /// The level travels as text and days as an integer, the same kinds the command-line test finds
    /// in the store for a real game_play.
    /// </summary>
    static StoredEvent Play(string run, string level) => E(run, "game_play", ("level", level), ("days", 0L));
    static StoredEvent Over(string run, string level, string result, long gold, long ntry, long fps)
        => E(run, "game_over", ("result", result), ("level", level), ("progress", 1L), ("gold", gold), ("ntry", ntry), ("fps", fps), ("days", 0L));

    [Fact]
    public void Figures_per_level_with_each_advert_counted_at_the_level_its_run_was_playing()
    {
        var events = new[]
        {
            E("a", "rewarded_click_to_show", ("type", "Gold"), ("source", "Lobby")), // before any level of run a
            Play("a", "1"), Over("a", "1", "Lose", 0, 1, 50),
            E("a", "rewarded_click_to_show", ("type", "Revive"), ("source", "EndGame")),
            E("a", "rewarded_show_fail", ("type", "Revive"), ("source", "EndGame"), ("reason", "no_internet")),
            Play("b", "2"), // another run interleaves: its adverts belong to level 2
            Play("a", "1"), Over("a", "1", "Win", 260, 2, 60),
            E("b", "inters_show", ("source", "EndGame")),
            E("b", "inters_show_fail", ("source", "EndGame"), ("reason", "no_fills")),
            E("a", "rewarded_show", ("type", "Gold"), ("source", "EndGame")), E("a", "rewarded_complete", ("type", "Gold"), ("source", "EndGame")),
            E("a", "skip_level", ("level", "1")),
            E("b", "rewarded_skip", ("type", "Skip"), ("source", "EndGame")),
        };
        var levels = AnalyticsReport.Build(events);

        var one = levels[1];
        // Two Play events give 2 plays, one Win and one Lose give the next two figures, skip_level
        // gives the skip, and the coins are 0 + 260.
        Assert.Equal((2, 1, 1, 1, 260L), (one.plays, one.wins, one.losses, one.skips, one.coins));
        // Attempts 1 and 2 average to 1.5; below, frame rates 50 and 60 average to 55 and one win
        // in two finished games gives 0.5.
        Assert.Equal(1.5, one.meanAttempts);
        Assert.Equal(55.0, one.meanFps);
        Assert.Equal(0.5, one.winRate);
        // The click is the Revive one, made after run a started level 1. The Gold click came
        // earlier and is counted under level 0, while the skipped advert belongs to run b and so
        // to level 2.
        Assert.Equal((1, 1, 1, 0), (one.clickToShow, one.shown, one.completed, one.skipped));
        Assert.Equal(1, one.failed["no_internet"]);

        var two = levels[2];
        Assert.Equal((1, 0, 0), (two.plays, two.wins, two.losses));
        // Level 2 was started but has no game_over, so there is no rate to give: null, not zero.
        Assert.Null(two.winRate);
        // An interstitial counts as shown just like a rewarded advert: inters_show supplies the 1
        // here and rewarded_skip the other.
        Assert.Equal((1, 1), (two.shown, two.skipped));
        Assert.Equal(1, two.failed["no_fills"]);

        Assert.Equal(1, levels[0].clickToShow); // the lobby advert of run a, before it played

        string table = AnalyticsReport.Format(levels, events.Length);
        // The spacing is part of the expectation, so changing a column width in Format breaks this
        // line.
        Assert.Contains("    1      2      1      1      1      50 %            1.5      55.0      260", table);
        // Reasons from all levels share one header, and no_fills stands first although no_internet
        // occurs earlier in the events.
        Assert.Contains("failed no_fills  failed no_internet", table);
    }

    [Fact]
    public void The_chart_is_a_png_of_the_requested_size()
    {
        // Level 2 ends on a play without a result, so the chart is also drawn from a level with an
        // unfinished game.
        var levels = AnalyticsReport.Build(new[] { Play("a", "1"), Over("a", "1", "Win", 60, 1, 60), Play("a", "2"), Over("a", "2", "Lose", 0, 1, 60), Play("a", "2") });
        string path = Path.Combine(Game.TempDir(), "chart.png");
        AnalyticsChart.Write(levels, path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // IHDR: width and height, big-endian, at bytes 16 to 23.
        Assert.Equal(AnalyticsChart.Width, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
        Assert.Equal(AnalyticsChart.Height, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
    }

    [Fact]
    public void A_played_level_reaches_the_store_and_the_report_from_the_command_line()
    {
        string dir = Game.TempDir();
        // The fixed seed and frame count bound the run. It ends before level 2 is won or lost,
        // which the report row below relies on.
        var run = Game.Run($"--data-dir {dir} --headless --level 2 --frames 240 --seed 3");
        Assert.True(run.exitCode == 0, run.stderr);
        Assert.Contains("ParLogEvent: game_play :::::  level:2  ||  days:0  ||  ", run.stdout);

        // The block closes the store before the second process opens the same folder.
        using (var store = new EventStore(Path.Combine(dir, EventStore.FileName)))
        {
            var play = Assert.Single(store.Read(), e => e.name == "game_play");
            Assert.Equal(new[] { "level:Text:2", "days:Integer:0" }, play.parameters.Select(p => $"{p.name}:{p.kind}:{p.ValueText()}"));
        }
        string chart = Path.Combine(dir, "chart.png");
        var report = Game.Run($"--data-dir {dir} --analytics-report --analytics-chart {chart}");
        Assert.True(report.exitCode == 0, report.stderr);
        // Level 2 with one play, no wins, losses or skips, and a dash where the win rate is null.
        Assert.Contains("    2      1      0      0      0         -", report.stdout);
        Assert.True(File.Exists(chart));
    }
}
