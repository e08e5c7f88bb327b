using ParluxEventTracker;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// Rewarded adverts as the lobby asks for them. Optional for the same reason: without an advert service
/// the free-coin button says that no advert is available.
/// </summary>
public interface IRewardedAds
{
    /// <summary>The advert service has started and can be asked whether an advert is ready.</summary>
    bool isInitialized { get; }
    bool IsRewardedReady();
    /// <summary>Shows a rewarded advert; exactly one of the three outcomes is called (none when offline).</summary>
    void ShowRewarded(Action onCompleted, Action onSkipped, Action onNotAvailable, AdsType adsType, AdsSource adsSource, UIManager? uiManager);
}
