using System.Text.Json.Nodes;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// <c>--check-solutions</c> plays the stored winning plans of the levels shipped beside it: each must still
/// win without a revive, and a level and seed without a plan is named.
/// </summary>
public class SolutionCheckTests
{
    /// <summary>A content folder holding one shipped level (2) and the shipped plans for it.</summary>
    static (string content, string plans) OneLevel()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string content = Path.Combine(Game.TempDir(), "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        foreach (var f in Directory.GetFiles(shipped, "*.json")) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        File.Copy(Path.Combine(shipped, "levels", "level_002.json"), Path.Combine(content, "levels", "level_002.json"));
        string plans = Path.Combine(content, "solutions");
        Directory.CreateDirectory(plans);
        foreach (int seed in new[] { 1, 2, 3 })
        {
            string name = $"level_002_seed_{seed}.txt";
            File.Copy(Path.Combine(shipped, "solutions", name), Path.Combine(plans, name));
        }
        return (content, plans);
    }

    [Fact]
    public void A_level_won_by_standing_still_or_by_a_plan_of_too_few_taps_fails_the_check()
    {
        // Level 4 with one soldier just ahead of the spawn, facing it: it walks into the character's blade, so
        // the level is won without a tap. Its plan presses the lobby's play and nothing else.
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string content = Path.Combine(Game.TempDir(), "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        foreach (var f in Directory.GetFiles(shipped, "*.json")) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "levels", "level_004.json")))!;
        var spawn = level["playerSpawnPosition"]!;
        float x = (float)spawn["x"]!, z = (float)spawn["z"]! + 1.1f;
        level["listEnemyData"] = JsonNode.Parse(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $$"""[{ "id": 0, "position": { "x": {{x}}, "y": 0, "z": {{z}} }, "rotation": 180 }]"""));
        File.WriteAllText(Path.Combine(content, "levels", "level_004.json"), level.ToJsonString());
        string plans = Path.Combine(content, "solutions");
        Directory.CreateDirectory(plans);
        var lobbyPress = File.ReadLines(Path.Combine(shipped, "solutions", "level_004_seed_1.txt")).Where(l => !l.StartsWith('#')).Take(2);
        File.WriteAllLines(Path.Combine(plans, "level_004_seed_1.txt"), lobbyPress);

        var r = Check(content);
        Assert.Equal(1, r.exitCode);
        foreach (int seed in new[] { 1, 2, 3 })
            Assert.Matches($@"level +4 seed {seed}: WON BY STANDING STILL in \d+\.\d\d s", r.stdout);
        Assert.Matches(@"level +4 seed 1: TOO FEW TAPS \(won in \d+\.\d\d s with 0; from level 4 a plan needs at least 3\): level_004_seed_1\.txt", r.stdout);
        Assert.Contains("1 plan(s) from level 4 on win with fewer than 3 taps: level_004_seed_1.txt.", r.stdout);
        Assert.Contains("3 level and seed pair(s) are won by standing still: level 4 seed 1, level 4 seed 2, level 4 seed 3.", r.stdout);
        Assert.DoesNotContain("All 1 plans win", r.stdout);
    }

    static Game.Result Check(string content) =>
        Game.Run("--check-solutions", timeoutSeconds: 120, env: new Dictionary<string, string?> { ["SHADOWSTRIKE_CONTENT"] = content });

    [Fact]
    public void Every_plan_of_every_level_and_seed_is_played_and_must_win()
    {
        var (content, plans) = OneLevel();
        var r = Check(content);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stdout}{r.stderr}");
        foreach (int seed in new[] { 1, 2, 3 })
            Assert.Matches($@"level +2 seed {seed}: won in \d+\.\d\d s, \d+ taps", r.stdout);
        Assert.Contains("All 3 plans win without a revive", r.stdout);

        // A plan that no longer wins (the character stands still: the guards are never taken down) and one
        // that cannot be read each fail the check, by name.
        File.WriteAllText(Path.Combine(plans, "level_002_seed_1.txt"), "# stands still\n");
        File.Delete(Path.Combine(plans, "level_002_seed_2.txt"));
        File.WriteAllText(Path.Combine(plans, "level_002_seed_3.txt"), "1.0 down 2 0.5\n");
        r = Check(content);
        Assert.Equal(1, r.exitCode);
        Assert.Matches(@"level +2 seed 1: NOT WON \((enemies left|the character died) after \d+\.\d\d s, 0 taps\): level_002_seed_1\.txt", r.stdout);
        Assert.Contains("level   2 seed 3: plan level_002_seed_3.txt cannot be read", r.stdout);
        Assert.Contains("2 plan(s) do not win: level_002_seed_1.txt, level_002_seed_3.txt", r.stdout);

        // A level and seed with no plan yet is named, and the plans that are there still pass.
        Assert.Contains("level   2 seed 2: no plan (level_002_seed_2.txt is missing)", r.stdout);
        Assert.Contains("1 level and seed pair(s) have no plan: level_002_seed_2.txt.", r.stdout);
        File.Delete(Path.Combine(plans, "level_002_seed_1.txt"));
        File.Delete(Path.Combine(plans, "level_002_seed_3.txt"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "solutions", "level_002_seed_3.txt"), Path.Combine(plans, "level_002_seed_3.txt"));
        r = Check(content);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stdout}");
        Assert.Contains("2 level and seed pair(s) have no plan: level_002_seed_1.txt, level_002_seed_2.txt.", r.stdout);
        Assert.Contains("All 1 plans win without a revive", r.stdout);
    }
}
