using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Tweens;

/// <summary>
/// Settings for a tween, chained after making it: <c>Tween.Move(t, p, 1).WithEase(Easing.Linear).OnFinish(Done)</c>.
/// Each returns the same tween, typed as it was, so a sequence stays a sequence.
/// </summary>
public static class TweenOptions
{
    public static T WithEase<T>(this T tween, Easing easing) where T : Tween
    {
        tween.ease = easing;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first pass (only once, not before every loop).</summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.started) tween.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> passes (<see cref="Tween.Forever"/> for no end) in the given style.</summary>
    public static T Looping<T>(this T tween, int count, LoopStyle style = LoopStyle.Restart) where T : Tween
    {
        if (tween.parent != null && count < 0) count = 1; // a sequence member cannot hold its sequence up forever
        tween.loops = count < 0 ? Tween.Forever : Math.Max(1, count);
        tween.loopStyle = style;
        return tween;
    }

    /// <summary>Runs on real time, so the tween plays on while the game's time scale is 0 (menus over a paused game).</summary>
    public static T IgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.ignoreTimeScale = ignore;
        return tween;
    }

    /// <summary>
    /// Ties the tween to <paramref name="target"/>: <see cref="Tween.KillAll(object, bool)"/> finds it by that
    /// object, and when it is a scene object or one of its components, the tween stops by itself once that
    /// object is destroyed.
    /// </summary>
    public static T WithTarget<T>(this T tween, object target) where T : Tween
    {
        tween.target = target;
        tween.boundObject = target switch
        {
            GameObject go => go,
            Component c when !c.IsDestroyed => c.gameObject,
            Transform t => t.gameObject,
            _ => tween.boundObject,
        };
        return tween;
    }

    /// <summary>Runs after every frame's new value is set.</summary>
    public static T OnTick<T>(this T tween, Action callback) where T : Tween
    {
        tween.onTick = callback;
        return tween;
    }

    /// <summary>Runs at the end of every pass of a looping tween (and of the only pass of one that does not loop).</summary>
    public static T OnLoop<T>(this T tween, Action callback) where T : Tween
    {
        tween.onLoop = callback;
        return tween;
    }

    /// <summary>Runs once, when the tween plays to its end or is killed with completion; never after a plain kill.</summary>
    public static T OnFinish<T>(this T tween, Action callback) where T : Tween
    {
        tween.onFinish = callback;
        return tween;
    }
}
