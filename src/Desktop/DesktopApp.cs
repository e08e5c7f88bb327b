using System.Diagnostics;
using Shadowstrike.Desktop.Diagnostics;
using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Showcase;
using Shadowstrike.Desktop.Startup;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

using Shadowstrike.Desktop.Services;

namespace Shadowstrike.Desktop;

/// <summary>Sets up the engine from the options and runs it in a window or headless.</summary>
public static class DesktopApp
{
    /// <summary>The date a seeded headless run starts on.</summary>
    public static readonly DateTime ReplayStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>Exit code of a copy that found the data folder in use by another.</summary>
    public const int AlreadyRunning = 3;
    /// <summary>Exit code of a run that found no level to play.</summary>
    public const int NoContent = 4;

    public static int Run(RunOptions o)
    {
        if (o.dataDir != null)
        {
            try { DataFolder.Path = o.dataDir; Directory.CreateDirectory(DataFolder.Path); }
            catch (Exception e) { Console.Error.WriteLine($"--data-dir: cannot use {CommandLineOptions.Quoted(o.dataDir)}: {CommandLineOptions.Shown(e.Message)}"); return CommandLineOptions.UsageError; }
        }
        if (o.seed is { } seed) Rng.Seed(seed);

        if (o.checkContent) return CheckContent();
        // Its games keep their saves in memory: like the content check, it touches no data folder.
        if (o.checkSolutions) return Solutions.SolutionCheck.Run(GameEntry.ContentDirectory, Console.Out);

        var outputErrors = OutputPaths.Check(o, DataFolder.Path);
        if (outputErrors.Count > 0)
        {
            foreach (var e in outputErrors) Console.Error.WriteLine(e);
            return CommandLineOptions.UsageError;
        }

        if (o.analyticsReport) return AnalyticsCommand(o);
        if (o.replay != null) return Replay.ReplayCommand.Run(o);
        if (o.deliverReminders) return DeliverReminders(o);

        List<ScriptStep>? script = null;
        if (o.inputScript != null)
        {
            script = InputScript.Load(o.inputScript, out var errors);
            if (script == null)
            {
                foreach (var e in errors) Console.Error.WriteLine($"--input-script: {e}");
                return CommandLineOptions.UsageError;
            }
        }

        // Before the log or the save is opened: a second copy must leave both exactly as the first has them.
        if (!Directory.Exists(DataFolder.Path))
        {
            try { Directory.CreateDirectory(DataFolder.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Data folder {DataFolder.Path} cannot be made: {e.Message}"); }
        }
        string lockProblem = "the folder does not exist";
        var folderLock = Directory.Exists(DataFolder.Path) ? DataFolder.TryLock(out lockProblem) : DataFolder.LockResult.Unavailable;
        if (folderLock == DataFolder.LockResult.HeldByAnother)
        {
            string message = $"Shadowstrike is already running with the data folder {DataFolder.Path}. Close the other copy first, or start this one with another --data-dir.";
            Console.Error.WriteLine(message);
            if (!o.headless) NoticeWindow.Show(o, "Shadowstrike is already running", message);
            return AlreadyRunning;
        }

        LogFile.Open();
        if (folderLock == DataFolder.LockResult.Unavailable)
            Log.Warning($"Data folder {DataFolder.Path} could not be locked ({lockProblem}); another copy of the game would not be noticed");

        WavRecorder? recording = null;
        if (o.recordAudio != null)
        {
            try { recording = WavRecorder.Create(o.recordAudio); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"--record-audio: cannot write {CommandLineOptions.Quoted(o.recordAudio)}: {CommandLineOptions.Shown(e.Message)}");
                return CommandLineOptions.UsageError;
            }
        }
        QuitSignal.Listen();

        Session? session = null;
        try
        {
            if (o.headless)
            {
                session = new Session(o, script);
                // With no level the game would open on an empty map that can never be won: say why instead.
                // A headless run reads the content here, in order, so it replays the same.
                if (!o.showcase && session.engine.Scenes.HasScene(0))
                {
                    session.engine.Scenes.prepareOffThread = false;
                    GameEntry.WaitForServicesAtStart(session.engine);
                    if (Game.GameApp.LevelsProblem() is { } noLevels)
                    {
                        Log.Error(noLevels);
                        Console.Error.WriteLine(noLevels);
                        return NoContent;
                    }
                }
                session.Finish(o, recording);
                return RunHeadless(session.engine, o);
            }

            // The window opens first: it keeps this thread in the display server and the GL driver for a
            // hundred milliseconds or more, and everything the first scene needs is made on a worker meanwhile.
            // The window reads the content behind the loading screen, and the game quits to the notice when it
            // finds no level.
            int code = new WindowHost(o, () =>
            {
                session = new Session(o, script);
                session.Finish(o, recording);
                return (session.engine, session.beforeScenes);
            }).Run();
            if (code == 0 && session is { showcase: false } && Game.GameApp.LevelsProblem() is { } none)
            {
                Log.Error(none);
                NoticeWindow.Show(o, "No level to play", none);
                return NoContent;
            }
            return code;
        }
        finally
        {
            session?.Dispose();
            if (recording != null)
            {
                if (session != null) AudioMixer.For(session.engine).recorder = null;
                recording.Dispose();
                Log.Info($"Sound recorded: {recording.sampleCount / (double)AudioClip.Frequency:0.00} s in {recording.path}");
            }
        }
    }

    /// <summary>
    /// The engine of a run and what it opens around it: the clock, the touches (a script or the bot), the
    /// analytics and reminder stores, the game's scenes and the save. A headless run makes it in order on
    /// the main thread, so it replays the same; a window makes it on a worker while the window opens.
    /// </summary>
    sealed class Session : IDisposable
    {
        public readonly Engine engine;
        readonly Task<DesktopAnalytics?> servicesOpened;
        /// <summary>What must be done before the first scene loads.</summary>
        public Task beforeScenes { get; private set; }
        public bool showcase { get; private set; }
        /// <summary>Writes every level played into the replays folder.</summary>
        public readonly Game.Replay.ReplayRecorder recorder;

        public Session(RunOptions o, List<ScriptStep>? script)
        {
            // First of all: the analytics uploader and the remote configuration take their addresses from
            // the settings, read from the same content folder as the levels.
            DesktopServices.LoadSettings(GameEntry.ContentDirectory);

            // A seeded headless run is a replay: its calendar starts at a fixed date too, or the daily timers
            // and first-start dates would follow the day it runs on.
            IClock clock = o.headless || o.fixedStep
                ? new FixedClock(1.0 / 60.0, o.now ?? (o.headless && o.seed != null ? ReplayStart : null))
                : o.now is { } start ? new ShiftedClock(start) : new RealClock();
            engine = new Engine(clock);
            engine.Time.targetFrameRate = 60;
            if (script != null) engine.TouchSource = new ScriptTouchSource(engine, script);
            if (o.autoplay) engine.TouchSource = autoplay = StartAutoplay(engine, o);

            // Opening the analytics and reminder stores (two databases and the session bus) takes tens of
            // milliseconds: in a window it is done beside the save's opening, and the first scene waits for
            // both. Headless it stays in order.
            var e = engine;
            servicesOpened = o.noAnalytics ? Task.FromResult<DesktopAnalytics?>(null)
                : o.headless ? Task.FromResult<DesktopAnalytics?>(DesktopAnalytics.Install(e))
                : Task.Run<DesktopAnalytics?>(() => DesktopAnalytics.Install(e));
            beforeScenes = servicesOpened;
            GameEntry.RegisterGame(engine);
            recorder = Game.Replay.ReplayRecorder.Attach(engine, Path.Combine(DataFolder.Path, Game.Replay.ReplayRecorder.FolderName),
                () => Platform.Services.Application.version, GameEntry.ContentDirectory);
            if (o.playLevelMap is { } played)
            {
                Game.GameApp.PlayLevel(played);
                Log.Info($"Level file {o.playLevel} is played as level {played.id}");
            }
            if (o.dev) GameEntry.ShowDeveloperAids(engine);
            if (o.editor is { } edited) Editor.EditorHost.Open(engine, edited);
        }

        /// <summary>Saves the level asked for, picks the showcase when there is no game, and attaches the recorder.</summary>
        public void Finish(RunOptions o, WavRecorder? recording)
        {
            // The level to play is saved before any scene loads, as if the player had reached it. Opening the
            // save the first time (the database and its driver) takes tens of milliseconds: in a window it is
            // done beside the other stores. Headless it stays in order, so the run replays the same.
            if (o.headless || o.showcase) SaveLevel(o);
            else beforeScenes = Task.WhenAll(Task.Run(() => { _ = PlayerPrefs.Current; SaveLevel(o); }), servicesOpened);

            showcase = o.showcase || !engine.Scenes.HasScene(0);
            if (showcase)
            {
                if (!o.showcase) Log.Info("No game scene is registered; showing the showcase");
                ShowcaseScene.Register(engine);
            }

            Log.Info($"Data folder: {DataFolder.Path}");
            if (recording != null)
            {
                AudioMixer.For(engine).recorder = recording;
                Log.Info($"Recording the sound to {recording.path}");
            }
        }

        static void SaveLevel(RunOptions o)
        {
            if (o.level is { } level) LevelOption.Save(level);
            if (o.levels is { } range) LevelOption.Save(range.first);
            if (o.playLevelMap is { } played) LevelOption.Save(played.id);
        }

        public void Dispose()
        {
            // The level in play when the run ends is kept too.
            recorder.Finish();
            try { servicesOpened.GetAwaiter().GetResult()?.Dispose(); }
            catch (Exception e) { Log.Error($"Analytics and reminders: {e.Message}"); }
        }
    }

    /// <summary>The bot of an --autoplay run, whose results go into the run report.</summary>
    static Game.Bot.AutoplayBot? autoplay;

    /// <summary>
    /// The bot feeds its taps in where the mouse or a script would. Between levels it may pick the next
    /// level to play, as a tester would with --level, and it ends the run after the last level asked for.
    /// </summary>
    static Game.Bot.AutoplayBot StartAutoplay(Engine engine, RunOptions o)
    {
        // A level file is played once, as the level of its id.
        var levels = o.levels ?? (o.playLevelMap is { } played ? (played.id, played.id) : null);
        var settings = new Game.Bot.AutoplaySettings
        {
            firstLevel = levels?.first ?? 1,
            lastLevel = levels?.last ?? Game.Progression.Progress.MaxLevel,
            attempts = o.attempts,
            revive = o.autoplayRevive,
        };
        Log.Info($"Autoplay: levels {(levels is { } r ? $"{r.first}-{r.last}" : "from the saved one on")}, {o.attempts} attempt(s) each, revive {(o.autoplayRevive ? "yes" : "no")}");
        return new Game.Bot.AutoplayBot(engine, settings, LevelOption.Save, () => Platform.Services.Application.Quit());
    }

    /// <summary>Reads the event store (beside a running game too: the journal lets readers in) and prints the table.</summary>
    static int AnalyticsCommand(RunOptions o)
    {
        string path = Path.Combine(DataFolder.Path, EventStore.FileName);
        if (!File.Exists(path))
        {
            Console.WriteLine($"No analytics event store in {DataFolder.Path} yet: play a level first.");
            return 0;
        }
        // Read only: a damaged store is the next game's to set aside, and the report says what is wrong in a line.
        var events = EventStore.ReadFile(path, out string? problem);
        if (events == null)
        {
            Console.Error.WriteLine($"The analytics event store {path} cannot be read: {problem}");
            return 1;
        }
        var levels = AnalyticsReport.Build(events);
        Console.Write(AnalyticsReport.Format(levels, events.Count));
        if (o.analyticsChart != null)
        {
            AnalyticsChart.Write(levels, o.analyticsChart);
            Console.WriteLine($"Chart written to {o.analyticsChart}");
        }
        return 0;
    }

    /// <summary>Posts the due reminders. It takes no lock on the data folder, so the game can start meanwhile.</summary>
    static int DeliverReminders(RunOptions o)
    {
        LogFile.Open();
        string path = DataFolder.File(ReminderStore.FileName);
        ReminderStore store;
        try { store = new ReminderStore(path); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException) { return ReminderDelivery.StoreFailed(path, e, Console.Out); }
        var (notifier, problem) = DBusNotifier.ConnectAsync().GetAwaiter().GetResult();
        using (notifier)
        {
            // A running game hears the click itself; otherwise this process waits for it and starts the game.
            bool gameRunning = DataFolder.TryLock(out _) == DataFolder.LockResult.HeldByAnother;
            if (!gameRunning) DataFolder.Unlock();
            var wait = gameRunning ? TimeSpan.Zero : TimeSpan.FromSeconds(o.clickWaitSeconds);
            return ReminderDelivery.RunAsync(store, o.now ?? DateTime.UtcNow, notifier, problem, wait, ReminderDelivery.StartGame, Console.Out).GetAwaiter().GetResult();
        }
    }

    /// <summary>The content check touches nothing in the data folder, so it runs beside a game in play.</summary>
    static int CheckContent()
    {
        var problems = GameEntry.CheckContent();
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? "Content OK." : $"{problems.Count} problem(s) found.");
        return problems.Count == 0 ? 0 : 1;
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
        while (!quit && !QuitSignal.Requested && (o.frames == 0 || frame < o.frames))
        {
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = watch.ElapsedTicks;
            BackKeyState.Of(engine).BeginFrame();
            engine.Frame();
            SaveNotices.Pump();
            long t1 = watch.ElapsedTicks;
            stats.Record((t1 - t0) * 1000.0 / Stopwatch.Frequency, 0, GC.GetAllocatedBytesForCurrentThread() - alloc0);
            frame++;
        }
        SaveFirst(engine.NotifyQuitting);
        if (o.stats != null) WriteStats(stats, engine, o.stats);
        return 0;
    }

    /// <summary>Writes what the game saved during the run (a quit must not lose progress).</summary>
    internal static void SavePreferences()
    {
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Log.Error($"Saving preferences failed: {e.Message}"); }
    }

    /// <summary>
    /// At a pause and at quit: <paramref name="settle"/> tells the game (which writes what it must keep), then
    /// the save is written, while the other stores hold their writes back, so on a nearly full disk the
    /// space left goes to the player's progress.
    /// </summary>
    internal static void SaveFirst(Action settle)
    {
        using var first = DiskPriority.SaveFirst();
        try { settle(); }
        finally { SavePreferences(); }
    }

    internal static void WriteStats(RunStats stats, Engine engine, string path)
    {
        IReadOnlyDictionary<string, object?>? game = null;
        try { game = RunReport.gameState?.Invoke(); }
        catch (Exception e) { Log.Error($"Game state for the run report: {e.Message}"); }
        IReadOnlyDictionary<string, object?>? sections = autoplay == null ? null
            : new Dictionary<string, object?> { ["autoplay"] = autoplay.Report() };
        try { stats.Write(path, engine, game, sections); }
        catch (Exception e) { Log.Error($"Writing the run report to '{path}' failed: {e.Message}"); }
    }
}

/// <summary>Saves the level chosen with <c>--level</c> where the game reads the level to play.</summary>
static class LevelOption
{
    public static void Save(int level)
    {
        Game.Progression.Progress.SaveLevelToPlay(PlayerPrefs.Current, level);
        PlayerPrefs.Save();
        Log.Info($"Level to play: {level}");
    }
}
