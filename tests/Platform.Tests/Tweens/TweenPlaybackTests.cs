/*
 * Checks how single tweens play: when they start, how delays, loops and easing shape their value,
 * and what ends them early. A TweenRig steps frames of 0.125 s, which floats hold exactly, so many
 * results can be compared without a tolerance. Tweens write through a setter or straight to a
 * transform or body, and counters in the callbacks show how often those ran. A tween made between
 * frames moves in the next frame; one made during a frame waits for the frame after it. Several
 * tests keep stepping past the end to catch late writes or repeated callbacks.
 */
using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Platform.Tests.Tweens;

public class TweenPlaybackTests
{
    [Fact]
    public void A_move_starts_the_frame_after_it_is_made_eases_out_quad_by_default_and_lands_on_its_target()
    {
        using var rig = new TweenRig();
        rig.transform.position = new Vector3(0, 0, 0);
        var finished = 0;
        var tw = Tween.Move(rig.transform, new Vector3(4, 0, 0), 1f).OnFinish(() => finished++);

        rig.Seconds(0.5f);
        // ease-out-quad at half time: 0.5 * (2 - 0.5) = 0.75 of the way
        Assert.Equal(3f, rig.transform.position.X, 4);
        Assert.True(tw.IsPlaying);

        rig.Seconds(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), rig.transform.position);
        Assert.False(tw.IsPlaying);
        Assert.True(tw.IsComplete);
        // Another second after the end, so that a finish callback run twice would show in the
        // count.
        rig.Seconds(1f);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Makes a tween from inside a frame's Update, which a test body cannot do since it runs
    /// between frames.
    /// </summary>
    sealed class StartsATween : Component
    {
        public float v;
        public Tween? made;
        protected internal override void Update()
        {
            // Made in the first Update and kept, so later frames do not start another.
            made ??= Tween.Value(0f, 1f, 0.5f, x => v = x).WithEase(Easing.Linear);
        }
    }

    [Fact]
    public void Tweens_made_during_a_frame_start_on_the_next_one_so_their_time_is_exact()
    {
        using var rig = new TweenRig();
        var maker = rig.go.AddComponent<StartsATween>();
        // -1 lies outside the tween's range of 1 to 0, so it marks that the setter has not run
        // yet.
        float back = -1f;
        Tween.Value(0f, 1f, 0.25f, _ => { }).OnFinish(() =>
            Tween.Value(1f, 0f, 0.25f, x => back = x).WithEase(Easing.Linear));

        rig.host.Step(); // the component makes its tween in this frame's per-frame pass
        Assert.Equal(0f, maker.v);
        rig.host.Step();
        // The tween has had one frame, 0.125 of its 0.5 s, which is 0.25. Had it also moved in the
        // frame that made it, this would be 0.5.
        Assert.Equal(0.25f, maker.v);
        // the first value tween ended in frame 2; the one made by its callback moves from frame 3
        Assert.Equal(-1f, back);
        rig.host.Step();
        Assert.Equal(0.5f, back);
        // This is frame 5. The component's tween has had frames 2 to 5, its full 0.5 s, and the
        // one from the callback ended in frame 4.
        rig.host.Step(2);
        Assert.Equal(1f, maker.v);
        Assert.Equal(0f, back);
    }

    [Fact]
    public void Every_easing_starts_at_0_and_ends_at_1()
    {
        // Going through the enum covers an easing added later as well. The ends must match
        // exactly, because a tween lands on its target through the value at 1, and the check at
        // 0.999 catches a curve that jumps at the end.
        foreach (var e in Enum.GetValues<Easing>())
        {
            Assert.Equal(0f, EaseCurve.Evaluate(e, 0f));
            Assert.Equal(1f, EaseCurve.Evaluate(e, 1f));
            Assert.InRange(EaseCurve.Evaluate(e, 0.999f), 0.9f, 1.1f);
        }
        Assert.Equal(0.25f, EaseCurve.Evaluate(Easing.QuadIn, 0.5f), 5);
        Assert.Equal(0.3f, EaseCurve.Evaluate(Easing.Linear, 0.3f), 5);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        // The delay ends at 0.5 s, where the getter is read and gives 6. Halfway through the move
        // the value is 6 + (10 - 6) / 2 = 8; a start read when the tween was made would give 5.
        using var rig = new TweenRig();
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).WithEase(Easing.Linear).WithDelay(0.5f);
        rig.Seconds(0.25f);
        Assert.Equal(0f, v);
        v = 6f; // changed while the tween still waits
        rig.Seconds(0.25f);
        Assert.Equal(6f, v);
        rig.Seconds(0.5f);
        Assert.Equal(8f, v, 4);
        rig.Seconds(0.5f);
        Assert.Equal(10f, v);
    }

    /// <summary>
    /// Each entry is the value after another half second. With Restart, the moment a pass ends
    /// already shows the start of the next one, so 0 is seen there and not 1.
    /// </summary>
    [Theory]
    [InlineData(LoopStyle.BackAndForth, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopStyle.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f })]
    public void Loops_forever_restart_or_go_back_and_forth(LoopStyle style, float[] everyHalfSecond)
    {
        using var rig = new TweenRig();
        float v = -1f;
        int passes = 0;
        var tw = Tween.Value(0f, 1f, 1f, x => v = x).WithEase(Easing.Linear).Looping(Tween.Forever, style).OnLoop(() => passes++);
        for (int i = 0; i < everyHalfSecond.Length; i++)
        {
            rig.Seconds(0.5f);
            Assert.Equal(everyHalfSecond[i], v, 4);
        }
        // Eight half seconds hold four passes of 1 s, and the 100 s that follow add 100 more, so
        // no pass is lost or counted twice over a long run.
        Assert.Equal(4, passes);
        rig.Seconds(100f);
        Assert.True(tw.IsPlaying);
        Assert.Equal(104, passes);
    }

    [Fact]
    public void Counted_back_and_forth_loops_end_where_the_last_pass_ends()
    {
        using var rig = new TweenRig();
        float v = 0f;
        int loopsSeen = 0, finished = 0;
        // The count is of single passes, not of round trips: 2 means one forward and one back. The
        // last pass reports a loop too, just as the tween finishes, which gives 2 loops and 1
        // finish.
        Tween.Value(0f, 1f, 0.5f, x => v = x).Looping(2, LoopStyle.BackAndForth).OnLoop(() => loopsSeen++).OnFinish(() => finished++);
        rig.Seconds(3f);
        Assert.Equal(0f, v); // forward, then back to the start
        Assert.Equal((2, 1), (loopsSeen, finished));
    }

    [Fact]
    public void An_int_count_up_passes_through_whole_numbers_and_ends_on_the_target()
    {
        using var rig = new TweenRig();
        int coins = 0;
        var seen = new List<int>();
        Tween.To(() => coins, c => coins = c, 120, 1f).OnTick(() => seen.Add(coins));
        // Runs for twice the duration, so a tween that went on ticking after its end would give 16
        // entries instead of 8.
        rig.Seconds(2f);
        Assert.Equal(120, coins);
        Assert.Equal(8, seen.Count); // one tick per frame of the second
        // The list equals its sorted self, so the count does not step back at any frame.
        Assert.Equal(seen.OrderBy(x => x), seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_completes_only_when_asked_and_never_calls_back_afterwards(bool complete)
    {
        using var rig = new TweenRig();
        float v = 0f;
        int finished = 0;
        var tw = Tween.To(() => v, x => v = x, 8f, 1f).WithEase(Easing.Linear).OnFinish(() => finished++);
        rig.Seconds(0.5f);
        // The tween is halfway here, at 4. Completing moves it to 8 and runs the finish callback,
        // while a plain kill leaves both the value and the callback alone.
        tw.Kill(complete);
        Assert.False(tw.IsPlaying);
        Assert.Equal(complete ? 8f : 4f, v);
        Assert.Equal(complete ? 1 : 0, finished);

        rig.Seconds(2f);
        // In the plain case this asks a dead tween to complete, so a kill that was not ignored
        // would move the value from 4 to 8.
        tw.Kill(true); // a second kill of a dead tween is ignored
        Assert.Equal(complete ? 8f : 4f, v);
        Assert.Equal(complete ? 1 : 0, finished);
    }

    [Fact]
    public void Killing_a_tween_from_its_own_tick_stops_it_before_its_end()
    {
        using var rig = new TweenRig();
        float v = 0f;
        int finished = 0;
        // Declared before it is assigned so the tick can refer to it. Ticks run when frames are
        // stepped, and by then the variable is set.
        Tween? tw = null;
        tw = Tween.Value(0f, 1f, 1f, x => v = x).OnTick(() => { if (v > 0.3f) tw!.Kill(); }).OnFinish(() => finished++);
        rig.Seconds(2f);
        // With the default easing the first two frames give about 0.23 and 0.44, so the second
        // tick kills the tween and the value stays there.
        Assert.InRange(v, 0.3f, 0.99f);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void KillAll_by_target_spares_other_objects_and_a_scene_object_covers_its_body()
    {
        using var rig = new TweenRig();
        var a = rig.transform;
        var b = rig.Make("b").transform;
        var body = rig.go.AddComponent<Rigidbody>();
        body.velocity = new Vector3(5, 0, 0);
        var moveA = Tween.Move(a, new Vector3(1, 0, 0), 1f);
        var scaleA = Tween.Scale(a, 2f, 1f);
        var moveB = Tween.Move(b, new Vector3(1, 0, 0), 1f);
        var brake = Tween.Velocity(body, Vector3.Zero, 1f);
        // After 0.25 s the sequence is still in its opening interval, so the turn of a has not
        // begun. KillAll must find the sequence through a member that is still waiting.
        var seq = Tween.Sequence().AppendInterval(0.5f).Append(Tween.Rotate(a, new Vector3(0, 90, 0), 1f));
        rig.Seconds(0.25f);

        // The brake is not among these, because its target is the body and not the transform, even
        // though both belong to the same object.
        Assert.Equal(3, Tween.KillAll(a)); // the move, the scale and the sequence holding a turn of a
        Assert.False(moveA.IsPlaying || scaleA.IsPlaying || seq.IsPlaying);
        Assert.True(brake.IsPlaying && moveB.IsPlaying);
        Assert.True(Tween.IsTweening(b));
        Assert.False(Tween.IsTweening(a));

        Assert.Equal(1, Tween.KillAll(rig.go)); // the body's brake, found through its object
        Assert.False(brake.IsPlaying);
        Assert.True(moveB.IsPlaying);
        // The object's tweens are all dead by now, and dead ones are not counted again.
        Assert.Equal(0, Tween.KillAll(rig.go));
    }

    [Fact]
    public void A_body_velocity_tween_brakes_to_zero()
    {
        using var rig = new TweenRig();
        var body = rig.go.AddComponent<Rigidbody>();
        body.useGravity = false; // only the tween changes the velocity here
        body.velocity = new Vector3(4, 0, -2);
        Tween.Velocity(body, Vector3.Zero, 0.5f).WithEase(Easing.Linear);
        rig.Seconds(0.25f);
        // Half the time with linear easing halves each component of (4, 0, -2).
        Assert.Equal(new Vector3(2, 0, -1), body.velocity);
        rig.Seconds(0.25f);
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void A_real_time_tween_runs_at_time_scale_zero_while_a_game_time_one_waits()
    {
        using var rig = new TweenRig();
        float real = 0f, game = 0f;
        rig.host.timeScale = 0f;
        Tween.Value(0f, 1f, 0.5f, x => real = x).IgnoreTimeScale();
        var waiting = Tween.Value(0f, 1f, 0.5f, x => game = x);
        // Twice the duration in real time, yet no game time passes, so the second tween stays at
        // its start and still counts as playing.
        rig.Seconds(1f);
        Assert.Equal(1f, real);
        Assert.Equal(0f, game);
        Assert.True(waiting.IsPlaying);

        rig.host.timeScale = 1f;
        // Equal to the waiting tween's whole duration, so it can finish now that game time runs.
        rig.Seconds(0.5f);
        Assert.Equal(1f, game);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        using var rig = new TweenRig();
        var other = rig.Make("other");
        int finished = 0;
        var tw = Tween.Move(other.transform, new Vector3(5, 0, 0), 1f).OnFinish(() => finished++);
        // The first member works on the object that will be destroyed, the second on one that
        // lives on. Losing the first target ends the whole sequence instead of skipping ahead.
        var seq = Tween.Sequence().Append(Tween.Scale(other.transform, 3f, 1f)).Append(Tween.Scale(rig.transform, 3f, 1f)).OnFinish(() => finished++);
        rig.Seconds(0.25f);
        Component.Destroy(other);
        // Longer than the 2 s the sequence would need, so a second member that still ran would
        // have changed the scale.
        rig.Seconds(3f);
        Assert.False(tw.IsPlaying);
        Assert.False(seq.IsPlaying);
        Assert.Equal(0, finished);
        Assert.Equal(Vector3.One, rig.transform.localScale); // the sequence never reached its second member
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_stops_only_its_own_tween()
    {
        using var rig = new TweenRig();
        float v = 0f;
        // The setter throws when the tween first writes its value. The error must be caught around
        // this one tween, or the exception would keep the good one from running in the same frame.
        var bad = Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("broken setter"));
        var good = Tween.Value(0f, 1f, 1f, x => v = x);
        rig.Seconds(1f);
        Assert.False(bad.IsPlaying);
        Assert.Equal(1f, v);
        Assert.True(good.IsComplete);
        Assert.Contains(rig.Errors, e => e.Contains("broken setter"));
    }
}
