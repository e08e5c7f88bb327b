using System.Globalization;

namespace Shadowstrike.Game.Screens;

/// <summary>One row of the shop's list: a skin, whether it is owned, highlighted and in use.</summary>
public sealed class CharacterScrollData
{
    /// <summary>Catalogue position.</summary>
    public int index;
    public string skinName;
    public int percentSpeedIncrease;
    public bool isUnlock;
    public bool isSelect;
    public bool isUse;

    /// <summary>Unlock price in coins (0 for a skin that is never sold).</summary>
    public readonly int cost;

    /// <summary>The cell's labels, made once with the row: cells scrolling into view reuse them rather than build new strings each time.</summary>
    public readonly string speedLabel;
    /// <summary>The skin's name as the cell shows it ("CRIMSON").</summary>
    public readonly string nameLabel;
    /// <summary>The coin icon and the price, shown while the skin is locked.</summary>
    public readonly string priceLabel;

    public CharacterScrollData(int index, string skinName, int percentSpeedIncrease, bool isUnlock, bool isSelect, bool isUse, int cost = 0)
    {
        this.index = index;
        this.skinName = skinName;
        this.percentSpeedIncrease = percentSpeedIncrease;
        this.isUnlock = isUnlock;
        this.isSelect = isSelect;
        this.isUse = isUse;
        this.cost = cost;
        speedLabel = "+" + percentSpeedIncrease.ToString(CultureInfo.InvariantCulture) + "% SPEED";
        nameLabel = skinName.ToUpperInvariant();
        priceLabel = UIShop.CostLabel(cost);
    }
}
