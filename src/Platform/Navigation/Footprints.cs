using System.Numerics;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Navigation;

/// <summary>
/// Ground-plane outlines of colliders, optionally widened by an agent's radius. Every outline is convex and
/// counter-clockwise (x right, z up); round shapes are polygons drawn around the circle, so the outline always
/// covers the real shape.
/// </summary>
public static class Footprints
{
    /// <summary>Sides of the polygon that stands in for a circle.</summary>
    public const int CircleSides = 12;

    /// <summary>
    /// The outline of <paramref name="collider"/> seen from above, grown by <paramref name="widen"/>, and its vertical
    /// extent. False for a collider type that has no footprint.
    /// </summary>
    public static bool Of(Collider collider, float widen, List<Vector2> outline, out float minY, out float maxY)
    {
        outline.Clear();
        switch (collider)
        {
            case BoxCollider box: return Box(box, widen, outline, out minY, out maxY);
            case SphereCollider sphere: return Sphere(sphere, widen, outline, out minY, out maxY);
            case CapsuleCollider capsule: return Capsule(capsule, widen, outline, out minY, out maxY);
            default: minY = maxY = 0; return false;
        }
    }

    static bool Box(BoxCollider box, float widen, List<Vector2> outline, out float minY, out float maxY)
    {
        var t = box.transform;
        Vector3 h = box.size * 0.5f;
        Span<Vector2> pts = stackalloc Vector2[8];
        minY = float.MaxValue; maxY = float.MinValue;
        int k = 0;
        for (int i = 0; i < 8; i++)
        {
            var local = box.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = t.TransformPoint(local);
            minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
            pts[k++] = new Vector2(w.X, w.Z);
        }
        ConvexHull(pts, outline);
        if (outline.Count < 3) return false;
        if (widen > 0) Offset(outline, widen);
        return true;
    }

    static bool Sphere(SphereCollider sphere, float widen, List<Vector2> outline, out float minY, out float maxY)
    {
        var t = sphere.transform;
        Vector3 s = Abs(t.lossyScale);
        float r = sphere.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = t.TransformPoint(sphere.center);
        minY = c.Y - r; maxY = c.Y + r;
        if (r + widen <= 0) return false;
        Circle(new Vector2(c.X, c.Z), r + widen, outline);
        return true;
    }

    static bool Capsule(CapsuleCollider capsule, float widen, List<Vector2> outline, out float minY, out float maxY)
    {
        var t = capsule.transform;
        Vector3 s = Abs(t.lossyScale);
        int dir = Math.Clamp(capsule.direction, 0, 2);
        float axisScale = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
        float radiusScale = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = capsule.radius * radiusScale;
        float half = MathF.Max(0f, capsule.height * axisScale * 0.5f - r);
        Vector3 axisLocal = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 axis = Vector3.Transform(axisLocal, t.rotation);
        Vector3 c = t.TransformPoint(capsule.center);
        Vector3 p0 = c - axis * half, p1 = c + axis * half;
        minY = MathF.Min(p0.Y, p1.Y) - r; maxY = MathF.Max(p0.Y, p1.Y) + r;
        if (r + widen <= 0) return false;
        float reach = (r + widen) / MathF.Cos(MathF.PI / CircleSides);
        Span<Vector2> pts = stackalloc Vector2[CircleSides * 2];
        for (int i = 0; i < CircleSides; i++)
        {
            float a = 2 * MathF.PI * i / CircleSides;
            var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            pts[i] = new Vector2(p0.X, p0.Z) + o;
            pts[CircleSides + i] = new Vector2(p1.X, p1.Z) + o;
        }
        ConvexHull(pts, outline);
        return outline.Count >= 3;
    }

    /// <summary>A regular polygon whose sides touch the circle, so it contains it.</summary>
    static void Circle(Vector2 centre, float radius, List<Vector2> outline)
    {
        float reach = radius / MathF.Cos(MathF.PI / CircleSides);
        for (int i = 0; i < CircleSides; i++)
        {
            float a = 2 * MathF.PI * i / CircleSides;
            outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach);
        }
    }

    /// <summary>Counter-clockwise convex hull (monotone chain); collinear points are dropped.</summary>
    public static void ConvexHull(Span<Vector2> pts, List<Vector2> hull)
    {
        hull.Clear();
        if (pts.Length == 0) return;
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        // Lower hull then upper hull.
        for (int pass = 0; pass < 2; pass++)
        {
            int floor = hull.Count;
            for (int j = 0; j < pts.Length; j++)
            {
                var p = pass == 0 ? pts[j] : pts[pts.Length - 1 - j];
                while (hull.Count >= floor + 2 && Cross(hull[^2], hull[^1], p) <= 1e-9f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1); // the last point starts the other half
        }
        if (hull.Count >= 2 && Vector2.DistanceSquared(hull[0], hull[^1]) < 1e-14f) hull.RemoveAt(hull.Count - 1);
    }

    /// <summary>
    /// Grows a convex counter-clockwise polygon by <paramref name="d"/>: each side moves out by d and corners
    /// are mitred; a corner sharper than 60 degrees is cut (bevelled) so it does not spike out.
    /// </summary>
    public static void Offset(List<Vector2> poly, float d)
    {
        int n = poly.Count;
        if (n < 3 || d <= 0) return;
        Span<Vector2> src = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) src[i] = poly[i];
        poly.Clear();
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = src[(i + n - 1) % n], cur = src[i], next = src[(i + 1) % n];
            Vector2 n0 = OutNormal(prev, cur), n1 = OutNormal(cur, next);
            Vector2 bis = n0 + n1;
            float cosHalf = bis.Length() * 0.5f; // cos of half the turn between the two normals
            if (cosHalf > 0.5f)
            {
                // Mitre: the point where the two moved sides meet.
                poly.Add(cur + Vector2.Normalize(bis) * (d / cosHalf));
            }
            else
            {
                poly.Add(cur + n0 * d);
                poly.Add(cur + n1 * d);
            }
        }
    }

    static Vector2 OutNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        float len = e.Length();
        // Counter-clockwise: the inside is on the left, so the outward normal is the edge turned right.
        return len < 1e-12f ? Vector2.Zero : new Vector2(e.Y, -e.X) / len;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
