using System.Numerics;
using Shadowstrike.Game.Tests.Screens;

namespace Shadowstrike.Game.Tests;

/// <summary>
/// A finger that comes down on a button belongs to the screens for as long as it is down: wherever it moves
/// and whatever the level does meanwhile, it never walks the character. Played through the real game scene.
/// </summary>
public class ButtonPressTests
{
    static bool Walking(GameWorld w) => w.player.coroutineWalk != null;

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over some frames, holds, and lets go.</summary>
    static void PressAndDrag(GameWorld w, Vector2 from, Vector2 to, int frames = 20)
    {
        w.host.TouchDown(from);
        w.host.Step();
        for (int i = 1; i <= frames; i++)
        {
            w.host.TouchMove(Vector2.Lerp(from, to, i / (float)frames));
            w.host.Step();
        }
        w.host.TouchUp();
        w.host.Step();
    }

    [Fact]
    public void A_press_on_the_hud_pause_button_dragged_over_the_ground_gives_the_character_no_path()
    {
        var w = new GameWorld();
        w.UntilReady();
        var pause = w.ui.uiGamePlay.btnPause.rectTransform.screenRect.center;
        var ground = w.Screen(w.player.transform.position + new Vector3(0, 0, 4));
        // The same drag that began on the ground does walk: the drag reaches walkable ground.
        PressAndDrag(w, ground + new Vector2(0, 40), ground);
        Assert.True(Walking(w), "a drag on the ground did not walk");
        Assert.True(w.host.StepUntil(() => !Walking(w), 300), "the walk never ended");

        PressAndDrag(w, pause, ground);
        Assert.False(Walking(w), "the press that began on the pause button walked the character");
    }

    [Fact]
    public void A_press_on_the_hud_during_the_entry_walk_is_not_kept_for_its_end()
    {
        var w = new GameWorld();
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted && w.ui.uiGamePlay.gameObject.activeInHierarchy, 120));
        var pause = w.ui.uiGamePlay.btnPause.rectTransform.screenRect.center;
        var ground = w.Screen(w.player.transform.position + new Vector3(0, 0, 4));
        PressAndDrag(w, pause, ground, frames: 10);
        Assert.True(w.host.StepUntil(() => w.player.isReady, 600), "the entry walk never ended");
        w.host.Step(2);
        Assert.False(Walking(w), "the press that began on the pause button was carried out after the entry walk");
    }
}
