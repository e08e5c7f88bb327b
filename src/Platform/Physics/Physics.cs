using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Physics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>What a ray cast met first.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Outward surface normal of the hit collider at <see cref="point"/>.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Whether a query meets trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow the world's <see cref="PhysicsWorld.queriesHitTriggers"/> setting (true unless the game changes it).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>
/// The physics queries of the engine of the calling thread. Ray casts see every move made so far in the
/// frame, allocate nothing, and return only the nearest hit.
/// </summary>
public static class Physics
{
    /// <summary>Every layer. Ray casts default to it.</summary>
    public const int AllLayers = LayerMask.AllLayers;
    public const int DefaultRaycastLayers = LayerMask.AllLayers;

    /// <summary>The physics world of the current engine (created on first use).</summary>
    public static PhysicsWorld world => Engine.Current.physicsWorld ?? PhysicsWorld.For(Engine.Current);

    public static Vector3 gravity { get => world.gravity; set => world.gravity = value; }

    public static bool queriesHitTriggers { get => world.queriesHitTriggers; set => world.queriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => world.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Keeps colliders of these two layers from touching: no contacts and no trigger entries between them.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => world.GetIgnoreLayerCollision(layer1, layer2);
}
