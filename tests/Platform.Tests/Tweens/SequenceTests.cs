/*
 * Checks how a tween sequence lays its members on one timeline and plays, loops and ends them as a
 * whole. Each test builds a sequence on the transform of a TweenRig, lets the rig step its frames,
 * and compares the transform with values worked out by hand from the timeline. Linear easing is
 * used where a value is read in the middle of a member, so halfway in time is halfway in distance.
 */
using System.Numerics;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Platform.Tests.Tweens;

public class SequenceTests
{
    [Fact]
    public void Members_play_after_a_front_pause_with_intervals_between_them()
    {
        // The timeline is a pause to 0.5, the first move to 1.5, a gap to 2 and the second move to
        // 3, hence a duration of 3. At 2.5 the second move is halfway from 1 to 3, so x is 2; it
        // starts where the first one ended.
        using var rig = new TweenRig();
        var t = rig.transform;
        var events = new List<string>();
        float now = 0f;
        // 0.5 s pause (prepended last, so it pushes everything), then x to 1 over 1 s, a 0.5 s gap, x to 3 over 1 s
        var seq = Tween.Sequence()
            .Append(Tween.MoveX(t, 1f, 1f).WithEase(Easing.Linear).OnFinish(() => events.Add($"first@{now}")))
            .AppendInterval(0.5f)
            .Append(Tween.MoveX(t, 3f, 1f).WithEase(Easing.Linear))
            .PrependInterval(0.5f)
            .OnFinish(() => events.Add($"done@{now}"));
        Assert.Equal(3f, seq.Duration);

        var expected = new (float at, float x)[] { (0.5f, 0f), (1f, 0.5f), (1.5f, 1f), (2f, 1f), (2.5f, 2f), (3f, 3f) };
        foreach (var (at, x) in expected)
        {
            while (now < at) { now += TweenRig.Frame; rig.host.Step(); }
            Assert.Equal(x, t.position.X, 4);
        }
        // The extra second would show a callback that fires twice.
        rig.Seconds(1f);
        Assert.Equal(new[] { "first@1.5", "done@3" }, events);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Insert_and_join_place_members_on_the_timeline()
    {
        // Join starts the scale together with the move before it, at 0, and Insert puts MoveY at
        // 1.5, so the whole lasts 1.5 + 0.5 = 2 s. At 0.5 s x is half of 2 and the scale is done;
        // at 1.75 s y is half of 4.
        using var rig = new TweenRig();
        var t = rig.transform;
        var seq = Tween.Sequence()
            .Append(Tween.MoveX(t, 2f, 1f).WithEase(Easing.Linear))
            .Join(Tween.Scale(t, 3f, 0.5f).WithEase(Easing.Linear))
            .Insert(1.5f, Tween.MoveY(t, 4f, 0.5f).WithEase(Easing.Linear));
        Assert.Equal(2f, seq.Duration);
        rig.Seconds(0.5f);
        Assert.Equal((1f, 3f, 0f), (t.position.X, t.localScale.X, t.position.Y));
        rig.Seconds(1.25f);
        Assert.Equal(2f, t.position.X);
        Assert.Equal(2f, t.position.Y, 4);
    }

    [Fact]
    public void A_sweep_looping_forever_back_and_forth_returns_to_its_heading_after_each_back_pass()
    {
        // One pass lasts 1 + 1 + 2 + 1 = 5 s. The headings are read where turns meet, so the
        // default easing does not affect them.
        using var rig = new TweenRig();
        var t = rig.transform;
        t.eulerAngles = new Vector3(0, 5, 0);
        // The guard's sweep: left, right, back to the start, after a front pause, forever back and forth
        var seq = Tween.Sequence()
            .Append(Tween.Rotate(t, new Vector3(0, -15, 0), 1f))
            .Append(Tween.Rotate(t, new Vector3(0, 25, 0), 2f))
            .Append(Tween.Rotate(t, new Vector3(0, 5, 0), 1f))
            .PrependInterval(1f)
            .Looping(Tween.Forever, LoopStyle.BackAndForth)
            .WithDelay(0.5f);
        // Angles may be read back as 345 where -15 is meant; taking the difference from 0 brings
        // them into the range of -180 to 180.
        float Yaw() => Mathf.DeltaAngle(0f, t.eulerAngles.Y);

        rig.Seconds(0.5f + 1f + 1f);     // delay, pause, first turn
        Assert.Equal(-15f, Yaw(), 2);
        rig.Seconds(2f);                 // second turn
        Assert.Equal(25f, Yaw(), 2);
        rig.Seconds(1f);                 // end of the forward pass
        Assert.Equal(5f, Yaw(), 2);
        rig.Seconds(1f);                 // back pass: the last turn reversed is the start of the second one
        Assert.Equal(25f, Yaw(), 2);
        rig.Seconds(2f);
        Assert.Equal(-15f, Yaw(), 2);
        // At 10.5 s, the delay plus two passes, the heading is the original 5 again. The first
        // turn must have kept its own start to get there.
        rig.Seconds(1f + 1f);            // first turn reversed, then the pause
        Assert.Equal(5f, Yaw(), 2);
        // One second of pause and one of turning are enough to reach -15, so the 0.5 s delay is
        // not waited for again on later loops.
        rig.Seconds(1f + 1f);            // forward again
        Assert.Equal(-15f, Yaw(), 2);
        rig.Seconds(60f);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Killing_a_sequence_without_completing_stops_its_members_and_callbacks()
    {
        using var rig = new TweenRig();
        int calls = 0;
        var seq = Tween.Sequence()
            .Append(Tween.MoveX(rig.transform, 1f, 1f).WithEase(Easing.Linear))
            .AppendCallback(() => calls++)
            .Append(Tween.MoveX(rig.transform, 2f, 1f))
            .OnFinish(() => calls += 10);
        // A quarter of the way through the 2 s sequence, x is at 0.5. Kill leaves it there, and
        // the next 3 s are longer than the time that was left.
        rig.Seconds(0.5f);
        seq.Kill();
        rig.Seconds(3f);
        Assert.Equal(0, calls);
        Assert.Equal(0.5f, rig.transform.position.X, 4);

        var completed = Tween.Sequence()
            .Append(Tween.MoveX(rig.transform, 4f, 1f))
            .AppendCallback(() => calls++)
            .OnFinish(() => calls += 10);
        rig.Seconds(0.25f);
        // Completing jumps to the end and still runs what was skipped. The callback adds 1 and the
        // finish adds 10, so 11 means each ran once.
        completed.Kill(complete: true);
        Assert.Equal(11, calls);
        Assert.Equal(4f, rig.transform.position.X);
    }

    [Fact]
    public void A_tween_already_in_a_sequence_or_finished_is_not_placed_again()
    {
        using var rig = new TweenRig();
        var move = Tween.MoveX(rig.transform, 1f, 1f);
        var first = Tween.Sequence().Append(move);
        // The move already belongs to the first sequence, so this Append is ignored and the second
        // stays empty with a duration of 0. Holding nothing on this transform, it is not counted
        // by KillAll either.
        var second = Tween.Sequence().Append(move);
        Assert.Equal(1f, first.Duration);
        Assert.Equal(0f, second.Duration);
        Assert.Equal(1, Tween.KillAll(rig.transform)); // the first sequence only
    }
}
