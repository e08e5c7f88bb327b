using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using CsCheck;

namespace Shadowstrike.Platform.Tests.Collisions;

public class TriggerTests
{
    // A beam (static trigger) across x = 5, a solid wall poking into it, and a walker: a kinematic body
    // with a sphere, moved by its transform the way a navigation agent moves it.
    sealed class Scene
    {
        public HeadlessHost host = null!;
        public BoxCollider beam = null!, wall = null!;
        public SphereCollider walker = null!;
        public EntryLog beamLog = null!, walkerLog = null!, wallLog = null!;

        /// <summary>
        /// The scene object has to exist before Make.Host is called, because the callback fills its
        /// fields. The callers use those fields straight away, so this relies on the callback
        /// having run by the time Make.Host returns. The walker starts five units short of the beam
        /// in x.
        /// </summary>
        public static Scene Build()
        {
            var s = new Scene();
            s.host = Make.Host(() =>
            {
                s.beam = Make.Box("beam", new(5, 0.5f, 0), new(0.2f, 1, 4), trigger: true);
                s.beamLog = s.beam.gameObject.AddComponent<EntryLog>();
                s.wall = Make.Box("wall", new(5, 0.5f, 2), new(1, 1, 1));
                s.wallLog = s.wall.gameObject.AddComponent<EntryLog>();
                s.walker = Make.Sphere("walker", new(0, 0.5f, 0), 0.4f);
                s.walker.gameObject.AddComponent<Rigidbody>().isKinematic = true;
                s.walkerLog = s.walker.gameObject.AddComponent<EntryLog>();
            });
            return s;
        }

        /// <summary>
        /// Moves the walker at most 0.1 per step and steps the host after each move, so the physics
        /// sees the positions in between instead of one jump across the thin beam. From 0 to 5 that
        /// is about 50 steps. Calling it with the current x moves nothing and only runs the three
        /// closing steps, which give the final position time to be reported.
        /// </summary>
        public void WalkTo(float x)
        {
            var t = walker.transform;
            while (MathF.Abs(t.position.X - x) > 1e-4f)
            {
                t.position = new Vector3(VectorMathMove(t.position.X, x, 0.1f), t.position.Y, t.position.Z);
                host.Step();
            }
            host.Step(3);
        }

        /// <summary>
        /// Snaps to the target once it is within one step: 4.95 towards 5 gives exactly 5, while 5
        /// towards 10 gives 5.1. Without the snap the walker could swing around the target and the
        /// loop in WalkTo might not end.
        /// </summary>
        static float VectorMathMove(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
    }

    [Fact]
    public void A_body_entering_a_trigger_is_reported_once_per_entry_to_both_objects()
    {
        var s = Scene.Build();
        s.host.Step(5);
        Assert.Empty(s.beamLog.others);

        s.WalkTo(5f);     // into the beam and standing there
        s.host.Step(30);
        // The whole list is compared, so a second report during the 30 steps of standing still
        // would fail here.
        Assert.Equal(new Collider[] { s.walker }, s.beamLog.others);
        Assert.Equal(new Collider[] { s.beam }, s.walkerLog.others);

        s.WalkTo(10f);    // through and out
        // Still one: leaving the beam adds nothing to the list.
        Assert.Single(s.beamLog.others);
        s.WalkTo(5f);     // back in: a new entry
        Assert.Equal(2, s.beamLog.others.Count);
        Assert.Equal(2, s.walkerLog.others.Count);

        // A static wall overlapping the beam never counts: neither side has a body.
        Assert.DoesNotContain(s.wall, s.beamLog.others);
        Assert.Empty(s.wallLog.others);
    }

    [Fact]
    public void Reactivating_or_re_enabling_while_overlapping_counts_as_a_new_entry()
    {
        var s = Scene.Build();
        s.WalkTo(5f);
        Assert.Single(s.beamLog.others);

        s.walker.gameObject.SetActive(false);
        // These steps let the simulation run without the overlap, so that the return is seen as a
        // new entry.
        s.host.Step(3);
        s.walker.gameObject.SetActive(true);
        s.host.Step(3);
        Assert.Equal(2, s.beamLog.others.Count);

        // The beam itself switched off and on (a laser door's rhythm).
        s.beam.gameObject.SetActive(false);
        s.host.Step(3);
        s.beam.gameObject.SetActive(true);
        s.host.Step(3);
        Assert.Equal(3, s.beamLog.others.Count);

        // The walker's collider disabled for a while (an immortality spell): no entry while off, one when back.
        s.walker.enabled = false;
        s.host.Step(10);
        Assert.Equal(3, s.beamLog.others.Count);
        s.walker.enabled = true;
        s.host.Step(3);
        Assert.Equal(4, s.beamLog.others.Count);
        // The walker's own list matches the beam's through all four entries, including those
        // caused by switching the beam.
        Assert.Equal(4, s.walkerLog.others.Count);
    }

    [Fact]
    public void Ignored_layer_pairs_report_nothing()
    {
        var s = Scene.Build();
        s.walker.gameObject.layer = 3;
        s.beam.gameObject.layer = 6;
        // The class name is written in full because inside this namespace a bare Physics means the
        // Shadowstrike.Platform.Physics namespace, not the class.
        Shadowstrike.Platform.Physics.Physics.IgnoreLayerCollision(3, 6);
        s.WalkTo(5f);
        Assert.Empty(s.beamLog.others);

        // Passing false lifts the rule. The walker already stands in the beam, so the entry must
        // be reported without any further movement.
        Shadowstrike.Platform.Physics.Physics.IgnoreLayerCollision(3, 6, false);
        s.host.Step(3);
        Assert.Single(s.beamLog.others);
    }

    [Fact]
    public void A_moving_trigger_without_a_body_finds_a_standing_body_and_its_body_object_is_told()
    {
        // A search light carried by a moving craft (no body) sweeps over an actor whose body sits on the
        // parent while its collider sits on a child.
        EntryLog lightLog = null!, actorRootLog = null!;
        Transform craft = null!;
        CapsuleCollider actorCollider = null!;
        var host = Make.Host(() =>
        {
            var root = new GameObject("craft");
            craft = root.transform;
            craft.position = new Vector3(0, 0, 20);
            var light = Make.Sphere("light", new(0, 0.5f, 20), 1f, trigger: true, parent: craft);
            lightLog = light.gameObject.AddComponent<EntryLog>();

            var actor = new GameObject("actor");
            actor.transform.position = new Vector3(0, 0, 5);
            actor.AddComponent<Rigidbody>().isKinematic = true;
            actorRootLog = actor.AddComponent<EntryLog>();
            actorCollider = Make.Capsule("actor body", new(0, 1, 5), 0.3f, 2f, 1, parent: actor.transform);
        });
        // Moves the craft, and the light parented to it, 0.1 per step. At most 200 moves take it
        // from z = 20 to about 0, which is past the actor at z = 5, and the bound also guarantees
        // that the loop ends.
        for (int i = 0; i < 200 && craft.position.Z > -5; i++)
        {
            craft.position -= new Vector3(0, 0, 0.1f);
            host.Step();
        }
        Assert.Equal(new Collider[] { actorCollider }, lightLog.others);
        // The actor's log sits on the parent that owns the body, not on the child with the
        // collider, so this shows that the entry is delivered to the body's object.
        Assert.Single(actorRootLog.others);
        Assert.Equal("light", actorRootLog.others[0].name);
    }

    /// <summary>
    /// Changes the scene from inside the callback, while other entries of the same step may still
    /// be waiting. The collider is recorded first, so the call is counted even though its object is
    /// then switched off.
    /// </summary>
    sealed class DeactivateOther : Component
    {
        public readonly List<Collider> others = new();
        protected internal override void OnTriggerEnter(Collider other)
        {
            others.Add(other);
            other.gameObject.SetActive(false); // a kill: the enemy's object goes away at once
        }
    }

    [Fact]
    public void A_callback_that_deactivates_an_object_stops_its_pending_entries()
    {
        // Two blades overlap one enemy in the same step; the first kill deactivates the enemy, so the second
        // blade must not be told about a collider that is gone.
        DeactivateOther first = null!, second = null!;
        var host = Make.Host(() => (first, second) = TwoBladesOnOneEnemy());
        host.Step(3);
        Assert.Equal(1, first.others.Count + second.others.Count);
    }

    static (DeactivateOther first, DeactivateOther second) TwoBladesOnOneEnemy()
    {
        var enemy = Make.Sphere("enemy", new(0, 0, 0), 0.5f);
        enemy.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        return (Make.Sphere("blade 1", new(0.5f, 0, 0), 0.5f, trigger: true).gameObject.AddComponent<DeactivateOther>(),
                Make.Sphere("blade 2", new(-0.5f, 0, 0), 0.5f, trigger: true).gameObject.AddComponent<DeactivateOther>());
    }

    [Fact]
    public void Which_of_two_blades_makes_the_kill_does_not_depend_on_the_colliders_that_came_and_went_before()
    {
        // The same pair of blades on one enemy, laid out in a fresh world and in one where a level's worth of
        // colliders was made and destroyed first (a level played late in a run): the same blade kills.
        string Killer(int before)
        {
            var host = Make.Host(() => { });
            var gone = Enumerable.Range(0, before).Select(i => Make.Box($"old {i}", new(20 + 2 * i, 0, 0), Vector3.One).gameObject).ToList();
            host.Step();
            foreach (var go in gone) Component.Destroy(go);
            host.Step();
            var (first, second) = TwoBladesOnOneEnemy();
            host.Step(3);
            Assert.Equal(1, first.others.Count + second.others.Count);
            return first.others.Count == 1 ? "blade 1" : "blade 2";
        }
        string fresh = Killer(0);
        foreach (int before in new[] { 1, 2, 5 }) Assert.Equal(fresh, Killer(before));
    }
}

public class OverlapTests
{
    /// <summary>
    /// Fills the fields for all three kinds from one size, so the same generator serves boxes,
    /// spheres and capsules. A size of (1, 2, 1) gives half extents (0.5, 1, 0.5), radius 0.4 and
    /// half segment 1. The axes u0 to u2 must describe the same turn as rotation, because the
    /// oracle reads only rotation.
    /// </summary>
    static WorldShape Shape(int kind, Vector3 center, Vector3 euler, Vector3 size)
    {
        var q = VectorMath.Euler(euler);
        var s = new WorldShape
        {
            kind = (ShapeKind)kind, center = center, rotation = q, valid = true,
            u0 = Vector3.Transform(Vector3.UnitX, q), u1 = Vector3.Transform(Vector3.UnitY, q), u2 = Vector3.Transform(Vector3.UnitZ, q),
            half = size * 0.5f, radius = size.X * 0.4f, halfSegment = size.Y * 0.5f,
        };
        return s;
    }

    /// <summary>
    /// Resizes the shape about its own centre; position and rotation stay as they are.
    /// </summary>
    static WorldShape Scaled(WorldShape s, float f)
    {
        s.half *= f; s.radius *= f; s.halfSegment *= f;
        return s;
    }

    /// <summary>
    /// Asks Jitter2 the same question. Its shapes take full lengths, so the half extents and the
    /// half segment are doubled, and any kind other than box or sphere is built as a capsule.
    /// </summary>
    static bool Oracle(in WorldShape a, in WorldShape b)
    {
        Jitter2.Collision.Shapes.RigidBodyShape J(in WorldShape s) => s.kind switch
        {
            ShapeKind.Box => new Jitter2.Collision.Shapes.BoxShape(s.half.X * 2, s.half.Y * 2, s.half.Z * 2),
            ShapeKind.Sphere => new Jitter2.Collision.Shapes.SphereShape(s.radius),
            _ => new Jitter2.Collision.Shapes.CapsuleShape(s.radius, s.halfSegment * 2),
        };
        static Jitter2.LinearMath.JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
        static Jitter2.LinearMath.JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
        return Jitter2.Collision.NarrowPhase.Overlap(J(a), J(b), Q(a.rotation), Q(b.rotation), V(a.center), V(b.center));
    }

    [Fact]
    public void Exact_overlap_tests_agree_with_the_physics_library_away_from_touching()
    {
        var vec = Gen.Select(Gen.Float[-2f, 2f], Gen.Float[-2f, 2f], Gen.Float[-2f, 2f], (x, y, z) => new Vector3(x, y, z));
        var ang = Gen.Select(Gen.Float[-180f, 180f], Gen.Float[-180f, 180f], Gen.Float[-180f, 180f], (x, y, z) => new Vector3(x, y, z));
        var size = Gen.Select(Gen.Float[0.1f, 2.5f], Gen.Float[0.1f, 2.5f], Gen.Float[0.1f, 2.5f], (x, y, z) => new Vector3(x, y, z));
        var shape = Gen.Select(Gen.Int[0, 2], vec, ang, size, (k, c, e, s) => Shape(k, c, e, s));
        int compared = 0;
        Gen.Select(shape, shape).Sample(t =>
        {
            var (a, b) = t;
            bool actual = ShapeMath.Overlap(a, b);
            // Near touching, either answer is right within the oracle's tolerance.
            if (ShapeMath.Overlap(Scaled(a, 0.99f), Scaled(b, 0.99f)) != ShapeMath.Overlap(Scaled(a, 1.01f), Scaled(b, 1.01f))) return;
            Assert.Equal(Oracle(a, b), actual);
            compared++;
        }, iter: 4000);
        // Skipped pairs count as passes, so this makes sure that more than half of the 4000
        // samples were really compared.
        Assert.True(compared > 2000, $"only {compared} pairs were away from touching");
    }
}
