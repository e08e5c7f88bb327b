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
    /// <summary>The reward of quest 1 is taken: the next quest comes (and the lobby is refreshed).</summary>
    void CollectedQuest1();
    void CollectedQuest2();
}
