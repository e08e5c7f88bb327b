using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Platform.Animation;

namespace Shadowstrike.Game.Tests;

/// <summary>The figures' data: every look stands on the ground, is about as tall as intended and faces +z.</summary>
public class FigureTests
{
    public static TheoryData<string> Figures => new() { "player", "enemy" };

    static SkeletonData Figure(string which) => which == "player" ? CharacterSkeleton.Shared : EnemySkeleton.Shared;

    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_skin_stands_on_the_ground_at_rest(string which)
    {
        var data = Figure(which);
        var pose = new RigPose(data);
        pose.Evaluate(null, 0);
        foreach (var skin in data.skins.Values)
        {
            pose.GetBounds(skin, out var min, out var max);
            Assert.InRange(min.Y, -0.03f, 0.03f);      // feet on the floor, not in it or above it
            Assert.InRange(max.Y - min.Y, 1.2f, 1.9f); // a chunky figure of about one and a half units
        }
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Running_keeps_a_foot_near_the_ground(string which)
    {
        var data = Figure(which);
        var pose = new RigPose(data);
        var run = data.clips["run"];
        var skin = data.skins[data.defaultSkin];
        for (int i = 0; i < 16; i++)
        {
            pose.Evaluate(run, run.length * i / 16f);
            pose.GetBounds(skin, out var min, out _);
            Assert.InRange(min.Y, -0.12f, 0.15f);
        }
    }

    [Theory]
    [InlineData("player", "mask")]
    [InlineData("enemy", "gun")]
    public void The_figure_faces_plus_z(string which, string frontSlot)
    {
        var data = Figure(which);
        var pose = new RigPose(data);
        pose.Evaluate(null, 0);
        var front = data.parts.Where(p => p.slot == frontSlot).ToList();
        Assert.NotEmpty(front);
        foreach (var part in front) Assert.True(pose.PartModel(part).Translation.Z > 0.05f, $"{which} {frontSlot} part faces backwards");
    }
}
