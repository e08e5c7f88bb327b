using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Physics;

/// <summary>
/// Base of the colliders: a shape on a scene object, solid or a trigger volume. The shape follows the
/// object's transform (position, rotation, lossy scale) with <see cref="center"/> as a local offset.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entering bodies and never blocks them.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The rigid body on this object or an ancestor, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);
}

/// <summary>A box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A capsule: <see cref="height"/> end to end including the caps, along a local axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}

/// <summary>Makes its object a moving body simulated by physics (or moved by hand when kinematic).</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 velocity;
}
