namespace Shadowstrike.Platform.Services;

/// <summary>Why an advert could not be loaded or shown: the network's code and its words for it.</summary>
public readonly record struct AdError(int code, string description)
{
    /// <summary>Nothing to show: every network of the mediation had no advert for this request.</summary>
    public const int NoFill = 509;
    /// <summary>The device has no network.</summary>
    public const int NoInternet = 520;
    /// <summary>An advert was ready but could not be put on screen.</summary>
    public const int ShowFailed = 1023;

    public override string ToString() => $"{code}: {description}";
}

/// <summary>Where the banner sits.</summary>
public enum BannerPosition { Bottom, Top }

/// <summary>
/// The advert mediation service: loads and shows interstitial, rewarded and banner adverts and reports what
/// happened through events. Every event is raised on the main thread, between frames' callbacks, never
/// from inside the call that caused it, so a handler may start the next request at once.
/// </summary>
public interface IAdMediationService
{
    /// <summary>True once <see cref="Init"/> has run.</summary>
    bool isInitialized { get; }

    /// <summary>Starts the service with the publisher's application key; rewarded adverts start loading.</summary>
    void Init(string appKey);

    /// <summary>The application went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool isPaused);

    bool IsRewardedVideoAvailable();
    /// <summary>Shows the loaded rewarded advert; without one, <see cref="rewardedShowFailed"/> follows.</summary>
    void ShowRewardedVideo();

    bool IsInterstitialReady();
    void LoadInterstitial();
    /// <summary>Shows the loaded interstitial; without one, <see cref="interstitialShowFailed"/> follows.</summary>
    void ShowInterstitial();

    /// <summary>Loads a standard banner and shows it as soon as it is loaded.</summary>
    void LoadBanner(BannerPosition position);
    void DestroyBanner();
    /// <summary>How much of the view's height the banner covers now (0 to 1; 0 while none shows), so screens can make room.</summary>
    float bannerHeightFraction { get; }

    event Action? rewardedOpened;
    event Action? rewardedClicked;
    event Action? rewardedClosed;
    /// <summary>The advert played to its end: the player earned the reward. Arrives close to, and may follow, <see cref="rewardedClosed"/>.</summary>
    event Action? rewardedEarned;
    event Action<AdError>? rewardedShowFailed;

    event Action<AdError>? interstitialLoadFailed;
    event Action? interstitialShowSucceeded;
    event Action<AdError>? interstitialShowFailed;
    event Action? interstitialClicked;
    event Action? interstitialOpened;
    event Action? interstitialClosed;

    event Action? bannerLoaded;
    event Action<AdError>? bannerLoadFailed;
    event Action? bannerClicked;
    event Action? bannerScreenPresented;
    event Action? bannerScreenDismissed;
    event Action? bannerLeftApplication;
}

/// <summary>How the last fetch of remote values ended.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>Why the last fetch failed; <see cref="Unknown"/> when no reason was given.</summary>
public enum FetchFailureReason { Unknown, Throttled, Error }

/// <summary>What is known of the last fetch.</summary>
public readonly record struct ConfigInfo(DateTime fetchTime, LastFetchStatus lastFetchStatus, FetchFailureReason lastFetchFailureReason, DateTime throttledEndTime);

/// <summary>
/// Remote configuration: values set from the publisher's console. The game sets its defaults, fetches
/// (a fetch within the cache expiry of the last good one is served from the cache), activates what was
/// fetched, and then reads values by key. A key that was not fetched, or was fetched with another type,
/// reads as its default.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Values (bool or 64-bit integer) that keys read as when the server does not set them.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the values; completes (on the service's own thread) however it ends, never faulting for a network problem.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the ones read; false when there was nothing new to activate.</summary>
    Task<bool> ActivateAsync();

    bool GetBoolean(string key);
    long GetLong(string key);

    ConfigInfo info { get; }
}

/// <summary>The outcome of the platform services' dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>Checks, and where it can fixes, what the analytics and remote configuration services need on this machine.</summary>
public interface IServicesDependencyCheck
{
    /// <summary>Completes on the service's own thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>
/// The mobile services the host installed at start-up. Each is null when the host has none (a test, a
/// headless run without them); the game then skips what needs it. A game played beside others in one
/// process (the plan search, a check of the stored plans) is given services of its own with
/// <see cref="Use"/>: the advert network and the remote configuration keep state from one load to the
/// next, and two games must not share it.
/// </summary>
public static class MobileServices
{
    public static IAdMediationService? adMediation;
    public static IRemoteConfigService? remoteConfig;
    public static IServicesDependencyCheck? dependencyCheck;

    /// <summary>One game's own services, in place of the process's.</summary>
    public sealed record Set(IAdMediationService? adMediation, IRemoteConfigService? remoteConfig, IServicesDependencyCheck? dependencyCheck);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Set> perEngine = new();

    /// <summary>Gives <paramref name="engine"/> services of its own; call it before the engine's first scene is built.</summary>
    public static void Use(Engine engine, Set services) => perEngine.AddOrUpdate(engine, services);

    /// <summary>The advert network of <paramref name="engine"/>: its own, or the process's (also for no engine).</summary>
    public static IAdMediationService? AdMediationOf(Engine? engine) => engine != null && perEngine.TryGetValue(engine, out var s) ? s.adMediation : adMediation;
    public static IRemoteConfigService? RemoteConfigOf(Engine? engine) => engine != null && perEngine.TryGetValue(engine, out var s) ? s.remoteConfig : remoteConfig;
    public static IServicesDependencyCheck? DependencyCheckOf(Engine? engine) => engine != null && perEngine.TryGetValue(engine, out var s) ? s.dependencyCheck : dependencyCheck;
}
