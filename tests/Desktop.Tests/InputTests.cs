using System.Numerics;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("0.5 down 0.5", "expected")]
    [InlineData("soon down 0.5 0.5", "not a time")]
    [InlineData("-1 down 0.5 0.5", "not a time")]
    [InlineData("0.5 tap 0.5 0.5", "not down, move or up")]
    [InlineData("0.5 down 1.5 0.5", "X '1.5'")]
    [InlineData("0.5 down 0.5 NaN", "Y 'NaN'")]
    [InlineData("1 down 0.5 0.5\n0.5 up 0.5 0.5", "earlier")]
    public void Bad_lines_are_reported_with_file_and_line(string text, string expected)
    {
        InputScript.Parse(text, "s.txt", out var errors);
        var e = Assert.Single(errors);
        Assert.Contains(expected, e);
        Assert.StartsWith($"s.txt:{text.Split('\n').Length}:", e);
    }

    [Fact]
    public void Comments_blank_lines_and_case_are_accepted()
    {
        var steps = InputScript.Parse("# tap the middle\n\n0.25 DOWN 0.5 0.25\r\n0.5 up 0.5 0.25\n", "s.txt", out var errors);
        Assert.Empty(errors);
        Assert.Equal(new[] { ScriptAction.Down, ScriptAction.Up }, steps.Select(s => s.action));
        Assert.Equal(3, steps[0].line);
        Assert.Equal(0.25f, steps[0].y);
    }

    [Fact]
    public void Touches_come_at_their_game_time_in_bottom_left_pixels_and_a_press_lasts_a_frame()
    {
        var engine = new Engine(new FixedClock(0.1));
        engine.Touches.screenWidth = 1000;
        engine.Touches.screenHeight = 2000;
        // A press and a release due in the same frame, then a move of an idle finger.
        var steps = InputScript.Parse("0.15 down 0.25 0.1\n0.15 up 0.5 0.5\n0.4 move 1 1\n", "s", out _);
        var source = new ScriptTouchSource(engine, steps);
        engine.TouchSource = source;
        var seen = new List<(int frame, TouchPhase phase, Vector2 pos)>();
        for (int f = 1; f <= 5; f++)
        {
            engine.Frame();
            for (int i = 0; i < engine.Touches.touchCount; i++)
            {
                var t = engine.Touches.GetTouch(i);
                seen.Add((f, t.phase, t.position));
            }
        }
        // Frame 2 is the first at or past 0.15 s; X 0.25 of 1000 and Y 0.1 from the top of 2000 is 1800 from the bottom.
        Assert.Equal(new[]
        {
            (2, TouchPhase.Began, new Vector2(250, 1800)),
            (3, TouchPhase.Ended, new Vector2(500, 1000)),
        }, seen);
        Assert.True(source.finished);
    }
}

public class GameViewTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window is all game view
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // wide: bars at the sides, full height
    [InlineData(400, 1000, 0, 144, 400, 711)]    // narrower than 9:16: bars above and below
    public void The_portrait_view_fills_the_height_and_keeps_its_shape(int w, int h, int x, int y, int vw, int vh)
        => Assert.Equal(new GameView(x, y, vw, vh), GameView.Fit(w, h));

    [Fact]
    public void Window_points_become_game_pixels_from_the_bottom_left()
    {
        var v = GameView.Fit(1920, 1080);
        Assert.Equal(new Vector2(0, 1080), v.WindowToGame(new Vector2(656, 0)));
        Assert.Equal(new Vector2(608, 0), v.WindowToGame(new Vector2(656 + 608, 1080)));
        Assert.False(v.Contains(new Vector2(100, 500)));
        Assert.True(v.Contains(new Vector2(960, 500)));
    }
}

public class CommandLineTests
{
    static (RunOptions? o, List<string> errors) Read(params string[] args)
        => CommandLineOptions.Read(CommandLineOptions.Build().Parse(args));

    [Fact]
    public void Every_option_is_read()
    {
        string script = Path.GetTempFileName();
        var (o, errors) = Read("--data-dir", "/tmp/d", "--level", "12", "--seed", "-5", "--window", "720X1280", "--fullscreen",
            "--frames", "90", "--fixed-step", "--screenshot", "a.PNG", "--input-script", script, "--stats", "s.json", "--showcase", "--check-content");
        Assert.Empty(errors);
        Assert.Equal(new RunOptions
        {
            dataDir = "/tmp/d", level = 12, seed = -5, windowWidth = 720, windowHeight = 1280, fullscreen = true, frames = 90,
            fixedStep = true, screenshot = "a.PNG", inputScript = script, stats = "s.json", showcase = true, checkContent = true,
        }, o);
    }

    [Fact]
    public void Defaults_are_a_portrait_window_that_runs_until_closed()
    {
        var (o, errors) = Read();
        Assert.Empty(errors);
        Assert.Equal((540, 960, 0, false), (o!.windowWidth, o.windowHeight, o.frames, o.headless));
    }

    [Theory]
    [InlineData("--window 99x960", "--window")]
    [InlineData("--window 540x960x2", "--window")]
    [InlineData("--window -540x960", "--window")]
    [InlineData("--level 0", "--level: 0 is too small")]
    [InlineData("--level 1000001", "--level: 1000001 is too large (at most 1000000)")]
    [InlineData("--level 2147483647", "--level: 2147483647 is too large")]
    [InlineData("--level 1.5", "--level: '1.5' is not a whole number")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--headless --fullscreen", "--fullscreen")]
    [InlineData("--screenshot shot.jpg", ".png")]
    [InlineData("--data-dir", "--data-dir")]
    public void Wrong_values_are_refused_with_the_option_named(string args, string expected)
    {
        var (o, errors) = Read(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(errors, e => e.Contains(expected));
    }
}
