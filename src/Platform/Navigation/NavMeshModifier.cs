using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Navigation;

/// <summary>Changes how an object and its descendants take part in a navigation mesh build.</summary>
public sealed class NavMeshModifier : Component
{
    /// <summary>Leave this object's colliders out of the build altogether.</summary>
    public bool ignoreFromBuild;
    /// <summary>This object's colliders block, whatever their tag or layer.</summary>
    public bool notWalkable;
}
