using System.Numerics;
using Shadowstrike.Game.Bot;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Game.Tests.Bot;

/// <summary>What the bot reads off the level: a wall hides the character from a cone only as the cone itself sees it.</summary>
public class LevelSightTests
{
    // A soldier at (5, 10) looks down -z; a 2 x 0.5 wall stands across its view at z 7.8, from x 4 to 6.
    static readonly Vector3 watcherAt = new(5, 0, 10);

    [Theory]
    [InlineData(5f, 7f, false)]    // straight behind the wall: hidden whole
    [InlineData(6.3f, 7f, true)]   // its middle behind the wall's end, one side of its body past it
    [InlineData(3.5f, 7.5f, true)] // beside the wall, in the open
    public void A_wall_hides_the_character_only_when_it_hides_the_whole_body(float x, float z, bool seen)
    {
        var w = EnemyLevel.Yard(1, 50, new[] { EnemyLevel.Wall(5, 7.8f, index: EntityTemplates.Wall2) },
            EnemyLevel.At(EnemyTemplates.IdOf(Enemy.EnemyType.Normal), watcherAt.X, watcherAt.Z, 180));
        var watcher = EnemyLevel.Play(w).listActiveEnemy[0];
        watcher.patrol.StopPatrol();
        watcher.navMeshAgent.Warp(watcherAt);
        watcher.transform.eulerAngles = new Vector3(0, 180, 0);
        var spot = new Vector3(x, 0, z);
        w.player.navMeshAgent!.Warp(spot);
        w.host.Step();

        var cone = watcher.perspective!.fieldOfView!;
        Assert.Equal(seen, cone.isHitPlayer);
        Assert.Equal(seen, LevelSight.ClearLine(cone.origin, spot));
        if (x == 6.3f)
        {
            // The edge case indeed: a single ray at the body's middle meets the wall.
            var d = spot - cone.origin;
            var flat = Vector3.Normalize(new Vector3(d.X, 0, d.Z));
            Assert.True(Physics.Raycast(cone.origin, flat, new Vector2(d.X, d.Z).Length(), 1 << Layers.Obstacle, QueryTriggerInteraction.Ignore));
        }
    }
}

/// <summary>The bot at work on small yards, each showing one thing a careful player does.</summary>
public class AutoplayBotTacticsTests
{
    static AutoplayBot Bot(GameWorld w, int level)
    {
        var bot = new AutoplayBot(w.host.engine, new AutoplaySettings { firstLevel = level, lastLevel = level }, _ => { }, () => { });
        w.host.engine.TouchSource = bot;
        return bot;
    }

    [Fact]
    public void Of_two_guards_in_reach_the_one_whose_kill_nobody_would_hear_goes_first()
    {
        // Three guards at their posts, all looking up the yard, away from the character. The nearest (B)
        // stands four units from a third (C), who would hear its kill and turn to the spot; A stands alone.
        var guard = EnemyTemplates.IdOf(Enemy.EnemyType.Guard);
        var w = EnemyLevel.Yard(1, 50, EnemyLevel.NoWalls,
            EnemyLevel.At(guard, 2, 9, 0), EnemyLevel.At(guard, 8, 8, 0), EnemyLevel.At(guard, 8, 12, 0));
        var guards = EnemyLevel.Play(w).listActiveEnemy.ToList();
        Enemy a = guards[0], b = guards[1];
        Assert.True(Vector3.Distance(w.player.transform.position, b.transform.position) < Vector3.Distance(w.player.transform.position, a.transform.position));
        Bot(w, 1);
        Assert.True(w.host.StepUntil(() => a.isDead || b.isDead, 60 * 20), "no guard fell within 20 s");
        Assert.True(a.isDead && !b.isDead, "the guard beside another went first");
    }

    [Fact]
    public void A_soldier_that_has_the_character_in_its_sights_close_by_is_run_at_not_waited_out()
    {
        // A soldier three units ahead, facing the spot where the character walks in: it sees the
        // character as soon as play starts and opens fire.
        var w = EnemyLevel.Yard(1, 10, EnemyLevel.NoWalls, EnemyLevel.At(EnemyTemplates.IdOf(Enemy.EnemyType.Normal), 5, 5.5f, 180));
        var soldier = EnemyLevel.Play(w).listActiveEnemy[0];
        Bot(w, 1);
        Assert.True(w.host.StepUntil(() => soldier.state == Enemy.State.Attacking, 60), "the soldier never saw the character");
        Assert.True(w.host.StepUntil(() => soldier.isDead || w.player.playerHealth!.health <= 0, 60 * 3), "neither fell within 3 s");
        Assert.True(soldier.isDead, "the character fell to a soldier it could have reached");
        Assert.True(w.player.playerHealth!.health > 0);
    }
}
