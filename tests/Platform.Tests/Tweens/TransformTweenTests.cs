/*
 * Checks the tweens that turn, shake and move a Transform, with most tests stepping a TweenRig and
 * one building its own host for random input. The end state is compared with the target, and
 * OnTick handlers watch the frames in between, because a wrong path can still end in the right
 * place. A tick runs after the frame's value has been applied, so a handler reads the transform as
 * the tween left it.
 */
using System.Numerics;
using CsCheck;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Platform.Tests.Tweens;

public class TransformTweenTests
{
    [Theory]
    [InlineData(350f, 10f, 0f)]   // across 360 up
    [InlineData(10f, 350f, 0f)]   // across 0 down
    [InlineData(0f, 270f, 315f)]  // a quarter turn back, not three quarters forward
    [InlineData(-170f, 170f, 180f)]
    public void Rotation_takes_the_shortest_turn_across_0_and_360(float fromY, float toY, float halfwayY)
    {
        using var rig = new TweenRig();
        rig.transform.eulerAngles = new Vector3(0, fromY, 0);
        // The short way between the two headings, such as 20 degrees for 350 to 10. Going the long
        // way round would take widest close to 180 instead.
        float delta = MathF.Abs(Mathf.DeltaAngle(fromY, toY));
        float widest = 0f;
        var tw = Tween.Rotate(rig.transform, new Vector3(0, toY, 0), 1f).WithEase(Easing.Linear)
            .OnTick(() => widest = MathF.Max(widest, MathF.Abs(Mathf.DeltaAngle(fromY, rig.transform.eulerAngles.Y))));
        rig.Seconds(0.5f);
        // Compared as a difference of angles, since 0 and 360 are the same heading but not the
        // same number.
        Assert.Equal(0f, Mathf.DeltaAngle(halfwayY, rig.transform.eulerAngles.Y), 2);
        rig.Seconds(0.5f);
        Assert.Equal(0f, Mathf.DeltaAngle(toY, rig.transform.eulerAngles.Y), 3);
        Assert.InRange(widest, delta - 0.01f, delta + 0.01f); // never swung further than the short way
        Assert.True(tw.IsComplete);
    }

    [Fact]
    public void Rotation_to_a_quaternion_lands_on_it()
    {
        using var rig = new TweenRig();
        var view = VectorMath.Euler(60, 180, 0);
        Tween.Rotate(rig.transform, view, 0.5f);
        rig.Seconds(0.5f);
        // Tested as an angle between the two rotations, because the turned result may differ from
        // the target by rounding.
        Assert.True(VectorMath.Angle(view, rig.transform.rotation) < 1e-3f);
    }

    [Fact]
    public void Full_angle_rotation_spins_through_whole_turns()
    {
        using var rig = new TweenRig();
        var spins = 0f;
        float lastZ = 0f;
        // 1300 degrees are three whole turns and 220 more. FullAngles keeps the whole turns, where
        // the shortest path would drop them and end at the same 220.
        Tween.RotateLocal(rig.transform, new Vector3(0, 0, 1300), 1f, RotationPath.FullAngles).WithEase(Easing.Linear)
            .OnTick(() =>
            {
                float z = rig.transform.localEulerAngles.Z;
                // Adds up the forward turn even when z wraps: at 162.5 degrees a frame, going from
                // 325 to 127.5 gives -197.5 + 360 = 162.5.
                spins += (z - lastZ + 360f) % 360f; // every frame turns forward, less than a turn
                lastZ = z;
            });
        rig.Seconds(1f);
        Assert.Equal(1300f, spins, 1);
        Assert.Equal(1300f % 360f, rig.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Look_at_turns_to_face_the_point_and_a_point_underfoot_keeps_the_heading()
    {
        using var rig = new TweenRig();
        rig.transform.position = new Vector3(1, 0, 1);
        // The point lies straight along +X, a quarter turn from the starting forward, so half the
        // time gives 45 degrees.
        Tween.LookAt(rig.transform, new Vector3(11, 0, 1), 0.5f).WithEase(Easing.Linear);
        rig.Seconds(0.25f);
        Assert.Equal(45f, VectorMath.Angle(VectorMath.Forward, rig.transform.forward), 1);
        rig.Seconds(0.25f);
        Assert.True(Vector3.Distance(VectorMath.Right, rig.transform.forward) < 1e-4f);

        var heading = rig.transform.rotation;
        // A point at the object's own position gives no direction to face, so the rotation must
        // stay exactly as it was.
        Tween.LookAt(rig.transform, rig.transform.position, 0.5f);
        rig.Seconds(1f);
        Assert.Equal(heading, rig.transform.rotation);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 90f)]
    [InlineData(true, 0f)]
    public void A_shake_moves_within_its_strength_and_ends_exactly_at_its_start(bool fadeOut, float randomness)
    {
        using var rig = new TweenRig();
        // These numbers have no exact float form, so adding offsets and taking them off again
        // could miss the start by a rounding error. The exact comparison at the end rules that
        // out.
        var start = new Vector3(1.3f, 7.1f, -2.9f);
        rig.transform.localPosition = start;
        float furthest = 0f;
        var tw = Tween.ShakePosition(rig.transform, 1.5f, 0.07f, 15f, randomness, fadeOut)
            .OnTick(() => furthest = MathF.Max(furthest, Vector3.Distance(start, rig.transform.localPosition)));
        rig.Seconds(1.5f);
        Assert.True(tw.IsComplete);
        Assert.Equal(start, rig.transform.localPosition);
        // Each axis may move by the full strength, so the furthest point is the corner of a cube,
        // 0.07 times the root of 3, or about 0.121. The lower bound shows that the object did
        // move.
        Assert.InRange(furthest, 0.005f, 0.07f * MathF.Sqrt(3f) + 1e-5f);
    }

    [Fact]
    public void Any_shake_on_uneven_frames_ends_exactly_at_its_start()
    {
        // Random durations rarely come to a whole number of frames, so the last frame usually
        // overshoots the end. The ranges include zero strength and zero vibrato, and the sign of x
        // also picks whether the shake fades out.
        Gen.Select(Gen.Float[0.05f, 3f], Gen.Float[0f, 2f], Gen.Float[0f, 40f], Gen.Float[0f, 180f], Gen.Float[-50f, 50f])
            .Sample((duration, strength, vibrato, randomness, x) =>
            {
                var host = new HeadlessHost(1.0 / 60.0);
                Transform? t = null;
                host.LoadScene(_ => t = new GameObject("camera").transform);
                var start = new Vector3(x, 10f, x * 0.3f);
                t!.localPosition = start;
                var shake = Tween.ShakePosition(t, duration, strength, vibrato, randomness, fadeOut: x > 0);
                // The longest shake of 3 s takes about 180 frames, so 400 leaves ample room and a
                // shake that does not end fails here.
                Assert.True(host.StepUntil(() => !shake.IsPlaying, 400));
                Assert.Equal(start, t.localPosition);
            }, iter: 100);
    }

    [Fact]
    public void Axis_moves_leave_the_other_axes_free_and_local_moves_follow_the_parent()
    {
        using var rig = new TweenRig();
        var parent = rig.Make("parent", new Vector3(10, 0, 0));
        // Passing false keeps the local values instead of the world position; with the local
        // position set next, the object stands at (10, 1, -3) in the world.
        rig.transform.SetParent(parent.transform, false);
        rig.transform.localPosition = new Vector3(0, 1, -3);
        // The tick raises y by 0.5 in each of the four frames, from 1 to 3. If MoveZ wrote the
        // whole position, it would undo this.
        Tween.MoveZ(rig.transform, 5f, 0.5f).WithEase(Easing.Linear).OnTick(() => rig.transform.position += new Vector3(0, 0.5f, 0));
        rig.Seconds(0.5f);
        Assert.Equal(new Vector3(10, 3, 5), rig.transform.position);

        Tween.MoveLocal(rig.transform, new Vector3(1, 0, 0), 0.5f);
        rig.Seconds(0.5f);
        // Local (1, 0, 0) under a parent at x 10 is 11 in the world.
        Assert.Equal(new Vector3(11, 0, 0), rig.transform.position);
    }
}
