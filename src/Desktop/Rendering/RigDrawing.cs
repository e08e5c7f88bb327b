using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Ui;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;
using PMesh = Shadowstrike.Platform.Rendering.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// Draws rigged characters with the lit surface shader: in the world, every registered
/// <see cref="SkeletonRenderer"/> under the scene light; on screens, a <see cref="CharacterView"/> in its
/// UI box with a small camera and a light of its own. Each part is a unit primitive (box 1 x 1 x 1, sphere
/// of diameter 1, cylinder, cone and capsule fitting the unit box) carried by the part's model matrix.
/// Meshes are made the first time a skeleton is seen; drawing allocates nothing.
/// </summary>
sealed unsafe class RigDrawing
{
    // The view's light comes from above, the viewer's left and a little in front, so faces read lit.
    static readonly Vector3 viewLightDir = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
    static readonly Vector3 viewLightColor = new(1.0f, 0.94f, 0.84f);
    static readonly Vector3 viewSky = new(0.50f, 0.56f, 0.70f);
    static readonly Vector3 viewGround = new(0.30f, 0.28f, 0.33f);

    readonly GpuResources gpu;
    readonly Shader lit;
    readonly Raylib_cs.Material material;
    readonly int locBase, locEmission, locBlack, locUv, locFlags, locLightDir, locLightColor, locSky, locGround, locView;
    readonly PMesh box, sphere, cylinder, cone;
    readonly Dictionary<float, PMesh> capsules = new();
    readonly Dictionary<SkeletonData, PMesh[]> partMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// One figure's parts joined into a single mesh in world space, refilled every frame: a draw call per
    /// figure instead of one per part. Each draw costs the driver far more than moving a few thousand
    /// vertices on the CPU does, and a level has twenty figures of fifteen to twenty parts.
    /// </summary>
    sealed class FigureBatch
    {
        public Raylib_cs.Mesh mesh;
        public int capVertices, capTriangles;
        public bool made;
    }

    readonly List<FigureBatch> batches = new();
    const float FigureRadius = 3f;

    /// <summary>Parts drawn in the last world pass.</summary>
    public int partsDrawn { get; private set; }
    int figuresDrawn;

    public RigDrawing(GpuResources gpu, Shader lit, UiDrawer? ui)
    {
        this.gpu = gpu;
        this.lit = lit;
        locBase = Raylib.GetShaderLocation(lit, "baseColor");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locBlack = Raylib.GetShaderLocation(lit, "blackTint");
        locUv = Raylib.GetShaderLocation(lit, "uvTransform");
        locFlags = Raylib.GetShaderLocation(lit, "flags");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locSky = Raylib.GetShaderLocation(lit, "ambientSky");
        locGround = Raylib.GetShaderLocation(lit, "ambientGround");
        locView = Raylib.GetShaderLocation(lit, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        material.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[0].Color = Raylib_cs.Color.White;

        // Few facets: the figures are meant to read as low-poly.
        box = Primitives.Box(Vector3.One);
        sphere = Primitives.Sphere(0.5f, 16, 10);
        cylinder = Primitives.Cylinder(0.5f, 1f, 16);
        cone = Primitives.Cone(0.5f, 1f, 16);

        ui?.RegisterGraphic<CharacterView>((view, at) => DrawView(view, at.rect, at.clip ?? at.gameView, at.alpha, at.toLayer));
    }

    /// <summary>
    /// Draws every enabled, visible figure on a layer of <paramref name="cullingMask"/>, inside the world
    /// camera's 3D mode with the frame's light already set on the shader.
    /// </summary>
    public int DrawWorld(RenderRegistry reg, int cullingMask, in ViewFrustum view, bool fading = false)
    {
        var list = reg.skeletons;
        // The fading figures (a body going) come after the floors, blended over them; each figure of the
        // frame keeps a buffer of its own, so the second call goes on from the first one's count.
        int drawn = 0, figures = fading ? figuresDrawn : 0;
        Raylib.SetShaderValue(lit, locUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locFlags, Vector2.Zero, ShaderUniformDataType.Vec2);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled || !r.visible || (cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if ((r.tint.a < 0.999f) != fading || r.tint.a <= 0.002f) continue;
            var pose = r.Pose;
            var skin = r.skin;
            var data = r.skeletonData;
            if (pose == null || skin == null || data == null) continue;
            // A figure stands within a few units of its root, gun and raised arms included.
            var toWorld = r.transform.localToWorldMatrix;
            float scale = MathF.Max(MathF.Abs(r.transform.lossyScale.X), MathF.Max(MathF.Abs(r.transform.lossyScale.Y), MathF.Abs(r.transform.lossyScale.Z)));
            if (!view.Sees(toWorld.Translation + new Vector3(0, scale, 0), FigureRadius * scale)) continue;
            drawn += DrawFigureJoined(figures++, data, pose, skin, toWorld, r.tint, r.emission, r.black);
        }
        if (fading) { partsDrawn += drawn; int n = figures - figuresDrawn; figuresDrawn = figures; return n; }
        partsDrawn = drawn;
        figuresDrawn = figures;
        return figures;
    }

    int DrawFigureJoined(int index, SkeletonData data, RigPose pose, RigSkin skin, in Matrix4x4 toWorld, PColor tint, PColor emission, PColor black)
    {
        var meshes = MeshesOf(data);
        var parts = data.parts;
        int vc = 0, tc = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!skin.Shows(parts[i])) continue;
            vc += meshes[i].vertexCount;
            tc += meshes[i].indexCount / 3;
        }
        if (vc == 0 || vc > 65535) return 0;
        while (batches.Count <= index) batches.Add(new FigureBatch());
        var b = batches[index];
        if (!b.made || vc > b.capVertices || tc > b.capTriangles)
        {
            if (b.made) Raylib.UnloadMesh(b.mesh);
            b.capVertices = Math.Min(65535, Math.Max(vc, b.capVertices * 2));
            b.capTriangles = Math.Max(tc, b.capTriangles * 2);
            var m = new Raylib_cs.Mesh(b.capVertices, b.capTriangles);
            m.AllocVertices(); m.AllocTexCoords(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
            Raylib.UploadMesh(ref m, true);
            b.mesh = m;
            b.made = true;
        }

        Vector3* pv = (Vector3*)b.mesh.Vertices;
        Vector3* pn = (Vector3*)b.mesh.Normals;
        byte* pc = b.mesh.Colors;
        ushort* pi = b.mesh.Indices;
        int v0 = 0, i0 = 0, drawn = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!skin.Shows(part)) continue;
            var src = meshes[i];
            Matrix4x4 model = pose.PartModel(part) * toWorld;
            // Normals go through the inverse transpose: the parts are scaled unevenly.
            Matrix4x4 normalModel = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
            var c = skin.ColorOf(part.slot) * tint;
            byte cr = B(c.r), cg = B(c.g), cb = B(c.b), ca = B(c.a);
            var verts = src.vertices; var normals = src.normals;
            int n = src.vertexCount;
            for (int k = 0; k < n; k++)
            {
                pv[v0 + k] = Vector3.Transform(verts[k], model);
                // The vertex shader normalises; the length does not matter here.
                pn[v0 + k] = Vector3.TransformNormal(k < normals.Length ? normals[k] : Vector3.UnitY, normalModel);
                byte* q = pc + (v0 + k) * 4;
                q[0] = cr; q[1] = cg; q[2] = cb; q[3] = ca;
            }
            var tris = src.triangles;
            int ic = src.indexCount;
            for (int k = 0; k < ic; k++) pi[i0 + k] = (ushort)(tris[k] + v0);
            v0 += n;
            i0 += ic;
            drawn++;
        }
        Raylib.UpdateMeshBuffer(b.mesh, 0, b.mesh.Vertices, v0 * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(b.mesh, 2, b.mesh.Normals, v0 * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(b.mesh, 3, b.mesh.Colors, v0 * 4, 0);
        Raylib.UpdateMeshBuffer(b.mesh, 6, b.mesh.Indices, i0 * sizeof(ushort), 0);
        var draw = b.mesh;
        draw.TriangleCount = i0 / 3;
        draw.VertexCount = v0;
        Raylib.SetShaderValue(lit, locEmission, emission.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locBlack, black.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locBase, Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        return drawn;
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Draws <paramref name="data"/>'s figure once in its rest pose and default skin, at the origin, into the
    /// current 3D mode: its part meshes and the first figure's buffer are made, and the driver compiles
    /// what it needs for a figure, before any scene shows one.
    /// </summary>
    public void DrawRehearsal(SkeletonData data)
    {
        var pose = new RigPose(data);
        Raylib.SetShaderValue(lit, locUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locFlags, Vector2.Zero, ShaderUniformDataType.Vec2);
        DrawFigureJoined(0, data, pose, data.GetSkin(null), Matrix4x4.Identity, PColor.white, new PColor(0, 0, 0, 0), new PColor(0, 0, 0, 0));
    }

    /// <summary>Frees the joined figures' buffers (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var b in batches) if (b.made) Raylib.UnloadMesh(b.mesh);
        batches.Clear();
    }

    int DrawFigure(SkeletonData data, RigPose pose, RigSkin skin, in Matrix4x4 toWorld, PColor tint, PColor emission, PColor black)
    {
        var meshes = MeshesOf(data);
        var parts = data.parts;
        Raylib.SetShaderValue(lit, locEmission, emission.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locBlack, black.ToVector4(), ShaderUniformDataType.Vec4);
        int drawn = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!skin.Shows(part) || !gpu.TryGetMesh(meshes[i], out var mesh)) continue;
            var c = skin.ColorOf(part.slot) * tint;
            Raylib.SetShaderValue(lit, locBase, c.ToVector4(), ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(pose.PartModel(part) * toWorld));
            drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// Draws a screen view into <paramref name="box"/> (window pixels, top-left origin), clipped to
    /// <paramref name="clip"/>, over what the UI has drawn so far, on the frame or on the layer of a
    /// fading group. Leaves the scissor off: the UI drawer puts its own clipping back.
    /// </summary>
    public void DrawView(CharacterView view, Rectangle box, Rectangle clip, float alpha, bool toLayer)
    {
        var pose = view.Pose;
        var skin = view.skin;
        var data = view.skeletonData;
        if (pose == null || skin == null || data == null || alpha <= 0.002f) return;
        int x0 = (int)MathF.Floor(MathF.Max(box.X, clip.X)), y0 = (int)MathF.Floor(MathF.Max(box.Y, clip.Y));
        int x1 = (int)MathF.Ceiling(MathF.Min(box.X + box.Width, clip.X + clip.Width));
        int y1 = (int)MathF.Ceiling(MathF.Min(box.Y + box.Height, clip.Y + clip.Height));
        if (x1 <= x0 || y1 <= y0 || box.Width < 1 || box.Height < 1) return;

        view.GetMatrices(box.Width / box.Height, out var modelToCamera, out var projection);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        // Only this box's depth is cleared: the UI under it stays, the figure sorts against itself.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);

        // The target is the window (perhaps denser than its size in screen units) or a fading group's
        // layer of the window's own size; the box is in screen units either way.
        bool layer = toLayer;
        int fbWidth = layer ? Raylib.GetScreenWidth() : Raylib.GetRenderWidth();
        int fbHeight = layer ? Raylib.GetScreenHeight() : Raylib.GetRenderHeight();
        float k = fbWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.Viewport((int)(box.X * k), (int)(fbHeight - (box.Y + box.Height) * k), (int)(box.Width * k), (int)(box.Height * k));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetCullFace(0); // our front faces wind the other way from GL's

        // Lit in camera space: the viewer sits at the origin.
        Raylib.SetShaderValue(lit, locLightDir, viewLightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, viewLightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSky, viewSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locGround, viewGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locView, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locUv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locFlags, Vector2.Zero, ShaderUniformDataType.Vec2);

        var tint = view.color.WithAlpha(view.color.a * alpha);
        DrawFigure(data, pose, skin, modelToCamera, tint, view.emission, default);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Raylib.EndScissorMode();
    }

    PMesh[] MeshesOf(SkeletonData data)
    {
        if (partMeshes.TryGetValue(data, out var meshes) && meshes.Length == data.parts.Count) return meshes;
        meshes = new PMesh[data.parts.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            var part = data.parts[i];
            meshes[i] = part.shape switch
            {
                RigShape.Sphere => sphere,
                RigShape.Cylinder => cylinder,
                RigShape.Cone => cone,
                RigShape.Capsule => Capsule(part.size),
                _ => box,
            };
        }
        partMeshes[data] = meshes;
        return meshes;
    }

    /// <summary>
    /// A capsule in the unit box whose ends come out round once scaled by <paramref name="size"/>: a plain
    /// unit capsule stretched to a long limb would have pointed, egg-shaped ends.
    /// </summary>
    PMesh Capsule(Vector3 size)
    {
        float width = MathF.Max(1e-3f, (size.X + size.Z) * 0.5f);
        float ratio = MathF.Round(MathF.Max(1f, size.Y / width) * 20f) / 20f;
        if (capsules.TryGetValue(ratio, out var mesh)) return mesh;
        mesh = Primitives.Capsule(0.5f, ratio, 14, 4);
        var v = mesh.vertices;
        var n = mesh.normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i].Y /= ratio;
            // Squashing y stretches the normals' y the other way.
            n[i] = Vector3.Normalize(new Vector3(n[i].X, n[i].Y * ratio, n[i].Z));
        }
        mesh.vertices = v;
        mesh.normals = n;
        mesh.RecalculateBounds();
        capsules[ratio] = mesh;
        return mesh;
    }
}
