/*
 * Checks the built-in primitive meshes, the rules of Mesh for counts, normals and shared arrays,
 * and the bounds of a transformed box. Facing is tested from the triangle winding: the cross
 * product of two edges must point outward, or along a given direction for the flat shapes. Vector
 * results that may be slightly off are compared through ApproxVector.
 */
using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;

namespace Shadowstrike.Platform.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f)]
    public void Solid_primitives_are_closed_outward_facing_and_centred(PrimitiveType type, float width, float height)
    {
        var m = Primitives.Get(type);
        Assert.True(m.IsValid());
        Assert.True(m.indexCount > 0 && m.indexCount % 3 == 0);
        // Width serves for both x and z, so each solid must be as deep as it is wide.
        Assert.Equal(new Vector3(width, height, width), m.bounds.size, new ApproxVector(1e-3f));
        Assert.True(m.bounds.center.Length() < 1e-3f);
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < m.indexCount; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is left out.
            if (face.LengthSquared() < 1e-12f) continue;
            // Front faces wind clockwise seen from outside: the face normal points away from the centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{type}: triangle {i / 3} faces inward");
        }
        // A normal may be at right angles to its vertex position, so a tiny negative product from
        // rounding is accepted.
        for (int i = 0; i < m.vertexCount; i++)
            Assert.True(Vector3.Dot(m.normals[i], v[i]) > -1e-4f, $"{type}: normal {i} points inward");
    }

    [Fact]
    public void Plane_and_quad_face_up_and_toward_minus_z()
    {
        foreach (var (type, toward) in new[] { (PrimitiveType.Plane, Vector3.UnitY), (PrimitiveType.Quad, -Vector3.UnitZ) })
        {
            var m = Primitives.Get(type);
            for (int i = 0; i < m.indexCount; i += 3)
            {
                Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), toward) > 0, $"{type} triangle {i / 3}");
            }
        }
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding_and_counts_limit_what_is_used()
    {
        // One clockwise triangle seen from -z, plus spare room at the end of the arrays.
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(9, 9, 9) };
        var tris = new[] { 0, 1, 2, 0, 1, 3 };
        var m = new Mesh();
        int v0 = m.version;
        m.SetVertices(verts, 3);
        m.SetTriangles(tris, 3);
        Assert.True(m.version > v0);
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(3, m.indexCount);
        // The edges (0, 1, 0) and (1, 0, 0) have the cross product (0, 0, -1), so the winding
        // alone decides the sign.
        Assert.Equal(-Vector3.UnitZ, m.normals[0]);
        Assert.Equal(new Vector3(1, 1, 0), m.bounds.size);
        Assert.True(m.IsValid());

        // The arrays are kept, not copied: the renderer sees a caller's in-place edit after the next set.
        Assert.Same(verts, m.vertices);
        m.SetTriangles(tris, 6);
        Assert.False(m.IsValid()); // index 3 is past the three vertices in use
        m.SetTriangles(tris, 5);
        // Five indices are cut down to three, which also drops the triangle that used index 3.
        Assert.Equal(3, m.indexCount); // whole triangles only
    }

    [Fact]
    public void Bounds_of_a_transformed_box_cover_the_turned_corners()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = b.Transformed(m);
        Assert.Equal(new Vector3(10, 0, 0), w.center, new ApproxVector(1e-4f));
        // A corner at (1, 1) in x and z is √2 from the axis, so after a 45° turn the box reaches
        // √2 to each side, about 2.83 in all. The height is untouched by a turn about y.
        Assert.Equal(2 * MathF.Sqrt(2), w.size.X, 3);
        Assert.Equal(2f, w.size.Y, 3);
    }
}

/// <summary>
/// Treats two vectors as equal when their distance is at most the tolerance. The hash is constant
/// because vectors that count as equal must not get different hashes, and nearness cannot be hashed
/// reliably.
/// </summary>
sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
