namespace Shadowstrike.Game.Screens;

/// <summary>One skin of the shop's catalogue; the first entry of the catalogue is the starting skin.</summary>
public sealed class CharacterDataConfig
{
    /// <summary>The skin's identity in saved state; unique.</summary>
    public int id;

    /// <summary>Name of the skin in the character rig.</summary>
    public string skinName = "";

    /// <summary>Speed bonus in percent while the skin is in use.</summary>
    public int percentSpeedIncrease;

    /// <summary>Unlock price in coins.</summary>
    public int cost;
}
