/*
 * Stores the points, widths and colours of a ribbon and works out the world box around it. The
 * points sit in a buffer that may be longer than the line, so count, not the array length, says
 * which entries are valid. Each method that changes points also raises version, while width,
 * colour, loop and alignment are plain settings that leave it alone. Readers go through
 * GetPosition, or GetWorldPosition when the space matters.
 */
using System.Numerics;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Rendering;

/// <summary>A ribbon through a list of points.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[8];
    int count;

    public float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = Color.white;
    public bool loop;
    /// <summary>Points are world positions (else local to the object).</summary>
    public bool useWorldSpace = true;
    public LineAlignment alignment = LineAlignment.View;

    /// <summary>Grows when the points change.</summary>
    public int version { get; private set; }

    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            EnsureCapacity(value);
            // The buffer keeps old points after shrinking, so going from 5 points to 2 and then to
            // 4 must zero entries 2 and 3.
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
            version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so one test rejects both ends;
        // a rejected write leaves version unchanged.
        if ((uint)index >= (uint)count) return;
        points[index] = position;
        version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>Copies the points in (the array is not kept).</summary>
    public void SetPositions(Vector3[]? positions) => SetPositions(positions, positions?.Length ?? 0);

    public void SetPositions(Vector3[]? positions, int n)
    {
        n = positions == null ? 0 : Math.Clamp(n, 0, positions.Length);
        EnsureCapacity(n);
        if (n > 0) Array.Copy(positions!, points, n);
        count = n;
        version++;
    }

    public void SetPositions(List<Vector3> positions)
    {
        EnsureCapacity(positions.Count);
        positions.CopyTo(points);
        count = positions.Count;
        version++;
    }

    public int GetPositions(Vector3[] dest)
    {
        int n = Math.Min(dest.Length, count);
        Array.Copy(points, dest, n);
        return n;
    }

    /// <summary>The point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    void EnsureCapacity(int n)
    {
        if (points.Length >= n) return;
        // At least doubling keeps repeated growth cheap: from 8, a request for 9 gives 16 and one
        // for 40 gives 40.
        Array.Resize(ref points, Math.Max(n, points.Length * 2));
    }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < count; i++) b = b.Encapsulate(GetWorldPosition(i));
            // Expanded adds to the full size, so a width of 0.1 pads each side by 0.05, half the
            // ribbon.
            return b.Expanded(MathF.Max(startWidth, endWidth) * widthMultiplier);
        }
    }
}

public enum LineAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat, facing up (paths drawn on the ground).</summary>
    Flat,
}
