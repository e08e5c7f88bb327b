using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Physics;

/// <summary>
/// Base of the colliders: a shape on a scene object, solid or a trigger volume. The shape follows the
/// object's transform (position, rotation, lossy scale) with <see cref="center"/> as a local offset.
/// A collider takes part in physics while it is enabled and its object is active; disabling it (or
/// deactivating the object) takes it out of ray casts and trigger contacts at once.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger_;
    Vector3 center_;

    /// <summary>The record the physics world keeps for this collider while it is registered.</summary>
    internal ColliderRecord? record;

    /// <summary>A trigger reports entering bodies and never blocks them.</summary>
    public bool isTrigger { get => isTrigger_; set { if (isTrigger_ != value) { isTrigger_ = value; Changed(); } } }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center { get => center_; set { if (center_ != value) { center_ = value; Changed(); } } }

    /// <summary>The rigid body on this object or an ancestor, if any.</summary>
    public Rigidbody? attachedRigidbody => record != null ? record.SyncedRigidbody() : GetComponentInParent<Rigidbody>();

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>World-space bounds of the shape (as of the latest physics sync when registered).</summary>
    public Bounds bounds
    {
        get
        {
            if (record != null)
            {
                record.world.SyncForQuery();
                return Bounds.FromMinMax(record.aabbMin, record.aabbMax);
            }
            var s = WorldShape.From(this);
            s.ComputeBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Called by the shape setters: the world re-reads this collider before its next step or query.</summary>
    protected void Changed() => record?.MarkDirty();

    protected internal override void OnEnable() => PhysicsWorld.For(engine).Register(this);
    protected internal override void OnDisable() => record?.world.Unregister(this);
    protected internal override void OnDestroy() => record?.world.Unregister(this);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public readonly Vector3 center;
    public readonly Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p)
        => p.X >= center.X - extents.X && p.X <= center.X + extents.X
        && p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y
        && p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;
}
