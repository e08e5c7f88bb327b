/*
 * Checks the diamonds dropped by a killed soldier or a fallen player, from the burst to their
 * return to the object pool. Level starts a yard with soldiers and hands back the scene, the enemy
 * registry, the item manager and the pool. The tests then kill or revive, step the simulated
 * clock, and compare the item manager's list, the diamonds active in the scene and the number
 * parked in the pool.
 */
using Shadowstrike.Game.Enemies;
using System.Numerics;
using Shadowstrike.Game.Effects;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Tests.Effects;

public class DiamondTests
{
    /// <summary>
    /// Puts the soldiers in a row at z 16, 2.5 apart from x 1, so three stand at 1, 3.5 and 6.
    /// EnemyLevel.Play steps until the player is in play, which a kill needs to be accepted.
    /// </summary>
    static (GameWorld w, EnemyController registry, ItemManager items, ObjectPool pool) Level(int enemies = 3)
    {
        var records = Enumerable.Range(0, enemies).Select(i => EnemyLevel.At(0, 1 + i * 2.5f, 16)).ToArray();
        var w = EnemyLevel.With(0, records);
        var registry = EnemyLevel.Play(w);
        var items = w.items;
        return (w, registry, items, w.pool);
    }

    /// <summary>
    /// Goes by activity in the scene, because a diamond parked in the pool still exists as an
    /// object.
    /// </summary>
    static List<ItemDiamond> Live(GameWorld w) =>
        w.host.engine.Scenes.FindObjectsOfType<ItemDiamond>().Where(d => d.gameObject.activeInHierarchy).ToList();

    [Fact]
    public void A_kill_bursts_a_ring_of_twelve_that_settles_then_flies_into_the_character_and_back_to_the_pool()
    {
        var (w, registry, items, pool) = Level();
        var enemy = registry.listActiveEnemy[0];
        Vector3 at = enemy.transform.position;
        Assert.True(enemy.Damaged(true));

        Assert.Equal(12, items.listItemDiamond.Count);
        Assert.All(items.listItemDiamond, d => Assert.Equal(ItemDiamond.Phase.Drifting, d.phase));

        // Settled on the ring: each at 1.5 from the kill, 30 degrees round from the one before.
        w.host.StepSeconds(0.5f);
        for (int i = 0; i < 12; i++)
        {
            var d = items.listItemDiamond[i];
            Assert.Equal(ItemDiamond.Phase.Resting, d.phase);
            Vector3 off = d.transform.position - at;
            Assert.Equal(0f, off.Y, 3);
            Assert.Equal(ItemManager.radiusExpand, new Vector2(off.X, off.Z).Length(), 1);
            // Diamond i belongs at 30 * i degrees from +X towards +Z, so number 3 is at (0, 1).
            // Both vectors compared are of unit length, which leaves the radius to the check
            // above.
            var expected = new Vector2(MathF.Cos(30f * i * MathF.PI / 180f), MathF.Sin(30f * i * MathF.PI / 180f));
            Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(off.X, off.Z)), expected) < 0.02f, $"diamond {i} is off its place on the ring");
        }

        // 0.75 s after the kill every one has reached the character and is parked for the next drop.
        w.host.StepSeconds(0.3f);
        Assert.Empty(Live(w));
        Assert.Equal(12, pool.CountParked(items.diamondItemPrefab));

        // The next kill takes them out of the pool again rather than making more.
        Assert.True(registry.listActiveEnemy[0].Damaged(true));
        // Had new diamonds been made, the 12 parked ones would still be counted here.
        Assert.Equal(0, pool.CountParked(items.diamondItemPrefab));
        Assert.Equal(12, Live(w).Count);
    }

    [Theory]
    // kills before the death, diamonds in the death drop
    [InlineData(0, 15)]
    [InlineData(1, 15)]
    [InlineData(2, 24)]
    [InlineData(3, 36)]
    [InlineData(4, 45)]
    [InlineData(9, 45)]
    public void A_death_drops_a_share_of_the_kills_between_fifteen_and_forty_five(int kills, int diamonds)
    {
        var (w, registry, items, _) = Level(1);
        // Set by hand, with no soldier killed. The rows fit 12 a kill held between 15 and 45: 1
        // gives 12, raised to 15; 2 gives 24; 4 gives 48, cut to 45.
        registry.totalKillEnemy = kills;
        Assert.Equal(diamonds, items.CountOfDrop(isPlayerDie: true));
        Assert.Equal(12, items.CountOfDrop(isPlayerDie: false));
    }

    [Fact]
    public void The_death_drop_stays_on_the_ground_until_the_revive_calls_it_back()
    {
        var (w, registry, items, pool) = Level();
        var player = w.player;

        // Nothing dropped yet: calling back does nothing.
        items.MoveBackToTarget();
        Assert.Empty(Live(w));

        Vector3 fell = player.transform.position;
        player.playerHealth!.TakeDamage(1000);
        // No kills so far, so the drop is the minimum.
        Assert.Equal(15, items.listItemDiamond.Count);
        // Well settled, and still before the revive offer pauses the game.
        w.host.StepSeconds(1.2f);
        Assert.All(items.listItemDiamond, d =>
        {
            Assert.True(d.gameObject.activeInHierarchy);
            Assert.Equal(ItemDiamond.Phase.Resting, d.phase);
            Assert.InRange(Vector3.Distance(d.transform.position, fell), 1.4f, 1.6f);
        });

        player.RevivePlayer();
        // Read before any step, so the revive call itself must have switched the phase.
        Assert.All(items.listItemDiamond, d => Assert.Equal(ItemDiamond.Phase.FlyingBack, d.phase));
        w.host.StepSeconds(ItemDiamond.timeMoveBack + 0.05f);
        Assert.Empty(Live(w));
        Assert.Equal(15, pool.CountParked(items.diamondItemPrefab));
    }
}
