/*
 * Builds one skeleton description for all enemy kinds: bones, body parts, colour skins and looping
 * clips. The first read of Shared runs Build under a lock and keeps the result; later reads return
 * that same object, so a change made through it reaches every user. Build goes from bones to parts
 * to skins to clips, and these are joined only by strings: a part names its bone, a colour key and
 * sometimes an accessory, a skin supplies the colours and accessories, and a clip's tracks name
 * bones. Renaming one of those strings means changing it on each side.
 */
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The enemies' figure: a soldier on the same chunky proportions as the player, holding a rifle across the
/// chest in every pose so the gun always reads from above. One skin per kind: the ordinary soldier in olive,
/// the guard in grey armour with a helmet (its template also draws it broader), the wall-to-wall guard in
/// rust with a cap, and the gold-bonus soldier in gold (its template adds a glow).
/// </summary>
public static class EnemySkeleton
{
    /// <summary>
    /// Null until the first read of Shared; read and written only while gate is held.
    /// </summary>
    static SkeletonData? shared;
    static readonly object gate = new();

    public const string Idle = "idle";
    public const string Walk = "walk";
    public const string Run = "run";
    public const string Aim = "aim";

    /// <summary>
    /// Keys into the skins that Build fills from looks. EnemyKind gives one to each body, so a new
    /// constant here also needs a row in looks.
    /// </summary>
    public const string SkinNormal = "soldier";
    public const string SkinGoldBonus = "gold";
    public const string SkinGuard = "guard";
    public const string SkinGuardBounce = "sentry";

    public static SkeletonData Shared
    {
        get
        {
            // Callers that arrive during the first build wait for it instead of building a second
            // copy. If Build throws, shared stays null and the next read tries again.
            lock (gate) return shared ??= Build();
        }
    }

    /// <summary>(name, uniform, trim, gear, accessories)</summary>
    static readonly (string name, Color uniform, Color trim, Color gear, string[] accessories)[] looks =
    {
        (SkinNormal, Color.FromHex(0x6F7D3C), Color.FromHex(0x3C4424), Color.FromHex(0x8A6E45), new[] { "beret" }),
        (SkinGoldBonus, Color.FromHex(0xF2C12E), Color.FromHex(0xB8860B), Color.FromHex(0xFFE27A), new[] { "shades" }),
        (SkinGuard, Color.FromHex(0x3F4A57), Color.FromHex(0x1F242B), Color.FromHex(0x6F7B8A), new[] { "armour", "helmet" }),
        (SkinGuardBounce, Color.FromHex(0xB5562B), Color.FromHex(0x5A2A14), Color.FromHex(0x2E2E2E), new[] { "cap" }),
    };

    static SkeletonData Build()
    {
        var d = new SkeletonData { name = "soldier", defaultSkin = SkinNormal };
        HumanoidRig.AddBones(d);
        // The rifle hangs from the chest, not a hand, so it stays level and pointing ahead in every clip.
        d.AddBone("gun", "chest", new(0.10f, 0.14f, 0.30f));

        d.AddPart("hips", RigShape.Box, new(0, 0.02f, 0), new(0.42f, 0.20f, 0.28f), "pants");
        d.AddPart("chest", RigShape.Box, new(0, 0.17f, 0), new(0.54f, 0.42f, 0.32f), "uniform");
        // The belt is 0.02 wider and deeper than the chest box, so it stands 0.01 proud on each
        // side instead of being buried in it.
        d.AddPart("chest", RigShape.Box, new(0, 0.00f, 0), new(0.56f, 0.07f, 0.34f), "belt");
        d.AddPart("head", RigShape.Sphere, new(0, 0.17f, 0), new(0.44f, 0.44f, 0.44f), "skin");
        d.AddPart("arm_l", RigShape.Capsule, new(0, -0.12f, 0), new(0.16f, 0.34f, 0.16f), "uniform");
        d.AddPart("hand_l", RigShape.Sphere, new(0, -0.03f, 0), new(0.14f, 0.14f, 0.14f), "skin");
        d.AddPart("arm_r", RigShape.Capsule, new(0, -0.12f, 0), new(0.16f, 0.34f, 0.16f), "uniform");
        d.AddPart("hand_r", RigShape.Sphere, new(0, -0.03f, 0), new(0.14f, 0.14f, 0.14f), "skin");
        HumanoidRig.AddLegs(d);

        // The rifle: oversized on purpose, a dark block with a long barrel, magazine and stock.
        d.AddPart("gun", RigShape.Box, new(0, 0, 0.08f), new(0.11f, 0.14f, 0.46f), "gun");
        // The barrel overlaps the block to leave no gap: the block ends at z 0.08 + 0.23 = 0.31
        // and the barrel starts at 0.42 - 0.15 = 0.27.
        d.AddPart("gun", RigShape.Box, new(0, 0.02f, 0.42f), new(0.06f, 0.06f, 0.30f), "gun");
        d.AddPart("gun", RigShape.Box, new(0, -0.11f, 0.12f), new(0.07f, 0.14f, 0.08f), "gun");
        // The stock takes the skin's gear colour, so it differs by kind, while the rest of the
        // rifle uses the gun colour, which is the same in each skin.
        d.AddPart("gun", RigShape.Box, new(0, -0.02f, -0.22f), new(0.09f, 0.12f, 0.16f), "gear");

        // Kind accessories.
        d.AddPart("head", RigShape.Cylinder, new(0.03f, 0.34f, 0), new(0.46f, 0.08f, 0.46f), "trim", "beret", new(0, 0, 12));
        d.AddPart("head", RigShape.Box, new(0, 0.19f, 0.19f), new(0.34f, 0.08f, 0.08f), "trim", "shades");
        // Three parts share the name "armour", so one entry in a skin's accessory list covers the
        // chest plate and both shoulders. The plate is larger than the chest and belt boxes in
        // width and depth, so it encloses them from the sides.
        d.AddPart("chest", RigShape.Box, new(0, 0.16f, 0), new(0.64f, 0.40f, 0.42f), "gear", "armour");
        d.AddPart("arm_l", RigShape.Sphere, new(0, 0.02f, 0), new(0.28f, 0.22f, 0.28f), "gear", "armour");
        d.AddPart("arm_r", RigShape.Sphere, new(0, 0.02f, 0), new(0.28f, 0.22f, 0.28f), "gear", "armour");
        d.AddPart("head", RigShape.Sphere, new(0, 0.25f, -0.02f), new(0.50f, 0.34f, 0.52f), "gear", "helmet");
        d.AddPart("head", RigShape.Cylinder, new(0, 0.36f, 0), new(0.46f, 0.14f, 0.46f), "trim", "cap");
        d.AddPart("head", RigShape.Box, new(0, 0.31f, 0.24f), new(0.40f, 0.04f, 0.22f), "trim", "cap");

        // Each skin must define every colour key that the parts above use. Only uniform, trim and
        // gear vary by row; the others are derived from those or fixed.
        foreach (var (name, uniform, trim, gear, accessories) in looks)
        {
            var skin = new RigSkin { name = name };
            skin.colors["uniform"] = uniform;
            skin.colors["trim"] = trim;
            skin.colors["gear"] = gear;
            skin.colors["belt"] = trim;
            skin.colors["skin"] = Color.FromHex(0xE0A97E);
            // Trousers are the uniform taken 30% of the way to black, so they follow any change of
            // uniform: a red of 0x6F (111) drops to about 78.
            skin.colors["pants"] = Color.Lerp(uniform, Color.black, 0.3f);
            skin.colors["boots"] = Color.FromHex(0x1B1B1F);
            skin.colors["gun"] = Color.FromHex(0x202328);
            foreach (var a in accessories) skin.accessories.Add(a);
            d.skins[name] = skin;
        }

        AddClips(d);
        return d;
    }

    /// <summary>
    /// Tracks are keyed by bone name, and the first argument of a key is its time within the clip.
    /// The arms carry no rifle, so their angles have to be matched by hand to where the gun bone
    /// sits on the chest.
    /// </summary>
    static void AddClips(SkeletonData d)
    {

        // Both hands on the rifle: the right arm reaches forward to the grip, the left across to the barrel.
        var idle = new RigClip { name = Idle, length = 1.8f, loop = true };
        idle.tracks["hips"] = new[] { HumanoidRig.Key(0, 0), HumanoidRig.Key(0.9f, 0, 0, 0, -0.015f) };
        idle.tracks["chest"] = new[] { HumanoidRig.Key(0, 1), HumanoidRig.Key(0.9f, -1) };
        idle.tracks["head"] = new[] { HumanoidRig.Key(0, 0, 6), HumanoidRig.Key(0.9f, 0, -6) };
        // A single key holds the arm in one pose for the whole clip; walk repeats the same arm
        // values, so the grip does not shift between the two.
        idle.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -55, 0, -10) };
        idle.tracks["arm_l"] = new[] { HumanoidRig.Key(0, -62, 0, 38) };
        d.clips[Idle] = idle;

        var walk = new RigClip { name = Walk, length = 0.9f, loop = true };
        // The hips dip and rise twice per cycle, once per step, with keys at quarters of the
        // length (0.9 / 4 = 0.225). Changing the length means rescaling these times.
        walk.tracks["hips"] = new[] { HumanoidRig.Key(0, 0, 0, 0, -0.02f), HumanoidRig.Key(0.225f, 0, 0, 0, 0.01f), HumanoidRig.Key(0.45f, 0, 0, 0, -0.02f), HumanoidRig.Key(0.675f, 0, 0, 0, 0.01f) };
        walk.tracks["chest"] = new[] { HumanoidRig.Key(0, 4, -4), HumanoidRig.Key(0.45f, 4, 4) };
        walk.tracks["leg_l"] = new[] { HumanoidRig.Key(0, -25), HumanoidRig.Key(0.45f, 25) };
        walk.tracks["leg_r"] = new[] { HumanoidRig.Key(0, 25), HumanoidRig.Key(0.45f, -25) };
        walk.tracks["foot_l"] = new[] { HumanoidRig.Key(0, 5), HumanoidRig.Key(0.225f, 30), HumanoidRig.Key(0.45f, 0) };
        // The left foot's keys moved on by half a cycle: 0, 0.225 and 0.45 become 0.45, 0.675 and
        // 0.9. The last sits 0.0001 early to stay inside the clip, short of the point where it
        // loops.
        walk.tracks["foot_r"] = new[] { HumanoidRig.Key(0.45f, 5), HumanoidRig.Key(0.675f, 30), HumanoidRig.Key(0.9f - 0.0001f, 0) };
        walk.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -55, 0, -10) };
        walk.tracks["arm_l"] = new[] { HumanoidRig.Key(0, -62, 0, 38) };
        d.clips[Walk] = walk;

        var run = new RigClip { name = Run, length = 0.55f, loop = true };
        run.tracks["hips"] = new[] { HumanoidRig.Key(0, 0, 0, 0, -0.04f), HumanoidRig.Key(0.1375f, 0, 0, 0, 0.03f), HumanoidRig.Key(0.275f, 0, 0, 0, -0.04f), HumanoidRig.Key(0.4125f, 0, 0, 0, 0.03f) };
        run.tracks["chest"] = new[] { HumanoidRig.Key(0, 14, -6), HumanoidRig.Key(0.275f, 14, 6) };
        // The head turns against the chest's forward 14, which cancels most of the lean.
        run.tracks["head"] = new[] { HumanoidRig.Key(0, -10) };
        // Each leg swings through 80 in 0.275, against 50 in 0.45 for the walk; the legs mirror
        // each other half a cycle apart.
        run.tracks["leg_l"] = new[] { HumanoidRig.Key(0, -42), HumanoidRig.Key(0.275f, 38) };
        run.tracks["leg_r"] = new[] { HumanoidRig.Key(0, 38), HumanoidRig.Key(0.275f, -42) };
        run.tracks["foot_l"] = new[] { HumanoidRig.Key(0, 10), HumanoidRig.Key(0.1375f, 55), HumanoidRig.Key(0.275f, 5) };
        run.tracks["foot_r"] = new[] { HumanoidRig.Key(0, 5), HumanoidRig.Key(0.4125f, 55), HumanoidRig.Key(0.55f - 0.0001f, 10) };
        run.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -50, 0, -10), HumanoidRig.Key(0.275f, -58, 0, -10) };
        run.tracks["arm_l"] = new[] { HumanoidRig.Key(0, -58, 0, 38), HumanoidRig.Key(0.275f, -66, 0, 38) };
        d.clips[Run] = run;

        // Shouldered and steady, with a small recoil kick each beat.
        var aim = new RigClip { name = Aim, length = 0.3f, loop = true };
        // The kick takes 0.05 and the return the remaining 0.25. The last key equals the first, so
        // the loop joins without a jump, and the rifle moves along because it hangs from the
        // chest.
        aim.tracks["chest"] = new[] { HumanoidRig.Key(0, -4), HumanoidRig.Key(0.05f, -9), HumanoidRig.Key(0.3f, -4) };
        aim.tracks["head"] = new[] { HumanoidRig.Key(0, 6) };
        aim.tracks["arm_r"] = new[] { HumanoidRig.Key(0, -78, 0, -12) };
        aim.tracks["arm_l"] = new[] { HumanoidRig.Key(0, -84, 0, 40) };
        // Fixed, unequal leg angles give a braced stance, one leg forward and one back, with no
        // stepping while it aims.
        aim.tracks["leg_l"] = new[] { HumanoidRig.Key(0, -12) };
        aim.tracks["leg_r"] = new[] { HumanoidRig.Key(0, 10) };
        d.clips[Aim] = aim;
    }
}
