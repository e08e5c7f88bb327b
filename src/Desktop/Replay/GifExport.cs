/*
 * Replays a recorded level from its first frame to its last and keeps a picture for each fifteenth
 * of a second of level time, so the speed of the machine does not alter the clip. Run owns the
 * window, the session and the growing image. For each picture due it calls Draw, which leaves a
 * screen grab in a static field, then AddPicture, which copies that grab into the image and frees
 * it. The file is written only once the replay has finished.
 */
using System.Diagnostics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform.Rendering;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Shadowstrike.Desktop.Replay;

/// <summary>
/// <c>--replay FILE --export-gif OUT.gif</c>: the level drawn by the game's own renderer and UI into a hidden
/// window, a picture every fifteenth of a second, written as an animated GIF that loops.
/// </summary>
static class GifExport
{
    public const int FramesPerSecond = 15;
    public const int MaxHeight = 540;

    /// <summary>
    /// Returns 0 once the file is written, 1 when no window opens, and the usage error code when
    /// writing fails on I/O or access rights. Other exceptions pass through after the cleanup.
    /// </summary>
    public static int Run(Game.Replay.Replay replay, RunOptions o)
    {
        ReplaySession.Quiet();
        // The phone's shape, at most 540 pixels high (less when a smaller --window is asked for).
        var fit = GameView.Fit(o.windowWidth, Math.Min(MaxHeight, o.windowHeight));
        int w = fit.width, h = fit.height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "Shadowstrike replay export");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("--export-gif: the renderer needs a display (none could be opened).");
            return 1;
        }
        var watch = Stopwatch.StartNew();
        var ui = new Ui.UiDrawer();
        var renderer = new SceneRenderer(ui);
        var batch = new FrameBatch();
        int pictures = 0;
        try
        {
            using var gif = new Image<Rgba32>(w, h);
            gif.Metadata.GetGifMetadata().RepeatCount = 0;
            var session = new ReplaySession(replay, windowed: true);
            session.engine.Scenes.sceneLoaded += _ => renderer.ForgetUnusedSoon();
            session.RunTo(0);
            double step = 1.0 / FramesPerSecond, next = 0, levelTime = 0;
            int delayShown = 0;
            while (!session.playback.finished)
            {
                int frame = session.playback.frame;
                levelTime = replay.SecondsAt(frame);
                // The tolerance absorbs rounding in the repeated sum of steps, which could
                // otherwise push a picture one frame late. With 60 recorded frames a second, every
                // fourth frame is drawn.
                if (levelTime + 1e-9 >= next)
                {
                    next += step;
                    var view = new GameView(0, 0, w, h);
                    Draw(renderer, ui, session, view);
                    AddPicture(gif, w, h);
                    // Delays are in hundredths: 7, 7, 6 ... keeps 15 a second on average.
                    int due = (int)Math.Round(next * 100) - delayShown;
                    gif.Frames[gif.Frames.Count - 1].Metadata.GetGifMetadata().FrameDelay = Math.Max(2, due);
                    // Counting the delays already given stops rounding from piling up: the ends at
                    // 6.67, 13.33 and 20 hundredths round to 7, 13 and 20, giving delays of 7, 6
                    // and 7.
                    delayShown += Math.Max(2, due);
                    pictures++;
                }
                // Frames without a picture are stepped too, since the playing must pass through
                // each one.
                session.Step();
            }
            // An image must keep at least one frame, hence the count check.
            if (gif.Frames.Count > 1) gif.Frames.RemoveFrame(0); // the blank frame the image was made with
            gif.SaveAsGif(o.exportGif!, new GifEncoder { ColorTableMode = GifColorTableMode.Global });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--export-gif: cannot write {CommandLineOptions.Quoted(o.exportGif!)}: {CommandLineOptions.Shown(e.Message)}");
            return CommandLineOptions.UsageError;
        }
        finally
        {
            // GPU resources go before the window, whose closing destroys the graphics context they
            // belong to.
            ui.Unload();
            renderer.Dispose();
            batch.Dispose();
            Raylib.CloseWindow();
        }
        long size = new FileInfo(o.exportGif!).Length;
        Console.WriteLine($"GIF written: {o.exportGif} ({w}x{h}, {pictures} pictures at {FramesPerSecond} a second, {size} bytes, in {watch.Elapsed.TotalSeconds:0.0} s)");
        return 0;
    }

    static void Draw(SceneRenderer renderer, Ui.UiDrawer ui, ReplaySession session, GameView view)
    {
        var engine = session.engine;
        var registry = RenderRegistry.Of(engine);
        RenderPasses.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(registry, view, Raylib.GetRenderHeight(), engine.Time.time, view.width);
        RenderPasses.Enter(RenderPass.Ui);
        ui.Draw(engine, view);
        // Raylib queues its drawing; flushing here keeps the UI beneath what is drawn next.
        Rlgl.DrawRenderBatchActive();
        renderer.DrawOverScreens(registry, view, Raylib.GetRenderHeight());
        // Flushed again so that the grab includes everything still queued.
        Rlgl.DrawRenderBatchActive();
        // Read before the buffers swap: the picture just drawn.
        grabbed = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        RenderPasses.EndFrame();
    }

    /// <summary>
    /// Unmanaged pixels handed from Draw to AddPicture: call them in pairs, as AddPicture frees the
    /// memory but leaves this field set.
    /// </summary>
    static Raylib_cs.Image grabbed;

    static unsafe void AddPicture(Image<Rgba32> gif, int w, int h)
    {
        var image = grabbed;
        try
        {
            // Size and format must both match before the span below, which reads w * h pixels of
            // four bytes. Either call may replace the buffer, so the local copy is the one freed.
            if (image.Width != w || image.Height != h) Raylib.ImageResize(ref image, w, h);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<Rgba32>(image.Data, w * h);
            var frame = gif.Frames.AddFrame(pixels);
            // The window's alpha is not the picture's: every pixel is opaque.
            for (int y = 0; y < h; y++)
                foreach (ref var p in frame.PixelBuffer.DangerousGetRowSpan(y)) p.A = 255;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
