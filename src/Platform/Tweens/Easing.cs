/*
 * Shapes a tween's linear progress before it reaches the animated value. Tween.ApplyFraction
 * passes the tween's ease and pass fraction to EaseCurve.Evaluate, then hands the result to the
 * tween's own Evaluate. The curves keep no state, so a backward pass just feeds in falling
 * fractions.
 */
namespace Shadowstrike.Platform.Tweens;

/// <summary>How a tween's progress is shaped over its duration. The default of every tween is <see cref="QuadOut"/>.</summary>
public enum Easing
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    BackIn, BackOut, BackInOut,
    BounceIn, BounceOut, BounceInOut,
    ElasticOut,
}

/// <summary>The easing curves: each maps 0 to 0 and 1 to 1; the back and elastic curves overshoot in between.</summary>
public static class EaseCurve
{
    const float BackAmount = 1.70158f;

    public static float Evaluate(Easing easing, float t)
    {
        // These guards make the ends exact: without them ExpoIn would start at 2^-10, about 0.001,
        // and ExpoOut would stop near 0.999. NaN passes both tests.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (easing)
        {
            case Easing.Linear: return t;
            case Easing.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Easing.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case Easing.SineInOut: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Easing.QuadIn: return t * t;
            case Easing.QuadOut: return t * (2f - t);
            case Easing.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Easing.CubicIn: return t * t * t;
            case Easing.CubicOut: { float u = 1f - t; return 1f - u * u * u; }
            case Easing.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Easing.QuartIn: return t * t * t * t;
            case Easing.QuartOut: { float u = 1f - t; return 1f - u * u * u * u; }
            case Easing.QuartInOut: { float u = 1f - t; return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * u * u * u * u; }
            case Easing.ExpoIn: return MathF.Pow(2f, 10f * (t - 1f));
            case Easing.ExpoOut: return 1f - MathF.Pow(2f, -10f * t);
            case Easing.ExpoInOut: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Easing.BackIn: return t * t * ((BackAmount + 1f) * t - BackAmount);
            case Easing.BackOut: { float u = t - 1f; return 1f + u * u * ((BackAmount + 1f) * u + BackAmount); }
            case Easing.BackInOut:
            {
                // Each half is scaled by 0.5, so the larger constant keeps the overshoot near 10%,
                // as in BackIn and BackOut.
                const float s = BackAmount * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Easing.BounceIn: return 1f - Bounce(1f - t);
            case Easing.BounceOut: return Bounce(t);
            case Easing.BounceInOut: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f * Bounce(2f * t - 1f) + 0.5f;
            // The sine repeats every 0.3 of progress while the power damps it; at t = 0.15 the
            // result peaks near 1.35.
            case Easing.ElasticOut: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            // An undefined enum value plays as linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at height 1, with low points of 0, 0.75, 0.9375 and 0.984375.
    /// Shifting t centres each on its low point: 0.5 falls in the second, becomes about -0.045 and
    /// gives 0.766.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
