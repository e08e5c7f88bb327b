/*
 * Checks the executable from the outside, through its exit code, its output and the files it
 * leaves. The tests build a command line around a fresh folder from Game.TempDir, let Game.Run
 * finish the process, and only then read the JSON report or open the preference store. The cases
 * cover the content of the report, refused options and scripts, the choice of level, and the
 * content check, which runs on a damaged copy of the build.
 */
using System.Text.Json;

namespace Shadowstrike.Desktop.Tests;

/// <summary>Runs without a window: the run report, and how wrong command lines end.</summary>
public class HeadlessTests
{
    [Fact]
    public void Headless_run_writes_a_complete_report()
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        var r = Game.Run($"--headless --frames 600 --data-dir {dir} --stats {stats}");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        foreach (var key in new[] { "updateMs", "renderMs" })
        {
            var t = root.GetProperty(key);
            double p50 = t.GetProperty("p50").GetDouble(), p99 = t.GetProperty("p99").GetDouble(), max = t.GetProperty("max").GetDouble();
            // The order p50, p99, max holds for any set of samples, so this needs no fixed timings
            // and does not depend on the machine's speed.
            Assert.True(0 <= p50 && p50 <= p99 && p99 <= max, $"{key}: {p50} {p99} {max}");
        }
        Assert.True(root.GetProperty("updateMs").GetProperty("max").GetDouble() > 0);
        Assert.Equal(0, root.GetProperty("renderMs").GetProperty("max").GetDouble()); // nothing is drawn headless
        var alloc = root.GetProperty("allocBytesPerFrame");
        Assert.True(alloc.GetProperty("p50").GetInt64() <= alloc.GetProperty("max").GetInt64());
        Assert.True(root.GetProperty("peakWorkingSetBytes").GetInt64() > 1_000_000);
        Assert.True(root.GetProperty("sceneLoadMs").GetProperty("0").GetDouble() > 0);
        var game = root.GetProperty("game");
        Assert.Equal(JsonValueKind.Object, game.ValueKind);
        // A first run: the starting skin, and the first quest of each slot untouched.
        Assert.Equal(0, game.GetProperty("skinInUse").GetInt32());
        var quests = game.GetProperty("quests").EnumerateArray().ToList();
        // Compared as sequences, so the report must list slot 1 before slot 2 as well as hold just
        // these two.
        Assert.Equal(new[] { 1, 2 }, quests.Select(q => q.GetProperty("slot").GetInt32()));
        Assert.Equal(new[] { 0, 1 }, quests.Select(q => q.GetProperty("id").GetInt32()));
        Assert.Equal(10, quests[0].GetProperty("target").GetInt32());
        Assert.All(quests, q => Assert.False(q.GetProperty("done").GetBoolean()));
    }

    /// <summary>
    /// The named option must appear in stderr, so a refusal for some other reason does not pass.
    /// 2147483647 still fits an int; it is refused for its range, not for its form.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--level two", "--level")]
    [InlineData("--level 2147483647", "--level")]
    [InlineData("--window 540", "--window")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--headless --screenshot out.png", "--screenshot")]
    [InlineData("--input-script /no/such/file.txt", "--input-script")]
    public void A_wrong_option_is_explained_and_exits_2(string args, string named)
    {
        var r = Game.Run(args);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(named, r.stderr);
    }

    [Fact]
    public void A_bad_input_script_line_names_the_file_and_line_and_exits_2()
    {
        string dir = Game.TempDir();
        string script = Path.Combine(dir, "bad.txt");
        // The first line is valid and the second has an unknown action, so the expected number 2
        // shows that lines are counted from 1.
        File.WriteAllText(script, "0.5 down 0.5 0.5\n1.0 tap 0.5 0.5\n");
        var r = Game.Run($"--headless --frames 5 --data-dir {dir} --input-script {script}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("bad.txt:2", r.stderr);
        Assert.Contains("tap", r.stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_level_waits_in_the_lobby_until_play_is_tapped(bool tap)
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        string script = Path.Combine(dir, "play.txt");
        // The play button sits low in the middle of the view; the tap comes once the title screen (2 s at
        // least) and the fade from black are over.
        File.WriteAllText(script, tap ? "4.0 down 0.5 0.8\n4.1 up 0.5 0.8\n" : "");
        // Script time runs at 60 frames a second from 0 s at frame 1: the press at 4.0 s falls on
        // frame 241 and the release at 4.1 s on frame 247, which leaves some 50 of the 300 frames
        // for the level to start. Without a tap the script is empty but still passed, so the tap
        // is the only difference between the two cases.
        var r = Game.Run($"--headless --frames 300 --level 5 --data-dir {dir} --input-script {script} --stats {stats}");
        Assert.True(r.exitCode == 0, r.stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var game = doc.RootElement.GetProperty("game");
        Assert.Equal(5, game.GetProperty("currentMapId").GetInt32());
        Assert.Equal(tap, game.GetProperty("levelStarted").GetBoolean());
    }

    [Fact]
    public void Level_option_is_saved_before_the_run()
    {
        string dir = Game.TempDir();
        var r = Game.Run($"--headless --frames 2 --level 7 --data-dir {dir}");
        Assert.True(r.exitCode == 0, r.stderr);
        using var store = Platform.Storage.PreferenceStore.Open(Path.Combine(dir, Platform.Storage.PlayerPrefs.FileName));
        // The default of 0 differs from the expected 7, so a missing key fails too.
        Assert.Equal(7, store.GetInt("CUR_LEVEL_KEY", 0));
    }

    [Fact]
    public void Check_content_prints_each_problem_once()
    {
        // A copy of the built game whose content has one broken level file.
        string copy = Path.Combine(Game.TempDir(), "game");
        // The child's working directory stays the test output with its intact levels, so the
        // broken file is met only if content is looked up beside the executable.
        CopyTree(AppContext.BaseDirectory, copy);
        File.WriteAllText(Path.Combine(copy, "content", "levels", "level_023.json"), "{ not json");
        var r = Game.Run("--check-content", executable: Path.Combine(copy, "shadowstrike"));
        Assert.Equal(1, r.exitCode);
        // Both streams are searched together, so one report on stdout and another on stderr would
        // count as two.
        var lines = (r.stdout + r.stderr).Split('\n').Where(l => l.Contains("level_023.json", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, "the broken file was reported " + lines.Count + " times:\n" + string.Join("\n", lines));
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. The target must not hold the same
    /// files yet, because File.Copy without the overwrite flag throws on an existing one.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
