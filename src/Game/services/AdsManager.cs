using System.Globalization;
using System.Runtime.CompilerServices;
using ParluxEventTracker;
using Shadowstrike.Game.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// The game's one front to the advert mediation service: it starts the service with the publisher's key,
/// reads the advert switches and pacing from its engine's remote configuration, owns one manager per advert format and
/// offers the screens their three calls (banner, interstitial, rewarded). Screens never talk to the service.
/// One instance lives for the whole run; it survives scene loads.
/// </summary>
public sealed class AdsManager : Component, IRewardedAds
{
    // Components belong to an engine, so the surviving manager does too: parallel tests each see their own.
    static readonly ConditionalWeakTable<Engine, AdsManager> perEngine = new();

    /// <summary>The live manager of this thread's engine; null until one is created. Callers skip their advert call without it.</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            return perEngine.TryGetValue(Engine.Current, out var m) && IsAlive(m) ? m : null;
        }
    }

    /// <summary>The mediation service the adverts come from; set where the manager is built.</summary>
    public IAdMediationService service = null!;
    /// <summary>The engine's remote configuration, whose current values the three format managers read when they decide.</summary>
    public RemoteConfig remoteConfig { get; private set; } = null!;

    public InterstitialAdManager interstitialAdManager { get; private set; } = null!;
    public BannerAdManager bannerAdManager { get; private set; } = null!;
    public RewardedAdManager rewardedAdManager { get; private set; } = null!;

    /// <summary>The publisher's application key for the mediation service, from the settings file.</summary>
    public static string MEDIATION_APP_KEY => Application.settings.adsAppKey;

    // What the run report shows of this run's adverts.
    public int rewardedShown, rewardedCompleted, interstitialShown;

    protected override void Awake()
    {
        var live = Instance;
        if (live != null && live != this)
        {
            Destroy(gameObject);
            return;
        }
        // The advert service starts before the remote configuration is first asked for: making that starts
        // the services' check on a service thread, whose log lines would otherwise race this one's, and a
        // replay's log must come out in the same order every time.
        if (MEDIATION_APP_KEY.Length == 0) Log.Warning("parlog: no advert application key in the settings file");
        service.Init(MEDIATION_APP_KEY);
        remoteConfig = RemoteConfig.For(engine);

        interstitialAdManager = new InterstitialAdManager(remoteConfig, service, this);
        interstitialAdManager.InitAdCallback();
        interstitialAdManager.LoadInterstitial();
        bannerAdManager = new BannerAdManager(remoteConfig, service) { adsManager = this };
        bannerAdManager.InitAdCallback();
        rewardedAdManager = new RewardedAdManager(remoteConfig, service, this);
        rewardedAdManager.InitAdCallback();

        perEngine.AddOrUpdate(engine, this);
        gameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (perEngine.TryGetValue(engine, out var m) && m == this) perEngine.Remove(engine);
        interstitialAdManager?.RemoveAdCallback();
        bannerAdManager?.RemoveAdCallback();
        rewardedAdManager?.RemoveAdCallback();
    }

    /// <summary>The app went to the background or came back: the service is told, nothing else happens.</summary>
    protected override void OnApplicationPause(bool paused) => service.OnApplicationPause(paused);

    /// <summary>The screen manager of the loaded game scene, or null.</summary>
    public static UIManager? GetUIManager() => Engine.HasCurrent ? Engine.Current.Scenes.FindObjectOfType<UIManager>() : null;

    /// <summary>Loads the bottom banner once; a banner already loaded is kept.</summary>
    public void LoadAndShowBanner()
    {
        if (Instance == null || bannerAdManager == null || bannerAdManager.IsBannerLoaded()) return;
        bannerAdManager.LoadAndShowBanner();
    }

    /// <summary>
    /// Whether the end of <paramref name="level"/> asks for an interstitial at all: not below the first
    /// interstitial level, nor after a revive. Whether one then shows is the rest of the same rule
    /// (<see cref="InterstitialAdManager.Pacing"/>).
    /// </summary>
    public bool AsksForInterstitial(int level, bool revivedThisLevel) =>
        interstitialAdManager != null && interstitialAdManager.MayShowNow(level, revivedThisLevel).Asks();

    /// <summary>
    /// An interstitial after <paramref name="level"/> if the pacing rule allows; <paramref name="callbackAfterShowInter"/>
    /// runs once when it is over, or at once when none shows.
    /// </summary>
    public void ShowInterstitial(int level, bool revivedThisLevel, Action callbackAfterShowInter)
    {
        GeneralGameEventTracker.LogInterClickToShow(AdsSource.EndGame);
        if (interstitialAdManager != null) interstitialAdManager.ShowInterstitial(level, revivedThisLevel, callbackAfterShowInter);
        else callbackAfterShowInter?.Invoke();
    }

    /// <summary>
    /// A rewarded advert for a screen: at most one of the three callbacks runs, on the main thread, after
    /// the wait-for-ad screen of <paramref name="uiManager"/> has gone.
    /// </summary>
    public void ShowRewarded(Action CallbackRewardedAdCompleted, Action CallbackRewardedAdSkipped, Action CallbackRewardedNotAvailable,
        AdsType adsType, AdsSource adsSource, UIManager? uiManager)
    {
        GeneralGameEventTracker.LogRewardClickToShow(adsType, adsSource);
        if (rewardedAdManager == null)
        {
            CallbackRewardedNotAvailable?.Invoke();
            return;
        }
        rewardedAdManager.ShowRewarded(CallbackRewardedAdCompleted, CallbackRewardedAdSkipped, CallbackRewardedNotAvailable, adsType, adsSource, uiManager);
    }

    /// <summary>The advert service has started (the managers exist once this component woke).</summary>
    public bool isInitialized => rewardedAdManager != null;

    /// <summary>Whether a rewarded advert could show right now.</summary>
    public bool IsRewardedReady() => service.IsRewardedVideoAvailable();

    /// <summary>What the run report shows of the adverts.</summary>
    public IReadOnlyDictionary<string, object?> Report() => new Dictionary<string, object?>
    {
        ["rewardedShown"] = rewardedShown,
        ["rewardedCompleted"] = rewardedCompleted,
        ["interstitialShown"] = interstitialShown,
        ["bannerLoaded"] = bannerAdManager?.IsBannerLoaded() ?? false,
    };

    /// <summary>
    /// The surviving manager object, when the host installed a mediation service; every load of the scene
    /// that calls this makes one, and the later copies remove themselves when they wake.
    /// </summary>
    public static AdsManager? Build()
    {
        var service = MobileServices.AdMediationOf(Engine.HasCurrent ? Engine.Current : null);
        if (service == null) return null;
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        ads.service = service;
        return ads;
    }
}
