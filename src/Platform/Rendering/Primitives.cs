/*
 * Computes vertices and triangle indices for simple solids and flat shapes, and hands out one
 * shared mesh for each standard shape. Get reads a lazily built mesh and Create puts it on a new
 * scene object, while the public shape methods build a fresh mesh on each call. Such a method
 * fills its own Builder, vertices before the triangles that index them, and finishes with Build.
 * Winding is settled in Builder.Tri from an outward direction, so shape code need not list corners
 * in a particular turning order.
 */
using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>
/// Get sends any value without an arm of its own to the quad, so a new member also needs an arm
/// there and a Lazy field.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Cone, Plane, Quad }

/// <summary>
/// Meshes built in code. Sizes follow the usual unit shapes: a 1 x 1 x 1 cube, a sphere of diameter 1, a
/// cylinder and a capsule 2 high with radius 0.5, a cone 1 high with base radius 0.5 (base at y -0.5, tip at
/// 0.5), a 10 x 10 plane and a 1 x 1 quad facing -z, all centred on the origin.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Each Lazy runs its builder on the first read of Value and then returns the same Mesh, so a
    /// change to that mesh shows on every object that uses it.
    /// </summary>
    static readonly Lazy<Mesh> cube = new(() => Box(Vector3.One));
    static readonly Lazy<Mesh> sphere = new(() => Sphere(0.5f, 24, 16));
    static readonly Lazy<Mesh> cylinder = new(() => Cylinder(0.5f, 2f, 24));
    static readonly Lazy<Mesh> capsule = new(() => Capsule(0.5f, 2f, 24, 8));
    static readonly Lazy<Mesh> cone = new(() => Cone(0.5f, 1f, 24));
    static readonly Lazy<Mesh> plane = new(() => Plane(10f, 10f, 1));
    static readonly Lazy<Mesh> quad = new(() => Quad(1f, 1f));

    /// <summary>The shared mesh of a primitive (do not change it; build your own for that).</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => cube.Value,
        PrimitiveType.Sphere => sphere.Value,
        PrimitiveType.Cylinder => cylinder.Value,
        PrimitiveType.Capsule => capsule.Value,
        PrimitiveType.Cone => cone.Value,
        PrimitiveType.Plane => plane.Value,
        _ => quad.Value,
    };

    /// <summary>A scene object showing a primitive with <paramref name="material"/>.</summary>
    public static GameObject Create(PrimitiveType type, string name, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Get(type);
        // Setting sharedMaterial keeps one material across objects; a later read of the renderer's
        // material property makes the private copy.
        r.sharedMaterial = material;
        return go;
    }

    // ---- builders ----

    sealed class Builder
    {
        /// <summary>
        /// v, n and uv run in parallel: one index names a vertex in all three. t holds those
        /// indices, three to a triangle.
        /// </summary>
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        /// <summary>
        /// Returns the new vertex's index, which callers either keep or work out from the order of
        /// their loops.
        /// </summary>
        public int Add(Vector3 p, Vector3 normal, Vector2 tex)
        {
            v.Add(p); n.Add(normal); uv.Add(tex);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle wound so its front faces <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product is normal to the triangle, and a negative dot product means it
            // points inward; swapping two corners then turns it round. Only the sign counts, so
            // outward need be neither unit length nor exact.
            Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, in either direction, because the split runs along the
        /// diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
            // Needs the vertices in place; MeshRenderer.bounds transforms this box into world
            // space.
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because corners shared between faces
    /// could not hold a separate flat normal for each.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in axes)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(nrm, u);
            Vector3 c = nrm * h;
            // Half extents along the two face axes. For size (2, 4, 6), h is (1, 2, 3); the +X
            // face has centre (1, 0, 0), hu (0, 2, 0) and hw (0, 0, 3), so i0 lies at (1, -2, -3).
            // Abs is needed because w can point down a negative axis.
            Vector3 hu = u * MathF.Abs(Vector3.Dot(u, h)), hw = w * MathF.Abs(Vector3.Dot(w, h));
            int i0 = b.Add(c - hu - hw, nrm, new Vector2(0, 0));
            int i1 = b.Add(c + hu - hw, nrm, new Vector2(1, 0));
            int i2 = b.Add(c + hu + hw, nrm, new Vector2(1, 1));
            int i3 = b.Add(c - hu + hw, nrm, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3, nrm);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        // Fewer than 3 segments or 2 rings would enclose no volume, so smaller arguments are
        // raised.
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first position with texture
            // u = 1, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var nrm = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(nrm * radius, nrm, new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // The quad's middle serves as the outward direction, as the sphere is centred on
                // the origin. The tiny y term keeps Normalize from dividing by zero when the
                // radius is 0.
                Vector3 mid = Vector3.Normalize(b.v[a] + b.v[a + 1] + b.v[c] + b.v[c + 1] + new Vector3(0, 1e-6f, 0));
                // In the first and last bands one edge of the quad shrinks to a pole, so one
                // triangle is left out there. With 24 segments and 16 rings that gives 768 - 48 =
                // 720 triangles.
                if (r > 0) b.Tri(a, a + 1, c + 1, mid);
                if (r < rings - 1) b.Tri(a, c + 1, c, mid);
            }
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height * 0.5f;
        AddTube(b, radius, radius, -h, h, segments);
        AddCap(b, radius, h, segments, Vector3.UnitY);
        AddCap(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height * 0.5f;
        // A top radius of 0 closes the tube to a tip, so only the base needs a cap.
        AddTube(b, radius, 0f, -h, h, segments);
        AddCap(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("Cone");
    }

    /// <summary>A capsule standing on y: total height <paramref name="height"/>, hemispheres of <paramref name="radius"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new Builder();
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. If height is
        // below twice the radius it stays 0, and the result is a sphere 2 * radius high.
        float half = MathF.Max(0, height * 0.5f - radius);
        // Latitude rows from the top pole to the bottom pole; the middle band is the straight part.
        var rowsY = new List<(float y, float r, float ny)>();
        // capRings must be at least 1, since the angle is divided by it. Both loops include the
        // equator, and the band between those two rows forms the straight side.
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 * i / capRings;
            rowsY.Add((half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            rowsY.Add((-half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi)));
        }
        int row = segments + 1;
        for (int r = 0; r < rowsY.Count; r++)
        {
            var (y, rr, ny) = rowsY[r];
            float nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                float cx = MathF.Cos(th), cz = MathF.Sin(th);
                // Texture v follows height, not arc length: at height 2, the row at y 0.5 gets
                // (0.5 + 1) / 2 = 0.75.
                b.Add(new Vector3(rr * cx, y, rr * cz), new Vector3(nr * cx, ny, nr * cz), new Vector2(s / (float)segments, (y + height * 0.5f) / MathF.Max(1e-4f, height)));
            }
        }
        for (int r = 0; r + 1 < rowsY.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                Vector3 mid = b.v[a] + b.v[a + 1] + b.v[c] + b.v[c + 1];
                Vector3 outward = new(mid.X, mid.Y, mid.Z);
                if (outward.LengthSquared() < 1e-8f) outward = Vector3.UnitY;
                // Skips the triangle whose edge lies on a pole. The test uses a small threshold
                // because the sine of a float pi is not exactly 0.
                if (rowsY[r].r > 1e-5f) b.Tri(a, a + 1, c + 1, outward);
                if (rowsY[r + 1].r > 1e-5f) b.Tri(a, c + 1, c, outward);
            }
        return b.Build("Capsule");
    }

    /// <summary>A flat grid on the xz plane facing up, <paramref name="cells"/> quads on each side.</summary>
    public static Mesh Plane(float width, float depth, int cells)
    {
        var b = new Builder();
        cells = Math.Max(1, cells);
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float u = i / (float)cells, w = j / (float)cells;
                b.Add(new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth), Vector3.UnitY, new Vector2(u, w));
            }
        // Vertices lie row by row along x, so a + row is the neighbour one step along z. One cell
        // gives the corners 0, 1, 3, 2.
        int row = cells + 1;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * row + i;
                b.Quad(a, a + 1, a + row + 1, a + row, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A rectangle on the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float w = width / 2, h = height / 2;
        int a = b.Add(new Vector3(-w, -h, 0), -Vector3.UnitZ, new Vector2(0, 0));
        int c = b.Add(new Vector3(w, -h, 0), -Vector3.UnitZ, new Vector2(1, 0));
        int d = b.Add(new Vector3(w, h, 0), -Vector3.UnitZ, new Vector2(1, 1));
        int e = b.Add(new Vector3(-w, h, 0), -Vector3.UnitZ, new Vector2(0, 1));
        // In this order the corners face +z, so Tri swaps both triangles, giving indices 0, 2, 1
        // and 0, 3, 2.
        b.Quad(a, c, d, e, -Vector3.UnitZ);
        return b.Build("Quad");
    }

    static void AddTube(Builder b, float r0, float r1, float y0, float y1, int segments)
    {
        int start = b.v.Count;
        // Tilts the side normals: a cone of radius 0.5 and height 1 has slope 0.5, so its normal
        // at angle 0 is about (0.894, 0.447, 0). Equal radii give 0, a level normal.
        float slope = (r0 - r1) / MathF.Max(1e-5f, y1 - y0);
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            float cx = MathF.Cos(th), cz = MathF.Sin(th);
            var nrm = Vector3.Normalize(new Vector3(cx, slope, cz));
            b.Add(new Vector3(r0 * cx, y0, r0 * cz), nrm, new Vector2(s / (float)segments, 0));
            b.Add(new Vector3(r1 * cx, y1, r1 * cz), nrm, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices come in pairs, bottom then top, so a + 1 is above a, and a + 2 and a + 3
            // are the next pair. start allows for vertices already in the builder.
            int a = start + s * 2;
            float th = 2 * MathF.PI * (s + 0.5f) / segments;
            var outward = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Tri(a, a + 2, a + 3, outward);
            if (r1 > 1e-5f) b.Tri(a, a + 3, a + 1, outward); // a cone's tip needs no second triangle
        }
    }

    /// <summary>
    /// The rim gets its own vertices with the cap's normal, not the tube's, which keeps the edge
    /// sharp in shading. The texture coordinates cut a disc of radius 0.5 from the middle of the
    /// image.
    /// </summary>
    static void AddCap(Builder b, float r, float y, int segments, Vector3 nrm)
    {
        int center = b.Add(new Vector3(0, y, 0), nrm, new Vector2(0.5f, 0.5f));
        int first = b.v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            float cx = MathF.Cos(th), cz = MathF.Sin(th);
            b.Add(new Vector3(r * cx, y, r * cz), nrm, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Tri(center, first + s, first + s + 1, nrm);
    }
}
