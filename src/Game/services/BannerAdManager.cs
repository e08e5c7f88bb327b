using ParluxEventTracker;
using System.Globalization;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// The banner at the bottom of the screen: asked for once the player has played a few levels, and kept for
/// the rest of the run once loaded (the service refreshes what it shows by itself).
/// </summary>
public sealed class BannerAdManager
{
    public AdsManager? adsManager;
    readonly RemoteConfig remoteConfig;
    readonly IAdMediationService service;
    bool isBannerLoaded;

    public BannerAdManager(RemoteConfig remoteConfig, IAdMediationService service)
    {
        this.remoteConfig = remoteConfig;
        this.service = service;
    }

    public void InitAdCallback()
    {
        service.bannerLoaded += OnLoaded;
        service.bannerLoadFailed += OnLoadFailed;
        service.bannerClicked += OnClicked;
        service.bannerScreenPresented += OnPresented;
        service.bannerScreenDismissed += OnDismissed;
        service.bannerLeftApplication += OnLeftApplication;
    }

    internal void RemoveAdCallback()
    {
        service.bannerLoaded -= OnLoaded;
        service.bannerLoadFailed -= OnLoadFailed;
        service.bannerClicked -= OnClicked;
        service.bannerScreenPresented -= OnPresented;
        service.bannerScreenDismissed -= OnDismissed;
        service.bannerLeftApplication -= OnLeftApplication;
    }

    public void LoadAndShowBanner()
    {
        if (!remoteConfig.values.EnableBanner) return;
        service.LoadBanner(BannerPosition.Bottom);
    }

    /// <summary>Takes the banner away; <see cref="IsBannerLoaded"/> stays true, so none is asked for again this run.</summary>
    public void DestroyAllBanner() => service.DestroyBanner();

    public bool IsBannerLoaded() => isBannerLoaded;

    void OnLoaded()
    {
        Log.Error("parlog: BannerAdLoadedEvent");
        isBannerLoaded = true;
        GeneralGameEventTracker.LogBannerShow();
    }

    void OnLoadFailed(AdError error)
    {
        Log.Error("parlog: BannerAdLoadFailedEvent " + error.description);
        GeneralGameEventTracker.LogBannerShowFail(error.code.ToString(CultureInfo.InvariantCulture));
    }

    void OnClicked()
    {
        Log.Error("parlog: BannerAdClickedEvent");
        GeneralGameEventTracker.LogBannerClick();
    }

    void OnPresented() => Log.Error("parlog: BannerAdScreenPresentedEvent");
    void OnDismissed() => Log.Error("parlog: BannerAdScreenDismissedEvent");
    void OnLeftApplication() => Log.Error("parlog: BannerAdLeftApplicationEvent");
}
