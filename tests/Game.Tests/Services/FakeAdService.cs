/*
 * Stands in for an advert network and does nothing by itself. The manager's calls only raise
 * counters or store a value, and readiness is whatever the test has set. A test plays the
 * network's part by calling the raising methods at the end, which pass the matching event to the
 * handlers the manager registered.
 */
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Tests.Services;

/// <summary>An advert network the test steers: what is ready, and which events it reports when.</summary>
sealed class FakeAdService : IAdMediationService
{
    /// <summary>
    /// Adverts are ready from the start; a test for an empty network turns the flag off before it
    /// asks.
    /// </summary>
    public bool rewardedReady = true, interstitialReady = true;
    public int rewardedShows, interstitialShows, interstitialLoads, bannerLoads;
    /// <summary>
    /// Null until a pause change arrives, so a test can tell "resumed" from "never told".
    /// </summary>
    public bool? lastPause;

    public bool isInitialized { get; private set; }
    /// <summary>Share of the screen's height the banner covers while it shows; none by default.</summary>
    public float bannerShare;
    public float bannerHeightFraction => bannerShare;
    public void Init(string appKey) => isInitialized = true;
    public void OnApplicationPause(bool isPaused) => lastPause = isPaused;
    public bool IsRewardedVideoAvailable() => rewardedReady;
    /// <summary>
    /// Only counts. The opened, closed and earned reports come from the test, in whatever order and
    /// number it wants to try.
    /// </summary>
    public void ShowRewardedVideo() => rewardedShows++;
    public bool IsInterstitialReady() => interstitialReady;
    public void LoadInterstitial() => interstitialLoads++;
    public void ShowInterstitial() => interstitialShows++;
    public void LoadBanner(BannerPosition position) => bannerLoads++;
    /// <summary>
    /// Leaves bannerLoads and the events untouched, so what the manager believes after destroying a
    /// banner is its own state.
    /// </summary>
    public void DestroyBanner() { }

    // The game registers handlers for every event; these tests raise only the ones they are about.
#pragma warning disable CS0067
    public event Action? rewardedOpened, rewardedClicked, rewardedClosed, rewardedEarned;
    public event Action<AdError>? rewardedShowFailed;
    public event Action<AdError>? interstitialLoadFailed;
    public event Action? interstitialShowSucceeded;
    public event Action<AdError>? interstitialShowFailed;
    public event Action? interstitialClicked, interstitialOpened, interstitialClosed;
    public event Action? bannerLoaded;
    public event Action<AdError>? bannerLoadFailed;
    public event Action? bannerClicked, bannerScreenPresented, bannerScreenDismissed, bannerLeftApplication;
#pragma warning restore CS0067

    /// <summary>
    /// Handlers run at once on the calling thread, before this returns; with none registered the
    /// call does nothing.
    /// </summary>
    public void RewardedOpened() => rewardedOpened?.Invoke();
    public void RewardedClosed() => rewardedClosed?.Invoke();
    public void RewardedEarned() => rewardedEarned?.Invoke();
    /// <summary>
    /// The code is what tests look for in the log, as "error:1023"; the message is a fixed filler.
    /// </summary>
    public void RewardedShowFailed(int code) => rewardedShowFailed?.Invoke(new AdError(code, "failed"));
    public void InterstitialClosed() => interstitialClosed?.Invoke();
    public void InterstitialShowFailed(int code) => interstitialShowFailed?.Invoke(new AdError(code, "failed"));
    public void BannerLoaded() => bannerLoaded?.Invoke();
    public void BannerLoadFailed(int code) => bannerLoadFailed?.Invoke(new AdError(code, "no fill"));

}
