// A bare window drawn once, the yardstick for the game's first frame: prints the seconds from process start
// to the end of its first drawn frame.
using System.Diagnostics;
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Console.WriteLine($"bare-first-frame {(DateTime.UtcNow - start).TotalSeconds:0.000}");
Raylib.CloseWindow();
