using Shadowstrike.Desktop.Input;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop.Solutions;

/// <summary>
/// One game played in this process as <c>--headless --level N --seed S --input-script FILE</c> on a fresh
/// data folder plays it: the same clock, seed, start-up scene, services and script frames, so what wins
/// here wins there. Each game has its own engine, advert network and remote configuration, and its own save
/// (in memory) and random stream, which it puts in place on the thread only while it is stepped: many games
/// can be played at once on as many threads, or in turn on one. The caller steps it frame by frame and may
/// add taps to <see cref="steps"/> as it goes, at the current frame or later.
/// </summary>
public sealed class HeadlessPlay : IDisposable
{
    public const int ScreenWidth = 1080, ScreenHeight = 1920;

    static readonly object servicesGate = new();
    static bool servicesChecked;

    public readonly int level, seed;
    public Engine engine { get; private set; } = null!;
    /// <summary>The taps still to come and those played; the list may grow while the game runs.</summary>
    public readonly List<ScriptStep> steps;
    readonly PreferenceStore prefs;
    readonly RandomSequence random;

    /// <summary>Frames played so far; the script's clock reads <c>frame / 60</c> seconds.</summary>
    public int frame { get; private set; }
    /// <summary>The level's controller once the game scene is in.</summary>
    public GameManager? game { get; private set; }
    /// <summary>The frame the level started on (-1 before), and the frame it was won on (-1 until then).</summary>
    public int startFrame { get; private set; } = -1;
    public int wonFrame { get; private set; } = -1;

    public bool won => wonFrame >= 0;
    /// <summary>The character has died once: from here on only a revive could win, and a plan must not need one.</summary>
    public bool died => game?.player.playerHealth is { } h && (h.isShowRevived || h.health == 0);

    public HeadlessPlay(int level, int seed, List<ScriptStep> steps)
    {
        this.level = level;
        this.seed = seed;
        this.steps = steps;
        var settings = InstallServices();
        // As the command line does it: the seed first, then the engine and its touches, then the saved level.
        random = new RandomSequence(seed);
        prefs = PreferenceStore.OpenTemporary();
        var outside = Enter();
        try
        {
            Start(settings);
        }
        finally { Leave(outside); }
    }

    void Start(AppSettings settings)
    {
        engine = new Engine(new FixedClock(ScriptTouchSource.FrameSeconds, DesktopApp.ReplayStart));
        // The advert network and the remote configuration keep state from one load to the next: each game
        // has its own, as a fresh headless run has.
        MobileServices.Use(engine, DesktopServices.MobileSet(settings, new RunOptions { headless = true }, dataFolder));
        engine.Time.targetFrameRate = 60;
        engine.TouchSource = new ScriptTouchSource(engine, steps);
        GameEntry.RegisterGame(engine);
        Game.Progression.Progress.SaveLevelToPlay(PlayerPrefs.Current, level);
        PlayerPrefs.Save();
        engine.Scenes.prepareOffThread = false;
        GameEntry.WaitForServicesAtStart(engine);
        BackKeyState.Of(engine);
        engine.Touches.screenWidth = ScreenWidth;
        engine.Touches.screenHeight = ScreenHeight;
        engine.Scenes.LoadScene(0);
    }

    /// <summary>
    /// The random stream and the save are the thread's: while this game runs they are its own, and what the
    /// thread had before comes back after, so games stepped in turn on one thread do not draw from each
    /// other's stream or write into each other's save.
    /// </summary>
    (RandomSequence random, PlayerPrefs.StoreScope store) Enter()
    {
        engine?.MakeCurrent();
        return (Rng.Use(random), PlayerPrefs.UseStore(prefs));
    }

    static void Leave((RandomSequence random, PlayerPrefs.StoreScope store) outside)
    {
        Rng.Use(outside.random);
        outside.store.Dispose();
    }

    /// <summary>
    /// Where the services keep their few files while these games run: a folder of this process's own under
    /// the temporary folder, so no player's data folder is touched. <see cref="RemoveDataFolder"/> removes it.
    /// </summary>
    public static readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"shadowstrike-plays-{Environment.ProcessId}");

    /// <summary>
    /// The desktop's device services as a headless run installs them, once per process and only where the
    /// process has none yet: in a running game (the editor's search) they are the game's own, and neither
    /// they nor its data folder are touched.
    /// </summary>
    static AppSettings InstallServices()
    {
        lock (servicesGate)
        {
            Directory.CreateDirectory(dataFolder);
            if (servicesChecked) return Platform.Services.Application.settings;
            servicesChecked = true;
            return DesktopServices.installed ? Platform.Services.Application.settings : DesktopServices.Install(headless: true);
        }
    }

    /// <summary>Plays one frame of 1/60 s.</summary>
    public void Frame()
    {
        var outside = Enter();
        try
        {
            BackKeyState.Of(engine).BeginFrame();
            engine.Frame();
        }
        finally { Leave(outside); }
        frame++;
        if (game == null || game.IsDestroyed)
        {
            game = engine.Scenes.FindObjectOfType<GameManager>();
            if (game != null) game.events.levelWon += (_, _) => { if (wonFrame < 0) wonFrame = frame; };
        }
        if (startFrame < 0 && game is { isLevelStarted: true }) startFrame = frame;
    }

    /// <summary>Plays until the level is won, the character dies, or <paramref name="lastFrame"/> is reached.</summary>
    public void RunUntilSettled(int lastFrame)
    {
        while (frame < lastFrame && !won && !died) Frame();
    }

    /// <summary>Seconds of play from the level's start to its win (or to now).</summary>
    public double playSeconds => startFrame < 0 ? 0 : ((won ? wonFrame : frame) - startFrame) * ScriptTouchSource.FrameSeconds;

    public static void RemoveDataFolder()
    {
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Platform.Diagnostics.Log.Warning($"{dataFolder} not removed: {e.Message}"); }
    }

    public void Dispose()
    {
        // Every object goes, the surviving ones too, so none stays subscribed to the services the process
        // keeps (the advert network outlives every game): thousands of games are played in one process.
        var outside = Enter();
        try
        {
            var scenes = engine.Scenes;
            foreach (var scene in new[] { scenes.activeScene, scenes.persistentScene })
                foreach (var root in scene.GetRootGameObjects().ToArray()) Platform.Scenes.Component.Destroy(root);
            engine.Frame();
        }
        finally { Leave(outside); }
        prefs.Dispose();
    }
}
