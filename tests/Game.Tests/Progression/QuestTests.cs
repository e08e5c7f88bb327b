using System.Collections.Concurrent;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Progression;

/// <summary>
/// The quests as a player meets them: a level ends through the screen manager, the next attempt reloads the
/// scene, and the lobby shows what the level earned. The shipped lists are used unless a case needs its own:
/// slot 1 is "kill" (id 0, targets 10, 25, ...) then "win in a row" (id 8, targets 3, 5, 8, 12); slot 2 runs
/// 1, 7, 2, 6, 3, 9, 4, 5.
/// </summary>
public class QuestTests
{
    static GameWorld World(Action prefs, GameContent? with = null) => new(() =>
    {
        PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5); // the lobby waits, so nothing starts by itself
        prefs();
    }, with);

    /// <summary>Ends the level with these counters, lets the end screen record it, and reloads the scene as the next attempt does.</summary>
    static void PlayLevel(GameWorld w, bool win, int kills = 0, int chain = 0, int health = 100, bool detected = false)
    {
        var gm = w.gm;
        w.host.Step(); // the character starts at full health on its first frame
        gm.enemyController.totalKillEnemy = kills;
        gm.enemyController.isPlayerDetected = detected;
        gm.player.playerHealth!.health = health;
        gm.player.playerWeapon!.maxPerfectKill = chain;
        gm.Screens().ActiveEndGameUI(win, kills, 0, isIgnoreDelay: true);
        w.host.Step(3);
        gm.ReloadScene();
        w.host.StepSeconds(0.6f);
        w.gm = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(gm, w.gm);
    }

    static QuestManager Quests(GameWorld w) => w.gm.questManager;

    static GameContent With(QuestFile.Lists quests) => new()
    {
        levels = GameWorld.Content.levels,
        skins = GameWorld.Content.skins,
        quests = quests,
    };

    [Fact]
    public void First_run_shows_the_first_quest_of_each_list_undone_and_reports_nothing()
    {
        var w = World(() => { });
        var q = Quests(w);
        Assert.Equal(0, q.currentIdQuest1);
        Assert.Equal(10, q.GetCurrentRequireValueQuest1());
        Assert.Equal(0, q.progressQuest1);
        Assert.Equal(1, q.currentIdQuest2);
        Assert.False(q.isDoneQuest1);
        Assert.False(q.isDoneQuest2);
        Assert.False(PlayerPrefs.Current.HasKey(KeyGame.IS_QUEST_1_COMPLETED_KEY));
        var lobby = w.ui.uiLobby;
        Assert.Equal("Kill 10 enemies", lobby.txtTitle2.text);
        Assert.Equal("0 / 10", lobby.txtProgress2.text);
        Assert.Equal("<sprite index=0> 300", lobby.txtBtnReward2.text);
        Assert.False(lobby.animBtnReward2.GetBool(UILobby.BlinkParameter));
    }

    [Fact]
    public void Kills_count_over_won_and_lost_levels_and_completion_is_reported_once()
    {
        var reported = new ConcurrentQueue<string>();
        // The log is the process's: only this test's thread plays this world, so other tests' quests are left out.
        int thread = Environment.CurrentManagedThreadId;
        void Listen(string m, LogType _)
        {
            if (Environment.CurrentManagedThreadId == thread && m.Contains("quest_complete", StringComparison.Ordinal)) reported.Enqueue(m);
        }
        Log.messageReceived += Listen;
        try
        {
            var w = World(() => { });
            PlayLevel(w, win: true, kills: 6);
            Assert.Equal(6, Quests(w).progressQuest1);
            Assert.False(Quests(w).isDoneQuest1);
            Assert.Empty(reported);

            PlayLevel(w, win: false, kills: 5);
            Assert.Equal(11, Quests(w).progressQuest1);
            Assert.True(Quests(w).isDoneQuest1);
            Assert.Equal("10 / 10", w.ui.uiLobby.txtProgress2.text); // at most the target, though 11 are counted
            Assert.True(w.ui.uiLobby.animBtnReward2.GetBool(UILobby.BlinkParameter));

            // Past the target the count goes on, without a second report.
            PlayLevel(w, win: true, kills: 3);
            Assert.Equal(14, Quests(w).progressQuest1);
            Assert.Single(reported);
            Assert.Contains("id:0  ||  quest_value:10", reported.Single(), StringComparison.Ordinal);
        }
        finally { Log.messageReceived -= Listen; }
    }

    [Theory]
    // progress before, reported complete before, won, progress after
    [InlineData(2, false, false, 0)] // a loss ends the streak
    [InlineData(2, false, true, 3)]
    [InlineData(3, true, false, 3)]  // complete and reported: frozen until collected
    public void Wins_in_a_row_grow_with_a_win_and_reset_on_a_loss(int before, bool reported, bool win, int after)
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_ID_QUEST_1_KEY, 8);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_1_KEY, before);
            if (reported) PlayerPrefs.SetInt(KeyGame.IS_QUEST_1_COMPLETED_KEY, 1);
        });
        PlayLevel(w, win, kills: 4);
        Assert.Equal(after, Quests(w).progressQuest1);
        Assert.Equal(after >= 3, Quests(w).isDoneQuest1);
    }

    [Theory]
    // slot-2 quest id, won, longest chain, health, detected, done after the level
    [InlineData(1, false, 2, 40, true, true)]    // double kill, even in a lost level
    [InlineData(3, false, 4, 40, true, true)]    // quadra kill: a chain of 4 or more
    [InlineData(3, true, 3, 100, false, false)]  // a chain of 3 is not enough
    [InlineData(5, true, 6, 100, false, true)]
    [InlineData(5, true, 5, 100, false, false)]
    [InlineData(6, false, 0, 100, true, true)]   // no blood lost, result aside
    [InlineData(6, true, 0, 99, false, false)]
    [InlineData(7, false, 0, 30, false, true)]   // never seen, result aside
    [InlineData(7, true, 0, 100, true, false)]
    [InlineData(9, true, 0, 60, true, true)]     // seen, and won all the same
    [InlineData(9, false, 0, 0, true, false)]
    [InlineData(9, true, 0, 100, false, false)]
    public void Each_feat_is_judged_on_the_level_played(int id, bool win, int chain, int health, bool detected, bool done)
    {
        var w = World(() => PlayerPrefs.SetInt(KeyGame.CURRENT_ID_QUEST_2_KEY, id));
        PlayLevel(w, win, kills: 3, chain: chain, health: health, detected: detected);
        Assert.Equal(id, Quests(w).currentIdQuest2);
        Assert.Equal(done, Quests(w).isDoneQuest2);
        Assert.Equal(done, w.ui.uiLobby.animBtnReward3.GetBool(UILobby.BlinkParameter));
    }

    [Fact]
    public void A_quest_whose_id_is_no_kind_of_its_slot_never_progresses()
    {
        // Slot 1 holds a slot-2 kind and slot 2 an id that is no kind at all; the level would satisfy any quest.
        var content = With(new QuestFile.Lists(
            new() { new QuestData { id = 7, nameQuest = "Stray", listRequiredValue = new() { 1 }, coinReward = 10 } },
            new() { new QuestData { id = 42, nameQuest = "Unknown", coinReward = 10 } }));
        var w = World(() => { }, content);
        for (int i = 0; i < 2; i++) PlayLevel(w, win: true, kills: 8, chain: 6, health: 100, detected: false);
        Assert.Equal(0, Quests(w).progressQuest1);
        Assert.False(Quests(w).isDoneQuest1);
        Assert.False(Quests(w).isDoneQuest2);
    }

    [Fact]
    public void Slot_one_text_shows_the_target_for_every_xxx_and_slot_two_text_stands_as_written()
    {
        var content = With(new QuestFile.Lists(
            new() { new QuestData { id = 0, nameQuest = "Kill xxx, yes xxx", listRequiredValue = new() { 20 }, coinReward = 10 } },
            new() { new QuestData { id = 7, nameQuest = "Unseen xxx", coinReward = 10 } }));
        var w = World(() => { }, content);
        Assert.Equal("Kill 20, yes 20", Quests(w).GetNameQuest1());
        Assert.Equal("Unseen xxx", w.ui.uiLobby.txtTitle3.text);
    }

    [Fact]
    public void Collecting_pays_the_reward_and_moves_the_slot_on_in_one_save()
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 1000);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_1_KEY, 12);
        });
        var store = PlayerPrefs.Current;
        long commits = store.commitCount;
        w.ui.uiLobby.CollectQuest(1);

        Assert.Equal(1, store.commitCount - commits);
        Assert.Equal(1300, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY));
        Assert.Equal(8, PlayerPrefs.GetInt(KeyGame.CURRENT_ID_QUEST_1_KEY));
        Assert.Equal(1, PlayerPrefs.GetInt("INDEX_REQ_QUEST_10")); // the kill quest comes back at 25
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.PROGRESS_QUEST_1_KEY, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.IS_QUEST_1_COMPLETED_KEY, -1));
        var buttons = w.ui.uiLobby;
        Assert.Equal("Win 3 levels in a row", buttons.txtTitle2.text);
        Assert.Equal("0 / 3", buttons.txtProgress2.text);
        Assert.False(buttons.animBtnReward2.GetBool(UILobby.BlinkParameter));
        // The wallet label counts to the new total once the reward's coins have flown into it.
        w.host.StepSeconds(4f);
        Assert.StartsWith("<sprite index=0> 1300", w.ui.uiLobby.txtProgress.text, StringComparison.Ordinal);
    }

    [Theory]
    // slot, the quest that comes after the one collected
    [InlineData(1, 8)]
    [InlineData(2, 7)]
    public void Collecting_is_one_operation_of_the_quests_that_pays_saves_and_says_so_once(int slot, int nextId)
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 1000);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_1_KEY, 12);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_2_KEY, 1);
        });
        var quests = Quests(w);
        int reward = slot == 1 ? quests.coinRewardQuest1 : quests.coinRewardQuest2;
        Assert.True(reward > 0);
        int changes = 0;
        quests.questsChanged += () => changes++;
        var store = PlayerPrefs.Current;
        long commits = store.commitCount;

        Assert.True(quests.Collect(slot));
        Assert.Equal(1, store.commitCount - commits);
        Assert.Equal(1, changes);
        Assert.Equal(1000 + reward, w.gm.progress.wallet);
        Assert.Equal(1000 + reward, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY));
        Assert.Equal(nextId, slot == 1 ? quests.currentIdQuest1 : quests.currentIdQuest2);

        // The same quest again, and a slot that does not exist: nothing paid, saved or said.
        commits = store.commitCount;
        Assert.False(quests.Collect(slot));
        Assert.False(quests.Collect(3));
        Assert.Equal(0, store.commitCount - commits);
        Assert.Equal(1, changes);
        Assert.Equal(1000 + reward, w.gm.progress.wallet);
    }

    [Fact]
    public void An_undone_quest_pays_nothing_when_pressed()
    {
        var w = World(() => PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 1000));
        w.ui.uiLobby.CollectQuest(1);
        w.ui.uiLobby.CollectQuest(2);
        Assert.Equal(1000, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY));
        Assert.Equal(0, Quests(w).currentIdQuest1);
        Assert.Equal(1, Quests(w).currentIdQuest2);
    }

    [Fact]
    public void The_last_quest_of_a_list_wraps_to_the_first_and_its_targets_cycle()
    {
        var w = World(() =>
        {
            // The streak quest (last of slot 1) at its last target, 12, done; the kill quest stopped at its second.
            PlayerPrefs.SetInt(KeyGame.CURRENT_ID_QUEST_1_KEY, 8);
            PlayerPrefs.SetInt("INDEX_REQ_QUEST_18", 3);
            PlayerPrefs.SetInt("INDEX_REQ_QUEST_10", 1);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_1_KEY, 12);
            // The last feat of slot 2, done.
            PlayerPrefs.SetInt(KeyGame.CURRENT_ID_QUEST_2_KEY, 5);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_2_KEY, 1);
        });
        Assert.Equal(12, Quests(w).GetCurrentRequireValueQuest1());
        var buttons = w.ui.uiLobby;
        buttons.CollectQuest(1);
        buttons.CollectQuest(2);
        Assert.Equal(0, PlayerPrefs.GetInt("INDEX_REQ_QUEST_18", -1));
        Assert.Equal(0, Quests(w).currentIdQuest1);
        Assert.Equal("Kill 25 enemies", buttons.txtTitle2.text);
        Assert.Equal(1, Quests(w).currentIdQuest2);
        Assert.Equal("Get a double kill", buttons.txtTitle3.text);
    }

    [Fact]
    public void A_saved_id_missing_from_its_list_shows_the_first_quest_and_moves_on_to_the_second()
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_ID_QUEST_2_KEY, 77);
            PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_2_KEY, 1);
        });
        Assert.Equal(77, Quests(w).currentIdQuest2);
        Assert.Equal("Get a double kill", Quests(w).GetNameQuest2());
        Assert.True(Quests(w).Collect(2));
        Assert.Equal(7, PlayerPrefs.GetInt(KeyGame.CURRENT_ID_QUEST_2_KEY));
    }

    [Fact]
    public void The_run_report_lists_both_slots()
    {
        var w = World(() => PlayerPrefs.SetInt(KeyGame.PROGRESS_QUEST_1_KEY, 4));
        var state = GameApp.GameState(w.host.engine);
        Assert.Equal(0, state["skinInUse"]);
        var quests = Assert.IsAssignableFrom<IEnumerable<IReadOnlyDictionary<string, object?>>>(state["quests"]).ToList();
        Assert.Equal(2, quests.Count);
        Assert.Equal(new object?[] { 1, 0, 4, 10, false }, new[] { "slot", "id", "progress", "target", "done" }.Select(k => quests[0][k]));
        Assert.Equal(new object?[] { 2, 1, 0, 1, false }, new[] { "slot", "id", "progress", "target", "done" }.Select(k => quests[1][k]));
    }
}
