/*
 * Drives the end-of-level page as a player would, with touches and timed steps, and checks what it
 * shows and where its buttons lead. The win page reveals its parts over about three seconds and
 * its collect button leads to the next level; the lose page appears complete and replays the same
 * level. Leaving either page reloads the scene, which replaces the GameManager, so the tests look
 * the new one up instead of using w.gm. The last theory checks the chest progress bar by opening
 * the pages directly.
 */
using System.Text.RegularExpressions;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class EndScreenTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so the button sees both. The touch lands on
    /// the centre of the button's screen rectangle, so the button must already be shown and in
    /// place.
    /// </summary>
    static void Tap(GameWorld w, Button button)
    {
        w.host.TouchDown(button.GetComponent<RectTransform>()!.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    /// <summary>Wins the level of two enemies and steps until the end screen is up.</summary>
    static (GameWorld w, UIEndGame end) Won()
    {
        var (w, _, enemies) = ScreenManagerTests.Row(2);
        ScreenManagerTests.Strike(w, enemies[0]);
        w.host.StepSeconds(1f);
        ScreenManagerTests.Strike(w, enemies[1]);
        var end = w.gm.uiManager!.uiEndGame!;
        // The page opens some time after the last kill, so this waits for it; the timings in the
        // win test count from this moment.
        Assert.True(w.host.StepUntil(() => end.gameObject.activeSelf, 200));
        return (w, end);
    }

    [Fact]
    public void The_win_page_builds_up_counts_the_coins_and_collect_starts_the_next_level()
    {
        var (w, end) = Won();
        Assert.False(end.txtTotalCoinReward!.gameObject.activeSelf);
        Assert.False(end.btnCollect!.gameObject.activeSelf);
        Assert.Equal("Time: " + (int)w.gm.timeSecCompleteGame + "s", end.txtBeatAnotherPlayer!.text); // level 1: no ranking line

        w.host.StepSeconds(0.7f);
        Assert.True(end.goImgBgWinGame!.activeSelf);
        Assert.False(end.txtResult!.gameObject.activeSelf);
        w.host.StepSeconds(1.3f); // 2.0 s: the count-up is running
        Assert.True(end.txtTotalCoinReward.gameObject.activeSelf);
        // The exact amount depends on the frame, so the test asks only for a count strictly
        // between start and end, then checks that the label agrees with it.
        Assert.InRange(end.currentCoin, 1, 119);
        Assert.Equal(UIEndGame.CoinIcon + end.currentCoin, end.txtTotalCoinReward.text);
        w.host.StepSeconds(0.7f); // 2.7 s: counted
        Assert.Equal(UIEndGame.CoinIcon + "120", end.txtTotalCoinReward.text);
        Assert.False(end.btnCollect.gameObject.activeSelf);
        w.host.StepSeconds(0.4f); // 3.1 s
        Assert.True(end.btnCollect.gameObject.activeSelf);

        // Kept because the reload creates another manager; comparing the two proves that the scene
        // was really replaced.
        var oldManager = w.gm;
        Tap(w, end.btnCollect);
        Tap(w, end.btnCollect); // a second tap while the scene fades changes nothing
        Assert.True(oldManager.uiManager!.goFadeOutGame!.activeSelf);
        w.host.StepSeconds(0.6f);
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(oldManager, next);
        Assert.Equal(2, next.currentMapId);
        // The level's coins were left pending; the next scene's lobby has paid them into the wallet.
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
        Assert.Equal(120, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0));
    }

    [Fact]
    public void After_level_one_the_time_line_adds_a_ranking()
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 2));
        w.UntilReady();
        var end = w.gm.uiManager!.uiEndGame!;
        // The fraction is dropped, not rounded, so 42.9 must read 42s.
        w.gm.timeSecCompleteGame = 42.9f;
        end.ActiveWinGame(3, 180);
        var m = Regex.Match(end.txtBeatAnotherPlayer!.text, @"^Time: 42s\nYou beat<size=55> (\d+)%</size> of players!$");
        Assert.True(m.Success, end.txtBeatAnotherPlayer.text);
        // The percentage is not fixed, so it is captured from the text and checked against its
        // range.
        Assert.InRange(int.Parse(m.Groups[1].Value), 60, 99);
        Assert.Equal("3 Kill: <sprite index=0> 180\n", end.txtResult!.text);
        // The full sum is known as soon as the page opens, before the visible count-up has run.
        Assert.Equal(180, end.totalCoinEarn);
    }

    [Fact]
    public void The_lose_page_shows_at_once_and_try_again_replays_the_level()
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 3));
        w.UntilReady();
        var ui = w.gm.uiManager!;
        ui.ActiveEndGameUI(false, 0, 0, isIgnoreDelay: true);
        Assert.True(w.host.StepUntil(() => ui.uiEndGame!.gameObject.activeSelf, 5));
        var end = ui.uiEndGame!;
        Assert.True(end.goLoseGame!.activeSelf);
        Assert.False(end.goWinGame!.activeSelf);
        // activeInHierarchy also requires the button's parents to be active, which activeSelf
        // would not show.
        Assert.True(end.btnNoThanks!.gameObject.activeInHierarchy);
        Assert.Matches(@"^Time: \d+s$", end.txtTimeLose!.text);
        Assert.Equal("STAGE 3", end.txtLevel!.text);

        w.host.StepSeconds(0.5f); // the page has popped in
        Tap(w, end.btnNoThanks);
        w.host.StepSeconds(0.6f);
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(ui.gameManager, next);
        // A loss does not advance the saved level, so the reloaded scene is on stage 3 again.
        Assert.Equal(3, next.currentMapId);
    }

    /// <summary>
    /// The bar runs in cycles of ten levels and stands at (level mod 10) / 9, with a win starting
    /// one step lower: level 4 goes from 3/9 to 4/9, and 19 behaves like 9. Level 10, where the
    /// remainder is 0, holds a fixed 0.05 instead. The full-bar animation needs a win that fills
    /// the bar; losing on level 9 shows a full bar without it.
    /// </summary>
    public static TheoryData<int, bool, float, float, bool> Progress => new()
    {
        // level, won, bar at once, bar 2 s later, full-bar animation on
        { 4, true, 3 / 9f, 4 / 9f, false },
        { 9, true, 8 / 9f, 1f, true },
        { 19, true, 8 / 9f, 1f, true },
        { 10, true, 0.05f, 0.05f, false },
        { 11, true, 0f, 1 / 9f, false },
        { 9, false, 1f, 1f, false },
        { 7, false, 7 / 9f, 7 / 9f, false },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_chest_bar_steps_one_level_on_a_win_and_stands_on_a_loss(int level, bool won, float first, float last, bool full)
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        w.UntilReady();
        var end = w.gm.uiManager!.uiEndGame!;
        if (won) end.ActiveWinGame(1, 60);
        else end.ActiveLoseGame();
        var bar = end.sliderProgressRewardItem!;
        Assert.Equal(first, bar.value, 3);
        // The animator must stay off until the fill has finished, even on levels where it will be
        // switched on.
        Assert.False(end.animatorSliderProgressRewardItem!.enabled);
        // Waits for the page's own fill time plus a small margin, so the bar has come to rest
        // before it is read.
        w.host.StepSeconds(UIEndGame.timeFillProgress + 0.1f);
        Assert.Equal(last, bar.value, 3);
        Assert.Equal(full, end.animatorSliderProgressRewardItem.enabled);
    }
}
