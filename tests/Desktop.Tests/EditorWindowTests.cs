using System.Text.Json;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The level editor in the real window.</summary>
public class EditorWindowTests
{
    [Fact]
    public void The_editor_opens_in_the_window_and_the_run_report_names_its_screen()
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        // A display of its own: on one shared with another test's window the game loses the focus and pauses
        // on its loading screen. Long enough for the loading screen to have gone on a busy machine.
        using var display = Display.Private();
        Assert.True(display.name != null, display.problem);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.name };
        var r = Game.Run($"--editor 5 --frames 900 --data-dir {Path.Combine(dir, "data")} --stats {stats}", env: env);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal("editor", doc.RootElement.GetProperty("game").GetProperty("screen").GetString());
        string log = File.ReadAllText(Path.Combine(dir, "data", "shadowstrike.log"));
        Assert.Contains("Editor: open on", log);
        Assert.Contains("level_005.json", log);
    }

    [Theory]
    [InlineData("--editor --headless", "--editor needs a window")]
    [InlineData("--editor 0", "--editor: 0 is too small")]
    [InlineData("--editor 3 --autoplay", "--editor cannot be given with --autoplay")]
    [InlineData("--search-budget 50", "--search-budget needs --search-level")]
    [InlineData("--search-level /nonexistent/level.json", "--search-level: no file")]
    [InlineData("--search-level content/levels/level_003.json --search-budget 0", "--search-budget: 0 is too small")]
    public void Editor_options_that_cannot_work_are_refused(string args, string message)
    {
        var r = Game.Run($"{args} --data-dir {Game.TempDir()}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
    }
}
