/*
 * Checks the geometry behind the arrow that shows the player's path: rounding corners, sampling
 * the curve, cutting the line short at an enemy and choosing the point the arrow aims from. The
 * tests pass hand-made point arrays straight to DrawArrowNavigationLine and Curver, so no scene is
 * built and no frames are stepped. Near compares points by distance, because the results are
 * floating point.
 */
using System.Numerics;
using Shadowstrike.Game;

namespace Shadowstrike.Game.Tests;

public class ArrowLineTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void One_corner_becomes_five_prepared_points_and_a_curve_from_start_to_end()
    {
        // The corner (0, 0, 4) gains a neighbour 0.1 before it on the incoming leg, z = 3.9, and
        // one 0.1 after it on the outgoing leg, x = 0.1. With both ends that makes five points.
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(3, 0, 4) };
        var prepared = DrawArrowNavigationLine.Preprocessing4(path);
        Assert.Equal(5, prepared.Length);
        Near(new Vector3(0, 0, 3.9f), prepared[1]);
        Near(path[1], prepared[2]);
        Near(new Vector3(0.1f, 0, 4), prepared[3]);

        var curve = Curver.MakeSmoothCurve(prepared, 1);
        Assert.Equal(5, curve.Length);
        Near(path[0], curve[0]);
        Near(path[2], curve[^1]);
    }

    [Theory]
    [InlineData(0.3f, 4)]
    [InlineData(1f, 4)]
    [InlineData(2f, 8)]
    [InlineData(2.5f, 8)] // rounds half to even
    [InlineData(3.5f, 16)]
    public void Smoothness_sets_the_number_of_samples(float smoothness, int expected)
    {
        // Four points times the rounded smoothness, which counts as at least 1: 0.3 gives 4 x 1,
        // 2.5 rounds to 2 and gives 8, 3.5 rounds to 4 and gives 16.
        var pts = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(2, 0, 1) };
        Assert.Equal(expected, Curver.MakeSmoothCurve(pts, smoothness).Length);
    }

    [Fact]
    public void Curve_midpoint_is_the_bezier_point()
    {
        // Quadratic with control points (0,0),(1,2),(2,0) sampled at t = 0.5 gives (1, 1).
        var pts = new[] { Vector3.Zero, new Vector3(1, 0, 2), new Vector3(2, 0, 0) };
        // Three points at smoothness 1 give three samples, so index 1 is t = 0.5.
        var curve = Curver.MakeSmoothCurve(pts, 1);
        Near(new Vector3(1, 0, 1), curve[1]);
    }

    [Fact]
    public void Following_an_enemy_three_units_away_stops_short_by_the_enemy_radius()
    {
        var path = new[] { Vector3.Zero, new Vector3(0, 0, 3) };
        var cut = DrawArrowNavigationLine.HandlePointFollowEnemy(path);
        Assert.Equal(2, cut.Length);
        Near(new Vector3(0, 0, 3 - DrawArrowNavigationLine.enemyRadius), cut[^1]);
    }

    [Fact]
    public void When_the_second_point_is_already_near_the_enemy_the_line_is_the_first_point_and_the_cut()
    {
        // The points at 2.6 and 2.8 lie closer to the enemy at z = 3 than the cut at 2.3, so both
        // are dropped and the line doesn't double back.
        var path = new[] { Vector3.Zero, new Vector3(0, 0, 2.6f), new Vector3(0, 0, 2.8f), new Vector3(0, 0, 3) };
        var cut = DrawArrowNavigationLine.HandlePointFollowEnemy(path);
        Assert.Equal(2, cut.Length);
        Near(Vector3.Zero, cut[0]);
        Near(new Vector3(0, 0, 2.3f), cut[1]);
    }

    [Fact]
    public void Arrow_aims_at_the_earliest_point_of_the_run_near_the_tip()
    {
        // With two points there is nothing between start and tip, so the start is used.
        var two = new[] { Vector3.Zero, new Vector3(0, 0, 5) };
        Near(two[0], DrawArrowNavigationLine.GetLastPointInArrowRadius(two));

        // 4.6 and 4.8 count as near the tip at 5, while 4 does not, so the earliest of the run is
        // 4.6.
        var run = new[] { Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, 4.6f), new Vector3(0, 0, 4.8f), new Vector3(0, 0, 5) };
        Near(run[2], DrawArrowNavigationLine.GetLastPointInArrowRadius(run));

        // No point is near the tip here, so the one just before it is taken.
        var far = new[] { Vector3.Zero, new Vector3(0, 0, 3), new Vector3(0, 0, 5) };
        Near(far[1], DrawArrowNavigationLine.GetLastPointInArrowRadius(far));
    }
}
