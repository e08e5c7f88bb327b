using System.Numerics;
using Raylib_cs;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Rendering;
using PCamera = Shadowstrike.Platform.Rendering.Camera;
using PColor = Shadowstrike.Platform.Color;
using PMaterial = Shadowstrike.Platform.Rendering.Material;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// Draws the registered scene for every active camera into the game view: opaque meshes lit by the sun and
/// the ambient, blob shadows, line ribbons, transparent meshes back to front, light cones, beams and particle
/// billboards. The world is left-handed as seen (x right, y up, z forward); its matrices go to the GPU as
/// they are and the culled face is flipped, since GL's default front faces wind the other way.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuResources gpu = new();
    // The lit shader and what uses it are made on the first frame that has a mesh or a character to draw:
    // the loading screen has neither, and compiling the shader cost about 5 ms before the first frame.
    RigDrawing rigs = null!;
    Shader lit;
    Raylib_cs.Material gpuMaterial;
    /// <summary>
    /// Guards the shader, its material and the rigs: until EnsureLit sets it they hold nothing
    /// usable, so the character pass and Dispose test it first.
    /// </summary>
    bool litReady;
    readonly Texture2D whiteTexture;
    readonly Texture2D softSpot;
    readonly Texture2D shadowSpot;
    int locBase, locEmission, locBlack, locUv, locLightDir, locLightColor, locSky, locGround, locView, locFlags;
    readonly List<(float distance, MeshRenderer renderer)> transparent = new(64);
    /// <summary>
    /// Opaque meshes put off until the characters are drawn. Extents (2, 0, 1) at scale 2 give 5 *
    /// 4 = 20, above LargeSurface, so that mesh lands here. DrawCamera empties the list before it
    /// ends, so nothing carries over to the next camera.
    /// </summary>
    readonly List<MeshRenderer> large = new(16);
    PCamera[] cameraOrder = new PCamera[4];
    const float LargeSurface = 16f; // squared half-diagonal of 4 world units

    /// <summary>
    /// Squared size of the largest axis scale, sign ignored: (1, -3, 2) gives 9. It stays squared
    /// so that it can multiply a squared length without a root.
    /// </summary>
    static float MaxScale2(Vector3 s) { float m = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); return m * m; }
    // A cached delegate: sorting with a comparer object would wrap it in a new delegate every frame.
    static readonly Comparison<(float distance, MeshRenderer renderer)> byDistance = static (x, y) => x.distance.CompareTo(y.distance);
    Vector3 viewPos, camRight, camUp;
    ViewFrustum frustum;

    /// <summary>Whether a mesh may show in the current camera. Meshes rebuilt every frame (the vision
    /// cones) always draw: their bounds are not kept up to date.</summary>
    bool InView(MeshRenderer r)
    {
        // The mesh must not be null here; DrawCamera tests that before it calls.
        var mesh = r.mesh!;
        if (mesh.isDynamic) return true;
        var b = mesh.bounds;
        var t = r.transform;
        Vector3 centre = Vector3.Transform(b.center, t.localToWorldMatrix);
        // The half-diagonal of the box times its largest axis scale gives a sphere that covers the
        // box however it is turned. Extents (1, 2, 2) have length 3, and scale (1, 2, 1) makes the
        // radius 6. The error is on the side of drawing too much.
        float radius = b.extents.Length() * MathF.Sqrt(MaxScale2(t.lossyScale));
        return frustum.Sees(centre, radius);
    }
    /// <summary>
    /// Set by Draw alone and read for the pulse of the beams; DrawOverScreens works with the value
    /// of the last Draw.
    /// </summary>
    float time;

    /// <summary>Draw calls of the last frame (meshes only).</summary>
    public int drawCalls { get; private set; }

    readonly Ui.UiDrawer? ui;

    /// <param name="ui">The window's UI drawer, which draws the character previews through this renderer.</param>
    public SceneRenderer(Ui.UiDrawer? ui = null)
    {
        this.ui = ui;
        whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        softSpot = gpu.GetTexture(ProceduralTextures.SoftSpot(PColor.white, 64, 0.0f), pinned: true);
        // Shadows keep a dark core and a soft rim, like the contact shadow of a rounded body.
        shadowSpot = gpu.GetTexture(ProceduralTextures.SoftSpot(PColor.white, 64, 0.35f), pinned: true);
    }

    void EnsureLit()
    {
        if (litReady) return;
        litReady = true;
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        locBase = Raylib.GetShaderLocation(lit, "baseColor");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locBlack = Raylib.GetShaderLocation(lit, "blackTint");
        locUv = Raylib.GetShaderLocation(lit, "uvTransform");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locSky = Raylib.GetShaderLocation(lit, "ambientSky");
        locGround = Raylib.GetShaderLocation(lit, "ambientGround");
        locView = Raylib.GetShaderLocation(lit, "viewPos");
        locFlags = Raylib.GetShaderLocation(lit, "flags");
        gpuMaterial = Raylib.LoadMaterialDefault();
        gpuMaterial.Shader = lit;
        rigs = new RigDrawing(gpu, lit, ui);
    }

    int rehearsed;

    /// <summary>
    /// One step a call of getting ready to draw the world, for frames that draw none (the loading screen):
    /// the lit shader first, then each of <paramref name="figures"/> drawn once into a single pixel at the
    /// view's centre, which the screens drawn after it cover. A software renderer pays 10 to 25 ms for a
    /// first figure (the shader, the part meshes, its own compiling for the draw), which the game scene's
    /// first frame paid before. False once every step is done.
    /// </summary>
    public bool RehearseNext(RenderRegistry reg, GameView view, int fbHeight, IReadOnlyList<SkeletonData> figures)
    {
        if (rehearsed > figures.Count) return false;
        int step = rehearsed++;
        if (step == 0) { EnsureLit(); return true; }
        int cx = view.x + view.width / 2, cy = view.y + view.height / 2;
        Raylib.BeginScissorMode(cx, cy, 1, 1);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 1, -4), new Vector3(0, 1, 0), Vector3.UnitY, 50, CameraProjection.Perspective));
        Rlgl.Viewport(view.x, fbHeight - (view.y + view.height), view.width, view.height);
        Rlgl.SetCullFace(0);
        SetFrameUniforms(reg);
        rigs.DrawRehearsal(figures[step - 1]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), fbHeight);
        Raylib.EndScissorMode();
        return true;
    }

    /// <summary>A scene was loaded: what the one before it left on the GPU goes once the new one has drawn.</summary>
    public void ForgetUnusedSoon() => gpu.SweepSoon();

    /// <param name="windowWidth">The window's width in pixels: wider than the view, the world cameras draw
    /// the sides too (the level going on, darkened by the host), with the view itself unchanged.</param>
    public void Draw(RenderRegistry reg, GameView view, int framebufferHeight, float timeSeconds, int windowWidth)
    {
        time = timeSeconds;
        drawCalls = 0;
        // Cameras draw from low depth to high; a camera's depth may have changed since it was registered.
        var cams = reg.Cameras;
        if (cameraOrder.Length < cams.Count) cameraOrder = new PCamera[cams.Count * 2];
        int n = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled || cam.drawOverScreens) continue;
            int j = n++;
            while (j > 0 && cameraOrder[j - 1].depth > cam.depth) { cameraOrder[j] = cameraOrder[j - 1]; j--; }
            cameraOrder[j] = cam;
        }
        for (int i = 0; i < n; i++) DrawCamera(reg, cameraOrder[i], view, framebufferHeight, i == 0, windowWidth);
        Array.Clear(cameraOrder, 0, n);
        gpu.EndFrame();
    }

    /// <summary>The cameras that draw over the screens (effects over the user interface), after them.</summary>
    public void DrawOverScreens(RenderRegistry reg, GameView view, int framebufferHeight)
    {
        var cams = reg.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].drawOverScreens && cams[i].isActiveAndEnabled) DrawCamera(reg, cams[i], view, framebufferHeight, false, view.width);
    }

    void DrawCamera(RenderRegistry reg, PCamera cam, GameView view, int fbHeight, bool first, int windowWidth)
    {
        RenderPasses.Enter(RenderPass.Clear);
        // A landscape window: the same projection widened to the whole width, so the portrait view is drawn
        // pixel for pixel as in a portrait window and the sides show what lies beyond it.
        bool wide = windowWidth > view.width;
        int vx = wide ? 0 : view.x, vw = wide ? windowWidth : view.width;
        Matrix4x4 projection = wide ? view.Widened(cam.projectionMatrix, windowWidth) : cam.projectionMatrix;
        // Clear: a solid-colour camera paints its background; a depth-only camera draws over what is there.
        Raylib.BeginScissorMode(vx, view.y, vw, view.height);
        if (cam.clearFlags == CameraClearFlags.SolidColor || first)
        {
            Raylib.ClearBackground(ToRl(cam.backgroundColor.WithAlpha(1)));
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.Viewport(vx, fbHeight - (view.y + view.height), vw, view.height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
        Rlgl.SetCullFace(0); // cull GL's front faces: ours

        frustum = ViewFrustum.From(cam.worldToCameraMatrix * projection);
        var ct = cam.transform;
        viewPos = ct.position;
        camRight = ct.right;
        camUp = ct.up;
        var meshes = reg.meshRenderers;
        if (meshes.Count > 0 || reg.skeletons.Count > 0) EnsureLit();
        if (litReady) SetFrameUniforms(reg);

        int mask = cam.cullingMask;
        RenderPasses.Enter(RenderPass.Opaque);
        transparent.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.enabled || r.mesh == null || (mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (!InView(r)) continue;
            var m = r.sharedMaterial;
            if (m != null && m.transparent)
            {
                transparent.Add((m.renderQueue * 1e6f - Vector3.DistanceSquared(r.transform.position, viewPos), r));
                continue;
            }
            // Floors and other large surfaces go last: the props in front of them are already in the depth
            // buffer, so the pixels they cover are never shaded twice.
            if (r.mesh!.bounds.extents.LengthSquared() * MaxScale2(r.transform.lossyScale) > LargeSurface) { large.Add(r); continue; }
            DrawMeshRenderer(r, m);
        }
        RenderPasses.Enter(RenderPass.Characters);
        if (litReady) drawCalls += rigs.DrawWorld(reg, mask, frustum);
        RenderPasses.Enter(RenderPass.Floors);
        for (int i = 0; i < large.Count; i++) DrawMeshRenderer(large[i], large[i].sharedMaterial);
        large.Clear();
        if (wide && reg.surroundings != null && (mask & (1 << 0)) != 0)
        {
            DrawSurroundings(reg, reg.surroundings, 0, view.y, view.x, view.height);
            DrawSurroundings(reg, reg.surroundings, view.x + view.width, view.y, windowWidth - view.x - view.width, view.height);
            Raylib.BeginScissorMode(vx, view.y, vw, view.height);
        }
        RenderPasses.Enter(RenderPass.Shadows);
        DrawBlobShadows(reg, mask);
        RenderPasses.Enter(RenderPass.Characters);
        if (litReady) drawCalls += rigs.DrawWorld(reg, mask, frustum, fading: true);
        RenderPasses.Enter(RenderPass.Transparent);

        // Transparent surfaces: far to near, without writing depth, so they never hide each other.
        transparent.Sort(byDistance);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
        {
            var (_, r) = transparent[i];
            var m = r.sharedMaterial!;
            if (m.blend == Platform.Rendering.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            DrawMeshRenderer(r, m);
            if (m.blend == Platform.Rendering.BlendMode.Additive) Raylib.EndBlendMode();
        }
        // Lines after the see-through surfaces: the vision cones and rings lie on the floor, and a path or a
        // shot drawn over them must not come out dimmed and tinted by a cone drawn on top.
        RenderPasses.Enter(RenderPass.Lines);
        DrawLines(reg, mask);
        Rlgl.DisableDepthMask();
        RenderPasses.Enter(RenderPass.Effects);

        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        DrawLightCones(reg, mask);
        DrawBeams(reg, mask);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        DrawParticles(reg, mask);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), fbHeight);
        Raylib.EndScissorMode();
    }

    void SetFrameUniforms(RenderRegistry reg)
    {
        var light = SurfaceLight.Of(reg);
        Raylib.SetShaderValue(lit, locLightDir, light.direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, light.color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSky, light.sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locGround, light.ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locView, viewPos, ShaderUniformDataType.Vec3);
    }

    void DrawMeshRenderer(MeshRenderer r, PMaterial? m)
    {
        // A mesh without a GPU copy is skipped and not counted as a draw call.
        if (!gpu.TryGetMesh(r.mesh!, out var mesh)) return;
        var block = r.propertyBlock;
        // Without a material the surface is plain white. The default black tint has alpha 0, which
        // makes the fragment shader skip its tint step.
        PColor baseColor = m?.mainColor ?? PColor.white, emission = m?.emissionColor ?? default, black = m?.blackColor ?? default;
        if (block != null)
        {
            // The property block overrides colour by colour; those it does not hold keep the
            // material's value.
            if (block.HasColor(PMaterial.ColorProperty)) baseColor = block.GetColor(PMaterial.ColorProperty);
            if (block.HasColor(PMaterial.EmissionProperty)) emission = block.GetColor(PMaterial.EmissionProperty);
            if (block.HasColor(PMaterial.BlackProperty)) black = block.GetColor(PMaterial.BlackProperty);
        }
        // A shader keeps its uniform values between draws, so each one is written for every mesh,
        // even when it is a default. Otherwise the colours of the previous mesh would carry over.
        Raylib.SetShaderValue(lit, locBase, baseColor.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locEmission, emission.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locBlack, black.ToVector4(), ShaderUniformDataType.Vec4);
        Vector2 scale = m?.mainTextureScale ?? Vector2.One, offset = m?.mainTextureOffset ?? Vector2.Zero;
        // Scale goes in xy and offset in zw: a texture coordinate of 0.5 with scale 2 and offset
        // 0.25 becomes 1.25.
        Raylib.SetShaderValue(lit, locUv, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        bool twoSided = m != null && m.doubleSided;
        Raylib.SetShaderValue(lit, locFlags, new Vector2(m != null && m.unlit ? 1 : 0, twoSided ? 1 : 0), ShaderUniformDataType.Vec2);
        gpuMaterial.Maps[0].Texture = m?.mainTexture != null ? gpu.GetTexture(m.mainTexture) : whiteTexture;
        gpuMaterial.Maps[0].Color = RColor.White;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, gpuMaterial, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        if (twoSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    /// <summary>
    /// The level's surroundings, inside one side strip of the window only (so the view itself is untouched):
    /// its ground going on all round, lit as the floor is, and a wall round its edge. Drawn after the floors,
    /// so the level's own ground and walls stay in front where they are.
    /// </summary>
    void DrawSurroundings(RenderRegistry reg, Surroundings around, int x, int y, int width, int height)
    {
        if (width <= 0) return;
        Raylib.BeginScissorMode(x, y, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var light = SurfaceLight.Of(reg);
        Vector3 min = around.area.min, max = around.area.max;
        if (around.floor != null)
        {
            // Far enough out that the tilted view never reaches its edge; a texel per world unit, as the
            // level's own ground blocks are tiled. Four bands round the level, none under it: a software
            // renderer pays for every pixel a hidden floor covers too.
            const float reach = 90f;
            var f = around.floor;
            Rlgl.SetTexture(f.mainTexture != null ? gpu.GetTexture(f.mainTexture).Id : whiteTexture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Lit(f.mainColor, light.OnFloor());
            float x0 = min.X - reach, x1 = max.X + reach, z0 = min.Z - reach, z1 = max.Z + reach;
            FloorBand(x0, z0, x1, min.Z);
            FloorBand(x0, max.Z, x1, z1);
            FloorBand(x0, min.Z, min.X, max.Z);
            FloorBand(max.X, min.Z, x1, max.Z);
            Rlgl.End();
        }
        if (around.wall != null)
        {
            float t = around.wallThickness, h = around.wallHeight;
            Rlgl.SetTexture(whiteTexture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            PColor body = around.wall.mainColor, cap = around.wallCap?.mainColor ?? body;
            WallBox(new Vector3(min.X - t, 0, min.Z - t), new Vector3(max.X + t, h, min.Z), body, cap, light);
            WallBox(new Vector3(min.X - t, 0, max.Z), new Vector3(max.X + t, h, max.Z + t), body, cap, light);
            WallBox(new Vector3(min.X - t, 0, min.Z), new Vector3(min.X, h, max.Z), body, cap, light);
            WallBox(new Vector3(max.X, 0, min.Z), new Vector3(max.X + t, h, max.Z), body, cap, light);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A band of floor from (x0, z0) to (x1, z1), just under the level's ground top, a tile per unit.</summary>
    static void FloorBand(float x0, float z0, float x1, float z1)
    {
        const float y = -0.02f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.TexCoord2f(x0, z0); Rlgl.Vertex3f(x0, y, z0);
        Rlgl.TexCoord2f(x0, z1); Rlgl.Vertex3f(x0, y, z1);
        Rlgl.TexCoord2f(x1, z1); Rlgl.Vertex3f(x1, y, z1);
        Rlgl.TexCoord2f(x1, z0); Rlgl.Vertex3f(x1, y, z0);
    }

    /// <summary>A box from <paramref name="a"/> to <paramref name="b"/>, each face in the light it turns to, the top in the cap's colour.</summary>
    static void WallBox(Vector3 a, Vector3 b, PColor body, PColor cap, in SurfaceLight light)
    {
        Rlgl.CheckRenderBatchLimit(20);
        Lit(cap, light.On(Vector3.UnitY));
        Q(new(a.X, b.Y, a.Z), new(a.X, b.Y, b.Z), new(b.X, b.Y, b.Z), new(b.X, b.Y, a.Z));
        Lit(body, light.On(-Vector3.UnitZ));
        Q(new(a.X, a.Y, a.Z), new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, a.Y, a.Z));
        Lit(body, light.On(Vector3.UnitZ));
        Q(new(a.X, a.Y, b.Z), new(b.X, a.Y, b.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z));
        Lit(body, light.On(-Vector3.UnitX));
        Q(new(a.X, a.Y, a.Z), new(a.X, a.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, b.Y, a.Z));
        Lit(body, light.On(Vector3.UnitX));
        Q(new(b.X, a.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, b.Y, b.Z), new(b.X, a.Y, b.Z));
    }

    static void Q(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); V(a);
        Rlgl.TexCoord2f(0, 1); V(b);
        Rlgl.TexCoord2f(1, 1); V(c);
        Rlgl.TexCoord2f(1, 0); V(d);
    }

    static void Lit(PColor c, Vector3 light) => C(new PColor(c.r * light.X, c.g * light.Y, c.b * light.Z, 1f));

    void DrawBlobShadows(RenderRegistry reg, int mask)
    {
        var list = reg.blobShadows;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Shadows lean away from the sun a little, so they read as cast rather than painted on.
        var sun = reg.mainLight;
        Vector3 away = sun != null ? sun.direction : new Vector3(0.4f, -1f, -0.5f);
        away.Y = 0;
        // Keeps the level part of the sun's direction with its length, at most 1, so a steep sun
        // hardly shifts the shadow. Direction (0.6, -0.8, 0) gives (0.6, 0, 0), which moves a
        // shadow of radius 1 by 0.18. The test avoids normalizing a zero vector under an overhead
        // sun.
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) * MathF.Min(1f, away.Length()) : Vector3.Zero;
        Rlgl.SetTexture(shadowSpot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.enabled || (mask & (1 << (s.gameObject.layer & 31))) == 0) continue;
            Vector3 p = s.transform.position;
            float r = s.radius * MathF.Abs(s.transform.lossyScale.X);
            // Fainter and wider as the object rises above the ground.
            float lift = MathF.Max(0, p.Y - s.groundY);
            // At a lift of 2 the opacity falls to 1 / 2.2, about 0.45, and the radius grows by
            // 1.3. An object below groundY counts as lift 0.
            float fade = 1f / (1f + lift * 0.6f);
            r *= 1f + lift * 0.15f;
            // The small rise keeps the quad from flickering against a floor at the same height.
            // The offset is two-dimensional: its Y moves the shadow along world Z.
            var c = new Vector3(p.X + s.offset.X, s.groundY + 0.015f, p.Z + s.offset.Y) + away * (r * 0.3f);
            // Flushes when four more vertices would not fit and then carries on with the same mode
            // and texture, so a quad is not split between batches.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(10, 12, 30, B(s.opacity * fade));
            Rlgl.TexCoord2f(0, 0); V(c + new Vector3(-r, 0, -r));
            Rlgl.TexCoord2f(0, 1); V(c + new Vector3(-r, 0, r));
            Rlgl.TexCoord2f(1, 1); V(c + new Vector3(r, 0, r));
            Rlgl.TexCoord2f(1, 0); V(c + new Vector3(r, 0, -r));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawLines(RenderRegistry reg, int mask)
    {
        var lines = reg.lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int n = line.positionCount;
            if (!line.enabled || n < 2 || (mask & (1 << (line.gameObject.layer & 31))) == 0) continue;
            PColor tint = line.sharedMaterial?.mainColor ?? PColor.white;
            // A loop has one more segment, back to its first point: four points make four segments
            // when looped and three when open.
            int segments = line.loop ? n : n - 1;
            Rlgl.SetTexture(whiteTexture.Id);
            Rlgl.Begin((int)DrawMode.Triangles);
            Vector3 prevL = default, prevR = default;
            PColor prevC = default;
            for (int i = 0; i <= segments; i++)
            {
                int idx = i % n;
                Vector3 p = line.GetWorldPosition(idx);
                // The direction at a point runs from its previous to its next neighbour, which
                // smooths the corners. The ends of an open line use the point itself in place of
                // the missing neighbour, and adding n keeps the index from going negative.
                Vector3 before = i > 0 || line.loop ? line.GetWorldPosition((idx - 1 + n) % n) : p;
                Vector3 after = i < n - 1 || line.loop ? line.GetWorldPosition((idx + 1) % n) : p;
                Vector3 tangent = after - before;
                // Neighbours that coincide give no direction, and normalizing zero would spread
                // NaN into the vertices, so a fixed axis steps in. The side vector below is
                // guarded the same way.
                if (tangent.LengthSquared() < 1e-10f) tangent = Vector3.UnitZ;
                tangent = Vector3.Normalize(tangent);
                // A flat line lies level on the ground; otherwise the ribbon turns to face the
                // eye.
                Vector3 normal = line.alignment == LineAlignment.Flat ? Vector3.UnitY : Vector3.Normalize(viewPos - p);
                Vector3 side = Vector3.Cross(normal, tangent);
                if (side.LengthSquared() < 1e-10f) side = Vector3.UnitX;
                side = Vector3.Normalize(side);
                float t = segments == 0 ? 0 : i / (float)segments;
                // Half the width, since it is laid off to both sides. Going from 0.2 to 0 with
                // multiplier 1, the middle of the line gets 0.05.
                float w = Mathf.LerpUnclamped(line.startWidth, line.endWidth, t) * line.widthMultiplier * 0.5f;
                Vector3 l = p - side * w, r = p + side * w;
                PColor c = PColor.Lerp(line.startColor, line.endColor, t) * tint;
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(6);
                    Tri(prevL, prevR, r, prevC, prevC, c);
                    Tri(prevL, r, l, prevC, c, c);
                }
                // The next segment starts from this same edge, so the ribbon has no gaps at its
                // corners.
                prevL = l; prevR = r; prevC = c;
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawLightCones(RenderRegistry reg, int mask)
    {
        var cones = reg.lightCones;
        const int seg = 40;
        for (int ci = 0; ci < cones.Count; ci++)
        {
            var cone = cones[ci];
            if (!cone.enabled || (mask & (1 << (cone.gameObject.layer & 31))) == 0) continue;
            var t = cone.transform;
            Vector3 apex = t.position, axis = t.forward, u = t.right, w = t.up;
            // The angle is the full opening of the cone. The clamp keeps the half angle at 85
            // degrees or less, as the tangent grows without limit towards 90. An angle of 60 with
            // range 10 gives a rim radius of about 5.77.
            float half = Mathf.Clamp(cone.angle, 1f, 170f) * 0.5f * Mathf.Deg2Rad;
            float radius = cone.range * MathF.Tan(half);
            PColor col = cone.shownColor;
            float a0 = Mathf.Clamp01(cone.intensity * col.a);
            Rlgl.SetTexture(whiteTexture.Id);
            Rlgl.Begin((int)DrawMode.Triangles);
            Vector3 prevRim = default; float prevA = 0;
            // The last step repeats the first rim point to close the circle: 41 points make 40
            // triangles.
            for (int i = 0; i <= seg; i++)
            {
                float ang = i / (float)seg * MathF.PI * 2f;
                Vector3 radial = u * MathF.Cos(ang) + w * MathF.Sin(ang);
                Vector3 rim = apex + axis * cone.range + radial * radius;
                // Lit air looks thickest where the eye looks through the middle of the cone and thin at its outline.
                Vector3 toEye = Vector3.Normalize(viewPos - (apex + axis * cone.range * 0.5f + radial * radius * 0.5f));
                float through = MathF.Pow(MathF.Abs(Vector3.Dot(radial, toEye)), 0.8f);
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(3);
                    // Each slice takes the mean of the values at its two edges, which softens the
                    // step between neighbours. Alpha is 0 at the rim, so the light fades out along
                    // the cone.
                    var ca = col.WithAlpha(a0 * (prevA + through) * 0.5f);
                    Tri(apex, prevRim, rim, ca, col.WithAlpha(0), col.WithAlpha(0));
                }
                prevRim = rim; prevA = through;
            }
            Rlgl.End();

            // Where the cone meets the ground, a soft pool of its light.
            if (axis.Y < -0.05f && apex.Y > 0)
            {
                // The ground is taken to be at height 0. From height 3 with axis.Y at -0.6 the
                // light travels 5 units to reach it. The slope test above keeps nearly level cones
                // from giving huge distances.
                float dist = apex.Y / -axis.Y;
                if (dist < cone.range * 1.5f)
                {
                    Vector3 hit = apex + axis * dist + new Vector3(0, 0.02f, 0);
                    // A slanting cone spreads its pool wider; the floor of 0.2 limits that growth
                    // to about 2.24 times.
                    float pr = dist * MathF.Tan(half) / MathF.Sqrt(MathF.Max(0.2f, -axis.Y));
                    // With range 10 the pool has full strength up to a distance of 3 and falls to
                    // a fifth of it near the limit of 15.
                    float pa = a0 * 0.6f * Mathf.Clamp01(1.2f - dist / (cone.range * 1.5f));
                    GroundSpot(hit, pr, col.WithAlpha(pa));
                }
            }
        }
    }

    void GroundSpot(Vector3 c, float r, PColor col)
    {
        Rlgl.SetTexture(softSpot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4);
        // The current colour stays in force for the vertices that follow, so setting it once
        // covers all four corners.
        C(col);
        Rlgl.TexCoord2f(0, 0); V(c + new Vector3(-r, 0, -r));
        Rlgl.TexCoord2f(0, 1); V(c + new Vector3(-r, 0, r));
        Rlgl.TexCoord2f(1, 1); V(c + new Vector3(r, 0, r));
        Rlgl.TexCoord2f(1, 0); V(c + new Vector3(r, 0, -r));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawBeams(RenderRegistry reg, int mask)
    {
        var beams = reg.beams;
        for (int bi = 0; bi < beams.Count; bi++)
        {
            var beam = beams[bi];
            if (!beam.enabled || !beam.isOn || (mask & (1 << (beam.gameObject.layer & 31))) == 0) continue;
            Vector3 a = beam.worldStart, b = beam.worldEnd;
            Vector3 dir = b - a;
            // Ends closer than 0.0001 give no usable direction to normalize.
            if (dir.LengthSquared() < 1e-8f) continue;
            Vector3 mid = (a + b) * 0.5f;
            // At right angles to both the beam and the line to the eye, so the strip turns its
            // broad side to the viewer. Looking straight along the beam makes the product vanish,
            // and the fallback below takes over.
            Vector3 side = Vector3.Cross(Vector3.Normalize(dir), Vector3.Normalize(viewPos - mid));
            if (side.LengthSquared() < 1e-8f) side = Vector3.UnitY;
            side = Vector3.Normalize(side);
            // A hum in the glow, so a live beam reads as dangerous.
            float pulse = 0.85f + 0.15f * MathF.Sin(time * 31f + bi);
            PColor c = beam.color;
            Rlgl.SetTexture(whiteTexture.Id);
            Rlgl.Begin((int)DrawMode.Triangles);
            // The wide halo goes first and the whitened core second. Strip takes half a width, so
            // the core reaches beam.width to each side and the halo four times that.
            Strip(a, b, side * beam.width * 4f, c.WithAlpha(0.35f * pulse), c.WithAlpha(0));
            Strip(a, b, side * beam.width, PColor.Lerp(c, PColor.white, 0.5f).WithAlpha(pulse), c.WithAlpha(0.4f));
            Rlgl.End();
            Billboard(a, beam.width * 5f, c.WithAlpha(0.6f * pulse));
            Billboard(b, beam.width * 5f, c.WithAlpha(0.6f * pulse));
        }
    }

    /// <summary>A quad from a to b, <paramref name="half"/> to each side, bright along the middle and faded at the edges.</summary>
    void Strip(Vector3 a, Vector3 b, Vector3 half, PColor centre, PColor edge)
    {
        // Four triangles, two on each side of the middle line, so that the colour can run from the
        // edge to the centre and back.
        Rlgl.CheckRenderBatchLimit(12);
        Tri(a - half, b - half, b, edge, edge, centre);
        Tri(a - half, b, a, edge, centre, centre);
        Tri(a, b, b + half, centre, centre, edge);
        Tri(a, b + half, a + half, centre, edge, edge);
    }

    void DrawParticles(RenderRegistry reg, int mask)
    {
        var list = reg.particles;
        for (int pi = 0; pi < list.Count; pi++)
        {
            var fx = list[pi];
            if (!fx.enabled || fx.particleCount == 0 || (mask & (1 << (fx.gameObject.layer & 31))) == 0) continue;
            Raylib.BeginBlendMode(fx.additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            var ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                fx.Look(ps[i], out float size, out PColor c);
                Billboard(ps[i].position, size * 0.5f, c);
            }
            // Draws this effect before its blend mode ends, so that its particles do not mix with
            // those of the next effect under another mode.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
    }

    void Billboard(Vector3 p, float half, PColor c)
    {
        // Built from the camera's own axes, so the quad stays parallel to the screen.
        Vector3 r = camRight * half, u = camUp * half;
        Rlgl.SetTexture(softSpot.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        C(c);
        Rlgl.TexCoord2f(0, 0); V(p - r - u);
        Rlgl.TexCoord2f(1, 0); V(p + r - u);
        Rlgl.TexCoord2f(1, 1); V(p + r + u);
        Rlgl.TexCoord2f(0, 1); V(p - r + u);
        Rlgl.End();
    }

    static void Tri(Vector3 a, Vector3 b, Vector3 c, PColor ca, PColor cb, PColor cc)
    {
        // Colour and texture coordinate must be set before the vertex, which takes the current
        // values. The callers bind the one-pixel white texture, so a single coordinate serves all
        // corners.
        C(ca); Rlgl.TexCoord2f(0, 0); V(a);
        C(cb); Rlgl.TexCoord2f(0, 0); V(b);
        C(cc); Rlgl.TexCoord2f(0, 0); V(c);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    static void C(PColor c) => Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
    /// <summary>
    /// Rounds to the nearest step and clamps the rest: 0.5 becomes 128, 1.5 becomes 255 and
    /// negative values become 0.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    public static RColor ToRl(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public void Dispose()
    {
        // If nothing lit was ever drawn, rigs is still null and there is no shader to unload. The
        // GPU resources go last, since the rigs were built on them, and in either case, since the
        // constructor already put textures there.
        if (litReady)
        {
            rigs.Dispose();
            Raylib.UnloadShader(lit);
        }
        gpu.Dispose();
    }
}
