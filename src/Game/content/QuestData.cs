namespace Shadowstrike.Game.Content;

/// <summary>One quest of a slot's rotation. Its id is also its kind, so the ids are fixed by what they check.</summary>
public sealed class QuestData
{
    /// <summary>Identity within the slot's list, and the quest's kind.</summary>
    public int id;

    /// <summary>Lobby text; in slot 1 every "xxx" becomes the current target.</summary>
    public string nameQuest = "";

    /// <summary>Slot 1 only: the successive targets, used in order and cycled.</summary>
    public List<int> listRequiredValue = new();

    /// <summary>Coins the lobby pays when the quest is collected.</summary>
    public int coinReward;
}
