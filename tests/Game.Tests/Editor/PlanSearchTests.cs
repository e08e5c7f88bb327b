using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Editor;

/// <summary>The solver's search from the editor: started once the level is quiet, shown in the side panel, cancelled and started again by a change, and its plan watched in place.</summary>
public class PlanSearchTests
{
    /// <summary>A search that answers only when the test says so, and notes every call and its token.</summary>
    sealed class HeldSearch : IPlanSearch
    {
        /// <summary>
        /// One entry per call, in call order. The list is its own lock, taken by the writer and
        /// both readers, so it holds up even if Search is called on another thread than the test's.
        /// </summary>
        public readonly List<(MapData level, CancellationToken cancel, TaskCompletionSource<PlanAnswer> answer, IProgress<double> progress)> calls = new();

        public Task<PlanAnswer> Search(MapData level, IProgress<double> progress, CancellationToken cancel)
        {
            // With asynchronous continuations, SetResult returns before the code awaiting the
            // answer has run. This is why the tests step until the panel changes instead of
            // asserting straight after it.
            var answer = new TaskCompletionSource<PlanAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Cancelling the token ends the task as cancelled. The Try form matters because an
            // already answered search may be cancelled later, and SetCanceled would throw then.
            cancel.Register(() => answer.TrySetCanceled(cancel));
            lock (calls) calls.Add((level, cancel, answer, progress));
            return answer.Task;
        }

        public int count { get { lock (calls) return calls.Count; } }
        /// <summary>
        /// The tuple is a copy, but its members are the very objects of the call: setting this
        /// answer completes the task Search returned. An index at or past count throws.
        /// </summary>
        public (MapData level, CancellationToken cancel, TaskCompletionSource<PlanAnswer> answer, IProgress<double> progress) this[int i] { get { lock (calls) return calls[i]; } }
    }

    static MapData Small()
    {
        var level = LevelEdit.Empty(51);
        // One enemy and no obstacle: the tests below add a crate and rely on it being the only
        // entry in listObstacleData.
        level.listEnemyData.Add(new EnemyData { id = 0, position = new Vector3(7, 0, 17.5f), rotation = 0 });
        return level;
    }

    /// <summary>
    /// The panel is expected to round 3.97 seconds to "4.0 s". Without a given plan, one with only
    /// its seed set is enough for the panel to offer watching.
    /// </summary>
    static PlanAnswer Won(WatchablePlan? plan = null) => new() { winnable = true, seed = 3, taps = 2, seconds = 3.97, seeds = 3, plays = 21, plan = plan ?? new WatchablePlan { seed = 3 } };

    [Fact]
    public void The_search_starts_once_the_level_is_quiet_and_the_panel_shows_its_progress_and_its_answer()
    {
        var search = new HeldSearch();
        var w = new EditorWorld(Small(), search);
        w.host.Step(30);
        Assert.Equal(0, search.count);
        Assert.Contains("Solver: starts when the level has stayed unchanged for a second.", w.Find<EditorPanels>()!.difficultyShown);
        Assert.True(w.StepUntil(() => search.count == 1));
        // It searches a copy of the level as it stands.
        Assert.NotSame(w.session.edit.level, search[0].level);
        // Another object with the same written text: later edits cannot change the level under a
        // running search, yet nothing was lost in the copy.
        Assert.Equal(LevelFile.Write(w.session.edit.level), LevelFile.Write(search[0].level));

        search[0].progress.Report(0.4);
        Assert.True(w.StepUntil(() => w.Find<EditorPanels>()!.difficultyShown.Contains("searching for a win without a revive ... 40%")), w.Find<EditorPanels>()!.difficultyShown);
        Assert.False(w.Find<EditorPanels>()!.watchOffered);

        search[0].answer.SetResult(Won());
        Assert.True(w.StepUntil(() => w.Find<EditorPanels>()!.difficultyShown.Contains(
            "Solver: winnable without a revive. Shortest plan: 2 taps, 4.0 s (seed 3); 21 games over 3 seeds.")), w.Find<EditorPanels>()!.difficultyShown);
        Assert.True(w.Find<EditorPanels>()!.watchOffered);

        // A level the search could not win says why, and offers nothing to watch.
        w.session.edit.SetIntelligence(20);
        // The edit makes the won answer stale, so a second search must start by itself after
        // another quiet spell.
        Assert.True(w.StepUntil(() => search.count == 2));
        search[1].answer.SetResult(new PlanAnswer { winnable = false, seeds = 3, plays = 2400, why = "search budget spent" });
        Assert.True(w.StepUntil(() => w.Find<EditorPanels>()!.difficultyShown.Contains("Solver: no win without a revive found in 2400 games over 3 seeds (search budget spent).")), w.Find<EditorPanels>()!.difficultyShown);
        Assert.False(w.Find<EditorPanels>()!.watchOffered);
        // Watch refuses through its return value and leaves the reason in the session's message.
        Assert.False(w.session.Watch());
        Assert.Equal("No plan to watch: the solver has not won the level as it stands", w.session.message);
    }

    [Fact]
    public void A_change_during_the_search_cancels_it_and_the_next_quiet_second_searches_the_changed_level()
    {
        var search = new HeldSearch();
        var w = new EditorWorld(Small(), search);
        Assert.True(w.StepUntil(() => search.count == 1));
        search[0].progress.Report(0.5);
        // The steps give the 50% report time to arrive, so the change has a running search with
        // progress to clear.
        w.host.Step(2);

        w.session.edit.PlaceObstacle(EntityTemplates.Crate, new Vector2(3, 10), 0);
        w.host.Step();
        Assert.True(search[0].cancel.IsCancellationRequested);
        Assert.Contains("Solver: starts when the level has stayed unchanged for a second.", w.Find<EditorPanels>()!.difficultyShown);
        // A late word from the old search changes nothing.
        search[0].progress.Report(0.9);
        // The wait counts from the change, not from the first search: after these steps there is
        // still only one call.
        w.host.Step(30);
        Assert.Equal(1, search.count);
        Assert.True(w.StepUntil(() => search.count == 2));
        Assert.Single(search[1].level.listObstacleData);
        Assert.False(search[1].cancel.IsCancellationRequested);
        // The new search begins at zero; neither the 50% nor the late 90% of the cancelled one
        // carries over.
        Assert.Contains("... 0%", w.Find<EditorPanels>()!.difficultyShown);

        // A level with a problem is not searched: the change cancels, and nothing starts until it is mended.
        w.session.edit.PlaceEnemy(0, w.session.edit.PositionOf(Piece.Spawn), 0);
        Assert.True(w.StepUntil(() => search[1].cancel.IsCancellationRequested));
        // Four times the steps waited above, so an unwanted third search has time to show itself.
        w.host.Step(120);
        Assert.Equal(2, search.count);
        Assert.Contains("Solver: waits until the level has no problem.", w.Find<EditorPanels>()!.difficultyShown);
        w.session.edit.Undo();
        // Undoing takes the enemy off the spawn. The level is then the one of the second search,
        // but that was cancelled without an answer, so it is searched again.
        Assert.True(w.StepUntil(() => search.count == 3));
    }

    [Fact]
    public void Watching_the_plan_plays_the_level_in_place_and_esc_comes_back_with_the_edit_its_history_and_the_editors_clock()
    {
        var search = new HeldSearch();
        var w = new EditorWorld(Small(), search);
        var edit = w.session.edit;
        edit.PlaceObstacle(EntityTemplates.Crate, new Vector2(3, 10), 0);
        // Kept as text, since the comparisons after the game starts and after the return are about
        // content, not about the object.
        string edited = LevelFile.Write(edit.level);
        Assert.True(w.StepUntil(() => search.count == 1));
        // Clock and touch source are noted before watching replaces them, so that the return can
        // be checked to restore the same objects.
        var clock = w.host.engine.Clock;
        var touches = w.host.engine.TouchSource;
        // A plan of one tap, from a start whose random sequence and clocks are known.
        var start = new ClockReading(50, 50, 50, 50, 3000, 1);
        var plan = new WatchablePlan { seed = 3, random = Shadowstrike.Platform.Rng.Capture(), clocks = start, touches = new[] { new PlanTouch(20, PlanTouchKind.Down, 0.5f, 0.3f), new PlanTouch(22, PlanTouchKind.Up, 0.5f, 0.3f) } };
        // The answer carries this very plan object, which the session must later report as the one
        // being watched.
        search[0].answer.SetResult(Won(plan));
        Assert.True(w.StepUntil(() => w.Find<EditorPanels>()!.watchOffered));
        double editorTime = w.host.engine.Time.unscaledTimeAsDouble;

        w.Keys(false, 0, Key.F6);
        Assert.True(w.session.playing);
        Assert.Same(plan, w.session.watching);
        Assert.IsType<PlanTouches>(w.host.engine.TouchSource);
        // The plan presses the lobby's play itself; the level starts from the search's clocks.
        Assert.True(w.host.StepUntil(() => w.host.engine.Scenes.FindObjectOfType<GameManager>() is { isLevelStarted: true }, 900), "the level never started");
        var gm = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        // The crate was only placed in the editor, so a match shows that the game plays the level
        // as edited.
        Assert.Equal(edited, LevelFile.Write(gm.mapManager!.currentMapData!));
        // The plan's clock starts at 50; the half second above it leaves room for frames stepped
        // since the level began.
        Assert.InRange(w.host.engine.Time.unscaledTimeAsDouble, 50, 50.5);
        // Enough steps for both touches to be played, while the game must still be undecided: the
        // message below expects a return before the win.
        w.host.Step(40);
        Assert.True(((PlanTouches)w.host.engine.TouchSource!).finished);

        var back = BackKeyState.Of(w.host.engine);
        back.Press();
        back.BeginFrame();
        w.host.Step(2);
        Assert.False(w.session.playing);
        Assert.Null(w.session.watching);
        Assert.NotNull(w.host.engine.Scenes.FindObjectOfType<EditorView>());
        Assert.Same(edit, w.session.edit);
        Assert.Equal(edited, LevelFile.Write(edit.level));
        Assert.Same(clock, w.host.engine.Clock);
        Assert.Same(touches, w.host.engine.TouchSource);
        // The editor's time goes on from where it stood at the key press, give or take the frames
        // stepped, and not from the plan's 50.
        Assert.InRange(w.host.engine.Time.unscaledTimeAsDouble, editorTime, editorTime + 1);
        Assert.Equal("Back from the plan before it won", w.session.message);
        // The history survived as well: one undo still removes the crate placed before watching.
        Assert.True(edit.Undo());
        Assert.Empty(edit.level.listObstacleData);
    }
}
