namespace Shadowstrike.Game.Content;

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

    /// <summary>The catalogue entry with that id, or the first entry when none has it (null for an empty catalogue).</summary>
    public static CharacterDataConfig? Find(IReadOnlyList<CharacterDataConfig> catalogue, int id)
    {
        for (int i = 0; i < catalogue.Count; i++)
            if (catalogue[i].id == id) return catalogue[i];
        return catalogue.Count > 0 ? catalogue[0] : null;
    }
}
