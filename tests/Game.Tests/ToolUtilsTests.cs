/*
 * Checks the ToolUtils helpers for delayed callbacks, time text, vector rotation, internet
 * availability and banner height. The delay tests start a coroutine on a DelayOwner in a headless
 * scene and move game time by stepping frames. The text and rotation tests are plain calls over
 * tables of cases. The application tests overwrite static values, so they sit in a collection that
 * does not run in parallel and put each value back in a finally.
 */
using System.Numerics;
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests;

/// <summary>
/// Empty on purpose: a delay needs a component to run its coroutine on, and cancelling goes through
/// that component.
/// </summary>
public sealed class DelayOwner : Component { }

public class DelayFunctionTests
{
    /// <summary>
    /// The owner is created in the scene's build callback, which has run by the time LoadScene
    /// returns, so the result is not null.
    /// </summary>
    static (HeadlessHost host, DelayOwner owner) Setup()
    {
        var host = new HeadlessHost();
        DelayOwner? o = null;
        host.LoadScene(_ => o = new GameObject("owner").AddComponent<DelayOwner>());
        return (host, o!);
    }

    [Fact]
    public void A_zero_delay_calls_back_on_a_later_frame_never_inside_the_call()
    {
        var (host, owner) = Setup();
        int calls = 0;
        var handle = ToolUtils.DelayFunction(owner, () => calls++, 0f);
        Assert.NotNull(handle);
        // Checked before any step: even a zero delay lets the caller finish its own work first.
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        host.Step(10);
        Assert.Equal(1, calls); // once only
        Assert.True(handle!.isDone);
    }

    [Fact]
    public void The_callback_runs_when_the_game_time_has_passed_and_not_before()
    {
        var (host, owner) = Setup();
        float? calledAt = null;
        float startedAt = Time.time;
        ToolUtils.DelayFunction(owner, () => calledAt = Time.time, 0.5f);
        // At most 120 frames, or 2 s. The result can be ignored because calledAt stays null if the
        // callback never ran.
        host.StepUntil(() => calledAt != null, 120);
        Assert.NotNull(calledAt);
        // The callback comes on the first frame at or after 0.5 s, so it may be up to one frame of
        // 1/60 s late. The 1e-4 on both sides absorbs float error in the clock.
        Assert.InRange(calledAt!.Value - startedAt, 0.5f - 1e-4f, 0.5f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void A_null_callback_waits_and_then_ends_quietly()
    {
        var (host, owner) = Setup();
        var handle = ToolUtils.DelayFunction(owner, null, 0.1f);
        // Three frames are 0.05 s, half the delay, so the routine must still be waiting even
        // though it has nothing to call.
        host.Step(3);
        Assert.False(handle!.isDone);
        host.StepSeconds(0.2f);
        Assert.True(handle.isDone);
    }

    [Fact]
    public void A_delay_started_at_time_scale_zero_waits_for_the_scale_to_rise()
    {
        var (host, owner) = Setup();
        host.timeScale = 0;
        int calls = 0;
        ToolUtils.DelayFunction(owner, () => calls++, 0.1f);
        // Two seconds of stepping add no game time at scale zero, so none of the 0.1 s delay is
        // used up.
        host.StepSeconds(2f);
        Assert.Equal(0, calls);
        host.timeScale = 1;
        host.StepSeconds(0.15f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Each row pairs a label with a way to cancel, given the owner and the handle. The test also
    /// compares the label, so renaming "deactivate the owner" here means renaming it there.
    /// </summary>
    public static TheoryData<string, Action<DelayOwner, Coroutine>> Cancellations => new()
    {
        { "stop the handle", (o, c) => o.StopCoroutine(c) },
        { "stop all routines of the owner", (o, _) => o.StopAllCoroutines() },
        { "deactivate the owner", (o, _) => o.gameObject.SetActive(false) },
        { "destroy the owner's object", (o, _) => Component.Destroy(o.gameObject) },
        { "destroy the owner", (o, _) => Component.Destroy(o) },
    };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void Cancelling_through_the_owner_means_the_callback_never_runs(string how, Action<DelayOwner, Coroutine> cancel)
    {
        var (host, owner) = Setup();
        int calls = 0;
        var handle = ToolUtils.DelayFunction(owner, () => calls++, 0.2f)!;
        // Two frames are about 0.03 s of the 0.2 s delay, so the routine is under way but not yet
        // due when it is cancelled.
        host.Step(2);
        cancel(owner, handle);
        // Switching the owner back on shows that deactivation ended the routine for good and did
        // not merely pause it.
        if (how == "deactivate the owner") { host.Step(); owner.gameObject.SetActive(true); }
        host.StepSeconds(1f);
        Assert.Equal(0, calls);
        // isDone is true after a cancel as well, so it says that the routine has ended, not that
        // the callback ran.
        Assert.True(handle.isDone, how);
    }

    [Fact]
    public void A_missing_owner_drops_the_call_without_throwing()
    {
        var (host, owner) = Setup();
        Component.Destroy(owner.gameObject);
        // Lets the destruction take effect, so that the call below meets an owner that is really
        // gone.
        host.Step();
        // A destroyed owner and a null one both give a null handle, so callers must expect null.
        // The callback throws so that running it could not go unnoticed.
        Assert.Null(ToolUtils.DelayFunction(owner, () => throw new InvalidOperationException("must not run"), 0f));
        Assert.Null(ToolUtils.DelayFunction(null!, null, 0f));
    }
}

public class TimeStringTests
{
    /// <summary>
    /// 3725 is 1 h 2 min 5 s. A part left out is dropped, not carried into the next one: without
    /// minutes it reads 01-05, and 7199 without seconds reads 0159, not rounded up to two hours.
    /// </summary>
    [Theory]
    [InlineData(3725, " : ", true, true, true, "01 : 02 : 05")]
    [InlineData(125, ":", false, true, true, "02:05")]
    [InlineData(0, " : ", true, true, true, "00 : 00 : 00")]
    [InlineData(3725, " : ", false, false, false, "")]
    [InlineData(3725, "-", true, false, true, "01-05")]
    [InlineData(59, ":", false, false, true, "59")]
    [InlineData(3600 * 123 + 61, ":", true, true, true, "123:01:01")] // hours past 99 keep every digit
    [InlineData(7199, "", true, true, false, "0159")]
    [InlineData(-30, ":", false, true, true, "00:00")] // an overshooting countdown shows zero
    public void Formats_the_chosen_parts_zero_padded(int timer, string sep, bool h, bool m, bool s, string expected)
        => Assert.Equal(expected, ToolUtils.ConvertIntToTimeString(timer, sep, h, m, s));

    /// <summary>
    /// 100 s is 1 min 40 s; hours, minutes and seconds are all shown unless the caller turns them
    /// off.
    /// </summary>
    [Fact]
    public void The_default_separator_is_a_spaced_colon()
        => Assert.Equal("00 : 01 : 40", ToolUtils.ConvertIntToTimeString(100));
}

public class VectorRotationTests
{
    /// <summary>
    /// The columns are the vector, the angle in degrees, the axis and the expected result.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> Cases => new()
    {
        // Seen from above, a positive turn about up carries forward (+z) to the right (+x).
        { new Vector3(0, 0, 1), 90f, Vector3.UnitY, new Vector3(1, 0, 0) },
        { new Vector3(0, 0, 1), -90f, Vector3.UnitY, new Vector3(-1, 0, 0) },
        { new Vector3(2, 0, 0), 180f, new Vector3(0, 5, 0), new Vector3(-2, 0, 0) }, // axis length does not matter
        { new Vector3(0, 1, 0), 90f, Vector3.UnitX, new Vector3(0, 0, 1) },
        { new Vector3(3, 4, 5), 360f, Vector3.UnitY, new Vector3(3, 4, 5) },
        { new Vector3(3, 4, 5), 45f, Vector3.Zero, new Vector3(3, 4, 5) }, // no axis, no turn
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rotates_about_the_axis_by_the_angle_in_degrees(Vector3 v, float angle, Vector3 axis, Vector3 expected)
    {
        var r = ToolUtils.GetVectorByRotateVectorWithAngle(v, angle, axis);
        // Compared by distance because sine and cosine in floats leave tiny remainders, for
        // example at 180 degrees.
        Assert.True(Vector3.Distance(r, expected) < 1e-4f, $"got {r}, expected {expected}");
    }
}

/// <summary>These tests change process-wide application facts, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ApplicationFactsCollection
{
    /// <summary>
    /// Shared by the collection definition and the test class, so the two cannot drift apart and
    /// lose the exclusive run.
    /// </summary>
    public const string Name = "Application facts";
}

[Collection(ApplicationFactsCollection.Name)]
public class ApplicationFactsTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void Internet_counts_as_available_unless_nothing_is_reachable(NetworkReachability reach, bool expected)
    {
        // Kept so the finally can put it back even when the assertion fails; later tests in the
        // process read the same static value.
        var before = Application.internetReachability;
        try
        {
            Application.internetReachability = reach;
            Assert.Equal(expected, ToolUtils.IsInternetAvailable());
        }
        finally { Application.internetReachability = before; }
    }

    /// <summary>
    /// One density-independent pixel is one pixel at 160 dpi, so the height is 60 * dpi / 160: 480
    /// dpi gives 180. Exact halves need both directions tested, as 61.5 goes up to 62 but 58.5 goes
    /// down to 58.
    /// </summary>
    [Theory]
    [InlineData(160f, 60f)]
    [InlineData(480f, 180f)]
    [InlineData(441f, 165f)]   // 165.375
    [InlineData(420f, 158f)]   // 157.5: halves go to the even neighbour...
    [InlineData(164f, 62f)]    // 61.5
    [InlineData(156f, 58f)]    // 58.5: ...down as well as up
    [InlineData(4f, 2f)]       // 1.5
    public void Banner_height_is_sixty_density_independent_pixels_rounded_half_to_even(float dpi, float expected)
    {
        float before = Screen.dpi;
        try
        {
            Screen.dpi = dpi;
            Assert.Equal(expected, ToolUtils.GetBannerHeight());
        }
        finally { Screen.dpi = before; }
    }
}
