using System.Globalization;
using Shadowstrike.Game.Progression;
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
    public GameManager gameManager = null!;
    /// <summary>The books this screen shows: the wallet, the level, the skins.</summary>
    public Progress progress = null!;
    public Image imgProgress = null!;
    public Text txtProgress = null!;
    public CharacterView skeletonCharacter = null!;
    public Button btnStartGame = null!;
    public Text txtBtnStartGame = null!;
    /// <summary>Opens the skin shop.</summary>
    public Button btnUpgrade = null!;
    /// <summary>The two quest buttons: names, progress, rewards, collection.</summary>
    public LobbyQuestButtons questButtons = null!;

    /// <summary>The wallet count-up in progress, if any.</summary>
    public Tween? tweenPlusCoinUI;
    /// <summary>The wallet value on screen; it starts at 0 in every scene life, so the wallet counts up on each load.</summary>
    public int totalCoin;
    /// <summary>Price of the next skin that can be bought; 0 once every skin after the first is owned.</summary>
    public int minCostUpgradeRodavove = 10000;

    public const string CoinIcon = "<sprite index=0> ";
    public const string PlayLabel = "PLAY STAGE ";
    /// <summary>How long the wallet takes to count to its stored value.</summary>
    public const float timeCountCoin = 2f;
    /// <summary>The skin goes on a moment after the lobby shows, once the scene has settled.</summary>
    public const float timeDelayApplySkin = 0.05f;
    /// <summary>The lobby's close animation plays out before the shop opens.</summary>
    public const float timeDelayOpenShop = 0.25f;

    // What the wallet label last showed, so a count-up step that lands on the same number writes nothing.
    int shownAmount = -1, shownPrice = -1;

    protected override void Awake()
    {
        btnStartGame.onClick.AddListener(OnClickStartGame);
        btnUpgrade.onClick.AddListener(OnClickUpgrade);
        // The session has loaded the books by now (it wakes first): the level goes on the button and
        // whatever the last level or chest left pending reaches the wallet before anything is drawn.
        UpdateLevelButtonUI(gameManager.currentMapId);
        RefreshDataUI(true);
    }

    protected override void OnEnable()
    {
        ApplySkinInUse();
        questButtons.RefreshBlink();
    }

    protected override void OnDisable()
    {
        KillCountUp();
    }

    void OnClickStartGame()
    {
        // The level's start hides this screen through the screen manager.
        gameManager.StartGame();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    /// <summary>The skin shop, once the lobby has gone; the delay runs on the screen manager, which stays active.</summary>
    void OnClickUpgrade()
    {
        var ui = uiManager;
        ToolUtils.DelayFunction(ui, () =>
        {
            if (!IsAlive(this)) return;
            gameObject.SetActive(false);
            ui.uiShop.gameObject.SetActive(true);
        }, timeDelayOpenShop);
        Services.GameEventTracker.LogShopOpen();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    /// <summary>
    /// Moves the coins a finished level or an opened chest left pending into the wallet (once: the pending
    /// keys are zeroed) and, when asked, counts the wallet label up to the new total.
    /// </summary>
    public void RefreshDataUI(bool isRefreshDataUI = true)
    {
        countOnWalletChange = isRefreshDataUI;
        bool paid = progress.BankPendingCoins();
        countOnWalletChange = true;
        // Nothing paid means no change to hear of; the label is still brought to the wallet when asked.
        if (!paid && isRefreshDataUI) RefreshTotalCoinUI();
        questButtons.RefreshQuestUI();
    }

    /// <summary>Off while a change of the wallet must not start the count-up by itself (it waits for a coin burst, say).</summary>
    internal bool countOnWalletChange = true;

    /// <summary>Any change of the wallet counts the label to it; a hidden lobby counts when it shows again.</summary>
    public void OnWalletChanged(int wallet)
    {
        if (countOnWalletChange && gameObject.activeInHierarchy) RefreshTotalCoinUI();
    }

    /// <summary>Counts the shown wallet to the saved one in two seconds, replacing a count already running.</summary>
    public void RefreshTotalCoinUI()
    {
        int target = progress.wallet;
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
        if (amount != shownAmount || price != shownPrice)
            txtProgress.text = price != 0
                ? CoinIcon + amount.ToString(inv) + "/" + price.ToString(inv)
                : CoinIcon + amount.ToString(inv);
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
        gameManager.currentSkinId = progress.skinInUse;

        ToolUtils.DelayFunction(uiManager, () =>
        {
            if (!IsAlive(this)) return;
            var skin = progress.skinInUseConfig;
            var player = gameManager.player;
            if (skin != null)
            {
                player.SetPlayerSpeed(skin.percentSpeedIncrease);
                player.characterSkinRenderer?.SetSkin(skin.skinName);
                skeletonCharacter.SetSkin(skin.skinName);
            }
            minCostUpgradeRodavove = GetMinCostUpgradeRodavove();
            RefreshTotalCoinUI();
        }, timeDelayApplySkin);
    }

    /// <summary>The catalogue entry with that id, or the first entry when none has it (null for an empty catalogue).</summary>
    public static CharacterDataConfig? GetCharacterDataConfig(IReadOnlyList<CharacterDataConfig> catalogue, int id)
    {
        for (int i = 0; i < catalogue.Count; i++)
            if (catalogue[i].id == id) return catalogue[i];
        return catalogue.Count > 0 ? catalogue[0] : null;
    }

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
