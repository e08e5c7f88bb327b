using System.Collections;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Timing;

sealed class StepCounter : Component
{
    public int fixedSteps, frames;
    protected internal override void FixedUpdate() => fixedSteps++;
    protected internal override void Update() => frames++;
}

public class LongRunTests
{
    const double Float19 = 524288; // 2^19 s: a 1/60 s frame is below a float's step here

    // Runs 10 s of 1/60 s frames from just before each point on an empty scene, with a counter and a
    // routine waiting 1 s of game time.
    [Theory]
    [InlineData(Float19 - 5)]          // crosses 2^19 s during the run
    [InlineData(2 * 3600 * 5)]         // ten hours in: a float sum already ran slow here
    [InlineData(Float19 * 64)]         // long past it
    public void Frames_fixed_steps_and_waits_keep_their_rate_after_very_long_runs(double start)
    {
        var host = new HeadlessHost();
        StepCounter counter = null!;
        host.LoadScene(_ => counter = new GameObject("counter").AddComponent<StepCounter>());
        host.Step(); // the counter's first frame
        host.SkipTo(start);
        int frame0 = host.engine.Time.frameCount;
        float floatTime0 = host.engine.Time.time;
        int fixed0 = counter.fixedSteps, frames0 = counter.frames;

        int wokeAfter = -1;
        IEnumerator Wait()
        {
            int from = Time.frameCount;
            yield return new WaitForSeconds(1f);
            wokeAfter = Time.frameCount - from;
        }
        counter.StartCoroutine(Wait());

        host.Step(600);

        var t = host.engine.Time;
        Assert.Equal(600, t.frameCount - frame0);
        Assert.Equal(600, counter.frames - frames0);
        Assert.InRange(t.timeAsDouble - start, 10 - 1e-5, 10 + 1e-5);
        Assert.Equal(1f / 60f, t.deltaTime, 6);
        // 10 s of 0.02 s steps, give or take the step that straddles an edge.
        Assert.InRange(counter.fixedSteps - fixed0, 499, 501);
        Assert.InRange(t.fixedTimeAsDouble, start + 10 - 0.02 - 1e-6, start + 10 + 1e-6);
        Assert.InRange(wokeAfter, 60, 61);
        // The float the game reads moves too, to within its own step at that size.
        float step = MathF.BitIncrement((float)start) - (float)start;
        Assert.InRange(t.time - floatTime0, 10f - step - 0.01f, 10f + step + 0.01f);
    }

    [Fact]
    public void Time_only_skips_forward()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        host.Step(10);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.SkipTo(0.01));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.SkipTo(double.NaN));
    }
}
