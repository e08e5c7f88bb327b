using System.Numerics;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Content;

/// <summary>
/// The ground-plane outline of a placed template: a rectangle turned about the vertical axis. Points are
/// (x, z) pairs. Heading h turns local +z (forward) to (sin h, cos h) and local +x to (cos h, -sin h).
/// </summary>
public readonly struct Footprint
{
    public readonly Vector2 center;
    public readonly Vector2 half;
    readonly float cos, sin;

    public Footprint(Vector2 center, Vector2 size, float headingDegrees)
    {
        this.center = center;
        half = size * 0.5f;
        float r = headingDegrees * MathF.PI / 180f;
        cos = MathF.Cos(r);
        sin = MathF.Sin(r);
    }

    public static Footprint Of(ObstacleData o)
    {
        var size = EntityTemplates.Get(o.index).size;
        return new Footprint(new Vector2(o.position.X, o.position.Z), new Vector2(size.X, size.Z), o.rotation);
    }

    /// <summary>Forward direction (x, z) of a heading in degrees.</summary>
    public static Vector2 Forward(float headingDegrees)
    {
        float r = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    Vector2 ToLocal(Vector2 p)
    {
        var d = p - center;
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    Vector2 ToWorld(Vector2 l) => center + new Vector2(l.X * cos + l.Y * sin, -l.X * sin + l.Y * cos);

    /// <summary>Distance from a point to the rectangle; 0 inside.</summary>
    public float Distance(Vector2 p)
    {
        var l = ToLocal(p);
        float dx = MathF.Max(MathF.Abs(l.X) - half.X, 0f), dz = MathF.Max(MathF.Abs(l.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Whether the point lies inside the rectangle grown by <paramref name="margin"/> on every side, corners kept
    /// square: the way the navigation mesh widens an obstacle by the agents' radius.
    /// </summary>
    public bool InsideGrown(Vector2 p, float margin)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) < half.X + margin && MathF.Abs(l.Y) < half.Y + margin;
    }

    /// <summary>World-space bounds (min, max) of the rectangle.</summary>
    public (Vector2 min, Vector2 max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var c = ToWorld(new Vector2((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y));
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return (min, max);
    }

    /// <summary>Distance along a unit direction from <paramref name="origin"/> to the rectangle, or null if the ray misses.</summary>
    public float? Ray(Vector2 origin, Vector2 direction)
    {
        var o = ToLocal(origin);
        var d = new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
        float tMin = 0f, tMax = float.MaxValue;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(da) < 1e-7f)
            {
                if (MathF.Abs(oa) > h) return null;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}
