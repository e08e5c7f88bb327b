using System.Globalization;
using System.Text.Json;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Solutions;
using Shadowstrike.Game;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop.Editor;

/// <summary>
/// <c>--search-level FILE</c>: the solver's search for a level file, on the seeds every level is proven on,
/// in a process of its own (the editor starts it, so a change ends an old search at once, and its thousands
/// of games leave nothing in the window's process). It prints <c>progress F</c> lines as it goes and, last, <c>answer JSON</c>: the
/// <see cref="PlanAnswer"/>, with the shortest plan ready to be watched in place.
/// </summary>
public static class PlanSearchCommand
{
    public const int DefaultBudget = 800;
    public const string ProgressLine = "progress ";
    public const string AnswerLine = "answer ";

    public static int Run(MapData level, int budget, TextWriter output)
    {
        bool console = Log.toConsole;
        Log.toConsole = false; // the games' own log lines would bury the answer
        try
        {
            GameApp.PlayLevel(level);
            double shown = -1;
            var progress = new Reports(p =>
            {
                lock (output)
                {
                    if (p.fraction - shown < 0.01 && p.fraction < 1) return;
                    shown = p.fraction;
                    output.WriteLine(ProgressLine + p.fraction.ToString("0.0000", CultureInfo.InvariantCulture));
                    output.Flush();
                }
            });
            var outcome = LevelSearch.Shortest(level.id, SolutionCheck.Seeds, budget, progress);
            var answer = Answer(level.id, outcome);
            lock (output)
            {
                output.WriteLine(AnswerLine + JsonSerializer.Serialize(answer));
                output.Flush();
            }
            return 0;
        }
        finally
        {
            Log.toConsole = console;
            HeadlessPlay.RemoveDataFolder();
        }
    }

    static PlanAnswer Answer(int level, SearchOutcome outcome)
    {
        int plays = outcome.perSeed.Sum(r => r.plays);
        int seeds = outcome.perSeed.Count;
        var best = outcome.shortest;
        if (best == null)
            return new PlanAnswer { winnable = false, seeds = seeds, plays = plays, why = outcome.perSeed.Select(r => r.why).FirstOrDefault(w => w != null) };
        var plan = Watchable(level, best.seed, best.lines, out string? why);
        return new PlanAnswer { winnable = true, seed = best.seed, taps = best.taps, seconds = best.seconds, seeds = seeds, plays = plays, plan = plan, why = why };
    }

    /// <summary>
    /// Plays a plan once more, taking where the random sequence and the clocks stood as the level started,
    /// and its touches from there on: what watching it in place needs. Null (with the reason) when it does not win.
    /// </summary>
    public static WatchablePlan? Watchable(int level, int seed, IReadOnlyList<string> lines, out string? why)
    {
        var steps = InputScript.Parse(string.Join("\n", lines), "plan", out var errors);
        why = errors.FirstOrDefault();
        if (why != null) return null;
        double last = steps.Count == 0 ? 0 : steps[^1].seconds;
        int lastFrame = (int)Math.Ceiling((last + SolutionCheck.SecondsAfterLastTap) / ScriptTouchSource.FrameSeconds) + 600;
        using var play = new HeadlessPlay(level, seed, new List<ScriptStep>(steps));
        int startFrame = -1;
        int[] random = Array.Empty<int>();
        ClockReading clocks = default, built = default;
        bool seenBuilding = false;
        play.engine.Scenes.sceneBuilding += index =>
        {
            if (index != GameScenes.GameSceneIndex || seenBuilding) return;
            seenBuilding = true;
            built = play.engine.Time.Read();
        };
        play.engine.Scenes.sceneLoaded += scene =>
        {
            if (scene.buildIndex != GameScenes.GameSceneIndex) return;
            var gm = play.engine.Scenes.FindObjectOfType<GameManager>();
            if (gm == null) return;
            gm.events.levelStarted += _ =>
            {
                if (startFrame >= 0) return;
                // Inside the frame that starts the level, before its map is laid: as a watch in place will find it.
                startFrame = play.frame;
                random = Rng.Capture();
                clocks = play.engine.Time.Read();
            };
        };
        play.RunUntilSettled(lastFrame);
        if (!play.won || play.died || startFrame < 0) { why = "the plan did not win when played again"; return null; }
        var touches = new List<PlanTouch>();
        foreach (var s in steps)
        {
            if (s.action == ScriptAction.Back) continue;
            int frame = (int)Math.Round(s.seconds / ScriptTouchSource.FrameSeconds);
            if (frame <= startFrame) continue;
            var kind = s.action switch { ScriptAction.Down => PlanTouchKind.Down, ScriptAction.Up => PlanTouchKind.Up, _ => PlanTouchKind.Move };
            touches.Add(new PlanTouch(frame - startFrame, kind, s.x, s.y));
        }
        return new WatchablePlan { seed = seed, random = random, builtClocks = built, clocks = clocks, touches = touches, framesToWin = play.wonFrame - startFrame };
    }

    /// <summary>Reports on the searching thread itself, as they come.</summary>
    sealed class Reports(Action<SearchProgress> report) : IProgress<SearchProgress>
    {
        public void Report(SearchProgress value) => report(value);
    }
}
