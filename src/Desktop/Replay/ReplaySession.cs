using Shadowstrike.Desktop.Services;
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
/// thread of a game in play (the end page's REPLAY): each step puts back the game's engine, save, random
/// sequence and services as it found them.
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
    /// <summary>The device and mobile services as this playing set them up.</summary>
    HostServices services;

    /// <param name="quiet">Its log lines go nowhere (it plays inside a game whose log they are not).</param>
    public ReplaySession(Game.Replay.Replay replay, bool windowed, bool quiet = false)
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
            GameEntry.RegisterGame(engine);
            // In order on this thread, as a headless run is, so the start-up reaches the level the same way each time.
            engine.Scenes.prepareOffThread = false;
            GameEntry.WaitForServicesAtStart();
            backKey = BackKeyState.Of(engine);
            DesktopServices.Install(headless: !windowed);
            DeviceServices.reachability = new FixedReachability(replay.online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
            MobileServices.adMediation = new HouseAdProvider();
            MobileServices.remoteConfig = null;
            MobileServices.dependencyCheck = null;
            Platform.Services.Screen.width = replay.viewWidth;
            Platform.Services.Screen.height = replay.viewHeight;
            Application.quit = static () => { };
            engine.Scenes.LoadScene(0);
        }
        finally
        {
            random = Rng.Use(before);
            services = outer.Leave();
        }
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
        services.Apply();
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
            services = outer.Leave();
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

    /// <summary>What a playing changes on its thread and in the process (less the random sequence, which
    /// the caller swaps), taken before and put back after.</summary>
    readonly struct Outside
    {
        readonly Engine? engine;
        readonly PlayerPrefs.StoreScope prefs;
        readonly HostServices services;
        readonly bool wasQuiet;

        Outside(Engine? engine, PlayerPrefs.StoreScope prefs, HostServices services, bool wasQuiet)
        {
            this.engine = engine;
            this.prefs = prefs;
            this.services = services;
            this.wasQuiet = wasQuiet;
        }

        public static Outside Enter(bool quiet)
        {
            var outside = new Outside(Engine.HasCurrent ? Engine.Current : null, PlayerPrefs.UseStore(null), HostServices.Take(), Log.quietThread);
            Log.quietThread |= quiet;
            return outside;
        }

        /// <summary>Puts everything back; returns the services as the playing left them.</summary>
        public HostServices Leave()
        {
            var own = HostServices.Take();
            services.Apply();
            prefs.Dispose();
            engine?.MakeCurrent();
            Log.quietThread = wasQuiet;
            return own;
        }
    }
}

/// <summary>The device and mobile services of the process: what a playing installs for its own frames.</summary>
readonly struct HostServices
{
    readonly INetworkReachability reachability;
    readonly IStoreReview storeReview;
    readonly IUrlOpener urlOpener;
    readonly ISchemeHandlers schemeHandlers;
    readonly IHaptics haptics;
    readonly IAdMediationService? adMediation;
    readonly IRemoteConfigService? remoteConfig;
    readonly IServicesDependencyCheck? dependencyCheck;
    readonly Action quit;
    readonly bool isEditor;
    readonly int screenWidth, screenHeight;

    HostServices(bool _)
    {
        reachability = DeviceServices.reachability;
        storeReview = DeviceServices.storeReview;
        urlOpener = DeviceServices.urlOpener;
        schemeHandlers = DeviceServices.schemeHandlers;
        haptics = DeviceServices.haptics;
        adMediation = MobileServices.adMediation;
        remoteConfig = MobileServices.remoteConfig;
        dependencyCheck = MobileServices.dependencyCheck;
        quit = Application.quit;
        isEditor = Application.isEditor;
        screenWidth = Platform.Services.Screen.width;
        screenHeight = Platform.Services.Screen.height;
    }

    public static HostServices Take() => new(true);

    public void Apply()
    {
        if (reachability == null) return; // never taken
        DeviceServices.reachability = reachability;
        DeviceServices.storeReview = storeReview;
        DeviceServices.urlOpener = urlOpener;
        DeviceServices.schemeHandlers = schemeHandlers;
        DeviceServices.haptics = haptics;
        MobileServices.adMediation = adMediation;
        MobileServices.remoteConfig = remoteConfig;
        MobileServices.dependencyCheck = dependencyCheck;
        Application.quit = quit;
        Application.isEditor = isEditor;
        Platform.Services.Screen.width = screenWidth;
        Platform.Services.Screen.height = screenHeight;
    }
}
