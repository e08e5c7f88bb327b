using System.Numerics;

namespace Shadowstrike.Platform.Navigation;

/// <summary>How far a path gets toward its target.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,
    /// <summary>The target is off the mesh or cannot be reached: the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is off the mesh, or there is no mesh.</summary>
    PathInvalid = 2,
}

/// <summary>Result of a point query on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh.</summary>
    public Vector3 position;
    /// <summary>Surface normal at <see cref="position"/> (up for the flat ground of a level).</summary>
    public Vector3 normal;
    /// <summary>Distance from the query point to <see cref="position"/>.</summary>
    public float distance;
    /// <summary>Area mask of the surface that was found.</summary>
    public int mask;
    /// <summary>True when something was found.</summary>
    public bool hit;
}

/// <summary>
/// A path on the navigation mesh: a status and the corners from the start to the end. The corner buffer is
/// kept and reused by every later calculation into the same object, so steady use allocates nothing.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] buffer = new Vector3[16];
    internal int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start first. A view into the reused buffer: valid until the next calculation.</summary>
    public ReadOnlySpan<Vector3> corners => new(buffer, 0, count);

    public int cornerCount => count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns the number copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(count, results.Length);
        Array.Copy(buffer, results, n);
        return n;
    }

    /// <summary>Drops every corner and marks the path invalid.</summary>
    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < count; i++) sum += Vector3.Distance(buffer[i - 1], buffer[i]);
            return sum;
        }
    }

    internal void Add(Vector3 p)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (buffer.Length < other.count) Array.Resize(ref buffer, Math.Max(other.count, buffer.Length * 2));
        Array.Copy(other.buffer, buffer, other.count);
        count = other.count;
        status = other.status;
    }

    /// <summary>Removes the first <paramref name="n"/> corners (an agent drops the ones it has passed).</summary>
    internal void RemoveFront(int n)
    {
        if (n <= 0) return;
        if (n >= count) { count = 0; return; }
        Array.Copy(buffer, n, buffer, 0, count - n);
        count -= n;
    }
}
