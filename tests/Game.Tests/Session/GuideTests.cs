using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Session;

public class GuideTests
{
    static void TapHand(GameWorld w, GuideManager guide)
    {
        w.host.TouchDown(guide.btnGuideHand.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    static bool HandUp(GuideManager g) => g.btnGuideHand.gameObject.activeInHierarchy;

    [Fact]
    public void The_lesson_walks_through_its_five_steps_on_the_hand_alone_and_wins_into_level_two()
    {
        var w = new GameWorld(lesson: true);
        var guide = w.gm.guideManager;
        Assert.True(w.host.StepUntil(() => guide.currentStepGuide == 1 && HandUp(guide), 600), "step 1 never came");
        Assert.True(w.player.isGuideUser);
        Assert.False(w.ui.goMainCanvas.activeSelf);
        Assert.Equal(GuideManager.HintStep1, guide.txtGuideHint.text);

        // The player's own taps do nothing for the whole level; the character waits for the hand.
        var start = w.player.transform.position;
        w.Tap(new Vector3(8, 0, 4));
        // And the lesson can wait: the guards hold their posts until the first strike, so nobody comes
        // round to shoot a player who takes their time.
        w.host.StepSeconds(8f);
        Assert.Null(w.player.coroutineWalk);
        Assert.Equal(start, w.player.transform.position);
        Assert.Equal(1, guide.currentStepGuide);
        Assert.Equal(100, w.player.playerHealth!.health);
        Assert.False(w.gm.enemyController.isPlayerDetected);

        var first = guide.currentEnemy!;
        TapHand(w, guide);
        Assert.False(HandUp(guide));
        Assert.Equal(1, guide.currentStepGuide); // the tap alone does not end the step: the kill does
        Assert.True(w.host.StepUntil(() => guide.currentStepGuide == 2, 900), "the first kill did not end step 1");
        Assert.DoesNotContain(first, w.gm.enemyController.listActiveEnemy);

        // Steps 2 and 3 run on the enemy alone; the hand is away and a tap where it was does nothing.
        bool reached = w.host.StepUntil(() => guide.currentStepGuide == 4 && HandUp(guide), 1800);
        Assert.True(reached, $"the second enemy never reached its post: step {guide.currentStepGuide}, enemy at {guide.currentEnemy?.transform.position}, player at {w.player.transform.position}, ready {w.player.isReady}");
        var second = guide.currentEnemy!;
        Assert.Equal(90f, second.transform.eulerAngles.Y, 0);
        var post = new Vector2(guide.secondEnemyMovePointStep2.X, guide.secondEnemyMovePointStep2.Z);
        Assert.InRange(Vector2.Distance(new(second.transform.position.X, second.transform.position.Z), post), 0f, 0.6f);

        // Its point is past the top of the view that follows the character: the camera frames the character,
        // the guard and the whole hand together, clear of the hint line at the top.
        w.host.StepSeconds(1f);
        var hand = guide.btnGuideHand.rectTransform.screenRect;
        Assert.True(hand.yMin >= 0 && hand.yMax <= 960 && hand.xMin >= 0 && hand.xMax <= 540, $"the hand is off screen at {hand}");
        foreach (var (who, at) in new[] { ("character", w.player.transform.position), ("guard", second.transform.position) })
        {
            var feet = w.Screen(at);
            var head = w.Screen(at + new Vector3(0, 1.8f, 0));
            Assert.True(feet.X is > 0 and < 540 && feet.Y > 0 && head.Y < 960 * 0.9f, $"the {who} is out of view at {feet} (head {head})");
        }
        TapHand(w, guide);
        Assert.Equal(5, guide.currentStepGuide);
        w.host.Step(2);
        Assert.Same(w.player.transform, w.gm.cameraManager.currentCamView!.target);

        // The walk round stays out of the guard's reach and out of its sight: the guard is still standing when
        // the last step's hand comes, over its back.
        float closest = float.MaxValue;
        bool handCame = w.host.StepUntil(() =>
        {
            var me = w.player.transform.position;
            if (Component.IsAlive(second)) closest = MathF.Min(closest, Vector2.Distance(new(me.X, me.Z), new(second.transform.position.X, second.transform.position.Z)));
            return HandUp(guide) || guide.currentStepGuide != 5;
        }, 600);
        Assert.True(handCame && guide.currentStepGuide == 5, $"step 5's hand never came: step {guide.currentStepGuide}, closest {closest:0.00} to the guard");
        Assert.Contains(second, w.gm.enemyController.listActiveEnemy);
        Assert.False(w.gm.enemyController.isPlayerDetected);
        Assert.Equal(GuideManager.HintStep5, guide.txtGuideHint.text);
        Assert.True(closest > 1.5f, $"the walk round came within {closest:0.00} of the guard");
        hand = guide.btnGuideHand.rectTransform.screenRect;
        Assert.True(hand.yMin >= 0 && hand.yMax <= 960 && hand.xMin >= 0 && hand.xMax <= 540, $"the last hand is off screen at {hand}");
        TapHand(w, guide);
        Assert.Equal(6, guide.currentStepGuide);
        Assert.True(w.ui.goMainCanvas.activeSelf);
        Assert.False(guide.goGuideCanvas.activeSelf);

        var end = w.ui.uiEndGame;
        Assert.True(w.host.StepUntil(() => end.gameObject.activeSelf, 900), "the strike from behind did not win the level");
        Assert.True(end.isWinGame);
        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_LEVEL_KEY, 0));
        Assert.True(w.host.StepUntil(() => end.btnCollect.gameObject.activeInHierarchy, 300));
        w.host.StepSeconds(0.3f);
        w.host.TouchDown(end.btnCollect.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        Assert.False(w.ui.goFadeInGame.activeSelf); // the scene's fade-in cover went, touches and all
        w.host.StepSeconds(0.7f);
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(w.gm, next);
        Assert.Equal(2, next.progress.levelInPlay);
        Assert.False(next.player.isGuideUser);
    }

    // The ring marks the spot the hand points at, so that is where a player taps: all of it must take the
    // tap, the half below the fingertip as well as the half the hand covers.
    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(0f, -0.7f)]
    [InlineData(0.7f, 0f)]
    [InlineData(-0.7f, 0f)]
    public void A_tap_anywhere_on_the_ring_counts_as_a_tap_on_the_hand(float dx, float dy)
    {
        var w = new GameWorld(lesson: true);
        var guide = w.gm.guideManager;
        Assert.True(w.host.StepUntil(() => guide.currentStepGuide == 1 && HandUp(guide), 600), "step 1 never came");
        // Offsets are shares of the ring's radius, whatever the view's scale.
        var ring = guide.btnGuideHand.transform.Find("Ring")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        w.host.TouchDown(ring.center + new Vector2(dx, dy) * ring.width / 2);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
        Assert.False(HandUp(guide));
        Assert.NotNull(w.player.coroutineWalk);
    }

    public static TheoryData<int> Steps => new() { 2, 3 };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Stray_calls_and_taps_outside_their_step_change_nothing(int step)
    {
        var w = new GameWorld(lesson: true);
        w.UntilReady();
        var guide = w.gm.guideManager;
        guide.currentStepGuide = step;
        guide.CompleteStep1();
        guide.CompleteStep4();
        guide.CompleteStep5();
        guide.OnClickGuideHand();
        Assert.Equal(step, guide.currentStepGuide);
        Assert.Null(w.player.coroutineWalk);
    }

    [Fact]
    public void Deaths_in_another_level_leave_the_guide_idle_and_the_taps_with_the_player()
    {
        var (w, _, enemies) = ScreenManagerTests.Row(2);
        Assert.False(w.player.isGuideUser);
        ScreenManagerTests.Strike(w, enemies[0]);
        w.host.StepSeconds(1f);
        Assert.Equal(0, w.gm.guideManager.currentStepGuide);
        Assert.False(w.gm.guideManager.goGuideCanvas.activeSelf);
    }

    [Fact]
    public void Esc_during_the_lesson_still_pauses_it()
    {
        var w = new GameWorld(lesson: true);
        var guide = w.gm.guideManager;
        Assert.True(w.host.StepUntil(() => guide.currentStepGuide == 1, 600));
        var back = Platform.Input.BackKeyState.Of(w.host.engine);
        back.Press();
        back.BeginFrame();
        w.host.Step();
        Assert.False(back.unhandled, "Esc was left to quit the game");
        Assert.True(w.ui.uiPause.isShowing);
        Assert.Equal(0f, w.host.engine.Time.timeScale);
    }

    [Fact]
    public void A_death_during_the_lesson_brings_the_screens_back_for_the_revive()
    {
        var w = new GameWorld(lesson: true);
        var guide = w.gm.guideManager;
        Assert.True(w.host.StepUntil(() => guide.currentStepGuide == 1, 600));
        w.player.playerHealth!.TakeDamage(1000);
        Assert.True(w.host.StepUntil(() => w.ui.uiRevive.isShowing, 300), "no revive offer");
        Assert.Equal(6, guide.currentStepGuide);
        Assert.True(w.ui.goMainCanvas.activeSelf);
        Assert.True(w.ui.uiRevive.gameObject.activeInHierarchy);
        Assert.False(guide.goGuideCanvas.activeSelf);
    }
}
