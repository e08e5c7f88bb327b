using System.Globalization;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The skin shop: the list of every skin, a large preview of the one selected, its price and the unlock
/// button while it is locked, and the wallet, which counts down after a purchase. Choosing an owned skin
/// puts it in use at once; the lobby puts it on the player when it shows again.
/// </summary>
public sealed class UIShop : Component
{
    public UIManager uiManager = null!;
    public CharacterScrollController characterScrollController = null!;
    /// <summary>The shop's panel; its bottom edge stays clear of a banner advert.</summary>
    public RectTransform rectUIShop = null!;
    public Popup popup = null!;
    public CharacterView skinGraphic = null!;
    public Text txtCost = null!;
    public Button btnUnlock = null!;
    public Button btnBack = null!;
    public Text txtTotalCoin = null!;
    /// <summary>The books: the wallet and the skins owned and in use.</summary>
    public Progress progress = null!;
    /// <summary>The lobby the shop goes back to.</summary>
    public UILobby uiLobby = null!;
    /// <summary>The catalogue in shop order; its first skin is the free starting one.</summary>
    public IReadOnlyList<CharacterDataConfig> listCharacterDataConfig = Array.Empty<CharacterDataConfig>();

    public int currentSelectIndex;
    public int totalCoin;
    public int currentCoinUI;
    public Tween? tweenPlusCoinUI;

    public const string NotEnoughCoin = "Not enough coin to unlock Rodavove!";
    public const float timeCountCoin = 2f;

    /// <summary>The price label: the coin icon directly followed by the price, with no space.</summary>
    public static string CostLabel(int cost) => "<sprite index=0>" + cost.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        btnUnlock.onClick.AddListener(OnClickUnlock);
        btnBack.onClick.AddListener(OnClickBack);
    }

    protected override void OnEnable()
    {
        currentSelectIndex = 0;
        txtCost.gameObject.SetActive(false);
        btnUnlock.gameObject.SetActive(false);
        totalCoin = progress.wallet;
        RefreshTotalCoinUI(true);
        // Clear of the banner from the first frame; the panel's BannerSpace follows it from then on.
        if (BannerSpace.ScreenPixels() > 0f) ChangeUIWhenAdsEnabled(); else ChangeUIWhenAdsDisabled();
    }

    protected override void OnDisable()
    {
        if (tweenPlusCoinUI != null)
        {
            tweenPlusCoinUI.Kill();
            tweenPlusCoinUI = null;
        }
    }

    public void RefreshTotalCoinUI(bool isRefreshImmediate = false)
    {
        if (isRefreshImmediate)
        {
            currentCoinUI = totalCoin;
            txtTotalCoin.text = UILobby.CoinIcon + totalCoin.ToString(CultureInfo.InvariantCulture);
            return;
        }
        tweenPlusCoinUI?.Kill();
        int target = totalCoin;
        tweenPlusCoinUI = Tween.Value(currentCoinUI, target, timeCountCoin, v =>
            {
                currentCoinUI = v;
                txtTotalCoin.text = UILobby.CoinIcon + v.ToString(CultureInfo.InvariantCulture);
            })
            .WithTarget(this)
            .OnFinish(() =>
            {
                currentCoinUI = target;
                txtTotalCoin.text = UILobby.CoinIcon + target.ToString(CultureInfo.InvariantCulture);
                tweenPlusCoinUI = null;
            });
    }

    public void ChangeUIWhenAdsEnabled() => rectUIShop.SetBottomInScreenPixels(BannerSpace.ScreenPixels());

    public void ChangeUIWhenAdsDisabled() => rectUIShop.SetBottom(0f);

    /// <summary>Buys the selected skin if the wallet holds its price; coins and skin change hands in one save.</summary>
    void OnClickUnlock()
    {
        if (currentSelectIndex <= 0 || currentSelectIndex >= listCharacterDataConfig.Count) return;
        var skin = listCharacterDataConfig[currentSelectIndex];
        // Bought already: a second press that came in the purchase's own frame, before the button went.
        if (progress.Owns(skin.id)) return;
        string item = skin.id.ToString(CultureInfo.InvariantCulture);
        GameEventTracker.LogShopClickBuyItem(item);
        if (!progress.BuySkin(skin.id, skin.cost))
        {
            ToastUIScript.Instance?.ShowToast(NotEnoughCoin);
            GameEventTracker.LogShopBuyFail(item);
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Refused);
            return;
        }
        totalCoin = progress.wallet;
        RefreshTotalCoinUI(false);
        characterScrollController.UnlockItem(currentSelectIndex);
        txtCost.gameObject.SetActive(false);
        btnUnlock.gameObject.SetActive(false);
        GameEventTracker.LogShopBuySuccess(item);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
    }

    /// <summary>Back to the lobby, which puts the skin in use on the player as it shows.</summary>
    void OnClickBack()
    {
        uiLobby.gameObject.SetActive(true);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        popup._Close();
    }
}
