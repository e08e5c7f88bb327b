using System.Diagnostics;
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Xunit.Abstractions;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>
/// Every shipped level played for real, headless: from where the entry walk leaves the character, a follow
/// of each enemy's spot must get there, or at least keep getting closer along its path. A follow that stalls
/// is a character stuck at a corner for as long as the player holds on to that enemy.
/// </summary>
public class LevelFollowTests(ITestOutputHelper output)
{
    const float Frame = 1f / 60f;
    /// <summary>Longest time a follow may go without getting closer along its path.</summary>
    const float StallSeconds = 2f;
    /// <summary>No enemy of a shipped level is further than this from the spawn at the character's speed.</summary>
    const float FollowSeconds = 40f;

    [Fact]
    public void From_the_spawn_a_follow_of_every_enemy_arrives_and_never_stalls()
    {
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var failingLevels = new SortedSet<int>();
        int follows = 0;
        foreach (var id in ContentLibrary.LoadLevels(RepoContent()).Select(l => l.id))
        {
            var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, id));
            w.UntilReady();
            int expected = w.gm.mapManager!.currentMapData!.listEnemyData.Count;
            var scenes = w.host.engine.Scenes;
            Assert.True(w.host.StepUntil(() => scenes.FindObjectsOfType<Enemy>().Count == expected, 120), $"level {id}: enemies never spawned");

            // The enemies stand still where they spawned and take no part: no cones, no shots, no kills that
            // would end the level. The follow aims at a marker on each one's spot, as a tap on it would.
            var enemies = scenes.FindObjectsOfType<Enemy>();
            var spots = enemies.Select(e => e.transform.position).ToList();
            foreach (var e in enemies) e.gameObject.SetActive(false);
            // The hazards kill on their own rhythm, which is not what a follow checks: the doors' beams and
            // the helicopters go too (the crossing of every door is checked on its own).
            foreach (var h in w.gm.listHelicopter) h.gameObject.SetActive(false);
            foreach (var d in w.gm.listLaserDoor) d.gameObject.SetActive(false);
            var marker = new GameObject("followed spot");
            var player = w.player;
            var agent = player.navMeshAgent!;
            var spawn = player.transform.position;

            foreach (var spot in spots)
            {
                follows++;
                marker.transform.position = spot;
                Assert.True(agent.Warp(spawn));
                player.StartMove(null, marker.transform);
                string? fault = Follow(w, player, spot);
                if (fault == null) continue;
                failingLevels.Add(id);
                failures.Add($"level {id}: follow from {spawn} to {spot} {fault}");
            }
        }
        output.WriteLine($"{follows} follows over the shipped levels in {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {follows} follows did not arrive, in {failingLevels.Count} levels ({string.Join(", ", failingLevels)}):\n"
            + string.Join("\n", failures));
    }

    /// <summary>Steps the walk until it ends; null when it ended on the spot, else what went wrong.</summary>
    static string? Follow(GameWorld w, Player player, Vector3 spot)
    {
        var agent = player.navMeshAgent!;
        float best = float.PositiveInfinity, bestAt = 0f, t = 0f;
        while (true)
        {
            w.host.Step();
            t += Frame;
            var at = player.transform.position;
            if (player.coroutineWalk == null)
            {
                // The walk ends within 0.2 of the nearest walkable point to the spot, and an enemy stands on the mesh.
                float off = Vector3.Distance(at, spot);
                return off <= 0.3f ? null : $"ended {off:F2} short, at {at}";
            }
            float left = agent.remainingDistance;
            if (left < best - 0.01f) { best = left; bestAt = t; }
            else if (t - bestAt > StallSeconds) return $"stalled {best:F2} from the end of its path, at {at}";
            if (t > FollowSeconds) return $"still walking after {FollowSeconds} s, at {at}";
        }
    }
}
