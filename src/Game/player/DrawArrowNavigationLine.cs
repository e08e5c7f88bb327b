using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game;

/// <summary>
/// The walking path drawn on the ground: the agent's corners, tightened at the corners, smoothed into one
/// curve and ended by an arrow head. When the walk follows an enemy the line stops short of it.
/// </summary>
public sealed class DrawArrowNavigationLine : Component
{
    public LineRenderer lineRenderer = null!;
    public Transform trfArrowSprite = null!;

    public const float arrowRadius = 0.5f;
    public const float enemyRadius = 0.7f;

    /// <summary>Rebuilds the line from the path's corner points.</summary>
    public void UpdateDraw(Vector3[]? path, bool isFollowEnemy)
    {
        if (path == null || path.Length < 2) return;
        var points = Curver.MakeSmoothCurve(Preprocessing4(path), 1);
        if (isFollowEnemy && points.Length > 1) points = HandlePointFollowEnemy(points);
        lineRenderer?.SetPositions(points);
        SetArrowLookAt(points);
    }

    public void SetActiveDraw(bool isEnable) => gameObject.SetActive(isEnable);

    static Vector3 Unit(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>Adds a point 0.1 before and after every inner corner so the single curve hugs the corners.</summary>
    public static Vector3[] Preprocessing4(Vector3[] path)
    {
        int n = path.Length;
        if (n < 3) return path;
        var result = new Vector3[3 * n - 4];
        int w = 0;
        result[w++] = path[0];
        for (int i = 1; i <= n - 2; i++)
        {
            Vector3 a = path[i - 1], c = path[i], b = path[i + 1];
            result[w++] = c + 0.1f * Unit(a - c);
            result[w++] = c;
            result[w++] = c + 0.1f * Unit(b - c);
        }
        result[w] = path[n - 1];
        return result;
    }

    /// <summary>Cuts the line where it first comes within <see cref="enemyRadius"/> of the enemy at its end.</summary>
    public static Vector3[] HandlePointFollowEnemy(Vector3[] path)
    {
        Vector3 e = path[^1];
        var result = new List<Vector3>(path.Length) { path[0] };
        for (int i = 0; i + 1 < path.Length; i++)
        {
            if (Vector3.Distance(path[i + 1], e) < enemyRadius)
            {
                result.Add(e + enemyRadius * Unit(path[i] - e));
                break;
            }
            result.Add(path[i + 1]);
        }
        return result.ToArray();
    }

    /// <summary>Puts the arrow on the tip, facing back along the line.</summary>
    public void SetArrowLookAt(Vector3[] points)
    {
        if (points.Length < 2 || trfArrowSprite == null) return;
        trfArrowSprite.position = points[^1];
        trfArrowSprite.LookAt(GetLastPointInArrowRadius(points));
    }

    /// <summary>The earliest point of the run of points within <see cref="arrowRadius"/> of the tip.</summary>
    public static Vector3 GetLastPointInArrowRadius(Vector3[] points)
    {
        int n = points.Length;
        Vector3 tip = points[n - 1];
        if (n == 2) return points[0];
        Vector3 candidate = points[n - 2];
        for (int k = n - 2; k >= 1; k--)
        {
            if (Vector3.Distance(points[k], tip) < arrowRadius) candidate = points[k];
            else break;
        }
        return candidate;
    }
}
