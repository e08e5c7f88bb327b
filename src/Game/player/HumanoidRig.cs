using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;

namespace Shadowstrike.Game;

/// <summary>
/// The body frame every figure of the game shares: twelve bones from the root on the ground to the head,
/// legs that bend at the knee, and the limb parts that hang on them. The player and the soldiers differ
/// in torso, accessories, props and clips, not in how they stand.
/// </summary>
public static class HumanoidRig
{
    /// <summary>Adds root, hips, chest, head, both arms and hands, both legs and shins (the "foot" bones).</summary>
    public static void AddBones(SkeletonData d)
    {
        d.AddBone("root", null, Vector3.Zero);
        d.AddBone("hips", "root", new(0, 0.465f, 0));
        d.AddBone("chest", "hips", new(0, 0.22f, 0));
        d.AddBone("head", "chest", new(0, 0.42f, 0));
        d.AddBone("arm_l", "chest", new(-0.30f, 0.30f, 0));
        d.AddBone("hand_l", "arm_l", new(0, -0.30f, 0));
        d.AddBone("arm_r", "chest", new(0.30f, 0.30f, 0));
        d.AddBone("hand_r", "arm_r", new(0, -0.30f, 0));
        // Each leg bends at the knee: the "foot" bone carries the shin and the boot.
        d.AddBone("leg_l", "hips", new(-0.13f, -0.04f, 0));
        d.AddBone("foot_l", "leg_l", new(0, -0.20f, 0));
        d.AddBone("leg_r", "hips", new(0.13f, -0.04f, 0));
        d.AddBone("foot_r", "leg_r", new(0, -0.20f, 0));
    }

    /// <summary>Thigh, shin and boot of both legs; they overlap at the joints so no gap opens when a knee bends.</summary>
    public static void AddLegs(SkeletonData d, string pantsSlot = "pants", string bootsSlot = "boots")
    {
        foreach (var side in new[] { "l", "r" })
        {
            d.AddPart("leg_" + side, RigShape.Capsule, new(0, -0.10f, 0), new(0.18f, 0.28f, 0.18f), pantsSlot);
            d.AddPart("foot_" + side, RigShape.Capsule, new(0, -0.08f, 0), new(0.16f, 0.24f, 0.16f), pantsSlot);
            d.AddPart("foot_" + side, RigShape.Box, new(0, -0.18f, 0.04f), new(0.17f, 0.09f, 0.26f), bootsSlot);
        }
    }

    /// <summary>A key turning a bone by (x, y, z) degrees and lifting it by <paramref name="oy"/>.</summary>
    public static RigKey Key(float t, float x, float y = 0, float z = 0, float oy = 0) => new(t, new Vector3(x, y, z), new Vector3(0, oy, 0));
}
