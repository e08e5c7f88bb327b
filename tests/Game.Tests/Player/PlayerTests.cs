/*
 * Checks how the player character moves: the entry walk, taps, a held finger, following a target,
 * the skin's speed and the revive. Each test builds a GameWorld over a small yard level, aims
 * touches at ground points and advances time by stepping the host. Results are read from the nav
 * agent's destination and speed, the flat position, and coroutineWalk, which is non-null while a
 * walk runs. Most tests start from ReadyInYard, because a tap made during the entry walk is only
 * kept for later and would not set a destination at once.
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
    static GameContent Yard(int id = 1)
    {
        // The yard is stored under the given id, so a test that starts from saved level 4 has to
        // ask for Yard(4) to meet these obstacles.
        var level = new MapData
        {
            id = id, width = 12, height = 20, playerSpawnPosition = new Vector3(6, 0, 3),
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
        // Fills the other ids from 1 to 12 with bare levels that share the yard's ground list and
        // have no obstacles. The yard comes first in the list whatever its id: for id 4 the order
        // is 4, 1, 2, 3, 5 and so on.
        for (int i = 1; i <= 12; i++)
            if (i != id) levels.Add(new MapData { id = i, width = 12, height = 20, listGroundData = level.listGroundData });
        return new GameContent { levels = levels, skins = GameWorld.Content.skins };
    }

    static GameWorld ReadyInYard()
    {
        var w = new GameWorld(with: Yard());
        w.UntilReady();
        return w;
    }

    /// <summary>
    /// Leaves height out, so a walk is judged only by where it ends on the ground plane.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    public static TheoryData<string, Vector3[], Vector3?> EntryTaps => new()
    {
        // what, ground points tapped during the entry walk (one after another), where the walk goes after it
        { "no tap", new Vector3[0], null },
        { "one tap", new[] { new Vector3(9, 0, 15) }, new Vector3(9, 0, 15) },
        { "the last of two taps", new[] { new Vector3(9, 0, 15), new Vector3(2, 0, 7) }, new Vector3(2, 0, 7) },
    };

    /// <summary>
    /// The entry walk comes in from the near edge; taps made while it plays are not carried out yet, nor
    /// dropped: the last one is carried out when the walk ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryTaps))]
    public void Entry_walk_comes_in_from_the_near_edge_and_carries_out_the_last_tap_made_during_it(string what, Vector3[] taps, Vector3? goesTo)
    {
        // From the fourth level on, play is pressed once the fade from black is over, and the walk follows.
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 4), with: Yard(4));
        w.host.StepSeconds(1.2f); // the fade from black
        w.PressPlay();
        // The clock starts here, so the time spent on the taps below counts towards the 1.4 to 1.6
        // seconds. Two taps take a little over 0.6 seconds, which keeps both inside the entry
        // walk.
        float started = w.host.engine.Time.time;
        // The walk begins outside the yard at Z -3 and ends at the spawn point's Z 3, so it covers
        // six units.
        Assert.Equal(-3f, w.player.transform.position.Z, 1);
        Assert.False(w.player.isReady);
        foreach (var tap in taps)
        {
            w.host.TouchDown(w.Screen(tap));
            w.host.StepSeconds(0.3f);
            w.host.TouchUp();
            w.host.Step();
        }
        // No ordinary walk may have begun yet: the taps are held back until isReady turns true.
        Assert.Null(w.player.coroutineWalk);
        Assert.True(w.host.StepUntil(() => w.player.isReady, 200));
        Assert.InRange(w.host.engine.Time.time - started, 1.4f, 1.6f);
        Assert.False(w.player.sphereCollider!.isTrigger);
        // Without a tap there is nothing to carry out, so the character must stay at the spawn
        // point.
        if (goesTo is not { } target)
        {
            Assert.Null(w.player.coroutineWalk);
            Assert.Equal(3f, w.player.transform.position.Z, 1);
            return;
        }
        Assert.True(w.player.coroutineWalk != null, what + ": the kept tap was not carried out");
        Assert.True(w.host.StepUntil(() => w.player.coroutineWalk == null, 600), what);
        Assert.True(Flat(w.player.transform.position, target) <= 0.2f, what + ": ended at " + w.player.transform.position);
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
        Assert.True(w.host.StepUntil(() => w.player.coroutineWalk == null, 600));
        Assert.True(Flat(w.player.transform.position, target) <= 0.2f);
        Assert.False(w.player.drawArrowNavigationLine.gameObject.activeSelf);
        Assert.False(w.player.animator.GetBool(CharacterAnimation.AnimRunning));
    }

    /// <summary>
    /// CheckHit is called directly to control the spacing exactly. The second call comes 0.05
    /// seconds after the first and must change nothing; the third comes about 0.15 seconds after
    /// the first and must be obeyed. The cool-down therefore has to lie between those two, and an
    /// ignored tap must not restart it in a way that blocks the third.
    /// </summary>
    [Fact]
    public void Taps_closer_than_the_cool_down_are_ignored_and_later_ones_retarget()
    {
        var w = ReadyInYard();
        var player = w.player;
        var agent = player.navMeshAgent!;
        player.CheckHit(new Vector3(w.Screen(new Vector3(9, 0, 6)), 0));
        var first = agent.destination;
        w.host.StepSeconds(0.05f);
        player.CheckHit(new Vector3(w.Screen(new Vector3(2, 0, 5)), 0));
        Assert.True(Flat(agent.destination, first) < 0.01f);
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

        // Clears the first walk by hand, both the field and the running coroutine, so that null
        // after the next tap can only mean that no new walk began. The wait keeps the cool-down
        // from swallowing that tap, which would let the check pass for the wrong reason. The
        // block's middle lies two units from its nearest side, well past the 1.1 reach.
        w.host.StepSeconds(0.2f);
        w.player.coroutineWalk = null;
        w.player.StopAllCoroutines();
        // The centre of the 4 x 4 crate block: nothing walkable within 1.1.
        w.Tap(new Vector3(4, 1.2f, 13));
        Assert.Null(w.player.coroutineWalk);
    }

    /// <summary>
    /// The finger goes down once and is then only moved, so the second destination has to come from
    /// re-aiming during the hold and not from a new tap.
    /// </summary>
    [Fact]
    public void A_held_finger_keeps_re_aiming_the_walk()
    {
        var w = ReadyInYard();
        var agent = w.player.navMeshAgent!;
        w.host.TouchDown(w.Screen(new Vector3(9, 0, 6)));
        w.host.StepSeconds(0.2f);
        Assert.True(Flat(agent.destination, new Vector3(9, 0, 6)) < 1f, $"destination {agent.destination}");
        w.host.TouchMove(w.Screen(new Vector3(2, 0, 6)));
        w.host.StepSeconds(0.2f);
        // The camera glides after the player, so the held finger's ground point drifts a little; what
        // matters is that the walk now aims at the new place, seven units from the old one.
        Assert.True(Flat(agent.destination, new Vector3(2, 0, 6)) < 1f, $"destination {agent.destination}");
        w.host.TouchUp();
    }

    /// <summary>
    /// The target jumps eight units after the walk has begun. The 0.07 seconds that follow are
    /// longer than one interval of 0.05 but shorter than two, so a single re-aim has to pick up the
    /// new place.
    /// </summary>
    [Fact]
    public void Following_a_moving_target_reaims_every_twentieth_of_a_second()
    {
        var w = ReadyInYard();
        var target = new GameObject("target");
        target.transform.position = new Vector3(10, 0, 17);
        w.player.StartMove(null, target.transform);
        w.host.Step(2);
        target.transform.position = new Vector3(2, 0, 17);
        w.host.StepSeconds(0.07f);
        Assert.True(Flat(w.player.navMeshAgent!.destination, new Vector3(2, 0, 17)) < 0.05f);
    }

    /// <summary>
    /// The percentage is added to a base speed of 5: a bonus of 20 gives 5 x 1.2 = 6, and 50 gives
    /// 5 x 1.5 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(20, 6f)]
    [InlineData(50, 7.5f)]
    public void Skin_bonus_sets_the_walking_speed(int percent, float speed)
    {
        var w = new GameWorld(with: Yard());
        w.player.SetPlayerSpeed(percent);
        Assert.Equal(speed, w.player.navMeshAgent!.speed, 3);
    }

    [Fact]
    public void Revive_makes_the_body_untouchable_for_two_and_a_half_seconds()
    {
        var w = ReadyInYard();
        // RevivePlayer has to switch the body back on itself, so it is switched off first.
        w.player.gameObject.SetActive(false);
        w.player.RevivePlayer();
        Assert.True(w.player.gameObject.activeSelf);
        Assert.True(w.player.goFXimmortal!.activeSelf);
        Assert.False(w.player.sphereCollider!.enabled);
        // The two waits add up to 2.4 and then 2.6 seconds, one on each side of the 2.5 second
        // limit.
        w.host.StepSeconds(2.4f);
        Assert.False(w.player.sphereCollider.enabled);
        w.host.StepSeconds(0.2f);
        Assert.True(w.player.sphereCollider.enabled);
        Assert.False(w.player.goFXimmortal.activeSelf);
    }
}
