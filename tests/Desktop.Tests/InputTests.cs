/*
 * Checks how player input and start options are turned into checked values: script lines into
 * timed touches, window points into game pixels, arguments into RunOptions, and a time into a
 * screenshot path. Most cases call the parsers directly and look at the returned value with its
 * error list; one starts the program to see its exit code. A common rule runs through them: a
 * refused input gives an error that names its place or option, short and without control
 * characters.
 */
using System.Numerics;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// Covers InputScript, which turns text into steps, and ScriptTouchSource, which hands those steps
/// to an engine frame by frame.
/// </summary>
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
        // The bad line is the last one in each case, so the number of lines is also the line
        // number to expect: 2 for the out-of-order times, 1 for the rest.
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

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // a paused game: the script's clock runs on, so a dialog over it can be tapped
    [InlineData(3f)]
    public void Touches_come_at_the_runs_own_frames_of_a_sixtieth_in_bottom_left_pixels_and_a_press_lasts_a_frame(float timeScale)
    {
        // Frames of the engine's clock last 0.1 s; the script counts its own frames, whatever their length.
        var engine = new Engine(new FixedClock(0.1));
        // The scale must not change the result: at 0 the engine's scaled time stands still, yet
        // the steps have to come on the same frames.
        engine.Time.timeScale = timeScale;
        engine.Touches.screenWidth = 1000;
        engine.Touches.screenHeight = 2000;
        // A press and a release due in the same frame, then a move of an idle finger.
        var steps = InputScript.Parse("0.15 down 0.25 0.1\n0.15 up 0.5 0.5\n0.4 move 1 1\n", "s", out _);
        var source = new ScriptTouchSource(engine, steps);
        engine.TouchSource = source;
        var seen = new List<(int frame, TouchPhase phase, Vector2 pos)>();
        // Frame 30 is at 29/60, about 0.48 s, which is past the last step at 0.4 s, so the move is
        // used up as well.
        for (int f = 1; f <= 30; f++)
        {
            engine.Frame();
            // Touches are read after each frame, and a frame without a touch adds nothing to the
            // list.
            for (int i = 0; i < engine.Touches.touchCount; i++)
            {
                var t = engine.Touches.GetTouch(i);
                seen.Add((f, t.phase, t.position));
            }
        }
        // The first frame is at 0 s, so frame 10 is the first at or past 0.15 s (9/60); X 0.25 of 1000 and
        // Y 0.1 from the top of 2000 is 1800 from the bottom.
        Assert.Equal(new[]
        {
            (10, TouchPhase.Began, new Vector2(250, 1800)),
            (11, TouchPhase.Ended, new Vector2(500, 1000)),
        }, seen);
        // Both steps are due on frame 10, but the release is held back to frame 11 so that the
        // game sees the press. The move has no finger down and leaves no touch, though it still
        // counts as done.
        Assert.True(source.finished);
    }

    [Theory]
    [InlineData("\u001b[2J\u001b[31mred down 0.5 0.5", "?[2J?[31mred")]
    [InlineData("0.5 \u0007beep\u0008 0.5 0.5", "?beep?")]
    public void An_error_quotes_the_line_without_control_characters(string line, string shown)
    {
        InputScript.Parse("# first\n" + line, "s.txt", out var errors);
        var e = Assert.Single(errors);
        Assert.StartsWith("s.txt:2:", e);
        // Each control character turns into one question mark, and the printable rest of an escape
        // sequence stays, so the line can still be recognised.
        Assert.Contains(shown, e);
        Assert.DoesNotContain(e, char.IsControl);
    }

    [Fact]
    public void A_long_bad_line_is_cut()
    {
        // The line is 5013 characters long, and the error must stay under 200 with dots where it
        // was cut.
        string line = "0.5 down 0.5 " + new string('9', 5000);
        InputScript.Parse(line, "s.txt", out var errors);
        var e = Assert.Single(errors);
        Assert.True(e.Length < 200, $"{e.Length} characters: {e}");
        Assert.Contains("...", e);
    }

    [Fact]
    public void Many_bad_lines_list_twenty_then_a_count()
    {
        string text = string.Concat(Enumerable.Repeat("1 tap 0.5 0.5\n", 1000)) + "2 down 0.5 0.5\n";
        InputScript.Parse(text, "s.txt", out var errors);
        // The first 20 bad lines are listed and one closing entry counts the rest: 1000 - 20 =
        // 980. The good line at the end adds nothing to either number.
        Assert.Equal(InputScript.MaxListedErrors + 1, errors.Count);
        Assert.StartsWith("s.txt:20:", errors[19]);
        Assert.Contains("980 more", errors[^1]);
        Assert.Contains("1000 in all", errors[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_past_the_size_limit_is_refused(bool oneEndlessLine)
    {
        string path = Path.Combine(Game.TempDir(), "big.txt");
        using (var f = File.Create(path))
        {
            if (oneEndlessLine) f.SetLength(InputScript.MaxBytes + 1); // zero bytes: a single line without an end
            else
            {
                var line = System.Text.Encoding.ASCII.GetBytes("0.5 move 0.5 0.5\n");
                // Each line is 17 bytes, and writing goes on until the total is above the limit.
                // The lines are all valid, so only the size can cause the refusal.
                for (long n = 0; n <= InputScript.MaxBytes; n += line.Length) f.Write(line);
            }
        }
        var steps = InputScript.Load(path, out var errors);
        Assert.Null(steps);
        // A single error is expected, so the size is judged for the file as a whole and its lines
        // are not reported one by one.
        var e = Assert.Single(errors);
        Assert.Contains(InputScript.MaxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), e);
    }

    [Fact]
    public void A_script_past_the_size_limit_exits_2_before_the_run()
    {
        string dir = Game.TempDir();
        string path = Path.Combine(dir, "big.txt");
        using (var f = File.Create(path)) f.SetLength(InputScript.MaxBytes + 1);
        // Runs the program itself: the refusal has to reach the exit code and name the option on
        // the error stream.
        var r = Game.Run($"--headless --frames 5 --data-dir {dir} --input-script {path}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--input-script", r.stderr);
        Assert.Contains("at most", r.stderr);
    }
}

/// <summary>
/// Checks the 9:16 view that GameView fits into a window, and the change from window points to game
/// pixels.
/// </summary>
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
        // Window Y grows downwards and game Y upwards, so the view's top left corner (656, 0)
        // becomes (0, 1080). The side bar's 656 is taken off X.
        Assert.Equal(new Vector2(0, 1080), v.WindowToGame(new Vector2(656, 0)));
        Assert.Equal(new Vector2(608, 0), v.WindowToGame(new Vector2(656 + 608, 1080)));
        // X 100 lies in the left bar, which ends at 656, so a click there is not on the game.
        Assert.False(v.Contains(new Vector2(100, 500)));
        Assert.True(v.Contains(new Vector2(960, 500)));
    }
}

/// <summary>
/// Covers the path from raw arguments to RunOptions, including the limits on values and the wording
/// of errors.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Goes through the same three steps as a real start, building the command, parsing and
    /// checking, without starting a program. The options are null when there are errors.
    /// </summary>
    static (RunOptions? o, List<string> errors) Read(params string[] args)
        => CommandLineOptions.Read(CommandLineOptions.Parse(CommandLineOptions.Build(), args));

    [Fact]
    public void An_argument_starting_with_an_at_sign_is_never_read_as_a_file_of_arguments()
    {
        // A file of arguments would change what the command line says, and one holding a NUL stopped the parser.
        string file = Path.GetTempFileName();
        // The content is a valid argument pair. If the file were opened, the options would come
        // back with level 7 and the null check below would fail.
        File.WriteAllText(file, "--level 7");
        var (o, errors) = Read("@" + file);
        Assert.Null(o);
        Assert.Contains(errors, e => e.Contains("@" + file));
        var (withNul, nulErrors) = Read("@{\nF\0 --dev");
        Assert.Null(withNul);
        Assert.NotEmpty(nulErrors);
        // As the value of an option, text with an at sign is kept unchanged.
        var (value, valueErrors) = Read("--data-dir", "@home");
        Assert.Empty(valueErrors);
        Assert.Equal("@home", value!.dataDir);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The script has to be a file that exists, since a missing one is an error. The capital X
        // and .PNG below show that case does not matter there.
        string script = Path.GetTempFileName();
        var (o, errors) = Read("--data-dir", "/tmp/d", "--level", "12", "--seed", "-5", "--window", "720X1280", "--fullscreen",
            "--frames", "90", "--fixed-step", "--screenshot", "a.PNG", "--input-script", script, "--stats", "s.json", "--showcase", "--check-content");
        Assert.Empty(errors);
        // The options are compared as a whole, so a property not listed here must still have its
        // default.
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
    [InlineData("--now 9999-12-31T23:59:59Z", "--now: '9999-12-31T23:59:59Z' is too late")]
    [InlineData("--now 9900-01-01T00:00:00Z", "at most 9899-12-31T23:59:59Z")]
    [InlineData("--now 9899-12-31T20:00:00-05:00", "--now: '9899-12-31T20:00:00-05:00' is too late")]
    [InlineData("--now 10000-01-01T00:00:00Z", "is not a date and time")]
    public void Wrong_values_are_refused_with_the_option_named(string args, string expected)
    {
        // Splitting at spaces means that no value in the cases may hold one. The time 20:00 at
        // -05:00 is 01:00 UTC on the first day of the year 9900, so it is too late although its
        // written date is not.
        var (o, errors) = Read(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(errors, e => e.Contains(expected));
    }

    [Theory]
    [InlineData("9899-12-31T23:59:59Z")]
    [InlineData("0001-01-01T00:00:00Z")]
    [InlineData("2026-03-01T12:00:00+14:00")]
    public void A_start_time_is_taken_when_the_clock_can_run_a_century_from_it(string text)
    {
        var (o, errors) = Read("--now", text);
        Assert.Empty(errors);
        var clock = new Startup.ShiftedClock(o!.now!.Value);
        // What the game does with its clock: whole days and years on from now, and seconds since 1970.
        var later = clock.UtcNow.AddYears(99).AddDays(365);
        Assert.True(later > o.now);
        Assert.True(new DateTimeOffset(later).ToUnixTimeSeconds() > new DateTimeOffset(o.now.Value).ToUnixTimeSeconds());
    }

    /// <summary>
    /// Each row holds arguments with a control character in one of them, and the option its error
    /// must begin with, or null when the argument is no known option. A row must give exactly one
    /// error, so its other arguments have to be acceptable. U+009B is a control character too,
    /// though it lies above ASCII.
    /// </summary>
    public static TheoryData<string[], string?> ControlBytes => new()
    {
        { new[] { "--window", "\u001b[2J540x960" }, "--window" },
        { new[] { "--level", "\u001b]0;owned\u0007" }, "--level" },
        { new[] { "--seed", "1\u0008\u0008" }, "--seed" },
        { new[] { "--frames", "\u009b31m" }, "--frames" },
        { new[] { "--input-script", "/tmp/\u001b[31mmissing" }, "--input-script" },
        { new[] { "--screenshot", "shot\u0007.jpg" }, "--screenshot" },
        { new[] { "--record-audio", "sound\u001b[A.mp3" }, "--record-audio" },
        { new[] { "--ad-fill", "\u001b[5m" }, "--ad-fill" },
        { new[] { "--autoplay", "--autoplay-revive", "y\u001bes" }, "--autoplay-revive" },
        { new[] { "--autoplay", "--levels", "1-\u001b[9" }, "--levels" },
        { new[] { "--autoplay", "--attempts", "\r3" }, "--attempts" },
        { new[] { "--analytics-chart", "chart\u001b.jpg" }, "--analytics-chart" },
        { new[] { "--now", "\u001b[2J2026" }, "--now" },
        { new[] { "--click-wait", "5\n\u001b[1A" }, "--click-wait" },
        { new[] { "\u001b[2Junknown\u0007" }, null },
    };

    [Theory]
    [MemberData(nameof(ControlBytes))]
    public void An_error_shows_the_value_without_control_bytes(string[] escaped, string? option)
    {
        var args = escaped.Select(System.Text.RegularExpressions.Regex.Unescape).ToArray();
        var (o, errors) = Read(args);
        Assert.Null(o);
        var e = Assert.Single(errors);
        if (option != null) Assert.StartsWith(option, e);
        Assert.DoesNotContain(e, char.IsControl);
        // The rest of the value is still shown, so the player sees what was given.
        Assert.Contains("?", e);
    }

    [Fact]
    public void A_path_in_an_output_or_script_error_is_shown_without_control_bytes()
    {
        // The folder does not exist, so the two outputs cannot be written and the script cannot be
        // read, which makes one error for each of the three paths.
        string bad = Path.Combine(Path.GetTempPath(), "\u001b[31mmissing\u0007", "out");
        bad = System.Text.RegularExpressions.Regex.Unescape(bad);
        var lines = Startup.OutputPaths.Check(new RunOptions { stats = bad + ".json", recordAudio = bad + ".wav" }, Game.TempDir());
        Assert.Null(InputScript.Load(bad + ".txt", out var scriptErrors));
        lines.AddRange(scriptErrors);
        Assert.Equal(3, lines.Count);
        // The escape and the bell become one question mark each, and the text between them is
        // kept.
        Assert.All(lines, l => { Assert.DoesNotContain(l, char.IsControl); Assert.Contains("?[31mmissing?", l); });
    }
}

/// <summary>
/// Checks the name and folder that ScreenshotFolder picks for a shot, with a fixed time passed in
/// place of the clock.
/// </summary>
public class ScreenshotFolderTests
{
    [Fact]
    public void F12_shots_go_to_the_data_folders_screenshots_named_by_date_and_time()
    {
        string data = Game.TempDir();
        var at = new DateTime(2026, 3, 4, 5, 6, 7);
        string first = ScreenshotFolder.NextPath(at, data);
        Assert.Equal(Path.Combine(data, "screenshots", "screenshot-2026-03-04_05-06-07.png"), first);
        Assert.True(Directory.Exists(Path.Combine(data, "screenshots")));
        // NextPath makes the folder but not the picture. The file has to be there before the
        // second call, or the same name would be free again and no -2 would be added.
        File.WriteAllText(first, "");
        // A second shot in the same second keeps the first.
        Assert.Equal(Path.Combine(data, "screenshots", "screenshot-2026-03-04_05-06-07-2.png"), ScreenshotFolder.NextPath(at, data));
    }
}
