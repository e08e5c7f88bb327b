/*
 * Checks how a level number becomes map data and how that data becomes a scene with ground,
 * obstacles, a walkable mesh and a camera colour. The lookup tests ask the map manager for ids in,
 * past and below the shipped range, with all level files intact or one broken. The building tests
 * call InitialMapData themselves and then inspect the containers it fills, so anything they swap,
 * such as a template, must be in place before that call. Hand-made levels go through OneLevel,
 * which pads the list for the lookup.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Session;

public class MapManagerTests
{
    /// <summary>
    /// Ids past 50 cycle through the forty levels 10 to 49, matching 10 + (asked - 50) % 40: 51
    /// gives 11, 89 gives 49 and 90 gives 10 again. Level 50 itself is found directly and is not
    /// part of the cycle. Ids below 1 give level 1.
    /// </summary>
    [Theory]
    [InlineData(51, 11)]
    [InlineData(89, 49)]
    [InlineData(90, 10)]
    [InlineData(50, 50)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]    // no such level: the first one
    [InlineData(-4, 1)]
    public void Level_lookup_wraps_past_the_last_level(int asked, int expected)
    {
        var w = new GameWorld();
        Assert.Equal(50, w.gm.mapManager!.listMapData.Count);
        Assert.Equal(expected, w.gm.mapManager.GetMapDataFromId(asked)!.id);
    }

    /// <summary>The shipped levels with one file broken, loaded as the game loads them.</summary>
    static GameContent ShippedWithBroken(int brokenFile)
    {
        // The temporary folder must already hold a levels subfolder, since File.Copy does not
        // create one.
        string dir = Content.ContentFixtures.NewTempDir();
        string repo = Content.ContentFixtures.RepoContent();
        foreach (var f in Directory.GetFiles(Path.Combine(repo, "levels"), "*.json"))
            File.Copy(f, Path.Combine(dir, "levels", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(repo, "*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // The damaged text goes in last, replacing the good copy. Written earlier, it would make
        // File.Copy throw, as that overload refuses to overwrite. The number is padded to three
        // digits, so 23 becomes level_023.json.
        File.WriteAllText(Path.Combine(dir, "levels", $"level_{brokenFile:000}.json"), "{ not json");
        return GameContent.Load(dir);
    }

    /// <summary>
    /// Asking for 51 must still give 11 although only 49 levels load. A wrap based on the loaded
    /// count would give 10 + (51 - 49) % 39 = 12, so a missing file must not shift the other
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(23, 50, 50)]
    [InlineData(23, 22, 22)]
    [InlineData(23, 24, 24)]
    [InlineData(23, 51, 11)]
    [InlineData(23, 23, 1)]  // the broken one alone falls back
    [InlineData(50, 50, 1)]
    [InlineData(50, 51, 11)]
    [InlineData(50, 49, 49)]
    public void A_broken_level_file_falls_back_for_its_own_number_only(int brokenFile, int asked, int expected)
    {
        var content = ShippedWithBroken(brokenFile);
        var w = new GameWorld(with: content);
        var mm = w.gm.mapManager!;
        Assert.Equal(49, mm.listMapData.Count);
        // The lookup runs inside the log capture so that its warning can be checked too: it must
        // appear when the broken level is asked for, and stay absent for neighbours and wrapped
        // ids.
        var log = Enemies.EnemyLevel.LogOf(() => Assert.Equal(expected, mm.GetMapDataFromId(asked)!.id));
        bool warned = log.Any(l => l.Contains($"Level {asked} could not be loaded", StringComparison.Ordinal));
        Assert.Equal(asked == brokenFile, warned);
    }

    /// <summary>
    /// The given level should have id 1, because the padding takes ids 2 to 12. The padded levels
    /// share its ground list rather than copying it, so a change to that list shows in all twelve.
    /// </summary>
    static GameContent OneLevel(MapData level)
    {
        // The lookup wrap needs more than ten levels; pad with copies that carry other ids.
        var levels = new List<MapData> { level };
        for (int i = 2; i <= 12; i++) levels.Add(new MapData { id = i, width = 10, height = 10, listGroundData = level.listGroundData });
        return new GameContent { levels = levels, skins = GameWorld.Content.skins };
    }

    [Fact]
    public void Ground_sits_at_minus_half_and_obstacles_add_their_rotation_to_the_template()
    {
        var level = new MapData
        {
            id = 1, width = 10, height = 12, playerSpawnPosition = new Vector3(5, 0, 2),
            listGroundData = { new GroundData { index = 0, position = new Vector3(3, 7, 4), size = new Vector3(6, 1, 8) } },
            listObstacleData = { new ObstacleData { index = EntityTemplates.Wall3, position = new Vector3(5, 0, 8), rotation = 45 } },
        };
        var w = new GameWorld(with: OneLevel(level));
        // Turn the wall template itself by 90 degrees: the placed wall must end at 90 + 45.
        var wall = w.gm.mapManager!.listEntityPrefabs[EntityTemplates.Wall3];
        w.gm.mapManager.listEntityPrefabs[EntityTemplates.Wall3] = new Template("turned wall", parent =>
        {
            var go = wall.Instantiate(parent);
            go.transform.eulerAngles = new Vector3(0, 90, 0);
            return go;
        });
        // Built only after the template swap, so the wall placed here comes from the turned
        // template.
        w.gm.mapManager.InitialMapData(1);

        var ground = w.gm.mapManager.groundContainer!.transform.GetChild(0);
        // The height of 7 in the data is ignored: the ground centre goes to -0.5, which puts the
        // top of a block one unit high at 0.
        Assert.Equal(new Vector3(3, -0.5f, 4), ground.position);
        Assert.Equal(new Vector3(6, 1, 8), ground.localScale);
        var obstacle = w.gm.mapManager.obstacleContainer!.transform.GetChild(0);
        Assert.Equal(135f, obstacle.eulerAngles.Y, 2);
        // The end point lies 2.5 inside the far corner: 10 - 2.5 = 7.5 across and 12 - 2.5 = 9.5
        // along.
        Assert.Equal(new Vector3(7.5f, 0, 9.5f), w.gm.mapManager.endSpawnPointInMap);
    }

    [Fact]
    public void Random_points_stay_inside_the_clamp_and_a_miss_gives_the_lower_corner()
    {
        var w = new GameWorld();
        var map = w.gm.mapManager!;
        map.InitialMapData(5);
        var data = map.currentMapData!;
        // A fixed seed makes the 300 draws repeatable, so a failure can be reproduced.
        Rng.Seed(7);
        for (int i = 0; i < 300; i++)
        {
            // Origins reach up to 5 units outside the map on each side, so the clamp is tested as
            // well as the search.
            var origin = new Vector3(Rng.Range(-5f, data.width + 5), 0, Rng.Range(-5f, data.height + 5));
            var p = map.RandomNavmeshLocation(origin, 5f);
            Assert.InRange(p.X, 1.35f, data.width - 2.5f);
            Assert.InRange(p.Z, 1.5f, data.height - 2.5f);
        }
        // Far from any walkable point the search fails and the clamp gives the lower corner.
        var miss = map.RandomNavmeshLocation(new Vector3(-500, 0, -500), 1f);
        Assert.Equal(new Vector3(1.35f, 0, 1.5f), miss);
    }

    [Fact]
    public void Building_a_level_places_its_content_and_a_walkable_mesh()
    {
        var w = new GameWorld();
        var map = w.gm.mapManager!;
        map.InitialMapData(1);
        var data = map.currentMapData!;
        Assert.Equal(data.listGroundData.Count, map.groundContainer!.transform.childCount);
        Assert.Equal(data.listObstacleData.Count, map.obstacleContainer!.transform.childCount);
        Assert.True(Platform.Navigation.NavMesh.SamplePosition(new Vector3(3.5f, 0, 9.5f), out _, 0.2f, 1));
        Assert.True(Platform.Navigation.NavMesh.SamplePosition(new Vector3(5.5f, 0, 14f), out _, 0.2f, 1));
        // The first ground block's template picks the camera colour.
        var expected = w.gm.cameraManager!.listBgCamColor.Find(c => c.id == data.listGroundData[0].index)!.color;
        Assert.Equal(expected, w.gm.cameraManager.mainCamera!.backgroundColor);
    }
}
