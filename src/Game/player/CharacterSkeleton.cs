using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;

namespace Shadowstrike.Game;

/// <summary>
/// The player's figure: a chunky low-poly assassin on a 14-bone rig with idle, run and attack clips, and
/// one skin per entry of the skin catalogue. Each skin changes the palette and adds one accessory.
/// Built once per process; the start-up scene parses it before the game scene needs it.
/// </summary>
public static class CharacterSkeleton
{
    static SkeletonData? shared;
    static readonly object gate = new();

    public const string Idle = "idle";
    public const string Run = "run";
    public const string Attack = "attack";

    public static SkeletonData Shared
    {
        get
        {
            lock (gate) return shared ??= Build();
        }
    }

    /// <summary>(name, suit, trim, skin tone, accessory) for every skin the shop can sell.</summary>
    static readonly (string name, Color suit, Color trim, Color skinTone, string accessory)[] looks =
    {
        ("rookie", Hex(0x3B4150), Hex(0xE8463A), Hex(0xF2C29B), "headband"),
        ("crimson", Hex(0xC0392B), Hex(0x2B2B2B), Hex(0xE0A97E), "cap"),
        ("jungle", Hex(0x2E8B57), Hex(0x1E2A24), Hex(0xC68A62), "backpack"),
        ("arctic", Hex(0xEAF2F8), Hex(0x5DADE2), Hex(0xF2C29B), "hood"),
        ("desert", Hex(0xD4A35A), Hex(0x6E4B2A), Hex(0x8D5A3B), "visor"),
        ("midnight", Hex(0x1B2140), Hex(0x8E9BFF), Hex(0xE0A97E), "hood"),
        ("cyber", Hex(0x141414), Hex(0x00E5FF), Hex(0xF2C29B), "visor"),
        ("samurai", Hex(0x8E1B1B), Hex(0xE0C068), Hex(0xE0A97E), "horns"),
        ("phantom", Hex(0x6C3483), Hex(0xF5F0FF), Hex(0xD7C4E0), "hood"),
        ("golden", Hex(0xF1C40F), Hex(0x7E5109), Hex(0xF2C29B), "horns"),
    };

    public static IEnumerable<string> SkinNames => looks.Select(l => l.name);

    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    static SkeletonData Build()
    {
        var d = new SkeletonData { name = "assassin", defaultSkin = "rookie" };
        void Bone(string name, string? parent, float x, float y, float z) =>
            d.bones.Add(new RigBone { name = name, parent = parent, restPosition = new Vector3(x, y, z) });
        Bone("root", null, 0, 0, 0);
        Bone("hips", "root", 0, 0.465f, 0);
        Bone("chest", "hips", 0, 0.22f, 0);
        Bone("head", "chest", 0, 0.42f, 0);
        Bone("arm_l", "chest", -0.30f, 0.30f, 0);
        Bone("hand_l", "arm_l", 0, -0.30f, 0);
        Bone("arm_r", "chest", 0.30f, 0.30f, 0);
        Bone("hand_r", "arm_r", 0, -0.30f, 0);
        // Each leg bends at the knee: the "foot" bone carries the shin and the boot.
        Bone("leg_l", "hips", -0.13f, -0.04f, 0);
        Bone("foot_l", "leg_l", 0, -0.20f, 0);
        Bone("leg_r", "hips", 0.13f, -0.04f, 0);
        Bone("foot_r", "leg_r", 0, -0.20f, 0);
        Bone("blade", "hand_r", 0, -0.14f, 0.04f);

        void Part(string bone, RigShape shape, Vector3 offset, Vector3 size, string slot, string? accessory = null, Vector3 euler = default) =>
            d.parts.Add(new RigPart { bone = bone, shape = shape, offset = offset, size = size, slot = slot, accessory = accessory, euler = euler });

        // Body: a big head and a short, broad torso read well from a high camera.
        Part("hips", RigShape.Box, new(0, 0.02f, 0), new(0.40f, 0.20f, 0.26f), "pants");
        Part("chest", RigShape.Box, new(0, 0.17f, 0), new(0.50f, 0.40f, 0.30f), "suit");
        Part("chest", RigShape.Box, new(0, 0.05f, 0.155f), new(0.44f, 0.07f, 0.02f), "trim");
        Part("head", RigShape.Sphere, new(0, 0.17f, 0), new(0.46f, 0.46f, 0.46f), "skin");
        Part("head", RigShape.Box, new(0, 0.19f, 0.205f), new(0.30f, 0.07f, 0.06f), "mask");
        Part("arm_l", RigShape.Capsule, new(0, -0.12f, 0), new(0.15f, 0.34f, 0.15f), "suit");
        Part("hand_l", RigShape.Sphere, new(0, -0.03f, 0), new(0.14f, 0.14f, 0.14f), "skin");
        Part("arm_r", RigShape.Capsule, new(0, -0.12f, 0), new(0.15f, 0.34f, 0.15f), "suit");
        Part("hand_r", RigShape.Sphere, new(0, -0.03f, 0), new(0.14f, 0.14f, 0.14f), "skin");
        Part("blade", RigShape.Box, new(0, 0, 0.16f), new(0.05f, 0.03f, 0.34f), "blade");
        // Thigh, shin and boot overlap at the joints, so no gap opens when a knee bends.
        Part("leg_l", RigShape.Capsule, new(0, -0.10f, 0), new(0.18f, 0.28f, 0.18f), "pants");
        Part("foot_l", RigShape.Capsule, new(0, -0.08f, 0), new(0.16f, 0.24f, 0.16f), "pants");
        Part("foot_l", RigShape.Box, new(0, -0.18f, 0.04f), new(0.17f, 0.09f, 0.26f), "boots");
        Part("leg_r", RigShape.Capsule, new(0, -0.10f, 0), new(0.18f, 0.28f, 0.18f), "pants");
        Part("foot_r", RigShape.Capsule, new(0, -0.08f, 0), new(0.16f, 0.24f, 0.16f), "pants");
        Part("foot_r", RigShape.Box, new(0, -0.18f, 0.04f), new(0.17f, 0.09f, 0.26f), "boots");

        // Accessories: one per skin, so each look differs in silhouette as well as colour.
        Part("head", RigShape.Cylinder, new(0, 0.24f, 0), new(0.47f, 0.09f, 0.47f), "trim", "headband");
        Part("head", RigShape.Box, new(0.16f, 0.30f, -0.24f), new(0.05f, 0.05f, 0.22f), "trim", "headband", new(20, 25, 0));
        Part("head", RigShape.Cylinder, new(0, 0.38f, 0), new(0.48f, 0.14f, 0.48f), "trim", "cap");
        Part("head", RigShape.Box, new(0, 0.33f, 0.24f), new(0.40f, 0.04f, 0.22f), "trim", "cap");
        Part("chest", RigShape.Box, new(0, 0.18f, -0.24f), new(0.38f, 0.42f, 0.18f), "trim", "backpack");
        // Set back on the head so the face shows through the hood's opening.
        Part("head", RigShape.Sphere, new(0, 0.21f, -0.09f), new(0.55f, 0.54f, 0.54f), "trim", "hood");
        Part("head", RigShape.Box, new(0, 0.20f, 0.21f), new(0.38f, 0.11f, 0.06f), "trim", "visor");
        Part("head", RigShape.Cone, new(-0.17f, 0.42f, 0), new(0.10f, 0.22f, 0.10f), "trim", "horns", new(0, 0, 20));
        Part("head", RigShape.Cone, new(0.17f, 0.42f, 0), new(0.10f, 0.22f, 0.10f), "trim", "horns", new(0, 0, -20));

        foreach (var (name, suit, trim, skinTone, accessory) in looks)
        {
            var skin = new RigSkin { name = name };
            skin.colors["suit"] = suit;
            skin.colors["trim"] = trim;
            skin.colors["skin"] = skinTone;
            skin.colors["pants"] = Color.Lerp(suit, Color.black, 0.35f);
            skin.colors["boots"] = Hex(0x1B1B1F);
            skin.colors["mask"] = Color.Lerp(suit, Color.black, 0.6f);
            skin.colors["blade"] = Hex(0xDDE6EE);
            skin.accessories.Add(accessory);
            d.skins[name] = skin;
        }

        AddClips(d);
        return d;
    }

    static void AddClips(SkeletonData d)
    {
        static RigKey K(float t, float x, float y = 0, float z = 0, float oy = 0) => new(t, new Vector3(x, y, z), new Vector3(0, oy, 0));

        var idle = new RigClip { name = Idle, length = 1.6f, loop = true };
        idle.tracks["hips"] = new[] { K(0, 0), K(0.8f, 0, 0, 0, -0.02f) };
        idle.tracks["chest"] = new[] { K(0, 2), K(0.8f, -1) };
        idle.tracks["head"] = new[] { K(0, -2, 4), K(0.8f, 1, -4) };
        idle.tracks["arm_l"] = new[] { K(0, 8, 0, -8), K(0.8f, 4, 0, -11) };
        idle.tracks["arm_r"] = new[] { K(0, -20, 0, 8), K(0.8f, -24, 0, 11) };
        idle.tracks["hand_r"] = new[] { K(0, -40) };
        d.clips[Idle] = idle;

        // A crouched sprint: legs and arms swing opposite, the body leans in and bobs twice per cycle.
        var run = new RigClip { name = Run, length = 0.5f, loop = true };
        run.tracks["hips"] = new[] { K(0, 0, 0, 0, -0.04f), K(0.125f, 0, 0, 0, 0.03f), K(0.25f, 0, 0, 0, -0.04f), K(0.375f, 0, 0, 0, 0.03f) };
        run.tracks["chest"] = new[] { K(0, 18, -8), K(0.25f, 18, 8) };
        run.tracks["head"] = new[] { K(0, -12) };
        // Each leg pushes back on the ground for half the cycle, then swings forward with the knee tucked.
        run.tracks["leg_l"] = new[] { K(0, -45), K(0.25f, 40) };
        run.tracks["foot_l"] = new[] { K(0, 10), K(0.125f, 25), K(0.25f, 35), K(0.375f, 95) };
        run.tracks["leg_r"] = new[] { K(0, 40), K(0.25f, -45) };
        run.tracks["foot_r"] = new[] { K(0, 35), K(0.125f, 95), K(0.25f, 10), K(0.375f, 25) };
        run.tracks["arm_l"] = new[] { K(0, 40, 0, -10), K(0.25f, -45, 0, -10) };
        run.tracks["arm_r"] = new[] { K(0, -50, 0, 10), K(0.25f, 30, 0, 10) };
        run.tracks["hand_r"] = new[] { K(0, -50) };
        d.clips[Run] = run;

        // A quick forward slash with the right hand, then back to guard.
        var attack = new RigClip { name = Attack, length = 0.42f, loop = false };
        attack.tracks["chest"] = new[] { K(0, 5, 25), K(0.12f, 15, 35), K(0.22f, 20, -30), K(0.42f, 5, 0) };
        attack.tracks["arm_r"] = new[] { K(0, -30, 0, 20), K(0.12f, -150, 0, 70), K(0.22f, -80, 0, -20), K(0.42f, -30, 0, 10) };
        attack.tracks["hand_r"] = new[] { K(0, -40), K(0.22f, -10), K(0.42f, -40) };
        attack.tracks["arm_l"] = new[] { K(0, 10, 0, -20), K(0.22f, 40, 0, -30), K(0.42f, 10, 0, -10) };
        attack.tracks["leg_l"] = new[] { K(0, -10), K(0.22f, -25), K(0.42f, 0) };
        attack.tracks["foot_l"] = new[] { K(0, 10), K(0.22f, 30), K(0.42f, 0) };
        attack.tracks["leg_r"] = new[] { K(0, 10), K(0.22f, 20), K(0.42f, 0) };
        attack.tracks["foot_r"] = new[] { K(0, 10), K(0.22f, 25), K(0.42f, 0) };
        d.clips[Attack] = attack;
    }
}
