using System.Numerics;
using Raylib_cs;
using Shadowstrike.Platform.Diagnostics;
using PMesh = Shadowstrike.Platform.Rendering.Mesh;
using PTexture = Shadowstrike.Platform.Rendering.Texture2D;

namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes and textures, refreshed when their version changes. A mesh that changes keeps its
/// buffers and is updated in place (with spare room, so a growing mesh rarely reallocates); copies not
/// drawn for a while are released.
/// </summary>
sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuMesh
    {
        public Mesh mesh;
        public int capVertices, capTriangles;
        public int version = int.MinValue;
        public int lastUsed;
        public bool uploaded;
        public bool broken;
    }

    sealed class GpuTexture
    {
        public Texture2D texture;
        public int version = int.MinValue;
        public int lastUsed;
        public bool pinned;
    }

    readonly Dictionary<PMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<PTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<PMesh> staleMeshes = new();
    readonly List<PTexture> staleTextures = new();
    int frame;

    const int MaxVertices = 65535;   // raylib draws 16-bit indices

    public int meshCount => meshes.Count;

    /// <summary>The GPU mesh for a scene mesh, uploaded or refreshed as needed; false when it cannot be drawn.</summary>
    public bool TryGetMesh(PMesh source, out Mesh mesh)
    {
        mesh = default;
        if (source.vertexCount == 0 || source.indexCount == 0) return false;
        if (!meshes.TryGetValue(source, out var g))
        {
            g = new GpuMesh();
            meshes[source] = g;
        }
        g.lastUsed = frame;
        if (g.version != source.version)
        {
            g.version = source.version;
            g.broken = !Refresh(source, g);
        }
        if (g.broken || !g.uploaded) return false;
        mesh = g.mesh;
        return true;
    }

    bool Refresh(PMesh src, GpuMesh g)
    {
        int vc = src.vertexCount, tc = src.indexCount / 3;
        if (vc > MaxVertices) { Log.Warning($"Mesh '{src.name}' has {vc} vertices; at most {MaxVertices} can be drawn"); return false; }
        if (!src.IsValid()) { Log.Warning($"Mesh '{src.name}' has a triangle index outside its vertices; not drawn"); return false; }

        bool fits = g.uploaded && vc <= g.capVertices && tc <= g.capTriangles;
        if (!fits)
        {
            if (g.uploaded) Raylib.UnloadMesh(g.mesh);
            // Meshes that change get room to grow, so a cone whose ray count varies keeps its buffers.
            bool grow = src.isDynamic || g.uploaded;
            g.capVertices = grow ? Math.Min(MaxVertices, NextPow2(vc)) : vc;
            g.capTriangles = grow ? NextPow2(tc) : tc;
            var m = new Mesh(g.capVertices, g.capTriangles);
            m.AllocVertices(); m.AllocTexCoords(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
            Fill(src, ref m, vc, tc);
            Raylib.UploadMesh(ref m, grow);
            g.mesh = m;
            g.uploaded = true;
        }
        else
        {
            var m = g.mesh;
            Fill(src, ref m, vc, tc);
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, vc * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, vc * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, vc * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, vc * 4, 0);
            Raylib.UpdateMeshBuffer(m, 6, m.Indices, tc * 3 * sizeof(ushort), 0);
        }
        g.mesh.TriangleCount = tc;
        return true;
    }

    static void Fill(PMesh src, ref Mesh m, int vc, int tc)
    {
        var verts = src.vertices; var uv = src.uv; var normals = src.normals; var colors = src.colors; var tris = src.triangles;
        Vector3* pv = (Vector3*)m.Vertices;
        Vector2* pt = (Vector2*)m.TexCoords;
        Vector3* pn = (Vector3*)m.Normals;
        byte* pc = m.Colors;
        for (int i = 0; i < vc; i++)
        {
            pv[i] = verts[i];
            pt[i] = i < uv.Length ? uv[i] : Vector2.Zero;
            pn[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
            if (colors != null && i < colors.Length)
            {
                var c = colors[i];
                pc[i * 4] = B(c.r); pc[i * 4 + 1] = B(c.g); pc[i * 4 + 2] = B(c.b); pc[i * 4 + 3] = B(c.a);
            }
            else { pc[i * 4] = 255; pc[i * 4 + 1] = 255; pc[i * 4 + 2] = 255; pc[i * 4 + 3] = 255; }
        }
        ushort* pi = m.Indices;
        int n = tc * 3;
        for (int i = 0; i < n; i++) pi[i] = (ushort)tris[i];
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static int NextPow2(int v)
    {
        int p = 16;
        while (p < v) p <<= 1;
        return p;
    }

    /// <summary>The GPU texture for a scene texture, uploaded again after the texture's pixels were applied.</summary>
    public Texture2D GetTexture(PTexture source, bool pinned = false)
    {
        if (!textures.TryGetValue(source, out var g))
        {
            g = new GpuTexture { pinned = pinned };
            textures[source] = g;
        }
        g.lastUsed = frame;
        if (g.version != source.version)
        {
            if (g.version != int.MinValue && g.texture.Width == source.width && g.texture.Height == source.height && !source.mipmaps)
            {
                fixed (byte* p = source.pixels) Raylib.UpdateTexture(g.texture, p);
            }
            else
            {
                if (g.version != int.MinValue) Raylib.UnloadTexture(g.texture);
                g.texture = source.mipmaps ? LoadWithMipmaps(source) : Load(source.pixels, source.width, source.height, 1);
                Raylib.SetTextureFilter(g.texture, source.filterMode == Platform.Rendering.FilterMode.Point ? TextureFilter.Point
                    : source.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(g.texture, TextureWrap.Repeat);
            }
            g.version = source.version;
        }
        return g.texture;
    }

    static Texture2D Load(byte[] pixels, int width, int height, int levels)
    {
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Scratch for a texture's mip chain, kept for the next upload (the game's tiles share one size).</summary>
    byte[] mipScratch = Array.Empty<byte>();

    /// <summary>The picture uploaded with its mip levels made here: the driver's own mipmapping is what
    /// cost a floor's first frame in view (<see cref="MipChain"/>).</summary>
    Texture2D LoadWithMipmaps(PTexture source)
    {
        int bytes = MipChain.Bytes(source.width, source.height);
        if (mipScratch.Length < bytes) mipScratch = new byte[bytes];
        int levels = MipChain.Build(source.pixels, source.width, source.height, mipScratch);
        return Load(mipScratch, source.width, source.height, levels);
    }

    int sweepAt = -1;

    /// <summary>
    /// After a scene load: a few frames on, what the new scene has not drawn goes. The scene left behind
    /// would otherwise hold its meshes and textures for ten seconds more, beside the new one's, and that
    /// overlap was the top of the working set over a run of levels.
    /// </summary>
    public void SweepSoon() => sweepAt = frame + 3;

    /// <summary>Once per frame: releases what has not been drawn for ten seconds or so.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame == sweepAt) Sweep(maxIdleFrames: 2);
        else if (frame % 300 == 0) Sweep(maxIdleFrames: 600);
    }

    void Sweep(int maxIdleFrames)
    {
        staleMeshes.Clear();
        foreach (var kv in meshes) if (frame - kv.Value.lastUsed > maxIdleFrames) staleMeshes.Add(kv.Key);
        foreach (var m in staleMeshes)
        {
            var g = meshes[m];
            if (g.uploaded) Raylib.UnloadMesh(g.mesh);
            meshes.Remove(m);
        }
        staleTextures.Clear();
        foreach (var kv in textures) if (!kv.Value.pinned && frame - kv.Value.lastUsed > maxIdleFrames) staleTextures.Add(kv.Key);
        foreach (var t in staleTextures)
        {
            Raylib.UnloadTexture(textures[t].texture);
            textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) if (g.uploaded) Raylib.UnloadMesh(g.mesh);
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.texture);
        meshes.Clear();
        textures.Clear();
    }
}
