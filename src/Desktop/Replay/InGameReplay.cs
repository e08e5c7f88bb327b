using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Game.Replay;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Replay;

/// <summary>
/// The end page's REPLAY on the desktop: the level just finished is played again in an engine of its own,
/// on a save of its own, while the game waits unstepped. In a window, the window shows the playing (Space
/// pauses, Esc comes back, and so does the recording's end); headless, it is played through at once and
/// checked, and the game's log says how it went.
/// </summary>
sealed class InGameReplay : IReplayViewer
{
    /// <summary>Frames the end of the recording stays on screen before the game comes back.</summary>
    const int FramesAtEnd = 45;
    const int StripHeight = 30;

    readonly Engine game;
    readonly bool windowed;
    ReplaySession? session;
    Action? back;
    bool paused;
    int framesAtEnd;

    InGameReplay(Engine game, bool windowed)
    {
        this.game = game;
        this.windowed = windowed;
    }

    /// <summary>Gives <paramref name="engine"/>'s game a viewer for its end page.</summary>
    public static InGameReplay Install(Engine engine, bool windowed)
    {
        var viewer = new InGameReplay(engine, windowed);
        ReplayViewing.Use(engine, viewer);
        return viewer;
    }

    /// <summary>The viewer of <paramref name="engine"/> while it shows a replay; null otherwise.</summary>
    public static InGameReplay? Watching(Engine engine) => ReplayViewing.For(engine) is InGameReplay { session: not null } v ? v : null;

    /// <summary>The playing shown, while one is.</summary>
    public ReplaySession? playing => session;
    /// <summary>Replays watched so far, and how the last one went: played to its end, and where it parted (null: it did not).</summary>
    public int watched { get; private set; }
    public bool lastFinished { get; private set; }
    public string? lastParted { get; private set; }

    public void Watch(Game.Replay.Replay replay, Action back)
    {
        if (session != null) return;
        this.back = back;
        paused = false;
        framesAtEnd = 0;
        try
        {
            session = new ReplaySession(replay, quiet: true);
            session.RunTo(0);
        }
        catch (ReplayRefused e)
        {
            Log.Warning($"Replay of level {replay.level} cannot be watched: {e.Message}");
            End();
            return;
        }
        Log.Info($"Replay of level {replay.level} watched from the end page ({replay.frameCount} frames)");
        if (!windowed) PlayThrough();
    }

    /// <summary>Headless: the whole level at once, checked against its recording.</summary>
    void PlayThrough()
    {
        var s = session!;
        try { while (s.Step()) { } }
        catch (ReplayRefused e) { Log.Warning($"Replay watched from the end page stopped: {e.Message}"); }
        Log.Info(s.playback.parted is { } parted ? $"Replay watched from the end page parted: {parted}" : "Replay watched from the end page: it matches");
        End();
    }

    /// <summary>
    /// One frame of the window while the replay shows, in place of the game's: the watcher's keys, a frame
    /// of the playing, and its drawing (with <paramref name="screenshot"/> saved, when given).
    /// </summary>
    public void WindowFrame(SceneRenderer renderer, Ui.UiDrawer ui, GameView view, string? screenshot)
    {
        var s = session!;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { End(); return; }
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) paused = !paused;
        if (!paused)
        {
            try { s.PlayFor(Math.Min(Raylib.GetFrameTime(), 0.1)); }
            catch (ReplayRefused e) { Log.Warning($"Replay watched from the end page stopped: {e.Message}"); End(); return; }
        }
        if (s.playback.finished && ++framesAtEnd > FramesAtEnd) { End(); return; }

        RenderPasses.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ReplayWindow.DrawSession(renderer, ui, s, view);
        DrawStrip(s, view);
        Rlgl.DrawRenderBatchActive();
        if (screenshot != null) ReplayWindow.Capture(screenshot);
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            string path = ScreenshotFolder.NextPath(DateTime.Now);
            ReplayWindow.Capture(path);
        }
        Raylib.EndDrawing();
        RenderPasses.EndFrame();
    }

    /// <summary>A strip over the top of the view: it says this is a replay, where it stands, and the keys.</summary>
    void DrawStrip(ReplaySession s, GameView view)
    {
        var r = s.playback.recording;
        int frame = Math.Max(0, Math.Min(s.playback.frame, r.frameCount));
        Raylib.DrawRectangle(view.x, view.y, view.width, StripHeight, new Raylib_cs.Color(12, 12, 16, 200));
        int barW = view.width - 16;
        Raylib.DrawRectangle(view.x + 8, view.y + StripHeight - 6, barW, 3, new Raylib_cs.Color(60, 64, 80, 255));
        Raylib.DrawRectangle(view.x + 8, view.y + StripHeight - 6, r.frameCount == 0 ? 0 : barW * frame / r.frameCount, 3, new Raylib_cs.Color(90, 170, 255, 255));
        string state = paused ? "paused" : s.playback.finished ? "end" : "";
        string text = $"REPLAY  {r.SecondsAt(frame):0.0} / {r.SecondsAt(r.frameCount):0.0} s  {state}";
        Raylib.DrawText(text, view.x + 8, view.y + 4, 16, new Raylib_cs.Color(236, 238, 246, 255));
        const string keys = "Space pause  Esc back";
        Raylib.DrawText(keys, view.x + view.width - 8 - Raylib.MeasureText(keys, 16), view.y + 4, 16, new Raylib_cs.Color(170, 176, 196, 255));
    }

    /// <summary>The game shows again, its page as it was left.</summary>
    void End()
    {
        if (session != null)
        {
            watched++;
            lastFinished = session.playback.finished;
            lastParted = session.playback.parted;
        }
        session = null;
        game.MakeCurrent();
        var done = back;
        back = null;
        done?.Invoke();
    }
}
