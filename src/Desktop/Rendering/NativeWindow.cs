using Raylib_cs;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// Opens raylib's window. The native library has a screen capture of its own on F12 that writes
/// <c>screenshotNNN.png</c> into the folder that was current when the window opened, beside the game's own
/// F12 shot in the data folder: a stray file in whatever folder the game was started from. raylib keeps
/// that folder's path from <c>InitWindow</c> on, so the window is opened from an empty folder of our own
/// that is removed at once; its capture then has nowhere to write and the game's shot is the only one.
/// </summary>
static class NativeWindow
{
    public static void Open(int width, int height, string title)
    {
        string before = Directory.GetCurrentDirectory();
        string? scratch = null;
        try
        {
            scratch = Directory.CreateTempSubdirectory("shadowstrike-window-").FullName;
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No temporary folder to be had: open from where we are; the stray capture is a nuisance, not a fault.
            scratch = null;
        }
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (scratch != null)
            {
                Directory.SetCurrentDirectory(before);
                try { Directory.Delete(scratch); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Ends the frame. On a frame where F12 went down, raylib's own capture tries its folder (gone, see
    /// above) and would warn three times that "the screenshot could not be saved", while the game's own shot
    /// was saved: its warnings are held back for that one call.
    /// </summary>
    public static void EndDrawing()
    {
        bool capture = Raylib.IsKeyPressed(KeyboardKey.F12);
        if (capture) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.EndDrawing();
        if (capture) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
