using System.Globalization;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>One chest of the reward panel: closed until tapped (or opened by the panel), then its content on show.</summary>
public sealed class RewardItemView : Component
{
    /// <summary>The panel the chest was dealt to (<see cref="InitItem"/>); a chest not dealt yet answers no tap.</summary>
    public UIRewardPanel? uiRewardPanel;
    /// <summary>What the chest held; none while it is closed.</summary>
    public RewardItem? data;
    public RewardChestAnimation animatorOpenItem = null!;
    public Button btnGetItem = null!;
    public Image imgBgItem = null!;
    public Sprite sp_reward_item_skin = null!;
    public Sprite sp_reward_item_coin = null!;
    public Sprite sp_reward_item_skin_user_open = null!;
    public Sprite sp_reward_item_coin_user_open = null!;
    /// <summary>The glow round the cell; the chests the panel opened by itself glow in a quieter colour.</summary>
    public Image imgOutline = null!;
    public Color colorSystemOpen = new(0.6f, 0.62f, 0.7f, 0.5f);
    /// <summary>The glow of a chest the player opened.</summary>
    public Color colorUserOpen = Color.FromBytes(255, 206, 64);
    public GameObject goOpenFX = null!;
    public GameObject goRewardSkin = null!;
    public CharacterView skinGraphic = null!;
    public GameObject goRewardCoin = null!;
    public Text txtAmountCoin = null!;

    /// <summary>Whether the player opened this chest (rather than the panel, after no thanks).</summary>
    public bool isUserOpen { get; private set; }

    protected override void Awake() => btnGetItem.onClick.AddListener(() => uiRewardPanel?.OnItemClick(this));

    public void InitItem(UIRewardPanel panel)
    {
        uiRewardPanel = panel;
        data = null;
        goOpenFX.SetActive(false);
        animatorOpenItem.ResetClosed();
    }

    public void OpenRewardItem(RewardItem rewardItem, bool isUserOpen)
    {
        data = rewardItem;
        this.isUserOpen = isUserOpen;
        animatorOpenItem.SetTrigger(RewardChestAnimation.OpenTrigger);
        imgOutline.color = isUserOpen ? colorUserOpen : colorSystemOpen;
        goOpenFX.SetActive(true);
        RefreshData(isUserOpen);
    }

    public void RefreshData(bool isUserOpen)
    {
        if (data is not { isOpened: true }) return;
        goRewardSkin.SetActive(data.isRewardSkin);
        goRewardCoin.SetActive(!data.isRewardSkin);
        if (data.isRewardSkin)
        {
            imgBgItem.sprite = isUserOpen ? sp_reward_item_skin_user_open : sp_reward_item_skin;
            skinGraphic.SetSkin(data.rewardSkinName);
        }
        else
        {
            imgBgItem.sprite = isUserOpen ? sp_reward_item_coin_user_open : sp_reward_item_coin;
            txtAmountCoin.text = data.rewardAmountCoin.ToString(CultureInfo.InvariantCulture);
        }
    }
}
