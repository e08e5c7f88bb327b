using System.Diagnostics;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// F12 in the window gives one picture, in the data folder. The native library has a capture of its own on
/// the same key that wrote <c>screenshotNNN.png</c> into whatever folder the game was started from.
/// </summary>
public class NativeCaptureTests
{
    [Fact]
    public void F12_leaves_nothing_in_the_folder_the_game_was_started_from()
    {
        string? xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool == null)
        {
            Assert.False(Display.underCi, "the F12 test presses the key with xdotool: install the package 'xdotool'");
            return;
        }
        using var display = Display.Private();
        Assert.True(display.name != null, $"No display for the window test: {display.problem}");
        string data = Game.TempDir(), startedFrom = Game.TempDir();
        var psi = new ProcessStartInfo(Game.Executable, $"--data-dir {data} --frames 3600")
        {
            WorkingDirectory = startedFrom,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display.name;
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string shots = Path.Combine(data, "screenshots");
        try
        {
            // Press F12 until the game's own shot is there (the first presses may come before the window maps).
            var wait = Stopwatch.StartNew();
            while (!(Directory.Exists(shots) && Directory.EnumerateFiles(shots, "*.png").Any()) && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Key(xdotool, display.name!, "F12");
                Thread.Sleep(500);
            }
            Assert.True(Directory.Exists(shots) && Directory.EnumerateFiles(shots, "*.png").Any(), "the game's F12 shot never appeared in the data folder");
            // Both captures happen in the same frame; give the file system a moment all the same.
            Thread.Sleep(500);
            Assert.Empty(Directory.EnumerateFileSystemEntries(startedFrom));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }

    static void Key(string xdotool, string display, string key)
    {
        var psi = new ProcessStartInfo(xdotool, $"key {key}") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }
}
