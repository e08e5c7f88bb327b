using System.Globalization;
using ParluxEventTracker;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Effects;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The screen the game scene opens on: the play button with the level number, the coin wallet with its
/// bar toward the next skin's price, and a preview of the character in the skin in use. It is where the
/// coins a level or a chest left pending reach the wallet, and where the skin in use is put on the player.
/// </summary>
public sealed class UILobby : Component
{
    public UIManager uiManager = null!;
    /// <summary>The session, which the play button starts.</summary>
    public GameManager gameManager = null!;
    /// <summary>The character that wears the skin in use.</summary>
    public Player player = null!;
    /// <summary>The skin shop, opened from here.</summary>
    public UIShop uiShop = null!;
    /// <summary>The books this screen shows: the wallet, the level, the skins.</summary>
    public Progress progress = null!;
    public Image imgProgress = null!;
    public Text txtProgress = null!;
    public CharacterView skeletonCharacter = null!;
    public Button btnStartGame = null!;
    public Text txtBtnStartGame = null!;
    /// <summary>The quests the two quest buttons show and collect: the scene's quest manager, set by the builder (a test may hand in a stand-in); without any, the buttons refuse.</summary>
    public ILobbyQuests? questManager;
    /// <summary>Rewarded adverts; optional (see <see cref="IRewardedAds"/>), and the free-coin button says none is available until there are some.</summary>
    public IRewardedAds? adsManager;
    /// <summary>The adverts the lobby asks: a stand-in set by a test, else the run's ads manager when it has one.</summary>
    IRewardedAds? Ads => adsManager ?? AdsManager.Instance;
    /// <summary>The lobby's open and close animation.</summary>
    public Popup popup = null!;
    public EffectManager effectManager = null!;
    public Button btnSetting = null!;
    public Button btnUpgrade = null!;
    /// <summary>Look of a quest button whose reward can be collected, and of one whose quest is not done.</summary>
    public Sprite spBtnEnable = null!;
    public Sprite spBtnDisable = null!;
    public Animator animBtnReward1 = null!;
    public Button btnReward1 = null!;
    public Text txtBtnReward1 = null!;
    public Text txtTitle1 = null!;
    public int amountWatchAdsCoinReward = 1500;
    public Animator animBtnReward2 = null!;
    public Button btnReward2 = null!;
    public Text txtBtnReward2 = null!;
    public Text txtTitle2 = null!;
    public Text txtProgress2 = null!;
    public Animator animBtnReward3 = null!;
    public Button btnReward3 = null!;
    public Text txtBtnReward3 = null!;
    public Text txtTitle3 = null!;
    /// <summary>Where the coins a finished level or chest paid in fly from, on their way into the wallet.</summary>
    public Transform trfPendingCoinsStart = null!;
    /// <summary>The coin of the wallet label, where the coin bursts end.</summary>
    public Transform trfWalletCoin = null!;

    /// <summary>The wallet count-up in progress, if any.</summary>
    public Tween? tweenPlusCoinUI;
    /// <summary>The wallet value on screen; it starts at 0 in every scene life, so the wallet counts up on each load.</summary>
    public int totalCoin;
    /// <summary>Price of the next skin that can be bought; 0 once every skin after the first is owned.</summary>
    public int minCostUpgradeRodavove = 10000;

    public const string CoinIcon = "<sprite index=0> ";
    public const string PlayLabel = "PLAY STAGE ";
    /// <summary>After the wallet, once it holds the next skin's price.</summary>
    public const string SkinReady = "  <size=56>SKIN READY!</size>";
    /// <summary>How long the wallet takes to count to its stored value.</summary>
    public const float timeCountCoin = 2f;
    /// <summary>The skin goes on a moment after the lobby shows, once the scene has settled.</summary>
    public const float timeDelayApplySkin = 0.05f;
    /// <summary>The lobby's close animation plays this long before the shop, or the settings, come up.</summary>
    public const float timeDelayOpenShop = 0.25f, timeDelayOpenSetting = 0.3f;
    public const string BlinkParameter = "isBlink";
    public const string TextAdsNotAvailable = "Ads not available!", TextCancelGetCoin = "Cancel to get coin!";

    /// <summary>The coin bursts the lobby plays, by their place in the effect manager's list.</summary>
    public const int burstWatchAds = 0, burstQuest1 = 1, burstQuest2 = 2, burstPendingCoins = 3;
    /// <summary>The screen effect that lights the wallet up as coins land in it.</summary>
    public const int fxWalletShine = 2;

    bool paidOnCreate;

    // What the wallet label last showed, so a count-up step that lands on the same number writes nothing.
    int shownAmount = -1, shownPrice = -1;

    protected override void Awake()
    {
        btnStartGame.onClick.AddListener(OnClickStartGame);
        btnUpgrade.onClick.AddListener(OnClickUpgrade);
        btnSetting.onClick.AddListener(OnClickSetting);
        btnReward1.onClick.AddListener(OnClickReward1);
        btnReward2.onClick.AddListener(() => CollectQuest(1));
        btnReward3.onClick.AddListener(() => CollectQuest(2));
        // The session has loaded the books by now (it wakes first): the level goes on the button and
        // whatever the last level or chest left pending reaches the wallet before anything is drawn.
        UpdateLevelButtonUI(progress.level);
        paidOnCreate = progress.pendingCoins > 0;
        RefreshDataUI();
    }

    protected override void Start()
    {
        // The coins the last level or chest paid in fly into the wallet while it counts up to them.
        if (paidOnCreate) effectManager.PlayEffectGetCoin(burstPendingCoins, ShineWallet);
    }

    protected override void OnEnable()
    {
        // Shown, the label counts from what it showed to the wallet, and follows it while the lobby is up.
        walletLabel.Bind(showWallet ??= ShowWallet);
        ApplySkinInUse();
    }

    protected override void OnDisable()
    {
        walletLabel.Unbind();
        KillCountUp();
        // Coins must not go on flying into a wallet that is no longer on screen.
        if (IsAlive(effectManager)) effectManager.StopAllFXGetCoin();
    }

    void OnClickStartGame()
    {
        // The level's start hides this screen through the screen manager.
        gameManager.StartGame();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        effectManager.StopAllFXGetCoin();
    }

    void ShineWallet()
    {
        if (isActiveAndEnabled) effectManager.PlayEffectUI(fxWalletShine);
    }

    void OnClickUpgrade()
    {
        var shop = uiShop;
        OpenFromLobby(() => { if (IsAlive(shop)) shop.gameObject.SetActive(true); }, timeDelayOpenShop);
        GameEventTracker.LogShopOpen();
    }

    void OnClickSetting() => OpenFromLobby(uiManager.OpenSetting, timeDelayOpenSetting);

    /// <summary>
    /// The lobby closes with its animation and the other screen comes up a moment later; the delay runs on
    /// the screen manager, which stays on while the lobby goes.
    /// </summary>
    void OpenFromLobby(Action open, float delay)
    {
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        effectManager.StopAllFXGetCoin();
        popup._Close();
        ToolUtils.DelayFunction(uiManager, open, delay);
    }

    void OnClickReward1()
    {
        if (Ads is { } ads)
            ads.ShowRewarded(WatchAdsGetCoinSuccess, WatchAdsGetFail, WatchAdsNotAvailable, AdsType.Gold, AdsSource.Lobby, uiManager);
        else WatchAdsNotAvailable();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    /// <summary>The free-coin advert was watched: its coins go in the wallet and fly into it.</summary>
    public void WatchAdsGetCoinSuccess()
    {
        CreditAndFly(amountWatchAdsCoinReward, burstWatchAds);
        SoundManager.Instance?.Vibrate();
    }

    public void WatchAdsGetFail() => ToastUIScript.Instance?.ShowToast(TextCancelGetCoin);

    public void WatchAdsNotAvailable() => ToastUIScript.Instance?.ShowToast(TextAdsNotAvailable);

    /// <summary>
    /// Collects quest <paramref name="q"/> (1 or 2): refused with its sound unless the quest is done;
    /// otherwise the quests pay its reward at once and the label catches up when the coins have flown in.
    /// </summary>
    public void CollectQuest(int q)
    {
        var quests = questManager;
        bool done = quests != null && (q == 1 ? quests.isDoneQuest1 : quests.isDoneQuest2);
        if (!done)
        {
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Refused);
            return;
        }
        var landing = walletLabel.Hold();
        if (!quests!.Collect(q))
        {
            landing();
            return;
        }
        Fly(q == 1 ? burstQuest1 : burstQuest2, landing);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        SoundManager.Instance?.Vibrate();
    }

    WalletBinding? walletBinding;
    Action<int>? showWallet;

    /// <summary>The wallet label's binding to the wallet (bound while the lobby shows).</summary>
    public WalletBinding walletLabel => walletBinding ??= new WalletBinding(progress);

    /// <summary>Saves the coins now; the wallet label counts up when coin burst <paramref name="burst"/> has flown them in.</summary>
    void CreditAndFly(int coins, int burst)
    {
        var landing = walletLabel.Hold();
        progress.Credit(coins);
        Fly(burst, landing);
    }

    /// <summary>Plays coin burst <paramref name="burst"/>; as its coins land the label is brought to the wallet and shines.</summary>
    void Fly(int burst, Action landing)
    {
        effectManager.PlayEffectGetCoin(burst, () =>
        {
            landing();
            ShineWallet();
        });
    }

    /// <summary>
    /// Moves the coins a finished level or an opened chest left pending into the wallet (once: the pending
    /// keys are zeroed; the label, bound to the wallet, counts up to them) and draws the reward buttons.
    /// </summary>
    public void RefreshDataUI()
    {
        progress.BankPendingCoins();
        RefreshRewardButtons();
    }

    /// <summary>The free-coin offer and the two quests on their buttons; a quest that is done lights its button up and blinks.</summary>
    public void RefreshRewardButtons()
    {
        var inv = CultureInfo.InvariantCulture;
        string amount = amountWatchAdsCoinReward.ToString(inv);
        txtTitle1.text = "COLLECT " + amount + " COINS";
        txtBtnReward1.text = CoinIcon + amount;

        var quests = questManager;
        if (quests == null)
        {
            // No quests in this build: the buttons stay, greyed, with nothing to collect.
            txtTitle2.text = txtTitle3.text = "QUEST";
            txtProgress2.text = "";
            txtBtnReward2.text = txtBtnReward3.text = "-";
            ShowQuestButton(btnReward2, animBtnReward2, false);
            ShowQuestButton(btnReward3, animBtnReward3, false);
            return;
        }
        txtTitle2.text = quests.GetNameQuest1();
        // The count goes on past the target (the quest stays done until collected); the card shows the target.
        int target = quests.GetCurrentRequireValueQuest1();
        txtProgress2.text = Math.Min(quests.progressQuest1, target).ToString(inv) + " / " + target.ToString(inv);
        txtBtnReward2.text = CoinIcon + quests.coinRewardQuest1.ToString(inv);
        ShowQuestButton(btnReward2, animBtnReward2, quests.isDoneQuest1);
        txtTitle3.text = quests.GetNameQuest2();
        txtBtnReward3.text = CoinIcon + quests.coinRewardQuest2.ToString(inv);
        ShowQuestButton(btnReward3, animBtnReward3, quests.isDoneQuest2);
    }

    void ShowQuestButton(Button button, Animator blink, bool isDone)
    {
        var image = button.GetComponent<Image>();
        if (image != null) image.sprite = isDone ? spBtnEnable : spBtnDisable;
        blink.SetBool(BlinkParameter, isDone);
    }

    /// <summary>The label's side of its binding: counts the shown wallet to <paramref name="target"/> in two seconds, replacing a count already running.</summary>
    void ShowWallet(int target)
    {
        KillCountUp();
        tweenPlusCoinUI = Tween.Value(totalCoin, target, timeCountCoin, v =>
            {
                totalCoin = v;
                UpdateProgressTotalCoin(v);
            })
            .WithTarget(this)
            .OnFinish(() =>
            {
                totalCoin = target;
                UpdateProgressTotalCoin(target);
                tweenPlusCoinUI = null;
            });
    }

    /// <summary>Writes the wallet label and the bar toward the next skin's price for <paramref name="amount"/>.</summary>
    public void UpdateProgressTotalCoin(int amount)
    {
        int price = minCostUpgradeRodavove;
        var inv = CultureInfo.InvariantCulture;
        // A wallet that reaches the price says so rather than reading "11880/1000": the bar is full
        // because a skin can be bought.
        if (amount != shownAmount || price != shownPrice)
            txtProgress.text = price == 0 ? CoinIcon + amount.ToString(inv)
                : amount >= price ? CoinIcon + amount.ToString(inv) + SkinReady
                : CoinIcon + amount.ToString(inv) + "/" + price.ToString(inv);
        shownAmount = amount;
        shownPrice = price;
        imgProgress.fillAmount = price != 0 ? Math.Clamp(amount / (float)price, 0f, 1f) : 1f;
    }

    public void UpdateLevelButtonUI(int mapId)
    {
        txtBtnStartGame.text = PlayLabel + mapId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Puts the skin in use on the player (speed and look) and on the preview. The session records the id
    /// at once; the rest follows a moment later on the screen manager, which outlives the lobby: the first
    /// levels start, and hide this screen, sooner than that.
    /// </summary>
    void ApplySkinInUse()
    {
        ToolUtils.DelayFunction(uiManager, () =>
        {
            if (!IsAlive(this)) return;
            var skin = progress.skinInUseConfig;
            if (skin != null)
            {
                player.SetPlayerSpeed(skin.percentSpeedIncrease);
                player.characterSkinRenderer?.SetSkin(skin.skinName);
                skeletonCharacter.SetSkin(skin.skinName);
            }
            minCostUpgradeRodavove = GetMinCostUpgradeRodavove();
            // The price moved the bar's end: the count goes on toward the wallet, drawn against it.
            UpdateProgressTotalCoin(totalCoin);
        }, timeDelayApplySkin);

        var quests = questManager;
        animBtnReward2.SetBool(BlinkParameter, quests != null && quests.isDoneQuest1);
        animBtnReward3.SetBool(BlinkParameter, quests != null && quests.isDoneQuest2);
        var ads = Ads;
        if (ads != null && ads.isInitialized)
        {
            // Asking the advert service must never keep the lobby from showing.
            try { animBtnReward1.SetBool(BlinkParameter, ads.IsRewardedReady()); }
            catch (Exception e) { Log.Error("check anim btn ads " + e.Message); }
        }
    }

    /// <summary>The catalogue entry with that id, or the first entry when none has it (null for an empty catalogue).</summary>
    public static CharacterDataConfig? GetCharacterDataConfig(IReadOnlyList<CharacterDataConfig> catalogue, int id)
        => CharacterDataConfig.Find(catalogue, id);

    /// <summary>The price of the next skin to buy (see <see cref="Progress.NextSkinPrice"/>).</summary>
    public int GetMinCostUpgradeRodavove() => progress.NextSkinPrice();

    void KillCountUp()
    {
        if (tweenPlusCoinUI != null)
        {
            tweenPlusCoinUI.Kill();
            tweenPlusCoinUI = null;
        }
    }
}
