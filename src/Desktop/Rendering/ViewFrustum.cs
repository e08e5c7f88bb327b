using System.Numerics;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view, to skip what lies wholly outside it: a level is several screens
/// tall, and most of its walls and guards are off screen at any moment.
/// </summary>
struct ViewFrustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>Planes of <paramref name="m"/> = world to camera times projection (row vectors: clip = p * m).</summary>
    public static ViewFrustum From(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            p0 = Norm(c3 + c0), p1 = Norm(c3 - c0),
            p2 = Norm(c3 + c1), p3 = Norm(c3 - c1),
            p4 = Norm(c3 + c2), p5 = Norm(c3 - c2),
        };
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Sees(Vector3 c, float radius)
    {
        var v = new Vector4(c, 1f);
        return Vector4.Dot(p0, v) >= -radius && Vector4.Dot(p1, v) >= -radius && Vector4.Dot(p2, v) >= -radius
            && Vector4.Dot(p3, v) >= -radius && Vector4.Dot(p4, v) >= -radius && Vector4.Dot(p5, v) >= -radius;
    }
}
