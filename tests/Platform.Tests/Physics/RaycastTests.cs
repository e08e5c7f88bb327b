/*
 * Checks ray casts against boxes, spheres and capsules, first with distances worked out by hand
 * and then on random scenes. Make.Host builds a scene from a callback, after which the static
 * Physics calls or Physics.world query it. The random tests hold the grid search against a test of
 * every collider, a sweep against single casts, and the exact shape formulas against the Jitter2
 * ray cast. Several tests change colliders and cast again without a step, because queries must see
 * the current state; destruction is the exception and needs a step first.
 */
using System.Numerics;
using CsCheck;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Collisions;

using Physics = Shadowstrike.Platform.Physics.Physics;

public class RaycastTests
{
    /// <summary>
    /// The bound is on the length of the difference, not on each component, and a NaN in either
    /// vector fails because the comparison is then false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Columns are name, ray origin, direction, expected distance and expected surface normal; the
    /// hit point follows from the first ones. For the cap rim, x 21.2 lies 0.2 beyond the core
    /// segment's end at 21, so the surface is sqrt(0.25 - 0.04) = 0.458 high and the ray travels
    /// 4.542.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeCases => new()
    {
        // A 2x2x2 box turned 45 degrees about y is the diamond |x| + |z| <= sqrt 2; at z = 0.5 its edge is at x = -(sqrt 2 - 0.5).
        { "rotated box face", new(-5, 0, 0.5f), Vector3.UnitX, 5 - (MathF.Sqrt(2) - 0.5f), Vector3.Normalize(new(-1, 0, 1)) },
        { "rotated box from above", new(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        // A unit sphere on an object scaled (2, 1, 1) takes the largest axis: radius 2.
        { "scaled sphere", new(10, 0, -10), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        // Capsule along x, radius 0.5, height 3: tips at x = +-1.5, core segment x in [-1, 1].
        { "capsule tip", new(25, 0, 0), -Vector3.UnitX, 3.5f, Vector3.UnitX },
        { "capsule side", new(21, 5, 0), -Vector3.UnitY, 4.5f, Vector3.UnitY },
        { "capsule cap rim", new(21.2f, 5, 0), -Vector3.UnitY, 5 - MathF.Sqrt(0.25f - 0.04f), Vector3.Normalize(new(0.2f, MathF.Sqrt(0.21f), 0)) },
        // A y capsule tipped over by 90 degrees about x lies along z.
        { "tilted capsule", new(30, 0, -5), Vector3.UnitZ, 3.5f, -Vector3.UnitZ },
    };

    /// <summary>
    /// Centres lie 10 apart along x, and each ray in the table starts where its own target is the
    /// first thing in its way.
    /// </summary>
    static void BuildShapes()
    {
        Make.Box("box", Vector3.Zero, new(2, 2, 2), yawDegrees: 45);
        var s = Make.Sphere("sphere", new(10, 0, 0), 1f);
        s.transform.localScale = new Vector3(2, 1, 1);
        Make.Capsule("capsule x", new(20, 0, 0), 0.5f, 3f, direction: 0);
        Make.Capsule("capsule tilted", new(30, 0, 0), 0.5f, 3f, direction: 1, rotation: VectorMath.Euler(90, 0, 0));
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rays_hit_rotated_and_scaled_shapes_at_the_exact_surface(string name, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        // The cast follows with no step in between, so colliders must be open to queries as soon
        // as the scene is built.
        var host = Make.Host(BuildShapes);
        Assert.True(Physics.Raycast(origin, dir, out var hit), name);
        Assert.Equal(distance, hit.distance, 3);
        Near(origin + dir * distance, hit.point);
        Near(normal, hit.normal);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Fact]
    public void The_first_hit_wins_and_a_ray_starting_inside_a_collider_passes_out_of_it()
    {
        BoxCollider near = null!, far = null!;
        SphereCollider body = null!;
        var host = Make.Host(() =>
        {
            // A large ground slab sits in the overflow list, the walls in grid cells: both paths must agree on order.
            Make.Box("ground", new(0, -0.5f, 0), new(200, 1, 200));
            // Created before the near wall, so returning the first collider made instead of the
            // first one reached would fail the test.
            far = Make.Box("far", new(6, 0.5f, 0), Vector3.One);
            near = Make.Box("near", new(3, 0.5f, 0), Vector3.One);
            body = Make.Sphere("own body", new(0, 0.5f, 0), 0.5f);
            // These stand at z 8, clear of both rays, which stay at z 0.
            for (int i = 0; i < 20; i++) Make.Box("filler" + i, new(i - 10, 0.5f, 8), Vector3.One);
        });
        // Starts at the centre of the "own body" sphere, which must not count as a hit. The near
        // wall's face is at 3 - 0.5 = 2.5.
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(2.5f, hit.distance, 4);

        // Aimed down past the near wall: the ground is nearer than the far wall.
        Assert.True(Physics.Raycast(new Vector3(4, 0.5f, 0), Vector3.Normalize(new(1, -1, 0)), out hit));
        Assert.Equal("ground", hit.collider.name);
        Near(new Vector3(4.5f, 0, 0), hit.point);
    }

    [Fact]
    public void Layer_masks_and_maximum_length_filter_hits()
    {
        int obstacle = LayerMask.NameToLayer("Obstacle");
        // Above zero means that the name is known and that the layer differs from layer 0, which
        // the second box uses.
        Assert.True(obstacle > 0);
        BoxCollider a = null!, b = null!;
        var host = Make.Host(() =>
        {
            a = Make.Box("obstacle", new(3, 0, 0), Vector3.One, layer: obstacle);
            b = Make.Box("default", new(6, 0, 0), Vector3.One, layer: 0);
            // Far beyond the grid's first domain: unbounded rays must still reach it.
            Make.Box("far away", new(0, 0, 500), Vector3.One);
            for (int i = 0; i < 20; i++) Make.Box("filler" + i, new(i - 10, 0, -8), Vector3.One);
        });
        var o = Vector3.Zero;
        // The obstacle box is nearer but its layer is not in the mask, so the ray must go on to
        // the box behind it.
        Assert.True(Physics.Raycast(o, Vector3.UnitX, out var hit, float.PositiveInfinity, LayerMask.GetMask("Default")));
        Assert.Same(b, hit.collider);
        Assert.True(Physics.Raycast(o, Vector3.UnitX, out hit, 100f, LayerMask.GetMask("Obstacle", "Default")));
        Assert.Same(a, hit.collider);
        // An empty mask selects no layer, and a name that matches none must lead to the same
        // result.
        Assert.False(Physics.Raycast(o, Vector3.UnitX, out _, 100f, 0));
        Assert.False(Physics.Raycast(o, Vector3.UnitX, out _, 100f, LayerMask.GetMask("no such layer")));

        // The face is 2.5 away, so these two lengths bracket it and show that the limit cuts off
        // just where the surface begins.
        Assert.False(Physics.Raycast(o, Vector3.UnitX, 2.49f));
        Assert.True(Physics.Raycast(o, Vector3.UnitX, 2.51f));
        // The direction is 7 long, yet the distance comes out as 499.5 (500 less half the box), so
        // it is measured in world units and not in multiples of the direction.
        Assert.True(Physics.Raycast(new Ray(o, Vector3.UnitZ * 7f), out hit));
        Assert.Equal(499.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Ray(o, Vector3.UnitZ), 499f));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_never_hit()
    {
        BoxCollider wall = null!, back = null!;
        var host = Make.Host(() =>
        {
            wall = Make.Box("wall", new(3, 0, 0), Vector3.One);
            back = Make.Box("back", new(9, 0, 0), Vector3.One);
        });
        // Name of the nearest collider on the x axis is not enough here, so the object itself is
        // returned; null stands for a miss. With both boxes active the wall at 3 hides the one at
        // 9.
        Collider? First() => Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h) ? h.collider : null;

        Assert.Same(wall, First());
        wall.enabled = false;
        Assert.Same(back, First());
        wall.enabled = true;
        Assert.Same(wall, First());

        wall.gameObject.SetActive(false);
        Assert.Same(back, First());
        wall.gameObject.SetActive(true);
        Assert.Same(wall, First());

        // An inactive parent hides its children's colliders too.
        var parent = new GameObject("parent");
        back.transform.SetParent(parent.transform);
        // With the wall off, the back box is the only one left on the ray, so a null result can
        // come only from its inactive parent.
        wall.enabled = false;
        parent.SetActive(false);
        Assert.Null(First());
        parent.SetActive(true);
        wall.enabled = true;

        Component.Destroy(wall.gameObject);
        // Destroy acts at the end of the frame, so the step is needed before the wall can be
        // expected to be gone.
        host.Step();
        Assert.Same(back, First());
    }

    [Fact]
    public void Trigger_volumes_are_hit_by_default_and_skipped_on_request()
    {
        SphereCollider touchArea = null!;
        BoxCollider wall = null!;
        var host = Make.Host(() =>
        {
            touchArea = Make.Sphere("touch area", new(2, 0, 0), 0.5f, trigger: true);
            wall = Make.Box("wall", new(5, 0, 0), Vector3.One);
        });
        var w = Physics.world;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(touchArea, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);

        // Changes what a call without an explicit trigger argument does; the explicit Collide
        // below must still override it.
        w.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(touchArea, hit.collider);

        // Switching a collider to solid and back is seen at once.
        touchArea.isTrigger = false;
        // The world still skips triggers at this point, so a hit on this sphere shows that it now
        // counts as solid.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(touchArea, hit.collider);
    }

    [Fact]
    public void A_ray_cast_after_a_move_in_the_same_frame_sees_the_new_place()
    {
        BoxCollider wall = null!;
        var parent = default(GameObject);
        var host = Make.Host(() =>
        {
            parent = new GameObject("mover");
            wall = Make.Box("wall", new(3, 0, 0), Vector3.One, parent: parent.transform);
        });
        host.Step();
        Assert.Equal(2.5f, Raycast().distance, 4);

        parent!.transform.position = new Vector3(7, 0, 0); // the child moves with it, no step in between
        // The expected values follow the near face: centre 7 + 3 = 10 less half a size of 0.5
        // gives 9.5, a size of 3 gives 10 - 1.5 = 8.5, and a centre offset of -1 gives 7.5.
        Assert.Equal(9.5f, Raycast().distance, 4);
        wall.size = new Vector3(3, 1, 1);
        Assert.Equal(8.5f, Raycast().distance, 4);
        wall.center = new Vector3(-1, 0, 0);
        Assert.Equal(7.5f, Raycast().distance, 4);

        static RaycastHit Raycast()
        {
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
            return hit;
        }
    }

    /// <summary>
    /// Zero or infinite directions, a NaN origin, and a length that is zero, negative or NaN must
    /// all come back as a plain miss. The box is on the x axis, so the rays with a usable origin
    /// and direction would reach it but for their length.
    /// </summary>
    [Fact]
    public void Degenerate_rays_hit_nothing_and_never_throw()
    {
        var host = Make.Host(() => Make.Box("box", new(3, 0, 0), Vector3.One));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0), out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 0f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, -1f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, float.NaN));
        // A limit of 3 reaches the face at 2.5 although the direction is only 0.001 long, so the
        // limit does not scale with the direction.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX * 1e-3f, 3f)); // direction need not be unit length
    }

    // ---- brute force and an independent oracle ----

    static readonly Gen<Vector3> Position = Gen.Select(Gen.Float[-2f, 16f], Gen.Float[-1.5f, 2.5f], Gen.Float[-2f, 42f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Degrees, as VectorMath.Euler takes them.
    /// </summary>
    static readonly Gen<Vector3> Angles = Gen.Select(Gen.Float[-180f, 180f], Gen.Float[-180f, 180f], Gen.Float[-180f, 180f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// The filter drops vectors shorter than 0.1, so normalizing never divides by a length near
    /// zero.
    /// </summary>
    static readonly Gen<Vector3> Direction = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z))
        .Where(v => v.LengthSquared() > 0.01f);

    /// <summary>
    /// The kind decides how size is read: a box takes it as full edge lengths, a sphere takes half
    /// of X as its radius, and a capsule takes 0.3 X as radius and 2 Y as height. Capsules also
    /// take their axis from layer % 3, so layer does double duty.
    /// </summary>
    record struct Piece(int kind, Vector3 pos, Vector3 euler, Vector3 size, int layer, bool trigger);
    /// <summary>
    /// Here max is a world length that may be infinite, and mask has one bit for each layer.
    /// </summary>
    record struct Probe(Vector3 origin, Vector3 dir, float max, int mask, bool triggers);

    /// <summary>
    /// Layers run from 0 to 3, and a piece is a trigger when the last number, 0 to 4, comes out as
    /// 0.
    /// </summary>
    static readonly Gen<Piece> PieceGen = Gen.Select(Gen.Int[0, 2], Position, Angles,
        Gen.Select(Gen.Float[0.1f, 3f], Gen.Float[0.1f, 3f], Gen.Float[0.1f, 3f], (a, b, c) => new Vector3(a, b, c)),
        Gen.Int[0, 3], Gen.Int[0, 4], (k, p, e, s, l, t) => new Piece(k, p, e, s, l, t == 0));

    /// <summary>
    /// Masks from 0 to 15 cover each combination of the four layers used by the pieces, including
    /// the empty one that can hit nothing.
    /// </summary>
    static readonly Gen<Probe> ProbeGen = Gen.Select(Position, Direction, Gen.OneOf(Gen.Const(float.PositiveInfinity), Gen.Float[0.5f, 12f]),
        Gen.Int[0, 15], Gen.Bool, (o, d, m, mask, t) => new Probe(o, d, m, mask, t));

    /// <summary>A scene of the generated colliders.</summary>
    static HeadlessHost Pieces(Piece[] pieces) => Make.Host(() =>
    {
        foreach (var p in pieces)
        {
            var go = new GameObject("piece") { layer = p.layer };
            go.transform.position = p.pos;
            go.transform.rotation = VectorMath.Euler(p.euler);
            Collider c = p.kind switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            if (c is BoxCollider b) b.size = p.size;
            if (c is SphereCollider s) s.radius = p.size.X * 0.5f;
            // Height may come out below twice the radius: a size of (3, 0.1, 1) gives radius 0.9
            // and height 0.2, so capsules with no straight part are tested too.
            if (c is CapsuleCollider cap) { cap.radius = p.size.X * 0.3f; cap.height = p.size.Y * 2; cap.direction = p.layer % 3; }
            c.isTrigger = p.trigger;
        }
    });

    /// <summary>
    /// Both searches get the same ray, limit, mask and trigger choice, so a difference points at
    /// how the grid picks its candidates or orders their hits.
    /// </summary>
    [Fact]
    public void The_grid_finds_the_same_first_hit_as_testing_every_collider()
    {
        Gen.Select(PieceGen.Array[1, 80], ProbeGen.Array[20]).Sample(t =>
        {
            var (pieces, probes) = t;
            var host = Pieces(pieces);
            var w = Physics.world;
            foreach (var pr in probes)
            {
                var q = pr.triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
                bool fast = w.Raycast(pr.origin, pr.dir, out var h1, pr.max, pr.mask, q);
                bool slow = w.RaycastBruteForce(pr.origin, pr.dir, out var h2, pr.max, pr.mask, pr.triggers);
                // Distances are compared on misses as well, so both searches must also leave
                // matching values there. The exception carries the grid cells and bounds of the
                // collider found by brute force, which an assertion would not show.
                if (slow != fast || MathF.Abs(h1.distance - h2.distance) > 1e-3f)
                {
                    var r = h2.collider?.record;
                    throw new Exception($"probe {pr} fast {fast} {h1.distance} {h1.collider?.name} slow {slow} {h2.distance} {h2.point} grid={r?.gridState} aabb={r?.aabbMin}..{r?.aabbMax} cells {r?.gx0},{r?.gz0}-{r?.gx1},{r?.gz1} kind={r?.shape.kind}");
                }
                if (!fast) continue;
                Assert.Equal(h2.distance, h1.distance, 4);
                // Two colliders may tie, and then either one is accepted. Where the distances
                // differ by more than 1e-5 yet passed the check above, the gap must be rounding on
                // one and the same collider.
                if (MathF.Abs(h1.distance - h2.distance) > 1e-5f) Assert.Same(h2.collider, h1.collider);
            }
        }, iter: 150);
    }

    [Fact]
    public void A_sweep_from_one_origin_finds_what_each_ray_cast_finds()
    {
        // One origin shared by 1 to 24 rays, each with its own direction and length; mask and
        // trigger choice hold for the whole fan.
        var fan = Gen.Select(Position, Gen.Select(Direction, Gen.Float[0.5f, 12f]).Array[1, 24], Gen.Int[0, 15], Gen.Bool);
        Gen.Select(PieceGen.Array[1, 80], fan).Sample(t =>
        {
            var (pieces, (origin, rays, mask, triggers)) = t;
            var host = Pieces(pieces);
            var w = Physics.world;
            var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            // The box starts as the origin alone and grows to take in the end of each ray. A
            // straight ray lies within the box of its two ends, so the sweep's candidates must
            // include whatever any of the rays can hit.
            Vector3 lo = origin, hi = origin;
            foreach (var (dir, max) in rays)
            {
                // Normalized first because max is a world length while the generated direction has
                // no fixed length.
                var end = origin + Vector3.Normalize(dir) * max;
                lo = Vector3.Min(lo, end);
                hi = Vector3.Max(hi, end);
            }
            var sweep = new RaySweep();
            w.BeginSweep(sweep, origin, lo, hi, mask, q);
            foreach (var (dir, max) in rays)
            {
                bool each = w.Raycast(origin, dir, out var h1, max, mask, q);
                bool swept = w.SweepRaycast(sweep, dir, out var h2, max);
                Assert.True(each == swept, $"ray {dir} to {max}: cast {each} ({h1.collider?.name}), sweep {swept} of {sweep.candidates}");
                if (!each) continue;
                // Compared without a tolerance: a sweep may narrow down the candidates but must
                // arrive at the very same numbers as a single cast.
                Assert.Equal(h1.distance, h2.distance);
                Assert.Equal(h1.point, h2.point);
                Assert.Same(h1.collider, h2.collider);
            }
        }, iter: 150);
    }

    [Fact]
    public void A_sweep_gathers_only_what_its_box_reaches_and_again_when_something_moves()
    {
        BoxCollider near = null!, held = null!;
        var host = Make.Host(() =>
        {
            near = Make.Box("near", new(3, 1, 0), Vector3.One);
            Make.Box("far", new(30, 1, 0), Vector3.One);
            Make.Box("trigger", new(2, 1, 0.5f), Vector3.One, trigger: true);
            Make.Box("other layer", new(2, 1, -0.5f), Vector3.One, layer: 3);
            held = Make.Box("around the origin", new(0, 1, 0), new(0.5f, 0.5f, 0.5f));
        });
        var w = Physics.world;
        var sweep = new RaySweep();
        var origin = new Vector3(0, 1, 0);
        // The box has no height, only 5 to each side in x and z, and still meets colliders that
        // span y 1. Mask 1 selects layer 0 alone.
        w.BeginSweep(sweep, origin, origin - new Vector3(5, 0, 5), origin + new Vector3(5, 0, 5), 1, QueryTriggerInteraction.Ignore);
        Assert.Equal(1, sweep.candidates); // the near box: the far one, the trigger, the other layer and the one it starts in are out
        Assert.True(w.SweepRaycast(sweep, Vector3.UnitX, out var hit, 5));
        Assert.Same(near, hit.collider);
        Assert.Equal(2.5f, hit.distance, 4);

        // Moved between two rays (a shot set off by the first): the next ray sees where it is now.
        near.transform.position = new Vector3(0, 1, 4);
        // BeginSweep is not called again, so the sweep itself must notice the move. The box now
        // spans z 3.5 to 4.5, still within the swept area, which gives the miss along x and the
        // 3.5 along z.
        Assert.False(w.SweepRaycast(sweep, Vector3.UnitX, out _, 5));
        Assert.True(w.SweepRaycast(sweep, Vector3.UnitZ, out hit, 5));
        Assert.Equal(3.5f, hit.distance, 4);
        Assert.False(w.SweepRaycast(sweep, Vector3.Zero, out _, 5));
        Assert.False(w.SweepRaycast(sweep, Vector3.UnitZ, out _, 0));
    }

    /// <summary>
    /// Scales the dimensions of whichever kind the shape is and leaves its centre and rotation
    /// alone.
    /// </summary>
    static WorldShape Grown(WorldShape s, float f)
    {
        s.half *= f; s.radius *= f; s.halfSegment *= f;
        return s;
    }

    /// <summary>
    /// Each sample casts one ray at one shape, with both ShapeMath.Ray and the library. Samples
    /// where the two may rightly disagree return early and count as passed, so the assertions at
    /// the end see only clear hits and misses.
    /// </summary>
    [Fact]
    public void Exact_ray_tests_agree_with_the_support_function_ray_cast_of_the_physics_library()
    {
        Gen.Select(PieceGen, Position, Direction).Sample(t =>
        {
            var (p, origin, dir) = t;
            // With a unit direction the library's lambda is a distance and can be compared
            // directly with ours.
            dir = Vector3.Normalize(dir);
            Collider c = null!;
            var host = Make.Host(() =>
            {
                var go = new GameObject("shape");
                go.transform.position = p.pos;
                go.transform.rotation = VectorMath.Euler(p.euler);
                c = p.kind switch { 0 => go.AddComponent<BoxCollider>(), 1 => go.AddComponent<SphereCollider>(), _ => go.AddComponent<CapsuleCollider>() };
                if (c is BoxCollider b) b.size = p.size;
                if (c is SphereCollider s) s.radius = p.size.X * 0.5f;
                if (c is CapsuleCollider cap) { cap.radius = p.size.X * 0.3f; cap.height = p.size.Y * 2; cap.direction = p.layer % 3; }
            });
            // Holds the collider's dimensions, centre and rotation in world space, so the library
            // shape is built from the same values that our own test uses.
            var shape = WorldShape.From(c);
            // The library takes full box edges and the length of a capsule's straight part, hence
            // the doubling of the half values. Its capsule stands along y, so the collider's
            // chosen axis must already be part of shape.rotation.
            RigidBodyShape oracle = shape.kind switch
            {
                ShapeKind.Box => new BoxShape(shape.half.X * 2, shape.half.Y * 2, shape.half.Z * 2),
                ShapeKind.Sphere => new SphereShape(shape.radius),
                _ => new CapsuleShape(shape.radius, shape.halfSegment * 2),
            };
            var q = new JQuaternion(shape.rotation.X, shape.rotation.Y, shape.rotation.Z, shape.rotation.W);
            var pos = new JVector(shape.center.X, shape.center.Y, shape.center.Z);
            var jo = new JVector(origin.X, origin.Y, origin.Z);
            bool expected = NarrowPhase.RayCast(oracle, q, pos, jo, new JVector(dir.X, dir.Y, dir.Z), out float lambda, out var jn);
            bool inside = NarrowPhase.PointTest(oracle, JMatrix.CreateFromQuaternion(q), pos, jo);
            if (inside) expected = false; // our rays never hit the shape they start in
            if (expected)
            {
                // The iterative oracle sometimes fails to converge and reports a point far off the shape.
                shape.ComputeBounds(out var min, out var max);
                // A true hit lies on the surface and so within the bounds; a point more than 0.01
                // outside them discards the sample.
                var at = origin + dir * lambda;
                if (Vector3.Distance(Vector3.Clamp(at, min, max), at) > 1e-2f) return;
            }
            bool actual = ShapeMath.Ray(shape, origin, dir, float.PositiveInfinity, out float tt, out var n);
            // Rays that start on the surface or only graze it fall within the oracle's tolerance either way.
            if (inside || MathF.Abs(lambda) < 1e-3f) return;
            // A dot product below 0.1 means that the ray meets the surface at less than about 6
            // degrees, where a tiny error turns a hit into a miss. The next line applies the same
            // limit to our own normal, for hits that the library did not report.
            if (expected && MathF.Abs(Vector3.Dot(dir, new Vector3(jn.X, jn.Y, jn.Z))) < 0.1f) return;
            if (actual && MathF.Abs(Vector3.Dot(dir, n)) < 0.1f) return;
            // A ray passing within a hair of an edge or a corner: either answer is right within tolerance.
            if (ShapeMath.Ray(Grown(shape, 0.999f), origin, dir, float.PositiveInfinity, out _, out _)
                != ShapeMath.Ray(Grown(shape, 1.001f), origin, dir, float.PositiveInfinity, out _, out _)) return;
            // Comes after the filters, so a difference here is a real disagreement on whether the
            // ray hits.
            Assert.Equal(expected, actual);
            if (actual)
            {
                // The tolerance is 0.002 up to a distance of 2 and then grows with it, to 0.01 at
                // a distance of 10. Our normal is checked only for unit length, not against the
                // library's direction.
                Assert.True(MathF.Abs(lambda - tt) < 1e-3f * MathF.Max(2f, lambda), $"oracle {lambda}, ours {tt}");
                Assert.Equal(1f, n.Length(), 3);
            }
        }, iter: 3000);
    }
}
