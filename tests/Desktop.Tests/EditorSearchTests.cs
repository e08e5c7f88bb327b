using System.Numerics;
using Shadowstrike.Desktop.Editor;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// The solver's search run from the editor as the desktop runs it (in a process of its own), and its plan
/// watched in place in the editor's own engine: the level as edited, won by the plan's taps.
/// </summary>
public class EditorSearchTests
{
    sealed class Reports : IProgress<double>
    {
        public readonly List<double> seen = new();
        public void Report(double value) { lock (seen) seen.Add(value); }
    }

    [Fact]
    public async Task The_search_finds_a_plan_for_an_edited_level_the_panel_shows_it_and_watched_in_place_it_wins()
    {
        // A new level: one guard at the far end looking away, and a crate on the way.
        static void Make(LevelEdit e)
        {
            e.PlaceEnemy(0, new Vector2(7, 17.5f), 0);
            e.PlaceObstacle(EntityTemplates.Crate, new Vector2(5, 9), 0);
        }
        var made = new LevelEdit(LevelEdit.Empty(51));
        Make(made);
        Assert.True(made.isSound, made.Refusal);
        var level = made.level;

        // The search as the desktop host runs it, in a process of its own.
        var reports = new Reports();
        var answer = await new EditorHost.ChildSearch(budget: 300).Search(level, reports, CancellationToken.None);
        Assert.True(answer.winnable, answer.why);
        Assert.Equal(3, answer.seeds);
        Assert.InRange(answer.taps, 1, 6);
        Assert.True(answer.seconds > 0);
        Assert.NotNull(answer.plan);
        Assert.Equal(answer.seed, answer.plan!.seed);
        Assert.NotEmpty(answer.plan.touches);
        Assert.NotEmpty(reports.seen);
        Assert.All(reports.seen, f => Assert.InRange(f, 0, 1));
        Assert.Equal(1.0, reports.seen[^1]);

        // The editor on an engine of its own (made here, on the thread that steps it), the level made in it by the same edits.
        var host = new HeadlessHost();
        host.SetScreenSize(1280, 800);
        host.engine.MakeCurrent();
        GameScenes.RegisterLayers();
        var content = GameContent.Load(ContentLibrary.DefaultDirectory);
        host.engine.Scenes.Register(GameScenes.GameSceneIndex, "Game", scene => GameScenes.BuildGame(scene, content));
        EditorScene.Register(host.engine);
        var session = EditorSession.Open(host.engine, LevelEdit.Empty(51), null, Game.TempDir(), ContentLibrary.DefaultDirectory);
        session.putLevel = m => { content.levels.RemoveAll(x => x.id == m.id); content.levels.Add(m); };
        var edit = session.edit;
        Make(edit);
        Assert.Equal(LevelFile.Write(level), LevelFile.Write(edit.level));

        // Its answer in the panel, once the level has been quiet for a second.
        session.solver = new Given(answer);
        host.engine.Scenes.LoadScene(EditorSession.SceneIndex);
        bool Shown() => host.engine.Scenes.FindObjectOfType<EditorPanels>() is { watchOffered: true };
        // The answer comes through a worker, which a busy machine may start late: real time is given too.
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; (i < 600 || DateTime.UtcNow < until) && !Shown(); i++) { host.Step(); Thread.Sleep(1); }
        var panels = host.engine.Scenes.FindObjectOfType<EditorPanels>()!;
        Assert.True(Shown(), panels.difficultyShown);
        Assert.Contains($"Solver: winnable without a revive. Shortest plan: {answer.taps} taps", panels.difficultyShown);

        // The editor has been open a while: its clocks stand far from the search's (what the game scene notes of
        // the time before the level starts, such as the last touch, must agree with the clocks put back).
        host.StepSeconds(30);
        Assert.True(session.Watch(), session.message);
        // The game keeps the phone's shape in the editor's window, as the window sets it (1280 by 800 gives 450 by 800).
        host.SetScreenSize(450, 800);
        var touches = Assert.IsType<PlanTouches>(host.engine.TouchSource);
        Assert.True(host.StepUntil(() => touches.won, 60 * 30 + answer.plan.framesToWin), "the plan did not win in place");
        GameManager gm = host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.Equal(LevelFile.Write(level), LevelFile.Write(gm.mapManager!.currentMapData!));

        host.SetScreenSize(1280, 800);
        var back = BackKeyState.Of(host.engine);
        back.Press();
        back.BeginFrame();
        host.Step(2);
        Assert.False(session.playing);
        Assert.Same(edit, session.edit);
        Assert.Equal(LevelFile.Write(level), LevelFile.Write(session.edit.level));
        Assert.Equal("The plan won, as the solver played it", session.message);
        Assert.True(edit.Undo());
        Assert.True(edit.Undo());
    }

    sealed class Given(PlanAnswer answer) : IPlanSearch
    {
        public Task<PlanAnswer> Search(MapData level, IProgress<double> progress, CancellationToken cancel) => Task.FromResult(answer);
    }
}
