using System.Diagnostics;
using Raylib_cs;
using Shadowstrike.Desktop.Diagnostics;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Desktop.Startup;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop;

/// <summary>
/// The window and its loop: each frame samples the mouse as a touch, runs the engine's frame, draws the
/// scene and the UI into the portrait game view, and keeps to the target frame rate.
/// </summary>
sealed class WindowHost
{
    static readonly Raylib_cs.Color barColor = new(12, 12, 16, 255);

    /// <summary>Made by the start-up worker; the window's thread uses it once that worker is done.</summary>
    Engine engine = null!;
    readonly RunOptions options;
    readonly Func<(Engine engine, Task beforeScenes)> prepare;
    readonly MouseTouchSource mouse = new();
    readonly RaylibKeyboard keyboard = new();
    readonly RunStats stats = new();
    readonly Ui.UiDrawer ui = new();
    bool quit;
    bool screenshotTaken;

    /// <param name="prepare">Makes the engine and what it opens (on a worker, while the window opens), and
    /// says what must be done before the first scene loads.</param>
    public WindowHost(RunOptions options, Func<(Engine engine, Task beforeScenes)> prepare)
    {
        this.options = options;
        this.prepare = prepare;
        stats.ui = ui;
    }

    public int Run()
    {
        StartupTimeline.Mark("opening");
        Platform.Services.Application.quit = () => quit = true;
        // Before the first scene is built, which names the loading screen's still.
        Ui.FilePictures.Install(ui);

        // Opening the window keeps this thread in the display server and the GL driver for a hundred
        // milliseconds or more. Meanwhile a worker makes the engine, installs the services and builds the
        // first scene, none of which touch GL; the engine is this worker's alone until it is done, and the
        // window's thread takes it over from there. The view is set up for the size asked for: the scene's
        // layout reads it.
        var firstScene = Task.Run(() =>
        {
            var (made, beforeScenes) = prepare();
            engine = made;
            engine.MakeCurrent();
            SetView(GameView.Fit(options.windowWidth, options.windowHeight));
            StartupTimeline.Mark("engine");
            beforeScenes.GetAwaiter().GetResult();
            HostHooks.RaiseStarted(engine, true);
            StartupTimeline.Mark("services");
            engine.Scenes.LoadScene(0);
            StartupTimeline.Mark("scene");
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenGameWindow())
        {
            Console.Error.WriteLine("Cannot open a window (is a display available? try --headless).");
            firstScene.GetAwaiter().GetResult(); // a save being written is not cut off by the exit
            return 1;
        }
        StartupTimeline.Mark("window");
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the back key, not "close"
        Raylib.SetTargetFPS(0);              // the loop paces itself so render times exclude the wait
        if (options.fullscreen) ToggleFullscreen();

        var renderer = new SceneRenderer(ui);
        var batch = new FrameBatch();
        firstScene.GetAwaiter().GetResult();
        engine.MakeCurrent();
        HostHooks.RaiseWindowOpened(engine);
        engine.TouchSource ??= mouse;
        var backKey = BackKeyState.Of(engine);
        var registry = RenderRegistry.Of(engine);
        // A scene load after the loading screen's is a hitch already: the garbage of building it goes in the
        // same frame, and the GPU objects the new scene does not draw go soon after.
        bool trimAfterLoad = false;
        engine.Scenes.sceneLoaded += scene => { trimAfterLoad |= scene.buildIndex != 0; renderer.ForgetUnusedSoon(); };
        UpdateView();
        Ui.FilePictures.StartReading();
        StartupTimeline.Mark("ready");

        var watch = Stopwatch.StartNew();
        double nextFrameAt = 0;
        int frame = 0;
        while (!quit)
        {
            if (Raylib.WindowShouldClose() || QuitSignal.Requested) break;
            HandleKeys(backKey);
            // Minimising the window, or turning to another one, is the desktop's "app sent to the background".
            // A window that has never had the focus is taken as focused: without a window manager (a bare
            // virtual display) nothing ever gives it the focus, and the game must not wait for it for ever.
            bool focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            bool background = Raylib.IsWindowMinimized() || (hadFocus && !focused);
            if (background != paused)
            {
                paused = background;
                // A game sent to the background may never come back: what it holds goes to disk now, ahead
                // of whatever the pause makes the other stores write.
                if (paused) DesktopApp.SaveFirst(() => engine.SetApplicationPaused(true));
                else engine.SetApplicationPaused(false);
            }
            var view = UpdateView();
            if (engine.GetModule<Platform.UI.UiSystem>() is { } ui) UiKeyboardFeed.Feed(ui, keyboard, view);
            // Only a scene that reads the keys (the editor) has the keyboard's state: it is made at its first
            // read, and from the next frame on it is fed; the game itself polls none of these keys.
            if (engine.GetModule<Platform.Input.KeyboardState>() is { } keys) KeyboardFeed.Feed(keys, view);

            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = watch.ElapsedTicks;
            backKey.BeginFrame();
            engine.Frame();
            Startup.SaveNotices.Pump();
            HostHooks.RaiseFrameDone(engine);
            long t1 = watch.ElapsedTicks;

            frame++;
            bool last = quit || backKey.unhandled || (options.frames > 0 && frame >= options.frames);
            DrawFrame(renderer, registry, view, last ? options.screenshot : null);
            long t2 = watch.ElapsedTicks;
            stats.Record(Ms(t1 - t0), Ms(t2 - t1), GC.GetAllocatedBytesForCurrentThread() - alloc0);
            stats.RecordPasses(RenderPasses.frame);
            if (frame == 1)
            {
                stats.MarkFirstFrame();
                StartupTimeline.Mark("drawn");
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Log.Info($"First frame drawn {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
                StartupTimeline.LogReport(started);
                HostHooks.RaiseFirstFrameShown(engine);
            }
            // A scene load is a hitch already: the garbage of building it goes in the same frame.
            if (trimAfterLoad) { trimAfterLoad = false; MemoryTrim.Now("a scene load"); }

            if (last) break;
            nextFrameAt = Pace(watch, nextFrameAt);
        }

        // Closed from the window: the last frame drawn is shown again for the screenshot.
        if (options.screenshot != null && !screenshotTaken)
            DrawFrame(renderer, registry, UpdateView(), options.screenshot);

        // The game settles what must not be lost (a level won a moment ago) and the save is written, before
        // the books and anything else.
        DesktopApp.SaveFirst(engine.NotifyQuitting);
        if (options.stats != null) DesktopApp.WriteStats(stats, engine, options.stats);
        HostHooks.RaiseStopping(engine);
        ui.Unload();
        renderer.Dispose(); // GPU objects go before the context does
        batch.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Opens the window once without multisampling and keeps it on a software renderer (a virtual display,
    /// no GPU), where 4x multisampling costs about a third of the frame. Only a GPU, or SHADOWSTRIKE_MSAA=1,
    /// gets the window opened again with it (SHADOWSTRIKE_MSAA=0 never does). Our own connection to the
    /// display is held meanwhile, so closing the first window cannot make a virtual server reset under
    /// the second.
    /// </summary>
    bool OpenGameWindow()
    {
        string? msaa = Environment.GetEnvironmentVariable("SHADOWSTRIKE_MSAA");
        using var hold = DisplayHold.Acquire(TimeSpan.FromSeconds(3));
        if (hold.surelyNoDisplay) return false;
        if (!OpenWindow(multisample: msaa == "1")) return false;
        string glRenderer = GlInfo.Renderer();
        bool software = GlInfo.IsSoftware(glRenderer);
        if (msaa == null && !software)
        {
            Raylib.CloseWindow();
            if (!OpenWindow(multisample: true))
            {
                Log.Warning("The window did not open with multisampling; opening it without");
                if (!OpenWindow(multisample: false)) return false;
            }
        }
        Log.Info($"Renderer: {glRenderer}{(software ? " (software)" : "")}, {(Raylib.IsWindowState(ConfigFlags.Msaa4xHint) ? "4x multisampling" : "no multisampling")}");
        return true;
    }

    bool OpenWindow(bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.windowWidth, options.windowHeight, "Shadowstrike");
        // A context that came up without raylib's default shader draws nothing: as good as no window.
        return Raylib.IsWindowReady() && Rlgl.GetShaderIdDefault() != 0;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    double Pace(Stopwatch watch, double nextFrameAt)
    {
        int fps = engine.Time.targetFrameRate;
        if (fps <= 0) return 0;
        double period = 1.0 / fps;
        double now = watch.Elapsed.TotalSeconds;
        nextFrameAt = nextFrameAt <= 0 ? now + period : nextFrameAt + period;
        // Fallen far behind (a stall, a breakpoint): start counting again instead of racing to catch up.
        if (nextFrameAt < now - period) nextFrameAt = now + period;
        double wait = nextFrameAt - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (watch.Elapsed.TotalSeconds < nextFrameAt) Thread.SpinWait(50);
        return nextFrameAt;
    }

    void HandleKeys(BackKeyState backKey)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) screenshotRequested = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) backKey.Press();
        DebugKeys.Handle(engine);
    }

    bool rehearsing = true;
    int drawnFrames;
    bool screenshotRequested;
    bool paused, hadFocus;
    int windowedWidth, windowedHeight;

    void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (windowedWidth > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    /// <summary>The phone's shape in the window, or the whole window for a scene that asks for it (the level editor).</summary>
    GameView UpdateView()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool whole = engine != null && RenderRegistry.Of(engine).wholeWindow;
        return SetView(whole ? new GameView(0, 0, Math.Max(1, w), Math.Max(1, h)) : GameView.Fit(w, h));
    }

    GameView SetView(GameView view)
    {
        mouse.view = view;
        engine.Touches.screenWidth = view.width;
        engine.Touches.screenHeight = view.height;
        Platform.Services.Screen.width = view.width;
        Platform.Services.Screen.height = view.height;
        return view;
    }

    void DrawFrame(SceneRenderer renderer, RenderRegistry registry, GameView view, string? screenshotPath)
    {
        RenderPasses.BeginFrame();
        Raylib.BeginDrawing();
        // The bars at the sides only exist when the window is not the phone's shape.
        if (view.width != Raylib.GetScreenWidth() || view.height != Raylib.GetScreenHeight()) Raylib.ClearBackground(barColor);
        renderer.Draw(registry, view, Raylib.GetRenderHeight(), engine.Time.time, Raylib.GetScreenWidth());
        if (view.x > 0) ShadeSides(view);
        // Past the first frames (the name alone, then the still's reveal), while the start-up scene shows, the
        // renderer gets ready for the figures one step a frame, behind the screens.
        if (rehearsing && ++drawnFrames > 3)
            rehearsing = GameEntry.FiguresAhead(engine) is { } figures && renderer.RehearseNext(registry, view, Raylib.GetRenderHeight(), figures);
        RenderPasses.Enter(RenderPass.Ui);
        if (screenshotPath != null && screenshotWorldOnly) { /* the level alone, for a still */ }
        else ui.Draw(engine, view);
        Rlgl.DrawRenderBatchActive();
        renderer.DrawOverScreens(registry, view, Raylib.GetRenderHeight());
        RenderPasses.Enter(RenderPass.Present);
        if (screenshotPath != null) { Capture(screenshotPath); screenshotTaken = true; }
        if (screenshotRequested)
        {
            screenshotRequested = false;
            string path = ScreenshotFolder.NextPath(DateTime.Now);
            if (Capture(path)) GameEntry.ShowToast($"Screenshot saved to {path}");
            else GameEntry.ShowToast("The screenshot could not be saved");
        }
        Raylib.EndDrawing();
        RenderPasses.EndFrame();
    }

    /// <summary>SHADOWSTRIKE_SCREENSHOT=world: the --screenshot frame shows the level alone, as the camera frames
    /// it, without the screens over it (how tools/loading-still.sh makes the loading screen's still).</summary>
    static readonly bool screenshotWorldOnly = Environment.GetEnvironmentVariable("SHADOWSTRIKE_SCREENSHOT") == "world";

    static readonly Raylib_cs.Color sideNear = new(8, 10, 18, 140), sideFar = new(8, 10, 18, 215);

    /// <summary>The level at the sides of a landscape window, darkened more the further it lies from the
    /// portrait view: it frames the game without competing with it.</summary>
    static void ShadeSides(GameView view)
    {
        int right = view.x + view.width, w = Raylib.GetScreenWidth();
        Raylib.DrawRectangleGradientH(0, view.y, view.x, view.height, sideFar, sideNear);
        Raylib.DrawRectangleGradientH(right, view.y, w - right, view.height, sideNear, sideFar);
        Rlgl.DrawRenderBatchActive();
    }

    static bool Capture(string path)
    {
        try
        {
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {path}");
            else Log.Error($"Screenshot could not be written: {path}");
            return ok;
        }
        catch (Exception e) { Log.Error($"Screenshot failed: {e.Message}"); return false; }
    }
}

/// <summary>
/// Where F12 puts its pictures: a "screenshots" folder in the data folder (never the current folder, which may
/// be a clone of the sources), one file per shot named by the local date and time.
/// </summary>
public static class ScreenshotFolder
{
    public const string Name = "screenshots";

    public static string Path => System.IO.Path.Combine(DataFolder.Path, Name);

    /// <summary>A new file name for a shot taken at <paramref name="now"/>; shots in the same second get -2, -3, ...</summary>
    public static string NextPath(DateTime now) => NextPath(now, DataFolder.Path);

    public static string NextPath(DateTime now, string dataFolder)
    {
        string dir = System.IO.Path.Combine(dataFolder, Name);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Screenshot folder {dir}: {e.Message}"); }
        string stem = $"screenshot-{now:yyyy-MM-dd_HH-mm-ss}";
        string path = System.IO.Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path) && n < 1000; n++) path = System.IO.Path.Combine(dir, $"{stem}-{n}.png");
        return path;
    }
}
