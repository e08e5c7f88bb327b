using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform;

namespace Shadowstrike.Game.Session;

/// <summary>
/// The start-up scene's director: sets the log stream by its setting, makes sure the remote configuration
/// exists (its fetch then runs while the game scene loads), parses the character rigs so the game scene
/// opens without a hitch, and after <see cref="StartDelay"/> seconds starts loading the game scene behind
/// the loading screen.
/// </summary>
public sealed class StartupSceneManager : Component
{
    public const float StartDelay = 0.2f;

    /// <summary>The rigs parsed ahead of the game scene (the player's first).</summary>
    public readonly List<SkeletonData> skeletonData = new();
    /// <summary>Whether the log stream stays on in a built game (the desktop keeps its log file with it).</summary>
    public bool isEnableLog = true;
    /// <summary>The title picture shown until the loading screen takes over; optional, a test scene has none.</summary>
    public GameObject? goSplash;

    /// <summary>
    /// A replay (a headless run) waits here for the service threads: when they finish would otherwise
    /// decide which frame sees the remote values and whether the first events are sent, and a seeded run
    /// would not play the same twice. A person's game never waits: the loading screen covers the fetch.
    /// It is the engine's, not the process's: a game searched for a plan inside a running game waits, and
    /// the running game does not.
    /// </summary>
    public static void WaitForServices(Engine engine) => waitingEngines.AddOrUpdate(engine, waitingEngines);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, object> waitingEngines = new();

    /// <summary>How long a replay waits for the services at the most (the fetch has its own shorter timeout).</summary>
    public static readonly TimeSpan ServicesWait = TimeSpan.FromSeconds(15);

    protected override void Start()
    {
        if (!Application.isEditor) Log.enabled = isEnableLog;
        // Making the remote configuration runs the services' dependency check (analytics waits for it too)
        // and then the fetch, both on a service thread.
        var remote = RemoteConfig.For(engine);
        if (waitingEngines.TryGetValue(engine, out _) && !remote.settled.Wait(ServicesWait))
            Log.Warning("Start-up: the services did not settle in time; this run may not replay");
        ParseSkeletons();
        StartCoroutine(WaitAndPlayScene());
    }

    void ParseSkeletons()
    {
        foreach (var data in skeletonData)
        {
            // A broken rig shows up as a figure that does not animate; the game itself can still be played.
            try { data.Parse(); }
            catch (Exception e) { Log.Error($"Skeleton data '{data.name}' could not be parsed: {e.Message}"); }
        }
    }

    public System.Collections.IEnumerator WaitAndPlayScene()
    {
        yield return new Platform.Timing.WaitForSeconds(StartDelay);
        // A run opened on the level editor goes there instead of the game.
        var load = engine.Scenes.LoadSceneAsync(Editor.EditorSession.For(engine) != null ? Editor.EditorSession.SceneIndex : GameScenes.GameSceneIndex);
        var screen = LoadingScreen.Instance;
        if (screen != null) screen.Show(load);
        else Log.Warning("No loading screen in the start-up scene; the game scene opens when it is ready");
        // The overlay shows the same picture; drawing both would only cost the frame.
        goSplash?.SetActive(false);
    }
}
