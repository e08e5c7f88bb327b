using Shadowstrike.Game.Audio;
using System.Globalization;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The nine chests after every level ending in 9. The player opens two, and two more after one rewarded
/// advert; each holds coins (waiting with the level's coins for the next lobby) or a skin (owned and worn at
/// once). No thanks opens the rest to show what they held, pays nothing for them and moves on. The very
/// first panel's second chest holds the first skin not owned yet; later panels hide a skin at the fifth to
/// ninth chest opened, which only the automatic opening reaches.
/// </summary>
public sealed class UIRewardPanel : Component
{
    public UIManager uiManager = null!;
    /// <summary>The session, reloaded for the next level once the chests are done.</summary>
    public GameManager gameManager = null!;
    /// <summary>The books the chests pay into: coins and skins.</summary>
    public Progress progress = null!;
    public Transform containerRewardItem = null!;
    public Template rewardItemPrefab = null!;
    public Button btnGetMoreTurn = null!;
    public Text txtCountTimeLeft = null!;
    /// <summary>Draws the eye to the openings label ("blink").</summary>
    public ScreenAnimation animatorTxtCountTimeLeft = null!;
    public Button btnNoThanks = null!;
    /// <summary>Stops every touch on the panel while the rest of the chests open by themselves.</summary>
    public CanvasGroup canvasGroup = null!;
    /// <summary>The panel's box; its bottom edge clears the banner advert.</summary>
    public RectTransform rectUI = null!;
    public readonly List<RewardItemView> listRewardItem = new();
    /// <summary>What a coin chest may hold; one is drawn at random for each.</summary>
    public List<int> listRewardCoinValue = new() { 50, 100, 150, 200, 250, 300 };

    /// <summary>
    /// Asks for the advert that pays two more openings: (completed, skipped, not available). A test may
    /// hand in a stand-in; otherwise the run's ads manager is asked, and without one the offer is not
    /// available.
    /// </summary>
    public Action<Action, Action, Action>? showMoreTurnAdvert;

    public const int amountRewardItem = 9;
    public int timeOpenleft = 2;
    public int amountItemRewarded;
    public int indexItemSkinRewarded = 4;
    public bool isFirstTimeOpenRewardItem;
    public bool isOpenedSkinItem;
    public bool isWatchedAdsGetMoreTurn;

    /// <summary>Seconds from no thanks to the scene's reload: time to see what the other chests held.</summary>
    public const float timeDelayReload = 2.3f;
    public const string BlinkState = "show";
    public const string ToastCancelled = "Cancel to get more chance!";
    public const string ToastNoAds = "Ads not available!";

    IReadOnlyList<CharacterDataConfig> catalogue => progress.skins;

    bool isClosing;

    /// <summary>The panel is up and has not been left yet.</summary>
    public bool isShowing => gameObject.activeInHierarchy && !isClosing;

    protected override void Awake()
    {
        timeOpenleft = 2;
        UpdateTimeOpenLeft();
        amountItemRewarded = 0;
        indexItemSkinRewarded = Rng.Range(4, 9);
        btnGetMoreTurn.gameObject.SetActive(false);
        btnNoThanks.gameObject.SetActive(false);

        for (int i = containerRewardItem.childCount - 1; i >= 0; i--) Destroy(containerRewardItem.GetChild(i).gameObject);
        listRewardItem.Clear();
        for (int i = 0; i < amountRewardItem; i++)
        {
            var view = rewardItemPrefab.Instantiate(containerRewardItem).GetComponent<RewardItemView>()!;
            view.InitItem(this);
            listRewardItem.Add(view);
        }

        btnGetMoreTurn.onClick.AddListener(() =>
        {
            if (showMoreTurnAdvert != null)
                showMoreTurnAdvert(WatchAdsGetMoreRewardItemSuccess, WatchAdsGetMoreRewardItemGetFail, WatchAdsNotAvailable);
            else if (AdsManager.Instance is { } ads)
                ads.ShowRewarded(WatchAdsGetMoreRewardItemSuccess, WatchAdsGetMoreRewardItemGetFail, WatchAdsNotAvailable,
                    ParluxEventTracker.AdsType.MoreTurnRewardItem, ParluxEventTracker.AdsSource.EndGame, uiManager);
            else WatchAdsNotAvailable();
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        });
        btnNoThanks.onClick.AddListener(() =>
        {
            AutoOpenAllItem();
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Button);
        });
    }

    protected override void OnEnable()
    {
        isFirstTimeOpenRewardItem = progress.isFirstChestPanel;
        // Clear of the banner from the first frame; the panel's BannerSpace follows it from then on.
        if (BannerSpace.ScreenPixels() > 0f) ChangeUIWhenAdsEnabled();
        else ChangeUIWhenAdsDisabled();
    }

    public void OnItemClick(RewardItemView view)
    {
        if (isClosing) return;
        if (timeOpenleft <= 0)
        {
            SoundManager.Instance?.PlaySingleSfx(GameSounds.Refused);
            animatorTxtCountTimeLeft.Play(BlinkState);
            return;
        }
        if (view.data != null) return;
        OpenItem(view, true);
        timeOpenleft -= 1;
        UpdateTimeOpenLeft();
        if (timeOpenleft == 0 && !isWatchedAdsGetMoreTurn)
        {
            btnGetMoreTurn.gameObject.SetActive(true);
            btnNoThanks.gameObject.SetActive(true);
        }
        SoundManager.Instance?.PlaySingleSfx(GameSounds.ChestOpen);
    }

    /// <summary>Decides what the chest holds and opens it; only the player's own openings pay.</summary>
    public void OpenItem(RewardItemView rewardItemView, bool isUserOpen)
    {
        var item = new RewardItem { isOpened = true };
        if (isFirstTimeOpenRewardItem && amountItemRewarded != 0)
        {
            if (HasSkinNotUnlock(out var skin, true))
            {
                isOpenedSkinItem = true;
                GiveSkin(item, skin, isUserOpen);
            }
            else GiveCoins(item, isUserOpen);
            // Flips even with no skin left to give: the first panel's promise is spent.
            isFirstTimeOpenRewardItem = false;
            progress.EndFirstChestPanel();
        }
        else if (!isFirstTimeOpenRewardItem && amountItemRewarded == indexItemSkinRewarded && !isOpenedSkinItem
            && HasSkinNotUnlock(out var later, false))
        {
            isOpenedSkinItem = true;
            GiveSkin(item, later, isUserOpen);
        }
        else GiveCoins(item, isUserOpen);
        rewardItemView.OpenRewardItem(item, isUserOpen);
        amountItemRewarded += 1;
    }

    void GiveSkin(RewardItem item, CharacterDataConfig skin, bool isUserOpen)
    {
        item.isRewardSkin = true;
        item.rewardSkinName = skin.skinName;
        if (isUserOpen) progress.GrantSkin(skin.id);
    }

    void GiveCoins(RewardItem item, bool isUserOpen)
    {
        item.rewardAmountCoin = GetRandomCoinValue();
        if (isUserOpen) progress.AddChestCoins(item.rewardAmountCoin);
    }

    /// <summary>Opens every closed chest without paying for it, then moves on to the next level.</summary>
    public void AutoOpenAllItem()
    {
        if (isClosing) return;
        isClosing = true;
        canvasGroup.blocksRaycasts = false;
        foreach (var cell in listRewardItem)
            if (cell.data == null) OpenItem(cell, false);
        ToolUtils.DelayFunction(this, () => gameManager.ReloadScene(), timeDelayReload);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.ChestOpen);
    }

    public int GetRandomCoinValue()
        => listRewardCoinValue.Count == 0 ? new RewardItem().rewardAmountCoin : listRewardCoinValue[Rng.Range(0, listRewardCoinValue.Count)];

    /// <summary>
    /// A skin of the catalogue, after the starting one, not owned yet: the first such (the first panel's
    /// gift) or one at random. With none left, the catalogue's first entry and false.
    /// </summary>
    public bool HasSkinNotUnlock(out CharacterDataConfig characterDataConfig, bool isFirstTimeGetSkin = false)
    {
        var locked = new List<CharacterDataConfig>();
        for (int i = 1; i < catalogue.Count; i++)
        {
            if (progress.Owns(catalogue[i].id)) continue;
            if (isFirstTimeGetSkin)
            {
                characterDataConfig = catalogue[i];
                return true;
            }
            locked.Add(catalogue[i]);
        }
        if (locked.Count > 0)
        {
            characterDataConfig = locked[Rng.Range(0, locked.Count)];
            return true;
        }
        characterDataConfig = catalogue.Count > 0 ? catalogue[0] : new CharacterDataConfig();
        return false;
    }

    public void UpdateTimeOpenLeft()
        => txtCountTimeLeft.text = "<size=90>" + timeOpenleft.ToString(CultureInfo.InvariantCulture) + "</size>  times left";

    public void WatchAdsGetMoreRewardItemSuccess()
    {
        btnGetMoreTurn.gameObject.SetActive(false);
        timeOpenleft += 2;
        UpdateTimeOpenLeft();
        isWatchedAdsGetMoreTurn = true;
        animatorTxtCountTimeLeft.Play(BlinkState);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Coins);
    }

    public void WatchAdsGetMoreRewardItemGetFail() => ToastUIScript.Instance?.ShowToast(ToastCancelled);

    public void WatchAdsNotAvailable() => ToastUIScript.Instance?.ShowToast(ToastNoAds);

    public void ChangeUIWhenAdsEnabled() => rectUI.SetBottomInScreenPixels(BannerSpace.ScreenPixels());

    public void ChangeUIWhenAdsDisabled() => rectUI.SetBottomInScreenPixels(0);
}
