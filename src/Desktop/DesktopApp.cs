using System.Diagnostics;
using Shadowstrike.Desktop.Diagnostics;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Showcase;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop;

/// <summary>Sets up the engine from the options and runs it in a window or headless.</summary>
public static class DesktopApp
{
    public static int Run(RunOptions o)
    {
        if (o.dataDir != null)
        {
            try { DataFolder.Path = o.dataDir; Directory.CreateDirectory(DataFolder.Path); }
            catch (Exception e) { Console.Error.WriteLine($"--data-dir: cannot use '{o.dataDir}': {e.Message}"); return CommandLineOptions.UsageError; }
        }
        if (o.seed is { } seed) Rng.Seed(seed);
        LogFile.Open();

        List<ScriptStep>? script = null;
        if (o.inputScript != null)
        {
            string text;
            try { text = File.ReadAllText(o.inputScript); }
            catch (Exception e) { Console.Error.WriteLine($"--input-script: cannot read '{o.inputScript}': {e.Message}"); return CommandLineOptions.UsageError; }
            script = InputScript.Parse(text, o.inputScript, out var errors);
            if (errors.Count > 0)
            {
                foreach (var e in errors) Console.Error.WriteLine($"--input-script: {e}");
                return CommandLineOptions.UsageError;
            }
        }

        IClock clock = o.headless || o.fixedStep ? new FixedClock(1.0 / 60.0) : new RealClock();
        var engine = new Engine(clock);
        engine.Time.targetFrameRate = 60;
        if (script != null) engine.TouchSource = new ScriptTouchSource(engine, script);

        if (o.checkContent)
        {
            GameEntry.RegisterGame(engine);
            var check = RunReport.checkContent;
            if (check == null) { Console.WriteLine("Nothing to check: no content checker is installed."); return 0; }
            var problems = check();
            foreach (var p in problems) Console.Error.WriteLine(p);
            Console.WriteLine(problems.Count == 0 ? "Content OK." : $"{problems.Count} problem(s) found.");
            return problems.Count == 0 ? 0 : 1;
        }

        if (o.headless)
        {
            Prepare(engine, o);
            return RunHeadless(engine, o);
        }
        // Loading the content and the save takes longer than opening the window; both happen at once, and
        // the window waits for the rest only before the first scene loads.
        var preparing = Task.Run(() => Prepare(engine, o));
        return new WindowHost(engine, o).Run(preparing);
    }

    /// <summary>What must be ready before the first scene loads: the game's content and scenes, the level
    /// asked for, and the showcase where there is no game. Touches no window.</summary>
    static void Prepare(Engine engine, RunOptions o)
    {
        GameEntry.RegisterGame(engine);

        // The level to play is saved before any scene loads, as if the player had reached it.
        if (o.level is { } level) LevelOption.Save(level);

        bool showcase = o.showcase || !engine.Scenes.HasScene(0);
        if (showcase)
        {
            if (!o.showcase) Log.Info("No game scene is registered; showing the showcase");
            ShowcaseScene.Register(engine);
        }

        Log.Info($"Data folder: {DataFolder.Path}");
    }

    static int RunHeadless(Engine engine, RunOptions o)
    {
        BackKeyState.Of(engine);
        engine.Touches.screenWidth = 1080;
        engine.Touches.screenHeight = 1920;
        Platform.Services.Screen.width = 1080;
        Platform.Services.Screen.height = 1920;
        bool quit = false;
        Platform.Services.Application.quit = () => quit = true;
        HostHooks.RaiseStarted(engine, false);

        var stats = new RunStats();
        engine.Scenes.LoadScene(0);
        var watch = Stopwatch.StartNew();
        int frame = 0;
        while (!quit && (o.frames == 0 || frame < o.frames))
        {
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = watch.ElapsedTicks;
            BackKeyState.Of(engine).BeginFrame();
            engine.Frame();
            long t1 = watch.ElapsedTicks;
            stats.Record((t1 - t0) * 1000.0 / Stopwatch.Frequency, 0, GC.GetAllocatedBytesForCurrentThread() - alloc0);
            frame++;
        }
        if (o.stats != null) WriteStats(stats, engine, o.stats);
        SavePreferences();
        return 0;
    }

    /// <summary>Writes what the game saved during the run (a quit must not lose progress).</summary>
    internal static void SavePreferences()
    {
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Log.Error($"Saving preferences failed: {e.Message}"); }
    }

    internal static void WriteStats(RunStats stats, Engine engine, string path)
    {
        IReadOnlyDictionary<string, object?>? game = null;
        try { game = RunReport.gameState?.Invoke(); }
        catch (Exception e) { Log.Error($"Game state for the run report: {e.Message}"); }
        try { stats.Write(path, engine, game); }
        catch (Exception e) { Log.Error($"Writing the run report to '{path}' failed: {e.Message}"); }
    }
}

/// <summary>Saves the level chosen with <c>--level</c> where the game reads the level to play.</summary>
static class LevelOption
{
    public const string Key = "CUR_LEVEL_KEY";

    public static void Save(int level)
    {
        PlayerPrefs.SetInt(Key, level);
        PlayerPrefs.Save();
        Log.Info($"Level to play: {level}");
    }
}
