using System.Numerics;

namespace Shadowstrike.Platform.Tweens;

/// <summary>
/// Tweens any value through a setter: numbers, colours, vectors, a slider's value, a body's velocity.
/// The start value is read from the getter when the tween starts, or given up front.
/// </summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T>? getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T from;
    readonly T to;

    internal ValueTween(Func<T>? getter, Action<T> setter, T from, T to, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.from = from;
        this.to = to;
        this.lerp = lerp;
    }

    public T StartValue => from;
    public T EndValue => to;

    protected override void Begin()
    {
        if (getter != null) from = getter();
    }

    protected override void Evaluate(float t) => setter(lerp(from, to, t));
}

/// <summary>Unclamped interpolation of the value kinds the tween service animates (easings may overshoot).</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    // Counts (coins, scores) land on whole numbers; rounding rather than truncating keeps a count-up even.
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);

    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) =>
        new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t) => Quaternion.Slerp(a, b, t);
}
