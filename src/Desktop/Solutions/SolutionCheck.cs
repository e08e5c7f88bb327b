using System.Diagnostics;
using System.Globalization;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Solutions;

/// <summary>What one stored plan did when it was played.</summary>
public readonly record struct PlanOutcome(bool won, bool died, double seconds, int taps, int frames);

/// <summary>
/// The stored winning plans: one input script per level and seed in content/solutions, each proving its
/// level can be won without a revive. <c>--check-solutions</c> plays every one of them headless in this
/// process and says which no longer wins.
/// </summary>
public static class SolutionCheck
{
    /// <summary>The seeds every level is proven on.</summary>
    public static readonly int[] Seeds = { 1, 2, 3 };

    /// <summary>From this level on, a stored plan must need at least <see cref="FewestTaps"/> taps in play.</summary>
    public const int FirstLevelOfFewestTaps = 4;
    public const int FewestTaps = 3;

    /// <summary>How long a plan may go on after its last tap before it counts as not winning.</summary>
    public const double SecondsAfterLastTap = 30;

    public static string Folder(string contentDir) => Path.Combine(contentDir, "solutions");

    public static string FileName(int level, int seed) => $"level_{level:000}_seed_{seed}.txt";

    /// <summary>
    /// Plays a plan to its end: the level won, the character dead, or <see cref="SecondsAfterLastTap"/>
    /// past its last tap. Taps are the presses made once the level had started (the lobby's play is not one).
    /// </summary>
    public static PlanOutcome Replay(int level, int seed, List<ScriptStep> steps)
    {
        double last = steps.Count == 0 ? 0 : steps[^1].seconds;
        int lastFrame = (int)Math.Ceiling((last + SecondsAfterLastTap) / ScriptTouchSource.FrameSeconds) + 600;
        using var play = new HeadlessPlay(level, seed, new List<ScriptStep>(steps));
        play.RunUntilSettled(lastFrame);
        return new PlanOutcome(play.won && !play.died, play.died, play.playSeconds, PlayTaps(steps, play.startFrame), play.frame);
    }

    /// <summary>Presses at or after the level's first frame of play.</summary>
    public static int PlayTaps(List<ScriptStep> steps, int startFrame)
    {
        if (startFrame < 0) return 0;
        double start = startFrame * ScriptTouchSource.FrameSeconds - 1e-4;
        int taps = 0;
        foreach (var s in steps)
            if (s.action == ScriptAction.Down && s.seconds >= start) taps++;
        return taps;
    }

    /// <summary>
    /// <c>--check-solutions</c>: one line per shipped level and seed, and exit 1 when a stored plan cannot be
    /// read or no longer wins without a revive. A level and seed with no plan yet (a level the solver has not
    /// won, or a new one) is named on its line and in the summary, but does not fail the check: the check
    /// guards the proofs there are. A winnable level must also be a game: it fails when standing still
    /// wins it (on any seed, with a plan or not), or when, from level <see cref="FirstLevelOfFewestTaps"/>,
    /// its stored plan wins with fewer than <see cref="FewestTaps"/> taps.
    /// </summary>
    public static int Run(string contentDir, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        bool console = Log.toConsole;
        Log.toConsole = false; // the games' own log lines would bury the table
        var failed = new List<string>();
        var missing = new List<string>();
        var noGame = new List<string>();
        var tooFew = new List<string>();
        int plans = 0;
        try
        {
            var levels = Game.Content.ContentLibrary.LoadLevels(contentDir, out _).Select(l => l.id).Distinct().Order().ToList();
            if (levels.Count == 0) failed.Add("no level to check");
            // Every game is a world of its own, so the pairs are played side by side; the lines come in order.
            var pairs = levels.SelectMany(level => Seeds.Select(seed => (level, seed))).ToList();
            var checks = new PairCheck[pairs.Count];
            Parallel.For(0, pairs.Count, i => checks[i] = CheckPair(contentDir, pairs[i].level, pairs[i].seed));
            foreach (var c in checks)
            {
                foreach (var line in c.lines) output.WriteLine(line);
                if (c.missing) missing.Add(c.name);
                if (c.failed) failed.Add(c.name);
                if (c.noGame) noGame.Add(c.pair);
                if (c.tooFew) tooFew.Add(c.name);
                if (c.played) plans++;
            }
        }
        finally
        {
            Log.toConsole = console;
            HeadlessPlay.RemoveDataFolder();
        }
        string time = watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        if (missing.Count > 0) output.WriteLine($"{missing.Count} level and seed pair(s) have no plan: {string.Join(", ", missing)}.");
        if (tooFew.Count > 0) output.WriteLine($"{tooFew.Count} plan(s) from level {FirstLevelOfFewestTaps} on win with fewer than {FewestTaps} taps: {string.Join(", ", tooFew)}.");
        if (noGame.Count > 0) output.WriteLine($"{noGame.Count} level and seed pair(s) are won by standing still: {string.Join(", ", noGame)}.");
        if (failed.Count == 0 && tooFew.Count == 0 && noGame.Count == 0)
        {
            output.WriteLine($"All {plans} plans win without a revive ({time} s).");
            return 0;
        }
        if (failed.Count > 0) output.WriteLine($"{failed.Count} plan(s) do not win: {string.Join(", ", failed)} ({time} s).");
        else output.WriteLine($"Every plan wins without a revive, but not every level is a fair game ({time} s).");
        return 1;
    }

    sealed class PairCheck
    {
        public required string name, pair;
        public readonly List<string> lines = new();
        public bool missing, failed, tooFew, noGame, played;
    }

    /// <summary>One level and seed: whether standing still wins it, and how its stored plan plays.</summary>
    static PairCheck CheckPair(string contentDir, int level, int seed)
    {
        string name = FileName(level, seed);
        var c = new PairCheck { name = name, pair = $"level {level} seed {seed}" };
        string path = Path.Combine(Folder(contentDir), name);
        string where = $"level {level,3} seed {seed}";
        var still = LevelSearch.StandingStill(level, seed);
        if (still.won)
        {
            c.lines.Add($"{where}: WON BY STANDING STILL in {still.seconds.ToString("0.00", CultureInfo.InvariantCulture)} s: the level is no game");
            c.noGame = true;
        }
        if (!File.Exists(path))
        {
            c.lines.Add($"{where}: no plan ({name} is missing)");
            c.missing = true;
            return c;
        }
        var steps = InputScript.Load(path, out var errors);
        if (steps == null)
        {
            c.lines.Add($"{where}: plan {name} cannot be read: {string.Join("; ", errors)}");
            c.failed = true;
            return c;
        }
        var r = Replay(level, seed, steps);
        c.played = true;
        string seconds = r.seconds.ToString("0.00", CultureInfo.InvariantCulture);
        if (r.won && level >= FirstLevelOfFewestTaps && r.taps < FewestTaps)
        {
            c.lines.Add($"{where}: TOO FEW TAPS (won in {seconds} s with {r.taps}; from level {FirstLevelOfFewestTaps} a plan needs at least {FewestTaps}): {name}");
            c.tooFew = true;
        }
        else if (r.won) c.lines.Add($"{where}: won in {seconds} s, {r.taps} taps");
        else
        {
            c.lines.Add($"{where}: NOT WON ({(r.died ? "the character died" : "enemies left")} after {seconds} s, {r.taps} taps): {name}");
            c.failed = true;
        }
        return c;
    }
}
