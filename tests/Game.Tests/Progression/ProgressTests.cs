/*
 * Checks the saved progress: the wallet, coins waiting to be banked, the level reached, the skin
 * and the play counters. Some tests put Progress directly over a temporary store, filling the keys
 * first because the saved level is read while the object is built. Others build a whole GameWorld,
 * whose setup callback writes the save before the scene exists. Where several values belong
 * together, the difference in commitCount proves that they were written in one transaction, so a
 * save cannot hold only half of them.
 */
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Progression;

public class ProgressTests
{
    const int Max = int.MaxValue;

    static Progress Books(PreferenceStore store) => new(store, GameWorld.Content.skins);

    /// <summary>
    /// The sum has to stop at the largest integer at every stage. In the third row the two pending
    /// amounts already exceed it before the wallet is added.
    /// </summary>
    [Theory]
    // wallet, level coins, chest coins, wallet after banking
    [InlineData(100, 300, 200, 600)]
    [InlineData(Max, 100, 0, Max)]          // a full wallet stays full rather than turning into a debt
    [InlineData(Max - 10, Max, Max, Max)]   // the two pending sums overflow on their own already
    [InlineData(0, 0, 0, 0)]
    public void Banking_pays_the_pending_coins_into_the_wallet_and_stops_at_the_largest_number(int wallet, int level, int chest, int after)
    {
        using var store = PreferenceStore.OpenTemporary();
        store.SetInt(KeyGame.TOTAL_COIN_KEY, wallet);
        store.SetInt(KeyGame.LAST_PLUS_COIN_KEY, level);
        store.SetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, chest);
        var books = Books(store);
        // -1 stands for no event, since a wallet here is never negative. With coins pending the
        // event comes even when the total stays the same, as with the full wallet; with none
        // pending it must not come.
        int heard = -1;
        books.walletChanged += w => heard = w;

        bool pending = level != 0 || chest != 0;
        Assert.Equal(pending, books.BankPendingCoins());

        Assert.Equal(after, store.GetInt(KeyGame.TOTAL_COIN_KEY));
        Assert.Equal(0, store.GetInt(KeyGame.LAST_PLUS_COIN_KEY));
        Assert.Equal(0, store.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY));
        Assert.Equal(after, books.wallet);
        Assert.Equal(pending ? after : -1, heard);
        // The first call set both pending keys to 0, so a second one finds nothing to pay and
        // cannot pay twice.
        Assert.False(books.BankPendingCoins()); // once only
    }

    /// <summary>
    /// The next level is the one won plus 1, held at MaxLevel. The last row would overflow if 1
    /// were added before the limit was applied.
    /// </summary>
    [Theory]
    // level won, level saved next
    [InlineData(1, 2)]
    [InlineData(Progress.MaxLevel - 1, Progress.MaxLevel)]
    [InlineData(Progress.MaxLevel, Progress.MaxLevel)]
    [InlineData(Max, Progress.MaxLevel)]
    public void A_win_saves_the_next_level_within_the_maximum_and_its_coins_together(int won, int next)
    {
        using var store = PreferenceStore.OpenTemporary();
        var books = Books(store);
        long before = store.commitCount;
        books.WinLevel(won, 480);
        Assert.Equal(1, store.commitCount - before);
        Assert.Equal(next, store.GetInt(KeyGame.CURRENT_LEVEL_KEY));
        // The coins are only pending after a win; they reach the wallet through BankPendingCoins.
        Assert.Equal(480, store.GetInt(KeyGame.LAST_PLUS_COIN_KEY));
        Assert.Equal(next, books.level);
    }

    [Theory]
    // saved level, level played, warned
    [InlineData(-5, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(7, 7, false)]
    [InlineData(Max, Progress.MaxLevel, true)]
    public void A_saved_level_outside_the_range_is_read_as_the_nearest_level_with_a_warning(int saved, int played, bool warned)
    {
        using var store = PreferenceStore.OpenTemporary();
        store.SetInt(KeyGame.CURRENT_LEVEL_KEY, saved);
        Progress? books = null;
        // The warning is raised while Progress is being built, so the construction itself has to
        // run inside the log capture.
        var log = EnemyLevel.LogOf(() => books = Books(store));
        Assert.Equal(played, books!.level);
        Assert.Equal(warned, log.Any(l => l.Contains($"Saved level {saved}")));
    }

    [Fact]
    public void A_saved_negative_level_is_played_as_level_one()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, -5));
        Assert.Equal(1, w.gm.progress.levelInPlay);
        Assert.Equal("PLAY STAGE 1", w.ui.uiLobby.txtBtnStartGame.text);
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted, 10)); // level 1 starts by itself
        Assert.Equal(1, w.gm.mapManager.currentMapData!.id);
    }

    [Fact]
    public void The_first_run_owns_and_wears_the_first_skin_in_one_transaction()
    {
        long before = 0;
        // The count is taken in the setup callback, before the scene is built, so the first-run
        // write falls inside the measured span.
        var w = new GameWorld(() => before = PlayerPrefs.Current.commitCount);
        // Building the scene on an empty save writes nothing else.
        Assert.Equal(1, PlayerPrefs.Current.commitCount - before);
        int first = GameWorld.Content.skins[0].id;
        // The defaults of -1 here and 0 below differ from the expected values, so a key that was
        // never written fails the test.
        Assert.Equal(first, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(KeyGame.SKIN_UNLOCK_KEY + first, 0));
        Assert.Equal(first, w.gm.progress.skinInUse);
    }

    [Fact]
    public void A_start_counts_the_play_and_the_retry_in_one_transaction()
    {
        // Level 4 waits for a start, whereas level 1 would start by itself and count a play before
        // the measurement.
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 4));
        // Read after the world is built, so that the first-run skin transaction is left out of the
        // difference.
        long before = PlayerPrefs.Current.commitCount;
        w.gm.StartGame();
        Assert.Equal(1, PlayerPrefs.Current.commitCount - before);
        Assert.Equal((1, 4, 1), (PlayerPrefs.GetInt(KeyGame.COUNT_TIME_PLAY_GAME), PlayerPrefs.GetInt(KeyGame.PREV_LEVEL_ID_KEY), PlayerPrefs.GetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY)));
    }

    /// <summary>
    /// Wiring.Missing is given the root objects of the scene just built, so a required reference
    /// that the scene's construction leaves unset makes this fail.
    /// </summary>
    [Fact]
    public void The_game_scene_is_built_with_every_required_reference_set()
    {
        var w = new GameWorld();
        Assert.Empty(Wiring.Missing(w.host.engine.Scenes.activeScene.GetRootGameObjects()));
    }
}
