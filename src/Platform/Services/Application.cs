namespace Shadowstrike.Platform.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Facts about the running application, filled in by the host at start-up (the desktop from its settings
/// file and the machine; tests set what they need).
/// </summary>
public static class Application
{
    public static string identifier = "com.shadowstrike.game";
    public static string version = "0.0.0";

    /// <summary>True only inside an authoring tool; the built game never is.</summary>
    public static bool isEditor;

    /// <summary>False only in authoring mode, when the game is not playing.</summary>
    public static bool isPlaying = true;

    public static NetworkReachability internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opens an address with the system's opener; the host installs the real one.</summary>
    public static Action<string> openURL = url => Diagnostics.Log.Info($"OpenURL {url}");

    public static void OpenURL(string url) => openURL(url);

    /// <summary>Ends the application at the end of the frame (the host decides how).</summary>
    public static Action quit = () => Diagnostics.Log.Info("Quit requested");

    public static void Quit() => quit();
}

/// <summary>The game view's size in pixels and the display density.</summary>
public static class Screen
{
    public static int width = 1080;
    public static int height = 1920;
    public static float dpi = 160f;
}
