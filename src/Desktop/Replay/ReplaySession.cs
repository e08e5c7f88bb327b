using Shadowstrike.Desktop.Services;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Replay;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Replay;

/// <summary>
/// One playing of a recorded level: a fresh engine on a save of its own made from the recording's, the
/// game's scenes, house adverts that take their answers from the recording, and no store on disk touched.
/// Seeking back makes a new one and runs it at full speed to the wanted frame. It may be stepped on the
/// thread of a game in play (the end page's REPLAY): its engine has its own advert network, network
/// reachability, remote configuration, analytics and reminders, and each step puts back the thread's
/// engine, save and random sequence as it found them, so nothing of the process's services is swapped.
/// </summary>
sealed class ReplaySession
{
    /// <summary>Frames the game may take to reach the level's scene before the playback gives up.</summary>
    public const int MaxFramesToLevel = 60 * 60;

    public readonly Engine engine;
    public readonly ReplayPlayback playback;
    public readonly BackKeyState backKey;
    readonly PreferenceStore store;
    readonly bool quiet;
    int framesBeforeLevel;

    /// <summary>This playing's own random sequence: several sessions (or a game and a session) may be
    /// stepped in turn on one thread, and each must draw as it did alone.</summary>
    RandomSequence random = new(1);

    /// <param name="quiet">Its log lines go nowhere (it plays inside a game whose log they are not).</param>
    public ReplaySession(Game.Replay.Replay replay, bool quiet = false)
    {
        this.quiet = quiet;
        var outer = Outside.Enter(quiet);
        var before = Rng.Use(random);
        try
        {
            store = PreferenceStore.OpenTemporary();
            LevelStart.FillSave(replay, store);
            PlayerPrefs.UseStore(store);
            engine = new Engine();
            playback = new ReplayPlayback(replay, engine);
            engine.Time.targetFrameRate = 60;
            // What it logs and schedules stays in memory: a watched level is no play of the player's.
            AnalyticsServices.Use(engine, new RecordingAnalytics());
            NotificationServices.Use(engine, new MemoryNotifications());
            DeviceServices.UseReachability(engine, new FixedReachability(replay.online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable));
            // Its own advert network, answered from the recording, and no remote configuration to fetch: the
            // values the level started with, and any that arrived during it, come from the recording.
            MobileServices.Use(engine, new MobileServices.Set(new HouseAdProvider(), null, null));
            GameEntry.RegisterGame(engine);
            // In order on this thread, as a headless run is, so the start-up reaches the level the same way each time.
            engine.Scenes.prepareOffThread = false;
            GameEntry.WaitForServicesAtStart(engine);
            backKey = BackKeyState.Of(engine);
            Platform.Services.Screen.width = replay.viewWidth;
            Platform.Services.Screen.height = replay.viewHeight;
            engine.Scenes.LoadScene(0);
        }
        finally
        {
            random = Rng.Use(before);
            outer.Leave();
        }
    }

    /// <summary>
    /// The process a replay is watched or checked in (<c>--replay</c>): the desktop's device services, and a
    /// quit that a recorded press cannot reach.
    /// </summary>
    public static void InstallForReplays()
    {
        DesktopServices.Install(headless: true);
        MobileServices.adMediation = null;
        MobileServices.remoteConfig = null;
        MobileServices.dependencyCheck = null;
        Application.quit = static () => { };
    }

    /// <summary>
    /// Before anything plays: the process's save is an empty one of the playback's own, so nothing (a
    /// worker's read included) can reach the player's save in the data folder.
    /// </summary>
    public static void KeepOffThePlayersSave() => PlayerPrefs.SetProcessStore(PreferenceStore.OpenTemporary());

    /// <summary>Runs one frame of the recording. False once there is nothing more to play.</summary>
    public bool Step()
    {
        if (playback.finished) return false;
        if (!playback.levelBegun && ++framesBeforeLevel > MaxFramesToLevel)
            throw new ReplayRefused(ReplayProblem.Damaged, "the game did not reach the recorded level");
        var outer = Outside.Enter(quiet);
        engine.MakeCurrent();
        PlayerPrefs.UseStore(store);
        var before = Rng.Use(random);
        try
        {
            playback.BeforeFrame(backKey, out int w, out int h);
            Platform.Services.Screen.width = w;
            Platform.Services.Screen.height = h;
            backKey.BeginFrame();
            engine.Frame();
            playback.AfterFrame();
        }
        finally
        {
            random = Rng.Use(before);
            outer.Leave();
        }
        return true;
    }

    // Seconds of the level owed to the watcher and not yet played (less than the next frame's length).
    double owed;

    /// <summary>
    /// Plays on by <paramref name="seconds"/> of the level: as many frames as their recorded lengths fill,
    /// so a level recorded at any frame rate is watched at its own pace.
    /// </summary>
    public void PlayFor(double seconds)
    {
        var frames = playback.recording.frames;
        owed += seconds;
        while (!playback.finished)
        {
            double next = playback.levelBegun ? Game.Replay.Replay.FrameSeconds(frames[playback.frame]) : 0;
            if (owed + 1e-9 < next) break;
            owed -= next;
            Step();
        }
        if (playback.finished) owed = 0;
    }

    /// <summary>Runs frames until the level's frame <paramref name="frame"/> is next (or the recording ends).</summary>
    public void RunTo(int frame)
    {
        while ((!playback.levelBegun || playback.frame < frame) && Step()) { }
    }

    /// <summary>Runs to the end and says whether it played as recorded.</summary>
    public string? Verify()
    {
        while (Step()) { }
        return playback.parted;
    }

    public static void Quiet() => Log.toConsole = false;

    /// <summary>What a playing changes on its thread (less the random sequence, which the caller swaps),
    /// taken before and put back after.</summary>
    readonly struct Outside
    {
        readonly Engine? engine;
        readonly PlayerPrefs.StoreScope prefs;
        readonly bool wasQuiet;

        Outside(Engine? engine, PlayerPrefs.StoreScope prefs, bool wasQuiet)
        {
            this.engine = engine;
            this.prefs = prefs;
            this.wasQuiet = wasQuiet;
        }

        public static Outside Enter(bool quiet)
        {
            var outside = new Outside(Engine.HasCurrent ? Engine.Current : null, PlayerPrefs.UseStore(null), Log.quietThread);
            Log.quietThread |= quiet;
            return outside;
        }

        public void Leave()
        {
            prefs.Dispose();
            engine?.MakeCurrent();
            Log.quietThread = wasQuiet;
        }
    }
}
