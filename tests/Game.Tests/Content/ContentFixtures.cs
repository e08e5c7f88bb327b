using System.Text.Json.Nodes;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>A small sound level to break one field at a time, and the repository's content folder.</summary>
static class ContentFixtures
{
    // 10 x 12 yard: one floor, one wall across the middle with a gap on the left, one enemy behind it.
    public const string Level = """
    {
      "id": 1, "width": 10, "height": 12,
      "playerSpawnPosition": { "x": 5, "y": 0, "z": 2 },
      "listGroundData": [ { "index": 0, "position": { "x": 5, "y": 0, "z": 6 }, "size": { "x": 10, "y": 1, "z": 12 } } ],
      "listObstacleData": [ { "index": 8, "position": { "x": 6, "y": 0, "z": 6 }, "rotation": 0 } ],
      "intelligentAmount": 50,
      "listEnemyData": [ { "id": 0, "position": { "x": 5, "y": 0, "z": 9 }, "rotation": 180 } ]
    }
    """;

    public static JsonObject LevelNode(int id = 1)
    {
        var node = JsonNode.Parse(Level)!.AsObject();
        node["id"] = id;
        return node;
    }

    public static JsonObject Obstacle(int index, float x, float z, float rotation = 0) => new()
    {
        ["index"] = index,
        ["position"] = new JsonObject { ["x"] = x, ["y"] = 0, ["z"] = z },
        ["rotation"] = rotation,
    };

    public static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "shadowstrike-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        return dir;
    }

    /// <summary>The content folder of the repository (found by walking up from the test binaries).</summary>
    public static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels")) && File.Exists(Path.Combine(d.FullName, "Shadowstrike.sln")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content folder of the repository not found above " + AppContext.BaseDirectory);
    }
}
