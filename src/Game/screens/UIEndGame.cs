using Shadowstrike.Game.Progression;
using System.Globalization;
using ParluxEventTracker;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Replay;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The screen that closes a level: a win page that reveals its lines one by one and counts the level's
/// coins up, or a lose page with the kills and the time. Its button reloads the game scene for the next
/// attempt; the coins wait in the preference store until the next scene pays them into the wallet.
/// </summary>
public sealed class UIEndGame : Component
{
    public UIManager uiManager = null!;
    /// <summary>The session: the level's time, and the reload for the next attempt.</summary>
    public GameManager gameManager = null!;
    /// <summary>The books: the level played, the coins it left waiting, the skip.</summary>
    public Progress progress = null!;
    /// <summary>Whether the character was revived in the level (no interstitial then).</summary>
    public Player player = null!;
    /// <summary>The chest panel the big chest brings up.</summary>
    public UIRewardPanel uiRewardPanel = null!;
    /// <summary>The scrolling backdrop behind the page.</summary>
    public GoBackgroundScroll goBgScroll = null!;
    public Text txtLevel = null!;
    /// <summary>Progress toward the reward chest within the current block of ten levels.</summary>
    public Slider sliderProgressRewardItem = null!;
    /// <summary>The full-bar animation; off until the bar fills.</summary>
    public ScreenAnimation animatorSliderProgressRewardItem = null!;
    public GameObject goEndGame = null!;
    /// <summary>The chest icon at the end of the bar: on a level ending in 9 it brings the big chest up.</summary>
    public Button btnProgressReward = null!;
    /// <summary>The big chest that takes over from the page after a level ending in 9; hidden until then.</summary>
    public Button buttonChest = null!;
    public RewardChestAnimation animatorOpenChest = null!;
    public GameObject goWinGame = null!;
    public GameObject goImgBgWinGame = null!;
    public Text txtTotalCoinReward = null!;
    public Text txtResult = null!;
    public Text txtBeatAnotherPlayer = null!;
    public Button btnCollect = null!;
    /// <summary>Watch an advert to double the level's coins.</summary>
    public Button btnCollectX2 = null!;
    public GameObject goLoseGame = null!;
    /// <summary>Watch an advert to skip the level.</summary>
    public Button btnSkipLevel = null!;
    public Button btnNoThanks = null!;
    /// <summary>Plays the level just finished again over the page, which stays as it is; hidden where nothing can play it.</summary>
    public Button btnReplay = null!;
    public Text txtAliveLose = null!;
    public Text txtTimeLose = null!;
    public int currentCoin;
    public int totalCoinEarn;
    public bool isWinGame;
    /// <summary>The big chest has been opened in this scene life; it opens once.</summary>
    public bool isOpenProgressReward;

    /// <summary>Seconds the big chest plays its opening before the chest panel comes.</summary>
    public const float timeOpenChest = 3f;
    public const string CoinIcon = "<sprite index=0> ";
    public const string KillIcon = "<sprite index=1> ";
    public const float timeCountCoin = 0.7f;
    public const float timeFillProgress = 2f;
    /// <summary>The interstitial waits this long after the result is due, so the level's end is seen first.</summary>
    public const float timeDelayShowInter = 0.4f;
    /// <summary>After a win on this level the store's rating prompt is asked for instead of an interstitial, once the page is whole.</summary>
    public const int levelRateUs = 10;

    public const string TextCancelX2 = "Cancel to get x2 coin!";
    public const string TextCancelSkip = "Cancel to get skip level!";
    public const string TextNotAvailable = "Ads not available!";

    // Seconds between the reveal steps of the win page, each counted from the one before.
    const float stepBackdrop = 0.6f, stepResult = 0.5f, stepCoins = 0.7f, stepBeat = 0.7f, stepButtons = 0.5f;

    int level => progress.levelInPlay;
    float levelSeconds => gameManager.timeSecCompleteGame;

    // The lose page's count, kept from the level's events rather than read out of the registry.
    int killed, total;

    /// <summary>Follows the level's enemies: (alive, total).</summary>
    public void OnEnemiesChanged(int alive, int total)
    {
        this.total = total;
        killed = total - alive;
    }

    protected override void Awake()
    {
        btnCollect.onClick.AddListener(Collect);
        btnNoThanks.onClick.AddListener(Continue);
        btnCollectX2.onClick.AddListener(() =>
        {
            AdsManager.Instance?.ShowRewarded(WatchAdsX2Success, WatchAdsX2GetFail, WatchAdsNotAvailable, AdsType.Gold, AdsSource.EndGame, uiManager);
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        });
        btnSkipLevel.onClick.AddListener(() =>
        {
            AdsManager.Instance?.ShowRewarded(WatchAdsSkipLevelSuccess, WatchAdsSkipLevelGetFail, WatchAdsNotAvailable, AdsType.Skip, AdsSource.EndGame, uiManager);
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        });
        btnProgressReward.onClick.AddListener(() =>
        {
            if (Mod10(level) == 9 && !isOpenProgressReward) ActiveButtonChest();
        });
        buttonChest.onClick.AddListener(OpenChest);
        btnReplay.onClick.AddListener(WatchReplay);
    }

    /// <summary>The level is being watched again; the page waits as it stands.</summary>
    public bool isWatchingReplay { get; private set; }

    /// <summary>
    /// REPLAY: the level as the session settled it plays again, and the page comes back as it was: nothing is
    /// paid, saved or settled by watching (the replay plays on a save of its own).
    /// </summary>
    void WatchReplay()
    {
        if (isLeaving || isWatchingReplay || uiManager.isWaitingForAdvert) return;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        isWatchingReplay = true;
        if (!ReplayViewing.WatchLevelInPlay(engine, () => isWatchingReplay = false)) isWatchingReplay = false;
    }

    /// <summary>Collect goes on, except on a level ending in 9 before its chest: then the chest comes first, or those chests would be lost.</summary>
    void Collect()
    {
        if (Mod10(level) != 9 || isOpenProgressReward) Continue();
        else
        {
            ActiveButtonChest();
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        }
    }

    /// <summary>The big chest replaces the page.</summary>
    public void ActiveButtonChest()
    {
        goEndGame.SetActive(false);
        buttonChest.gameObject.SetActive(true);
        buttonChest.interactable = true;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.PopupOpen);
    }

    void OpenChest()
    {
        // One press: a second one while it plays would queue a second panel.
        buttonChest.interactable = false;
        animatorOpenChest.SetTrigger(RewardChestAnimation.BigChestTrigger);
        ToolUtils.DelayFunction(this, () =>
        {
            isOpenProgressReward = true;
            buttonChest.gameObject.SetActive(false);
            uiRewardPanel.gameObject.SetActive(true);
        }, timeOpenChest);
    }

    /// <summary>Asks for the store's rating prompt, unless the store says it will not show one.</summary>
    public void RateUs()
    {
        var review = Platform.Services.DeviceServices.storeReview;
        if (!review.isRatingRequestDisabled) review.RequestReview();
    }

    /// <summary>Fills the win page from the level's result: "5 Kill: [coin] 300" and the streak line, the time and the count-up to the total.</summary>
    public void ActiveWinGame(LevelResult outcome)
    {
        var inv = CultureInfo.InvariantCulture;
        int numKill = outcome.kills, coinKill = outcome.killCoins, coinPerfect = outcome.streakCoins;
        string perfectKill = outcome.streakName;
        totalCoinEarn = outcome.totalCoins;
        isWinGame = true;
        txtLevel.text = "STAGE " + level.ToString(inv);
        txtTotalCoinReward.text = CoinIcon + "0";

        string time = "Time: " + ((int)levelSeconds).ToString(inv) + "s";
        if (level != 1) time += "\nYou beat<size=55> " + Rng.Range(60, 100).ToString(inv) + "%</size> of players!";
        txtBeatAnotherPlayer.text = time;

        string result = numKill.ToString(inv) + " Kill: " + CoinIcon + coinKill.ToString(inv) + "\n";
        if (coinPerfect != 0) result += perfectKill + ": " + CoinIcon + coinPerfect.ToString(inv);
        txtResult.text = result;

        goWinGame.SetActive(true);
        goLoseGame.SetActive(false);
        goBgScroll.SetActive(true);
        ActiveEndGame();
    }

    public void ActiveLoseGame()
    {
        var inv = CultureInfo.InvariantCulture;
        isWinGame = false;
        txtLevel.text = "STAGE " + level.ToString(inv);
        txtAliveLose.text = KillIcon + killed.ToString(inv) + "/" + total.ToString(inv);
        txtTimeLose.text = "Time: " + ((int)levelSeconds).ToString(inv) + "s";
        goLoseGame.SetActive(true);
        goWinGame.SetActive(false);
        goBgScroll.SetActive(true);
        ActiveEndGame();
    }

    /// <summary>
    /// Brings the screen up: at once after a win on the rating level (the prompt follows), below the first
    /// interstitial level, after a revive (the player has just watched an advert) or without adverts;
    /// otherwise an interstitial may run first, a moment after the result is due.
    /// </summary>
    public void ActiveEndGame()
    {
        if (isWinGame && level == levelRateUs)
        {
            isRateUsAfterReveal = true;
            gameObject.SetActive(true);
            return;
        }
        if (AdsManager.Instance is not { } ads || !ads.AsksForInterstitial(level, player.isRevive))
        {
            gameObject.SetActive(true);
            return;
        }
        // The screen is still hidden, so the wait runs on the screen manager.
        ToolUtils.DelayFunction(uiManager, ShowInter, timeDelayShowInter);
    }

    public void ShowInter()
    {
        var ads = AdsManager.Instance;
        if (ads == null) { gameObject.SetActive(true); return; }
        ads.ShowInterstitial(level, player.isRevive, () =>
        {
            Log.Info("callback after show interstitial");
            if (IsAlive(this)) gameObject.SetActive(true);
        });
    }

    /// <summary>The advert paid: the level's coins double, counted up from what the label shows; the offer goes.</summary>
    public void WatchAdsX2Success()
    {
        // Only into this page while it is still the one the player is on: once the page has moved on,
        // the level's coins have already gone to the next lobby.
        if (!IsAlive(this) || isLeaving) return;
        totalCoinEarn = progress.DoubleLevelCoins();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Coins);
        txtTotalCoinReward.gameObject.SetActive(true);
        CountCoins(currentCoin, totalCoinEarn);
        btnCollectX2.gameObject.SetActive(false);
    }

    public void WatchAdsX2GetFail() => ToastUIScript.Instance?.ShowToast(TextCancelX2);

    /// <summary>The advert paid: the next level is the one to play, the skipped one pays nothing.</summary>
    public void WatchAdsSkipLevelSuccess()
    {
        GameEventTracker.LogSkipLevel(level.ToString(CultureInfo.InvariantCulture));
        progress.SkipLevel(level);
        Continue();
    }

    public void WatchAdsSkipLevelGetFail() => ToastUIScript.Instance?.ShowToast(TextCancelSkip);

    public void WatchAdsNotAvailable() => ToastUIScript.Instance?.ShowToast(TextNotAvailable);

    protected override void OnEnable()
    {
        btnReplay.gameObject.SetActive(ReplayViewing.CanWatch(engine));
        UpdateProgress(isWinGame);
        if (!isWinGame) return;
        // The win page builds up line by line; everything starts hidden.
        goImgBgWinGame.SetActive(false);
        txtResult.gameObject.SetActive(false);
        txtTotalCoinReward.gameObject.SetActive(false);
        txtBeatAnotherPlayer.gameObject.SetActive(false);
        btnCollect.gameObject.SetActive(false);
        btnCollectX2.gameObject.SetActive(false);
        ToolUtils.DelayFunction(this, () =>
        {
            goImgBgWinGame.SetActive(true);
            ToolUtils.DelayFunction(this, () =>
            {
                txtResult.gameObject.SetActive(true);
                SoundManager.Instance?.PlaySingleSfx(GameSounds.ResultLine);
                ToolUtils.DelayFunction(this, () =>
                {
                    txtTotalCoinReward.gameObject.SetActive(true);
                    CountCoins(0, totalCoinEarn);
                    SoundManager.Instance?.PlaySingleSfx(GameSounds.CoinCountUp);
                    ToolUtils.DelayFunction(this, () =>
                    {
                        txtBeatAnotherPlayer.gameObject.SetActive(true);
                        SoundManager.Instance?.PlaySingleSfx(GameSounds.ClosingLine);
                        ToolUtils.DelayFunction(this, () =>
                        {
                            btnCollect.gameObject.SetActive(true);
                            btnCollectX2.gameObject.SetActive(true);
                            if (Mod10(level) == 9 && !isOpenProgressReward) ActiveButtonChest();
                            // The rating request comes with the buttons: over the page once it is
                            // whole (a dialog over a page still coming in shows two screens at once),
                            // and before a tap on collect can take the player away.
                            if (isRateUsAfterReveal)
                            {
                                isRateUsAfterReveal = false;
                                RateUs();
                            }
                        }, stepButtons);
                    }, stepBeat);
                }, stepCoins);
            }, stepResult);
        }, stepBackdrop);
    }

    /// <summary>
    /// The bar toward the chest that every tenth level's ninth stage pays: a loss shows where the player
    /// stands, a win fills one more step (a level ending in 0 starts a new block, so only a sliver shows).
    /// </summary>
    public void UpdateProgress(bool isWinGame)
    {
        var bar = sliderProgressRewardItem;
        int l = level;
        int step = Mod10(l);
        Tween.KillAll(bar);
        if (!isWinGame) { bar.value = step / 9f; return; }
        if (step == 0) { bar.value = 0.05f; return; }
        bar.value = Mod10(l - 1) / 9f;
        var full = animatorSliderProgressRewardItem;
        Tween.To(() => bar.value, v => bar.value = v, step / 9f, timeFillProgress)
            .WithTarget(bar)
            .OnFinish(() => { if (step == 9) full.enabled = true; });
    }

    /// <summary>The stage within its block of ten; never negative, even for a nonsense level number.</summary>
    static int Mod10(int l) => ((l % 10) + 10) % 10;

    /// <summary>Counts the coin label from <paramref name="from"/> to <paramref name="to"/>, ending exactly on the total.</summary>
    void CountCoins(int from, int to)
    {
        currentCoin = from;
        var label = txtTotalCoinReward;
        Tween.KillAll(this);
        Tween.Value(from, to, timeCountCoin, v =>
            {
                currentCoin = v;
                label.text = CoinIcon + v.ToString(CultureInfo.InvariantCulture);
            })
            .WithTarget(this)
            .OnFinish(() =>
            {
                currentCoin = to;
                label.text = CoinIcon + to.ToString(CultureInfo.InvariantCulture);
            });
    }

    bool isLeaving;
    // The win on the rating level: the request follows once the page is complete.
    bool isRateUsAfterReveal;

    /// <summary>
    /// Every way out reloads the game scene; the button goes dead so a second tap cannot queue a second
    /// reload. Not while an advert asked for from this page is awaited: a press in the same frame as the
    /// advert's (the wait screen covers the page from the next one) would leave the advert's reward
    /// behind, to be paid into a scene that has gone.
    /// </summary>
    void Continue()
    {
        if (isLeaving || isWatchingReplay || uiManager.isWaitingForAdvert) return;
        isLeaving = true;
        btnCollect.interactable = false;
        btnCollectX2.interactable = false;
        btnSkipLevel.interactable = false;
        btnNoThanks.interactable = false;
        gameManager.ReloadScene();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }
}
