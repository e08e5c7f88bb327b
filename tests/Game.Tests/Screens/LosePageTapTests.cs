/*
 * Checks that a closing revive card does not swallow a tap meant for the lose page beneath it,
 * using a real touch at the button's place on the screen.
 */
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class LosePageTapTests
{
    [Fact]
    public void A_tap_on_the_lose_pages_first_frame_reaches_try_again()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        var ui = w.ui;
        // The revive dialog is given up; its card is still closing when the lose page opens under it.
        w.player.playerHealth!.TakeDamage(100);
        Assert.True(w.host.StepUntil(() => ui.uiRevive!.isShowing, 600), "no revive dialog");
        ui.uiRevive!.CloseDialogRevive();
        var end = ui.uiEndGame!;
        Assert.True(w.host.StepUntil(() => end.gameObject.activeInHierarchy, 60), "no lose page");
        // No frame is stepped between the page appearing and the touch, or the card might finish
        // closing first.
        var at = end.btnNoThanks!.GetComponent<RectTransform>()!.screenRect.center;
        w.host.TouchDown(at);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step(2);
        // The button turning itself off is the sign that it took the tap.
        Assert.False(end.btnNoThanks.interactable, "the tap missed TRY AGAIN");
    }
}
