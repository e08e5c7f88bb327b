using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Startup;

/// <summary>
/// A window that says why the game cannot start (another copy holds the data folder, the levels cannot be
/// read) and waits for the player to close it. A player who started the game from a menu never sees
/// stderr, so the reason has to be on screen.
/// </summary>
static class NoticeWindow
{
    public static void Show(RunOptions o, string title, string message)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        NativeWindow.Open(o.windowWidth, o.windowHeight, "Shadowstrike");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !QuitSignal.Requested)
        {
            frame++;
            bool last = o.frames > 0 && frame >= o.frames;
            Raylib.BeginDrawing();
            Draw(title, message);
            // Text is batched; the picture is read from the screen, so the batch goes out first.
            Rlgl.DrawRenderBatchActive();
            if (last && o.screenshot != null)
            {
                var image = Raylib.LoadImageFromScreen();
                if (Raylib.ExportImage(image, o.screenshot)) Log.Info($"Screenshot saved: {o.screenshot}");
                Raylib.UnloadImage(image);
            }
            NativeWindow.EndDrawing();
            if (last || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)) break;
        }
        Raylib.CloseWindow();
    }

    static void Draw(string title, string message)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(22, 24, 32, 255));
        int margin = Math.Max(16, w / 14);
        int titleSize = Math.Clamp(w / 14, 18, 48), bodySize = Math.Clamp(w / 24, 12, 28);
        var font = Raylib.GetFontDefault();
        float y = h * 0.3f;
        foreach (var line in Wrap(font, title, titleSize, w - 2 * margin))
        {
            Raylib.DrawTextEx(font, line, new Vector2(margin, y), titleSize, titleSize / 10f, new Color(255, 196, 64, 255));
            y += titleSize * 1.3f;
        }
        y += bodySize;
        foreach (var line in Wrap(font, message, bodySize, w - 2 * margin))
        {
            Raylib.DrawTextEx(font, line, new Vector2(margin, y), bodySize, bodySize / 10f, Color.RayWhite);
            y += bodySize * 1.4f;
        }
        y += bodySize;
        Raylib.DrawTextEx(font, "Close this window to quit.", new Vector2(margin, y), bodySize, bodySize / 10f, new Color(150, 156, 170, 255));
    }

    static IEnumerable<string> Wrap(Font font, string text, int size, int width)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, tryLine, size, size / 10f).X > width)
                {
                    yield return line;
                    line = word;
                }
                else line = tryLine;
            }
            yield return line;
        }
    }
}
