using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// The desktop's advert network: our own adverts for the game, drawn full screen over it by the UI toolkit
/// (<see cref="HouseAdView"/>). It behaves like a mediation network so every advert path of the game can be
/// played here: a load becomes ready after a short real-time delay or fails by the fill rate, a rewarded
/// advert plays for a few seconds with a countdown and a close button (closing early earns nothing), an
/// interstitial can be closed after two seconds, the banner is a strip at the bottom. Game time stands
/// still while a full-screen advert shows. Events are raised on the main thread on the next frame.
/// </summary>
public sealed class HouseAdProvider : IAdMediationService, Game.Replay.IRecordedService
{
    enum Load { None, Loading, Ready }

    /// <summary>Share of loads that bring an advert (0 to 1).</summary>
    public double fillRate = 1;
    /// <summary>Real seconds a load takes.</summary>
    public float loadSeconds = 0.6f;
    /// <summary>Real seconds until an empty rewarded slot is tried again.</summary>
    public float retrySeconds = 3f;
    /// <summary>How long a rewarded advert plays before it has earned its reward.</summary>
    public float rewardedSeconds = 5f;
    /// <summary>How long an interstitial holds the player before it may be closed.</summary>
    public float interstitialCloseAfter = 2f;
    /// <summary>When set, the next show fails with this code (a network that cannot put its advert up).</summary>
    public int? failNextShowWith;

    readonly Random random;
    readonly Queue<Action> pending = new();
    HouseAdView? view;
    Load rewarded, interstitial, banner;
    double rewardedReadyAt, interstitialReadyAt, bannerReadyAt;
    bool bannerShown, paused;

    /// <summary>What is on screen now.</summary>
    public enum Showing { None, Rewarded, Interstitial }
    public Showing showing { get; private set; }
    double showStartedAt, pausedAt;
    bool earned;
    float timeScaleBefore = 1f;
    int posterIndex;

    public HouseAdProvider(double fillRate = 1, int seed = 7)
    {
        this.fillRate = Math.Clamp(fillRate, 0, 1);
        random = new Random(seed);
    }

    public bool isInitialized { get; private set; }
    public float bannerHeightFraction => bannerShown ? HouseAdView.BannerHeight / Platform.UI.Canvas.ReferenceResolution.Y : 0f;

    public event Action? rewardedOpened, rewardedClicked, rewardedClosed, rewardedEarned;
    public event Action<AdError>? rewardedShowFailed;
    public event Action<AdError>? interstitialLoadFailed;
    public event Action? interstitialShowSucceeded;
    public event Action<AdError>? interstitialShowFailed;
    public event Action? interstitialClicked, interstitialOpened, interstitialClosed;
    public event Action? bannerLoaded;
    public event Action<AdError>? bannerLoadFailed;
    public event Action? bannerClicked;
    // A house banner opens no screen of its own and never sends the player out of the game.
    public event Action? bannerScreenPresented { add { } remove { } }
    public event Action? bannerScreenDismissed { add { } remove { } }
    public event Action? bannerLeftApplication { add { } remove { } }

    static bool online => Application.internetReachability != NetworkReachability.NotReachable;
    static double Now => Engine.Current.Time.realtimeSinceStartupAsDouble;

    public void Init(string appKey)
    {
        isInitialized = true;
        Log.Info($"parlog: house adverts started (key {(appKey.Length == 0 ? "none" : appKey)}, fill {fillRate:0.##})");
        EnsureView();
        rewarded = Load.Loading;
        rewardedReadyAt = Now + loadSeconds;
    }

    public void OnApplicationPause(bool isPaused)
    {
        if (isPaused == paused) return;
        paused = isPaused;
        // An advert on screen does not play on while the game is away: its clock holds.
        if (isPaused) pausedAt = Now;
        else showStartedAt += Now - pausedAt;
    }

    public bool IsRewardedVideoAvailable() => rewarded == Load.Ready && online;

    public void ShowRewardedVideo()
    {
        if (!TakeShow(ref rewarded, out var error)) { Raise(() => rewardedShowFailed?.Invoke(error)); return; }
        showing = Showing.Rewarded;
        earned = false;
        view!.ShowRewarded(posterIndex++);
        Raise(() => rewardedOpened?.Invoke());
    }

    public bool IsInterstitialReady() => interstitial == Load.Ready;

    public void LoadInterstitial()
    {
        if (interstitial != Load.None) return;
        interstitial = Load.Loading;
        interstitialReadyAt = Now + loadSeconds;
    }

    public void ShowInterstitial()
    {
        if (!TakeShow(ref interstitial, out var error)) { Raise(() => interstitialShowFailed?.Invoke(error)); return; }
        showing = Showing.Interstitial;
        view!.ShowInterstitial(posterIndex++);
        Raise(() => { interstitialOpened?.Invoke(); interstitialShowSucceeded?.Invoke(); });
    }

    public void LoadBanner(BannerPosition position)
    {
        if (banner != Load.None) return;
        banner = Load.Loading;
        bannerReadyAt = Now + loadSeconds;
    }

    public void DestroyBanner()
    {
        banner = Load.None;
        bannerShown = false;
        view?.ShowBanner(false);
    }

    bool TakeShow(ref Load slot, out AdError error)
    {
        error = default;
        if (failNextShowWith is { } code)
        {
            failNextShowWith = null;
            slot = Load.None;
            error = new AdError(code, "the advert could not be shown");
            return false;
        }
        if (slot != Load.Ready || showing != Showing.None)
        {
            error = new AdError(AdError.ShowFailed, showing != Showing.None ? "another advert is on screen" : "no advert loaded");
            return false;
        }
        slot = Load.None;
        EnsureView();
        showStartedAt = Now;
        // The game stands still under a full-screen advert, and gets back the pace it had.
        timeScaleBefore = Platform.Timing.Time.timeScale;
        Platform.Timing.Time.timeScale = 0f;
        return true;
    }

    void EnsureView()
    {
        if (view != null && Platform.Scenes.Component.IsAlive(view)) return;
        view = HouseAdView.Build(this);
    }

    void Raise(Action a) => pending.Enqueue(a);

    /// <summary>One frame of the network (the view calls it every frame): loads finish, the advert's clock runs, events go out.</summary>
    internal void Tick()
    {
        double now = Now;
        if (!paused)
        {
            if (rewarded == Load.Loading && now >= rewardedReadyAt)
            {
                if (Game.Replay.Outcomes.Decide(Game.Replay.OutcomeKind.RewardedLoad, () => online && Filled())) rewarded = Load.Ready;
                else rewardedReadyAt = now + retrySeconds;
            }
            if (interstitial == Load.Loading && now >= interstitialReadyAt)
            {
                if (Game.Replay.Outcomes.Decide(Game.Replay.OutcomeKind.InterstitialLoad, () => online && Filled())) interstitial = Load.Ready;
                else { interstitial = Load.None; var e = Failure(); Raise(() => interstitialLoadFailed?.Invoke(e)); }
            }
            if (banner == Load.Loading && now >= bannerReadyAt)
            {
                if (Game.Replay.Outcomes.Decide(Game.Replay.OutcomeKind.BannerLoad, () => online && Filled()))
                {
                    banner = Load.Ready;
                    bannerShown = true;
                    view?.ShowBanner(true);
                    Raise(() => bannerLoaded?.Invoke());
                }
                else { banner = Load.None; var e = Failure(); Raise(() => bannerLoadFailed?.Invoke(e)); }
            }
            if (showing != Showing.None && view != null)
            {
                double played = now - showStartedAt;
                if (showing == Showing.Rewarded)
                {
                    double left = rewardedSeconds - played;
                    if (left <= 0 && !earned)
                    {
                        earned = true;
                        Raise(() => rewardedEarned?.Invoke());
                    }
                    view.UpdateRewarded(Math.Max(0, left), rewardedSeconds);
                }
                else view.UpdateInterstitial(Math.Max(0, interstitialCloseAfter - played));
            }
        }
        while (pending.Count > 0) pending.Dequeue()();
    }

    bool Filled() => fillRate >= 1 || random.NextDouble() < fillRate;

    static AdError Failure() => online ? new AdError(AdError.NoFill, "no fill") : new AdError(AdError.NoInternet, "no internet connection");

    /// <summary>The close button: an interstitial only once its hold is over; a rewarded advert at any time.</summary>
    internal void Close()
    {
        if (showing == Showing.None) return;
        if (showing == Showing.Interstitial && Now - showStartedAt < interstitialCloseAfter) return;
        var closed = showing;
        showing = Showing.None;
        view?.HideFullScreen();
        Platform.Timing.Time.timeScale = timeScaleBefore;
        if (closed == Showing.Rewarded)
        {
            Raise(() => rewardedClosed?.Invoke());
            rewarded = Load.Loading;
            rewardedReadyAt = Now + loadSeconds;
        }
        else Raise(() => interstitialClosed?.Invoke());
    }

    /// <summary>The advert's own button; there is no store to send the player to from here, so it is only reported.</summary>
    internal void Click()
    {
        Log.Info("parlog: house advert clicked");
        if (showing == Showing.Rewarded) Raise(() => rewardedClicked?.Invoke());
        else if (showing == Showing.Interstitial) Raise(() => interstitialClicked?.Invoke());
    }

    internal void ClickBanner() => Raise(() => bannerClicked?.Invoke());

    /// <summary>What a recorded level starts from: which adverts are loaded or loading, until when, and the banner.</summary>
    double[] Game.Replay.IRecordedService.Capture() =>
        [(int)rewarded, (int)interstitial, (int)banner, rewardedReadyAt, interstitialReadyAt, bannerReadyAt, bannerShown ? 1 : 0, posterIndex];

    void Game.Replay.IRecordedService.Restore(double[] state)
    {
        if (state.Length != 8) return;
        static Load At(double v) => v is >= 0 and <= 2 ? (Load)(int)v : Load.None;
        rewarded = At(state[0]);
        interstitial = At(state[1]);
        banner = At(state[2]);
        (rewardedReadyAt, interstitialReadyAt, bannerReadyAt) = (state[3], state[4], state[5]);
        bannerShown = state[6] != 0;
        posterIndex = (int)Math.Clamp(state[7], 0, int.MaxValue);
        if (bannerShown) EnsureView();
        view?.ShowBanner(bannerShown);
    }
}
