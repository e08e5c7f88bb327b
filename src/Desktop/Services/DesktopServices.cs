using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Services;

/// <summary>The desktop's device services and application facts, installed once at start-up.</summary>
public static class DesktopServices
{
    /// <summary>
    /// Reads settings.json from the run's content folder and makes its values the application's facts. It
    /// comes before any service is made: the analytics uploader and the remote configuration read their
    /// addresses from it.
    /// </summary>
    public static AppSettings LoadSettings(string contentDirectory)
    {
        var settings = AppSettings.Load(Path.Combine(contentDirectory, AppSettings.FileName));
        settings.Apply();
        Log.Info($"{settings.applicationIdentifier} {settings.version}");
        return settings;
    }

    /// <summary>Whether <see cref="Install"/> has run in this process.</summary>
    public static bool installed { get; private set; }

    /// <summary>
    /// Installs the desktop's device services on the settings already read. A headless run keeps the
    /// log-only haptics and opener, so bots and soak runs never launch a browser.
    /// </summary>
    public static AppSettings Install(bool headless = false)
    {
        installed = true;
        var settings = Application.settings;
        Application.isEditor = false;
        DeviceServices.reachability = new DesktopReachability();
        // Our own rating dialog; the stars and "not now" are drawn by the game scene.
        DeviceServices.storeReview = new InGameStoreReview(settings.ratingRequestsDisabled);
        if (!headless)
        {
            DeviceServices.urlOpener = new DesktopUrlOpener();
            if (SystemOpener.CurrentOS() == System.Runtime.InteropServices.OSPlatform.Linux) DeviceServices.schemeHandlers = new XdgSchemeHandlers();
            DeviceServices.haptics = new DesktopHaptics();
        }
        return settings;
    }

    /// <summary>
    /// The advert network (our house adverts) and the remote configuration with its cache in the data
    /// folder, as the command line steers them for play-testing.
    /// </summary>
    public static void InstallMobile(AppSettings settings, RunOptions options)
    {
        if (options.offline)
        {
            DeviceServices.reachability = new FixedReachability(NetworkReachability.NotReachable);
            Log.Info("Network: none (--offline)");
        }
        var set = MobileSet(settings, options, DataFolder.Path);
        MobileServices.adMediation = set.adMediation;
        MobileServices.remoteConfig = set.remoteConfig;
        MobileServices.dependencyCheck = set.dependencyCheck;
    }

    /// <summary>
    /// A fresh advert network and remote configuration as <see cref="InstallMobile"/> makes them, keeping
    /// their files in <paramref name="dataFolder"/>: for a game played beside others in this process.
    /// </summary>
    public static MobileServices.Set MobileSet(AppSettings settings, RunOptions options, string dataFolder)
    {
        var remote = new HttpRemoteConfig(options.remoteConfig ?? settings.remoteConfigUrl, dataFolder);
        return new MobileServices.Set(new HouseAdProvider(options.adFill), remote, new DesktopDependencyCheck(dataFolder, remote));
    }

    /// <summary>Reads the display density once the window exists; a display that does not say gives 96 dpi.</summary>
    public static void OnWindowReady()
    {
        Screen.dpi = DesktopScreen.MonitorDpi();
        Log.Info($"Screen: {Screen.dpi:0} dpi");
    }
}

/// <summary>The display's density from raylib's monitor size in millimetres.</summary>
public static class DesktopScreen
{
    public const float DesktopDefaultDpi = 96f;

    public static float MonitorDpi()
    {
        try
        {
            if (!Raylib.IsWindowReady()) return DesktopDefaultDpi;
            int m = Raylib.GetCurrentMonitor();
            return DpiFrom(Raylib.GetMonitorWidth(m), Raylib.GetMonitorPhysicalWidth(m));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return DesktopDefaultDpi;
        }
    }

    /// <summary>Pixels per inch; displays that report no size or an absurd one get the desktop default.</summary>
    public static float DpiFrom(int widthPixels, int widthMillimetres)
    {
        if (widthPixels <= 0 || widthMillimetres <= 0) return DesktopDefaultDpi;
        float dpi = widthPixels * 25.4f / widthMillimetres;
        return dpi is >= 50f and <= 800f ? dpi : DesktopDefaultDpi;
    }
}

/// <summary>
/// Network reachability: any interface that is up and is not the loopback counts. Asking the system costs a
/// little, so the answer is kept for a couple of seconds.
/// </summary>
public sealed class DesktopReachability : INetworkReachability
{
    const long CacheMs = 2000;
    long checkedAt = long.MinValue;
    NetworkReachability last;

    public NetworkReachability reachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (checkedAt == long.MinValue || now - checkedAt > CacheMs)
            {
                last = Probe();
                checkedAt = now;
            }
            return last;
        }
    }

    static NetworkReachability Probe()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"Network reachability unknown ({e.Message}); assuming a network");
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}

/// <summary>Opens addresses with the system's opener program, one argument, no shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        var info = SystemOpener.CreateStartInfo(url, SystemOpener.CurrentOS(), out string reason);
        if (info == null)
        {
            Log.Warning($"OpenURL refused: {reason}");
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            Log.Info($"OpenURL {url}");
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"OpenURL {url}: {info.FileName} could not be started ({e.Message})");
            return false;
        }
    }
}

/// <summary>
/// A desktop has no vibration motor; a connected gamepad's rumble stands in for it, and without one each
/// pulse is a debug line.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public void Impact(HapticImpact style)
    {
        float strength = style switch
        {
            HapticImpact.Light or HapticImpact.Soft => 0.3f,
            HapticImpact.Medium => 0.55f,
            _ => 0.85f,
        };
        if (!Rumble(strength, 0.06f)) Log.Info($"Haptics: {style} impact (no vibration device)");
    }

    public void Vibrate()
    {
        if (!Rumble(0.7f, 0.4f)) Log.Info("Haptics: vibrate (no vibration device)");
    }

    static bool Rumble(float strength, float seconds)
    {
        try
        {
            if (!Raylib.IsWindowReady() || !Raylib.IsGamepadAvailable(0)) return false;
            Raylib.SetGamepadVibration(0, strength, strength, seconds);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
