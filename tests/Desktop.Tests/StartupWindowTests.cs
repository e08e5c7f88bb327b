using System.Diagnostics;
using System.Text.Json;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The window's start: a font lookup that hangs, and the drawing and start-up figures of the run report.</summary>
public class StartupWindowTests
{
    [WindowFact]
    public void A_hanging_font_lookup_does_not_stop_the_window_from_starting()
    {
        string dir = Game.TempDir();
        string bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        string matcher = Path.Combine(bin, "fc-match");
        // With exec the sleep takes the shell's place, so ending the started process ends the
        // sleep as well. Its 600 seconds outlast the 90 allowed for the run, so a game that waited
        // for the answer would fail.
        File.WriteAllText(matcher, "#!/bin/sh\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(matcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string shot = Path.Combine(dir, "shot.png");
        // The directory goes in front of the old PATH, so this fc-match is found before an
        // installed one while other tools stay reachable.
        var env = new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

        var r = Game.Run($"--showcase --frames 30 --fixed-step --data-dir {dir} --screenshot {shot}", needsDisplay: true, timeoutSeconds: 90, env: env);

        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.Contains("did not answer", r.stdout + r.stderr);
        Assert.True(File.Exists(shot), "no frame was drawn");
    }

    [WindowFact]
    public void The_loading_screen_shows_the_still_picture_from_the_content_folder()
    {
        // A copy of the content whose still is plain magenta: what the loading screen draws must be that file.
        if (OperatingSystem.IsWindows()) return;
        string dir = Game.TempDir();
        string content = Path.Combine(dir, "content");
        SaveAndStartTests.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var magenta = Raylib_cs.Raylib.GenImageColor(540, 960, new Raylib_cs.Color(255, 0, 255, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(magenta, Path.Combine(content, "loading", "still.png")));
        Raylib_cs.Raylib.UnloadImage(magenta);
        string shot = Path.Combine(dir, "loading.png");
        using var display = Display.Private(); // the loading screen must not pause for another test's window
        Assert.True(display.name != null, display.problem);
        var env = new Dictionary<string, string?> { ["SHADOWSTRIKE_CONTENT"] = content, ["DISPLAY"] = display.name };

        var r = Game.Run($"--level 1 --frames 40 --fixed-step --data-dir {dir}/data --screenshot {shot}", env: env);

        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var pic = new Picture(shot);
        // The band between the name and the bar, under the veil alone: most of it is the picture's colour.
        int top = pic.height * 52 / 100, bottom = pic.height * 64 / 100;
        var found = pic.FindHue(285, 315, top, bottom);
        Assert.True(found.count > pic.width * (bottom - top) / 2, $"only {found.count} magenta pixels in rows {top}..{bottom}");
    }

    [Theory]
    [InlineData("")]      // no display named at all
    [InlineData(":87")]   // a display with no server behind it
    public void Without_a_display_the_window_run_says_so_and_exits_1(string display)
    {
        // A socket file for display 87 means a server may be there, and then the test passes
        // without checking anything, as it does away from Linux.
        if (!OperatingSystem.IsLinux() || File.Exists("/tmp/.X11-unix/X87")) return; // needs a dead display number
        string dir = Game.TempDir();
        // Wayland is blanked too, or the window could open there on a machine that runs it.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" };
        var r = Game.Run($"--frames 3 --data-dir {dir}", env: env, timeoutSeconds: 60);
        Assert.True(r.exitCode == 1, $"exit {r.exitCode} (139 is a crash): {r.stderr}");
        Assert.Contains("Cannot open a window", r.stderr);
    }

    [WindowFact]
    public void The_run_report_times_every_drawing_pass_and_the_first_frame()
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        // The watch spans the whole child process, which gives an upper bound for the first-frame
        // time checked at the end.
        var watch = Stopwatch.StartNew();
        var r = Game.Run($"--showcase --frames 60 --fixed-step --data-dir {dir} --stats {stats}", needsDisplay: true);
        watch.Stop();
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        var passes = root.GetProperty("renderPassesMs");
        string[] expected = { "clear", "opaque", "characters", "floors", "shadows", "transparent", "lines", "effects", "ui", "uiText", "present" };
        // Names and order must both match, so a pass that is added, renamed or moved has to be
        // changed here as well.
        Assert.Equal(expected, passes.EnumerateObject().Select(p => p.Name).ToArray());
        double sumOfMax = 0;
        foreach (var p in passes.EnumerateObject())
        {
            double p50 = p.Value.GetProperty("p50").GetDouble(), max = p.Value.GetProperty("max").GetDouble();
            Assert.True(p50 >= 0 && max >= p50, $"{p.Name}: p50 {p50}, max {max}");
            sumOfMax += max;
        }
        // The passes split the frame's drawing: together they account for its slowest frame, and the
        // showcase does draw a scene, a UI and text.
        double renderMax = root.GetProperty("renderMs").GetProperty("max").GetDouble();
        // In the slowest frame no pass took longer than its own maximum, so the maxima add up to
        // at least the time spent in passes. The factor leaves a tenth for work between them: a
        // slowest frame of 10 ms needs a sum of 9.
        Assert.True(sumOfMax >= renderMax * 0.9, $"passes add up to {sumOfMax} ms at most, the slowest frame took {renderMax} ms");
        foreach (var name in new[] { "opaque", "ui", "uiText", "present" })
            Assert.True(passes.GetProperty(name).GetProperty("max").GetDouble() > 0, $"{name} never took any time");

        double first = root.GetProperty("firstFrameMs").GetDouble();
        Assert.True(first > 0 && first < watch.Elapsed.TotalMilliseconds, $"first frame at {first} ms of a {watch.Elapsed.TotalMilliseconds} ms run");
    }

    [WindowFact]
    public void The_stock_icons_are_painted_while_the_loading_screen_waits()
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        var r = Game.Run($"--level 5 --frames 40 --fixed-step --data-dir {dir} --stats {stats}", needsDisplay: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        int stock = typeof(Shadowstrike.Platform.UI.Sprites).GetFields()
            .Count(f => f.GetValue(null) is Shadowstrike.Platform.UI.Sprite { isIcon: true });
        Assert.True(stock > 10, $"{stock} stock icons");
        // One a frame from the third: all of them in 40 frames, whatever the screens drew meanwhile.
        Assert.Equal(stock, doc.RootElement.GetProperty("uiHeld").GetProperty("icons").GetInt32());
    }

    [WindowFact]
    public void The_loading_still_is_let_go_once_the_screen_is_gone_and_not_read_again_until_it_shows()
    {
        // While the loading screen shows, its still is up; some ten seconds after it went, nothing of it is
        // held: neither the texture nor the file's pixels read again for a showing that has not come.
        // A display of its own: a game that loses the focus to another test's window pauses on its loading screen.
        using var display = Display.Private();
        Assert.True(display.name != null, display.problem);
        foreach (var (frames, up) in new[] { (40, 1), (800, 0) })
        {
            string dir = Game.TempDir();
            string stats = Path.Combine(dir, "stats.json");
            var r = Game.Run($"--level 1 --frames {frames} --fixed-step --data-dir {dir} --stats {stats}", timeoutSeconds: 120,
                env: new Dictionary<string, string?> { ["DISPLAY"] = display.name });
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var held = doc.RootElement.GetProperty("uiHeld");
            Assert.Equal(up, held.GetProperty("pictures").GetInt32());
            Assert.Equal(0, held.GetProperty("pictureFilesRead").GetInt32());
        }
    }
}
