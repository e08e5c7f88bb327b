using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Tweens;

/// <summary>Which axes a move changes; the others are left to whatever else moves the object.</summary>
[Flags]
public enum Axes { X = 1, Y = 2, Z = 4, All = X | Y | Z }

/// <summary>How a rotation tween gets to its target angles.</summary>
public enum RotationPath
{
    /// <summary>The shortest turn to the target orientation (350 to 10 degrees turns 20 degrees, not 340).</summary>
    Shortest,
    /// <summary>Each angle runs from its current value to the given one, whole turns included (0 to 1300 spins 3.6 times).</summary>
    FullAngles,
}

internal abstract class TransformTween : Tween
{
    protected readonly Transform transform;

    protected TransformTween(Transform transform, float duration, Easing defaultEase = Easing.QuadOut) : base(duration, defaultEase)
    {
        this.transform = transform;
        target = transform;
        boundObject = transform.gameObject;
    }
}

internal sealed class MoveTween(Transform transform, Vector3 to, bool local, Axes axes, float duration) : TransformTween(transform, duration)
{
    Vector3 from;

    Vector3 Current => local ? transform.localPosition : transform.position;

    protected override void Begin() => from = Current;

    protected override void Evaluate(float t)
    {
        Vector3 v = from + (to - from) * t;
        if (axes != Axes.All)
        {
            Vector3 c = Current;
            v = new Vector3((axes & Axes.X) != 0 ? v.X : c.X, (axes & Axes.Y) != 0 ? v.Y : c.Y, (axes & Axes.Z) != 0 ? v.Z : c.Z);
        }
        if (local) transform.localPosition = v; else transform.position = v;
    }
}

internal sealed class RotateTween : TransformTween
{
    readonly bool local;
    readonly RotationPath path;
    readonly Vector3 toAngles;
    readonly Quaternion toRotation;
    Quaternion fromRotation;
    Vector3 fromAngles;

    public RotateTween(Transform transform, Vector3 toAngles, bool local, RotationPath path, float duration)
        : this(transform, VectorMath.Euler(toAngles), toAngles, local, path, duration) { }

    public RotateTween(Transform transform, Quaternion to, Vector3 toAngles, bool local, RotationPath path, float duration)
        : base(transform, duration)
    {
        this.local = local;
        this.path = path;
        this.toAngles = toAngles;
        toRotation = Quaternion.Normalize(to);
    }

    protected override void Begin()
    {
        fromRotation = local ? transform.localRotation : transform.rotation;
        fromAngles = local ? transform.localEulerAngles : transform.eulerAngles;
    }

    protected override void Evaluate(float t)
    {
        Quaternion q = path == RotationPath.Shortest
            ? t >= 1f ? toRotation : Quaternion.Slerp(fromRotation, toRotation, t)
            : VectorMath.Euler(fromAngles + (toAngles - fromAngles) * t);
        if (local) transform.localRotation = q; else transform.rotation = q;
    }
}

internal sealed class LookAtTween(Transform transform, Vector3 point, Vector3 up, float duration) : TransformTween(transform, duration)
{
    Quaternion fromRotation, toRotation;

    protected override void Begin()
    {
        fromRotation = transform.rotation;
        Vector3 dir = point - transform.position;
        // Looking at a point it stands on leaves the object facing where it was.
        toRotation = dir.LengthSquared() < 1e-12f ? fromRotation : VectorMath.LookRotation(dir, up);
    }

    protected override void Evaluate(float t)
        => transform.rotation = t >= 1f ? toRotation : Quaternion.Slerp(fromRotation, toRotation, t);
}

internal sealed class ScaleTween(Transform transform, Vector3 to, float duration) : TransformTween(transform, duration)
{
    Vector3 from;

    protected override void Begin() => from = transform.localScale;

    protected override void Evaluate(float t) => transform.localScale = from + (to - from) * t;
}

/// <summary>
/// Shakes the local position around where it was when the shake started, and puts it back there exactly
/// at the end. The path is a zigzag through random points, about <c>vibrato</c> of them per second; each
/// leg turns away from straight back by up to <c>randomness</c> degrees, and with fade-out the points come
/// closer to the start as the shake runs down.
/// </summary>
internal sealed class ShakeTween : TransformTween
{
    readonly Vector3 strength;
    readonly float randomness;
    readonly bool fadeOut;
    readonly Vector3[] points;
    Vector3 origin;

    public ShakeTween(Transform transform, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut)
        : base(transform, duration, Easing.Linear)
    {
        this.strength = strength;
        this.randomness = Mathf.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f);
        this.fadeOut = fadeOut;
        int legs = float.IsFinite(vibrato) ? (int)MathF.Round(MathF.Max(vibrato, 0f) * this.duration) : 0;
        points = new Vector3[Math.Max(2, legs) + 1];
    }

    protected override void Begin()
    {
        origin = transform.localPosition;
        int n = points.Length - 1;
        Vector3 dir = RandomUnit();
        points[0] = Vector3.Zero;
        for (int i = 1; i < n; i++)
        {
            float amount = fadeOut ? 1f - (float)(i - 1) / n : 1f;
            points[i] = dir * strength * amount;
            dir = NextDirection(-dir);
        }
        points[n] = Vector3.Zero;
    }

    Vector3 NextDirection(Vector3 back)
    {
        if (randomness <= 0f) return back;
        Vector3 axis = Vector3.Cross(back, RandomUnit());
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, MathF.Abs(back.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        float angle = Rng.Range(-randomness, randomness);
        return Vector3.Normalize(Vector3.Transform(back, VectorMath.AngleAxis(angle, axis)));
    }

    static Vector3 RandomUnit()
    {
        Vector3 v = Rng.insideUnitSphere;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    protected override void Evaluate(float t)
    {
        int n = points.Length - 1;
        if (t >= 1f) { transform.localPosition = origin; return; }
        float s = MathF.Max(t, 0f) * n;
        int i = Math.Min((int)s, n - 1);
        float f = s - i;
        transform.localPosition = origin + points[i] + (points[i + 1] - points[i]) * f;
    }
}
