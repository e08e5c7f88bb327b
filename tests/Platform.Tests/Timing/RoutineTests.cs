/*
 * Checks when coroutines start, resume and end as a HeadlessHost steps frames of 1/60 s. Most
 * tests take a host and an Owner component from Setup, start the Steps routine on the owner, and
 * read its log to see how far it got: one entry means it is waiting or was stopped, two mean it
 * resumed. Nothing moves until the host is stepped, so the moment of each resume is under the
 * test's control.
 */
using System.Collections;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Timing;

/// <summary>
/// Empty on purpose: coroutines need a component to belong to, and this one adds no behaviour of
/// its own.
/// </summary>
sealed class Owner : Component { }

public class RoutineTests
{
    /// <summary>
    /// LoadScene runs the build callback before it returns, which is why o can be returned as not
    /// null. No frame has been stepped at this point.
    /// </summary>
    static (HeadlessHost host, Owner owner) Setup()
    {
        var host = new HeadlessHost();
        Owner? o = null;
        host.LoadScene(_ => o = new GameObject("owner").AddComponent<Owner>());
        return (host, o!);
    }

    /// <summary>
    /// Everything up to the yield runs inside StartCoroutine; "second" is added once the wait is
    /// over. A null wait resumes on the next step.
    /// </summary>
    static IEnumerator Steps(List<string> log, object? wait)
    {
        log.Add("first");
        yield return wait;
        log.Add("second");
    }

    [Fact]
    public void First_step_runs_at_once_and_a_zero_wait_resumes_on_a_later_frame()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, new WaitForSeconds(0)));
        Assert.Equal(new[] { "first" }, log);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivating_or_destroying_the_owner_ends_its_routines(bool destroy)
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var co = owner.StartCoroutine(Steps(log, new WaitForSeconds(0.1f)));
        if (destroy) Component.Destroy(owner.gameObject); else owner.gameObject.SetActive(false);
        // 30 frames are 0.5 s, five times the wait, so a routine still alive would have logged its
        // second entry. isDone is true even though the body did not run to its end.
        host.Step(30);
        Assert.Equal(new[] { "first" }, log);
        Assert.True(co.isDone);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, null));
        // Unlike deactivating the object, switching off the component does not end what it
        // started.
        owner.enabled = false;
        host.Step();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (host, owner) = Setup();
        var game = new List<string>();
        var real = new List<string>();
        host.timeScale = 0;
        owner.StartCoroutine(Steps(game, new WaitForSeconds(0.5f)));
        owner.StartCoroutine(Steps(real, new WaitForSecondsRealtime(0.5f)));
        // StepSeconds counts real seconds: at scale zero this passes 1 s of real time and no game
        // time. The later 0.55 s is the 0.5 s wait plus about three frames of margin.
        host.StepSeconds(1f);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        host.timeScale = 1;
        host.StepSeconds(0.55f);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        var (host, owner) = Setup();
        var a = new List<string>(); var b = new List<string>(); var c = new List<string>();
        var ca = owner.StartCoroutine(Steps(a, null));
        owner.StartCoroutine(Steps(b, null));
        owner.StopCoroutine(ca);
        host.Step();
        Assert.Single(a);
        Assert.Equal(2, b.Count);
        // c starts after a and b are settled, so its single entry shows StopAllCoroutines ending a
        // routine that nothing else had touched.
        owner.StartCoroutine(Steps(c, null));
        owner.StopAllCoroutines();
        host.Step();
        Assert.Single(c);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits()
    {
        var (host, owner) = Setup();
        var order = new List<string>();
        // Both routines note the frame they wake in. The end-of-frame wait is over within the
        // first frame stepped, not one later.
        IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; order.Add("end@" + Time.frameCount); }
        IEnumerator Fixed() { yield return WaitForFixedUpdate.Instance; order.Add("fixed@" + Time.frameCount); }
        owner.StartCoroutine(EndOfFrame());
        owner.StartCoroutine(Fixed());
        host.Step(3);
        // 1/60 s frames: the first fixed step of 0.02 s falls in frame 2
        Assert.Equal(new[] { "end@1", "fixed@2" }, order);
    }

    [Fact]
    public void Fixed_steps_cover_game_time()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        host.Step(60);
        Assert.Equal(1f, host.engine.Time.time, 3);
        // 50 steps of 0.02 s make up the same second as 60 frames. Rounded to two decimals, one
        // missing step would read 0.98 and fail.
        Assert.Equal(1f, host.engine.Time.fixedTime, 2);
    }
}
