/*
 * Builds small physics scenes in code for the collision tests. Host runs a build action as the
 * loading of a scene and returns with that scene live, so variables the action fills can be used
 * straight afterwards. The shape builders make an object, place it, add one collider and return
 * that collider for further changes.
 */
using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Collisions;

/// <summary>Small builders for physics scenes.</summary>
static class Make
{
    public static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => build());
        return host;
    }

    /// <summary>
    /// The position and rotation are set after parenting, through the world properties, so pos is a
    /// world position even when a parent is given.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 pos, Vector3 size, float yawDegrees = 0, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = pos;
        go.transform.rotation = VectorMath.Euler(0, yawDegrees, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 pos, float radius, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The height includes both caps: radius 0.5 and height 3 put the tips 1.5 from the centre.
    /// Direction 0 lies along x and 1 along y.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 pos, float radius, float height, int direction, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = pos;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }
}

/// <summary>Counts the trigger entries its object is told about, with the other collider of each.</summary>
sealed class EntryLog : Component
{
    public readonly List<Collider> others = new();
    protected internal override void OnTriggerEnter(Collider other) => others.Add(other);
}
