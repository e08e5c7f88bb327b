using System.Diagnostics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Desktop.Startup;
using Shadowstrike.Game.Replay;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;

namespace Shadowstrike.Desktop.Replay;

/// <summary>
/// A recorded level in the window, drawn by the game's own renderer and UI, with the watcher's controls:
/// Space pauses, Left and Right seek 5 s, Home goes to the start, 1, 2, 4 and 8 set the speed, Esc quits.
/// A timeline at the bottom shows where the kills and the death fall.
/// </summary>
sealed class ReplayWindow(Game.Replay.Replay replay, RunOptions options)
{
    public const double SeekSeconds = 5;
    /// <summary>Seconds between the seek points: playings of the level kept ready at a frame, so a seek runs
    /// at most this much of the level instead of all of it from the start.</summary>
    public const double SeekPointSeconds = 40;
    /// <summary>Time each drawn frame may give to getting the seek points ready.</summary>
    const double PrepareMsPerFrame = 10;
    const int TimelineHeight = 34;
    static readonly Raylib_cs.Color barColor = new(12, 12, 16, 255);

    ReplaySeeker seeker = null!;
    ReplaySession session => seeker.session;
    SceneRenderer renderer = null!;
    readonly Ui.UiDrawer ui = new();
    bool playing = true;
    int speed = 1;
    double lastSeekMs = -1;
    string? lastSeekText;
    bool shotRequested;
    readonly double length = replay.SecondsAt(replay.frameCount);

    public int Run()
    {
        ReplaySession.Quiet();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The window takes the recorded view's shape, at the size asked for (the game's default otherwise).
        Raylib.InitWindow(options.windowWidth, options.windowHeight + TimelineHeight, $"Shadowstrike replay: level {replay.level}");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open a window (is a display available? try --headless).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        renderer = new SceneRenderer(ui);
        using var batch = new FrameBatch();
        seeker = new ReplaySeeker(replay, SeekPointSeconds, () =>
        {
            var s = new ReplaySession(replay, windowed: true);
            s.engine.Scenes.sceneLoaded += _ => renderer.ForgetUnusedSoon();
            return s;
        });

        int shown = 0;
        while (!Raylib.WindowShouldClose() && !QuitSignal.Requested)
        {
            if (!HandleKeys()) break;
            if (playing)
                for (int i = 0; i < speed && session.Step(); i++) { }
            seeker.points.Prepare(PrepareMsPerFrame);
            if (session.playback.finished) playing = false;
            Draw(options.screenshot != null && options.frames > 0 && ++shown >= options.frames ? options.screenshot : null);
            if (options.frames > 0 && shown >= options.frames) break;
        }
        ui.Unload();
        renderer.Dispose();
        Raylib.CloseWindow();
        if (session.playback.parted is { } parted) Console.Error.WriteLine($"replay parted: {parted}");
        return 0;
    }

    /// <summary>The watcher's keys; false to quit.</summary>
    bool HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) shotRequested = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            if (session.playback.finished) SeekTo(0);
            playing = !playing;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) SeekBy(SeekSeconds);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) SeekBy(-SeekSeconds);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) SeekTo(0);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) SeekTo(replay.frameCount);
        foreach (var (key, s) in new[] { (KeyboardKey.One, 1), (KeyboardKey.Two, 2), (KeyboardKey.Four, 4), (KeyboardKey.Eight, 8) })
            if (Raylib.IsKeyPressed(key)) speed = s;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var m = Raylib.GetMousePosition();
            if (m.Y >= Raylib.GetScreenHeight() - TimelineHeight)
                SeekTo(replay.FrameAt(length * Math.Clamp(m.X / Math.Max(1, Raylib.GetScreenWidth()), 0, 1)));
        }
        return true;
    }

    void SeekBy(double seconds)
    {
        int frame = Math.Max(0, session.playback.frame);
        SeekTo(replay.FrameAt(replay.SecondsAt(frame) + seconds));
    }

    /// <summary>Forward, the level runs on at full speed to the frame; back, it is played again from its start.</summary>
    public void SeekTo(int frame)
    {
        var watch = Stopwatch.StartNew();
        frame = seeker.SeekTo(frame);
        lastSeekMs = watch.Elapsed.TotalMilliseconds;
        lastSeekText = $"seek to {replay.SecondsAt(frame):0.0} s in {lastSeekMs:0} ms";
        Log.Info($"Replay: {lastSeekText}");
    }

    void Draw(string? screenshot)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var view = GameView.Fit(sw, Math.Max(1, sh - TimelineHeight));
        var engine = session.engine;
        RenderPasses.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(barColor);
        renderer.Draw(RenderRegistry.Of(engine), view, Raylib.GetRenderHeight(), engine.Time.time, sw);
        RenderPasses.Enter(RenderPass.Ui);
        ui.Draw(engine, view);
        Rlgl.DrawRenderBatchActive();
        renderer.DrawOverScreens(RenderRegistry.Of(engine), view, Raylib.GetRenderHeight());
        DrawTimeline(sw, sh);
        Rlgl.DrawRenderBatchActive();
        if (screenshot != null) Capture(screenshot);
        if (shotRequested)
        {
            shotRequested = false;
            string path = ScreenshotFolder.NextPath(DateTime.Now);
            Capture(path);
            Console.WriteLine($"Screenshot saved: {path}");
        }
        Raylib.EndDrawing();
        RenderPasses.EndFrame();
    }

    void DrawTimeline(int sw, int sh)
    {
        int top = sh - TimelineHeight;
        Raylib.DrawRectangle(0, top, sw, TimelineHeight, new Raylib_cs.Color(20, 22, 30, 255));
        int barY = top + 22, barH = 8;
        Raylib.DrawRectangle(8, barY, sw - 16, barH, new Raylib_cs.Color(60, 64, 80, 255));
        int frame = Math.Max(0, session.playback.frame);
        float at = replay.frameCount == 0 ? 0 : (float)frame / replay.frameCount;
        Raylib.DrawRectangle(8, barY, (int)((sw - 16) * at), barH, new Raylib_cs.Color(90, 170, 255, 255));
        foreach (var m in replay.marks)
        {
            int x = 8 + (int)((sw - 16) * (replay.frameCount == 0 ? 0 : (float)m.frame / replay.frameCount));
            var (color, h) = m.kind switch
            {
                ReplayMarkKind.Kill => (new Raylib_cs.Color(255, 210, 60, 255), 12),
                ReplayMarkKind.Death => (new Raylib_cs.Color(240, 60, 60, 255), 16),
                ReplayMarkKind.Won => (new Raylib_cs.Color(80, 220, 120, 255), 16),
                _ => (new Raylib_cs.Color(240, 60, 60, 255), 16),
            };
            Raylib.DrawRectangle(x - 1, barY + barH / 2 - h / 2, 3, h, color);
        }
        Raylib.DrawRectangle(8 + (int)((sw - 16) * at) - 2, barY - 4, 4, barH + 8, Raylib_cs.Color.White);
        string state = session.playback.finished ? "end" : playing ? $"x{speed}" : "paused";
        string text = $"{replay.SecondsAt(frame):0.0} / {length:0.0} s  {state}";
        if (lastSeekText != null) text += $"   {lastSeekText}";
        text += $"   ready {seeker.points.readyCount}/{seeker.points.count}";
        Raylib.DrawText(text, 8, top + 3, 16, new Raylib_cs.Color(220, 224, 236, 255));
    }

    static void Capture(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"The screenshot could not be written to {path}");
        Raylib.UnloadImage(image);
    }
}

/// <summary>
/// The playing being watched and the seek points behind it. A seek forward runs on to the frame at full
/// speed; a seek back (or a long one forward) starts from the nearest ready seek point before the frame, or
/// from the level's start.
/// </summary>
sealed class ReplaySeeker
{
    readonly Game.Replay.Replay replay;
    readonly Func<ReplaySession> make;
    public readonly SeekPoints points;
    public ReplaySession session { get; private set; }

    public ReplaySeeker(Game.Replay.Replay replay, double spacingSeconds, Func<ReplaySession> make)
    {
        this.replay = replay;
        this.make = make;
        points = new SeekPoints(replay, spacingSeconds, make);
        session = make();
        // The start-up scene and the loading screen are not part of the level: watching starts at its first frame.
        session.RunTo(0);
    }

    /// <summary>Puts the playing at <paramref name="frame"/> of the level (held within it) and returns the frame.</summary>
    public int SeekTo(int frame)
    {
        frame = Math.Clamp(frame, 0, replay.frameCount);
        var point = points.Take(frame, session.playback.frame);
        if (point != null) session = point;
        else if (frame < session.playback.frame) session = make();
        session.RunTo(frame);
        return frame;
    }
}

/// <summary>
/// Playings of the level kept ready every few tens of seconds (and one at its first frame), got ready a few
/// milliseconds a frame while the watcher watches. A seek takes the nearest one before its frame and runs on
/// from there; the one taken is made again behind it.
/// </summary>
sealed class SeekPoints
{
    readonly Game.Replay.Replay replay;
    readonly Func<ReplaySession> make;
    readonly int[] frames;
    readonly ReplaySession?[] sessions;

    public SeekPoints(Game.Replay.Replay replay, double spacingSeconds, Func<ReplaySession> make)
    {
        this.replay = replay;
        this.make = make;
        var list = new List<int>();
        for (double t = 0; ; t += spacingSeconds)
        {
            int f = replay.FrameAt(t);
            if (f >= replay.frameCount && list.Count > 0) break;
            list.Add(f);
            if (f >= replay.frameCount) break;
        }
        frames = list.ToArray();
        sessions = new ReplaySession?[frames.Length];
    }

    public int count => frames.Length;
    public int readyCount { get { int n = 0; for (int i = 0; i < frames.Length; i++) if (Ready(i)) n++; return n; } }

    bool Ready(int i) => sessions[i] is { playback.levelBegun: true } s && s.playback.frame == frames[i];

    /// <summary>Works on the seek points for about <paramref name="budgetMs"/>.</summary>
    public void Prepare(double budgetMs)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames.Length; i++)
        {
            if (Ready(i)) continue;
            sessions[i] ??= make();
            var s = sessions[i]!;
            while ((!s.playback.levelBegun || s.playback.frame < frames[i]) && watch.Elapsed.TotalMilliseconds < budgetMs && s.Step()) { }
            if (watch.Elapsed.TotalMilliseconds >= budgetMs) return;
        }
    }

    /// <summary>The ready point to seek to <paramref name="frame"/> from, when it is nearer than <paramref name="current"/>; null otherwise.</summary>
    public ReplaySession? Take(int frame, int current)
    {
        for (int i = frames.Length - 1; i >= 0; i--)
        {
            if (frames[i] > frame || !Ready(i)) continue;
            if (current <= frame && current >= frames[i]) return null; // running on from here is shorter
            var s = sessions[i];
            sessions[i] = null;
            return s;
        }
        return null;
    }
}
