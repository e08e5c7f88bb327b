using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Shadowstrike.Platform.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space: centre, orientation (as a quaternion and as three unit axes), and the
/// scaled dimensions. A capsule always runs along the shape's own y axis (<see cref="u1"/>); its authored
/// direction is folded into <see cref="rotation"/>.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Quaternion rotation;
    public Vector3 u0, u1, u2;
    public Vector3 half;       // box half extents
    public float radius;       // sphere and capsule
    public float halfSegment;  // capsule: half the length of the core segment (without the caps)
    public bool valid;

    static readonly Quaternion capsuleOnX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // y -> x
    static readonly Quaternion capsuleOnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);  // y -> z

    public static WorldShape From(Collider c)
    {
        var t = c.transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        var w = new WorldShape { center = t.TransformPoint(c.center), rotation = t.rotation };
        switch (c)
        {
            case BoxCollider box:
                w.kind = ShapeKind.Box;
                w.half = Vector3.Abs(box.size * s) * 0.5f;
                break;
            case SphereCollider sphere:
                w.kind = ShapeKind.Sphere;
                w.radius = MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                break;
            case CapsuleCollider cap:
            {
                w.kind = ShapeKind.Capsule;
                int axis = cap.direction is >= 0 and <= 2 ? cap.direction : 1;
                float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
                float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                w.radius = MathF.Abs(cap.radius) * across;
                // A capsule shorter than its diameter is a sphere, as authors expect.
                w.halfSegment = MathF.Max(0f, MathF.Abs(cap.height) * along * 0.5f - w.radius);
                if (axis == 0) w.rotation = Quaternion.Normalize(w.rotation * capsuleOnX);
                else if (axis == 2) w.rotation = Quaternion.Normalize(w.rotation * capsuleOnZ);
                break;
            }
            default:
                w.kind = ShapeKind.Sphere;
                break;
        }
        w.u0 = Vector3.Transform(Vector3.UnitX, w.rotation);
        w.u1 = Vector3.Transform(Vector3.UnitY, w.rotation);
        w.u2 = Vector3.Transform(Vector3.UnitZ, w.rotation);
        w.valid = Finite(w.center) && Finite(w.half) && float.IsFinite(w.radius) && float.IsFinite(w.halfSegment)
                  && float.IsFinite(w.rotation.W);
        return w;
    }

    public readonly void ComputeBounds(out Vector3 min, out Vector3 max)
    {
        Vector3 e;
        switch (kind)
        {
            case ShapeKind.Box:
                e = Vector3.Abs(u0) * half.X + Vector3.Abs(u1) * half.Y + Vector3.Abs(u2) * half.Z;
                break;
            case ShapeKind.Capsule:
                e = Vector3.Abs(u1) * halfSegment + new Vector3(radius);
                break;
            default:
                e = new Vector3(radius);
                break;
        }
        // A hair of padding keeps rays that graze a face (a common case: a ray along the top of a block)
        // from being culled by rounding before the exact test sees them.
        e += new Vector3(1e-4f);
        min = center - e;
        max = center + e;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Exact ray and overlap tests on world shapes. Rays that start inside a shape do not hit it.</summary>
internal static class ShapeMath
{
    const float Parallel = 1e-9f;

    /// <summary>1 / direction per axis, with a huge finite value for a zero component so slab tests never meet 0 * infinity.</summary>
    public static Vector3 SafeInverse(Vector3 d)
    {
        // A unit direction has no component small enough to overflow 1 / v except exact zeros.
        Vector3 inv = Vector3.One / d;
        if (float.IsInfinity(inv.X)) inv.X = MathF.CopySign(1e30f, inv.X);
        if (float.IsInfinity(inv.Y)) inv.Y = MathF.CopySign(1e30f, inv.Y);
        if (float.IsInfinity(inv.Z)) inv.Z = MathF.CopySign(1e30f, inv.Z);
        return inv;
    }

    /// <summary>Ray against an axis-aligned box, clipped to [0, maxT]. <paramref name="inv"/> comes from <see cref="SafeInverse"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
        => RayAabb(Pack(o, 0f), Pack(inv, 1f), Pack(min, 0f), Pack(max, Far), maxT);

    /// <summary>Far enough to stand for "no limit" in the fourth lane of a packed box.</summary>
    public const float Far = 1e30f;

    /// <summary>A point or a box corner for the packed slab test: x, y, z and a fourth lane chosen by the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Pack(Vector3 v, float w) => Vector128.Create(v.X, v.Y, v.Z, w);

    /// <summary>
    /// The slab test on packed lanes: the origin's fourth lane is 0, the inverse direction's 1, the box's
    /// minimum 0 and maximum <see cref="Far"/>, so the fourth lane contributes the [0, far] clip for free.
    /// Native min/max (no NaN care) are safe here because the inverse direction is never infinite.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector128<float> o, Vector128<float> inv, Vector128<float> min, Vector128<float> max, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector128.MaxNative(Vector128.MinNative(t1, t2), Vector128<float>.Zero);
        var hi = Vector128.MinNative(Vector128.MaxNative(t1, t2), Vector128.Create(maxT));
        // max of lo over the lanes, min of hi over the lanes
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        return lo.ToScalar() <= hi.ToScalar();
    }

    /// <summary>True when <paramref name="p"/> lies strictly inside the shape: exactly the rays that <see cref="Ray"/> never lets hit it.</summary>
    public static bool Contains(in WorldShape s, Vector3 p)
    {
        Vector3 m = p - s.center;
        switch (s.kind)
        {
            case ShapeKind.Box:
                return MathF.Abs(Vector3.Dot(m, s.u0)) < s.half.X && MathF.Abs(Vector3.Dot(m, s.u1)) < s.half.Y
                    && MathF.Abs(Vector3.Dot(m, s.u2)) < s.half.Z;
            case ShapeKind.Sphere:
                return Vector3.Dot(m, m) - s.radius * s.radius < 0f;
            default:
            {
                float md = Vector3.Dot(m, s.u1);
                Vector3 toCore = m - s.u1 * Math.Clamp(md, -s.halfSegment, s.halfSegment);
                return toCore.LengthSquared() < s.radius * s.radius;
            }
        }
    }

    /// <summary>Ray (unit direction) against a shape; the hit lies within (0, maxT].</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (s.kind)
        {
            case ShapeKind.Box: return RayBox(s, o, d, maxT, out t, out normal);
            case ShapeKind.Sphere: return RaySphere(s.center, s.radius, o, d, maxT, out t, out normal);
            default: return RayCapsule(s, o, d, maxT, out t, out normal);
        }
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        Vector3 m = o - s.center;
        // The ray in the box's own frame.
        Vector3 lo = new(Vector3.Dot(m, s.u0), Vector3.Dot(m, s.u1), Vector3.Dot(m, s.u2));
        Vector3 ld = new(Vector3.Dot(d, s.u0), Vector3.Dot(d, s.u1), Vector3.Dot(d, s.u2));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        if (!BoxSlab(lo.X, ld.X, s.half.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!BoxSlab(lo.Y, ld.Y, s.half.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!BoxSlab(lo.Z, ld.Z, s.half.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        // Origin inside (or on the surface leaving): no hit, like every ray cast of this kind.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        normal = (axis == 0 ? s.u0 : axis == 1 ? s.u1 : s.u2) * sign;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool BoxSlab(float lo, float ld, float h, int i, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        if (MathF.Abs(ld) < Parallel) return lo >= -h && lo <= h;
        float inv = 1f / ld;
        float ta = (-h - lo) * inv, tb = (h - lo) * inv;
        float enterSign = -1f; // entering through the face the ray meets first
        if (ta > tb) { (ta, tb) = (tb, ta); enterSign = 1f; }
        if (ta > tmin) { tmin = ta; axis = i; sign = enterSign; }
        if (tb < tmax) tmax = tb;
        return tmin <= tmax;
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f) return false;          // starts inside
        if (b > 0f) return false;           // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float tt = -b - MathF.Sqrt(disc);
        if (tt < 0f) tt = 0f;
        if (tt > maxT) return false;
        t = tt;
        Vector3 n = m + d * tt;
        float len = n.Length();
        normal = len > 1e-12f ? n / len : -d;
        return true;
    }

    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        float r = s.radius, h = s.halfSegment;
        Vector3 axis = s.u1;
        Vector3 m = o - s.center;
        float md = Vector3.Dot(m, axis);
        // Inside test: distance from the origin to the core segment.
        float clamped = Math.Clamp(md, -h, h);
        Vector3 toCore = m - axis * clamped;
        if (toCore.LengthSquared() < r * r) return false;

        float dd = Vector3.Dot(d, axis);
        Vector3 mp = m - axis * md, dp = d - axis * dd;
        float a = Vector3.Dot(dp, dp);
        if (a > Parallel)
        {
            float b = Vector3.Dot(mp, dp), c = Vector3.Dot(mp, mp) - r * r;
            float disc = b * b - a * c;
            if (disc < 0f) return false;    // misses the infinite cylinder, so the caps too
            float tc = (-b - MathF.Sqrt(disc)) / a;
            if (tc >= 0f)
            {
                float y = md + tc * dd;
                if (y >= -h && y <= h)
                {
                    if (tc > maxT) return false;
                    t = tc;
                    normal = Vector3.Normalize(mp + dp * tc);
                    return true;
                }
            }
        }
        // The caps: the nearer of the two end spheres.
        bool hit = false; float best = maxT;
        if (RaySphere(s.center + axis * h, r, o, d, best, out float t1, out var n1)) { hit = true; best = t1; normal = n1; }
        if (RaySphere(s.center - axis * h, r, o, d, best, out float t2, out var n2)) { hit = true; best = t2; normal = n2; }
        t = best;
        return hit;
    }

    // ---- overlap ----

    /// <summary>True when the two shapes touch or intersect.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Every pair of the three kinds has an exact closed form (or, for a box and a capsule, a convex search).
        if (a.kind == ShapeKind.Sphere && b.kind == ShapeKind.Sphere)
        {
            float r = a.radius + b.radius;
            return Vector3.DistanceSquared(a.center, b.center) <= r * r;
        }
        if (a.kind == ShapeKind.Sphere && b.kind == ShapeKind.Capsule) return SphereCapsule(a, b);
        if (a.kind == ShapeKind.Capsule && b.kind == ShapeKind.Sphere) return SphereCapsule(b, a);
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Sphere) return BoxDistanceSquared(a, b.center) <= b.radius * b.radius;
        if (a.kind == ShapeKind.Sphere && b.kind == ShapeKind.Box) return BoxDistanceSquared(b, a.center) <= a.radius * a.radius;
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Capsule) return BoxCapsule(a, b);
        if (a.kind == ShapeKind.Capsule && b.kind == ShapeKind.Box) return BoxCapsule(b, a);
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box) return BoxBox(a, b);
        if (a.kind == ShapeKind.Capsule && b.kind == ShapeKind.Capsule)
        {
            float r = a.radius + b.radius;
            return SegmentDistanceSquared(a.center - a.u1 * a.halfSegment, a.center + a.u1 * a.halfSegment,
                                          b.center - b.u1 * b.halfSegment, b.center + b.u1 * b.halfSegment) <= r * r;
        }
        return false; // every pair of the three kinds is handled above
    }

    /// <summary>Squared distance from a point to a box (0 inside).</summary>
    static float BoxDistanceSquared(in WorldShape box, Vector3 p)
    {
        Vector3 m = p - box.center;
        float dx = MathF.Max(MathF.Abs(Vector3.Dot(m, box.u0)) - box.half.X, 0f);
        float dy = MathF.Max(MathF.Abs(Vector3.Dot(m, box.u1)) - box.half.Y, 0f);
        float dz = MathF.Max(MathF.Abs(Vector3.Dot(m, box.u2)) - box.half.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    static bool BoxCapsule(in WorldShape box, in WorldShape cap)
    {
        // The distance from the box to a point of the core segment is convex along the segment, so a
        // golden-section search finds the nearest point; the segment is a few units long at most here.
        float r2 = cap.radius * cap.radius;
        float lo = -cap.halfSegment, hi = cap.halfSegment;
        if (BoxDistanceSquared(box, cap.center + cap.u1 * lo) <= r2 || BoxDistanceSquared(box, cap.center + cap.u1 * hi) <= r2) return true;
        const float g = 0.381966f;
        float x1 = lo + g * (hi - lo), x2 = hi - g * (hi - lo);
        float f1 = BoxDistanceSquared(box, cap.center + cap.u1 * x1), f2 = BoxDistanceSquared(box, cap.center + cap.u1 * x2);
        for (int i = 0; i < 24 && hi - lo > 1e-5f; i++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = lo + g * (hi - lo); f1 = BoxDistanceSquared(box, cap.center + cap.u1 * x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = hi - g * (hi - lo); f2 = BoxDistanceSquared(box, cap.center + cap.u1 * x2); }
        }
        return MathF.Min(f1, f2) <= r2;
    }

    /// <summary>Separating-axis test of two oriented boxes (the face axes of both and their nine cross products).</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ua = stackalloc Vector3[3] { a.u0, a.u1, a.u2 };
        Span<Vector3> ub = stackalloc Vector3[3] { b.u0, b.u1, b.u2 };
        Span<float> ha = stackalloc float[3] { a.half.X, a.half.Y, a.half.Z };
        Span<float> hb = stackalloc float[3] { b.half.X, b.half.Y, b.half.Z };
        Span<float> R = stackalloc float[9], AR = stackalloc float[9];
        const float eps = 1e-6f; // keeps near-parallel edge pairs from producing a false separating axis
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + eps;
            }
        Vector3 d = b.center - a.center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ua[0]), Vector3.Dot(d, ua[1]), Vector3.Dot(d, ua[2]) };
        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * AR[i * 3] + hb[1] * AR[i * 3 + 1] + hb[2] * AR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * AR[j] + ha[1] * AR[3 + j] + ha[2] * AR[6 + j];
            float tj = t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j];
            if (MathF.Abs(tj) > ra + hb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * AR[i2 * 3 + j] + ha[i2] * AR[i1 * 3 + j];
                float rb = hb[j1] * AR[i * 3 + j2] + hb[j2] * AR[i * 3 + j1];
                float tt = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny) return Vector3.Dot(r, r);
        if (a <= tiny) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= tiny) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        Vector3 diff = p1 + d1 * s - (p2 + d2 * t);
        return Vector3.Dot(diff, diff);
    }

    static bool SphereCapsule(in WorldShape sphere, in WorldShape cap)
    {
        float y = Math.Clamp(Vector3.Dot(sphere.center - cap.center, cap.u1), -cap.halfSegment, cap.halfSegment);
        Vector3 core = cap.center + cap.u1 * y;
        float r = sphere.radius + cap.radius;
        return Vector3.DistanceSquared(sphere.center, core) <= r * r;
    }
}
