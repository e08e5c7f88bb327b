using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>
/// A laser door must leave its passage open on its rhythm. On every shipped level with a door, played for
/// real, the character waits beside each door for the beam to go off, walks through, and must come out on
/// the other side unharmed before the beam returns; a door whose gap is walled off, or too long to cross
/// in an off phase, fails here. (That every enemy can be reached with the beams passable is the
/// reachability test's part.)
/// </summary>
public class LaserDoorCrossingTests
{
    /// <summary>How far from the beam, on each side, the crossing starts and ends.</summary>
    const float Side = 1.2f;

    [Fact]
    public void Every_shipped_laser_door_can_be_crossed_while_it_is_off()
    {
        var failures = new List<string>();
        int crossings = 0;
        foreach (var level in ContentLibrary.LoadLevels(RepoContent()).Where(l => l.listObstacleData.Any(o => o.index == EntityTemplates.LaserDoor)))
        {
            var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level.id));
            w.UntilReady();
            var scenes = w.host.engine.Scenes;
            Assert.True(w.host.StepUntil(() => scenes.FindObjectsOfType<Enemy>().Count == level.listEnemyData.Count, 120), $"level {level.id}: enemies never spawned");
            // Nobody else takes part: no enemies, no helicopters.
            foreach (var e in scenes.FindObjectsOfType<Enemy>()) e.gameObject.SetActive(false);
            foreach (var h in w.gm.listHelicopter) h.gameObject.SetActive(false);
            var player = w.player;
            var agent = player.navMeshAgent!;
            foreach (var door in w.gm.listLaserDoor)
            {
                crossings++;
                var across = door.transform.forward;
                var from = door.transform.position - across * Side;
                var to = door.transform.position + across * Side;
                // Wait for the beam to come on, then stand ready by it, and walk the moment it goes off.
                Assert.True(w.host.StepUntil(() => door.isOn, 300));
                if (!agent.Warp(from)) { failures.Add($"level {level.id}: no walkable ground beside the door at {door.transform.position}"); continue; }
                Assert.True(w.host.StepUntil(() => !door.isOn, 300));
                float off = w.host.engine.Time.time;
                player.StartMove(to);
                bool arrived = w.host.StepUntil(() => player.coroutineWalk == null || player.playerHealth!.health < PlayerHealth.maxHealth, 180);
                float took = w.host.engine.Time.time - off;
                if (player.playerHealth!.health < PlayerHealth.maxHealth)
                {
                    // The death pauses the level for the revive offer: its other doors cannot be tried.
                    failures.Add($"level {level.id}: the beam at {door.transform.position} caught the crossing after {took:F2} s");
                    break;
                }
                if (!arrived || Vector3.Distance(player.transform.position, to) > 0.3f)
                    failures.Add($"level {level.id}: the crossing at {door.transform.position} ended at {player.transform.position}, not {to}");
                else if (took >= LaserDoor.timeDisable)
                    failures.Add($"level {level.id}: the crossing at {door.transform.position} took {took:F2} s, longer than the beam stays off");
            }
        }
        Assert.True(crossings > 0, "no shipped level has a laser door");
        Assert.True(failures.Count == 0, $"{failures.Count} of {crossings} crossings failed:\n" + string.Join("\n", failures));
    }
}
