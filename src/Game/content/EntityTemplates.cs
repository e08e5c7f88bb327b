using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Content;

/// <summary>What a template of the level builder's shared list is.</summary>
public enum EntityKind
{
    /// <summary>A ground block (one look of the floor, with its camera background colour).</summary>
    Ground,
    /// <summary>A solid obstacle: tagged "Obstacle" on the obstacle layer; it carves the navigation mesh.</summary>
    Obstacle,
    /// <summary>The helicopter hazard: flies over the map, never blocks walking.</summary>
    Helicopter,
    /// <summary>The laser door hazard: a beam trigger across a passage, never blocks walking.</summary>
    LaserDoor,
}

/// <summary>
/// One entry of the template table. <see cref="size"/> is the box the template occupies at heading 0:
/// x along its length, y up from its base, z across. Obstacles have their pivot at the centre of their base,
/// so a position with y 0 stands on the ground; a wall at heading 0 runs along x, at heading 90 along z.
/// </summary>
public readonly record struct EntityTemplate(int index, string name, EntityKind kind, Vector3 size)
{
    /// <summary>Whether the template's collider carves the walkable area.</summary>
    public bool blocksWalking => kind == EntityKind.Obstacle;
}

/// <summary>
/// The level builder's shared template list (<c>MapManager.listEntityPrefabs</c>), indexed by
/// <c>GroundData.index</c> and <c>ObstacleData.index</c>. The scene builder must register its templates in
/// exactly this order, with colliders of these sizes, because every level file refers to them by number.
///
///  index  name           kind        size (x * y * z)   notes
///  0      ground_asphalt ground      -                  dark grey yard; scaled by the block's size
///  1      ground_grass   ground      -                  bonus yards
///  2      ground_sand    ground      -                  desert compounds
///  3      ground_tiles   ground      -                  indoor floors, boss arenas
///  4      wall_1         obstacle    1   * 1.6 * 0.5
///  5      wall_2         obstacle    2   * 1.6 * 0.5
///  6      wall_3         obstacle    3   * 1.6 * 0.5
///  7      wall_4         obstacle    4   * 1.6 * 0.5
///  8      wall_6         obstacle    6   * 1.6 * 0.5
///  9      crate          obstacle    1   * 1   * 1
///  10     crate_large    obstacle    2   * 1.2 * 2
///  11     barrel         obstacle    0.8 * 1.1 * 0.8    a cylinder; the box bounds it
///  12     pillar         obstacle    1   * 2.4 * 1
///  13     low_cover      obstacle    2   * 0.5 * 0.6    sandbags: block walking, low enough to look over (eyes are at 0.7)
///  14     helicopter     helicopter  -                  reserved; heading 0, 90, 180 or 270 picks its flight line
///  15     laser_door     laser door  3   * 1.2 * 0.2    reserved; beam along x between two posts, fits a 3-wide gap
/// </summary>
public static class EntityTemplates
{
    public const int GroundAsphalt = 0;
    public const int GroundGrass = 1;
    public const int GroundSand = 2;
    public const int GroundTiles = 3;
    public const int GroundCount = 4;

    public const int Wall1 = 4;
    public const int Wall2 = 5;
    public const int Wall3 = 6;
    public const int Wall4 = 7;
    public const int Wall6 = 8;
    public const int Crate = 9;
    public const int CrateLarge = 10;
    public const int Barrel = 11;
    public const int Pillar = 12;
    public const int LowCover = 13;
    public const int Helicopter = 14;
    public const int LaserDoor = 15;

    /// <summary>Number of entries; every index in a level file lies in 0..Count-1.</summary>
    public const int Count = 16;

    /// <summary>Height of every wall: above the eyes of the characters, so walls cut the vision cones.</summary>
    public const float WallHeight = 1.6f;

    public const float WallThickness = 0.5f;

    /// <summary>Width of the gap a laser door closes.</summary>
    public const float LaserDoorSpan = 3f;

    static readonly EntityTemplate[] table =
    {
        new(GroundAsphalt, "ground_asphalt", EntityKind.Ground, Vector3.One),
        new(GroundGrass, "ground_grass", EntityKind.Ground, Vector3.One),
        new(GroundSand, "ground_sand", EntityKind.Ground, Vector3.One),
        new(GroundTiles, "ground_tiles", EntityKind.Ground, Vector3.One),
        new(Wall1, "wall_1", EntityKind.Obstacle, new Vector3(1f, WallHeight, WallThickness)),
        new(Wall2, "wall_2", EntityKind.Obstacle, new Vector3(2f, WallHeight, WallThickness)),
        new(Wall3, "wall_3", EntityKind.Obstacle, new Vector3(3f, WallHeight, WallThickness)),
        new(Wall4, "wall_4", EntityKind.Obstacle, new Vector3(4f, WallHeight, WallThickness)),
        new(Wall6, "wall_6", EntityKind.Obstacle, new Vector3(6f, WallHeight, WallThickness)),
        new(Crate, "crate", EntityKind.Obstacle, new Vector3(1f, 1f, 1f)),
        new(CrateLarge, "crate_large", EntityKind.Obstacle, new Vector3(2f, 1.2f, 2f)),
        new(Barrel, "barrel", EntityKind.Obstacle, new Vector3(0.8f, 1.1f, 0.8f)),
        new(Pillar, "pillar", EntityKind.Obstacle, new Vector3(1f, 2.4f, 1f)),
        new(LowCover, "low_cover", EntityKind.Obstacle, new Vector3(2f, 0.5f, 0.6f)),
        new(Helicopter, "helicopter", EntityKind.Helicopter, Vector3.Zero),
        new(LaserDoor, "laser_door", EntityKind.LaserDoor, new Vector3(LaserDoorSpan, 1.2f, 0.2f)),
    };

    public static IReadOnlyList<EntityTemplate> All => table;

    public static bool IsValid(int index) => (uint)index < Count;

    public static EntityTemplate Get(int index) => table[index];

    /// <summary>Wall template of a given length, or -1 when there is none of that length.</summary>
    public static int WallOfLength(int length) => length switch
    {
        1 => Wall1, 2 => Wall2, 3 => Wall3, 4 => Wall4, 6 => Wall6, _ => -1,
    };

    /// <summary>The lengths walls come in, longest first (how a run of wall is cut into pieces).</summary>
    public static readonly int[] WallLengths = { 6, 4, 3, 2, 1 };
}

/// <summary>
/// The enemy templates of the level builder (<c>MapManager.listEnemyPrefabs</c>): one per kind, and the
/// template id equals the kind's number. <c>EnemyData.id</c> in a level file is one of these ids.
/// </summary>
public static class EnemyTemplates
{
    public const int Count = 4;

    public static bool IsValid(int id) => (uint)id < Count;

    public static Enemy.EnemyType TypeOf(int id) => (Enemy.EnemyType)id;

    public static int IdOf(Enemy.EnemyType type) => (int)type;
}
