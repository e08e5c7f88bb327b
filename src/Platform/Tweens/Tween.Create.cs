using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Tweens;

// The tween service as game code sees it: every helper makes a tween on the engine of the object it
// animates (or the engine of this thread for plain values) and returns its handle.
public abstract partial class Tween
{
    // ---- transforms ----

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
        => Start(transform, new MoveTween(transform, to, false, Axes.All, duration));

    /// <summary>Moves the local position (relative to the parent) to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration)
        => Start(transform, new MoveTween(transform, to, true, Axes.All, duration));

    /// <summary>Moves the world position along the chosen axes only; the others stay free for other motion.</summary>
    public static Tween Move(Transform transform, Vector3 to, Axes axes, float duration)
        => Start(transform, new MoveTween(transform, to, false, axes, duration));

    public static Tween MoveX(Transform transform, float x, float duration) => Move(transform, new Vector3(x, 0, 0), Axes.X, duration);
    public static Tween MoveY(Transform transform, float y, float duration) => Move(transform, new Vector3(0, y, 0), Axes.Y, duration);
    public static Tween MoveZ(Transform transform, float z, float duration) => Move(transform, new Vector3(0, 0, z), Axes.Z, duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="angles"/> (degrees), by the shortest turn unless told otherwise.</summary>
    public static Tween Rotate(Transform transform, Vector3 angles, float duration, RotationPath path = RotationPath.Shortest)
        => Start(transform, new RotateTween(transform, angles, false, path, duration));

    /// <summary>Turns the world rotation to <paramref name="to"/> by the shortest turn (a camera taking a view's rotation).</summary>
    public static Tween Rotate(Transform transform, Quaternion to, float duration)
        => Start(transform, new RotateTween(transform, to, to.ToEuler(), false, RotationPath.Shortest, duration));

    /// <summary>Turns the local rotation to the Euler angles <paramref name="angles"/> (degrees).</summary>
    public static Tween RotateLocal(Transform transform, Vector3 angles, float duration, RotationPath path = RotationPath.Shortest)
        => Start(transform, new RotateTween(transform, angles, true, path, duration));

    /// <summary>Turns the object to face <paramref name="point"/> (as it stands when the turn starts), with y as up.</summary>
    public static Tween LookAt(Transform transform, Vector3 point, float duration)
        => Start(transform, new LookAtTween(transform, point, VectorMath.Up, duration));

    public static Tween LookAt(Transform transform, Vector3 point, Vector3 up, float duration)
        => Start(transform, new LookAtTween(transform, point, up, duration));

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
        => Start(transform, new ScaleTween(transform, to, duration));

    public static Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>
    /// Shakes the position for <paramref name="duration"/> seconds by up to <paramref name="strength"/> units,
    /// <paramref name="vibrato"/> shakes a second, each turning up to <paramref name="randomness"/> degrees
    /// (0 to 180) from straight back; it ends exactly where it started. Linear unless another easing is set.
    /// </summary>
    public static Tween ShakePosition(Transform transform, float duration, float strength = 1f, float vibrato = 10f, float randomness = 90f, bool fadeOut = true)
        => Start(transform, new ShakeTween(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut));

    /// <summary>As <see cref="ShakePosition(Transform, float, float, float, float, bool)"/> with a strength per axis (0 keeps an axis still).</summary>
    public static Tween ShakePosition(Transform transform, float duration, Vector3 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true)
        => Start(transform, new ShakeTween(transform, duration, strength, vibrato, randomness, fadeOut));

    // ---- values through a setter ----

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Start(new ValueTween<float>(getter, setter, default, end, duration, Lerps.Float));

    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => Start(new ValueTween<int>(getter, setter, default, end, duration, Lerps.Int));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Start(new ValueTween<Vector2>(getter, setter, default, end, duration, Lerps.Vec2));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Start(new ValueTween<Vector3>(getter, setter, default, end, duration, Lerps.Vec3));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Start(new ValueTween<Color>(getter, setter, default, end, duration, Lerps.Colour));

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue)
        => Start(new ValueTween<float>(null, onValue, from, to, duration, Lerps.Float));

    public static ValueTween<int> Value(int from, int to, float duration, Action<int> onValue)
        => Start(new ValueTween<int>(null, onValue, from, to, duration, Lerps.Int));

    public static ValueTween<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
        => Start(new ValueTween<Vector3>(null, onValue, from, to, duration, Lerps.Vec3));

    /// <summary>Brings a rigid body's velocity to <paramref name="end"/>; stops by itself if the body is destroyed.</summary>
    public static ValueTween<Vector3> Velocity(Rigidbody body, Vector3 end, float duration)
        => Start(body.gameObject.engine, new ValueTween<Vector3>(() => body.velocity, v => body.velocity = v, default, end, duration, Lerps.Vec3).WithTarget(body));

    // ---- sequences and bookkeeping ----

    /// <summary>An empty timeline to fill with <see cref="TweenSequence.Append"/> and friends.</summary>
    public static TweenSequence Sequence() => Start(new TweenSequence());

    /// <summary>Kills every tween animating <paramref name="target"/> (a transform, a component, a scene object for all of its tweens, or whatever was given to <c>WithTarget</c>).</summary>
    public static int KillAll(object? target, bool complete = false)
    {
        var engine = EngineOf(target);
        return target == null || engine == null ? 0 : engine.GetModule<TweenRunner>()?.KillAll(target, complete) ?? 0;
    }

    /// <summary>True while some tween animating <paramref name="target"/> is playing.</summary>
    public static bool IsTweening(object? target)
    {
        var engine = EngineOf(target);
        return target != null && engine != null && (engine.GetModule<TweenRunner>()?.IsTweening(target) ?? false);
    }

    static Engine? EngineOf(object? target) => target switch
    {
        null => null,
        GameObject go => go.engine,
        Component c when !c.IsDestroyed => c.engine,
        Transform t => t.gameObject.engine,
        _ => Engine.HasCurrent ? Engine.Current : null,
    };

    static T Start<T>(T tween) where T : Tween => TweenRunner.Of(Engine.Current).Add(tween);
    static T Start<T>(Engine engine, T tween) where T : Tween => TweenRunner.Of(engine).Add(tween);
    static Tween Start(Transform transform, Tween tween) => TweenRunner.Of(transform.gameObject.engine).Add(tween);
}
