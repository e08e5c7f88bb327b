/*
 * Runs the game headless with its bot and compares what it leaves behind: the stats file's "game"
 * and "autoplay" sections and the log. Play does one run and returns these as text, so the first
 * test can compare a shipped level with a copy of its file by plain equality, then edit the copy
 * and look for the difference. The second test calls the game directly, because Play demands exit
 * code 0 and refused files give 2.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Shadowstrike.Desktop.Tests;

/// <summary><c>--play-level FILE</c> plays a level file as the shipped level of its id is played.</summary>
public class PlayLevelTests
{
    /// <summary>
    /// Matches the log text that may differ between equal runs, such as the leading timestamp,
    /// durations like "12.5 ms" and the data folder's path.
    /// </summary>
    static readonly Regex Varying = new(@"^\S+Z |\b\d+(\.\d+)? ms\b|working set \d+|Data folder: .*|Level file .* is played as level \d+|Replay of level \d+ kept: .*|, replay \S+$", RegexOptions.Compiled);

    static (string game, string autoplay, string[] log) Play(string root, string name, string level)
    {
        // Each run needs its own name under the root, or it would share its data folder, log and
        // stats with another.
        string data = Path.Combine(root, name), stats = Path.Combine(root, name + ".json");
        var r = Game.Run($"--headless --autoplay {level} --seed 7 --data-dir {data} --stats {stats} --no-analytics");
        Assert.True(r.exitCode == 0, $"{level}: exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // Lines left empty once the varying text is cut are dropped, so a notice only one run
        // writes does not upset the comparison.
        var log = File.ReadAllLines(Path.Combine(data, "shadowstrike.log")).Select(l => Varying.Replace(l, "")).Where(l => l.Length > 0).ToArray();
        // GetRawText gives strings, which stay valid after the document is disposed on return.
        return (doc.RootElement.GetProperty("game").GetRawText(), doc.RootElement.GetProperty("autoplay").GetRawText(), log);
    }

    [Fact]
    public void A_copy_of_a_shipped_level_plays_as_that_level_does_and_a_changed_one_plays_its_own_map()
    {
        string root = Game.TempDir();
        string copy = Path.Combine(root, "copy.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_005.json"), copy);
        var shipped = Play(root, "shipped", "--levels 5-5");
        var played = Play(root, "file", $"--play-level {copy}");
        // Pins the baseline to level 5, the level that was copied, before the two runs are
        // compared.
        using (var bot = JsonDocument.Parse(shipped.autoplay))
            Assert.Equal(5, bot.RootElement.GetProperty("byLevel")[0].GetProperty("level").GetInt32());
        Assert.Equal(shipped.autoplay, played.autoplay);
        Assert.Equal(shipped.game, played.game);
        Assert.Equal(shipped.log, played.log);

        // One enemy fewer in the file: the run plays the file, not the shipped level 5.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(copy))!;
        json["listEnemyData"]!.AsArray().RemoveAt(0);
        // Overwrites the copy, so the unchanged run above has to come first.
        File.WriteAllText(copy, json.ToJsonString());
        var changed = Play(root, "changed", $"--play-level {copy}");
        using var game = JsonDocument.Parse(changed.game);
        using var before = JsonDocument.Parse(shipped.game);
        Assert.Equal(before.RootElement.GetProperty("enemiesTotal").GetInt32() - 1, game.RootElement.GetProperty("enemiesTotal").GetInt32());
    }

    [Fact]
    public void A_level_file_with_a_problem_is_refused_with_the_checkers_sentence()
    {
        string root = Game.TempDir();
        string file = Path.Combine(root, "bad.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_005.json")))!;
        // The property stays but holds no entries, which is the case the expected sentence names.
        json["listEnemyData"] = new System.Text.Json.Nodes.JsonArray();
        File.WriteAllText(file, json.ToJsonString());
        var r = Game.Run($"--headless --play-level {file} --data-dir {Path.Combine(root, "data")}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("listEnemyData: empty: a level needs at least one enemy", r.stderr);
        r = Game.Run($"--headless --play-level {file} --level 3 --data-dir {Path.Combine(root, "data")}");
        Assert.Equal(2, r.exitCode);
        // none.json is never created, so this refusal is about a missing file rather than its
        // content.
        r = Game.Run($"--headless --play-level {Path.Combine(root, "none.json")} --data-dir {Path.Combine(root, "data")}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("no file", r.stderr);
    }
}
