namespace Shadowstrike.Game.Screens;

/// <summary>What one opened chest held: coins, or a skin by its name in the rig.</summary>
public sealed class RewardItem
{
    public bool isOpened;
    public bool isRewardSkin;
    public string rewardSkinName = "player_2";
    public int rewardAmountCoin = 100;
}
