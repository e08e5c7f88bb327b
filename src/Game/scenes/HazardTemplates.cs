using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The two hazard templates of the level builder's list: the helicopter (a craft with turning rotors, its
/// shadow, the search light and its trigger on the ground, the laser line) and the laser door (two posts,
/// a pair of glowing beams and the trigger between them). Every reference their components need is wired
/// here and nowhere else.
/// </summary>
public static class HazardTemplates
{
    /// <summary>Height of the craft above the ground; the light reaches down from it.</summary>
    public const float CraftHeight = 4.2f;
    /// <summary>Radius of the lit pool on the ground that catches the character.</summary>
    public const float LightRadius = 1.2f;
    const float ModelScale = 0.75f;
    /// <summary>The two beams of a laser door, as heights above the ground: below the knee and at the chest.</summary>
    public static readonly float[] BeamHeights = { 0.35f, 0.8f };

    static readonly Color hull = Color.FromBytes(0x4A, 0x5A, 0x4E);
    static readonly Color hullDark = Color.FromBytes(0x2C, 0x35, 0x30);
    static readonly Color glass = Color.FromBytes(0x8C, 0xC8, 0xE8);
    static readonly Color metal = Color.FromBytes(0x3A, 0x3E, 0x46);
    static readonly Color laserRed = new(1f, 0.12f, 0.1f);

    static readonly Lazy<Material> hullMat = new(() => new Material(hull, "heli_hull"));
    static readonly Lazy<Material> hullDarkMat = new(() => new Material(hullDark, "heli_dark"));
    static readonly Lazy<Material> glassMat = new(() => Glowing(glass, "heli_glass", new Color(0.1f, 0.2f, 0.3f)));
    static readonly Lazy<Material> bladeMat = new(() => new Material(Color.FromBytes(0x1C, 0x1E, 0x22), "heli_blade"));
    static readonly Lazy<Material> blurMat = new(() => new Material(new Color(0.12f, 0.13f, 0.15f, 0.22f), "heli_rotor_blur") { blend = BlendMode.Alpha, unlit = true, doubleSided = true });
    static readonly Lazy<Material> shotMat = new(() => new Material(Color.white, "heli_laser_shot") { blend = BlendMode.Additive, unlit = true });
    static readonly Lazy<Material> postMat = new(() => new Material(metal, "laser_post"));
    static readonly Lazy<Material> capMat = new(() => new Material(Color.FromBytes(0xF2, 0xB7, 0x1F), "laser_post_cap"));
    static readonly Lazy<Material> lensOffMat = new(() => new Material(Color.FromBytes(0x40, 0x14, 0x14), "laser_lens_off"));
    static readonly Lazy<Material> lensOnMat = new(() => new Material(new Color(1f, 0.35f, 0.3f), "laser_lens_on") { unlit = true });
    static readonly Lazy<Material> stripMat = new(() => new Material(new Color(0.85f, 0.15f, 0.1f, 0.35f), "laser_floor_strip") { blend = BlendMode.Alpha, unlit = true });

    static Material Glowing(Color c, string name, Color emission)
    {
        var m = new Material(c, name);
        m.SetColor(Material.EmissionProperty, emission);
        return m;
    }

    public static Template Helicopter(EntityTemplate info) => new(info.name, parent => BuildHelicopter(parent, info.name));

    public static Template LaserDoor(EntityTemplate info) => new(info.name, parent => BuildLaserDoor(parent, info));

    static GameObject Part(Transform parent, PrimitiveType type, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default)
        => LevelTemplates.Part(parent, type, m, pos, scale, euler);

    static GameObject BuildHelicopter(Transform? parent, string name)
    {
        var root = new GameObject(name, parent);
        var heli = root.AddComponent<Helicopter>();

        // The craft flies towards its local -z, so its nose points that way and the tail trails behind.
        var craft = new GameObject("Craft", root.transform);
        craft.transform.localPosition = new Vector3(0, CraftHeight, 0);
        // The model is drawn a little under life size: from the high camera a full-size craft hides half the map.
        var model = new GameObject("Model", craft.transform);
        model.transform.localScale = new Vector3(ModelScale);
        var body = model.transform;
        Part(body, PrimitiveType.Sphere, hullMat.Value, new(0, 0, 0), new(1.25f, 1.0f, 2.1f));
        Part(body, PrimitiveType.Sphere, glassMat.Value, new(0, 0.12f, -0.62f), new(0.95f, 0.7f, 1.0f));
        Part(body, PrimitiveType.Cube, hullMat.Value, new(0, 0.12f, 1.75f), new(0.24f, 0.26f, 2.1f));
        Part(body, PrimitiveType.Cube, hullDarkMat.Value, new(0, 0.45f, 2.7f), new(0.08f, 0.7f, 0.42f), new(-18, 0, 0));
        Part(body, PrimitiveType.Cube, hullDarkMat.Value, new(0, 0.18f, 2.55f), new(0.9f, 0.06f, 0.26f));
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            Part(body, PrimitiveType.Cube, hullDarkMat.Value, new(x, -0.62f, 0.05f), new(0.08f, 0.06f, 1.9f));
            Part(body, PrimitiveType.Cube, hullDarkMat.Value, new(x * 0.8f, -0.45f, -0.35f), new(0.05f, 0.3f, 0.05f));
            Part(body, PrimitiveType.Cube, hullDarkMat.Value, new(x * 0.8f, -0.45f, 0.45f), new(0.05f, 0.3f, 0.05f));
        }
        Part(body, PrimitiveType.Cylinder, hullDarkMat.Value, new(0, 0.55f, 0), new(0.16f, 0.1f, 0.16f));

        // The main rotor: two long blades across each other over a faint disc, the blur a turning rotor leaves.
        var rotor = new GameObject("MainRotor", body);
        rotor.transform.localPosition = new Vector3(0, 0.68f, 0);
        Part(rotor.transform, PrimitiveType.Cube, bladeMat.Value, Vector3.Zero, new(4.4f, 0.04f, 0.2f));
        Part(rotor.transform, PrimitiveType.Cube, bladeMat.Value, Vector3.Zero, new(0.2f, 0.04f, 4.4f));
        Part(rotor.transform, PrimitiveType.Cylinder, blurMat.Value, new(0, -0.01f, 0), new(4.4f, 0.004f, 4.4f));
        rotor.AddComponent<RotorSpin>().speed = 900f;

        var tailRotor = new GameObject("TailRotor", body);
        tailRotor.transform.localPosition = new Vector3(0.1f, 0.45f, 2.72f);
        Part(tailRotor.transform, PrimitiveType.Cube, bladeMat.Value, Vector3.Zero, new(0.03f, 0.9f, 0.1f));
        Part(tailRotor.transform, PrimitiveType.Cube, bladeMat.Value, Vector3.Zero, new(0.03f, 0.1f, 0.9f));
        var tailSpin = tailRotor.AddComponent<RotorSpin>();
        tailSpin.axis = Vector3.UnitX;
        tailSpin.speed = 1500f;

        // Its shadow lies on the ground straight below, wide and soft.
        var shadowGo = new GameObject("Shadow", craft.transform);
        shadowGo.transform.localPosition = new Vector3(0, -CraftHeight, 0.5f);
        var shadow = shadowGo.AddComponent<BlobShadow>();
        shadow.radius = 1.5f;
        shadow.opacity = 0.6f;

        var lightGo = new GameObject("SearchLight", craft.transform);
        lightGo.transform.localPosition = new Vector3(0, -0.35f, -0.55f);
        var cone = lightGo.AddComponent<LightCone>();
        cone.color = Enemies.Helicopter.lightColorSearching;
        cone.intensity = 0.42f;
        cone.range = CraftHeight;

        // The lit pool on the ground: a tall capsule standing on it, so the character's body meets it
        // wherever the light falls; it never blocks and rays pass through it.
        var poolGo = new GameObject("LightTrigger", craft.transform) { layer = Layers.Trigger };
        poolGo.transform.localPosition = new Vector3(0, -CraftHeight, -1.5f);
        var pool = poolGo.AddComponent<CapsuleCollider>();
        pool.isTrigger = true;
        pool.radius = LightRadius;
        pool.height = 6f;
        var light = poolGo.AddComponent<LightOfHelicopter>();
        light.helicopter = heli;
        light.radius = LightRadius;

        var rotorSound = craft.AddComponent<AudioSource>();
        rotorSound.clip = HazardSounds.Rotor;
        rotorSound.loop = true;
        rotorSound.playOnAwake = false;

        var shotGo = new GameObject("LaserShot", root.transform);
        var shot = shotGo.AddComponent<LineRenderer>();
        shot.useWorldSpace = true;
        shot.alignment = LineAlignment.View;
        shot.startWidth = 0.14f;
        shot.endWidth = 0.09f;
        shot.color = new Color(1f, 0.3f, 0.25f);
        shot.sharedMaterial = shotMat.Value;
        shot.enabled = false;

        heli.helicopterTransform = craft.transform;
        heli.audioSource = rotorSound;
        heli.lightOfHelicopter = light;
        heli.lineRendererLaser = shot;
        heli.lightCone = cone;
        return root;
    }

    static GameObject BuildLaserDoor(Transform? parent, EntityTemplate info)
    {
        var root = new GameObject(info.name, parent);
        var door = root.AddComponent<LaserDoor>();
        var s = info.size;
        float postX = s.X / 2f - 0.15f;

        // A faint red strip on the floor marks the beam's line even while it is off.
        Part(root.transform, PrimitiveType.Cube, stripMat.Value, new(0, 0.012f, 0), new(s.X - 0.3f, 0.01f, 0.26f));
        foreach (float x in new[] { -postX, postX })
        {
            Part(root.transform, PrimitiveType.Cube, postMat.Value, new(x, s.Y / 2f, 0), new(0.3f, s.Y, 0.3f));
            Part(root.transform, PrimitiveType.Cube, capMat.Value, new(x, s.Y + 0.05f, 0), new(0.34f, 0.1f, 0.34f));
            foreach (float h in BeamHeights)
                Part(root.transform, PrimitiveType.Sphere, lensOffMat.Value, new(x, h, 0), new(0.16f));
        }

        // What switches with the rhythm: the beams and the lit lenses that emit them.
        var beams = new GameObject("Beams", root.transform);
        var list = new List<Beam>(BeamHeights.Length);
        foreach (float h in BeamHeights)
        {
            var go = new GameObject("Beam", beams.transform);
            var beam = go.AddComponent<Beam>();
            beam.localStart = new Vector3(-postX, h, 0);
            beam.localEnd = new Vector3(postX, h, 0);
            beam.width = 0.06f;
            beam.color = laserRed;
            list.Add(beam);
            foreach (float x in new[] { -postX, postX })
                Part(beams.transform, PrimitiveType.Sphere, lensOnMat.Value, new(x, h, 0), new(0.19f));
        }

        // The trigger spans the whole gap and the character's height: nothing slips past the beams' ends.
        var trigger = new GameObject("LaserTrigger", root.transform) { layer = Layers.Trigger };
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = s;
        box.center = new Vector3(0, s.Y / 2f, 0);
        var laser = trigger.AddComponent<Laser>();

        var hum = root.AddComponent<AudioSource>();
        hum.clip = HazardSounds.Hum;
        hum.loop = true;
        hum.playOnAwake = false;
        hum.volume = 0.4f;

        door.laser = laser;
        door.goBeam = beams;
        door.listBeam = list.ToArray();
        door.audioSource = hum;
        return root;
    }
}
