/*
 * Feeds damaged and edited text to the level, quest, skin and settings parsers and checks rules
 * that must hold for whatever text comes up. The random tests start mainly from the repository's
 * own content files: MutatedLevel damages the text, while EditedLevel changes the parsed JSON tree
 * and writes it out again. ValueOrClearProblems runs one parser and enforces the verdict, after
 * which the test inspects the value, if there is one. Settings are checked apart, and Found holds
 * fixed texts with the message each must give.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using CsCheck;
using Shadowstrike.Game.Content;
using Shadowstrike.Platform.Services;
using Shadowstrike.Tests.Shared;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>
/// The content readers over damaged and edited files: each file gives a sound value or problems that name
/// the file, never an exception, a hang, or more than <see cref="MaxAllocated"/> for a file of a few kilobytes.
/// </summary>
public class ContentPropertyTests
{
    /// <summary>Reading and checking one file of up to a few kilobytes; the placement checks' grids included.</summary>
    const long MaxAllocated = 32L << 20;

    /// <summary>
    /// Static initialisers run in the order they are written, so Content has to stay above
    /// ShippedLevels, and both above the generators that are built from them.
    /// </summary>
    static readonly string Content = RepoContent();
    /// <summary>
    /// Directory.GetFiles promises no order; sorting by ordinal name makes a generated index pick
    /// the same level on each machine.
    /// </summary>
    static readonly string[] ShippedLevels = Directory.GetFiles(Path.Combine(Content, "levels"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    static Gen<string> MutatedLevel => Gen.Int[0, ShippedLevels.Length - 1].SelectMany(i => HostileInput.Mutated(ShippedLevels[i]));

    /// <summary>A file's verdict: either a value and no problem, or no value and clear problems.</summary>
    static T? ValueOrClearProblems<T>(string text, string source, Func<string, ProblemList, T?> parse) where T : class
    {
        // A new list for each text, since a problem left from an earlier one would contradict a
        // sound value.
        var problems = new ProblemList(source);
        var (value, bytes) = HostileInput.Measured(() => parse(text, problems));
        Assert.True(bytes < MaxAllocated, $"{bytes} bytes allocated reading {text.Length} characters");
        // The two conditions must agree: no value with 0 problems fails, and so does a value given
        // with 2 problems.
        Assert.True((value == null) == (problems.Count > 0), $"value {(value == null ? "none" : "given")} with {problems.Count} problems: {string.Join("; ", problems.Lines)}");
        foreach (var line in problems.Lines) HostileInput.IsClearError(line, source + ": ");
        return value;
    }

    [Fact]
    public void Damaged_level_files_give_a_sound_level_or_problems_naming_the_file()
    {
        HostileInput.Within(60, () => MutatedLevel.Sample(text =>
        {
            if (ValueOrClearProblems(text, "content/levels/level_x.json", LevelFile.Parse) is { } map) AssertSound(map);
        }, iter: 1500));
    }

    static void AssertSound(Shadowstrike.Game.Content.MapData map)
    {
        Assert.InRange(map.width, LevelFile.MinSize, LevelFile.MaxSize);
        Assert.InRange(map.height, LevelFile.MinSize, LevelFile.MaxSize);
        // A sound level needs at least one enemy and one ground but may have no obstacles, so just
        // the obstacle range starts at 0.
        Assert.InRange(map.listEnemyData.Count, 1, LevelFile.MaxEnemies);
        Assert.InRange(map.listObstacleData.Count, 0, LevelFile.MaxObstacles);
        Assert.InRange(map.listGroundData.Count, 1, LevelFile.MaxGrounds);
        // One sum covers four numbers because NaN or infinity in any of them survives the
        // addition. It is stricter than testing each: 3e38 + 3e38 overflows a float and fails as
        // well.
        Assert.All(map.listEnemyData, e => Assert.True(float.IsFinite(e.position.X + e.position.Y + e.position.Z + e.rotation)));
    }

    // Shipped levels edited as JSON trees, so they stay well formed and most get as far as the placement
    // checks (grids, footprints, beams, reach) with numbers, lists and templates those checks never met.
    static readonly Gen<float> Number = Gen.Frequency(
        (8, Gen.Float[-2f, 82f]), (2, Gen.Int[-2, 12].Select(i => (float)i)),
        (1, Gen.OneOf(Gen.Const(-0f), Gen.Const(1e-7f), Gen.Const(80.0001f), Gen.Const(3e38f), Gen.Const(-3e38f), Gen.Const(1e20f), Gen.Const(90f), Gen.Const(-360f))));

    public enum TreeEdit { SetNumber, CopyEntry, DropEntry }

    /// <summary>
    /// The edits are drawn before the tree is known, so the place is a fraction from 0 up to but
    /// not including 1, scaled later to the lists found. Weights of 6, 2 and 1 make two edits in
    /// three SetNumber.
    /// </summary>
    static readonly Gen<(TreeEdit op, double at, float value)> GenTreeEdit = Gen.Select(
        Gen.Frequency((6, Gen.Const(TreeEdit.SetNumber)), (2, Gen.Const(TreeEdit.CopyEntry)), (1, Gen.Const(TreeEdit.DropEntry))), Gen.Double.Unit, Number);

    static readonly Gen<string> EditedLevel = Gen.Select(Gen.Int[0, ShippedLevels.Length - 1], GenTreeEdit.Array[1, 4], (i, edits) =>
    {
        // Parsed afresh for each sample, because the edits change the tree in place.
        var root = JsonNode.Parse(ShippedLevels[i])!;
        foreach (var (op, at, value) in edits)
        {
            // Collected again for each edit: a copy or drop before it changes which numbers and
            // lists the tree holds.
            var numbers = new List<(JsonObject parent, string key)>();
            var lists = new List<JsonArray>();
            Collect(root, numbers, lists);
            // With no numbers left, SetNumber falls through to the list branch and drops an entry
            // there.
            if (op == TreeEdit.SetNumber && numbers.Count > 0)
            {
                // The fraction stays below 1, so the index stays below the count: 0.99 of 40
                // numbers gives 39.
                var (parent, key) = numbers[(int)(at * numbers.Count)];
                // These three keys get a rounded, clamped value, 4.6 becoming 5 and 3e38 becoming
                // 200, so that the edit is not turned away merely for having a fraction.
                parent[key] = key is "id" or "index" or "intelligentAmount" ? (int)MathF.Round(Math.Clamp(value, -5f, 200f)) : value;
            }
            else if (lists.Count > 0)
            {
                var list = lists[(int)(at * lists.Count)];
                // There is nothing to copy or drop, and the remainder by a count of 0 below would
                // throw.
                if (list.Count == 0) continue;
                // The same fraction picks list and entry. Multiplying first spreads the choice
                // within a list: 0.5 gives 3959, which in a list of 10 is entry 9.
                int k = (int)(at * 7919) % list.Count;
                // A JsonNode can have one parent, so adding the entry itself a second time would
                // throw.
                if (op == TreeEdit.CopyEntry) list.Add(list[k]!.DeepClone());
                else list.RemoveAt(k);
            }
        }
        return root.ToJsonString();
    });

    static void Collect(JsonNode node, List<(JsonObject, string)> numbers, List<JsonArray> lists)
    {
        // Numbers are recorded with their parent object and key so that they can be replaced; a
        // bare number inside an array is passed over.
        if (node is JsonArray a) { lists.Add(a); foreach (var item in a) if (item != null) Collect(item, numbers, lists); }
        else if (node is JsonObject o)
            foreach (var (key, value) in o)
                if (value is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number) numbers.Add((o, key));
                else if (value != null) Collect(value, numbers, lists);
    }

    [Fact]
    public void Edited_levels_give_a_sound_level_or_problems_naming_the_file()
    {
        HostileInput.Within(60, () => EditedLevel.Sample(text =>
        {
            if (ValueOrClearProblems(text, "content/levels/level_x.json", LevelFile.Parse) is { } map) AssertSound(map);
        }, iter: 1500));
    }

    [Fact]
    public void Damaged_quest_and_skin_files_give_sound_lists_or_problems_naming_the_file()
    {
        string quests = File.ReadAllText(Path.Combine(Content, ContentChecker.QuestsFile));
        string skins = File.ReadAllText(Path.Combine(Content, ContentChecker.SkinsFile));
        HostileInput.Within(60, () => Gen.Select(HostileInput.Mutated(quests), HostileInput.Mutated(skins)).Sample((q, s) =>
        {
            if (ValueOrClearProblems(q, "content/quests.json", QuestFile.Parse) is { } lists)
            {
                Assert.NotEmpty(lists.listQuestData1);
                Assert.NotEmpty(lists.listQuestData2);
                // Just the first list is held to having targets; a quest in the second may be
                // sound without them.
                Assert.All(lists.listQuestData1, x => Assert.NotEmpty(x.listRequiredValue));
            }
            if (ValueOrClearProblems(s, "content/skins.json", SkinFile.Parse) is { } catalogue)
            {
                Assert.NotEmpty(catalogue);
                // Equal counts mean no id repeats: ids 0, 1, 1 would give 2 against 3.
                Assert.Equal(catalogue.Count, catalogue.Select(c => c.id).Distinct().Count());
                Assert.All(catalogue, c => Assert.True(c.cost >= 0 && c.percentSpeedIncrease is >= 0 and <= SkinFile.MaxSpeedIncrease));
            }
        }, iter: 1500));
    }

    [Fact]
    public void Damaged_settings_always_give_usable_values_and_problems_naming_the_file()
    {
        string shipped = File.ReadAllText(Path.Combine(Content, ContentChecker.SettingsFile));
        // Every field given, so each one's reader meets the damage.
        string full = """
        { "applicationIdentifier": "com.example.game", "version": "1.2.0", "adsAppKey": "abc123", "remoteConfigUrl": "https://config.example/game.json",
          "iosAppID": "12345", "storeUrlPrefix": "https://store.example/app?id=", "ratingRequestsDisabled": true, "analyticsUrl": "http://127.0.0.1:9/e" }
        """;
        var source = Gen.OneOf(HostileInput.Mutated(shipped), HostileInput.Mutated(full));
        HostileInput.Within(60, () => source.Sample(text =>
        {
            // AppSettings.Parse returns settings together with their problems, so the either-or
            // verdict does not apply and the values are checked whether or not a problem was
            // found.
            var (s, bytes) = HostileInput.Measured(() => AppSettings.Parse(text, "content/settings.json"));
            Assert.True(bytes < MaxAllocated, $"{bytes} bytes");
            foreach (var line in s.problems) HostileInput.IsClearError(line, "content/settings.json: ");
            Assert.True(Platform.Services.UrlPolicy.IsAllowed(s.storeUrl, out string why), why);
            Assert.True(s.analyticsUrl.Length == 0 || s.analyticsUrl.StartsWith("http", StringComparison.Ordinal), s.analyticsUrl);
            Assert.DoesNotContain(s.version, char.IsControl);
        }, iter: 1500));
    }

    /// <summary>What the properties above found, kept as plain cases.</summary>
    public static TheoryData<string, Func<IReadOnlyList<string>>, string> Found => new()
    {
        { "a syntax error quoting the lines after it", () => Skins("{ \"listCharacterDataConfig\": nothing,\n  \"x\": \"\u001b[2J\" }"), "content/skins.json: not valid JSON (line 1: 'nothing,?" },
        { "half a character handed over as text", () => Skins("{ \"listCharacterDataConfig\": \"\ud800\" }"), "content/skins.json: not valid text" },
        { "an escaped half character in a value", () => Quests(File.ReadAllText(Path.Combine(Content, ContentChecker.QuestsFile)).Replace("Kill xxx enemies", "\\ud800")),
          "content/quests.json: listQuestData1[0].nameQuest: holds half of a two-part character" },
        { "an escaped half character in a key", () => Skins("{ \"listCharacterDataConfig\": [], \"\\udc00\": 1 }"), "content/skins.json: (key 2): holds half of a two-part character" },
        { "a number of four hundred digits", () => Skins("{ \"listCharacterDataConfig\": [ { \"id\": " + new string('9', 400) + ", \"skinName\": \"a\", \"percentSpeedIncrease\": 0, \"cost\": 0 } ] }"),
          "content/skins.json: listCharacterDataConfig[0].id: expected an integer, found the number 9999999999999999999999999999999999999999..." },
        { "a setting holding an escaped half character", () => AppSettings.Parse("""{ "version": "\ud800", "adsAppKey": "k" }""", "content/settings.json").problems,
          "content/settings.json: field \"version\" holds half of a two-part character" },
    };

    static IReadOnlyList<string> Skins(string text)
    {
        var problems = new ProblemList("content/skins.json");
        // Each fixed text must be refused outright, so a parser that reports the problem yet
        // returns a value fails here.
        Assert.Null(SkinFile.Parse(text, problems));
        return problems.Lines;
    }

    static IReadOnlyList<string> Quests(string text)
    {
        var problems = new ProblemList("content/quests.json");
        Assert.Null(QuestFile.Parse(text, problems));
        return problems.Lines;
    }

    [Theory]
    [MemberData(nameof(Found))]
    public void Found_by_the_properties(string what, Func<IReadOnlyList<string>> read, string expected)
    {
        var lines = read();
        Assert.True(lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"{what}: {string.Join("\n", lines.Select(HostileInput.Escape))}");
        // The part before the first colon is the file name, such as content/skins.json. Each
        // expected text therefore needs a colon: without one IndexOf gives -1 and the range
        // throws.
        Assert.All(lines, l => HostileInput.IsClearError(l, expected[..expected.IndexOf(':')]));
    }
}
