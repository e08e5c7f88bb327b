/*
 * Checks the background trials that estimate how hard an edited level is. Start takes the edit and
 * a trial function, which the tests replace with instant or blocked fakes, and Read returns the
 * tally together with whether it still belongs to the level as it now stands. Since results may
 * arrive on other threads, the tests poll Read through Wait.
 */
using System.Numerics;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Tests.Editor;

public class DifficultyRunsTests
{
    /// <summary>
    /// An empty level is unsound until it has an enemy, and an unsound level is not run, so one is
    /// placed first.
    /// </summary>
    static LevelEdit Sound()
    {
        var e = new LevelEdit(LevelEdit.Empty(51));
        e.PlaceEnemy(0, new Vector2(7, 17.5f), 0);
        Assert.True(e.isSound, e.Refusal);
        return e;
    }

    /// <summary>
    /// Polls every 10 ms for up to 20 s, then asks once more in case the condition came true during
    /// the last sleep.
    /// </summary>
    static bool Wait(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until) { if (done()) return true; Thread.Sleep(10); }
        return done();
    }

    [Fact]
    public void The_runs_play_every_seed_on_a_copy_and_count_the_wins()
    {
        var edit = Sound();
        var seeds = new List<int>();
        var runs = new DifficultyRuns();
        runs.Start(edit, (level, seed, _) =>
        {
            // Trials may be called off the test's thread, hence the lock around the list.
            lock (seeds) seeds.Add(seed);
            Assert.NotSame(edit.level, level);
            return Task.FromResult(new TrialResult(seed % 2 == 1, 10 * seed, null));
        });
        Assert.True(Wait(() => runs.Read(edit).done == DifficultyRuns.Seeds));
        var (done, won, mean, problem, current) = runs.Read(edit);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seeds);
        Assert.Equal(2, won);
        Assert.Equal(20f, mean); // seeds 1 and 3: 10 s and 30 s
        Assert.Null(problem);
        Assert.True(current);

        // A change makes the results those of another level.
        edit.SetIntelligence(30);
        Assert.False(runs.Read(edit).current);
    }

    [Fact]
    public void A_change_cancels_the_runs_of_the_old_level_and_a_failing_run_is_reported()
    {
        var edit = Sound();
        var release = new TaskCompletionSource();
        var runs = new DifficultyRuns();
        // This trial can end only through the cancel token until the release below, so it is still
        // pending when the edit changes and the second Start replaces it.
        runs.Start(edit, async (_, _, cancel) => { await release.Task.WaitAsync(cancel); return new TrialResult(true, 1, null); });
        edit.SetIntelligence(30);
        runs.Start(edit, (_, seed, _) => Task.FromResult(seed == 2 ? new TrialResult(false, 0, "exit 3") : new TrialResult(true, 5, null)));
        release.SetResult();
        Assert.True(Wait(() => runs.Read(edit).problem != null));
        var (done, won, _, problem, current) = runs.Read(edit);
        Assert.True(current);
        // Seed 1 wins and seed 2 reports a problem: the failed trial is not counted as done, and
        // seeds 3 and 4 add nothing.
        Assert.Equal(1, done);
        Assert.Equal(1, won);
        Assert.Equal("exit 3", problem);
    }

    [Fact]
    public void A_level_with_a_problem_is_not_run()
    {
        var edit = new LevelEdit(LevelEdit.Empty(51));
        var runs = new DifficultyRuns();
        bool ran = false;
        runs.Start(edit, (_, _, _) => { ran = true; return Task.FromResult(new TrialResult(true, 1, null)); });
        // Gives a run started by mistake time to set the flag before it is checked.
        Thread.Sleep(50);
        Assert.False(ran);
        Assert.False(runs.Read(edit).current);
    }
}
