using System.Numerics;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Rendering;

/// <summary>Box helpers the renderers need.</summary>
public static class BoundsMath
{
    /// <summary>The world box around a local box carried by <paramref name="localToWorld"/>.</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 localToWorld)
    {
        Vector3 c = Vector3.Transform(b.center, localToWorld);
        Vector3 x = b.extents;
        // Extents of a transformed box: the absolute matrix rows weighted by the local extents.
        Vector3 e = new(
            MathF.Abs(localToWorld.M11) * x.X + MathF.Abs(localToWorld.M21) * x.Y + MathF.Abs(localToWorld.M31) * x.Z,
            MathF.Abs(localToWorld.M12) * x.X + MathF.Abs(localToWorld.M22) * x.Y + MathF.Abs(localToWorld.M32) * x.Z,
            MathF.Abs(localToWorld.M13) * x.X + MathF.Abs(localToWorld.M23) * x.Y + MathF.Abs(localToWorld.M33) * x.Z);
        return new Bounds(c, e * 2f);
    }

    public static Bounds Encapsulate(this Bounds b, Vector3 p) => Bounds.FromMinMax(Vector3.Min(b.min, p), Vector3.Max(b.max, p));

    public static Bounds Expanded(this Bounds b, float amount) => new(b.center, b.size + new Vector3(amount));
}
