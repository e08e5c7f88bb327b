using System.Globalization;
using System.Collections;
using ParluxEventTracker;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Services;

/// <summary>
/// One rewarded advert at a time: covers the screen while it is asked for, checks the network and the
/// configuration, shows the advert and, once it is closed, decides whether the player earned the reward.
/// Each step of the funnel is logged with the advert's type and source.
/// </summary>
public sealed class RewardedAdManager
{
    /// <summary>How often, after the advert closed, the reward report is looked for, and how many times.</summary>
    public const float checkInterval = 0.1f;
    public const int checkCount = 20;

    public const string TextNoConnection = "No connections are available! Check your network connection!";

    readonly RemoteConfig remoteConfig;
    readonly IAdMediationService service;
    readonly AdsManager host;
    readonly WaitForSecondsRealtime checkWait = new(checkInterval);

    public Action? OnRewardComplete { get; private set; }
    public Action? OnRewardSkip { get; private set; }
    public AdsType adsType;
    public AdsSource adsSource;
    public bool isRewardAds;
    public UIManager? uiManager;

    public RewardedAdManager(RemoteConfig remoteConfig, IAdMediationService service, AdsManager host)
    {
        this.remoteConfig = remoteConfig;
        this.service = service;
        this.host = host;
    }

    public void InitAdCallback()
    {
        service.rewardedOpened += OnOpened;
        service.rewardedClicked += OnClicked;
        service.rewardedClosed += OnClosed;
        service.rewardedEarned += OnEarned;
        service.rewardedShowFailed += OnShowFailed;
    }

    internal void RemoveAdCallback()
    {
        service.rewardedOpened -= OnOpened;
        service.rewardedClicked -= OnClicked;
        service.rewardedClosed -= OnClosed;
        service.rewardedEarned -= OnEarned;
        service.rewardedShowFailed -= OnShowFailed;
    }

    public void ShowRewarded(Action CallbackRewardedAdCompleted, Action CallbackRewardedAdSkipped, Action CallbackRewardedNotAvailable,
        AdsType adsType, AdsSource adsSource, UIManager? uiManager)
    {
        this.adsType = adsType;
        this.adsSource = adsSource;
        this.uiManager = uiManager;
        uiManager?.EnableWaitLoadingScreen();

        if (!ToolUtils.IsInternetAvailable())
        {
            ToastUIScript.Instance?.ShowToast(TextNoConnection);
            GeneralGameEventTracker.LogRewardShowFail(adsType, adsSource);
            HideWaitScreen();
            return;
        }

        if (remoteConfig.values.EnableReward)
        {
            if (service.IsRewardedVideoAvailable())
            {
                // A showing still waiting for its reward report is given up: the report would otherwise
                // be taken for the next advert's, and pay one screen for another's advert.
                if (checking != null)
                {
                    host.StopCoroutine(checking);
                    checking = null;
                    Log.Info("parlog: a new rewarded advert replaces one still waiting for its reward report");
                }
                OnRewardComplete = CallbackRewardedAdCompleted;
                OnRewardSkip = CallbackRewardedAdSkipped;
                isRewardAds = false;
                isShowingOpen = true;
                host.rewardedShown++;
                service.ShowRewardedVideo();
                return;
            }
            if (adsType == AdsType.Skip)
            {
                // A player stuck on a level is never held there by an empty advert network.
                OnRewardComplete = CallbackRewardedAdCompleted;
                OnRewardSkip = CallbackRewardedAdSkipped;
                RewardedAdCompleted(false);
                return;
            }
            GeneralGameEventTracker.LogRewardShowFail(adsType, adsSource);
        }
        uiManager?.DisableWaitLoadingScreen();
        CallbackRewardedNotAvailable?.Invoke();
    }

    /// <summary>
    /// The request ended with the reward (<paramref name="isLog"/> false: granted without an advert). It is
    /// paid once: the callbacks and the reward report are forgotten before the reward is handed over.
    /// </summary>
    public void RewardedAdCompleted(bool isLog = true)
    {
        HideWaitScreen();
        var pay = TakeCallback(OnRewardComplete);
        if (isLog) host.rewardedCompleted++;
        pay?.Invoke();
        if (isLog) GeneralGameEventTracker.LogRewardComplete(adsType, adsSource);
    }

    public void RewardedAdSkipped()
    {
        HideWaitScreen();
        var skipped = TakeCallback(OnRewardSkip);
        skipped?.Invoke();
        GeneralGameEventTracker.LogRewardSkip(adsType, adsSource);
    }

    /// <summary>
    /// Ends the request: both callbacks and the reward report are cleared, so a late or repeated report
    /// from the network finds nothing to pay. Gives <paramref name="callback"/> back, unless the scene that
    /// asked has been replaced meanwhile (the game time ran on under the advert and the player moved on):
    /// a reward is never paid into a scene that has gone.
    /// </summary>
    Action? TakeCallback(Action? callback)
    {
        OnRewardComplete = null;
        OnRewardSkip = null;
        isRewardAds = false;
        isShowingOpen = false;
        if (uiManager is { } asked && !Component.IsAlive(asked))
        {
            Log.Warning($"parlog: the {adsType} advert ended after its scene had gone; nothing is paid");
            return null;
        }
        return callback;
    }

    void HideWaitScreen()
    {
        if (uiManager != null && Component.IsAlive(uiManager)) uiManager.DisableWaitLoadingScreen();
    }

    /// <summary>
    /// After the advert closed: the reward report may trail the close a little, so it is looked for every
    /// 0.1 s of real time for 2 s; later it no longer counts and the request ends as skipped.
    /// </summary>
    public IEnumerator WaitCheckRewarded()
    {
        int count = 0;
        while (true)
        {
            yield return checkWait;
            if (isRewardAds)
            {
                RewardedAdCompleted(true);
                yield break;
            }
            count++;
            if (count >= checkCount)
            {
                RewardedAdSkipped();
                yield break;
            }
        }
    }

    Coroutine? checking;

    void OnOpened() => GeneralGameEventTracker.LogRewardShow(adsType, adsSource);
    void OnClicked() => GeneralGameEventTracker.LogRewardClick(adsType, adsSource);

    // An advert was put on screen and its close has not been reported yet.
    bool isShowingOpen;

    void OnClosed()
    {
        // One decision per showing: a second close report (some networks send two) finds the showing
        // already closed and pays nothing.
        if (!isShowingOpen || checking != null) return;
        checking = host.StartCoroutine(Checked());
    }

    IEnumerator Checked()
    {
        var inner = WaitCheckRewarded();
        while (inner.MoveNext()) yield return inner.Current;
        checking = null;
    }

    void OnEarned() => isRewardAds = true;

    void OnShowFailed(AdError error)
    {
        // Nothing was shown, so nothing is paid for this request, whatever the network reports later.
        OnRewardComplete = null;
        OnRewardSkip = null;
        isShowingOpen = false;
        HideWaitScreen();
        GeneralGameEventTracker.LogRewardShowFail(adsType, adsSource, error.code.ToString(CultureInfo.InvariantCulture));
    }
}
