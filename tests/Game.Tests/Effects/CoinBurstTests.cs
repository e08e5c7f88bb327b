/*
 * Plays coin bursts on a headless host and steps its time by hand to check where the coins are and
 * when callbacks run. The first test uses fixed spread points and replays the burst midway; the
 * second runs one callback scenario on both the world and the on-screen kind, which a shared
 * helper builds. In both set-ups the burst's object stays inactive until its fields are filled,
 * and playing starts only after the scene has loaded.
 */
using System.Numerics;
using Shadowstrike.Game.Effects;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Effects;

public class CoinBurstTests
{
    [Fact]
    public void Three_static_points_fly_three_coins_to_them_and_a_replay_starts_them_again_from_the_start()
    {
        var host = new HeadlessHost();
        EffectGetCoin burst = null!;
        var points = new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(-1, -1, 0) };
        host.LoadScene(_ =>
        {
            var go = new GameObject("Burst");
            // Inactive while the fields are assigned, so that code run on activation finds the
            // template, points and ends in place.
            go.SetActive(false);
            burst = go.AddComponent<EffectGetCoin>();
            burst.objImagePrefabs = new Template("Coin", p => new GameObject("Coin", p));
            burst.typeEffectGetCoin = EffectGetCoin.Type_Effect_Get_Coin.STATIC_EXPAND_POSITION;
            foreach (var p in points) burst.listPointExpand.Add(new GameObject("Point").transform.Also(t => t.position = p));
            burst.startObj = new GameObject("Start").transform.Also(t => t.position = new Vector3(10, 0, 0));
            burst.endObj = new GameObject("End").transform.Also(t => t.position = new Vector3(0, 10, 0));
            // Scales the points as offsets from the start: point (0, 2, 0) puts its coin at (10,
            // 0, 0) + (0, 4, 0) = (10, 4, 0).
            burst.maxDistanceExpand = 2f;
            go.SetActive(true);
        });
        var calls = new List<string>();
        burst.PlayEffect(() => calls.Add("first"));
        Assert.Equal(3, burst.listObjImage.Count(c => c.activeSelf));
        // Stops just short of the end of the spread, when the coins are almost at their points but
        // have not yet left for the end object. The 0.1 tolerance below covers the remaining way.
        host.StepSeconds(burst.timeAniExpand - 0.02f);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(burst.listObjImage[i].transform.position, new Vector3(10, 0, 0) + points[i] * 2f) < 0.1f, $"coin {i} is off its point");

        burst.PlayEffect(() => calls.Add("second"));
        // Checked without a step in between: PlayEffect itself puts the coins back at the start.
        Assert.All(burst.listObjImage, c => Assert.Equal(new Vector3(10, 0, 0), c.transform.position));
        // Has to outlast a whole play at the default durations; longer defaults would need a
        // longer step here.
        host.StepSeconds(2.05f);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.All(burst.listObjImage, c => Assert.False(c.activeSelf));
    }

    /// <summary>A burst of either kind, in the dynamic spread, from one point to another.</summary>
    static (HeadlessHost host, CoinBurst burst) Burst(bool onScreen)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        CoinBurst burst = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Burst");
            go.SetActive(false);
            if (onScreen)
            {
                var ui = go.AddComponent<EffectGetCoinUI>();
                ui.coinPrefabs = new Template("Coin", p => new GameObject("Coin", p));
                ui.trfCoinContainer = new GameObject("Coins").transform;
                ui.typeEffectGetCoin = CoinBurst.Type_Effect_Get_Coin.DYNAMIC_EXPAND_POSITION;
                burst = ui;
            }
            else
            {
                var world = go.AddComponent<EffectGetCoin>();
                world.objImagePrefabs = new Template("Coin", p => new GameObject("Coin", p));
                // This kind keeps its default typeEffectGetCoin, so changing that default changes
                // what the case covers.
                burst = world;
            }
            // No spread points are listed here, so the number of coins is given directly.
            burst.amountCoinElement = 4;
            burst.startObj = new GameObject("Start").transform;
            burst.endObj = new GameObject("End").transform.Also(t => t.position = new Vector3(0, 10, 0));
            go.SetActive(true);
        });
        return (host, burst);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_callback_runs_exactly_once_whether_its_play_ends_is_replayed_or_stopped(bool onScreen)
    {
        var (host, burst) = Burst(onScreen);
        // A play lasts for the way out plus the way back; the added 0.1 s in the steps below
        // carries time past its end.
        float whole = burst.timeAniExpand + burst.timeAniBack;
        var calls = new List<string>();

        burst.PlayEffect(() => calls.Add("ended"));
        host.StepSeconds(whole + 0.1f);
        Assert.Equal(new[] { "ended" }, calls);

        // A play replaced halfway hands its callback over at once; the one that replaced it runs at its end.
        burst.PlayEffect(() => calls.Add("replaced"));
        host.StepSeconds(whole / 2);
        burst.PlayEffect(() => calls.Add("replacing"));
        // No time has passed since the replay, so "replaced" must have run inside PlayEffect.
        Assert.Equal(new[] { "ended", "replaced" }, calls);
        host.StepSeconds(whole + 0.1f);
        Assert.Equal(new[] { "ended", "replaced", "replacing" }, calls);

        // A stopped play keeps its callback until the burst is played again.
        burst.PlayEffect(() => calls.Add("stopped"));
        host.StepSeconds(0.2f);
        burst.StopEffect();
        host.StepSeconds(whole + 0.1f);
        // A full play's length after the stop there are still three calls: stopping neither runs
        // the callback nor lets the play finish unseen.
        Assert.Equal(3, calls.Count);
        // Played without a callback of its own, so the one new entry can only be the held one, and
        // the last wait shows that it is not run again.
        burst.PlayEffect();
        Assert.Equal("stopped", calls[^1]);
        host.StepSeconds(whole + 0.1f);
        Assert.Equal(new[] { "ended", "replaced", "replacing", "stopped" }, calls);
    }
}

static class TransformExtensions
{
    /// <summary>
    /// Returns the same transform after the action, so an object can be created and positioned
    /// within one expression.
    /// </summary>
    public static Transform Also(this Transform t, Action<Transform> set) { set(t); return t; }
}
