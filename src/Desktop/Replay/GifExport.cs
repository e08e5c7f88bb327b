using System.Diagnostics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform.Rendering;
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

    public static int Run(Game.Replay.Replay replay, RunOptions o)
    {
        ReplaySession.Quiet();
        // The phone's shape, at most 540 pixels high (less when a smaller --window is asked for).
        var fit = GameView.Fit(o.windowWidth, Math.Min(MaxHeight, o.windowHeight));
        int w = fit.width, h = fit.height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        NativeWindow.Open(w, h, "Shadowstrike replay export");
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
        long peak = 0;
        try
        {
            using var file = new FileStream(o.exportGif!, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            using var gif = new GifStream(file, w, h);
            var session = new ReplaySession(replay);
            session.engine.Scenes.sceneLoaded += _ => renderer.ForgetUnusedSoon();
            session.RunTo(0);
            double step = 1.0 / FramesPerSecond, next = 0;
            int delayShown = 0;
            while (!session.playback.finished)
            {
                if (replay.SecondsAt(session.playback.frame) + 1e-9 >= next)
                {
                    next += step;
                    Draw(renderer, ui, session, new GameView(0, 0, w, h));
                    // Delays are in hundredths: 7, 7, 6 ... keeps 15 a second on average.
                    int due = Math.Max(2, (int)Math.Round(next * 100) - delayShown);
                    delayShown += due;
                    AddPicture(gif, due);
                    pictures++;
                    if (pictures % 30 == 0) peak = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
                }
                session.Step();
            }
            gif.Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--export-gif: cannot write {CommandLineOptions.Quoted(o.exportGif!)}: {CommandLineOptions.Shown(e.Message)}");
            return CommandLineOptions.UsageError;
        }
        finally
        {
            ui.Unload();
            renderer.Dispose();
            batch.Dispose();
            Raylib.CloseWindow();
        }
        long size = new FileInfo(o.exportGif!).Length;
        peak = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
        Console.WriteLine($"GIF written: {o.exportGif} ({w}x{h}, {pictures} pictures at {FramesPerSecond} a second, {size} bytes, in {watch.Elapsed.TotalSeconds:0.0} s, peak working set {peak / (1024 * 1024)} MiB)");
        return 0;
    }

    static void Draw(SceneRenderer renderer, Ui.UiDrawer ui, ReplaySession session, GameView view)
    {
        RenderPasses.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ReplayWindow.DrawSession(renderer, ui, session, view);
        Rlgl.DrawRenderBatchActive();
        // Read before the buffers swap: the picture just drawn.
        grabbed = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        RenderPasses.EndFrame();
    }

    static Raylib_cs.Image grabbed;

    /// <summary>The picture just drawn, into the clip; the window's alpha is not the picture's: every pixel is opaque.</summary>
    static unsafe void AddPicture(GifStream gif, int hundredths)
    {
        var image = grabbed;
        try
        {
            int w = gif.width, h = gif.height;
            if (image.Width != w || image.Height != h) Raylib.ImageResize(ref image, w, h);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<Rgba32>(image.Data, w * h);
            for (int y = 0; y < h; y++)
            {
                var row = gif.Row(y);
                pixels.Slice(y * w, w).CopyTo(row);
                foreach (ref var p in row) p.A = 255;
            }
            gif.Add(hundredths);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
