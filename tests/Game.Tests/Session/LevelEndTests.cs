/*
 * Plays levels to their end through ActiveEndGameUI and checks the single LevelResult that comes
 * out, both as raised on the levelResult event and as kept in the progress and shown on the end
 * page. Level prepares a world and collects the raised results, and OpenEndPage steps until the
 * page is active, which must happen before its texts and totals are read.
 */
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Game.Tests.Screens;

namespace Shadowstrike.Game.Tests.Session;

public class LevelEndTests
{
    /// <summary>Level <paramref name="level"/> ready to play, with every settled result it raises collected.</summary>
    static (GameWorld w, List<LevelResult> raised) Level(int level)
    {
        // The level is stored from inside the constructor's callback, so that the world starts in
        // it rather than in the default level.
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        w.UntilReady();
        var raised = new List<LevelResult>();
        w.gm.events.levelResult += raised.Add;
        return (w, raised);
    }

    static void OpenEndPage(GameWorld w) =>
        Assert.True(w.host.StepUntil(() => w.ui.uiEndGame.gameObject.activeSelf, 10), "the end page never opened");

    [Fact]
    public void A_win_is_settled_once_saved_before_it_is_raised_and_the_end_page_shows_that_record()
    {
        var (w, raised) = Level(4);
        w.player.playerWeapon!.maxPerfectKill = 3;
        int levelOnRaise = 0, pendingOnRaise = 0;
        // Captures the progress at the moment of raising. Reading it after the test's calls could
        // not show that saving came first.
        w.gm.events.levelResult += _ => (levelOnRaise, pendingOnRaise) = (w.gm.progress.level, w.gm.progress.pendingCoins);

        var ui = w.ui;
        ui.ActiveEndGameUI(true, 2, 120, isIgnoreDelay: true);
        ui.ActiveEndGameUI(false, 2, 0, isIgnoreDelay: true); // a death after the win changes nothing
        OpenEndPage(w);
        ui.RecordLevelResult(); // a quit from the page records nothing more

        var r = Assert.Single(raised);
        Assert.Equal((4, true, 2, 120), (r.level, r.won, r.kills, r.killCoins));
        // A streak of 3 pays 300, and with 120 for the kills the total is 420.
        Assert.Equal((3, "Triple Kill", 300, 420), (r.longestStreak, r.streakName, r.streakCoins, r.totalCoins));
        Assert.Equal((100, false), (r.healthLeft, r.revived));
        Assert.Equal(w.gm.progress.triesOfPrevLevel, r.tries);
        // The handler already saw level 5 and 420 pending coins, so the win was booked before the
        // event went out.
        Assert.Equal((5, 420), (levelOnRaise, pendingOnRaise));
        Assert.Equal(5, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY));
        Assert.Same(r, w.gm.levelEnd.result);
        var end = ui.uiEndGame;
        Assert.Equal(420, end.totalCoinEarn);
        Assert.Equal("2 Kill: <sprite index=0> 120\nTriple Kill: <sprite index=0> 300", end.txtResult.text);
    }

    [Fact]
    public void A_loss_pays_nothing_keeps_the_level_and_still_carries_the_streak_for_the_quests()
    {
        var (w, raised) = Level(6);
        w.player.playerWeapon!.maxPerfectKill = 2;
        w.ui.ActiveEndGameUI(false, 1, 0, isIgnoreDelay: true);
        OpenEndPage(w);

        var r = Assert.Single(raised);
        Assert.Equal((6, false, 1), (r.level, r.won, r.kills));
        // The streak length of 2 survives a loss, while its name and its coins are left empty and
        // zero.
        Assert.Equal((2, "", 0, 0, 0), (r.longestStreak, r.streakName, r.streakCoins, r.killCoins, r.totalCoins));
        Assert.Equal(6, w.gm.progress.level);
        Assert.Equal(0, w.gm.progress.pendingCoins);
    }

    [Fact]
    public void Kill_coins_near_the_top_plus_a_streak_bonus_stay_full_on_the_page_and_in_the_books()
    {
        var (w, raised) = Level(4);
        w.player.playerWeapon!.maxPerfectKill = 2;
        // Just 50 short of the largest int, so the streak bonus passes the limit. The sum must
        // stop at int.MaxValue, where plain int addition would wrap to a negative total.
        w.ui.ActiveEndGameUI(true, 3, int.MaxValue - 50, isIgnoreDelay: true);
        OpenEndPage(w);

        Assert.Equal(int.MaxValue, Assert.Single(raised).totalCoins);
        Assert.Equal(int.MaxValue, w.ui.uiEndGame.totalCoinEarn);
        Assert.Equal(int.MaxValue, w.gm.progress.levelCoins);
    }

    [Fact]
    public void Nothing_is_recorded_before_the_level_has_ended()
    {
        var (w, raised) = Level(4);
        // With no end called there is no result to give: the call returns null, raises nothing and
        // leaves the level at 4.
        Assert.Null(w.ui.RecordLevelResult());
        Assert.Empty(raised);
        Assert.Equal(4, w.gm.progress.level);
    }
}
