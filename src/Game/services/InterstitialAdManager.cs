using ParluxEventTracker;
using System.Globalization;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Services;

/// <summary>What the pacing rule says of an interstitial at the end of a level, in the order it is asked.</summary>
public enum InterstitialGate
{
    /// <summary>Every gate is open: the advert shows if the network has one ready.</summary>
    Show,
    /// <summary>The level is below the first interstitial level.</summary>
    BelowLevel,
    /// <summary>The player revived in this level, so has just watched an advert.</summary>
    AfterRevive,
    /// <summary>Interstitials are switched off.</summary>
    Off,
    /// <summary>The period since the last one has not yet passed.</summary>
    TooSoon,
    /// <summary>Held back: the level is being tried out from the editor, which nothing may cover.</summary>
    Held,
}

public static class InterstitialGateExtensions
{
    /// <summary>
    /// Whether the game asks for an interstitial at all (and so reports the ask): the level and revive gates
    /// are the game's own; the switch and the period then decide whether the ask is granted.
    /// </summary>
    public static bool Asks(this InterstitialGate gate) => gate is not (InterstitialGate.BelowLevel or InterstitialGate.AfterRevive or InterstitialGate.Held);
}

/// <summary>
/// Full-screen adverts between levels, under one pacing rule (<see cref="Pacing"/>): from the configured first
/// level, not after a revive, while switched on, and only when more than the configured period has passed
/// since the last one started, remembered across runs. The caller's callback runs once, when the advert is
/// over or at once when none shows, unless a newer request replaces it first.
/// </summary>
public sealed class InterstitialAdManager
{
    readonly RemoteConfig remoteConfig;
    readonly IAdMediationService service;
    readonly AdsManager? adsManager;
    Action? callbackEndInter;

    public InterstitialAdManager(RemoteConfig remoteConfig, IAdMediationService service, AdsManager? adsManager = null)
    {
        this.remoteConfig = remoteConfig;
        this.service = service;
        this.adsManager = adsManager;
    }

    /// <summary>
    /// Set while the editor plays the level being made: a try-out is not a level of the game, and an advert
    /// after it would stay over the editor when Esc brings it back.
    /// </summary>
    public bool heldForEditor;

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

    /// <summary>
    /// The pacing rule, whole: whether an interstitial may show at the end of <paramref name="level"/>, with
    /// these remote values, whether the player revived in the level, and the seconds since the last one started.
    /// </summary>
    public static InterstitialGate Pacing(RemoteValues values, int level, bool revivedThisLevel, long secondsSinceLast)
    {
        if (level < values.LevelShowInter) return InterstitialGate.BelowLevel;
        if (revivedThisLevel) return InterstitialGate.AfterRevive;
        if (!values.EnableInter) return InterstitialGate.Off;
        // Strictly more: at exactly the period the player has not yet had the promised quiet time.
        if (secondsSinceLast <= values.InterPeriod) return InterstitialGate.TooSoon;
        return InterstitialGate.Show;
    }

    /// <summary>The pacing rule now, on the current remote values and the remembered start of the last interstitial.</summary>
    public InterstitialGate MayShowNow(int level, bool revivedThisLevel) => heldForEditor ? InterstitialGate.Held :
        Pacing(remoteConfig.values, level, revivedThisLevel, SecondsSinceLast(PlayerPrefX.GetCurrentUnixTimestampSeconds()));

    static long SecondsSinceLast(long now) => now - SaveKeys.lastInterstitial.Read(PlayerPrefs.Current, 0);

    public void ShowInterstitial(int level, bool revivedThisLevel, Action callbackAfterShowInter)
    {
        callbackEndInter = callbackAfterShowInter;
        long now = PlayerPrefX.GetCurrentUnixTimestampSeconds();
        var gate = heldForEditor ? InterstitialGate.Held : Pacing(remoteConfig.values, level, revivedThisLevel, SecondsSinceLast(now));
        // While switched on, the next advert is kept loading whether or not this one may show.
        if (remoteConfig.values.EnableInter) LoadInterstitial();
        if (gate == InterstitialGate.Show)
        {
            GeneralGameEventTracker.LogInterCanShow();
            if (service.IsInterstitialReady())
            {
                // Written before the service confirms: a show that then fails still starts a new period.
                SaveKeys.lastInterstitial.Write(PlayerPrefs.Current, now);
                if (adsManager != null) adsManager.interstitialShown++;
                service.ShowInterstitial();
                return;
            }
            LoadInterstitial();
            GeneralGameEventTracker.LogInterShowFail();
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
