using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Physics;

/// <summary>Base of the colliders: a shape on a scene object, solid or a trigger volume.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
