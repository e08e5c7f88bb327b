using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The trigger volume of a helicopter's search light: the pool of light on the ground. The character's body
/// coming into it is caught.
/// </summary>
public sealed class LightOfHelicopter : Component
{
    public Helicopter helicopter = null!;
    /// <summary>Radius of the lit pool on the ground, where the trigger volume catches.</summary>
    public float radius = 1.2f;

    /// <summary>Where the light meets the ground (for whoever needs to keep out of it).</summary>
    public Vector3 groundCenter => new(transform.position.X, 0, transform.position.Z);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag(Tags.Player)) helicopter.KillPlayer();
    }
}
