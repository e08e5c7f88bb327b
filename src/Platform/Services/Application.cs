namespace Shadowstrike.Platform.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Facts about the running application, filled in by the host at start-up (the desktop from its settings
/// file and the machine; tests set what they need).
/// </summary>
public static class Application
{
    public static string identifier = AppSettings.DefaultIdentifier;
    public static string version = AppSettings.DefaultVersion;

    /// <summary>The publisher's values loaded at start-up (<see cref="AppSettings.Apply"/>); the defaults until then.</summary>
    public static AppSettings settings { get; internal set; } = AppSettings.Parse("{}", "defaults");

    /// <summary>True only inside an authoring tool; the built game never is.</summary>
    public static bool isEditor;

    /// <summary>False only in authoring mode, when the game is not playing.</summary>
    public static bool isPlaying = true;

    /// <summary>
    /// Whether the device has a network, as the installed reachability service sees it now. Setting it pins
    /// the answer (tests, or forcing the offline paths by hand).
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get => DeviceServices.reachability.reachability;
        set => DeviceServices.reachability = new FixedReachability(value);
    }

    /// <summary>
    /// Opens an address with the system's opener (the installed <see cref="IUrlOpener"/>). Only http, https,
    /// market and mailto addresses are handed on; anything else is refused with a log line.
    /// </summary>
    public static void OpenURL(string url) => DeviceServices.urlOpener.Open(url);

    /// <summary>Ends the application at the end of the frame (the host decides how).</summary>
    public static Action quit = () => Diagnostics.Log.Info("Quit requested");

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Action> quitOf = new();

    /// <summary>
    /// A quit asked while <paramref name="engine"/> is the thread's engine goes to <paramref name="handler"/>
    /// instead of <see cref="quit"/> (null gives it back): of several games in one process (the tests), each
    /// hears only its own.
    /// </summary>
    public static void QuitFor(Engine engine, Action? handler)
    {
        lock (quitOf)
        {
            if (handler == null) quitOf.Remove(engine);
            else quitOf.AddOrUpdate(engine, handler);
        }
    }

    public static void Quit()
    {
        Action? own = null;
        if (Engine.HasCurrent) lock (quitOf) quitOf.TryGetValue(Engine.Current, out own);
        (own ?? quit)();
    }
}

/// <summary>The game view's size in pixels and the display density.</summary>
public static class Screen
{
    /// <summary>The density that layouts in density-independent pixels are based on.</summary>
    public const float BaselineDpi = 160f;

    public static int width = 1080;
    public static int height = 1920;

    /// <summary>Dots per inch of the display; the baseline when the host cannot tell.</summary>
    public static float dpi = BaselineDpi;
}
