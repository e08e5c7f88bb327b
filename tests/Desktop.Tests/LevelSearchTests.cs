using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Solutions;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// The plan search as the editor and the solver's command line call it: over several seeds, in the
/// background, with progress, a budget and a way to stop it.
/// </summary>
public class LevelSearchTests
{
    [Fact]
    public void The_shortest_plan_over_the_seeds_is_an_input_script_that_wins_as_reported()
    {
        var reports = new List<SearchProgress>();
        var progress = new Inline<SearchProgress>(p => { lock (reports) reports.Add(p); });
        var outcome = LevelSearch.Shortest(3, new[] { 1, 2 }, budget: 400, progress);

        Assert.Equal(2, outcome.perSeed.Count);
        var best = outcome.shortest;
        Assert.NotNull(best);
        Assert.Equal(outcome.perSeed.Where(r => r.plan != null).Min(r => r.taps), best.taps);

        // The lines read back as the command line reads a script, and win with the taps and seconds reported.
        var steps = InputScript.Parse(string.Join("\n", best.lines), "plan", out var errors);
        Assert.Empty(errors);
        var replayed = SolutionCheck.Replay(3, best.seed, steps);
        Assert.True(replayed.won, $"seed {best.seed}: {string.Join(" | ", best.lines)}");
        Assert.Equal(best.taps, replayed.taps);
        Assert.Equal(best.seconds, replayed.seconds, 3);
        Assert.True(best.taps >= 1);

        // Progress came for both seeds, never ran backwards within a seed, and ended with the whole search spent.
        foreach (int seed in new[] { 1, 2 })
        {
            var plays = reports.Where(r => r.seed == seed).Select(r => r.plays).ToList();
            Assert.NotEmpty(plays);
            Assert.True(plays.Zip(plays.Skip(1)).All(p => p.Second >= p.First), string.Join(",", plays));
        }
        Assert.Contains(reports, r => r.seedsDone == 2 && r.fraction == 1.0);
        Assert.All(reports, r => Assert.InRange(r.fraction, 0.0, 1.0));
    }

    [Fact]
    public void A_cancelled_search_stops_soon_and_a_spent_budget_is_said()
    {
        using var cancel = new CancellationTokenSource();
        int seen = 0;
        var progress = new Inline<SearchProgress>(p => { if (Interlocked.Increment(ref seen) == 3) cancel.Cancel(); });
        Assert.ThrowsAny<OperationCanceledException>(() => LevelSearch.Shortest(12, new[] { 1 }, budget: 5000, progress, cancel.Token));
        Assert.InRange(seen, 3, 4); // the game under way when it was cancelled is the last one

        var spent = new LevelSearch(12, 1, budget: 3).Run();
        Assert.Null(spent.plan);
        Assert.Empty(spent.lines);
        Assert.Equal("search budget spent", spent.why);
    }

    /// <summary>A stored plan being played, with a hash of where everything stood each second of play.</summary>
    sealed class Traced(int level, int seed) : IDisposable
    {
        public readonly HeadlessPlay play = new(level, seed, InputScript.Load(
            Path.Combine(SolutionCheck.Folder(Path.Combine(AppContext.BaseDirectory, "content")), SolutionCheck.FileName(level, seed)), out _)!);
        readonly List<ulong> seconds = new();

        public bool over => play.frame >= 60 * 60 || play.won || play.died;

        public void Frame()
        {
            play.Frame();
            if (play.startFrame >= 0 && (play.frame - play.startFrame) % 60 == 0) seconds.Add(Shadowstrike.Game.Replay.LevelStart.Hash(play.game));
        }

        public override string ToString() =>
            $"level {level} seed {seed}: won {play.won}, died {play.died}, frame {play.frame}, {string.Join(" ", seconds.Select(h => h.ToString("x")))}";

        public void Dispose() => play.Dispose();
    }

    static string Trace(int level, int seed)
    {
        using var t = new Traced(level, seed);
        while (!t.over) t.Frame();
        return t.ToString();
    }

    [Fact]
    public void A_game_played_in_the_process_has_services_of_its_own_and_leaves_the_process_s_alone()
    {
        // A running game (the editor) that searches for a plan keeps its own advert network, remote
        // configuration and data folder.
        var network = Platform.Services.MobileServices.adMediation;
        var remote = Platform.Services.MobileServices.remoteConfig;
        string folder = Platform.Storage.DataFolder.Path;
        using var a = new Traced(2, 1);
        using var b = new Traced(2, 1);
        for (int i = 0; i < 240; i++) { a.Frame(); b.Frame(); }
        Assert.Same(network, Platform.Services.MobileServices.adMediation);
        Assert.Same(remote, Platform.Services.MobileServices.remoteConfig);
        Assert.Equal(folder, Platform.Storage.DataFolder.Path);
        var networks = new[] { a.play, b.play }.Select(p => { p.engine.MakeCurrent(); return Shadowstrike.Game.Services.AdsManager.Instance?.service; }).ToList();
        Assert.All(networks, n => Assert.NotNull(n));
        Assert.NotSame(networks[0], networks[1]);
        Assert.DoesNotContain(network, networks);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_play_as_each_does_alone()
    {
        // The random stream and the save are the thread's: each game draws from its own and writes its own.
        string alone2 = Trace(2, 1), alone3 = Trace(3, 2);
        using var a = new Traced(2, 1);
        using var b = new Traced(3, 2);
        while (!a.over || !b.over)
        {
            if (!a.over) a.Frame();
            if (!b.over) b.Frame();
        }
        Assert.Equal(alone2, a.ToString());
        Assert.Equal(alone3, b.ToString());
    }

    [Fact]
    public void Games_played_side_by_side_on_threads_that_played_others_play_as_each_does_alone()
    {
        // The search plays thousands of games on every core; a plan it finds must win when played alone.
        var pairs = new[] { (2, 1), (2, 2), (2, 3), (3, 1), (3, 2), (3, 3) };
        var alone = pairs.Select(p => Trace(p.Item1, p.Item2)).ToArray();
        Assert.All(alone, a => Assert.Contains("won True, died False", a));
        var together = new string[pairs.Length * 4];
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var (level, seed) = pairs[i * 5 % pairs.Length];
            together[i] = Trace(level, seed);
        });
        for (int i = 0; i < together.Length; i++) Assert.Equal(alone[i * 5 % pairs.Length], together[i]);
    }

    /// <summary>Reports on the searching thread itself (<see cref="Progress{T}"/> would post them elsewhere, later).</summary>
    sealed class Inline<T>(Action<T> report) : IProgress<T>
    {
        public void Report(T value) => report(value);
    }
}
