using Shadowstrike.Game.Session;
using System.Globalization;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Progression;

/// <summary>
/// The two rolling quests. Slot 1 holds a counting quest whose target moves on each time it comes back in
/// the rotation; slot 2 a feat done in one level. The saved state is the truth between scenes: the fields
/// here are what was loaded when the scene was built, and judging a level writes only the store, so a level
/// shows in the lobby of the next attempt. Collecting a done quest pays its reward and moves its slot on, as
/// one saved change.
/// </summary>
public sealed class QuestManager : Component, ILobbyQuests
{
    /// <summary>The books whose store holds the quest slots.</summary>
    public Progress progress = null!;
    /// <summary>Slot-1 quests in rotation order; never empty.</summary>
    public List<QuestData> listQuestData1 = new();
    /// <summary>Slot-2 quests in rotation order; never empty.</summary>
    public List<QuestData> listQuestData2 = new();

    public int currentIdQuest1;
    public int currentRequireIndexQuest1;
    public int progressQuest1;
    public bool isDoneQuest1;
    public int currentIdQuest2;
    public bool isDoneQuest2;
    public QuestData currentQuest1 = new();
    public QuestData currentQuest2 = new();

    // Kinds fixed by id.
    public const int KillXEnemy = 0, CompleteXConsecutiveMatch = 8;
    public const int NoBloodLoss = 6, NotDetectedByEnemy = 7, SurviveAfterDiscovered = 9;
    /// <summary>Ids 1 to 5 ask for a chain of one more kill than the id: 1 a double kill, 5 a chain of six.</summary>
    public const int FirstPerfectKill = 1, LastPerfectKill = 5;

    const string xxx = "xxx";

    PreferenceStore store => progress.preferences;

    /// <summary>Loads both slots from the store and reports a completion not reported yet.</summary>
    public void LoadQuestData()
    {
        if (listQuestData1.Count == 0 || listQuestData2.Count == 0)
        {
            // The content loader never hands over an empty list; a hand-built scene might.
            Log.Error("QuestManager: a quest list is empty; quests are off");
            return;
        }
        currentIdQuest1 = SaveKeys.quest1Id.Read(store, listQuestData1[0].id);
        currentQuest1 = GetQuest1FromId(currentIdQuest1);
        currentRequireIndexQuest1 = SaveKeys.quest1TargetIndex.Read(store, currentIdQuest1);
        var targets = currentQuest1.listRequiredValue;
        // A list shortened by an update would leave the saved position past its end: start the quest's
        // targets again rather than fail on every read.
        if (targets.Count > 0 && (currentRequireIndexQuest1 < 0 || currentRequireIndexQuest1 >= targets.Count))
        {
            Log.Warning($"QuestManager: saved target position {currentRequireIndexQuest1.ToString(CultureInfo.InvariantCulture)} of quest {currentIdQuest1.ToString(CultureInfo.InvariantCulture)} is outside its {targets.Count.ToString(CultureInfo.InvariantCulture)} targets; starting from the first");
            currentRequireIndexQuest1 = 0;
        }
        progressQuest1 = SaveKeys.quest1Progress.Read(store);
        isDoneQuest1 = targets.Count > 0 && progressQuest1 >= GetCurrentRequireValueQuest1();

        currentIdQuest2 = SaveKeys.quest2Id.Read(store, listQuestData2[0].id);
        currentQuest2 = GetQuest2FromId(currentIdQuest2);
        isDoneQuest2 = SaveKeys.quest2Done.Read(store);
        CheckLogCompleteQuest();
    }

    /// <summary>Reports each slot's completion once, until it is collected.</summary>
    public void CheckLogCompleteQuest()
    {
        var inv = CultureInfo.InvariantCulture;
        if (isDoneQuest1 && !SaveKeys.quest1Logged.Read(store))
        {
            GameEventTracker.LogQuestComplete(currentIdQuest1.ToString(inv), GetCurrentRequireValueQuest1().ToString(inv));
            SaveKeys.quest1Logged.Write(store, true);
        }
        if (isDoneQuest2 && !SaveKeys.quest2Logged.Read(store))
        {
            GameEventTracker.LogQuestComplete(currentIdQuest2.ToString(inv), "0");
            SaveKeys.quest2Logged.Write(store, true);
        }
    }

    public int GetProgressQuest1() => progressQuest1;

    /// <summary>The coins each slot's current quest pays when collected.</summary>
    public int coinRewardQuest1 => currentQuest1.coinReward;
    public int coinRewardQuest2 => currentQuest2.coinReward;
    int ILobbyQuests.progressQuest1 => progressQuest1;
    bool ILobbyQuests.isDoneQuest1 => isDoneQuest1;
    bool ILobbyQuests.isDoneQuest2 => isDoneQuest2;

    public int GetCurrentRequireValueQuest1()
    {
        var targets = currentQuest1.listRequiredValue;
        return targets.Count == 0 ? 0 : targets[Math.Clamp(currentRequireIndexQuest1, 0, targets.Count - 1)];
    }

    public string GetNameQuest1() =>
        currentQuest1.nameQuest.Replace(xxx, GetCurrentRequireValueQuest1().ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public string GetNameQuest2() => currentQuest2.nameQuest;

    /// <summary>A slot moved on to its next quest (after a collection); the lobby redraws its quest cards.</summary>
    public event Action? questsChanged;

    /// <inheritdoc/>
    public bool Collect(int slot)
    {
        bool done = slot == 1 ? isDoneQuest1 : slot == 2 && isDoneQuest2;
        if (!done || listQuestData1.Count == 0 || listQuestData2.Count == 0) return false;
        // The reward and the move to the next quest are one saved change: a crash between them could
        // otherwise pay the same quest twice.
        using (store.Batch())
        {
            progress.Credit(slot == 1 ? coinRewardQuest1 : coinRewardQuest2);
            if (slot == 1) CollectedQuest1();
            else CollectedQuest2();
            LoadQuestData();
        }
        questsChanged?.Invoke();
        return true;
    }

    /// <summary>Slot 1 moves on: the quest's next target is kept for its return, and the next quest of the list comes up from 0.</summary>
    void CollectedQuest1()
    {
        var inv = CultureInfo.InvariantCulture;
        GameEventTracker.LogQuestCollected(currentIdQuest1.ToString(inv), GetCurrentRequireValueQuest1().ToString(inv));
        int at = GetIndexQuest1FromId(currentIdQuest1);
        var q = listQuestData1[at];
        using (store.Batch())
        {
            SaveKeys.quest1Logged.Write(store, false);
            int targets = Math.Max(1, q.listRequiredValue.Count);
            SaveKeys.quest1TargetIndex.Write(store, currentIdQuest1, (currentRequireIndexQuest1 + 1) % targets);
            SaveKeys.quest1Id.Write(store, listQuestData1[(at + 1) % listQuestData1.Count].id);
            SaveKeys.quest1Progress.Write(store, 0);
        }
    }

    /// <summary>Slot 2 moves on: the next feat of the list comes up.</summary>
    void CollectedQuest2()
    {
        GameEventTracker.LogQuestCollected(currentIdQuest2.ToString(CultureInfo.InvariantCulture), "");
        int at = GetIndexQuest2FromId(currentIdQuest2);
        using (store.Batch())
        {
            SaveKeys.quest2Logged.Write(store, false);
            SaveKeys.quest2Id.Write(store, listQuestData2[(at + 1) % listQuestData2.Count].id);
            SaveKeys.quest2Done.Write(store, false);
        }
    }

    public int GetIndexQuest1FromId(int id) => IndexOf(listQuestData1, id);
    public int GetIndexQuest2FromId(int id) => IndexOf(listQuestData2, id);
    public QuestData GetQuest1FromId(int id) => listQuestData1[IndexOf(listQuestData1, id)];
    public QuestData GetQuest2FromId(int id) => listQuestData2[IndexOf(listQuestData2, id)];

    static int IndexOf(List<QuestData> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].id == id) return i;
        return 0;
    }

    /// <summary>Judges the level just ended against both slots; once per finished level.</summary>
    public void CheckQuest(LevelResult result)
    {
        if (listQuestData1.Count == 0 || listQuestData2.Count == 0) return;
        using (store.Batch())
        {
            CheckQuestKillXEnemy(result.kills);
            CheckQuestCompleteXConsecutiveMatch(result.won);
            CheckQuestPerfectKill(result.longestStreak);
            CheckQuestNoBloodLoss(result.healthLeft);
            CheckQuestNotDetectedByEnemy(result.seen);
            CheckQuestSurviveAfterDiscovered(result.seen, result.won);
        }
    }

    /// <summary>Kills count on every level, won or lost, and keep counting past the target.</summary>
    public void CheckQuestKillXEnemy(int kills)
    {
        if (currentQuest1.id != KillXEnemy) return;
        SaveKeys.quest1Progress.Write(store, CoinRule.Add(progressQuest1, kills));
    }

    /// <summary>A win adds one to the streak and a loss ends it, unless the quest is already done and reported: then it waits for collection.</summary>
    public void CheckQuestCompleteXConsecutiveMatch(bool isWin)
    {
        if (currentQuest1.id != CompleteXConsecutiveMatch) return;
        if (isDoneQuest1 && SaveKeys.quest1Logged.Read(store)) return;
        SaveKeys.quest1Progress.Write(store, isWin ? CoinRule.Add(progressQuest1, 1) : 0);
    }

    public void CheckQuestPerfectKill(int maxPerfectKill)
    {
        int n = currentQuest2.id;
        if (n >= FirstPerfectKill && n <= LastPerfectKill && maxPerfectKill >= n + 1) SaveKeys.quest2Done.Write(store, true);
    }

    public void CheckQuestNoBloodLoss(int healthLeft)
    {
        if (currentQuest2.id == NoBloodLoss && healthLeft == PlayerHealth.maxHealth)
            SaveKeys.quest2Done.Write(store, true);
    }

    public void CheckQuestNotDetectedByEnemy(bool seen)
    {
        if (currentQuest2.id == NotDetectedByEnemy && !seen)
            SaveKeys.quest2Done.Write(store, true);
    }

    public void CheckQuestSurviveAfterDiscovered(bool seen, bool isWin)
    {
        if (currentQuest2.id == SurviveAfterDiscovered && seen && isWin)
            SaveKeys.quest2Done.Write(store, true);
    }

    /// <summary>What the run report shows of one slot: the quest's id, progress, target and whether it is done.</summary>
    public (int id, int progress, int target, bool done) Slot(int slot) => slot == 1
        ? (currentIdQuest1, progressQuest1, GetCurrentRequireValueQuest1(), isDoneQuest1)
        : (currentIdQuest2, isDoneQuest2 ? 1 : 0, 1, isDoneQuest2);
}
