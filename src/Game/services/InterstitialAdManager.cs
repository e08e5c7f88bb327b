using ParluxEventTracker;
using System.Globalization;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// Full-screen adverts between levels, paced by time: one shows only when more than the configured period
/// has passed since the last one started, remembered across runs. The caller's callback runs once, when
/// the advert is over or at once when none shows, unless a newer request replaces it first.
/// </summary>
public sealed class InterstitialAdManager
{
    /// <summary>Unix seconds at which the last interstitial was started.</summary>
    public const string LAST_TIME_SHOW_INTER_ADS_KEY = "last_show_inter_key";

    readonly AdsManager.AdsConfig adsConfig;
    readonly IAdMediationService service;
    readonly AdsManager? adsManager;
    Action? callbackEndInter;

    public InterstitialAdManager(AdsManager.AdsConfig adsConfig, IAdMediationService service, AdsManager? adsManager = null)
    {
        this.adsConfig = adsConfig;
        this.service = service;
        this.adsManager = adsManager;
    }

    /// <summary>True while a request waits for its advert to end.</summary>
    public bool isRequestOpen => callbackEndInter != null;

    public void InitAdCallback()
    {
        service.interstitialLoadFailed += OnLoadFailed;
        service.interstitialShowSucceeded += OnShowSucceeded;
        service.interstitialShowFailed += OnShowFailed;
        service.interstitialClicked += OnClicked;
        service.interstitialOpened += OnOpened;
        service.interstitialClosed += OnClosed;
    }

    internal void RemoveAdCallback()
    {
        service.interstitialLoadFailed -= OnLoadFailed;
        service.interstitialShowSucceeded -= OnShowSucceeded;
        service.interstitialShowFailed -= OnShowFailed;
        service.interstitialClicked -= OnClicked;
        service.interstitialOpened -= OnOpened;
        service.interstitialClosed -= OnClosed;
    }

    public void LoadInterstitial()
    {
        if (!service.IsInterstitialReady()) service.LoadInterstitial();
    }

    public void ShowInterstitial(Action callbackAfterShowInter)
    {
        callbackEndInter = callbackAfterShowInter;
        if (adsConfig.EnableInter)
        {
            LoadInterstitial();
            long now = PlayerPrefX.GetCurrentUnixTimestampSeconds();
            long elapsed = now - PlayerPrefX.GetLong(LAST_TIME_SHOW_INTER_ADS_KEY, 0);
            // Strictly more: at exactly the period the player has not yet had the promised quiet time.
            if (elapsed > adsConfig.InterPeriod)
            {
                GeneralGameEventTracker.LogInterCanShow();
                if (service.IsInterstitialReady())
                {
                    // Written before the service confirms: a show that then fails still starts a new period.
                    PlayerPrefX.SetLong(LAST_TIME_SHOW_INTER_ADS_KEY, now);
                    if (adsManager != null) adsManager.interstitialShown++;
                    service.ShowInterstitial();
                    return;
                }
                LoadInterstitial();
                GeneralGameEventTracker.LogInterShowFail();
            }
        }
        CheckShowCallbackEnd();
    }

    /// <summary>Closes the open request: the next advert starts loading and the caller's callback runs once.</summary>
    public void CheckShowCallbackEnd()
    {
        var callback = callbackEndInter;
        if (callback == null) return;
        LoadInterstitial();
        callbackEndInter = null;
        callback();
    }

    void OnShowSucceeded() => GeneralGameEventTracker.LogInterShow();

    void OnShowFailed(AdError error)
    {
        GeneralGameEventTracker.LogInterShowFail(error.code.ToString(CultureInfo.InvariantCulture));
        CheckShowCallbackEnd();
    }

    void OnClicked() => GeneralGameEventTracker.LogInterClick();

    void OnClosed()
    {
        GeneralGameEventTracker.LogInterClose();
        CheckShowCallbackEnd();
    }

    void OnOpened() { }

    // A failed load is tried again around the next request.
    void OnLoadFailed(AdError error) => Log.Info($"parlog: InterstitialAdLoadFailedEvent {error}");
}
