/*
 * Checks ContentChecker.CheckAll and the ContentLibrary loaders against throw-away content folders
 * on disk. Folder writes a sound set; a test may then damage part of it, and only after that calls
 * the checker or a loader. CheckAll has to report problems as text lines, which the theory
 * compares with the prefixes in BrokenSets. The loaders have to carry on instead, dropping a
 * broken level or replacing refused quests and skins. Each test makes its own folder, so no damage
 * reaches another test.
 */
using System.Text.Json.Nodes;
using Shadowstrike.Game.Content;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

public class ContentCheckerTests
{
    /// <summary>
    /// The rows below damage this text with string.Replace, which returns it unchanged when the
    /// pattern is not found, so spacing such as "id": 7 or [10, 20] must stay as the patterns spell
    /// it. Quest 0 in the first list needs targets, while quest 7 in the second is sound without.
    /// </summary>
    const string Quests = """
    {
      "listQuestData1": [ { "id": 0, "nameQuest": "Kill xxx enemies", "listRequiredValue": [10, 20], "coinReward": 300 } ],
      "listQuestData2": [ { "id": 7, "nameQuest": "Stay unseen", "listRequiredValue": [], "coinReward": 200 } ]
    }
    """;

    /// <summary>
    /// The pattern "id": 1 has to match one entry here: an added skin with id 10 would be changed
    /// by it as well. Crimson is second, hence the index [1] in the expected skin messages.
    /// </summary>
    const string Skins = """
    { "listCharacterDataConfig": [ { "id": 0, "skinName": "rookie", "percentSpeedIncrease": 0, "cost": 0 },
                                   { "id": 1, "skinName": "crimson", "percentSpeedIncrease": 5, "cost": 1000 } ] }
    """;

    /// <summary>A content folder with levels 1..count, the quests and the skins above.</summary>
    static string Folder(int count = 11)
    {
        // NewTempDir also creates the levels subfolder, which must exist before WriteLevel runs
        // because File.WriteAllText does not create directories.
        string dir = NewTempDir();
        // File number and id agree in a sound set. The default of 11 is the fewest levels the
        // checker accepts, so deleting a single file is enough for the "too few levels" row.
        for (int id = 1; id <= count; id++) WriteLevel(dir, id, LevelNode(id));
        File.WriteAllText(Path.Combine(dir, "quests.json"), Quests);
        File.WriteAllText(Path.Combine(dir, "skins.json"), Skins);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "applicationIdentifier": "com.example.game", "version": "1.0.0" }""");
        return dir;
    }

    /// <summary>
    /// The file number is separate from the id inside the node so that a row can make them
    /// disagree: WriteLevel(dir, 11, LevelNode(3)) replaces level_011.json with a level that claims
    /// id 3. Padding to three digits turns 5 into level_005.json, the name used by rows that write
    /// raw text.
    /// </summary>
    static void WriteLevel(string dir, int fileNumber, JsonObject node) =>
        File.WriteAllText(Path.Combine(dir, "levels", $"level_{fileNumber:000}.json"), node.ToJsonString());

    /// <summary>
    /// Baseline for the theory below: a line reported for the untouched folder would also turn up
    /// in its cases and upset their exact counts.
    /// </summary>
    [Fact]
    public void A_sound_folder_has_no_problems()
    {
        Assert.Empty(ContentChecker.CheckAll(Folder()));
    }

    /// <summary>
    /// Each row gives a name for the failure message, the damage to do, and the beginning of each
    /// expected line. A refused level usually costs two lines, its own and the gap it leaves: with
    /// 11 files the ids must be 1 to 11, so a second id 3 in level_011.json leaves 11 unused. The
    /// endless link is a twelfth file, which moves the range to 1 to 12. Deleting level_011.json
    /// leaves 1 to 10 unbroken, so just the count is reported. The escape character in the doubled
    /// control key is expected back as a question mark.
    /// </summary>
    public static TheoryData<string, Action<string>, string[]> BrokenSets => new()
    {
        { "settings with a bad version", dir => File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "version": "one" }"""),
          new[] { "content/settings.json: field \"version\"" } },
        { "settings missing", dir => File.Delete(Path.Combine(dir, "settings.json")), new[] { "content/settings.json: missing" } },
        { "duplicate id", dir => WriteLevel(dir, 11, LevelNode(3)), new[]
            {
                "content/levels/level_011.json: id: 3 is already used by content/levels/level_003.json",
                "content/levels: ids must run from 1 to 11 without gaps; no sound level has id 11",
            } },
        { "gap in the ids", dir => WriteLevel(dir, 11, LevelNode(12)), new[]
            {
                "content/levels: ids must run from 1 to 11 without gaps; no sound level has id 11",
                "content/levels/level_011.json: id: 12 is past the number of level files (11)",
            } },
        { "broken level file", dir => File.WriteAllText(Path.Combine(dir, "levels", "level_005.json"), "{"), new[]
            {
                "content/levels/level_005.json: not valid JSON",
                "content/levels: ids must run from 1 to 11 without gaps; no sound level has id 5",
            } },
        { "level file far larger than a level", dir => File.WriteAllText(Path.Combine(dir, "levels", "level_005.json"), new string(' ', 1024 * 1024 + 1)), new[]
            {
                "content/levels/level_005.json: 1048577 bytes, more than a level may hold",
                "content/levels: ids must run from 1 to 11 without gaps; no sound level has id 5",
            } },
        { "level file that never ends", dir => File.CreateSymbolicLink(Path.Combine(dir, "levels", "level_012.json"), "/dev/zero"), new[]
            {
                "content/levels/level_012.json: more than 1048576 bytes, the most a level may hold",
                "content/levels: ids must run from 1 to 12 without gaps; no sound level has id 12",
            } },
        { "quest file of 100 MB", dir => Sparse(Path.Combine(dir, "quests.json"), 100 << 20), new[]
            {
                "content/quests.json: 104857600 bytes, more than the quest file may hold (262144)",
            } },
        { "skin file of 100 MB", dir => Sparse(Path.Combine(dir, "skins.json"), 100 << 20), new[]
            {
                "content/skins.json: 104857600 bytes, more than the skin file may hold (262144)",
            } },
        { "settings of 100 MB", dir => Sparse(Path.Combine(dir, "settings.json"), 100 << 20), new[]
            {
                "content/settings.json: not read: 104857600 bytes, more than the settings file may hold (65536)",
            } },
        { "a level key given twice", dir => File.WriteAllText(Path.Combine(dir, "levels", "level_005.json"),
                LevelNode(5).ToJsonString().Replace("\"width\":10", "\"width\":5,\"width\":9999999")), new[]
            {
                "content/levels/level_005.json: width: the key is given more than once",
                "content/levels: ids must run from 1 to 11 without gaps; no sound level has id 5",
            } },
        { "a key given twice deep in a level", dir => File.WriteAllText(Path.Combine(dir, "levels", "level_005.json"),
                LevelNode(5).ToJsonString().Replace("\"x\":5,\"y\":0,\"z\":9", "\"x\":5,\"y\":0,\"z\":9,\"x\":900")), new[]
            {
                "content/levels/level_005.json: listEnemyData[0].position.x: the key is given more than once",
                "content/levels: ids must run from 1 to 11 without gaps; no sound level has id 5",
            } },
        { "a quest key given twice", dir => File.WriteAllText(Path.Combine(dir, "quests.json"), Quests.Replace("\"coinReward\": 300", "\"coinReward\": 300, \"coinReward\": 999999")), new[]
            {
                "content/quests.json: listQuestData1[0].coinReward: the key is given more than once",
            } },
        { "a skin key given twice", dir => File.WriteAllText(Path.Combine(dir, "skins.json"), Skins.Replace("\"cost\": 1000", "\"cost\": 1000, \"cost\": 0")), new[]
            {
                "content/skins.json: listCharacterDataConfig[1].cost: the key is given more than once",
            } },
        { "a setting given twice", dir => File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "version": "1.0.0", "version": "9.9.9" }"""), new[]
            {
                "content/settings.json: field \"version\" is given more than once",
            } },
        { "a key with control characters given twice", dir => File.WriteAllText(Path.Combine(dir, "skins.json"), Skins.Replace("\"cost\": 1000", "\"cost\": 1000, \"\\u001b[2J\": 1, \"\\u001b[2J\": 2")), new[]
            {
                "content/skins.json: listCharacterDataConfig[1].?[2J: the key is given more than once",
            } },
        { "too few levels to cycle", dir => File.Delete(Path.Combine(dir, "levels", "level_011.json")), new[]
            {
                "content/levels: 10 level files; at least 11 are needed",
            } },
        { "quests missing", dir => File.Delete(Path.Combine(dir, "quests.json")), new[] { "content/quests.json: missing" } },
        { "quest in the wrong slot", dir => File.WriteAllText(Path.Combine(dir, "quests.json"), Quests.Replace("\"id\": 7", "\"id\": 8")), new[]
            {
                "content/quests.json: listQuestData2[0].id: 8 is not a quest kind of this slot",
            } },
        { "counting quest without targets", dir => File.WriteAllText(Path.Combine(dir, "quests.json"), Quests.Replace("[10, 20]", "[]")), new[]
            {
                "content/quests.json: listQuestData1[0].listRequiredValue: empty",
            } },
        { "target of zero", dir => File.WriteAllText(Path.Combine(dir, "quests.json"), Quests.Replace("[10, 20]", "[10, 0]")), new[]
            {
                "content/quests.json: listQuestData1[0].listRequiredValue[1]: 0 is out of range",
            } },
        { "quest list empty", dir => File.WriteAllText(Path.Combine(dir, "quests.json"), """{ "listQuestData1": [], "listQuestData2": [] }"""), new[]
            {
                "content/quests.json: listQuestData1: empty",
                "content/quests.json: listQuestData2: empty",
            } },
        { "duplicate skin id", dir => File.WriteAllText(Path.Combine(dir, "skins.json"), Skins.Replace("\"id\": 1", "\"id\": 0")), new[]
            {
                "content/skins.json: listCharacterDataConfig[1].id: 0 is already used by listCharacterDataConfig[0]",
            } },
        { "skin with a negative price", dir => File.WriteAllText(Path.Combine(dir, "skins.json"), Skins.Replace("1000", "-5")), new[]
            {
                "content/skins.json: listCharacterDataConfig[1].cost: -5 is out of range (at least 0)",
            } },
        { "skin name missing", dir => File.WriteAllText(Path.Combine(dir, "skins.json"), Skins.Replace("\"skinName\": \"crimson\", ", "")), new[]
            {
                "content/skins.json: listCharacterDataConfig[1].skinName: missing",
            } },
        { "no skins", dir => File.WriteAllText(Path.Combine(dir, "skins.json"), """{ "listCharacterDataConfig": [] }"""), new[]
            {
                "content/skins.json: listCharacterDataConfig: empty",
            } },
    };

    /// <summary>A file of the given length that takes no room on the disk (all zero bytes).</summary>
    static void Sparse(string path, long length)
    {
        // FileMode.Create empties the sound file that Folder has already written at this path.
        using var f = new FileStream(path, FileMode.Create);
        // Setting the length extends the file without writing its content. The callers pass 100 <<
        // 20, which is 104857600, the byte count their expected messages quote.
        f.SetLength(length);
    }

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void Every_problem_of_the_folder_is_one_line_naming_file_and_field(string what, Action<string> breakIt, string[] expected)
    {
        string dir = Folder();
        breakIt(dir);
        var lines = ContentChecker.CheckAll(dir);
        // Lines are matched by their beginning and in no set order, so detail after the prefix,
        // such as the words behind "not valid JSON", can change without touching the rows.
        foreach (var e in expected)
            Assert.True(lines.Any(l => l.StartsWith(e, StringComparison.Ordinal)), $"{what}: expected a line starting \"{e}\", got:\n{string.Join("\n", lines)}");
        // The count catches what the prefixes cannot: an unexpected extra line, for example a gap
        // report for a level that was in fact accepted.
        Assert.Equal(expected.Length, lines.Count);
    }

    [Fact]
    public void At_run_time_a_broken_level_is_left_out_and_the_rest_load_in_id_order()
    {
        string dir = Folder(12);
        var broken = LevelNode(7);
        // The fixture map is 10 wide, so x = 40 lies outside it. The file is still valid JSON with
        // a proper number, which makes the placement rule, not the parser, refuse it.
        broken["listEnemyData"]![0]!["position"]!["x"] = 40;
        WriteLevel(dir, 7, broken);
        var logged = new List<string>();
        void Listen(string m, Shadowstrike.Platform.Diagnostics.LogType t) => logged.Add(m);
        // The event is static and would keep this handler, and the list it fills, after the test;
        // the finally block removes it even when an assertion throws.
        Shadowstrike.Platform.Diagnostics.Log.messageReceived += Listen;
        try
        {
            var levels = ContentLibrary.LoadLevels(dir);
            // Level 7 is skipped and the levels after it keep their own ids: 8 follows 6 instead
            // of being renumbered.
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 8, 9, 10, 11, 12 }, levels.Select(l => l.id));
        }
        finally { Shadowstrike.Platform.Diagnostics.Log.messageReceived -= Listen; }
        Assert.Contains("content/levels/level_007.json: listEnemyData[0].position: outside the map", logged);
    }

    [Fact]
    public void At_run_time_broken_quests_and_skins_fall_back_to_a_playable_set()
    {
        string dir = Folder();
        File.WriteAllText(Path.Combine(dir, "quests.json"), "not json");
        File.Delete(Path.Combine(dir, "skins.json"));
        var quests = ContentLibrary.LoadQuests(dir);
        var skins = ContentLibrary.LoadSkins(dir);
        Assert.NotEmpty(quests.listQuestData1);
        // A fallback without targets would break the same rule the checker applies to this quest
        // list, where an empty listRequiredValue is a problem.
        Assert.NotEmpty(quests.listQuestData1[0].listRequiredValue);
        Assert.NotEmpty(quests.listQuestData2);
        Assert.Equal(0, Assert.Single(skins).cost);
    }

    [Fact]
    public void At_run_time_quests_with_a_key_given_twice_are_refused_as_the_checker_refuses_them()
    {
        string dir = Folder();
        // Doubling the key leaves text that many JSON readers accept, quietly keeping one of the
        // two values; here the loader must give up the whole file, not pick 300 or 999999.
        File.WriteAllText(Path.Combine(dir, "quests.json"), Quests.Replace("\"coinReward\": 300", "\"coinReward\": 300, \"coinReward\": 999999"));
        var quests = ContentLibrary.LoadQuests(dir);
        Assert.Equal(QuestFile.Fallback().listQuestData1[0].coinReward, Assert.Single(quests.listQuestData1).coinReward);
    }

    /// <summary>
    /// Counterpart to the fallback tests: a loader that handed out its fallback for sound files as
    /// well could pass those, but not this one.
    /// </summary>
    [Fact]
    public void Sound_quests_and_skins_load_as_written()
    {
        string dir = Folder();
        var quests = ContentLibrary.LoadQuests(dir);
        Assert.Equal(new[] { 10, 20 }, quests.listQuestData1[0].listRequiredValue);
        Assert.Equal(("Stay unseen", 200), (quests.listQuestData2[0].nameQuest, quests.listQuestData2[0].coinReward));
        var skins = ContentLibrary.LoadSkins(dir);
        Assert.Equal(new[] { "rookie", "crimson" }, skins.Select(s => s.skinName));
        Assert.Equal((5, 1000), (skins[1].percentSpeedIncrease, skins[1].cost));
    }
}
