using System.Numerics;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Rendering;

/// <summary>
/// Triangle geometry: vertices, texture coordinates, normals, optional vertex colours and triangle indices.
/// Front faces wind clockwise as seen from outside. Every change bumps <see cref="version"/> so the desktop
/// refreshes its GPU copy in place; the arrays given to the setters are kept, not copied, so a caller that
/// rebuilds the mesh every frame can reuse its own arrays and allocate nothing.
/// </summary>
public sealed class Mesh
{
    static readonly Vector3[] noVectors = Array.Empty<Vector3>();
    static readonly Vector2[] noUvs = Array.Empty<Vector2>();
    static readonly int[] noIndices = Array.Empty<int>();

    Vector3[] vertices_ = noVectors;
    Vector3[] normals_ = noVectors;
    Vector2[] uv_ = noUvs;
    Color[]? colors_;
    int[] triangles_ = noIndices;
    int vertexCount_, indexCount_;
    Bounds bounds_;

    public string name;

    public Mesh(string name = "Mesh") { this.name = name; }

    /// <summary>Grows on every change of geometry.</summary>
    public int version { get; private set; }

    /// <summary>A mesh that changes often (the desktop keeps spare room in its buffers).</summary>
    public bool isDynamic { get; private set; }
    public void MarkDynamic() => isDynamic = true;

    public int vertexCount => vertexCount_;
    public int indexCount => indexCount_;

    public Vector3[] vertices
    {
        get => vertices_;
        set => SetVertices(value, value?.Length ?? 0);
    }

    public Vector3[] normals
    {
        get => normals_;
        set { normals_ = value ?? noVectors; version++; }
    }

    public Vector2[] uv
    {
        get => uv_;
        set { uv_ = value ?? noUvs; version++; }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? colors
    {
        get => colors_;
        set { colors_ = value; version++; }
    }

    public int[] triangles
    {
        get => triangles_;
        set => SetTriangles(value, value?.Length ?? 0);
    }

    public Bounds bounds
    {
        get => bounds_;
        set => bounds_ = value;
    }

    /// <summary>Uses the first <paramref name="count"/> entries of <paramref name="source"/> as the vertices.</summary>
    public void SetVertices(Vector3[]? source, int count)
    {
        vertices_ = source ?? noVectors;
        vertexCount_ = Math.Clamp(count, 0, vertices_.Length);
        version++;
    }

    /// <summary>Uses the first <paramref name="count"/> entries (a multiple of 3) of <paramref name="source"/> as the triangles.</summary>
    public void SetTriangles(int[]? source, int count)
    {
        triangles_ = source ?? noIndices;
        indexCount_ = Math.Clamp(count, 0, triangles_.Length) / 3 * 3;
        version++;
    }

    public void Clear()
    {
        vertices_ = noVectors; normals_ = noVectors; uv_ = noUvs; colors_ = null; triangles_ = noIndices;
        vertexCount_ = indexCount_ = 0;
        bounds_ = default;
        version++;
    }

    /// <summary>True when every index points at a vertex (a broken mesh is skipped by the renderer, never drawn half).</summary>
    public bool IsValid()
    {
        for (int i = 0; i < indexCount_; i++)
            if ((uint)triangles_[i] >= (uint)vertexCount_) return false;
        return true;
    }

    public void RecalculateBounds()
    {
        if (vertexCount_ == 0) { bounds_ = default; return; }
        Vector3 min = vertices_[0], max = vertices_[0];
        for (int i = 1; i < vertexCount_; i++)
        {
            min = Vector3.Min(min, vertices_[i]);
            max = Vector3.Max(max, vertices_[i]);
        }
        bounds_ = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); reuses the normal array when it is big enough.</summary>
    public void RecalculateNormals()
    {
        if (normals_.Length < vertexCount_) normals_ = new Vector3[vertexCount_];
        else Array.Clear(normals_, 0, vertexCount_);
        for (int i = 0; i + 2 < indexCount_; i += 3)
        {
            int a = triangles_[i], b = triangles_[i + 1], c = triangles_[i + 2];
            if ((uint)a >= (uint)vertexCount_ || (uint)b >= (uint)vertexCount_ || (uint)c >= (uint)vertexCount_) continue;
            // Clockwise front faces: this cross product points out of the front.
            Vector3 n = Vector3.Cross(vertices_[b] - vertices_[a], vertices_[c] - vertices_[a]);
            normals_[a] += n; normals_[b] += n; normals_[c] += n;
        }
        for (int i = 0; i < vertexCount_; i++)
        {
            float l = normals_[i].Length();
            normals_[i] = l > 1e-12f ? normals_[i] / l : Vector3.UnitY;
        }
        version++;
    }
}
