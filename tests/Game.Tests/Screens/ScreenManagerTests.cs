/*
 * Checks how a level ends and how the screens around it switch, by stepping a simulated game world
 * and reading UI state, saved prefs and captured log lines. Row builds a level with a line of
 * enemies and Strike kills one by moving it onto the player; the end-of-level tests then step time
 * to just before and just after a pause to pin when the end screen opens and when progress is
 * saved. The remaining tests build a world directly and cover the backdrop, the fade-in cover and
 * the wait screen. Saves live in the static PlayerPrefs, so each test seeds what it needs through
 * the world's prefs callback or before its first strike.
 */
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Screens;

public class ScreenManagerTests
{
    /// <summary>Enemies in a row far up the yard, facing away: a kill at the spawn alarms none of the others.</summary>
    internal static (GameWorld w, EnemyController registry, List<Enemy> enemies) Row(int count)
    {
        // Neighbours alternate between two depths: i = 0, 1, 2 gives (1, 15), (2.3, 18), (3.6,
        // 15).
        var records = Enumerable.Range(0, count).Select(i => EnemyLevel.At(0, 1 + i * 1.3f, 15 + (i % 2) * 3)).ToArray();
        var w = EnemyLevel.With(0, records);
        var registry = EnemyLevel.Play(w);
        // The enemies are copied out because the registry's list shrinks with each kill; tests can
        // go on indexing enemies[i + 1] after earlier ones have died.
        return (w, registry, registry.listActiveEnemy.ToList());
    }

    /// <summary>Brings the enemy onto the standing character, as a walk into it would, and lets physics see it.</summary>
    internal static void Strike(GameWorld w, Enemy e)
    {
        // Asserting the warp makes a failed placement fail here, not later as a kill that never
        // happened.
        Assert.True(e.navMeshAgent!.Warp(w.player.transform.position));
        w.host.Step(3);
    }

    static UIManager Ui(GameWorld w) => w.ui;

    static bool EndOpen(GameWorld w) => Ui(w).uiEndGame!.gameObject.activeSelf;

    /// <summary>
    /// Keeps just the game_over events, so that Assert.Single on the result proves the end of a
    /// level was reported exactly once.
    /// </summary>
    static List<string> GameOver(List<string> log) => log.Where(l => l.StartsWith("ParLogEvent: game_over", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A row with n gaps plays n + 1 kills at 60 coins each, plus 200 for a double kill. With gaps
    /// 0.2 and 3.2 that is 3 * 60 + 200 = 380. A gap of 0.2 s makes a streak and one of 1.0 s does
    /// not.
    /// </summary>
    public static TheoryData<float[], float, int, string> Wins => new()
    {
        // gaps between kills (s), seconds from the last kill to the end screen, coins paid, streak line
        { Array.Empty<float>(), UIManager.timeDelayEndGame, 60, "" },
        { new[] { 0.2f }, UIManager.timeDelayEndGameAfterPerfect, 2 * 60 + 200, "Double Kill: <sprite index=0> 200" },
        // The streak closed well before the win: its picture is over, so the short pause, but it still pays.
        { new[] { 0.2f, 3.2f }, UIManager.timeDelayEndGame, 3 * 60 + 200, "Double Kill: <sprite index=0> 200" },
        { new[] { 1.0f }, UIManager.timeDelayEndGame, 2 * 60, "" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Win_settles_the_level_and_opens_the_win_page_after_its_pause(float[] gaps, float delay, int coins, string streakLine)
    {
        // One enemy more than there are gaps, so the last strike empties the level and triggers
        // the win.
        var (w, registry, enemies) = Row(gaps.Length + 1);
        var ui = Ui(w);
        float started = w.gm.timeSecStartGame;
        List<string> log = new();
        // The log is collected over three windows, up to the last kill, the pause and the opening,
        // so the single game_over line checked at the end covers the whole run.
        log.AddRange(EnemyLevel.LogOf(() =>
        {
            Strike(w, enemies[0]);
            for (int i = 0; i < gaps.Length; i++)
            {
                w.host.StepSeconds(gaps[i]);
                Strike(w, enemies[i + 1]);
            }
        }));
        // These hold right after the last strike, before the pause has run: the level is over and
        // the player locked while the end screen is still to come.
        Assert.Empty(registry.listActiveEnemy);
        Assert.True(ui.isEndGame);
        Assert.False(w.player.isReady);
        // The completion time counts from the level's start, so it must be above zero and no
        // longer than the time elapsed since; 1e-3 absorbs float rounding.
        Assert.True(w.gm.timeSecCompleteGame > 0 && w.gm.timeSecCompleteGame <= w.host.engine.Time.time - started + 1e-3f);
        Assert.False(w.gm.fpsController!.isRecordingFPS);
        // A streak still open at the last kill is shown on the in-level screen before the end screen comes.
        bool pendingStreak = delay == UIManager.timeDelayEndGameAfterPerfect;
        Assert.Equal(pendingStreak, ui.uiGamePlay!.imgFXPerfectKill!.gameObject.activeSelf);

        // Stops 0.1 s short of the pause; the 0.15 s stepped afterwards ends 0.05 s past it, so
        // the opening is pinned to a narrow window.
        log.AddRange(EnemyLevel.LogOf(() => w.host.StepSeconds(delay - 0.1f)));
        Assert.False(EndOpen(w));
        Assert.True(ui.uiGamePlay.gameObject.activeSelf);
        // Neither the next level nor the coins are written during the pause; both keys appear
        // together with the end screen.
        Assert.False(PlayerPrefs.HasKey(KeyGame.CURRENT_LEVEL_KEY));
        Assert.False(PlayerPrefs.HasKey(KeyGame.LAST_PLUS_COIN_KEY));

        log.AddRange(EnemyLevel.LogOf(() => w.host.StepSeconds(0.15f)));
        Assert.True(EndOpen(w));
        Assert.False(ui.uiGamePlay.gameObject.activeSelf);
        Assert.True(ui.uiEndGame!.isWinGame);
        // The -1 default makes a missing key fail. The saved value is the level to play next, so
        // winning level 1 stores 2.
        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, -1));
        Assert.Equal(coins, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
        Assert.Equal(coins, ui.uiEndGame.totalCoinEarn);
        int kills = gaps.Length + 1;
        // The line break stays even when there is no streak, so a single kill reads as its kill
        // line followed by an empty line.
        Assert.Equal($"{kills} Kill: <sprite index=0> {kills * 60}\n{streakLine}", ui.uiEndGame.txtResult!.text);

        var line = Assert.Single(GameOver(log));
        // The prefix stops at fps because that number depends on the run; the closing separator is
        // checked on its own below.
        Assert.StartsWith($"ParLogEvent: game_over :::::  result:Win  ||  level:1  ||  progress:{kills}  ||  gold:{coins}  ||  ntry:1  ||  fps:", line);
        Assert.EndsWith("  ||  ", line);
    }

    [Fact]
    public void A_first_death_given_up_at_the_revive_offer_loses_without_a_further_pause_and_saves_nothing()
    {
        var (w, registry, enemies) = Row(3);
        PlayerPrefs.SetInt(KeyGame.LAST_PLUS_COIN_KEY, 77); // coins of an earlier win, not yet in the wallet
        // One kill out of three gives the loss something to report: progress 1, the text 1/3 and
        // two enemies left in the registry.
        Strike(w, enemies[0]);
        w.host.StepSeconds(1f);
        var health = w.player.GetComponentInChildren<PlayerHealth>(true)!;

        var log = EnemyLevel.LogOf(() =>
        {
            health.TakeDamage(100);
            // Ends 0.05 s before the revive offer is due, to show that a first death does not end
            // the level by itself.
            w.host.StepSeconds(PlayerHealth.timeDelayShowRevive - 0.05f);
        });
        Assert.False(Ui(w).isEndGame);
        Assert.Empty(GameOver(log));

        // The revive offer comes up instead of the end screen.
        log = EnemyLevel.LogOf(() => w.host.Step(8));
        Assert.True(Ui(w).uiRevive!.isShowing);
        Assert.False(Ui(w).isEndGame);
        Assert.Empty(GameOver(log));

        // Declined, it opens the lose page straight away (a frame or two, not 1.2 s).
        log = EnemyLevel.LogOf(() =>
        {
            Ui(w).uiRevive!.CloseDialogRevive();
            w.host.Step(3);
        });
        Assert.True(EndOpen(w));
        Assert.False(Ui(w).uiEndGame!.isWinGame);
        Assert.Equal("<sprite index=1> 1/3", Ui(w).uiEndGame!.txtAliveLose!.text);
        var line = Assert.Single(GameOver(log));
        Assert.StartsWith("ParLogEvent: game_over :::::  result:Lose  ||  level:1  ||  progress:1  ||  gold:0  ||", line);
        // A loss writes neither key: the level stays unset, and the 77 coins of the earlier win
        // are not overwritten by this run's gold of 0.
        Assert.False(PlayerPrefs.HasKey(KeyGame.CURRENT_LEVEL_KEY));
        Assert.Equal(77, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, 0));
        Assert.Equal(2, registry.listActiveEnemy.Count);
    }

    [Fact]
    public void A_loss_reported_with_the_pause_opens_after_it_and_counts_the_retries()
    {
        // The previous level id equals the current level, so this run continues a series of tries:
        // 2 stored gives ntry:3 in the log. A first try, as in the win test, logs ntry:1.
        var w = new GameWorld(prefs: () =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 4);
            PlayerPrefs.SetInt(KeyGame.PREV_LEVEL_ID_KEY, 4);
            PlayerPrefs.SetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, 2);
        });
        w.UntilReady();
        var ui = Ui(w);
        var log = EnemyLevel.LogOf(() =>
        {
            // Reported directly, without a death or a revive offer, so the normal pause applies,
            // unlike the declined revive in the test above.
            ui.ActiveEndGameUI(false, 0, 0);
            w.host.StepSeconds(UIManager.timeDelayEndGame - 0.1f);
        });
        Assert.False(EndOpen(w));
        Assert.False(w.player.isReady);
        log.AddRange(EnemyLevel.LogOf(() => w.host.StepSeconds(0.15f)));
        Assert.True(EndOpen(w));
        Assert.StartsWith("ParLogEvent: game_over :::::  result:Lose  ||  level:4  ||  progress:0  ||  gold:0  ||  ntry:3  ||", Assert.Single(GameOver(log)));
        // Losing keeps the player on level 4.
        Assert.Equal(4, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, -1));
        Assert.Equal("STAGE 4", ui.uiEndGame!.txtLevel!.text);
    }

    [Fact]
    public void A_level_ends_once_a_death_after_the_win_or_a_second_win_changes_nothing()
    {
        var (w, _, enemies) = Row(1);
        var ui = Ui(w);
        var log = EnemyLevel.LogOf(() =>
        {
            Strike(w, enemies[0]);
            // Hit after the win (a shot in flight): the death and its declined revive come too late to count.
            w.player.GetComponentInChildren<PlayerHealth>(true)!.TakeDamage(100);
            // The arguments differ from the real win (5 kills and 300 coins against 1 and 60), so
            // if this call were accepted the saved coins would no longer be 60.
            ui.ActiveEndGameUI(true, 5, 300);
            // Three seconds let the win page open and give the late death and the second win time
            // to show any effect.
            w.host.StepSeconds(3f);
        });
        Assert.Single(GameOver(log));
        Assert.Contains(log, l => l.Contains("already ended", StringComparison.Ordinal));
        Assert.True(ui.uiEndGame!.isWinGame);
        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, -1));
        Assert.Equal(60, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
    }

    /// <summary>
    /// Level 1 drops the backdrop at once, while level 2 plays a fade and switches it off when that
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Level_start_swaps_the_backdrop_for_the_in_level_screen(int level, bool fadesOut)
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        var ui = Ui(w);
        var bg = ui.goBgScroll!;
        Assert.True(bg.gameObject.activeSelf);
        Assert.False(ui.uiGamePlay!.gameObject.activeSelf);
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted, 60));
        w.host.Step();

        Assert.True(ui.uiGamePlay.gameObject.activeSelf);
        Assert.Equal(fadesOut, bg.gameObject.activeSelf);
        if (fadesOut)
        {
            Assert.Equal(ScreenAnimation.DisableState, bg.anim!.currentState);
            w.host.StepSeconds(bg.timeDisable - 0.1f);
            Assert.True(bg.gameObject.activeSelf);
            // An alpha below 1 shows that the fade is really playing and the object is not just
            // waiting to be switched off.
            Assert.True(bg.anim.group!.alpha < 1f);
            w.host.StepSeconds(0.15f);
            Assert.False(bg.gameObject.activeSelf);
        }
        // Switching off a backdrop that is already gone leaves nothing pending.
        bg.SetActive(false);
        Assert.False(bg.gameObject.activeSelf);
        Assert.Null(bg.coDisable);
    }

    [Fact]
    public void Switching_the_backdrop_off_again_restarts_its_fade_and_on_cancels_it()
    {
        var w = new GameWorld(prefs: () => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5));
        var bg = Ui(w).goBgScroll!;
        w.host.Step(2);

        bg.SetActive(false);
        w.host.StepSeconds(0.3f);
        // The fade lasts between 0.35 and 0.55 s, as the checks below show. Had this call not
        // restarted it, the backdrop would already be gone 0.65 s after the first one.
        bg.SetActive(false);
        w.host.StepSeconds(0.35f); // 0.65 s after the first call, 0.35 s after the second
        Assert.True(bg.gameObject.activeSelf);
        w.host.StepSeconds(0.2f);
        Assert.False(bg.gameObject.activeSelf);

        bg.SetActive(true);
        Assert.True(bg.gameObject.activeSelf);
        bg.SetActive(false);
        w.host.StepSeconds(0.2f);
        bg.SetActive(true); // the end screen wants it back before the fade has finished
        // One second is longer than the whole fade, so a switch-off left pending by the cancelled
        // call would have struck by now.
        w.host.StepSeconds(1f);
        Assert.True(bg.gameObject.activeSelf);
        Assert.Equal(ScreenAnimation.IdleState, bg.anim!.currentState);
    }

    [Fact]
    public void The_scene_fades_in_then_the_cover_goes_and_the_wait_screen_switches()
    {
        var w = new GameWorld();
        var ui = Ui(w);
        // The cover is checked after the first frame, then just before and just after timeFadeIn.
        w.host.Step();
        Assert.True(ui.goFadeInGame!.activeSelf);
        w.host.StepSeconds(UIManager.timeFadeIn - 0.1f);
        Assert.True(ui.goFadeInGame.activeSelf);
        w.host.StepSeconds(0.15f);
        Assert.False(ui.goFadeInGame.activeSelf);

        ui.EnableWaitLoadingScreen();
        Assert.True(ui.goWaitLoadingAdsScreen!.activeSelf);
        ui.DisableWaitLoadingScreen();
        Assert.False(ui.goWaitLoadingAdsScreen.activeSelf);
        // Without a wait screen both calls are harmless.
        ui.goWaitLoadingAdsScreen = null;
        ui.EnableWaitLoadingScreen();
        ui.DisableWaitLoadingScreen();
    }
}
