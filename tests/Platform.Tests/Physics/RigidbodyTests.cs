/*
 * Checks how Rigidbody bodies move when the host is stepped: contacts, gravity, drag, written
 * velocities and moves made through the transform. Each test builds its scene in Make.Host, keeps
 * the bodies in captured variables, advances the host and then reads positions back from the
 * transforms. The expected numbers follow from the sizes used by Ground and Crate, so changing
 * those helpers changes what the tests must expect.
 */
using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Collisions;

public class RigidbodyTests
{
    /// <summary>
    /// The slab is 1 thick and centred at -0.5, so its top is at y = 0 and a body's resting height
    /// is half its own height.
    /// </summary>
    static BoxCollider Ground() => Make.Box("ground", new(0, -0.5f, 0), new(40, 1, 40));

    static Rigidbody Crate(string name, Vector3 pos, float size = 0.5f)
    {
        var c = Make.Box(name, pos, new(size, size, size));
        return c.gameObject.AddComponent<Rigidbody>();
    }

    [Fact]
    public void Diamonds_spawned_on_one_spot_push_each_other_apart_and_stay_on_the_ground()
    {
        // The drop of a kill: twelve bodies placed on the same point, each with a slow outward drift,
        // a capsule collider on a child and the body on the root.
        const int n = 12;
        const float radius = 0.15f;
        var diamonds = new Rigidbody[n];
        var host = Make.Host(() =>
        {
            Ground();
            for (int i = 0; i < n; i++)
            {
                var root = new GameObject("diamond" + i);
                root.transform.position = new Vector3(2, 0.3f, 3);
                var rb = root.AddComponent<Rigidbody>();
                // Keeps the capsule upright. Its half height of 0.3 is then also the resting
                // height tested below; lying on its side it would rest at 0.15.
                rb.freezeRotation = true;
                rb.drag = 1f;
                Make.Capsule("model", new(2, 0.3f, 3), radius, 0.6f, 1, parent: root.transform);
                // Steps of 30 degrees spread the twelve drifts over a full circle. At 0.15 a
                // second for 1.5 seconds a body drifts at most 0.225, which leaves neighbours only
                // about 0.12 apart, so the distance required below has to come from contacts.
                float a = 30f * i * MathF.PI / 180f;
                rb.velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.15f;
                diamonds[i] = rb;
            }
        });
        host.StepSeconds(1.5f);

        for (int i = 0; i < n; i++)
        {
            var p = diamonds[i].transform.position;
            Assert.InRange(p.Y, 0.3f - 0.05f, 0.3f + 0.05f); // resting on the ground, not sunk or thrown up
            for (int j = i + 1; j < n; j++)
            {
                var q = diamonds[j].transform.position;
                float flat = Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z));
                // Touching capsules are 0.3 apart; the factor accepts an overlap of a tenth, so
                // 0.27 is enough.
                Assert.True(flat > 2 * radius * 0.9f, $"diamonds {i} and {j} still overlap: {flat}");
            }
        }
    }

    [Fact]
    public void Exactly_coincident_bodies_without_any_drift_still_separate()
    {
        var bodies = new Rigidbody[6];
        var host = Make.Host(() =>
        {
            Ground();
            for (int i = 0; i < bodies.Length; i++)
            {
                // The centres coincide and no velocity is given, so neither offers a direction in
                // which to separate. Full separation is 0.5, and the check below accepts anything
                // over 0.45.
                bodies[i] = Make.Sphere("ball" + i, new(0, 0.25f, 0), 0.25f).gameObject.AddComponent<Rigidbody>();
            }
        });
        host.StepSeconds(2f);
        for (int i = 0; i < bodies.Length; i++)
            for (int j = i + 1; j < bodies.Length; j++)
                Assert.True(Vector3.Distance(bodies[i].transform.position, bodies[j].transform.position) > 0.45f, $"{i} and {j} overlap");
    }

    /// <summary>
    /// The last column is the expected height after a start at 3. A crate of size 0.5 that lands
    /// rests at 0.25, and one that must not fall stays at 3.
    /// </summary>
    public static TheoryData<string, bool, bool, float> FallCases => new()
    {
        { "falls and rests on the ground", true, false, 0.25f },
        { "no gravity stays put", false, false, 3f },
        { "kinematic ignores gravity", true, true, 3f },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void Gravity_and_kinematic_flags_decide_whether_a_body_falls(string name, bool gravity, bool kinematic, float expectedY)
    {
        Rigidbody rb = null!;
        var host = Make.Host(() =>
        {
            Ground();
            rb = Crate("crate", new(0, 3, 0));
            rb.useGravity = gravity;
            rb.isKinematic = kinematic;
        });
        host.StepSeconds(2.5f);
        Assert.True(MathF.Abs(rb.transform.position.Y - expectedY) < 0.03f, $"{name}: y = {rb.transform.position.Y}");
    }

    [Fact]
    public void Velocity_moves_a_body_drag_slows_it_and_a_wall_stops_it()
    {
        Rigidbody free = null!, dragged = null!, blocked = null!;
        var host = Make.Host(() =>
        {
            free = Crate("free", new(0, 5, 0));
            dragged = Crate("dragged", new(0, 5, 5));
            dragged.drag = 2f;
            blocked = Crate("blocked", new(0, 5, 10));
            Make.Box("wall", new(3, 5, 10), new(1, 4, 4));
            // The bodies run in separate lanes at z 0, 5 and 10, and the wall covers only z 8 to
            // 12, so they cannot disturb one another.
            foreach (var rb in new[] { free, dragged, blocked }) { rb.useGravity = false; rb.velocity = new Vector3(2, 0, 0); }
        });
        host.StepSeconds(2f);
        Assert.InRange(free.transform.position.X, 3.9f, 4.1f);
        Assert.Equal(2f, free.velocity.X, 2);
        // Without drag this crate would be near x = 4 like the free one.
        Assert.InRange(dragged.transform.position.X, 0.3f, 1.5f);
        Assert.True(dragged.velocity.X < 0.2f, $"drag left {dragged.velocity.X}");
        // The wall's face is at x = 2.5, the crate's half size 0.25.
        Assert.InRange(blocked.transform.position.X, 2.0f, 2.26f);

        // Velocity written every frame (as a tween does) wins over the simulation's own.
        for (int i = 0; i < 60; i++) { free.velocity = new Vector3(0, 0, -1); host.Step(); }
        Assert.InRange(free.transform.position.Z, -1.1f, -0.9f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_dynamic_bodies_and_a_placed_body_teleports()
    {
        Rigidbody crate = null!;
        Transform pusher = null!;
        var host = Make.Host(() =>
        {
            Ground();
            crate = Crate("crate", new(2, 0.25f, 0));
            var p = Make.Sphere("pusher", new(0, 0.5f, 0), 0.5f);
            p.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            pusher = p.transform;
        });
        host.Step(10);
        // Ninety moves of 0.05 take the pusher from x = 0 to 4.5, well past the crate's start at
        // 2, so the crate can be ahead only if it was pushed all the way.
        for (int i = 0; i < 90; i++) { pusher.position += new Vector3(0.05f, 0, 0); host.Step(); }
        Assert.True(crate.transform.position.X > pusher.position.X + 0.5f, $"crate at {crate.transform.position.X}, pusher at {pusher.position.X}");
        Assert.Equal(0f, pusher.position.Y - 0.5f, 4); // the pusher itself goes exactly where it is moved

        // A pool respawn: the transform is set by hand and the body follows it.
        crate.transform.position = new Vector3(-5, 0.25f, -5);
        // Clears the speed left from the push, which would otherwise carry the crate away from its
        // new place during the steps below.
        crate.velocity = Vector3.Zero;
        host.Step(5);
        Assert.True(Vector3.Distance(crate.transform.position, new Vector3(-5, 0.25f, -5)) < 0.05f, crate.transform.position.ToString());
    }
}
