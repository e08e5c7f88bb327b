using System.Diagnostics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Storage;
using Xunit.Abstractions;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Content;

/// <summary>A level gives the player a moment to look around before anyone sees the character.</summary>
public class LevelFairnessTests(ITestOutputHelper output)
{
    /// <summary>Patrols and guard sweeps draw from the random source, so each seed plays a different opening.</summary>
    static readonly int[] Seeds = { 1, 2, 3, 4, 5 };
    const float GraceSeconds = 3f;

    [Fact]
    public void Standing_still_for_three_seconds_after_the_entry_walk_the_player_is_not_spotted()
    {
        var clock = Stopwatch.StartNew();
        var spotted = new List<string>();
        int runs = 0;
        foreach (var id in ContentLibrary.LoadLevels(RepoContent()).Select(l => l.id))
            foreach (int seed in Seeds)
            {
                runs++;
                // Each level as a player meets it: the first one is always the lesson.
                var w = new GameWorld(() =>
                {
                    PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, id);
                    Rng.Seed(seed); // before the scene is built, as the game's --seed does
                }, lesson: id == 1);
                w.UntilReady();
                var registry = w.gm.enemyController!;
                var health = w.player.playerHealth!;
                int frames = (int)MathF.Ceiling(GraceSeconds * 60f);
                for (int f = 0; f <= frames; f++)
                {
                    if (registry.isPlayerDetected || health.health < PlayerHealth.maxHealth)
                    {
                        spotted.Add($"level {id} seed {seed}: spotted {f / 60f:F2} s after the entry walk, at {w.player.transform.position}");
                        break;
                    }
                    w.host.Step();
                }
            }
        output.WriteLine($"{runs} runs in {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(spotted.Count == 0, $"{spotted.Count} of {runs} runs spotted a player standing still:\n" + string.Join("\n", spotted));
    }

    [Fact]
    public void No_level_from_the_fourth_on_is_won_by_standing_still()
    {
        // Enemies that blunder into the character die by its blade; a level whose enemies all do is no game.
        var won = new List<int>();
        foreach (var id in ContentLibrary.LoadLevels(RepoContent()).Select(l => l.id).Where(id => id >= 4))
        {
            var w = new GameWorld(() =>
            {
                PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, id);
                Rng.Seed(1);
            });
            w.UntilReady();
            w.host.StepSeconds(30f);
            if (w.gm.enemyController!.listActiveEnemy.Count == 0) won.Add(id);
        }
        Assert.True(won.Count == 0, $"won by standing still for 30 s: levels {string.Join(", ", won)}");
    }
}
