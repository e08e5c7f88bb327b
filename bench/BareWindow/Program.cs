using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

// bare-window [--frames N] [--report FILE]: opens a 540 x 960 window, clears it and draws a 20 x 20 grid
// of cubes every frame at 60 fps, and writes the same figures as the game's --stats report:
// renderMs (draw and present, the pacing wait excluded), firstFrameMs (process start to the first frame
// presented, with entryMs and windowMs on the way) and peakWorkingSetBytes.
int frames = 600;
string? report = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--report") report = args[i + 1];
}

var process = Process.GetCurrentProcess();
double entryMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "bare window");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Cannot open a window"); return 1; }
double windowMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
Raylib.SetTargetFPS(0);

var camera = new Camera3D(new Vector3(0, 18, -16), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
var render = new double[frames];
double firstFrameMs = 0;
long peak = 0;
var watch = Stopwatch.StartNew();
double next = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long t0 = watch.ElapsedTicks;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 44, 60, 255));
    Raylib.BeginMode3D(camera);
    for (int x = 0; x < 20; x++)
        for (int z = 0; z < 20; z++)
            Raylib.DrawCube(new Vector3(x - 9.5f, 0.4f, z - 9.5f), 0.8f, 0.8f, 0.8f, new Color(60 + x * 9, 90 + z * 7, 160, 255));
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    render[f] = (watch.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
    if (f == 0) firstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
    if (f % 30 == 0) { process.Refresh(); peak = Math.Max(peak, Math.Max(process.WorkingSet64, process.PeakWorkingSet64)); }

    // The game's pacing: sleep most of the way to the next 1/60 s, spin the rest.
    double now = watch.Elapsed.TotalSeconds;
    next = next <= 0 || next < now - 1.0 / 60 ? now + 1.0 / 60 : next + 1.0 / 60;
    double wait = next - now;
    if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
    while (watch.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
}
Raylib.CloseWindow();
process.Refresh();
peak = Math.Max(peak, process.PeakWorkingSet64);

Array.Sort(render);
double P(double p) => render[Math.Clamp((int)Math.Ceiling(p * render.Length) - 1, 0, render.Length - 1)];
var doc = new Dictionary<string, object>
{
    ["frames"] = frames,
    ["renderMs"] = new Dictionary<string, double> { ["p50"] = Math.Round(P(0.5), 4), ["p99"] = Math.Round(P(0.99), 4), ["max"] = Math.Round(render[^1], 4) },
    ["firstFrameMs"] = Math.Round(firstFrameMs, 1),
    // Where the start-up went: the entry point reached, the window open (ms after the process started).
    ["entryMs"] = Math.Round(entryMs, 1),
    ["windowMs"] = Math.Round(windowMs, 1),
    ["peakWorkingSetBytes"] = peak,
};
string json = JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true });
if (report != null) File.WriteAllText(report, json); else Console.WriteLine(json);
return 0;
