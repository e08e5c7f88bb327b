using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Physics;

/// <summary>Makes its object a moving body simulated by physics (or moved by hand when kinematic).</summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms; values at or below zero are treated as a tiny positive mass.</summary>
    public float mass = 1f;

    /// <summary>Linear drag: the share of the velocity lost per second.</summary>
    public float drag;
    public bool useGravity = true;

    /// <summary>A kinematic body is moved by its transform (an agent, a tween) and pushes dynamic bodies without being pushed.</summary>
    public bool isKinematic;

    /// <summary>Keeps the body upright: contacts move it but never turn it.</summary>
    public bool freezeRotation;

    /// <summary>Linear velocity in world units per second. Settable at any time (tweens write it every frame).</summary>
    public Vector3 velocity;

    internal RigidbodyState? state;

    protected internal override void OnEnable() => PhysicsWorld.For(engine).Register(this);
    protected internal override void OnDisable() => state?.world.Unregister(this);
    protected internal override void OnDestroy() => state?.world.Unregister(this);
}
