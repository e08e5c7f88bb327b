using System.Numerics;

namespace Shadowstrike.Game;

/// <summary>Smooths a polyline into one Bézier curve through its end points.</summary>
public static class Curver
{
    [ThreadStatic] static Vector3[]? scratch;

    /// <summary>
    /// Samples the Bézier curve whose control points are <paramref name="arrayToCurve"/>: n points times the
    /// smoothness (at least 1, rounded half to even), first and last exactly on the input's ends.
    /// </summary>
    public static Vector3[] MakeSmoothCurve(Vector3[] arrayToCurve, float smoothness)
    {
        if (smoothness < 1f) smoothness = 1f;
        int n = arrayToCurve.Length;
        int m = n * (int)MathF.Round(smoothness, MidpointRounding.ToEven);
        var result = new Vector3[m];
        if (n == 0) return result;
        if (scratch == null || scratch.Length < n) scratch = new Vector3[Math.Max(n, 16)];
        var p = scratch;
        for (int k = 0; k < m; k++)
        {
            float t = m == 1 ? 0f : (float)k / (m - 1);
            Array.Copy(arrayToCurve, p, n);
            // de Casteljau: repeated linear interpolation collapses the control polygon to the curve point.
            for (int j = n - 1; j >= 1; j--)
                for (int i = 0; i < j; i++)
                    p[i] = (1f - t) * p[i] + t * p[i + 1];
            result[k] = p[0];
        }
        return result;
    }
}
