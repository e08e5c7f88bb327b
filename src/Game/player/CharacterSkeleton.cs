/*
 * Builds the player figure's bones, shapes, skins and animation tracks in code and hands them out
 * as one shared SkeletonData. The first read of Shared runs Build, which takes the common bones
 * and legs from HumanoidRig, adds the torso, arms, blade and accessories, turns each row of looks
 * into a RigSkin and ends with AddClips. Strings tie the data together: parts name a bone and a
 * colour slot, skins fill those slots, and tracks name bones, so a renamed string has to change
 * wherever it is used. CharacterAnimation builds its animator states from the same clip name
 * constants.
 */
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;

namespace Shadowstrike.Game;

/// <summary>
/// The player's figure: a chunky low-poly stealth agent on a 14-bone rig with idle, run and attack clips, and
/// one skin per entry of the skin catalogue. Each skin changes the palette and adds one accessory.
/// Built once per process; the start-up scene parses it before the game scene needs it.
/// </summary>
public static class CharacterSkeleton
{
    static SkeletonData? shared;
    static readonly object gate = new();

    /// <summary>
    /// These names are both the keys in d.clips and the state names in
    /// CharacterAnimation.BuildController, so the two sides stay matched through the constants.
    /// </summary>
    public const string Idle = "idle";
    public const string Run = "run";
    public const string Attack = "attack";

    public static SkeletonData Shared
    {
        get
        {
            // The null check and the build share one lock, so two threads asking at once cannot
            // both build. Callers receive the same object, so a change made through one reference
            // shows in the others. If Build throws, shared stays null and the next read tries
            // again.
            lock (gate) return shared ??= Build();
        }
    }

    /// <summary>(name, suit, trim, skin tone, accessory) for every skin the shop can sell.</summary>
    static readonly (string name, Color suit, Color trim, Color skinTone, string accessory)[] looks =
    {
        ("rookie", Color.FromHex(0x3B4150), Color.FromHex(0xE8463A), Color.FromHex(0xF2C29B), "headband"),
        ("crimson", Color.FromHex(0xC0392B), Color.FromHex(0x2B2B2B), Color.FromHex(0xE0A97E), "cap"),
        ("jungle", Color.FromHex(0x2E8B57), Color.FromHex(0x1E2A24), Color.FromHex(0xC68A62), "backpack"),
        ("arctic", Color.FromHex(0xEAF2F8), Color.FromHex(0x5DADE2), Color.FromHex(0xF2C29B), "hood"),
        ("desert", Color.FromHex(0xD4A35A), Color.FromHex(0x6E4B2A), Color.FromHex(0x8D5A3B), "visor"),
        ("midnight", Color.FromHex(0x1B2140), Color.FromHex(0x8E9BFF), Color.FromHex(0xE0A97E), "hood"),
        ("cyber", Color.FromHex(0x141414), Color.FromHex(0x00E5FF), Color.FromHex(0xF2C29B), "visor"),
        ("samurai", Color.FromHex(0x8E1B1B), Color.FromHex(0xE0C068), Color.FromHex(0xE0A97E), "horns"),
        ("phantom", Color.FromHex(0x6C3483), Color.FromHex(0xF5F0FF), Color.FromHex(0xD7C4E0), "hood"),
        ("golden", Color.FromHex(0xF1C40F), Color.FromHex(0x7E5109), Color.FromHex(0xF2C29B), "horns"),
    };

    public static IEnumerable<string> SkinNames => looks.Select(l => l.name);

    static SkeletonData Build()
    {
        // The default skin has to be a name from looks, because d.skins is filled from that table
        // alone.
        var d = new SkeletonData { name = "agent", defaultSkin = "rookie" };
        HumanoidRig.AddBones(d);
        // The blade hangs on its own bone under hand_r, so it needs the shared bones added just
        // before and follows the wrist keys of the clips.
        d.AddBone("blade", "hand_r", new(0, -0.14f, 0.04f));

        // Body: a big head and a short, broad torso read well from a high camera.
        d.AddPart("hips", RigShape.Box, new(0, 0.02f, 0), new(0.40f, 0.20f, 0.26f), "pants");
        d.AddPart("chest", RigShape.Box, new(0, 0.17f, 0), new(0.50f, 0.40f, 0.30f), "suit");
        // Centred at z 0.155, just beyond half the chest's 0.30 depth, so the strip stands out in
        // front instead of being buried in the box.
        d.AddPart("chest", RigShape.Box, new(0, 0.05f, 0.155f), new(0.44f, 0.07f, 0.02f), "trim");
        d.AddPart("head", RigShape.Sphere, new(0, 0.17f, 0), new(0.46f, 0.46f, 0.46f), "skin");
        d.AddPart("head", RigShape.Box, new(0, 0.19f, 0.205f), new(0.30f, 0.07f, 0.06f), "mask");
        d.AddPart("arm_l", RigShape.Capsule, new(0, -0.12f, 0), new(0.15f, 0.34f, 0.15f), "suit");
        d.AddPart("hand_l", RigShape.Sphere, new(0, -0.03f, 0), new(0.14f, 0.14f, 0.14f), "skin");
        d.AddPart("arm_r", RigShape.Capsule, new(0, -0.12f, 0), new(0.15f, 0.34f, 0.15f), "suit");
        d.AddPart("hand_r", RigShape.Sphere, new(0, -0.03f, 0), new(0.14f, 0.14f, 0.14f), "skin");
        // Shifted forward by about half its 0.34 length, which puts the bone's origin near the
        // grip end, so the blade turns about the hand and not its own middle.
        d.AddPart("blade", RigShape.Box, new(0, 0, 0.16f), new(0.05f, 0.03f, 0.34f), "blade");
        // Uses the default slot names "pants" and "boots", which each skin below must therefore
        // colour.
        HumanoidRig.AddLegs(d);

        // Accessories: one per skin, so each look differs in silhouette as well as colour.
        d.AddPart("head", RigShape.Cylinder, new(0, 0.24f, 0), new(0.47f, 0.09f, 0.47f), "trim", "headband");
        d.AddPart("head", RigShape.Box, new(0.16f, 0.30f, -0.24f), new(0.05f, 0.05f, 0.22f), "trim", "headband", new(20, 25, 0));
        d.AddPart("head", RigShape.Cylinder, new(0, 0.38f, 0), new(0.48f, 0.14f, 0.48f), "trim", "cap");
        d.AddPart("head", RigShape.Box, new(0, 0.33f, 0.24f), new(0.40f, 0.04f, 0.22f), "trim", "cap");
        // Half the pack's depth (0.09) plus half the chest's (0.15) gives the 0.24 offset, so the
        // pack rests flush against the back.
        d.AddPart("chest", RigShape.Box, new(0, 0.18f, -0.24f), new(0.38f, 0.42f, 0.18f), "trim", "backpack");
        // Set back on the head so the face shows through the hood's opening.
        d.AddPart("head", RigShape.Sphere, new(0, 0.21f, -0.09f), new(0.55f, 0.54f, 0.54f), "trim", "hood");
        // Wider and taller than the mask and slightly further forward, so it covers it.
        d.AddPart("head", RigShape.Box, new(0, 0.20f, 0.21f), new(0.38f, 0.11f, 0.06f), "trim", "visor");
        // The horns mirror each other in x and in tilt; change both lines together.
        d.AddPart("head", RigShape.Cone, new(-0.17f, 0.42f, 0), new(0.10f, 0.22f, 0.10f), "trim", "horns", new(0, 0, 20));
        d.AddPart("head", RigShape.Cone, new(0.17f, 0.42f, 0), new(0.10f, 0.22f, 0.10f), "trim", "horns", new(0, 0, -20));

        foreach (var (name, suit, trim, skinTone, accessory) in looks)
        {
            var skin = new RigSkin { name = name };
            skin.colors["suit"] = suit;
            skin.colors["trim"] = trim;
            skin.colors["skin"] = skinTone;
            // Pants keep 65 percent of the suit colour and the mask 40 percent, so a new row in
            // looks needs no extra colours for them.
            skin.colors["pants"] = Color.Lerp(suit, Color.black, 0.35f);
            skin.colors["boots"] = Color.FromHex(0x1B1B1F);
            skin.colors["mask"] = Color.Lerp(suit, Color.black, 0.6f);
            skin.colors["blade"] = Color.FromHex(0xDDE6EE);
            // Must equal the accessory name given to AddPart above. Skins may share one: arctic,
            // midnight and phantom all use "hood".
            skin.accessories.Add(accessory);
            // A repeated name would replace the earlier skin here, while SkinNames would still
            // list it twice.
            d.skins[name] = skin;
        }

        AddClips(d);
        return d;
    }

    static void AddClips(SkeletonData d)
    {

        // The length and loop flag are repeated as literals in CharacterAnimation.BuildController
        // (1.6, 0.5 and 0.42 s), so retiming a clip means editing both places.
        var idle = new RigClip { name = Idle, length = 1.6f, loop = true };
        idle.tracks["hips"] = new[] { HumanoidRig.Key(0, 0), HumanoidRig.Key(0.8f, 0, 0, 0, -0.02f) };
        idle.tracks["chest"] = new[] { HumanoidRig.Key(0, 2), HumanoidRig.Key(0.8f, -1) };
        // The head is a child of the chest and its pitch cancels the chest's at both keys (2 with
        // -2, then -1 with 1), so the head stays level and only turns from side to side.
        idle.tracks["head"] = new[] { HumanoidRig.Key(0, -2, 4), HumanoidRig.Key(0.8f, 1, -4) };
        idle.tracks["arm_l"] = new[] { HumanoidRig.Key(0, 8, 0, -8), HumanoidRig.Key(0.8f, 4, 0, -11) };
        idle.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -20, 0, 8), HumanoidRig.Key(0.8f, -24, 0, 11) };
        // A single key holds the wrist at one angle for the whole clip.
        idle.tracks["hand_r"] = new[] { HumanoidRig.Key(0, -40) };
        d.clips[Idle] = idle;

        // A crouched sprint: legs and arms swing opposite, the body leans in and bobs twice per cycle.
        var run = new RigClip { name = Run, length = 0.5f, loop = true };
        run.tracks["hips"] = new[] { HumanoidRig.Key(0, 0, 0, 0, -0.04f), HumanoidRig.Key(0.125f, 0, 0, 0, 0.03f), HumanoidRig.Key(0.25f, 0, 0, 0, -0.04f), HumanoidRig.Key(0.375f, 0, 0, 0, 0.03f) };
        run.tracks["chest"] = new[] { HumanoidRig.Key(0, 18, -8), HumanoidRig.Key(0.25f, 18, 8) };
        // Takes back 12 of the chest's 18 degrees of lean, so the head tips only slightly forward.
        run.tracks["head"] = new[] { HumanoidRig.Key(0, -12) };
        // Each leg pushes back on the ground for half the cycle, then swings forward with the knee tucked.
        run.tracks["leg_l"] = new[] { HumanoidRig.Key(0, -45), HumanoidRig.Key(0.25f, 40) };
        run.tracks["foot_l"] = new[] { HumanoidRig.Key(0, 10), HumanoidRig.Key(0.125f, 25), HumanoidRig.Key(0.25f, 35), HumanoidRig.Key(0.375f, 95) };
        run.tracks["leg_r"] = new[] { HumanoidRig.Key(0, 40), HumanoidRig.Key(0.25f, -45) };
        // The right leg repeats the left leg's keys half a cycle (0.25 s) later: the 95 degree
        // knee tuck falls at 0.375 on the left and 0.125 on the right. Retime both legs together.
        run.tracks["foot_r"] = new[] { HumanoidRig.Key(0, 35), HumanoidRig.Key(0.125f, 95), HumanoidRig.Key(0.25f, 10), HumanoidRig.Key(0.375f, 25) };
        run.tracks["arm_l"] = new[] { HumanoidRig.Key(0, 40, 0, -10), HumanoidRig.Key(0.25f, -45, 0, -10) };
        run.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -50, 0, 10), HumanoidRig.Key(0.25f, 30, 0, 10) };
        run.tracks["hand_r"] = new[] { HumanoidRig.Key(0, -50) };
        d.clips[Run] = run;

        // A quick forward slash with the right hand, then back to guard.
        var attack = new RigClip { name = Attack, length = 0.42f, loop = false };
        // Sets the timing of the strike: wind-up until 0.12, the slash from 0.12 to 0.22 as the
        // chest turns from 35 to -30 degrees, then recovery until 0.42. The other tracks also have
        // a key at 0.22, so the whole body peaks together.
        attack.tracks["chest"] = new[] { HumanoidRig.Key(0, 5, 25), HumanoidRig.Key(0.12f, 15, 35), HumanoidRig.Key(0.22f, 20, -30), HumanoidRig.Key(0.42f, 5, 0) };
        attack.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -30, 0, 20), HumanoidRig.Key(0.12f, -150, 0, 70), HumanoidRig.Key(0.22f, -80, 0, -20), HumanoidRig.Key(0.42f, -30, 0, 10) };
        attack.tracks["hand_r"] = new[] { HumanoidRig.Key(0, -40), HumanoidRig.Key(0.22f, -10), HumanoidRig.Key(0.42f, -40) };
        attack.tracks["arm_l"] = new[] { HumanoidRig.Key(0, 10, 0, -20), HumanoidRig.Key(0.22f, 40, 0, -30), HumanoidRig.Key(0.42f, 10, 0, -10) };
        attack.tracks["leg_l"] = new[] { HumanoidRig.Key(0, -10), HumanoidRig.Key(0.22f, -25), HumanoidRig.Key(0.42f, 0) };
        attack.tracks["foot_l"] = new[] { HumanoidRig.Key(0, 10), HumanoidRig.Key(0.22f, 30), HumanoidRig.Key(0.42f, 0) };
        attack.tracks["leg_r"] = new[] { HumanoidRig.Key(0, 10), HumanoidRig.Key(0.22f, 20), HumanoidRig.Key(0.42f, 0) };
        // Legs and feet end at 0 on the clip's last moment, when the controller may leave the
        // attack for idle or run.
        attack.tracks["foot_r"] = new[] { HumanoidRig.Key(0, 10), HumanoidRig.Key(0.22f, 25), HumanoidRig.Key(0.42f, 0) };
        d.clips[Attack] = attack;
    }
}
