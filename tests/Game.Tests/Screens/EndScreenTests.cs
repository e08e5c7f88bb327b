using System.Text.RegularExpressions;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class EndScreenTests
{
    /// <summary>A won level's result with kills and their coins, no streak: what the win page is filled from.</summary>
    internal static LevelResult Won(int kills, int killCoins) => new(
        level: 0, won: true, kills: kills, killCoins: killCoins, longestStreak: 0, streakName: "", streakCoins: 0,
        totalCoins: killCoins, tries: 1, fps: 60, seen: false, healthLeft: 100, revived: false);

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
        var end = w.ui.uiEndGame!;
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
        Assert.InRange(end.currentCoin, 1, 119);
        Assert.Equal(UIEndGame.CoinIcon + end.currentCoin, end.txtTotalCoinReward.text);
        w.host.StepSeconds(0.7f); // 2.7 s: counted
        Assert.Equal(UIEndGame.CoinIcon + "120", end.txtTotalCoinReward.text);
        Assert.False(end.btnCollect.gameObject.activeSelf);
        w.host.StepSeconds(0.4f); // 3.1 s
        Assert.True(end.btnCollect.gameObject.activeSelf);

        var oldManager = w.gm;
        Tap(w, end.btnCollect);
        Tap(w, end.btnCollect); // a second tap while the scene fades changes nothing
        Assert.True(oldManager.Screens().goFadeOutGame!.activeSelf);
        w.host.StepSeconds(0.6f);
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(oldManager, next);
        Assert.Equal(2, next.progress.levelInPlay);
        // The level's coins were left pending; the next scene's lobby has paid them into the wallet.
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
        Assert.Equal(120, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0));
    }

    /// <summary>Two fingers: each frame's touches are given by hand, so two buttons can be pressed in one frame.</summary>
    sealed class Fingers : Platform.Input.ITouchSource
    {
        public readonly Queue<Platform.Input.Touch[]> frames = new();
        public void Sample(List<Platform.Input.Touch> touches)
        {
            touches.Clear();
            if (frames.Count > 0) touches.AddRange(frames.Dequeue());
        }
    }

    static void PressTogether(GameWorld w, Button first, Button second)
    {
        var fingers = new Fingers();
        var a = first.GetComponent<RectTransform>()!.screenRect.center;
        var b = second.GetComponent<RectTransform>()!.screenRect.center;
        fingers.frames.Enqueue(new[] { new Platform.Input.Touch(0, a, Platform.Input.TouchPhase.Began), new Platform.Input.Touch(1, b, Platform.Input.TouchPhase.Began) });
        fingers.frames.Enqueue(new[] { new Platform.Input.Touch(0, a, Platform.Input.TouchPhase.Ended), new Platform.Input.Touch(1, b, Platform.Input.TouchPhase.Ended) });
        var before = w.host.engine.TouchSource;
        w.host.engine.TouchSource = fingers;
        w.host.Step(2);
        w.host.engine.TouchSource = before;
    }

    [Fact]
    public void A_reward_whose_advert_ends_after_its_scene_has_gone_is_not_paid()
    {
        var (w, _) = Won();
        var network = w.WithAdverts();
        int paid = 0, skipped = 0;
        Shadowstrike.Game.Services.AdsManager.Instance!.ShowRewarded(() => paid++, () => skipped++, () => { },
            ParluxEventTracker.AdsType.Gold, ParluxEventTracker.AdsSource.EndGame, w.ui);
        w.gm.ReloadScene();
        w.host.StepSeconds(0.6f);
        Assert.NotSame(w.gm, w.host.engine.Scenes.FindObjectOfType<GameManager>());
        network.RewardedEarned();
        var log = Shadowstrike.Game.Tests.Enemies.EnemyLevel.LogOf(() =>
        {
            network.RewardedClosed();
            w.host.StepSeconds(1f);
        });
        Assert.Equal((0, 0), (paid, skipped));
        Assert.Contains(log, l => l.Contains("after its scene had gone"));
    }

    /// <summary>
    /// x2 COINS and COLLECT pressed in one frame, on a network that keeps the game's time running under its
    /// advert: whichever press comes first decides, and the level pays 120 or, doubled, 240; never the
    /// doubling paid again into the next scene's books (which made 360).
    /// </summary>
    [Theory]
    [InlineData(true, 240)]
    [InlineData(false, 120)]
    public void Double_coins_and_collect_in_one_frame_pay_the_level_once(bool doubleFirst, int paid)
    {
        var (w, end) = Won();
        var network = w.WithAdverts();
        Assert.True(w.host.StepUntil(() => end.btnCollect.gameObject.activeSelf && end.btnCollectX2.gameObject.activeSelf, 400));

        if (doubleFirst) PressTogether(w, end.btnCollectX2, end.btnCollect);
        else PressTogether(w, end.btnCollect, end.btnCollectX2);
        Assert.Equal(doubleFirst ? 1 : 0, network.rewardedShows);
        // The advert plays while game time runs on; it earns its reward and closes.
        w.host.StepSeconds(1.5f);
        network.RewardedEarned();
        network.RewardedClosed();
        network.RewardedClosed();
        w.host.StepSeconds(1f);
        var now = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        if (now == w.gm)
        {
            Assert.Equal(UIEndGame.CoinIcon + paid, end.txtTotalCoinReward.text);
            Tap(w, end.btnCollect);
            w.host.StepSeconds(0.6f);
        }
        // Once more to the next lobby, which pays whatever is still pending into the wallet.
        w.host.engine.Scenes.FindObjectOfType<GameManager>()!.ReloadScene();
        w.host.StepSeconds(0.6f);
        Assert.Equal(paid, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0) + PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, 0));
    }

    /// <summary>
    /// From collect to the next level, every frame drawn is the old page under its fade to black or the
    /// new scene under its fade from black: the frame the new scene is built in is drawn too, and must not
    /// show it bare between the two fades.
    /// </summary>
    [Fact]
    public void Between_levels_every_frame_is_covered_by_one_fade_or_the_other()
    {
        var (w, end) = Won();
        Assert.True(w.host.StepUntil(() => end.btnCollect.gameObject.activeSelf, 400));
        var old = w.gm;
        Tap(w, end.btnCollect);
        var seen = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            var now = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
            var ui = now.Screens();
            if (now == old)
            {
                var fade = ui.goFadeOutGame.GetComponent<Platform.UI.CanvasGroup>()!;
                Assert.True(ui.goFadeOutGame.activeSelf, $"frame {frame}: the old scene without its fade");
                seen.Add("out");
            }
            else
            {
                var cover = ui.goFadeInGame;
                float alpha = cover.GetComponent<Platform.UI.CanvasGroup>()!.alpha;
                if (seen[^1] == "out")
                    Assert.True(cover.activeSelf && alpha >= 0.99f, $"frame {frame}: the new scene's first frame shows it bare (cover {(cover.activeSelf ? "up" : "down")}, alpha {alpha})");
                seen.Add(cover.activeSelf ? "in" : "bare");
            }
            w.host.Step();
        }
        Assert.Contains("in", seen);
    }

    [Fact]
    public void After_level_one_the_time_line_adds_a_ranking()
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 2));
        w.UntilReady();
        var end = w.ui.uiEndGame!;
        w.gm.timeSecCompleteGame = 42.9f;
        end.ActiveWinGame(Won(3, 180));
        var m = Regex.Match(end.txtBeatAnotherPlayer!.text, @"^Time: 42s\nYou beat<size=55> (\d+)%</size> of players!$");
        Assert.True(m.Success, end.txtBeatAnotherPlayer.text);
        Assert.InRange(int.Parse(m.Groups[1].Value), 60, 99);
        Assert.Equal("3 Kill: <sprite index=0> 180\n", end.txtResult!.text);
        Assert.Equal(180, end.totalCoinEarn);
    }

    [Fact]
    public void The_lose_page_shows_at_once_and_try_again_replays_the_level()
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 3));
        w.UntilReady();
        var ui = w.ui;
        ui.ActiveEndGameUI(false, 0, 0, isIgnoreDelay: true);
        Assert.True(w.host.StepUntil(() => ui.uiEndGame!.gameObject.activeSelf, 5));
        var end = ui.uiEndGame!;
        Assert.True(end.goLoseGame!.activeSelf);
        Assert.False(end.goWinGame!.activeSelf);
        Assert.True(end.btnNoThanks!.gameObject.activeInHierarchy);
        Assert.Matches(@"^Time: \d+s$", end.txtTimeLose!.text);
        Assert.Equal("STAGE 3", end.txtLevel!.text);

        w.host.StepSeconds(0.5f); // the page has popped in
        Tap(w, end.btnNoThanks);
        w.host.StepSeconds(0.6f);
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(ui.gameManager, next);
        Assert.Equal(3, next.progress.levelInPlay);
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
        var end = w.ui.uiEndGame!;
        if (won) end.ActiveWinGame(Won(1, 60));
        else end.ActiveLoseGame();
        var bar = end.sliderProgressRewardItem!;
        Assert.Equal(first, bar.value, 3);
        Assert.False(end.animatorSliderProgressRewardItem!.enabled);
        w.host.StepSeconds(UIEndGame.timeFillProgress + 0.1f);
        Assert.Equal(last, bar.value, 3);
        Assert.Equal(full, end.animatorSliderProgressRewardItem.enabled);
    }
}
