using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class PauseTests
{
    static UIManager Ui(GameWorld w) => w.ui;

    /// <summary>Presses Esc for one frame; the game must always take the press (an unhandled one quits).</summary>
    internal static void Esc(GameWorld w)
    {
        var back = BackKeyState.Of(w.host.engine);
        back.Press();
        back.BeginFrame();
        w.host.Step();
        Assert.False(back.unhandled, "Esc was left to quit the game");
        back.BeginFrame();
    }

    internal static void Tap(GameWorld w, Button b)
    {
        w.host.TouchDown(b.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    /// <summary>Counts quits the thread's game asks of the application while <paramref name="act"/> runs
    /// (the games of tests running beside it have theirs counted apart).</summary>
    internal static int Quits(Action act)
    {
        int quits = 0;
        var engine = Platform.Engine.Current;
        Platform.Services.Application.QuitFor(engine, () => quits++);
        try { act(); }
        finally { Platform.Services.Application.QuitFor(engine, null); }
        return quits;
    }

    [Fact]
    public void In_a_level_Esc_pauses_game_time_and_Esc_again_resumes()
    {
        var (w, _, enemies) = ScreenManagerTests.Row(1);
        var ui = Ui(w);
        int quits = Quits(() => Esc(w));
        Assert.Equal(0, quits);
        Assert.True(ui.uiPause.isShowing);
        Assert.True(ui.uiPause.gameObject.activeSelf);
        // Read after the dialog has opened, so two seconds of steps must leave this value and the
        // enemy's position exactly as they are.
        float t = w.host.engine.Time.time;
        var enemyAt = enemies[0].transform.position;
        w.host.StepSeconds(2f);
        Assert.Equal(t, w.host.engine.Time.time);
        Assert.Equal(enemyAt, enemies[0].transform.position);

        Esc(w);
        Assert.False(ui.uiPause.isShowing);
        // Game time runs again as soon as Esc is taken, while the card is still closing.
        Assert.Equal(1f, w.host.timeScale);
        w.host.StepSeconds(0.6f); // the card's close animation, on real time
        Assert.False(ui.uiPause.gameObject.activeSelf);
        // More than 0.5 s of game time within the 0.6 s wait proves that the level did not stand
        // still until the card was gone.
        Assert.True(w.host.engine.Time.time > t + 0.5f);
    }

    [Fact]
    public void The_pause_dialog_resumes_and_asks_before_it_quits()
    {
        var (w, _, _) = ScreenManagerTests.Row(1);
        var ui = Ui(w);
        Esc(w);
        w.host.StepSeconds(0.4f); // popped in
        Tap(w, ui.uiPause.btnResume);
        Assert.False(ui.uiPause.isShowing);
        Assert.Equal(1f, w.host.timeScale);
        w.host.StepSeconds(0.6f);

        Esc(w);
        w.host.StepSeconds(0.4f);
        Assert.Equal(0, Quits(() => Tap(w, ui.uiPause.btnQuit)));
        Assert.True(ui.uiQuitConfirm.isShowing);
        // Staying (the button or Esc) comes back to the pause dialog, the game still stopped.
        w.host.StepSeconds(0.4f);
        Tap(w, ui.uiQuitConfirm.btnStay);
        Assert.False(ui.uiQuitConfirm.isShowing);
        Assert.True(ui.uiPause.isShowing);
        Assert.Equal(0f, w.host.timeScale);
        w.host.StepSeconds(0.6f);
        Tap(w, ui.uiPause.btnQuit);
        w.host.StepSeconds(0.4f);
        Esc(w);
        Assert.True(ui.uiPause.isShowing);
        w.host.StepSeconds(0.6f);
        Tap(w, ui.uiPause.btnQuit);
        w.host.StepSeconds(0.4f);
        Assert.Equal(1, Quits(() => Tap(w, ui.uiQuitConfirm.btnQuit)));
    }

    [Fact]
    public void The_in_level_pause_button_opens_the_dialog_without_walking_and_does_nothing_once_the_level_ended()
    {
        var (w, _, enemies) = ScreenManagerTests.Row(1);
        var ui = Ui(w);
        var hud = ui.uiGamePlay;
        Assert.Equal(0, Quits(() => Tap(w, hud.btnPause)));
        Assert.True(ui.uiPause.isShowing);
        Assert.Equal(0f, w.host.timeScale);
        Assert.Null(w.player.coroutineWalk);
        // A second press while it is up changes nothing; resume puts the game back in motion.
        Tap(w, hud.btnPause);
        w.host.StepSeconds(0.4f);
        Tap(w, ui.uiPause.btnResume);
        Assert.Equal(1f, w.host.timeScale);
        w.host.StepSeconds(0.6f);

        ScreenManagerTests.Strike(w, enemies[0]);
        Assert.True(ui.isEndGame);
        Tap(w, hud.btnPause);
        Assert.False(ui.uiPause.isShowing);
    }

    /// <summary>
    /// Home from the pause dialog: back to the lobby, which waits for play even on a level that starts by
    /// itself. A level in play is given up (nothing paid, the same level to play); one already won in the
    /// pause before its end screen keeps its coins and next level.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 2, 60)]
    public void Home_leaves_the_level_for_the_lobby_and_loses_nothing_saved(bool wonFirst, int levelAfter, int walletAfter)
    {
        var (w, _, enemies) = ScreenManagerTests.Row(1);
        var ui = Ui(w);
        int plays = PlayerPrefs.GetInt(KeyGame.COUNT_TIME_PLAY_GAME, -1);
        List<string> log = null!;
        if (wonFirst)
        {
            ScreenManagerTests.Strike(w, enemies[0]);
            w.host.StepSeconds(0.3f); // inside the pause before the end screen
        }
        log = EnemyLevel.LogOf(() =>
        {
            Esc(w);
            w.host.StepSeconds(0.4f);
            Assert.Equal(0, Quits(() => Tap(w, ui.uiPause.btnHome)));
            w.host.StepSeconds(1.5f);
        });
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(w.gm, next);
        Assert.Equal(1f, w.host.timeScale);
        Assert.True(next.Screens().uiLobby.gameObject.activeInHierarchy);
        Assert.False(next.isLevelStarted);
        Assert.Equal(levelAfter, next.progress.levelInPlay);
        Assert.Equal(walletAfter, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, 0));
        Assert.Equal(plays, PlayerPrefs.GetInt(KeyGame.COUNT_TIME_PLAY_GAME, -1));
        Assert.Equal(wonFirst ? 1 : 0, log.Count(l => l.StartsWith("ParLogEvent: game_over", StringComparison.Ordinal)));

        // The scene after that one starts its level by itself again.
        next.ReloadScene();
        w.host.StepSeconds(0.7f);
        Assert.True(w.host.engine.Scenes.FindObjectOfType<GameManager>()!.isLevelStarted);
    }

    [Fact]
    public void In_the_lobby_Esc_asks_before_quitting()
    {
        // From the fourth level on the lobby waits for play.
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5));
        var ui = Ui(w);
        w.host.StepSeconds(1.2f); // the fade from black
        // The level has not started, and so Esc must open the quit question here and not the
        // pause.
        Assert.False(w.gm.isLevelStarted);
        Assert.Equal(0, Quits(() => Esc(w)));
        Assert.True(ui.uiQuitConfirm.isShowing);
        Assert.False(ui.uiPause.isShowing);

        Esc(w); // Esc closes the question: the player stays
        Assert.False(ui.uiQuitConfirm.isShowing);
        w.host.StepSeconds(0.6f);
        Assert.False(ui.uiQuitConfirm.gameObject.activeSelf);

        // The question is opened twice more, once for its stay button and once for its quit
        // button.
        Esc(w);
        w.host.StepSeconds(0.4f);
        Tap(w, ui.uiQuitConfirm.btnStay);
        Assert.False(ui.uiQuitConfirm.isShowing);
        w.host.StepSeconds(0.6f);
        Esc(w);
        w.host.StepSeconds(0.4f);
        Assert.Equal(1, Quits(() => Tap(w, ui.uiQuitConfirm.btnQuit)));
    }

    // The run report says which screen is on top; a dialog over the level or the lobby is that screen, or a
    // scripted run cannot tell a paused game from one in play.
    [Fact]
    public void The_run_report_names_the_pause_and_the_quit_question_while_they_are_up()
    {
        var (play, _, _) = ScreenManagerTests.Row(1);
        Assert.Equal("gameplay", GameApp.GameState(play.host.engine)["screen"]);
        Esc(play);
        Assert.Equal("pause", GameApp.GameState(play.host.engine)["screen"]);
        Esc(play);
        Assert.Equal("gameplay", GameApp.GameState(play.host.engine)["screen"]);

        // Building a second world makes its engine the current one, so the first world is not used
        // after this line.
        var lobby = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5));
        lobby.host.StepSeconds(1.2f);
        Assert.Equal("lobby", GameApp.GameState(lobby.host.engine)["screen"]);
        Esc(lobby);
        Assert.Equal("quit", GameApp.GameState(lobby.host.engine)["screen"]);
    }

    [Fact]
    public void On_the_revive_dialog_Esc_gives_up_and_on_the_end_screen_it_asks_before_quitting()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        var ui = Ui(w);
        // The player starts with 100 health, so this one hit kills and leads to the revive dialog.
        w.player.playerHealth!.TakeDamage(100);
        Assert.True(w.host.StepUntil(() => ui.uiRevive.isShowing, 300), "the revive dialog never opened");

        Esc(w);
        Assert.False(ui.uiRevive.isShowing);
        Assert.False(ui.uiPause.isShowing);
        // Giving up must lead on to the lose page within five frames, without waiting for the
        // countdown.
        Assert.True(w.host.StepUntil(() => ui.uiEndGame.gameObject.activeSelf, 5), "no lose page");

        Esc(w);
        Assert.True(ui.uiQuitConfirm.isShowing);
        Assert.False(ui.uiPause.isShowing);
    }

    /// <summary>
    /// Both ways must save the same result: one taps quit in the pause dialog, the other tells the
    /// engine directly that the application is closing.
    /// </summary>
    public static TheoryData<string> QuitWays => new() { "pause dialog", "window closed" };

    [Theory]
    [MemberData(nameof(QuitWays))]
    public void Quitting_in_the_pause_after_a_win_keeps_the_coins_and_the_next_level(string way)
    {
        var (w, _, enemies) = ScreenManagerTests.Row(1);
        var ui = Ui(w);
        var log = EnemyLevel.LogOf(() =>
        {
            ScreenManagerTests.Strike(w, enemies[0]);
            Assert.True(ui.isEndGame);
            w.host.StepSeconds(0.3f); // inside the pause before the end screen
            Assert.False(ui.uiEndGame.gameObject.activeSelf);
            if (way == "pause dialog")
            {
                Esc(w);
                w.host.StepSeconds(0.4f);
                Tap(w, ui.uiPause.btnQuit);
                w.host.StepSeconds(0.4f);
                Assert.Equal(1, Quits(() => Tap(w, ui.uiQuitConfirm.btnQuit)));
            }
            else w.host.engine.NotifyQuitting();
        });

        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, -1));
        Assert.Equal(60, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
        Assert.Single(log, l => l.StartsWith("ParLogEvent: game_over :::::  result:Win", StringComparison.Ordinal));

        // Recorded once: a second notice, or the end screen opening after all, pays nothing more.
        var more = EnemyLevel.LogOf(() =>
        {
            w.host.engine.NotifyQuitting();
            if (ui.uiQuitConfirm.isShowing) Esc(w);
            if (ui.uiPause.isShowing) Esc(w);
            w.host.StepSeconds(UIManager.timeDelayEndGame + 0.2f);
        });
        Assert.Equal(60, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
        Assert.DoesNotContain(more, l => l.StartsWith("ParLogEvent: game_over", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_mid_level_records_nothing()
    {
        var (w, _, _) = ScreenManagerTests.Row(1);
        var log = EnemyLevel.LogOf(() => w.host.engine.NotifyQuitting());
        Assert.DoesNotContain(log, l => l.StartsWith("ParLogEvent: game_over", StringComparison.Ordinal));
        // The key must be missing altogether, not merely zero: an unfinished level leaves no
        // pending coins.
        Assert.False(PlayerPrefs.HasKey(KeyGame.LAST_PLUS_COIN_KEY));
    }

    [Fact]
    public void Losing_the_focus_stops_game_time_and_the_sound_and_holds_the_revive_countdown_until_it_comes_back()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        var engine = w.host.engine;
        var mixer = AudioMixer.For(engine);

        engine.SetApplicationPaused(true);
        float t = engine.Time.time;
        w.host.StepSeconds(1f);
        Assert.Equal(t, engine.Time.time);
        Assert.True(mixer.paused);
        engine.SetApplicationPaused(false);
        w.host.StepSeconds(0.5f);
        // At least 0.4 s of game time in a 0.5 s wait shows that the clock picks up again without
        // a long delay.
        Assert.True(engine.Time.time > t + 0.4f);
        Assert.False(mixer.paused);

        // The revive countdown counts real time, so the background holds it.
        var revive = Ui(w).uiRevive;
        w.player.playerHealth!.TakeDamage(100);
        Assert.True(w.host.StepUntil(() => revive.isShowing, 300), "the revive dialog never opened");
        engine.SetApplicationPaused(true);
        // This is longer than the whole countdown, so the dialog would be gone by now if the
        // background did not hold it.
        w.host.StepSeconds(revive.timeShowDialog + 1f);
        Assert.True(revive.isShowing, "the countdown ran out while the game was in the background");
        engine.SetApplicationPaused(false);
        // No key or touch is sent, so the dialog can close here only by its countdown running out.
        Assert.True(w.host.StepUntil(() => !revive.isShowing, 400), "the countdown never ran out after the focus came back");
    }
}
