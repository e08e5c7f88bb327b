/*
 * Checks rig data, the poses computed from it, and the two components that show them:
 * SkeletonRenderer in the world and CharacterView on the screen. Arm builds a small valid
 * skeleton, which tests then break, key or dress in another skin. ArmAngle turns the hand's
 * position back into degrees, so sampling, cross-fading and pausing are all judged by one number.
 * Time moves on through Evaluate, Advance or a stepped host. The log is shared by the process, so
 * its listeners filter on a name that belongs to the test.
 */
using System.Numerics;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Platform.Tests.Animation;

public class RigTests
{
    /// <summary>
    /// Tolerance for positions and screen coordinates, which pick up float rounding on their way
    /// through turns and projections.
    /// </summary>
    const float Eps = 1e-4f;

    // A three-bone arm: root, an arm one unit up, a hand one unit below the arm. Swinging the arm about x
    // moves the hand on the yz circle, so the hand's model position tells the arm's angle.
    static SkeletonData Arm(string name = "arm")
    {
        // Each call makes new data and leaves it unparsed, so a test can change bones, skins and
        // clips before handing it on.
        var d = new SkeletonData { name = name, defaultSkin = "plain" };
        // The order counts twice: a parent has to come before its children, and tests address
        // bones by index, 1 for the arm and 2 for the hand.
        d.bones.Add(new RigBone { name = "root" });
        d.bones.Add(new RigBone { name = "arm", parent = "root", restPosition = new Vector3(0, 1, 0) });
        d.bones.Add(new RigBone { name = "hand", parent = "arm", restPosition = new Vector3(0, -1, 0) });
        d.parts.Add(new RigPart { bone = "arm", shape = RigShape.Capsule, size = new Vector3(0.2f, 1f, 0.2f), offset = new Vector3(0, -0.5f, 0) });
        // The hat is 0.4 high around y = 1.2 and so reaches 1.4. The capsule is one unit long and
        // centred half a unit below the arm at y = 1, so it tops out at 1. The bounds and framing
        // tests rest on these two heights.
        d.parts.Add(new RigPart { bone = "root", shape = RigShape.Box, size = new Vector3(0.4f, 0.4f, 0.4f), offset = new Vector3(0, 1.2f, 0), accessory = "hat" });
        var plain = new RigSkin { name = "plain" };
        plain.colors["body"] = Color.white;
        var hatted = new RigSkin { name = "hatted" };
        hatted.accessories.Add("hat");
        d.skins[plain.name] = plain;
        d.skins[hatted.name] = hatted;
        return d;
    }

    static RigKey Swing(float time, float degrees) => new(time, new Vector3(degrees, 0, 0));

    static RigClip Clip(string name, float length, bool loop, params RigKey[] armKeys)
    {
        var c = new RigClip { name = name, length = length, loop = loop };
        // Only the arm is keyed, so the other bones keep their rest pose and the hand moves with
        // the arm alone.
        c.tracks["arm"] = armKeys;
        return c;
    }

    /// <summary>The arm's swing in degrees, read back from where the hand ended up.</summary>
    static float ArmAngle(RigPose pose)
    {
        // Taking the arm's position away leaves the swing alone, so a moved arm does not change
        // the angle.
        var hand = pose.boneModel[2].Translation - pose.boneModel[1].Translation;
        // A positive turn about x carries the hanging hand from -y toward -z.
        return MathF.Atan2(-hand.Z, -hand.Y) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Each row does one kind of damage and gives the words by which the message must name it.
    /// Reversing the bones puts the hand ahead of an arm that does exist, and the error has to tell
    /// that apart from a parent that is missing altogether.
    /// </summary>
    public static TheoryData<string, Action<SkeletonData>, string> BrokenData => new()
    {
        { "unknown parent", d => d.bones[2].parent = "elbow", "unknown parent 'elbow'" },
        { "parent after child", d => d.bones.Reverse(), "must come after its parent" },
        { "duplicate bone", d => d.bones[2].name = "arm", "'arm' defined twice" },
        { "part on unknown bone", d => d.parts[0].bone = "tail", "unknown bone 'tail'" },
        { "clip keys unknown bone", d => d.clips["wave"] = new RigClip { name = "wave", tracks = { ["tail"] = new[] { Swing(0, 1) } } }, "keys unknown bone 'tail'" },
        { "clip without length", d => d.clips["wave"] = Clip("wave", 0f, true, Swing(0, 1)), "clip 'wave' has length 0" },
        { "no skins", d => d.skins.Clear(), "no skins" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Parse_names_what_is_wrong(string _, Action<SkeletonData> breakIt, string expected)
    {
        var d = Arm();
        breakIt(d);
        var e = Assert.Throws<FormatException>(d.Parse);
        Assert.Contains(expected, e.Message);
        // A failed parse must not leave the data marked as parsed, or a later user would take it
        // as ready.
        Assert.False(d.isParsed);
    }

    [Fact]
    public void A_renderer_given_broken_data_logs_and_draws_nothing()
    {
        var host = new HeadlessHost();
        var messages = new List<string>();
        void Listen(string m, LogType t) { if (t == LogType.Error && m.Contains("'broken-arm'")) lock (messages) messages.Add(m); }
        Log.messageReceived += Listen;
        try
        {
            SkeletonRenderer? r = null;
            var d = Arm("broken-arm");
            d.bones[2].parent = "elbow";
            host.LoadScene(_ => { r = new GameObject("figure").AddComponent<SkeletonRenderer>(); r.skeletonData = d; });
            // Two frames are stepped and still one message is expected: the failure is reported
            // once, not again on each frame.
            host.Step(2);
            // The renderer does not keep the refused data: skeletonData reads null afterwards, and
            // there is no pose.
            Assert.Null(r!.skeletonData);
            Assert.Null(r.Pose);
            Assert.Single(messages);
        }
        finally { Log.messageReceived -= Listen; }
    }

    [Fact]
    public void The_rest_pose_composes_each_bone_in_its_parents_turned_space()
    {
        var d = Arm();
        // Turn the arm a quarter about y: the hand's offset is now along the arm's turned axes.
        d.bones[1].restEuler = new Vector3(0, 90, 0);
        // The quarter turn about y carries this offset from +z to +x, giving (1, 0, 0). Added to
        // the arm at (0, 1, 0), that puts the hand at (1, 1, 0).
        d.bones[2].restPosition = new Vector3(0, 0, 1);
        var pose = new RigPose(d);
        Assert.Equal(new Vector3(0, 1, 0), pose.boneModel[1].Translation);
        AssertNear(new Vector3(1, 1, 0), pose.boneModel[2].Translation);

        // A part is its unit primitive scaled, then moved to its offset in the bone's space.
        var part = d.parts[0];
        // The primitive's centre lands on the part's offset, 1 - 0.5 = 0.5. Its top, 0.5 above the
        // centre at a scale of 1, lands at 1. Both points lie on the y axis, so the arm's turn
        // does not shift them.
        var centre = Vector3.Transform(Vector3.Zero, pose.PartModel(part));
        AssertNear(new Vector3(0, 0.5f, 0), centre);
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), pose.PartModel(part));
        AssertNear(new Vector3(0, 1f, 0), top);
    }

    /// <summary>
    /// A one-shot clip holds its nearest key outside the keyed range. In a loop the way from 0.75
    /// round to 0.25 takes 0.5 s: 0.875 is a quarter along it, so 90 has fallen to 67.5, and 0.125
    /// is three quarters along, which gives 22.5. 3.875 wraps to 0.875. A time equal to the length
    /// wraps to 0 and gives the first key, not the last.
    /// </summary>
    public static TheoryData<string, RigClip, float, float> Samples => new()
    {
        // name, clip, time, expected swing
        { "mid-way between keys", Clip("a", 2f, false, Swing(0, 0), Swing(1, 90)), 0.5f, 45f },
        { "past the last key of a one-shot clip", Clip("a", 2f, false, Swing(0, 0), Swing(1, 90)), 1.7f, 90f },
        { "before the first key of a one-shot clip", Clip("a", 2f, false, Swing(0.5f, 30), Swing(1, 90)), 0.2f, 30f },
        { "keys given out of order", Clip("a", 2f, false, Swing(1, 90), Swing(0, 0)), 0.25f, 22.5f },
        // Looping keys at 0.25 (0 degrees) and 0.75 (90): the last key blends back into the first over 0.5 s.
        { "loop: after the last key", Clip("a", 1f, true, Swing(0.25f, 0), Swing(0.75f, 90)), 0.875f, 67.5f },
        { "loop: before the first key", Clip("a", 1f, true, Swing(0.25f, 0), Swing(0.75f, 90)), 0.125f, 22.5f },
        { "loop: a later cycle", Clip("a", 1f, true, Swing(0.25f, 0), Swing(0.75f, 90)), 3.875f, 67.5f },
        { "loop: exactly at the end", Clip("a", 1f, true, Swing(0f, 10), Swing(0.5f, 50)), 1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Clips_interpolate_their_keys(string _, RigClip clip, float time, float expected)
    {
        var d = Arm();
        d.clips[clip.name] = clip;
        var pose = new RigPose(d);
        pose.Evaluate(clip, time);
        Assert.Equal(expected, ArmAngle(pose), 3);
    }

    [Fact]
    public void Keyed_offsets_move_a_bone_from_its_rest_position()
    {
        var d = Arm();
        var bob = new RigClip { name = "bob", length = 1f, loop = true };
        bob.tracks["arm"] = new[] { new RigKey(0, Vector3.Zero, Vector3.Zero), new RigKey(0.5f, Vector3.Zero, new Vector3(0, -0.2f, 0)) };
        d.clips["bob"] = bob;
        var pose = new RigPose(d);
        // Half way between the keys the offset is -0.1. It is added to the rest height, 1 - 0.1 =
        // 0.9, and the hand one unit below follows to -0.1.
        pose.Evaluate(bob, 0.25f);
        AssertNear(new Vector3(0, 0.9f, 0), pose.boneModel[1].Translation);
        AssertNear(new Vector3(0, -0.1f, 0), pose.boneModel[2].Translation);
    }

    static (HeadlessHost host, SkeletonRenderer renderer) Figure(SkeletonData d)
    {
        // Steps of 0.05 s, so four of them cover a cross-fade of 0.2 s.
        var host = new HeadlessHost(0.05);
        SkeletonRenderer? r = null;
        host.LoadScene(_ => { r = new GameObject("figure").AddComponent<SkeletonRenderer>(); r.skeletonData = d; });
        return (host, r!);
    }

    [Fact]
    public void A_clip_change_cross_fades_from_the_pose_last_shown()
    {
        var d = Arm();
        d.clips["down"] = Clip("down", 1f, true, Swing(0, 0));
        // A single key holds the clip at 90 degrees throughout, so any angle in between comes from
        // the blend and not from the clip's own motion.
        d.clips["up"] = Clip("up", 1f, true, Swing(0, 90));
        var (host, r) = Figure(d);
        r.crossFade = 0.2f;
        r.Play("down");
        host.Step(4);
        Assert.Equal(0f, ArmAngle(r.Pose!), 3);

        r.Play("up");
        host.Step(2); // 0.1 s of the 0.2 s blend
        // Half of the blend between 0 and 90 degrees.
        Assert.Equal(45f, ArmAngle(r.Pose!), 2);
        host.Step(2);
        Assert.Equal(90f, ArmAngle(r.Pose!), 3);

        // Playing the same clip again keeps it running; a restart blends in from where it stands.
        r.Play("up");
        Assert.Equal("up", r.currentClipName);
        // Four steps have brought the clip to 0.2 s; a hidden restart would show here as 0.
        Assert.True(r.currentClipTime > 0.15f);
        r.Play("up", restart: true);
        Assert.Equal(0f, r.currentClipTime);
    }

    [Fact]
    public void Playing_and_cross_fading_allocate_nothing_once_running()
    {
        var d = Arm();
        d.clips["down"] = Clip("down", 1f, true, Swing(0, 0), Swing(0.5f, 20));
        d.clips["up"] = Clip("up", 1f, true, Swing(0, 90), Swing(0.5f, 60));
        var (_, r) = Figure(d);
        r.Play("down");
        // One change of clip and one advance before measuring, so that work done only on first use
        // is not counted.
        r.Advance(0.1f);
        long Measure()
        {
            // The counter covers this thread only, so tests running alongside do not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // Changes clip at i = 0, 50, 100 and 150, in turn to "up" and "down". A pass ends
                // on "down" and the next begins with "up", so each of these calls is a real change
                // that starts a new blend.
                if (i % 50 == 0) r.Play(i % 100 == 0 ? "up" : "down");
                r.Advance(1f / 60f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Allocation by the playback shows in every pass; a one-off by the runtime in one pass at most.
        long best = long.MaxValue;
        // Keeps the lowest of up to three passes and stops at the first that allocates nothing.
        for (int pass = 0; pass < 3 && best > 0; pass++) best = Math.Min(best, Measure());
        Assert.Equal(0, best);
    }

    [Fact]
    public void The_renderer_runs_on_game_time_and_stops_while_the_game_is_paused()
    {
        var d = Arm();
        d.clips["rise"] = Clip("rise", 10f, false, Swing(0, 0), Swing(1, 90));
        var (host, r) = Figure(d);
        r.Play("rise");
        host.timeScale = 0;
        host.Step(10);
        Assert.Equal(0f, r.currentClipTime);
        host.timeScale = 1;
        // Ten steps of 0.05 s at scale one make 0.5 s, half way to the 90-degree key at 1 s. The
        // ten steps before them at scale zero must add nothing.
        host.Step(10);
        Assert.Equal(0.5f, r.currentClipTime, 3);
        Assert.Equal(45f, ArmAngle(r.Pose!), 2);
    }

    [Fact]
    public void Unknown_clip_names_are_logged_and_keep_the_clip_that_plays()
    {
        var d = Arm("clipless-arm");
        d.clips["down"] = Clip("down", 1f, true, Swing(0, 0));
        // The figure is built inside the capture, so warnings from loading it are caught along
        // with those from Play.
        var warnings = CaptureWarnings("'clipless-arm'", () =>
        {
            var (_, r) = Figure(d);
            r.Play("down");
            r.Play("dance");
            Assert.Equal("down", r.currentClipName);
        });
        Assert.Contains(warnings, m => m.Contains("'dance'"));
    }

    [Fact]
    public void Skins_switch_by_name_and_an_unknown_name_falls_back_to_the_default_and_logs()
    {
        var d = Arm("skinned-arm");
        List<string> warnings = new();
        var caught = CaptureWarnings("'skinned-arm'", () =>
        {
            var (_, r) = Figure(d);
            Assert.Equal("plain", r.skin!.name);

            r.SetSkin("hatted");
            Assert.Equal("hatted", r.skin!.name);
            Assert.Empty(warnings);

            r.SetSkin("golden");
            Assert.Equal("plain", r.skin!.name);
            // skinName keeps the name that was asked for, while skin gives the one in use. After a
            // fallback the two differ, so code that needs the actual look must read skin.
            Assert.Equal("golden", r.skinName);

            // A skin chosen before the skeleton arrives applies once it does.
            var early = new GameObject("early").AddComponent<SkeletonRenderer>();
            // With no skeleton there is nothing to look the name up in, so skin stays null and the
            // name is only remembered.
            early.SetSkin("hatted");
            Assert.Null(early.skin);
            early.skeletonData = d;
            Assert.Equal("hatted", early.skin!.name);
        });
        // Exactly one warning in the whole run: the unknown name logs, while a skin chosen ahead
        // of its skeleton must not.
        var warning = Assert.Single(caught);
        Assert.Contains("'golden'", warning);
        Assert.Contains("'plain'", warning);
    }

    [Fact]
    public void Accessories_show_only_on_the_skins_that_wear_them()
    {
        var d = Arm();
        // Neither a pose nor a renderer is made from this data, so the test parses it itself
        // before asking the skins.
        d.Parse();
        RigPart body = d.parts[0], hat = d.parts[1];
        RigSkin plain = d.skins["plain"], hatted = d.skins["hatted"];
        // A part without an accessory name shows on both skins; one with a name needs the skin to
        // list it.
        Assert.True(plain.Shows(body));
        Assert.True(hatted.Shows(body));
        Assert.False(plain.Shows(hat));
        Assert.True(hatted.Shows(hat));

        // The box around the figure follows what the skin shows: the hat tops the hatted one.
        d.GetRestBounds(plain, out _, out var plainMax);
        d.GetRestBounds(hatted, out _, out var hattedMax);
        Assert.Equal(1f, plainMax.Y, 4);
        Assert.Equal(1.4f, hattedMax.Y, 4);
    }

    [Fact]
    public void Material_colour_names_reach_the_figure_colours()
    {
        var (_, r) = Figure(Arm());
        var red = new Color(1, 0, 0, 1);
        r.SetColor("_Black", red);
        r.SetColor("_EmisColor", new Color(0, 0.5f, 0, 1));
        r.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f, 1));
        // An unknown name is passed over without an exception, and reading it back gives
        // transparent black instead of the white that was set.
        r.SetColor("_Unknown", Color.white);
        Assert.Equal(red, r.black);
        Assert.Equal(red, r.GetColor("_Black"));
        Assert.Equal(new Color(0, 0.5f, 0, 1), r.emission);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), r.tint);
        Assert.Equal(new Color(0, 0, 0, 0), r.GetColor("_Unknown"));
    }

    [Fact]
    public void A_screen_view_keeps_playing_while_the_game_is_paused()
    {
        var d = Arm();
        d.clips["rise"] = Clip("rise", 10f, false, Swing(0, 0), Swing(1, 90));
        var host = new HeadlessHost(0.05);
        CharacterView? view = null;
        SkeletonRenderer? world = null;
        host.LoadScene(_ =>
        {
            view = new GameObject("preview").AddComponent<CharacterView>();
            view.skeletonData = d;
            world = new GameObject("figure").AddComponent<SkeletonRenderer>();
            world.skeletonData = d;
        });
        // Without a cross-fade the angle comes from the clip alone.
        view!.crossFade = 0;
        view.Play("rise");
        world!.Play("rise");
        host.timeScale = 0;
        // Both components get the same ten steps at scale zero. The view runs on unscaled time and
        // reaches 0.5 s, which is 45 degrees, while the figure in the world stays at 0.
        host.Step(10);
        Assert.Equal(45f, ArmAngle(view.Pose!), 2);
        Assert.Equal(0f, ArmAngle(world.Pose!), 3);
        Assert.False(view.raycastTarget);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -20f)]
    [InlineData(2.5f, 90f)]
    public void A_screen_view_frames_the_figure_to_fill_its_box(float aspect, float yaw)
    {
        var host = new HeadlessHost();
        CharacterView? view = null;
        host.LoadScene(_ => { view = new GameObject("preview").AddComponent<CharacterView>(); view.skeletonData = Arm(); });
        // Chosen before the matrices are asked for, because the framed box follows the parts that
        // the skin shows.
        view!.SetSkin("hatted");
        view.yaw = yaw;
        // Normalized device coordinates run from -1 to 1, a span of 2. A padding of 0.1 on each
        // side takes 0.2 off, so the corners must stay within 0.8.
        view.padding = 0.1f;
        view.GetMatrices(aspect, out var modelToCamera, out var projection);

        var (min, max) = view.framedBounds;
        Assert.Equal(1.4f, max.Y, 4); // the hat is in the frame
        float widest = 0f;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max on each axis, so 0 to 7 visits all eight
            // corners: 5 is max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            // System.Numerics multiplies row vectors from the left, so the camera matrix comes
            // first and the projection second.
            var clip = Vector4.Transform(new Vector4(corner, 1), modelToCamera * projection);
            // Checked before the division by W: a corner behind the camera would otherwise be
            // mirrored into the frame and could pass the range checks.
            Assert.True(clip.W > 0, "the figure is in front of the camera");
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.InRange(ndc.Z, -1f, 1f);
            Assert.InRange(MathF.Abs(ndc.X), 0f, 0.8f + Eps);
            Assert.InRange(MathF.Abs(ndc.Y), 0f, 0.8f + Eps);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(ndc.X), MathF.Abs(ndc.Y)));
        }
        // Filled: some corner reaches the padding on one side.
        Assert.Equal(0.8f, widest, 3);

        // The figure faces the camera at yaw 0: its front (+z) comes nearer the viewer.
        view.yaw = 0;
        view.GetMatrices(aspect, out modelToCamera, out _);
        // Depth grows with z in this camera space, so the nearer of the two points has the smaller
        // z.
        float front = Vector3.Transform(new Vector3(0, 1, 1), modelToCamera).Z;
        float back = Vector3.Transform(new Vector3(0, 1, -1), modelToCamera).Z;
        Assert.True(front < back);
    }

    /// <summary>
    /// Returns the warnings containing the tag that were logged while run was at work. The tag
    /// should be a name no other test uses, since the log is shared, and the lock covers messages
    /// from other threads. The listener is removed even when run throws, so it cannot go on filling
    /// the list during later tests.
    /// </summary>
    static List<string> CaptureWarnings(string tag, Action run)
    {
        var messages = new List<string>();
        void Listen(string m, LogType t) { if (t == LogType.Warning && m.Contains(tag)) lock (messages) messages.Add(m); }
        Log.messageReceived += Listen;
        try { run(); }
        finally { Log.messageReceived -= Listen; }
        return messages;
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares by distance because turned positions seldom come out exact, and prints both
        // points, since Assert.True alone would not show them.
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }
}
