/*
 * Checks how level text becomes a map: LevelFile.Parse either returns the map or returns null and
 * adds lines to the ProblemList it was given. Nearly every case starts from the small fixture
 * level, changes its JSON tree, turns it back into text and parses that, so reading and validation
 * are tested together. The name handed to ProblemList is what each reported line starts with. The
 * last test covers the heading and ray geometry of Footprint on its own.
 */
using System.Text.Json.Nodes;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

public class LevelFileTests
{
    [Fact]
    public void The_fixture_level_reads_with_every_field()
    {
        var problems = new ProblemList("level.json");
        var map = LevelFile.Parse(Level, problems);
        // Checked before the map so that a failure shows the reported lines and not just a null.
        Assert.Empty(problems.Lines);
        Assert.NotNull(map);
        Assert.Equal((1, 10f, 12f, 50), (map!.id, map.width, map.height, map.intelligentAmount));
        Assert.Equal(new System.Numerics.Vector3(5, 0, 2), map.playerSpawnPosition);
        Assert.Equal(new System.Numerics.Vector3(10, 1, 12), map.listGroundData[0].size);
        Assert.Equal((8, 0f), (map.listObstacleData[0].index, map.listObstacleData[0].rotation));
        Assert.Equal((0, 180f), (map.listEnemyData[0].id, map.listEnemyData[0].rotation));
    }

    /// <summary>
    /// The two written texts are compared, which covers the whole level without listing its fields.
    /// A required field that Write left out would already fail on NotNull, because Parse refuses a
    /// level with a field missing.
    /// </summary>
    [Fact]
    public void Writing_and_reading_back_keeps_the_level()
    {
        var first = LevelFile.Parse(Level, new ProblemList("a"))!;
        var again = LevelFile.Parse(LevelFile.Write(first), new ProblemList("b"));
        Assert.NotNull(again);
        Assert.Equal(LevelFile.Write(first), LevelFile.Write(again!));
    }

    /// <summary>
    /// Each row changes a fresh fixture: a 10 x 12 map with the spawn at (5, 2), a wall at z = 6
    /// and an enemy at (5, 9). The numbers sit just past a rule. Ground 11 wide centred on x = 5
    /// spans -0.5 to 10.5; the wall at x = 8 has its centre inside the map but its end outside; the
    /// crate at (5, 0.5) stands between the near edge and the spawn. For the back-and-forth guard,
    /// heading 0 looks along +z, which leaves the wall behind it and nothing ahead.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "missing field", n => n.Remove("intelligentAmount"), "level.json: intelligentAmount: missing" },
        { "missing vector part", n => n["listEnemyData"]![0]!["position"]!.AsObject().Remove("z"), "level.json: listEnemyData[0].position.z: missing" },
        { "wrong type", n => n["width"] = "wide", "level.json: width: expected a number, found a string" },
        { "fraction for an integer", n => n["listObstacleData"]![0]!["index"] = 8.5, "level.json: listObstacleData[0].index: expected an integer" },
        { "list that is not a list", n => n["listEnemyData"] = new JsonObject(), "level.json: listEnemyData: expected a list" },
        { "misspelt field", n => n["intelligenceAmount"] = 3, "level.json: intelligenceAmount: unknown field" },
        { "skill out of range", n => n["intelligentAmount"] = 101, "level.json: intelligentAmount: 101 is out of range (0 to 100)" },
        { "enemy outside the map", n => n["listEnemyData"]![0]!["position"]!["x"] = 12.5, "level.json: listEnemyData[0].position: outside the map" },
        { "enemy inside a wall", n => n["listEnemyData"]![0]!["position"]!["z"] = 6, "level.json: listEnemyData[0].position: inside or against an obstacle" },
        { "enemy kind unknown", n => n["listEnemyData"]![0]!["id"] = 4, "level.json: listEnemyData[0].id: 4 is not an enemy template (0 to 3)" },
        { "obstacle index past the table", n => n["listObstacleData"]![0]!["index"] = 16, "level.json: listObstacleData[0].index: 16 is outside the template table (0 to 15)" },
        { "obstacle using a ground look", n => n["listObstacleData"]![0]!["index"] = 2, "level.json: listObstacleData[0].index: 2 is a ground template, not an obstacle" },
        { "ground using an obstacle", n => n["listGroundData"]![0]!["index"] = 9, "level.json: listGroundData[0].index: 9 is not a ground template (0 to 3)" },
        { "ground poking out of the map", n => n["listGroundData"]![0]!["size"]!["x"] = 11, "level.json: listGroundData[0]: reaches outside the map" },
        { "ground top not at 0", n => n["listGroundData"]![0]!["size"]!["y"] = 2, "level.json: listGroundData[0].size.y: must be 1" },
        { "wall poking out of the map", n => n["listObstacleData"]![0]!["position"]!["x"] = 8, "level.json: listObstacleData[0].position: outside the map" },
        { "no enemies", n => n["listEnemyData"] = new JsonArray(), "level.json: listEnemyData: empty" },
        { "spawn off the map", n => n["playerSpawnPosition"]!["z"] = -1, "level.json: playerSpawnPosition: outside the map" },
        { "crate on the walk in", n => n["listObstacleData"]!.AsArray().Add(Obstacle(9, 5, 0.5f)), "level.json: playerSpawnPosition: the walk in from the near edge runs into listObstacleData[1]" },
        { "helicopter off its four headings", n => n["listObstacleData"]!.AsArray().Add(Obstacle(14, 5, 5, 45)), "level.json: listObstacleData[1].rotation: a helicopter flies at 0, 90, 180 or 270 degrees" },
        { "laser door lifted off the ground", n => { var d = Obstacle(15, 1.5f, 4); d["position"]!["y"] = 1; n["listObstacleData"]!.AsArray().Add(d); }, "level.json: listObstacleData[1].position.y: a laser door stands on the ground (0)" },
        { "laser door over the spawn", n => n["listObstacleData"]!.AsArray().Add(Obstacle(15, 5, 2.3f)), "level.json: playerSpawnPosition: inside the beam of listObstacleData[1]" },
        { "enemy standing in a beam", n => n["listObstacleData"]!.AsArray().Add(Obstacle(15, 5.5f, 9, 90)), "level.json: listEnemyData[0].position: inside the beam of listObstacleData[1]" },
        { "map past the size limit", n => n["height"] = 81, "level.json: height: 81 is out of range (4 to 80)" },
        { "more enemies than a level holds", n => Repeat(n, "listEnemyData", 41), "level.json: listEnemyData: 41 enemies; a level holds at most 40" },
        { "more obstacles than a level holds", n => Repeat(n, "listObstacleData", 401), "level.json: listObstacleData: 401 obstacles; a level holds at most 400" },
        { "two enemies on one spot", n => n["listEnemyData"]!.AsArray().Add(n["listEnemyData"]![0]!.DeepClone()), "level.json: listEnemyData[1].position: overlaps listEnemyData[0]" },
        { "enemy on the player's spawn", n => { n["listEnemyData"]![0]!["position"]!["z"] = 2.5; }, "level.json: listEnemyData[0].position: on the player's spawn" },
        { "back-and-forth guard with nothing behind", n => { n["listEnemyData"]![0]!["id"] = 3; n["listEnemyData"]![0]!["rotation"] = 0; }, "level.json: listEnemyData[0].rotation: a back-and-forth guard needs a wall straight ahead" },
    };

    /// <summary>
    /// Pads a list with copies of its first item until it holds count items, so the list must not
    /// start empty. The copies share one spot and may break other rules as well, which the theory
    /// below allows.
    /// </summary>
    static void Repeat(JsonObject n, string list, int count)
    {
        // A JSON node can have only one parent, so adding items[0] itself again would throw; each
        // addition has to be a clone.
        var items = n[list]!.AsArray();
        while (items.Count < count) items.Add(items[0]!.DeepClone());
    }

    /// <summary>
    /// One matching line is enough here, because a single change can break several rules. The map
    /// must be null as well: reporting a problem and still returning a level would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_refused_with_the_file_and_the_field(string what, Action<JsonObject> breakIt, string expected)
    {
        // A new tree for each row, since breakIt changes it in place.
        var node = LevelNode();
        breakIt(node);
        var problems = new ProblemList("level.json");
        var map = LevelFile.Parse(node.ToJsonString(), problems);
        Assert.True(map == null, what);
        // Compared by its start, so a line may go on to give more detail after the expected text.
        Assert.Contains(problems.Lines, l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two unrelated faults in one file must both be listed, so validation may not stop at the
    /// first one it finds.
    /// </summary>
    [Fact]
    public void Overlapping_ground_and_an_enemy_walled_in_are_both_reported()
    {
        var node = LevelNode();
        // This patch covers x 4 to 6 and z 9 to 11, wholly within the fixture's floor, so the
        // overlap is its only fault and it does not reach outside the map.
        node["listGroundData"]!.AsArray().Add(new JsonObject
        {
            ["index"] = 1,
            ["position"] = new JsonObject { ["x"] = 5, ["y"] = 0, ["z"] = 10 },
            ["size"] = new JsonObject { ["x"] = 2, ["y"] = 1, ["z"] = 2 },
        });
        // Four walls boxing the enemy at (5, 9) in: it stands on open floor but nobody can walk to it.
        var obstacles = node["listObstacleData"]!.AsArray();
        // Each wall's centre is 1.75 from the enemy: z = 9 - 1.75 and 9 + 1.75, then x = 5 - 1.75
        // and 5 + 1.75. The last two are turned by 90 degrees to close the sides. Any opening wide
        // enough to walk through would make the enemy reachable and the expected line would
        // vanish.
        obstacles.Add(Obstacle(7, 5, 7.25f));
        obstacles.Add(Obstacle(7, 5, 10.75f));
        obstacles.Add(Obstacle(7, 3.25f, 9, 90));
        obstacles.Add(Obstacle(7, 6.75f, 9, 90));
        var problems = new ProblemList("level.json");
        Assert.Null(LevelFile.Parse(node.ToJsonString(), problems));
        Assert.Contains("level.json: listGroundData[1]: overlaps listGroundData[0]", problems.Lines);
        Assert.Contains("level.json: listEnemyData[0].position: cannot be reached from the player's spawn", problems.Lines);
    }

    /// <summary>
    /// The counterpart of the refused guard in the table: same kind and heading, but with a wall
    /// added ahead. The guard at z = 9 then has walls at z = 6 behind and z = 11.5 in front.
    /// </summary>
    [Fact]
    public void A_back_and_forth_guard_between_two_walls_is_accepted()
    {
        var node = LevelNode();
        node["listObstacleData"]!.AsArray().Add(Obstacle(8, 5, 11.5f));
        node["listEnemyData"]![0]!["id"] = 3;
        node["listEnemyData"]![0]!["rotation"] = 0;
        var problems = new ProblemList("level.json");
        Assert.NotNull(LevelFile.Parse(node.ToJsonString(), problems));
        Assert.Empty(problems.Lines);
    }

    [Theory]
    [InlineData("{ \"id\": 1, ", "level.json: not valid JSON (line 1")]
    [InlineData("[]", "level.json: expected an object, found a list")]
    public void A_file_that_is_not_a_level_object_is_one_problem(string text, string expected)
    {
        var problems = new ProblemList("level.json");
        Assert.Null(LevelFile.Parse(text, problems));
        // Single matters as much as the text: once the root is unusable, the reader must not add a
        // "missing" line for each field it could not find.
        Assert.StartsWith(expected, Assert.Single(problems.Lines));
    }

    [Fact]
    public void Headings_follow_the_world_convention()
    {
        // Heading 90 faces +x, so a wall two units to the right is hit by a ray along that heading.
        var forward = Footprint.Forward(90);
        // Compared to five decimals, because the sine and cosine of 90 degrees in floating point
        // need not come out as exactly 1 and 0. The vector's Y stands for the world's z.
        Assert.Equal(1f, forward.X, 5);
        Assert.Equal(0f, forward.Y, 5);
        // Turned by 90 degrees, the 4 long side runs along z and the 0.5 thickness lies along x.
        var wallAlongZ = new Footprint(new System.Numerics.Vector2(2, 0), new System.Numerics.Vector2(4, 0.5f), 90);
        // The ray stops at the near face, not the centre: 2 - 0.5 / 2 = 1.75.
        Assert.Equal(1.75f, wallAlongZ.Ray(System.Numerics.Vector2.Zero, forward)!.Value, 4);
        // Heading 0 runs along z, parallel to the wall and 1.75 away from its face, so there is no
        // hit and the result is null, not a distance.
        Assert.Null(wallAlongZ.Ray(System.Numerics.Vector2.Zero, Footprint.Forward(0)));
    }
}
