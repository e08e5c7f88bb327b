using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Rendering;

/// <summary>
/// What lies round the level beyond its edge, for a view wider than the one the camera frames (a landscape
/// window): the ground going on, and a wall closing the level in. Data only; the desktop draws it where the
/// game's own view does not reach, so the game view itself is drawn exactly as in a portrait window.
/// </summary>
public sealed class Surroundings
{
    /// <summary>The level's rectangle on the ground (x and z; the ground's top is at y = 0).</summary>
    public Bounds area;
    /// <summary>The ground that goes on outside; none leaves the camera's background there.</summary>
    public Material? floor;
    /// <summary>The wall round the level and its cap; none leaves the level open.</summary>
    public Material? wall, wallCap;
    public float wallHeight = 1.6f, wallThickness = 0.5f;
}
