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
    /// guards the proofs there are.
    /// </summary>
    public static int Run(string contentDir, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        bool console = Log.toConsole;
        Log.toConsole = false; // the games' own log lines would bury the table
        var failed = new List<string>();
        var missing = new List<string>();
        int plans = 0;
        try
        {
            var levels = Game.Content.ContentLibrary.LoadLevels(contentDir, out _).Select(l => l.id).Distinct().Order().ToList();
            if (levels.Count == 0) failed.Add("no level to check");
            foreach (int level in levels)
                foreach (int seed in Seeds)
                {
                    string name = FileName(level, seed);
                    string path = Path.Combine(Folder(contentDir), name);
                    string where = $"level {level,3} seed {seed}";
                    if (!File.Exists(path))
                    {
                        output.WriteLine($"{where}: no plan ({name} is missing)");
                        missing.Add(name);
                        continue;
                    }
                    var steps = InputScript.Load(path, out var errors);
                    if (steps == null)
                    {
                        output.WriteLine($"{where}: plan {name} cannot be read: {string.Join("; ", errors)}");
                        failed.Add(name);
                        continue;
                    }
                    var r = Replay(level, seed, steps);
                    plans++;
                    string seconds = r.seconds.ToString("0.00", CultureInfo.InvariantCulture);
                    if (r.won) output.WriteLine($"{where}: won in {seconds} s, {r.taps} taps");
                    else
                    {
                        output.WriteLine($"{where}: NOT WON ({(r.died ? "the character died" : "enemies left")} after {seconds} s, {r.taps} taps): {name}");
                        failed.Add(name);
                    }
                }
        }
        finally
        {
            Log.toConsole = console;
            HeadlessPlay.RemoveDataFolder();
        }
        string time = watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        if (missing.Count > 0) output.WriteLine($"{missing.Count} level and seed pair(s) have no plan: {string.Join(", ", missing)}.");
        if (failed.Count == 0)
        {
            output.WriteLine($"All {plans} plans win without a revive ({time} s).");
            return 0;
        }
        output.WriteLine($"{failed.Count} plan(s) do not win: {string.Join(", ", failed)} ({time} s).");
        return 1;
    }
}
