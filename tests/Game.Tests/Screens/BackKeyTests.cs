/*
 * Builds a named situation in the headless game scene, presses Esc once and compares the screen on
 * top before the press with the one a second later. Rows lists the situations and Arrange turns
 * each name into a running world, so a new row needs a case there too. A null result marks a
 * refused press, which is judged by comparing the State text taken before the press with the text
 * after it. The shared quit action is swapped for a counter meanwhile, since Esc must never end
 * the game by itself.
 */
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

/// <summary>
/// Esc on every screen and dialog of the game scene: the run report's screen on top before the press, and
/// what the press leaves on top a second later. The top that refuses the press keeps everything as it was.
/// </summary>
public class BackKeyTests
{
    static UIManager Ui(GameWorld w) => w.gm.uiManager;

    /// <summary>
    /// Press and release are stepped as separate frames, so the UI sees the finger go down and then
    /// lift. The centre is read at the moment of the press, so the button must already be in its
    /// place.
    /// </summary>
    static void Tap(GameWorld w, Button b)
    {
        w.host.TouchDown(b.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    static GameWorld Lobby()
    {
        // From the fourth level on the lobby waits for play.
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5));
        w.host.StepSeconds(1.2f); // the fade from black
        return w;
    }

    static GameWorld InPlay() => ScreenManagerTests.Row(1).w;

    /// <summary>
    /// The hit of 100 takes the whole of the player's starting health. The dialog is then polled
    /// for, up to 300 frames, because it need not open on the frame of the death.
    /// </summary>
    static GameWorld Revive()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        w.player.playerHealth!.TakeDamage(100);
        Assert.True(w.host.StepUntil(() => Ui(w).uiRevive.isShowing, 300), "the revive dialog never opened");
        return w;
    }

    /// <summary>
    /// Opens the page by a direct call instead of playing to a result. The level is saved before
    /// the scene is built, because the scene reads it as a saved game; from level 4 on UntilReady
    /// also presses play.
    /// </summary>
    static GameWorld EndPage(int level, bool won)
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        w.UntilReady();
        Ui(w).ActiveEndGameUI(won, 2, won ? 120 : 0, isIgnoreDelay: true);
        Assert.True(w.host.StepUntil(() => Ui(w).uiEndGame.gameObject.activeSelf, 10), "no end page");
        return w;
    }

    /// <summary>The ninth level won, its chest pressed and the panel of chests up, none opened.</summary>
    static GameWorld Chests()
    {
        var w = EndPage(9, won: true);
        var end = Ui(w).uiEndGame;
        // The chest button appears only in the course of the page's reveal, so it is waited for,
        // up to 240 frames or four seconds.
        Assert.True(w.host.StepUntil(() => end.buttonChest.gameObject.activeSelf, 240), "no chest on the ninth level's page");
        w.host.StepSeconds(0.5f);
        Tap(w, end.buttonChest);
        Assert.True(w.host.StepUntil(() => Ui(w).uiRewardPanel.isShowing, 240), "the chest panel never came");
        w.host.StepSeconds(0.5f);
        return w;
    }

    /// <summary>
    /// The names must match those in Rows exactly; an unknown one throws. Cases that break get a
    /// last half second of stepping before the press, while those that return hand over their
    /// helper's world as it is.
    /// </summary>
    static GameWorld Arrange(string row)
    {
        GameWorld w;
        switch (row)
        {
            case "lobby": return Lobby();
            case "quit over the lobby":
                w = Lobby();
                Ui(w).uiQuitConfirm.Open();
                break;
            case "quit over rating":
                // The end page's rating request can come up under a quit question asked during its reveal.
                w = Lobby();
                Ui(w).uiRateDialog.Show(_ => { });
                Ui(w).uiQuitConfirm.Open();
                break;
            case "settings":
                w = Lobby();
                Ui(w).OpenSetting();
                break;
            case "rating over settings":
                w = Lobby();
                Ui(w).OpenSetting();
                w.host.StepSeconds(0.5f);
                Ui(w).uiRateDialog.Show(_ => { });
                break;
            case "shop":
                w = Lobby();
                Tap(w, Ui(w).uiLobby.btnUpgrade);
                w.host.StepSeconds(0.6f); // the lobby's close animation, the shop a moment into it
                break;
            case "gameplay": return InPlay();
            case "pause":
                w = InPlay();
                Ui(w).PauseFromHud();
                break;
            case "quit over the pause":
                w = InPlay();
                Ui(w).PauseFromHud();
                w.host.StepSeconds(0.4f);
                // Quit on the pause screen asks first: the question comes on top and the pause
                // stays underneath, with game time still stopped.
                Ui(w).uiPause.Quit();
                break;
            case "tutorial":
                // GameWorld turns the lesson off unless asked, so without this flag level 1 would
                // play as an ordinary level and the step awaited below would not come.
                w = new GameWorld(lesson: true);
                Assert.True(w.host.StepUntil(() => w.gm.guideManager.currentStepGuide == 1, 600), "the lesson never began");
                break;
            case "revive": return Revive();
            case "lose page": return EndPage(5, won: false);
            case "win page": return EndPage(5, won: true);
            case "chests before no thanks": return Chests();
            case "chests with no thanks offered":
                w = Chests();
                var panel = Ui(w).uiRewardPanel;
                for (int i = 0; i < 3; i++) Tap(w, panel.listRewardItem[i].btnGetItem);
                Assert.True(panel.btnNoThanks.gameObject.activeInHierarchy, "no thanks was not offered after the third chest");
                break;
            case "advert awaited":
                w = InPlay();
                // The waiting screen does not change screenOnTop, which still reads gameplay; the
                // row shows that Esc is refused all the same.
                Ui(w).EnableWaitLoadingScreen();
                break;
            case "scene fading out":
                w = Lobby();
                // The fade is switched on by hand and no reload is requested here, so the same
                // lobby can be compared before and after the press.
                Ui(w).goFadeOutGame.SetActive(true);
                break;
            default: throw new ArgumentException(row);
        }
        w.host.StepSeconds(0.5f);
        return w;
    }

    /// <summary>What a refused press must leave as it was.</summary>
    static string State(GameWorld w)
    {
        // The time scale is included so that a press which pauses or resumes the game is noticed
        // even if the same screen stays on top. A dialog that is not listed here goes unchecked.
        var ui = Ui(w);
        return $"{ui.screenOnTop} quit:{ui.uiQuitConfirm.isShowing} pause:{ui.uiPause.isShowing} settings:{ui.uiSetting.isShowing} " +
            $"rating:{ui.uiRateDialog.isShowing} revive:{ui.uiRevive.isShowing} chests:{ui.uiRewardPanel.isShowing} time:{w.host.engine.Time.timeScale}";
    }

    /// <summary>
    /// An unchanged name is not the same as null: with no thanks offered the top reads chest both
    /// times, yet the press is taken, and the test's last switch checks what it did.
    /// </summary>
    public static TheoryData<string, string, string?> Rows => new()
    {
        // row, the screen on top before Esc, the one on top a second after it (null: the press is refused)
        { "lobby", "lobby", "quit" },
        { "quit over the lobby", "quit", "lobby" },
        { "quit over rating", "quit", "rating" },
        { "settings", "settings", "lobby" },
        { "rating over settings", "rating", "settings" },
        { "shop", "shop", "quit" },
        { "gameplay", "gameplay", "pause" },
        { "pause", "pause", "gameplay" },
        { "quit over the pause", "quit", "pause" },
        { "tutorial", "tutorial", "pause" },
        { "revive", "revive", "endgame" },
        { "lose page", "endgame", "quit" },
        { "win page", "endgame", "quit" },
        { "chests before no thanks", "chest", null },
        { "chests with no thanks offered", "chest", "chest" },
        { "advert awaited", "gameplay", null },
        { "scene fading out", "lobby", null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Esc_goes_to_the_screen_on_top_which_may_refuse_it(string row, string before, string? after)
    {
        var w = Arrange(row);
        var ui = Ui(w);
        Assert.Equal(before, ui.screenOnTop);
        string was = State(w);
        int quits = 0;
        // The quit action is static and outlives this world, so it is kept here and put back in
        // the finally, even when an assertion fails.
        var quit = Platform.Services.Application.quit;
        Platform.Services.Application.quit = () => quits++;
        try
        {
            // The key is fed by hand: pressed, its frame begun, then the scene stepped once to
            // react. The unhandled flag is read straight after that step, before the next
            // BeginFrame.
            var back = BackKeyState.Of(w.host.engine);
            back.Press();
            back.BeginFrame();
            w.host.Step();
            Assert.False(back.unhandled, "Esc was left to quit the game");
            back.BeginFrame();
            // Compared here and again a second later: the first catches a change that would undo
            // itself, the second one that comes late.
            if (after == null) Assert.Equal(was, State(w));
            w.host.StepSeconds(1f);
            Assert.Equal(after ?? before, ui.screenOnTop);
            if (after == null) Assert.Equal(was, State(w));
        }
        finally { Platform.Services.Application.quit = quit; }
        Assert.Equal(0, quits);

        // For these rows the name on top does not tell enough, so the effect of the press is
        // checked as well.
        switch (row)
        {
            // Esc turns the revival down, and the end page that follows must be the lost one.
            case "revive":
                Assert.False(ui.uiRevive.isShowing);
                Assert.False(ui.uiEndGame.isWinGame);
                break;
            case "rating over settings":
                Assert.True(ui.uiSetting.isShowing);
                break;
            case "quit over the pause":
                // Only the question was closed; the game under the pause must not have started to
                // run.
                Assert.Equal(0f, w.host.engine.Time.timeScale);
                break;
            case "chests with no thanks offered":
                // Every chest now holds its data, though only three were tapped, and the panel has
                // closed. This tells the press from a refused one, which would leave the panel
                // showing.
                Assert.All(ui.uiRewardPanel.listRewardItem, v => Assert.NotNull(v.data));
                Assert.False(ui.uiRewardPanel.isShowing);
                break;
        }
    }
}
