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
/// Seeking back makes a new one and runs it at full speed to the wanted frame.
/// </summary>
sealed class ReplaySession
{
    /// <summary>Frames the game may take to reach the level's scene before the playback gives up.</summary>
    public const int MaxFramesToLevel = 60 * 60;

    public readonly Engine engine;
    public readonly ReplayPlayback playback;
    public readonly BackKeyState backKey;
    readonly PreferenceStore store;
    int framesBeforeLevel;

    public ReplaySession(Game.Replay.Replay replay, bool windowed)
    {
        store = PreferenceStore.OpenTemporary();
        LevelStart.FillSave(replay, store);
        PlayerPrefs.UseStore(store);
        var before = Rng.Use(random);
        engine = new Engine();
        playback = new ReplayPlayback(replay, engine);
        engine.Time.targetFrameRate = 60;
        GameEntry.RegisterGame(engine);
        // In order on this thread, as a headless run is, so the start-up reaches the level the same way each time.
        engine.Scenes.prepareOffThread = false;
        GameEntry.WaitForServicesAtStart(engine);
        backKey = BackKeyState.Of(engine);
        DesktopServices.Install(headless: !windowed);
        DeviceServices.reachability = new FixedReachability(replay.online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        MobileServices.adMediation = new HouseAdProvider();
        MobileServices.remoteConfig = null;
        MobileServices.dependencyCheck = null;
        Platform.Services.Screen.width = replay.viewWidth;
        Platform.Services.Screen.height = replay.viewHeight;
        Platform.Services.Application.quit = static () => { };
        engine.Scenes.LoadScene(0);
        random = Rng.Use(before);
    }

    /// <summary>
    /// This playing's own random sequence: several sessions may be stepped in turn on one thread, and each
    /// must draw as the recording did.
    /// </summary>
    RandomSequence random = new(1);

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
        finally { random = Rng.Use(before); }
        return true;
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
}
