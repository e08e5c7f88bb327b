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

    /// <summary>The cell's speed label, made once with the row: cells scrolling into view reuse it rather than build a new string each time.</summary>
    public readonly string speedLabel;

    public CharacterScrollData(int index, string skinName, int percentSpeedIncrease, bool isUnlock, bool isSelect, bool isUse)
    {
        this.index = index;
        this.skinName = skinName;
        this.percentSpeedIncrease = percentSpeedIncrease;
        this.isUnlock = isUnlock;
        this.isSelect = isSelect;
        this.isUse = isUse;
        speedLabel = "+" + percentSpeedIncrease.ToString(CultureInfo.InvariantCulture) + "% SPEED";
    }
}
