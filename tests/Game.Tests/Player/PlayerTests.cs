/*
 * Checks how the player enters a level, answers touches, follows targets, takes its speed and
 * returns from a revive. The tests use a small map without enemies, so that only the player's own
 * movement is at work. Touches travel from a world point through the camera to a screen pixel and
 * back to a hit in the game, which sets a NavMeshAgent destination and starts a walk coroutine.
 * Most tests first wait out the entry walk, since touches are ignored until it ends.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests;

public class PlayerTests
{
    /// <summary>An open yard 12 x 20 with one large crate block in the middle and one wall.</summary>
    static GameContent Yard()
    {
        // The four crates, centred on x 3 and 5 and z 12 and 14, form one block around (4, 13).
        // The ground is centred at (6, 10), so the map runs from 0 to 12 in x and 0 to 20 in z.
        var level = new MapData
        {
            id = 1, width = 12, height = 20, playerSpawnPosition = new Vector3(6, 0, 3),
            listGroundData = { new GroundData { index = 0, position = new Vector3(6, 0, 10), size = new Vector3(12, 1, 20) } },
            listObstacleData =
            {
                new ObstacleData { index = EntityTemplates.CrateLarge, position = new Vector3(3, 0, 12) },
                new ObstacleData { index = EntityTemplates.CrateLarge, position = new Vector3(3, 0, 14) },
                new ObstacleData { index = EntityTemplates.CrateLarge, position = new Vector3(5, 0, 12) },
                new ObstacleData { index = EntityTemplates.CrateLarge, position = new Vector3(5, 0, 14) },
                new ObstacleData { index = EntityTemplates.Wall4, position = new Vector3(9, 0, 8) },
            },
        };
        var levels = new List<MapData> { level };
        // Levels 2 to 12 are empty yards that fill the list up to twelve. They share level 1's
        // ground list object, so changing it for one changes it for the others.
        for (int i = 2; i <= 12; i++) levels.Add(new MapData { id = i, width = 12, height = 20, listGroundData = level.listGroundData });
        return new GameContent { levels = levels, skins = GameWorld.Content.skins };
    }

    static GameWorld ReadyInYard()
    {
        var w = new GameWorld(with: Yard());
        w.UntilReady();
        return w;
    }

    /// <summary>
    /// Distance on the ground plane; height is left out because a hit point and the agent may
    /// differ in y.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void Entry_walk_comes_in_from_the_near_edge_and_ignores_touches_until_it_ends()
    {
        var w = new GameWorld(with: Yard());
        w.host.Step(3); // the level starts
        Assert.Equal(-3f, w.player.transform.position.Z, 1);
        Assert.False(w.player.isReady);
        // The finger goes down during the walk-in and is held for half a second, so neither the
        // first touch nor the holding may start a walk.
        w.host.TouchDown(w.Screen(new Vector3(9, 0, 15)));
        w.host.StepSeconds(0.5f);
        w.host.TouchUp();
        Assert.Null(w.player.coroutineWalk);
        Assert.True(w.host.StepUntil(() => w.player.isReady, 200));
        // The clock counts from the scene's start: the walk from z = -3 to the spawn at z = 3 is
        // over after about 1.6 s.
        Assert.InRange(w.host.engine.Time.time, 1.5f, 1.7f);
        Assert.Equal(3f, w.player.transform.position.Z, 1);
        Assert.False(w.player.sphereCollider!.isTrigger);
    }

    [Fact]
    public void Tap_on_the_ground_walks_there_ends_within_a_fifth_and_hides_the_line()
    {
        var w = ReadyInYard();
        var target = new Vector3(9, 0, 15);
        w.Tap(target);
        Assert.NotNull(w.player.coroutineWalk);
        Assert.True(w.player.animator!.GetBool(CharacterAnimation.AnimRunning));
        w.host.Step(5);
        Assert.True(w.player.drawArrowNavigationLine!.gameObject.activeSelf);
        // The walk coroutine clears its own field when it ends, which is how arrival is detected
        // here.
        Assert.True(w.host.StepUntil(() => w.player.coroutineWalk == null, 600));
        Assert.True(Flat(w.player.transform.position, target) <= 0.2f);
        Assert.False(w.player.drawArrowNavigationLine.gameObject.activeSelf);
        Assert.False(w.player.animator.GetBool(CharacterAnimation.AnimRunning));
    }

    [Fact]
    public void Taps_closer_than_the_cool_down_are_ignored_and_later_ones_retarget()
    {
        var w = ReadyInYard();
        var player = w.player;
        var agent = player.navMeshAgent!;
        // CheckHit is called directly with a screen pixel, so the time between taps is just the
        // time stepped here.
        player.CheckHit(new Vector3(w.Screen(new Vector3(9, 0, 6)), 0));
        var first = agent.destination;
        w.host.StepSeconds(0.05f);
        player.CheckHit(new Vector3(w.Screen(new Vector3(2, 0, 5)), 0));
        Assert.True(Flat(agent.destination, first) < 0.01f);
        // Now 0.15 s have passed since the accepted tap. With 0.05 s refused above, the cool-down
        // lies between the two.
        w.host.StepSeconds(0.1f);
        player.CheckHit(new Vector3(w.Screen(new Vector3(2, 0, 5)), 0));
        Assert.True(Flat(agent.destination, new Vector3(2, 0, 5)) < 0.05f);
    }

    [Fact]
    public void Tap_on_an_obstacle_walks_beside_it_and_the_middle_of_a_large_one_is_ignored()
    {
        var w = ReadyInYard();
        // The wall's edge: a walkable point lies within 1.1 of the hit.
        w.Tap(new Vector3(9, 1.6f, 8));
        Assert.NotNull(w.player.coroutineWalk);
        var dest = w.player.navMeshAgent!.destination;
        Assert.True(Flat(dest, new Vector3(9, 0, 8)) <= 1.1f);

        // Lets the tap cool-down run out and ends the first walk by hand. Otherwise the null check
        // below could pass because the tap came too early, or fail because of the old walk.
        w.host.StepSeconds(0.2f);
        w.player.coroutineWalk = null;
        w.player.StopAllCoroutines();
        // The centre of the 4 x 4 crate block: nothing walkable within 1.1.
        w.Tap(new Vector3(4, 1.2f, 13));
        Assert.Null(w.player.coroutineWalk);
    }

    [Fact]
    public void A_held_finger_keeps_re_aiming_the_walk()
    {
        var w = ReadyInYard();
        var agent = w.player.navMeshAgent!;
        w.host.TouchDown(w.Screen(new Vector3(9, 0, 6)));
        w.host.StepSeconds(0.2f);
        Assert.True(Flat(agent.destination, new Vector3(9, 0, 6)) < 1f, $"destination {agent.destination}");
        // The finger moves without lifting, so the new aim can't come from a fresh tap.
        w.host.TouchMove(w.Screen(new Vector3(2, 0, 6)));
        w.host.StepSeconds(0.2f);
        // The camera glides after the player, so the held finger's ground point drifts a little; what
        // matters is that the walk now aims at the new place, seven units from the old one.
        Assert.True(Flat(agent.destination, new Vector3(2, 0, 6)) < 1f, $"destination {agent.destination}");
        w.host.TouchUp();
    }

    [Fact]
    public void Following_a_moving_target_reaims_every_twentieth_of_a_second()
    {
        var w = ReadyInYard();
        var target = new GameObject("target");
        target.transform.position = new Vector3(10, 0, 17);
        // No tap is involved: the transform is the goal, and moving it is the only thing that can
        // change the destination.
        w.player.StartMove(null, target.transform);
        w.host.Step(2);
        target.transform.position = new Vector3(2, 0, 17);
        // Slightly more than one period of 0.05 s, so the re-aim must come at the first chance.
        w.host.StepSeconds(0.07f);
        Assert.True(Flat(w.player.navMeshAgent!.destination, new Vector3(2, 0, 17)) < 0.05f);
    }

    [Theory]
    [InlineData(0, 5f)]
    [InlineData(20, 6f)]
    [InlineData(50, 7.5f)]
    public void Skin_bonus_sets_the_walking_speed(int percent, float speed)
    {
        var w = new GameWorld(with: Yard());
        // The bonus is a percentage on a base of 5: 20 gives 5 x 1.2 = 6 and 50 gives 7.5.
        w.player.SetPlayerSpeed(percent);
        Assert.Equal(speed, w.player.navMeshAgent!.speed, 3);
    }

    [Fact]
    public void Revive_makes_the_body_untouchable_for_two_and_a_half_seconds()
    {
        var w = ReadyInYard();
        // Puts the body in the state a death leaves it in, without going through PlayerHealth.
        w.player.gameObject.SetActive(false);
        w.player.RevivePlayer();
        Assert.True(w.player.gameObject.activeSelf);
        Assert.True(w.player.goFXimmortal!.activeSelf);
        Assert.False(w.player.sphereCollider!.enabled);
        // Checks at 2.4 s and 2.6 s bracket the end of the immortal time at 2.5 s.
        w.host.StepSeconds(2.4f);
        Assert.False(w.player.sphereCollider.enabled);
        w.host.StepSeconds(0.2f);
        Assert.True(w.player.sphereCollider.enabled);
        Assert.False(w.player.goFXimmortal.activeSelf);
    }
}
