namespace Shadowstrike.Game.Progression;

/// <summary>
/// The two rolling quests as the lobby shows and collects them. The lobby holds this as an optional
/// reference: the quests are their own part of the game, and a scene built without them still has a
/// working lobby whose quest buttons have nothing to collect.
/// </summary>
public interface ILobbyQuests
{
    string GetNameQuest1();
    string GetNameQuest2();
    /// <summary>How far quest 1 has come, and what it asks for.</summary>
    int progressQuest1 { get; }
    int GetCurrentRequireValueQuest1();
    int coinRewardQuest1 { get; }
    int coinRewardQuest2 { get; }
    bool isDoneQuest1 { get; }
    bool isDoneQuest2 { get; }
    /// <summary>
    /// Collects quest <paramref name="slot"/> (1 or 2): a done quest's reward goes into the wallet and the
    /// slot moves on to its next quest, in one save, and the quests say once that they changed. False, with
    /// nothing paid or written, for a quest that is not done.
    /// </summary>
    bool Collect(int slot);
}
