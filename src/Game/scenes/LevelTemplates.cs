using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The level builder's shared template list, in the order of <see cref="EntityTemplates"/>: four ground
/// looks (each with its camera background colour) and the obstacles, walls of several lengths, crates,
/// barrels, pillars and sandbag cover, and the two hazards (<see cref="HazardTemplates"/>). Obstacles have their pivot at the centre of their base.
/// </summary>
public static class LevelTemplates
{
    // One palette for the whole world: warm concrete walls with a darker cap, wood, painted steel.
    static readonly Color wallColor = Color.FromBytes(0xE9, 0xDF, 0xCF);
    static readonly Color wallCap = Color.FromBytes(0x8C, 0x7F, 0x72);
    static readonly Color crateColor = Color.FromBytes(0xC8, 0x8A, 0x4A);
    static readonly Color crateEdge = Color.FromBytes(0x8E, 0x5A, 0x2B);
    static readonly Color barrelRed = Color.FromBytes(0xD9, 0x4A, 0x3D);
    static readonly Color barrelRing = Color.FromBytes(0x5E, 0x2A, 0x24);
    static readonly Color pillarColor = Color.FromBytes(0xB9, 0xC2, 0xCF);
    static readonly Color sandbag = Color.FromBytes(0xB8, 0xA0, 0x72);

    /// <summary>(face, grout, camera background) per ground look.</summary>
    static readonly (Color face, Color border, Color background)[] groundLooks =
    {
        (Color.FromBytes(0x6E, 0x74, 0x7C), Color.FromBytes(0x5C, 0x61, 0x68), Color.FromBytes(0x2A, 0x2E, 0x36)), // asphalt yard
        (Color.FromBytes(0x7C, 0xB3, 0x5A), Color.FromBytes(0x6A, 0x9E, 0x4B), Color.FromBytes(0x2F, 0x4A, 0x2B)), // grass
        (Color.FromBytes(0xE2, 0xC2, 0x8A), Color.FromBytes(0xCF, 0xAD, 0x74), Color.FromBytes(0x6B, 0x4E, 0x2E)), // sand
        (Color.FromBytes(0xB4, 0xBB, 0xC6), Color.FromBytes(0x97, 0x9F, 0xAC), Color.FromBytes(0x33, 0x3A, 0x4A)), // tiles
    };

    public static IEnumerable<CamBackgroundColor> BackgroundColors()
    {
        for (int i = 0; i < groundLooks.Length; i++) yield return new CamBackgroundColor(i, groundLooks[i].background);
    }

    /// <summary>The templates indexed like the level files expect.</summary>
    public static List<Template> Build()
    {
        var list = new List<Template>(EntityTemplates.Count);
        for (int i = 0; i < EntityTemplates.Count; i++)
        {
            var info = EntityTemplates.Get(i);
            list.Add(info.kind switch
            {
                EntityKind.Ground => Ground(info, groundLooks[i]),
                EntityKind.Obstacle => Obstacle(info),
                EntityKind.Helicopter => HazardTemplates.Helicopter(info),
                _ => HazardTemplates.LaserDoor(info),
            });
        }
        return list;
    }

    // Shared by every scene build; tests build scenes on several threads at once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Material> groundMaterials = new();

    static Template Ground(EntityTemplate info, (Color face, Color border, Color background) look)
    {
        return new Template(info.name, parent =>
        {
            var go = new GameObject(info.name, parent) { layer = Layers.Ground };
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Get(PrimitiveType.Cube);
            // Each block gets its own material: the builder sets its tiling to the block's size.
            var shared = groundMaterials.GetOrAdd(info.index, _ =>
                new Material(Color.white, info.name) { mainTexture = ProceduralTextures.GroundTile(look.face, look.border, 128, 0.05f, info.index + 3) });
            r.sharedMaterial = new Material(shared);
            go.AddComponent<BoxCollider>();
            return go;
        });
    }

    static Material Mat(Color c, string name) => new(c, name);

    /// <summary>The walls' body and cap, for the wall drawn round a level in a landscape window.</summary>
    public static Material WallMaterial => wallMat.Value;
    public static Material WallCapMaterial => wallCapMat.Value;

    static readonly Lazy<Material> wallMat = new(() => Mat(wallColor, "wall"));
    static readonly Lazy<Material> wallCapMat = new(() => Mat(wallCap, "wall_cap"));
    static readonly Lazy<Material> crateMat = new(() => new Material(Color.white, "crate") { mainTexture = ProceduralTextures.GroundTile(crateColor, crateEdge, 64, 0.12f, 7) });
    static readonly Lazy<Material> crateEdgeMat = new(() => Mat(crateEdge, "crate_edge"));
    static readonly Lazy<Material> barrelMat = new(() => Mat(barrelRed, "barrel"));
    static readonly Lazy<Material> barrelRingMat = new(() => Mat(barrelRing, "barrel_ring"));
    static readonly Lazy<Material> pillarMat = new(() => Mat(pillarColor, "pillar"));
    static readonly Lazy<Material> sandbagMat = new(() => Mat(sandbag, "sandbag"));

    static Template Obstacle(EntityTemplate info)
    {
        return new Template(info.name, parent =>
        {
            var root = new GameObject(info.name, parent) { tag = Tags.Obstacle, layer = Layers.Obstacle };
            var col = root.AddComponent<BoxCollider>();
            col.size = info.size;
            col.center = new Vector3(0, info.size.Y / 2f, 0);
            Dress(root.transform, info);
            return root;
        });
    }

    /// <summary>One visible piece of a template: a primitive placed, scaled and turned under its parent.</summary>
    internal static GameObject Part(Transform parent, PrimitiveType type, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var go = Primitives.Create(type, type.ToString(), m, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.transform.localEulerAngles = euler;
        return go;
    }

    /// <summary>The visible shape of each obstacle: a little detail on top of its collision box.</summary>
    static void Dress(Transform root, EntityTemplate info)
    {
        var s = info.size;
        switch (info.index)
        {
            case EntityTemplates.Crate:
            case EntityTemplates.CrateLarge:
                Part(root, PrimitiveType.Cube, crateMat.Value, new(0, s.Y / 2, 0), s);
                Part(root, PrimitiveType.Cube, crateEdgeMat.Value, new(0, s.Y + 0.01f, 0), new(s.X * 0.9f, 0.03f, 0.12f));
                Part(root, PrimitiveType.Cube, crateEdgeMat.Value, new(0, s.Y + 0.01f, 0), new(0.12f, 0.03f, s.Z * 0.9f));
                break;
            case EntityTemplates.Barrel:
                Part(root, PrimitiveType.Cylinder, barrelMat.Value, new(0, s.Y / 2, 0), new(s.X, s.Y / 2, s.Z));
                Part(root, PrimitiveType.Cylinder, barrelRingMat.Value, new(0, s.Y * 0.3f, 0), new(s.X * 1.04f, 0.03f, s.Z * 1.04f));
                Part(root, PrimitiveType.Cylinder, barrelRingMat.Value, new(0, s.Y * 0.7f, 0), new(s.X * 1.04f, 0.03f, s.Z * 1.04f));
                break;
            case EntityTemplates.Pillar:
                Part(root, PrimitiveType.Cube, pillarMat.Value, new(0, s.Y / 2, 0), new(s.X * 0.86f, s.Y, s.Z * 0.86f));
                Part(root, PrimitiveType.Cube, wallCapMat.Value, new(0, 0.1f, 0), new(s.X, 0.2f, s.Z));
                Part(root, PrimitiveType.Cube, wallCapMat.Value, new(0, s.Y - 0.1f, 0), new(s.X, 0.2f, s.Z));
                break;
            case EntityTemplates.LowCover:
                // Two rows of sandbags.
                for (int row = 0; row < 2; row++)
                    for (int i = 0; i < 4; i++)
                    {
                        float x = -s.X / 2 + s.X / 8 + i * s.X / 4 + (row == 1 ? s.X / 8 - 0.02f : 0);
                        if (row == 1 && i == 3) continue;
                        Part(root, PrimitiveType.Capsule, sandbagMat.Value, new(x, 0.12f + row * 0.24f, 0), new(0.26f, s.X / 8.5f, s.Z * 0.9f), new(0, 0, 90));
                    }
                break;
            default: // walls
                Part(root, PrimitiveType.Cube, wallMat.Value, new(0, s.Y / 2, 0), s);
                Part(root, PrimitiveType.Cube, wallCapMat.Value, new(0, s.Y + 0.04f, 0), new(s.X + 0.02f, 0.08f, s.Z + 0.06f));
                break;
        }
    }
}
