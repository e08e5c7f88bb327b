using System.Text.Json;
using Shadowstrike.Desktop.Showcase;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The real window under a display: what the showcase draws, and a scripted click on its button.</summary>
public class WindowTests
{
    [WindowFact]
    public void The_window_tests_run_on_an_X_server_of_their_own_that_does_not_reset()
    {
        // Whatever DISPLAY the test run inherited (a plain xvfb-run's resets) is not the one the windows use.
        var d = Display.Shared;
        Assert.True(d.name != null, $"No display for the window test: {d.problem}");
        Assert.True(d.serverId is int, $"the window tests use {d.name}, a server they did not start");
        string cmdline = File.ReadAllText($"/proc/{d.serverId}/cmdline").Replace('\0', ' ');
        Assert.Contains("-noreset", cmdline);
        Assert.Contains(d.name!, cmdline);
    }

    [WindowFact]
    public void Showcase_draws_a_lit_scene_with_plus_x_on_the_right()
    {
        string dir = Game.TempDir();
        string shot = Path.Combine(dir, "showcase.png");
        var r = Game.Run($"--showcase --frames 60 --fixed-step --data-dir {dir} --screenshot {shot}", needsDisplay: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");

        var pic = new Picture(shot);
        Assert.Equal(540, pic.width);
        Assert.Equal(960, pic.height);
        Assert.True(pic.DistinctColours() > 2000, "the frame is nearly flat");

        // The front row of primitives: teal cube at x -2.4, coral sphere -0.8, mustard cylinder 0.8 and
        // violet cone 2.4, in the band of rows the showcase camera puts them in.
        int top = (int)(pic.height * 0.36f), bottom = (int)(pic.height * 0.46f);
        var teal = pic.FindHue(165, 195, top, bottom);
        var coral = pic.FindHue(0, 14, top, bottom);
        var mustard = pic.FindHue(38, 60, top, bottom);
        var violet = pic.FindHue(245, 285, top, bottom);
        foreach (var (label, found) in new[] { ("teal cube", teal), ("coral sphere", coral), ("mustard cylinder", mustard), ("violet cone", violet) })
            Assert.True(found.count > 300, $"{label}: only {found.count} pixels of its colour in rows {top}..{bottom}");

        // The world's +x shows on the right of a camera looking toward +z.
        Assert.True(teal.meanX < coral.meanX && coral.meanX < mustard.meanX && mustard.meanX < violet.meanX,
            $"left-to-right order wrong: teal {teal.meanX}, coral {coral.meanX}, mustard {mustard.meanX}, violet {violet.meanX}");

        // Lit, not flat: the sphere's shading spans a real range of brightness.
        Assert.True(coral.maxVal - coral.minVal > 0.25f, $"the sphere looks flat ({coral.minVal}..{coral.maxVal})");
    }

    [WindowFact]
    public void A_scripted_click_on_the_showcase_button_changes_its_label()
    {
        string dir = Game.TempDir();
        string script = Path.Combine(dir, "click.txt");
        var at = ShowcaseUi.ClickButtonPosition;
        File.WriteAllText(script, FormattableString.Invariant($"0.5 down {at.X} {at.Y}\n0.6 up {at.X} {at.Y}\n"));
        string stats = Path.Combine(dir, "stats.json");
        var r = Game.Run($"--showcase --frames 60 --fixed-step --data-dir {dir} --input-script {script} --stats {stats}", needsDisplay: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(ShowcaseUi.ClickLabel(1), doc.RootElement.GetProperty("game").GetProperty("clickButtonLabel").GetString());
    }
}
