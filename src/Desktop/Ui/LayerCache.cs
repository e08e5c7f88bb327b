using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using RColor = Raylib_cs.Color;
using Transform = Shadowstrike.Platform.Scenes.Transform;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// The off-screen pictures of fading groups. A group fading as a whole is drawn opaque into a layer of the
/// window's size and laid over the frame at its alpha; the layer is kept while the group's contents do not
/// change, so a screen that fades out (the loading screen over the lobby) is drawn into it once, not once a
/// frame. Several screens fade at once (the loading screen out, the lobby and the game's cover in); each
/// keeps its own layer. A layer not used for a third of a second is let go: a window-sized layer is
/// megabytes, and a fade once over does not come back that soon.
/// </summary>
internal sealed class LayerCache
{
    public sealed class Layer
    {
        public RenderTexture2D target;
        public bool hasDepth;
        public Transform? owner;
        public int signature;
        public bool valid;
        public int lastUsed;
    }

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    const int MaxLayers = 4, LayerIdleFrames = 20;

    readonly ClipStack clips;
    readonly List<Layer> layers = new();
    Layer? currentLayer;
    Layer? checkLayer;
    int frame;

    // SHADOWSTRIKE_UI_LAYERS=0 draws every fading group afresh each frame, to compare against; =check
    // keeps layers as usual but also draws each kept one afresh and compares the two pictures.
    static readonly string? layerMode = Environment.GetEnvironmentVariable("SHADOWSTRIKE_UI_LAYERS");
    public static readonly bool reuse = layerMode != "0", check = layerMode == "check";

    public LayerCache(ClipStack clips) { this.clips = clips; }

    /// <summary>Layers held now.</summary>
    public int count => layers.Count;

    /// <summary>Fading groups drawn into their layer, and composited from a kept layer, over the run.</summary>
    public int drawn, reused;

    /// <summary>With SHADOWSTRIKE_UI_LAYERS=check: the largest difference of any colour channel (0 to 255)
    /// between a kept layer and the same group drawn afresh, and how many comparisons were made.</summary>
    public int checkWorst, checks;

    /// <summary>True while a fading group's layer (the window's size in screen units) is the target.</summary>
    public bool inGroup { get; private set; }

    public void BeginFrame(int uiFrame) => frame = uiFrame;

    /// <summary>The group's own layer, or the one unused longest this frame, or a new one.</summary>
    public Layer? LayerFor(Transform owner)
    {
        Layer? spare = null;
        foreach (var l in layers)
        {
            if (ReferenceEquals(l.owner, owner)) { l.lastUsed = frame; return l; }
            if (l.lastUsed < frame && (spare == null || l.lastUsed < spare.lastUsed)) spare = l;
        }
        // A layer its group used last frame is still wanted; take a new one while there is room.
        if (layers.Count < MaxLayers && (spare == null || spare.lastUsed >= frame - 1))
        {
            spare = new Layer();
            layers.Add(spare);
        }
        if (spare == null) return null;
        spare.owner = owner;
        spare.valid = false;
        spare.lastUsed = frame;
        return spare;
    }

    public static bool Fits(Layer l) =>
        l.target.Id != 0 && l.target.Texture.Width == Raylib.GetScreenWidth() && l.target.Texture.Height == Raylib.GetScreenHeight();

    /// <summary>Unloads the layers no group has used for a while.</summary>
    public void ReleaseIdle()
    {
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var l = layers[i];
            if (frame - l.lastUsed < LayerIdleFrames) continue;
            if (l.target.Id != 0) Raylib.UnloadRenderTexture(l.target);
            layers.RemoveAt(i);
        }
    }

    public void Unload()
    {
        foreach (var l in layers) if (l.target.Id != 0) Raylib.UnloadRenderTexture(l.target);
        layers.Clear();
        if (checkLayer is { target.Id: not 0 }) Raylib.UnloadRenderTexture(checkLayer.target);
        checkLayer = null;
    }

    /// <summary>Makes <paramref name="layer"/> the target, cleared; false when no layer can be had.</summary>
    public bool Begin(Layer layer, bool depth)
    {
        // Drawing coordinates are the window's own (logical) pixels, so the layer matches them.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return false;
        if (!Fits(layer) || (depth && !layer.hasDepth))
        {
            if (layer.target.Id != 0) Raylib.UnloadRenderTexture(layer.target);
            layer.target = RenderTargets.Load(w, h, depth);
            layer.hasDepth = depth;
            if (layer.target.Id == 0) return false;
        }
        Raylib.BeginTextureMode(layer.target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        inGroup = true;
        currentLayer = layer;
        RestoreBaseBlend();
        clips.Apply();
        return true;
    }

    public void End(Layer layer, float alpha)
    {
        Leave();
        Composite(layer, alpha);
    }

    /// <summary>Back from a layer to the frame.</summary>
    public void Leave()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        inGroup = false;
        currentLayer = null;
    }

    public void Composite(Layer layer, float alpha)
    {
        clips.Apply();
        byte a = (byte)(Mathf.Clamp01(alpha) * 255 + 0.5f);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = layer.target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, new RColor(a, a, a, a));
        Raylib.EndBlendMode();
    }

    /// <summary>Starts drawing a kept layer's group afresh into a spare one, for <see cref="CompareWithCheck"/>.</summary>
    public bool BeginCheck()
    {
        checkLayer ??= new Layer();
        return Begin(checkLayer, depth: false);
    }

    /// <summary>Compares the group just drawn afresh with the kept layer, pixel by pixel.</summary>
    public unsafe void CompareWithCheck(Layer kept)
    {
        Leave();
        clips.Apply();
        var a = Raylib.LoadImageFromTexture(kept.target.Texture);
        var b = Raylib.LoadImageFromTexture(checkLayer!.target.Texture);
        if (a.Width == b.Width && a.Height == b.Height && a.Format == PixelFormat.UncompressedR8G8B8A8 && b.Format == a.Format)
        {
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            long n = (long)a.Width * a.Height * 4;
            int worst = 0;
            for (long i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(pa[i] - pb[i]));
            checkWorst = Math.Max(checkWorst, worst);
            checks++;
        }
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
    }

    /// <summary>Leaves the current layer so a picture can be painted off screen (raylib has one render
    /// target at a time); <see cref="Resume"/> comes back to it.</summary>
    public void Suspend()
    {
        if (inGroup) { Raylib.EndBlendMode(); Raylib.EndTextureMode(); }
    }

    public void Resume()
    {
        if (inGroup && currentLayer != null) Raylib.BeginTextureMode(currentLayer.target);
    }

    /// <summary>Back to the blending of the current target after a picture changed it: plain alpha on the
    /// frame, premultiplied-alpha accumulation inside a fading group.</summary>
    public void RestoreBaseBlend()
    {
        if (!inGroup) { Raylib.EndBlendMode(); return; }
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
