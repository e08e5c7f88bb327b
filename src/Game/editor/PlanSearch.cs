using Shadowstrike.Game.Content;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Editor;

/// <summary>A touch of a plan once its level has started: the frame after the start, down, move or up, and where (fractions of the view from its top-left corner).</summary>
public readonly record struct PlanTouch(int frame, PlanTouchKind kind, float x, float y);

public enum PlanTouchKind { Down, Move, Up }

/// <summary>
/// A winning plan as it can be watched in place: where the clocks stood as the level's scene was built and
/// where they and the random sequence stood as the level started when the search played it, and the touches
/// after that moment. Put back at the same moments, the level plays as it did in the search (what the scene
/// notes of the time before the start, such as the last touch, agrees with the clocks put back).
/// </summary>
public sealed class WatchablePlan
{
    public int seed { get; init; }
    public int[] random { get; init; } = Array.Empty<int>();
    /// <summary>The clocks as the level's scene was about to be built, and as the level started.</summary>
    public ClockReading builtClocks { get; init; }
    public ClockReading clocks { get; init; }
    public IReadOnlyList<PlanTouch> touches { get; init; } = Array.Empty<PlanTouch>();
    /// <summary>Frames from the start to the win, as the search played it.</summary>
    public int framesToWin { get; init; }
}

/// <summary>What the solver's search said of a level: winnable without a revive or not, and the shortest plan it found.</summary>
public sealed class PlanAnswer
{
    public bool winnable { get; init; }
    /// <summary>The seed of the shortest plan, its taps in play and its seconds from the start to the win.</summary>
    public int seed { get; init; }
    public int taps { get; init; }
    public double seconds { get; init; }
    /// <summary>Seeds searched and games played over all of them.</summary>
    public int seeds { get; init; }
    public int plays { get; init; }
    /// <summary>Why no plan was found (each seed's reason, the first one), when none was.</summary>
    public string? why { get; init; }
    public WatchablePlan? plan { get; init; }
}

/// <summary>
/// The solver's search for a level, as the host offers it to the editor: it plays the level many times away
/// from the editor's frame, reports its progress from 0 to 1, and stops when its token is cancelled.
/// </summary>
public interface IPlanSearch
{
    Task<PlanAnswer> Search(MapData level, IProgress<double> progress, CancellationToken cancel);
}

/// <summary>
/// The search of the level being edited: started once the level has stayed unchanged for a second, beside
/// the bot's runs; a change cancels it, and the next quiet second starts it again on the level as it then is.
/// </summary>
public sealed class PlanSearchRun : LevelRun
{
    double progress;
    PlanAnswer? answer;
    string? problem;

    public (double progress, PlanAnswer? answer, string? problem, bool current) Read(LevelEdit edit)
    {
        lock (gate) return (progress, answer, problem, IsForLocked(edit));
    }

    /// <summary>The answer for the level as it stands, if the search has given one.</summary>
    public PlanAnswer? AnswerFor(LevelEdit edit) { lock (gate) return IsForLocked(edit) ? answer : null; }

    protected override void Clear()
    {
        progress = 0;
        answer = null;
        problem = null;
    }

    /// <summary>Starts the search on the level as it stands (a copy); a level with a problem is not searched.</summary>
    public void Start(LevelEdit edit, IPlanSearch search)
    {
        if (Begin(edit) is not { } begun) return;
        var (level, token) = begun;
        var report = new Progress(this, token);
        _ = Task.Run(async () =>
        {
            PlanAnswer a;
            try { a = await search.Search(level, report, token); }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                lock (gate) if (!token.IsCancellationRequested) problem = e.Message;
                Log.Warning($"Editor: the solver's search failed: {e.Message}");
                return;
            }
            lock (gate)
            {
                if (token.IsCancellationRequested) return;
                answer = a;
                progress = 1;
            }
        }, token);
    }

    /// <summary>Takes the search's reports on its own thread; one of a cancelled search is dropped.</summary>
    sealed class Progress(PlanSearchRun run, CancellationToken token) : IProgress<double>
    {
        public void Report(double value)
        {
            lock (run.gate) if (!token.IsCancellationRequested) run.progress = Math.Clamp(value, 0, 1);
        }
    }
}

/// <summary>
/// Work on the level as one version of an edit left it, away from the frame: it runs on a copy, and the next
/// start or <see cref="Cancel"/> cancels it. Results are kept under <see cref="gate"/> and are the level's as
/// it stands only while the edit is still at that version.
/// </summary>
public abstract class LevelRun
{
    protected readonly object gate = new();
    CancellationTokenSource? running;
    object? forEdit;
    int forVersion = -1;

    public bool IsFor(LevelEdit edit) { lock (gate) return IsForLocked(edit); }

    protected bool IsForLocked(LevelEdit edit) => forEdit == edit && forVersion == edit.version;

    public void Cancel()
    {
        lock (gate) { running?.Cancel(); running = null; }
    }

    /// <summary>The results of a run just begun, under the lock.</summary>
    protected abstract void Clear();

    /// <summary>
    /// Makes this the run for the level as it stands, the old one cancelled: a copy of the level and the new
    /// run's token; null for a level with a problem, which is not run.
    /// </summary>
    protected (MapData level, CancellationToken token)? Begin(LevelEdit edit)
    {
        var level = edit.PlayableCopy(out _);
        if (level == null) return null;
        var cancel = new CancellationTokenSource();
        lock (gate)
        {
            running?.Cancel();
            running = cancel;
            forEdit = edit;
            forVersion = edit.version;
            Clear();
        }
        return (level, cancel.Token);
    }
}
