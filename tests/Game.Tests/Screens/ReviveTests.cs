/*
 * Checks the revive offer after a death: the dialog over a paused game, its five-second countdown
 * on real time, and the ways out through time-out, refusal or an advert. DeadWithDialog brings a
 * level to the frame where the dialog is up; tests that start from it then tap or call the dialog
 * and step frames. The time scale is 0 while the offer stands and 1 once it is settled. Log lines
 * captured by EnemyLevel.LogOf show how often a loss is reported.
 */
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class ReviveTests
{
    static UIManager Ui(GameWorld w) => w.ui;
    static UIRevive Dialog(GameWorld w) => Ui(w).uiRevive!;
    /// <summary>
    /// True for the win page as well as the lose page; LosePageOpen narrows it with isWinGame.
    /// </summary>
    static bool EndOpen(GameWorld w) => Ui(w).uiEndGame!.gameObject.activeSelf;
    static bool LosePageOpen(GameWorld w) => EndOpen(w) && !Ui(w).uiEndGame!.isWinGame;
    static int GameOvers(List<string> log) => log.Count(l => l.StartsWith("ParLogEvent: game_over", StringComparison.Ordinal));
    static string Toast() => ToastUIScript.Instance!.txtContent!.text;

    /// <summary>A level with one enemy far away; the character dies and the revive delay runs out.</summary>
    static GameWorld DeadWithDialog()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        w.player.playerHealth!.TakeDamage(100);
        // Stops 0.1 s short of the delay to prove the dialog is not early, then allows 30 frames
        // for it to open.
        w.host.StepSeconds(PlayerHealth.timeDelayShowRevive - 0.1f);
        Assert.False(Dialog(w).gameObject.activeSelf);
        Assert.True(w.host.StepUntil(() => Dialog(w).gameObject.activeSelf, 30), "the revive dialog never opened");
        return w;
    }

    [Fact]
    public void The_first_death_opens_the_dialog_over_a_paused_game_and_the_countdown_runs_on_real_time()
    {
        var w = DeadWithDialog();
        var d = Dialog(w);
        Assert.True(d.isShowing);
        Assert.Equal(0f, w.host.timeScale);
        Assert.False(EndOpen(w));

        float startGameTime = w.host.engine.Time.time;
        var seen = new List<string>();
        // Starts just above a full ring of 1, so the first reading passes and each later one is
        // held against the reading before it.
        float lastFill = 1.01f;
        var log = EnemyLevel.LogOf(() => Assert.True(w.host.StepUntil(() =>
        {
            // On the frame the countdown ends the lose page may already be up, so these checks
            // apply just while the offer stands.
            if (d.isShowing)
            {
                // Notes a text when it differs from the last one noted, which turns a long run of
                // frames into the short list of numbers shown.
                if (seen.Count == 0 || seen[^1] != d.txtCountDown!.text) seen.Add(d.txtCountDown!.text);
                Assert.True(d.imgProgress!.fillAmount <= lastFill, "the ring grew back");
                lastFill = d.imgProgress.fillAmount;
                Assert.False(EndOpen(w));
            }
            return !d.isShowing;
        }, 2000), "the countdown never ran out"));

        // The game clock stood still the whole time; only real time moved the countdown.
        Assert.Equal(startGameTime, w.host.engine.Time.time, 3);
        // A leading 5 is optional, since the number may already have dropped when sampling starts:
        // 5 4 3 2 1 0 and 4 3 2 1 0 both pass.
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, seen.SkipWhile(s => s == "5"));
        Assert.True(lastFill < 0.01f);

        // Time-out: the game runs again and the lose page opens at once (no 1.2 s pause), reported once.
        Assert.Equal(1f, w.host.timeScale);
        // Added to the earlier log, so a report made during the countdown and another with the
        // page would count as two.
        log.AddRange(EnemyLevel.LogOf(() => Assert.True(w.host.StepUntil(() => LosePageOpen(w), 3), "no lose page")));
        Assert.Equal(1, GameOvers(log));
        Assert.Single(log, l => l.StartsWith("Level lost: 0 enemies killed", StringComparison.Ordinal));

        // The card closes with its animation, then the dialog is gone; nothing is reported again.
        log = EnemyLevel.LogOf(() => w.host.StepSeconds(Popup.timeDisablePopup + 0.2f));
        Assert.False(d.gameObject.activeSelf);
        Assert.Equal(0, GameOvers(log));
        Assert.DoesNotContain(log, l => l.StartsWith("Level lost", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void The_countdown_lasts_five_real_seconds_at_any_frame_rate(int fps)
    {
        var w = EnemyLevel.AtFrameRate(fps, 0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        w.player.playerHealth!.TakeDamage(100);
        var d = Dialog(w);
        // Frame limits grow with the rate to stay equal in seconds: 10 * fps is ten seconds, 300
        // frames at 30 and 1440 at 144.
        Assert.True(w.host.StepUntil(() => d.isShowing, 10 * fps), "the revive dialog never opened");
        float opened = w.host.engine.Time.realtimeSinceStartup;
        Assert.True(w.host.StepUntil(() => !d.isShowing, 20 * fps), "the countdown never ran out");
        float lasted = w.host.engine.Time.realtimeSinceStartup - opened;
        // The slack allows for the start and end being seen on whole frames; the longest frame
        // here, at 30 a second, is about 0.033 s.
        Assert.InRange(lasted, d.timeShowDialog - 0.05f, d.timeShowDialog + 0.05f);
    }

    [Fact]
    public void Tapping_no_thanks_opens_the_lose_page_at_once_and_only_once()
    {
        var w = DeadWithDialog();
        var d = Dialog(w);
        w.host.StepSeconds(0.4f); // let the card finish popping in

        // "No thanks" sits under the revive button, in the lower part of the card.
        var log = EnemyLevel.LogOf(() =>
        {
            var at = d.btnClose!.GetComponent<RectTransform>()!.screenRect.center;
            w.host.TouchDown(at);
            w.host.Step();
            w.host.TouchUp();
            w.host.Step(2);
            Assert.False(d.isShowing, "the tap missed no thanks");
            d.CloseDialogRevive(); // a second tap while the card is closing
            w.host.Step(2);
        });
        Assert.False(d.isShowing);
        Assert.Equal(1f, w.host.timeScale);
        Assert.True(LosePageOpen(w));
        Assert.Equal(1, GameOvers(log));
    }

    [Theory]
    [InlineData(false, UIRevive.TextNotAvailable)]
    [InlineData(true, UIRevive.TextCancelled)]
    public void An_advert_that_does_not_pay_shows_a_toast_and_the_countdown_goes_on_from_where_it_was(bool skipped, string toast)
    {
        var w = DeadWithDialog();
        var d = Dialog(w);
        // Waits for the middle of the countdown, where a restart from the top and a jump to the
        // end would both show in the ring.
        Assert.True(w.host.StepUntil(() => d.txtCountDown!.text == "2", 600));
        float heldAt = d.imgProgress!.fillAmount;

        if (skipped)
        {
            // An advert being watched holds the countdown; closing it early lets it go on.
            d.isPauseCountDownDialog = true;
            w.host.StepSeconds(1f);
            // Exact equality is meant: a whole second passes with the hold on and the ring must
            // not move at all.
            Assert.Equal(heldAt, d.imgProgress.fillAmount);
            d.WatchAdsReviveGetFail();
        }
        else
        {
            // No advert service in this build: the revive button takes the not-available path.
            d.btnRevive!.onClick.Invoke();
        }

        Assert.Equal(toast, Toast());
        Assert.True(ToastUIScript.Instance!.goHolder!.activeSelf);
        Assert.False(d.isPauseCountDownDialog);
        Assert.True(d.isShowing);
        Assert.Equal(0f, w.host.timeScale);
        // A ring refilled from the start would make this difference negative, and one that had
        // jumped ahead would push it past 0.02.
        Assert.InRange(heldAt - d.imgProgress.fillAmount, 0f, 0.02f);
        w.host.Step(4);
        Assert.True(d.imgProgress.fillAmount < heldAt, "the countdown did not resume");
        Assert.False(EndOpen(w));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_the_ring_or_the_revive_button_asks_for_the_advert(bool ring)
    {
        var w = DeadWithDialog();
        var d = Dialog(w);
        w.host.StepSeconds(0.4f);
        var button = ring ? d.btnCountDown! : d.btnRevive!;
        w.host.TouchDown(button.GetComponent<RectTransform>()!.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
        // With no advert service the request ends in this toast, which serves as proof that the
        // tap reached the button.
        Assert.Equal(UIRevive.TextNotAvailable, Toast());
        Assert.True(d.isShowing);
        Assert.False(EndOpen(w));
    }

    [Fact]
    public void After_a_paid_revive_advert_the_dialog_does_not_show_again()
    {
        var w = DeadWithDialog();
        var network = w.WithAdverts();
        var d = Dialog(w);
        w.host.StepSeconds(0.4f);
        w.host.TouchDown(d.btnRevive!.GetComponent<RectTransform>()!.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
        Assert.Equal(1, network.rewardedShows);
        w.host.StepSeconds(1f);
        // The test plays the advert network's part: it reports the reward earned, then the advert
        // closed, and the revive must follow within 60 frames.
        network.RewardedEarned();
        network.RewardedClosed();
        Assert.True(w.host.StepUntil(() => w.player.isRevive, 60), "the advert did not revive");
        // From the frame the player stands up again, not one frame of the offer.
        for (int frame = 0; frame < 60; frame++)
        {
            // Checked before stepping, so frame 0 is the very one in which isRevive was seen to be
            // true.
            Assert.False(d.gameObject.activeInHierarchy, $"the revive dialog shows {frame} frames after the revive");
            w.host.Step();
        }
        Assert.False(Ui(w).isWaitingForAdvert);
    }

    [Fact]
    public void A_completed_advert_revives_and_a_second_death_loses_without_the_dialog()
    {
        var w = DeadWithDialog();
        var d = Dialog(w);
        var health = w.player.playerHealth!;

        var log = EnemyLevel.LogOf(() =>
        {
            d.WatchAdsReviveSuccess();
            w.host.StepSeconds(Popup.timeDisablePopup + 0.2f);
        });
        Assert.Equal(1f, w.host.timeScale);
        Assert.False(d.gameObject.activeSelf);
        Assert.True(w.player.gameObject.activeSelf);
        Assert.True(w.player.isReady);
        Assert.True(w.player.isRevive);
        Assert.Equal(100, health.health);
        Assert.False(EndOpen(w));
        Assert.Equal(0, GameOvers(log));

        // Later callbacks or a timed-out routine of the closed dialog change nothing.
        d.CloseDialogRevive();
        // Six seconds outlast the five-second countdown, so a routine left running would have
        // ended the game by now.
        w.host.StepSeconds(6f);
        Assert.False(Ui(w).isEndGame);

        // Lets the immortal time after the revive pass, so that the next hit can kill.
        w.host.StepSeconds(Player.timeImmortal);
        log = EnemyLevel.LogOf(() =>
        {
            health.TakeDamage(100);
            w.host.StepSeconds(PlayerHealth.timeDelayShowRevive + 0.5f);
        });
        Assert.False(d.gameObject.activeSelf);
        Assert.Equal(1f, w.host.timeScale);
        Assert.Single(log, l => l.StartsWith("Level lost", StringComparison.Ordinal));
        Assert.True(w.host.StepUntil(() => LosePageOpen(w), 120));
    }
}
