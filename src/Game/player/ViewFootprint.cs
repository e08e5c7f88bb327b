using System.Numerics;
using Shadowstrike.Platform.Rendering;

namespace Shadowstrike.Game;

/// <summary>
/// The patch of ground the camera sees, relative to the camera's own x and z. The camera looks down at a
/// slant, so the patch is a trapezoid: the near row (the bottom of the screen) is narrower than the far
/// row (the top). Its sides are straight, so the width of any row in between is found by interpolation.
/// The camera is taken to have no yaw or roll, as the follow camera never turns: rows then run along x.
/// </summary>
public readonly struct ViewFootprint
{
    /// <summary>z of the near and far rows, relative to the camera.</summary>
    public readonly float nearZ, farZ;
    /// <summary>x of the ends of the near and far rows, relative to the camera.</summary>
    public readonly float nearLeft, nearRight, farLeft, farRight;

    public ViewFootprint(float nearZ, float farZ, float nearLeft, float nearRight, float farLeft, float farRight)
    {
        this.nearZ = nearZ;
        this.farZ = farZ;
        this.nearLeft = nearLeft;
        this.nearRight = nearRight;
        this.farLeft = farLeft;
        this.farRight = farRight;
    }

    /// <summary>The leftmost and rightmost x the view reaches on any row.</summary>
    public float widestLeft => MathF.Min(nearLeft, farLeft);
    public float widestRight => MathF.Max(nearRight, farRight);

    /// <summary>
    /// Measures the footprint of <paramref name="camera"/> as it stands on the ground plane y =
    /// <paramref name="groundY"/>, from the rays through the four corners of the view.
    /// </summary>
    public static ViewFootprint Measure(Camera camera, float groundY)
    {
        var eye = camera.transform.position;
        camera.ViewportToPlanePoint(new Vector2(0, 0), groundY, out var nl);
        camera.ViewportToPlanePoint(new Vector2(1, 0), groundY, out var nr);
        camera.ViewportToPlanePoint(new Vector2(0, 1), groundY, out var fl);
        camera.ViewportToPlanePoint(new Vector2(1, 1), groundY, out var fr);
        return new ViewFootprint(
            (nl.Z + nr.Z) * 0.5f - eye.Z, (fl.Z + fr.Z) * 0.5f - eye.Z,
            nl.X - eye.X, nr.X - eye.X, fl.X - eye.X, fr.X - eye.X);
    }

    /// <summary>The x of the row's left and right ends at <paramref name="z"/> (relative to the camera).</summary>
    public void Row(float z, out float left, out float right)
    {
        float span = farZ - nearZ;
        float t = MathF.Abs(span) < 1e-6f ? 1f : Math.Clamp((z - nearZ) / span, 0f, 1f);
        left = nearLeft + (farLeft - nearLeft) * t;
        right = nearRight + (farRight - nearRight) * t;
    }
}
