/*
 * Checks the shipped levels as data, without starting a scene: the content checker must find
 * nothing, and the list must keep the campaign's rules on numbering, enemy kinds, skill and
 * hazards. The tests read one shared list, and Kinds turns a level's enemy ids into types for
 * them. The last digit of a level's id decides its role: 9 is a boss stage, 0 a bonus stage, and
 * the rest are regular.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>The content the game ships: sound, and shaped the way the campaign promises.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Loaded once, on first use, and shared, so the tests only read it.
    /// </summary>
    static readonly Lazy<List<MapData>> levels = new(() => ContentLibrary.LoadLevels(RepoContent()));

    [Fact]
    public void The_shipped_content_has_no_problems()
    {
        Assert.Empty(ContentChecker.CheckAll(RepoContent()));
    }

    [Fact]
    public void There_are_at_least_fifty_levels_numbered_from_one()
    {
        var ids = levels.Value.Select(l => l.id).ToList();
        Assert.True(ids.Count >= 50, $"{ids.Count} levels");
        // Compares in order, so a gap, a duplicate or a swap fails: 1, 2, 4 does not match 1, 2,
        // 3.
        Assert.Equal(Enumerable.Range(1, ids.Count), ids);
    }

    [Fact]
    public void Level_one_is_laid_out_for_the_lesson()
    {
        var map = levels.Value[0];
        Assert.Equal(2, map.listEnemyData.Count);
        Assert.All(map.listEnemyData, e => Assert.Equal(Enemy.EnemyType.Normal, EnemyTemplates.TypeOf(e.id)));
        var grid = WalkGrid.Build(map);
        // The flood has to run first, since IsReached asks about its result. Grid points are 2D,
        // with the world's Z as their Y.
        Assert.True(grid.FloodFrom(new Vector2(map.playerSpawnPosition.X, map.playerSpawnPosition.Z)));
        // The second enemy is walked to its post, the player to the waypoint.
        Assert.True(grid.IsReached(new Vector2(3.5f, 9.5f)));
        Assert.True(grid.IsReached(new Vector2(5.5f, 14f)));
    }

    /// <summary>
    /// One entry per enemy with repeats kept, so the boss and bonus checks can count shares.
    /// </summary>
    static Enemy.EnemyType[] Kinds(MapData m) => m.listEnemyData.Select(e => EnemyTemplates.TypeOf(e.id)).ToArray();

    [Fact]
    public void Kinds_arrive_in_order_and_skill_only_climbs_over_the_regular_stages()
    {
        var regular = levels.Value.Where(l => l.id % 10 is not (9 or 0)).ToList();
        // Throws when no regular level has the kind, so each kind used below must also exist
        // outside the boss and bonus stages.
        int First(Enemy.EnemyType t) => regular.First(l => Kinds(l).Contains(t)).id;
        Assert.Equal(1, First(Enemy.EnemyType.Normal));
        // Strictly less: two kinds may not make their first appearance in the same level.
        Assert.True(First(Enemy.EnemyType.Normal) < First(Enemy.EnemyType.Guard));
        Assert.True(First(Enemy.EnemyType.Guard) < First(Enemy.EnemyType.GuardBounce));
        Assert.True(First(Enemy.EnemyType.GuardBounce) < First(Enemy.EnemyType.GoldBonus));
        // Equal skill is allowed. Neighbours here are neighbours among the regular levels, so 11
        // is compared with 8.
        for (int i = 1; i < regular.Count; i++)
            Assert.True(regular[i].intelligentAmount >= regular[i - 1].intelligentAmount, $"level {regular[i].id} is less skilled than {regular[i - 1].id}");
        // Index 1 is level 2. If that has 3 enemies, the last regular level needs at least 7.
        Assert.True(regular[^1].listEnemyData.Count > regular[1].listEnemyData.Count * 2);
    }

    [Fact]
    public void Hazards_appear_from_the_middle_levels_on()
    {
        bool Has(MapData m, int index) => m.listObstacleData.Any(o => o.index == index);
        var all = levels.Value;
        Assert.DoesNotContain(all.Where(l => l.id <= 20), l => Has(l, EntityTemplates.Helicopter) || Has(l, EntityTemplates.LaserDoor));
        Assert.Contains(all, l => Has(l, EntityTemplates.Helicopter));
        Assert.Contains(all, l => Has(l, EntityTemplates.LaserDoor));
    }

    [Fact]
    public void Boss_and_bonus_stages_stand_apart_from_their_neighbours()
    {
        foreach (var map in levels.Value.Where(l => l.id % 10 is 9 or 0))
        {
            var kinds = Kinds(map);
            // The level just before by id: boss 9 is measured against 8, and bonus 10 against boss
            // 9.
            var before = levels.Value.First(l => l.id == map.id - 1);
            if (map.id % 10 == 9)
            {
                Assert.True(map.width * map.height > before.width * before.height, $"boss {map.id} is no bigger than {before.id}");
                // Integer division rounds down, but the strict comparison still demands more than
                // a third: of 10 enemies, 10 / 3 is 3, so 4 must be guards.
                Assert.True(kinds.Count(k => k == Enemy.EnemyType.Guard) > kinds.Length / 3, $"boss {map.id} has few guards");
            }
            else
            {
                Assert.True(kinds.Count(k => k == Enemy.EnemyType.GoldBonus) > kinds.Length / 2, $"bonus {map.id} is not mostly gold");
                Assert.True(map.listObstacleData.Count < before.listObstacleData.Count, $"bonus {map.id} is not more open than {before.id}");
            }
        }
    }
}
