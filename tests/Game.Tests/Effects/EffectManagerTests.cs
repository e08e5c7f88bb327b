using System.Numerics;
using Shadowstrike.Game.Effects;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Effects;

public class EffectManagerTests
{
    /// <summary>The game scene waiting in the lobby (from level 4 on it does not start by itself).</summary>
    static (GameWorld w, EffectManager fx) Lobby()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 6));
        // Past the lobby's opening, so its boxes stand where they stay.
        w.host.StepSeconds(0.5f);
        return (w, w.effects);
    }

    [Fact]
    public void Bursts_taken_with_a_start_point_go_round_in_turn()
    {
        var (w, fx) = Lobby();
        fx.listEffectGetCoin.RemoveAt(3); // three bursts
        var starts = Enumerable.Range(0, 4).Select(i => new GameObject("Start" + i).transform).ToArray();
        foreach (var s in starts) fx.PlayEffectGetCoin(s);
        // Four calls over three bursts use 0, 1, 2 and 0 again: the fourth start point replaced the first.
        Assert.Same(starts[3], fx.listEffectGetCoin[0].startObj);
        Assert.Same(starts[1], fx.listEffectGetCoin[1].startObj);
        Assert.Same(starts[2], fx.listEffectGetCoin[2].startObj);
        Assert.Equal(4, fx.currentEffectGetCoin);
    }

    [Fact]
    public void A_world_effect_played_without_a_scale_goes_back_to_its_authored_scale()
    {
        var (w, fx) = Lobby();
        var puff = fx.listWorldSpacePS[EffectsBuilder.FxKillPuff];
        Vector3 authored = puff.transform.localScale;

        fx.PlayFXWorldSpace(EffectsBuilder.FxKillPuff, new Vector3(3, 0, 4), new Vector3(2.5f));
        Assert.Equal(new Vector3(2.5f), puff.transform.localScale);
        Assert.True(puff.isPlaying);

        fx.PlayFXWorldSpace(EffectsBuilder.FxKillPuff, new Vector3(6, 0, 1));
        Assert.Equal(authored, puff.transform.localScale);
        Assert.Equal(new Vector3(6, 0, 1), puff.transform.position);

        // An id outside the list is refused without harm.
        fx.PlayFXWorldSpace(99, Vector3.Zero);
    }

    [Fact]
    public void The_effect_camera_stays_on_until_the_last_screen_effect_started_has_ended()
    {
        var (w, fx) = Lobby();
        var cam = fx.goCamEffectUI;
        var shine = fx.listEffectUI[EffectsBuilder.FxWalletShine];
        var confetti = fx.listEffectUI[EffectsBuilder.FxConfettiRight];
        Assert.False(cam.activeSelf);

        fx.PlayEffectUI(EffectsBuilder.FxWalletShine);
        Assert.True(cam.activeSelf);
        w.host.StepSeconds(0.2f);
        fx.PlayEffectUI(EffectsBuilder.FxConfettiRight);
        // Past the end of the first effect the second still plays, and still shows.
        w.host.StepSeconds(shine.duration + 0.1f);
        Assert.True(cam.activeSelf);
        Assert.True(confetti.isPlaying);

        // A short effect started while a long one runs does not cut the long one short either.
        fx.PlayEffectUI(EffectsBuilder.FxWalletShine);
        w.host.StepSeconds(shine.duration + 0.1f);
        Assert.True(cam.activeSelf);

        w.host.StepSeconds(confetti.duration + confetti.startDelay);
        Assert.False(cam.activeSelf);
    }

    [Fact]
    public void A_screen_burst_spins_its_coins_into_the_counter_and_calls_back_once_its_time_is_over()
    {
        var (w, fx) = Lobby();
        var burst = fx.listEffectGetCoin[UILobby.burstQuest1];
        var container = burst.trfCoinContainer.gameObject;
        int calls = 0;
        fx.PlayEffectGetCoin(UILobby.burstQuest1, () => calls++);
        Assert.True(container.activeSelf);
        Assert.Equal(10, burst.listCoinElement.Count(c => c.activeSelf));

        w.host.StepSeconds(1f);
        // The coins turn over as they spin.
        Assert.Contains(burst.listCoinElement, c => c.transform.localScale.X < 0.9f);
        w.host.StepSeconds(1.05f);
        Assert.Equal(1, calls);
        // The staggered last coin is still on its way; it takes the container with it when it lands.
        Assert.True(container.activeSelf);
        w.host.StepSeconds(0.5f);
        Assert.False(container.activeSelf);
        Assert.All(burst.listCoinElement, c => Assert.False(c.activeSelf));
        var end = burst.endPos;
        Assert.Equal(new Vector2(end.X, end.Y), w.ui.uiLobby.trfWalletCoin.gameObject.GetComponent<Platform.UI.RectTransform>()!.screenPosition);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_stopped_burst_keeps_its_callback_until_it_is_played_again()
    {
        var (w, fx) = Lobby();
        var burst = fx.listEffectGetCoin[UILobby.burstWatchAds];
        var order = new List<string>();
        fx.PlayEffectGetCoin(UILobby.burstWatchAds, () => order.Add("first"));
        w.host.StepSeconds(0.5f);
        fx.StopAllFXGetCoin();
        Assert.All(burst.listCoinElement, c => Assert.False(c.activeSelf));
        w.host.StepSeconds(3f);
        Assert.Empty(order);

        // The stale callback runs as the next play starts, then the new one when that play is over.
        fx.PlayEffectGetCoin(UILobby.burstWatchAds, () => order.Add("second"));
        Assert.Equal(new[] { "first" }, order);
        w.host.StepSeconds(2.1f);
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void On_a_narrow_screen_the_spread_shrinks_with_the_width()
    {
        var (w, fx) = Lobby();
        // The game view of these tests is 540 pixels wide: half the authored 1080.
        Assert.Equal(320f * 540f / 1080f, fx.listEffectGetCoin[UILobby.burstPendingCoins].maxDistanceExpand, 3);
        Assert.Equal(0.5f, fx.listEffectGetCoin[UILobby.burstQuest1].maxDistanceExpand, 3);
    }
}
