/*
 * Plays EffectGetCoin with fixed spread points in an otherwise empty headless scene, then plays it
 * again before the first run is over. It checks where the coins fly and which callback runs.
 */
using System.Numerics;
using Shadowstrike.Game.Effects;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Effects;

public class WorldCoinBurstTests
{
    [Fact]
    public void Three_static_points_fly_three_coins_to_them_and_a_replay_drops_the_first_callback()
    {
        var host = new HeadlessHost();
        EffectGetCoin burst = null!;
        var points = new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(-1, -1, 0) };
        host.LoadScene(_ =>
        {
            var go = new GameObject("Burst");
            // Kept inactive until its fields are filled, so that nothing run on activation finds
            // them unset.
            go.SetActive(false);
            burst = go.AddComponent<EffectGetCoin>();
            burst.objImagePrefabs = new Template("Coin", p => new GameObject("Coin", p));
            burst.typeEffectGetCoin = EffectGetCoin.Type_Effect_Get_Coin.STATIC_EXPAND_POSITION;
            foreach (var p in points) burst.listPointExpand.Add(new GameObject("Point").transform.Also(t => t.position = p));
            burst.startObj = new GameObject("Start").transform.Also(t => t.position = new Vector3(10, 0, 0));
            burst.endObj = new GameObject("End").transform.Also(t => t.position = new Vector3(0, 10, 0));
            burst.maxDistanceExpand = 2f;
            go.SetActive(true);
        });
        var calls = new List<string>();
        burst.PlayEffect(() => calls.Add("first"));
        Assert.Equal(3, burst.listObjImage.Count(c => c.activeSelf));
        // Stops 0.02 s before the spread ends, when the coins are almost at their points; hence
        // the tolerance of 0.1 below.
        host.StepSeconds(burst.timeAniExpand - 0.02f);
        // Each point is an offset from the start, scaled by maxDistanceExpand: coin 1 heads for
        // (10, 0, 0) + (0, 2, 0) * 2 = (10, 4, 0).
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(burst.listObjImage[i].transform.position, new Vector3(10, 0, 0) + points[i] * 2f) < 0.1f, $"coin {i} is off its point");

        burst.PlayEffect(() => calls.Add("second"));
        // No step has run since the replay, so PlayEffect itself puts the coins back at the start.
        Assert.All(burst.listObjImage, c => Assert.Equal(new Vector3(10, 0, 0), c.transform.position));
        host.StepSeconds(2.05f);
        Assert.Equal(new[] { "second" }, calls);
        Assert.All(burst.listObjImage, c => Assert.False(c.activeSelf));
    }
}

static class TransformExtensions
{
    /// <summary>
    /// Returns the same transform, so an object can be created, placed and assigned in one
    /// expression.
    /// </summary>
    public static Transform Also(this Transform t, Action<Transform> set) { set(t); return t; }
}
