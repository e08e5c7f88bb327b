using System.Numerics;

namespace Shadowstrike.Game.Content;

/// <summary>
/// One level as authored: ground blocks, obstacles (hazards included) and enemies, placed on a map that spans
/// x from 0 to <see cref="width"/> and z from 0 to <see cref="height"/>. Read from content/levels/*.json.
/// </summary>
public sealed class MapData
{
    /// <summary>The level id the session asks for; the stage within a group of ten is id mod 10.</summary>
    public int id;

    /// <summary>Extent of the map along x, in world units.</summary>
    public float width;

    /// <summary>Extent of the map along z, in world units.</summary>
    public float height;

    /// <summary>Where the player appears; it walks in along z from outside the near edge.</summary>
    public Vector3 playerSpawnPosition;

    /// <summary>Ground blocks; the first one also picks the camera background colour.</summary>
    public List<GroundData> listGroundData = new();

    /// <summary>Obstacles, walls and hazards (helicopters and laser doors are obstacle templates too).</summary>
    public List<ObstacleData> listObstacleData = new();

    /// <summary>The level's enemy skill figure, handed to every enemy as a float.</summary>
    public int intelligentAmount;

    public List<EnemyData> listEnemyData = new();
}

/// <summary>A ground block: centred at (x, -0.5, z) so a block one unit high has its top at height 0.</summary>
public sealed class GroundData
{
    /// <summary>Template index in the builder's shared template list.</summary>
    public int index;

    /// <summary>Only x and z are used.</summary>
    public Vector3 position;

    /// <summary>Scale along x, y and z; x and z also set the texture tiling.</summary>
    public Vector3 size;
}

/// <summary>An obstacle, wall or hazard placed from a template.</summary>
public sealed class ObstacleData
{
    /// <summary>Template index in the builder's shared template list.</summary>
    public int index;

    /// <summary>All three coordinates are used.</summary>
    public Vector3 position;

    /// <summary>Degrees about the vertical axis, added to the template's own heading.</summary>
    public float rotation;
}

/// <summary>An enemy of the level.</summary>
public sealed class EnemyData
{
    /// <summary>Which enemy template to clone (matched against the templates' ids).</summary>
    public int id;

    public Vector3 position;

    /// <summary>Heading in degrees about the vertical axis; it replaces the template's heading.</summary>
    public float rotation;
}
