using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shadowstrike.Platform.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Shadowstrike.Platform.Physics;

/// <summary>What the world keeps for one registered rigid body.</summary>
internal sealed class RigidbodyState
{
    public readonly PhysicsWorld world;
    public readonly Rigidbody rb;
    public JBody? body;
    public bool shapesDirty = true;
    public int seenVersion = int.MinValue;
    public Vector3 writtenVelocity;
    public bool wasKinematic;
    public float appliedMass = float.NaN;
    public bool appliedFreeze;

    public RigidbodyState(PhysicsWorld world, Rigidbody rb) { this.world = world; this.rb = rb; }
}

/// <summary>
/// The rigid-body half of the world. Jitter2 simulates: every solid collider of the level becomes a static
/// body, every rigid body a dynamic or kinematic Jitter2 body carrying the solid colliders beneath it.
/// Triggers never enter the simulation (they never block); their contacts are found by the world itself.
/// The simulation is created only once a dynamic body exists, so scenes of static colliders and kinematic
/// actors pay nothing for it.
/// </summary>
public sealed partial class PhysicsWorld
{
    JWorld? sim;
    readonly List<RigidbodyState> bodies = new();
    Vector3 gravity_ = new(0, -9.81f, 0);

    /// <summary>Acceleration of bodies that use gravity, world units per second squared.</summary>
    public Vector3 gravity
    {
        get => gravity_;
        set { gravity_ = value; if (sim != null) sim.Gravity = J(value); }
    }

    /// <summary>The Jitter2 world behind the rigid bodies (created on demand); the benchmark compares ray casts with it.</summary>
    internal JWorld EnsureSimulation()
    {
        if (sim != null) return sim;
        sim = new JWorld { Gravity = J(gravity_), SubstepCount = 2 };
        // Shapes of static level pieces and kinematic actors never need to push each other.
        for (int i = 0; i < recordHigh; i++) if (records[i] is { } r) r.simDirty = true;
        foreach (var b in bodies) b.shapesDirty = true;
        return sim;
    }

    /// <summary>Frees the simulation's unmanaged buffers (about 2 MB); the world stays usable and builds a new one on demand.</summary>
    public void Dispose()
    {
        var w = sim;
        sim = null;
        if (w == null) return;
        for (int i = 0; i < recordHigh; i++)
            if (records[i] is { } r) { r.staticBody = null; r.simShape = null; r.simOwner = null; r.simDirty = true; }
        foreach (var b in bodies) { b.body = null; b.shapesDirty = true; }
        w.Dispose();
    }

    // Engines come and go (every test builds one); their simulations must not keep native memory alive.
    ~PhysicsWorld() => sim?.Dispose();

    internal void Register(Rigidbody rb)
    {
        if (rb.state != null) return;
        var s = new RigidbodyState(this, rb) { wasKinematic = rb.isKinematic };
        rb.state = s;
        bodies.Add(s);
        attachmentsDirty = true;
        anyDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        var s = rb.state;
        if (s == null || s.world != this) return;
        rb.state = null;
        bodies.Remove(s);
        if (s.body != null && sim != null) sim.Remove(s.body);
        s.body = null;
        // Its colliders fall back to static pieces (or to a body further up) at the next sync.
        for (int i = 0; i < recordHigh; i++)
            if (records[i] is { } r && r.simOwner == s) { r.simOwner = null; r.simShape = null; r.simDirty = true; }
        attachmentsDirty = true;
        anyDirty = true;
    }

    void OnColliderRegistered(ColliderRecord r) => r.simDirty = true;

    void OnColliderUnregistered(ColliderRecord r) => DetachFromSimulation(r);

    void DetachFromSimulation(ColliderRecord r)
    {
        if (r.staticBody != null && sim != null) sim.Remove(r.staticBody);
        r.staticBody = null;
        if (r.simOwner != null) r.simOwner.shapesDirty = true;
        r.simOwner = null;
        r.simShape = null;
    }

    void StepBodies(float dt)
    {
        if (sim == null)
        {
            bool anyDynamic = false;
            foreach (var b in bodies) anyDynamic |= !b.rb.isKinematic;
            if (!anyDynamic) return;
            EnsureSimulation();
        }
        var w = sim!;

        // Colliders: static pieces follow their transforms; those under a body mark it for a shape rebuild.
        for (int i = 0; i < recordHigh; i++)
        {
            var r = records[i];
            if (r == null || !r.simDirty) continue;
            r.simDirty = false;
            SyncColliderToSim(w, r);
        }

        // Bodies: pose, velocity and settings in.
        for (int i = 0; i < bodies.Count; i++) PrepareBody(w, bodies[i], dt);

        try { w.Step(dt, false); }
        catch (Exception e) { Log.Error($"Physics step failed: {e.Message}"); return; }

        // Dynamic bodies: pose and velocity out.
        for (int i = 0; i < bodies.Count; i++)
        {
            var s = bodies[i];
            if (s.body == null || s.rb.isKinematic) continue;
            var t = s.rb.transform;
            var p = V(s.body.Position);
            if (!IsFinite(p))
            {
                Log.Warning($"Rigid body on '{s.rb.name}' left the world; reset to its transform");
                s.body.Position = J(t.position);
                s.body.Velocity = JVector.Zero;
                continue;
            }
            t.position = p;
            if (!s.rb.freezeRotation) t.rotation = Q(s.body.Orientation);
            s.seenVersion = t.version;
            s.rb.velocity = s.writtenVelocity = V(s.body.Velocity);
        }
    }

    void SyncColliderToSim(JWorld w, ColliderRecord r)
    {
        bool solid = !r.collider.isTrigger && r.shape.valid;
        var owner = solid ? r.rb?.state : null;

        if (!solid || owner != null)
        {
            if (r.staticBody != null) { w.Remove(r.staticBody); r.staticBody = null; r.simShape = null; }
            if (r.simOwner != owner)
            {
                if (r.simOwner != null) r.simOwner.shapesDirty = true;
                r.simOwner = owner;
                r.simShape = null;
                if (owner != null) owner.shapesDirty = true;
            }
            else if (owner != null && ShapeChangedRelativeTo(owner, r)) owner.shapesDirty = true;
            return;
        }

        // A static level piece: one static body per collider.
        if (r.simOwner != null) { r.simOwner.shapesDirty = true; r.simOwner = null; r.simShape = null; }
        if (r.staticBody == null || !SameDimensions(r))
        {
            if (r.staticBody != null) w.Remove(r.staticBody);
            var body = w.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = r;
            var shape = CreateShape(r.shape);
            body.AddShape(shape);
            r.staticBody = body;
            r.simShape = shape;
            StoreDimensions(r);
        }
        var pos = J(r.shape.center);
        var rot = J(r.shape.rotation);
        if (r.staticBody.Position != pos) r.staticBody.Position = pos;
        if (r.staticBody.Orientation != rot) r.staticBody.Orientation = rot;
    }

    void PrepareBody(JWorld w, RigidbodyState s, float dt)
    {
        var rb = s.rb;
        var t = rb.transform;
        if (s.body == null)
        {
            s.body = w.CreateRigidBody();
            s.body.Tag = s;
            s.body.Position = J(t.position);
            s.body.Orientation = J(t.rotation);
            s.seenVersion = t.version;
            s.shapesDirty = true;
            s.appliedMass = float.NaN;
            s.wasKinematic = !rb.isKinematic; // force the motion type below
        }
        var body = s.body;
        if (s.wasKinematic != rb.isKinematic)
        {
            s.wasKinematic = rb.isKinematic;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            s.writtenVelocity = new Vector3(float.NaN);
        }
        if (s.shapesDirty) RebuildBodyShapes(s);
        float mass = rb.mass > 1e-4f && float.IsFinite(rb.mass) ? rb.mass : 1e-4f;
        if (mass != s.appliedMass || rb.freezeRotation != s.appliedFreeze) ApplyMass(s, mass);
        body.AffectedByGravity = rb.useGravity;
        float linear = Math.Clamp(rb.drag * dt, 0f, 1f);
        if (body.Damping.linear != linear) body.Damping = (linear, body.Damping.angular);

        if (rb.isKinematic)
        {
            // Moved by its transform: reach the new place through a velocity, so dynamic bodies in the way
            // are pushed rather than overlapped. A jump (placed, respawned) is a teleport.
            var v = JVector.Zero;
            if (t.version != s.seenVersion)
            {
                s.seenVersion = t.version;
                Vector3 delta = t.position - V(body.Position);
                if (delta.LengthSquared() > 4f) body.Position = J(t.position);
                else v = J(delta / dt);
                var rot = J(t.rotation);
                if (body.Orientation != rot) body.Orientation = rot;
            }
            body.Velocity = v;
            body.AngularVelocity = JVector.Zero;
            return;
        }

        if (t.version != s.seenVersion)
        {
            // Placed by hand (a pool spawn, a tween): take the transform's pose.
            s.seenVersion = t.version;
            body.Position = J(t.position);
            body.Orientation = J(t.rotation);
        }
        if (rb.velocity != s.writtenVelocity)
        {
            var v = IsFinite(rb.velocity) ? rb.velocity : Vector3.Zero;
            body.Velocity = J(v);
            if (v != Vector3.Zero) body.SetActivationState(true);
            s.writtenVelocity = v;
        }
        if (rb.freezeRotation) body.AngularVelocity = JVector.Zero;
    }

    void ApplyMass(RigidbodyState s, float mass)
    {
        var body = s.body!;
        if (body.Shapes.Count > 0) body.SetMassInertia(mass);
        else body.SetMassInertia(JSymmetricMatrix.Identity, mass, false);
        if (s.rb.freezeRotation) body.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, true);
        s.appliedMass = mass;
        s.appliedFreeze = s.rb.freezeRotation;
    }

    void RebuildBodyShapes(RigidbodyState s)
    {
        var body = s.body!;
        s.shapesDirty = false;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = s.rb.transform;
        Quaternion inv = Quaternion.Inverse(t.rotation);
        Vector3 origin = t.position;
        for (int i = 0; i < recordHigh; i++)
        {
            var r = records[i];
            if (r == null || r.simOwner != s) continue;
            Vector3 relPos = Vector3.Transform(r.shape.center - origin, inv);
            Quaternion relRot = Quaternion.Normalize(inv * r.shape.rotation);
            var shape = new TransformedShape(CreateShape(r.shape), J(relPos), JMatrix.CreateFromQuaternion(J(relRot)));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            r.simShape = shape;
            r.simRelPos = relPos;
            r.simRelRot = relRot;
            StoreDimensions(r);
        }
        s.appliedMass = float.NaN; // mass and inertia follow the new shapes
    }

    static bool ShapeChangedRelativeTo(RigidbodyState s, ColliderRecord r)
    {
        if (r.simShape == null || !SameDimensions(r)) return true;
        var t = s.rb.transform;
        Quaternion inv = Quaternion.Inverse(t.rotation);
        Vector3 relPos = Vector3.Transform(r.shape.center - t.position, inv);
        Quaternion relRot = Quaternion.Normalize(inv * r.shape.rotation);
        return Vector3.DistanceSquared(relPos, r.simRelPos) > 1e-6f || MathF.Abs(Quaternion.Dot(relRot, r.simRelRot)) < 0.99999f;
    }

    static bool SameDimensions(ColliderRecord r)
        => r.simKind == r.shape.kind && r.simHalf == r.shape.half && r.simRadius == r.shape.radius && r.simHalfSegment == r.shape.halfSegment;

    static void StoreDimensions(ColliderRecord r)
    {
        r.simKind = r.shape.kind;
        r.simHalf = r.shape.half;
        r.simRadius = r.shape.radius;
        r.simHalfSegment = r.shape.halfSegment;
    }

    static RigidBodyShape CreateShape(in WorldShape s)
    {
        const float min = 1e-3f;
        switch (s.kind)
        {
            case ShapeKind.Box:
                return new BoxShape(MathF.Max(s.half.X * 2, min), MathF.Max(s.half.Y * 2, min), MathF.Max(s.half.Z * 2, min));
            case ShapeKind.Sphere:
                return new SphereShape(MathF.Max(s.radius, min));
            default:
                return new CapsuleShape(MathF.Max(s.radius, min), MathF.Max(s.halfSegment * 2, 0f));
        }
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion Q(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}
