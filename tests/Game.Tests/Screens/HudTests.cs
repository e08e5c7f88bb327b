/*
 * Checks what the in-play screen shows: health and kill counts, the stage banner and the streak
 * picture. Some tests cause changes through real strikes in a running level, while others wait for
 * the screen to become active and call its methods directly. Timed tests step to just before and
 * just after the moments set by UIGamePlay's own constants, so both a picture that leaves early
 * and one that stays too long are caught.
 */
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Tests.Screens;

public class HudTests
{
    /// <summary>
    /// Health is followed from 100: less 35 is 65, less 40 is 25, and a hit of 500 stops at 0
    /// instead of going negative. The text is read without a step in between, so each change must
    /// reach the screen at once.
    /// </summary>
    [Fact]
    public void Counts_follow_the_kills_and_the_health_pushed_into_the_screen()
    {
        var (w, registry, enemies) = ScreenManagerTests.Row(3);
        var hud = w.ui.uiGamePlay!;
        Assert.Equal("100", hud.txtHealth!.text);
        Assert.Equal("0/3", hud.txtAlive!.text);

        ScreenManagerTests.Strike(w, enemies[0]);
        Assert.Equal("1/3", hud.txtAlive.text);
        // A second is longer than the 0.8 s after which the real streak test finds its streak
        // closed, so these two kills stay separate.
        w.host.StepSeconds(1f);
        ScreenManagerTests.Strike(w, enemies[1]);
        Assert.Equal("2/3", hud.txtAlive.text);

        var health = w.player.GetComponentInChildren<PlayerHealth>(true)!;
        health.TakeDamage(35);
        Assert.Equal("65", hud.txtHealth.text);
        health.TakeDamage(40);
        Assert.Equal("25", hud.txtHealth.text);
        Assert.NotEqual(Shadowstrike.Platform.Color.white, hud.txtHealth.color); // low health stands out
        health.TakeDamage(500);
        Assert.Equal("0", hud.txtHealth.text);
        // Two of the three enemies were struck, and the player's own fall to 0 health must not add
        // to the kills.
        Assert.Equal(2, registry.totalKillEnemy);
    }

    /// <summary>
    /// The total has to be right before any enemy stands on the map, so the text is gathered on
    /// each check while the screen is visible, up to the spawn of both enemies.
    /// </summary>
    [Fact]
    public void The_kill_counter_never_reads_0_of_0_before_the_enemies_spawn()
    {
        var w = Enemies.EnemyLevel.With(0, Enemies.EnemyLevel.At(0, 5, 17), Enemies.EnemyLevel.At(1, 3, 15));
        var hud = w.ui.uiGamePlay!;
        var seen = new List<string>();
        Assert.True(w.host.StepUntil(() =>
        {
            // Recorded before the spawn count is tested, so the check that ends the wait is
            // included.
            if (hud.gameObject.activeInHierarchy) seen.Add(hud.txtAlive!.text);
            return w.gm.enemyController!.totalEnemyInMap == 2;
        }, 600), "the enemies never spawned");
        // Assert.All passes on an empty list, so without this line a screen that was never visible
        // would pass too.
        Assert.NotEmpty(seen);
        Assert.All(seen, t => Assert.Equal("0/2", t));
    }

    [Fact]
    public void The_stage_banner_comes_a_moment_after_the_screen_and_goes_again()
    {
        var w = new GameWorld();
        var hud = w.ui.uiGamePlay!;
        Assert.True(w.host.StepUntil(() => hud.gameObject.activeSelf, 60));
        var banner = hud.goFxStartStage!;
        Assert.False(banner.activeSelf);
        // Counted from the moment the banner is due, the checks fall at 0.05 s, then 0.05 s before
        // its time is up, then 0.1 s after it.
        w.host.StepSeconds(UIGamePlay.timeDelayShowStage + 0.05f);
        Assert.True(banner.activeSelf);
        Assert.Equal("STAGE 1!", hud.txtStage!.text);
        w.host.StepSeconds(UIGamePlay.timeShowStage - 0.1f);
        Assert.True(banner.activeSelf);
        w.host.StepSeconds(0.15f);
        Assert.False(banner.activeSelf);
    }

    /// <summary>
    /// The number comes from the session's level and not from the map data: id 3 at level 13 reads
    /// STAGE 13!
    /// </summary>
    public static TheoryData<int, int, string?> Banners => new()
    {
        // level data id, session level number, banner text (null: the boss picture instead)
        { 19, 19, null },
        { 20, 20, "STAGE BONUS!" },
        { 21, 21, "STAGE 21!" },
        { 3, 13, "STAGE 13!" },
    };

    /// <summary>
    /// The map data and level are replaced under a running scene and the banner is asked for again.
    /// Nothing is stepped before the checks, so the call itself must fill it in, with either the
    /// text or the boss picture on, not both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Banners))]
    public void The_banner_reads_the_stage_within_its_group_of_ten(int dataId, int level, string? text)
    {
        var w = new GameWorld();
        var hud = w.ui.uiGamePlay!;
        Assert.True(w.host.StepUntil(() => hud.gameObject.activeSelf, 60));
        w.gm.mapManager!.currentMapData = new MapData { id = dataId };
        w.gm.progress.JumpToLevel(level);
        hud.ShowStageBanner();

        Assert.True(hud.goFxStartStage!.activeSelf);
        Assert.Equal(text == null, hud.goImgBossFighter!.activeSelf);
        Assert.Equal(text != null, hud.txtStage!.gameObject.activeSelf);
        if (text != null) Assert.Equal(text, hud.txtStage.text);
    }

    /// <summary>
    /// The sound is the streak's length plus 8, from 10 for two kills to 14 for six. The row of
    /// nine kills holds the upper end: it gets the same picture and sound as six.
    /// </summary>
    public static TheoryData<int, string, int> Streaks => new()
    {
        { 2, "double kill", 10 },
        { 3, "triple kill", 11 },
        { 4, "quadra kill", 12 },
        { 5, "penta kill", 13 },
        { 6, "legendary", 14 },
        { 9, "legendary", 14 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void Each_streak_length_has_its_picture_and_sound(int kills, string picture, int sound)
    {
        var w = new GameWorld();
        var hud = w.ui.uiGamePlay!;
        Assert.True(w.host.StepUntil(() => hud.gameObject.activeSelf, 60));
        hud.PlayFXPerfectKill(kills);
        Assert.True(hud.imgFXPerfectKill!.gameObject.activeSelf);
        Assert.Equal(picture, hud.imgFXPerfectKill.sprite!.name);
        Assert.Equal(sound, hud.lastFXSound);
    }

    [Fact]
    public void A_second_streak_replaces_the_picture_restarts_its_pop_and_its_time()
    {
        var w = new GameWorld();
        var hud = w.ui.uiGamePlay!;
        Assert.True(w.host.StepUntil(() => hud.gameObject.activeSelf, 60));
        var fx = hud.imgFXPerfectKill!;
        var pop = fx.GetComponent<ScreenAnimation>()!;

        hud.PlayFXPerfectKill(2);
        w.host.StepSeconds(1f);
        Assert.Equal(1f, fx.transform.localScale.X, 2); // the first pop has settled
        // The second streak starts one second into the first one's time. Its scale is read before
        // any step, while the pop still stands at its starting size.
        hud.PlayFXPerfectKill(3);
        Assert.Equal("triple kill", fx.sprite!.name);
        Assert.Equal(pop.showFromScale, fx.transform.localScale.X, 3); // popping in again from the start

        // The first picture's hide (2.4 s after it) must not cut the second one short.
        w.host.StepSeconds(UIGamePlay.timeShowFXPerfect - 0.1f);
        Assert.True(fx.gameObject.activeSelf);
        w.host.StepSeconds(0.15f);
        Assert.False(fx.gameObject.activeSelf);
        // The handle is cleared once the picture has hidden itself, so null means no hide is
        // pending.
        Assert.Null(hud.coShowFXPerfect);
    }

    /// <summary>
    /// Three kills 0.2 s apart make one streak, whose picture waits until no further kill has come.
    /// The fourth enemy is left alive, so the level is not yet won when the picture is due.
    /// </summary>
    [Fact]
    public void A_real_streak_reaches_the_screen_when_it_closes()
    {
        var (w, _, enemies) = ScreenManagerTests.Row(4);
        var fx = w.ui.uiGamePlay!.imgFXPerfectKill!;
        ScreenManagerTests.Strike(w, enemies[0]);
        w.host.StepSeconds(0.2f);
        ScreenManagerTests.Strike(w, enemies[1]);
        w.host.StepSeconds(0.2f);
        ScreenManagerTests.Strike(w, enemies[2]);
        Assert.False(fx.gameObject.activeSelf); // still open: a fourth kill could extend it
        w.host.StepSeconds(0.8f);
        Assert.True(fx.gameObject.activeSelf);
        Assert.Equal("triple kill", fx.sprite!.name);
    }

    [Fact]
    public void Hiding_the_screen_takes_its_pictures_with_it()
    {
        var w = new GameWorld();
        var hud = w.ui.uiGamePlay!;
        Assert.True(w.host.StepUntil(() => hud.gameObject.activeSelf, 60));
        w.host.StepSeconds(0.3f);
        hud.PlayFXPerfectKill(2);
        // Switched off and on with no frame between, so the clearing must happen in the switch
        // itself. The picture, the banner and the pending hide must all be gone.
        hud.gameObject.SetActive(false);
        hud.gameObject.SetActive(true);
        Assert.False(hud.imgFXPerfectKill!.gameObject.activeSelf);
        Assert.False(hud.goFxStartStage!.activeSelf);
        Assert.Null(hud.coShowFXPerfect);
        // A new streak after it works as ever.
        hud.PlayFXPerfectKill(4);
        Assert.Equal("quadra kill", hud.imgFXPerfectKill.sprite!.name);
        // The new streak's own timer must run to its end, which shows that the interrupted one
        // left nothing behind to block it.
        w.host.StepSeconds(UIGamePlay.timeShowFXPerfect + 0.1f);
        Assert.False(hud.imgFXPerfectKill.gameObject.activeSelf);
    }
}
