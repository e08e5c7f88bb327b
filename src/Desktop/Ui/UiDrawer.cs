using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;
using RColor = Raylib_cs.Color;
using UiImage = Shadowstrike.Platform.UI.Image;
using UiText = Shadowstrike.Platform.UI.Text;
using Transform = Shadowstrike.Platform.Scenes.Transform;

namespace Shadowstrike.Desktop.Ui;

/// <summary>Where and how a custom UI element is drawn: its box and the game view in window pixels
/// (y down), the alpha of the groups above it, window pixels per canvas unit, its turn in degrees
/// clockwise, and the clip in force, if any.</summary>
public readonly record struct UiDrawArgs(Rectangle rect, Rectangle gameView, float alpha, float pixelsPerUnit, float degreesClockwise, Rectangle? clip);

/// <summary>
/// Draws the UI over the 3D frame: every active canvas in sorting order, each element in hierarchy
/// order, then the immediate-mode overlay labels on top.
/// </summary>
public static class UiDrawer
{
    static bool initialised;
    static readonly ShapeRenderer shapes = new();
    static IconPainter icons = null!;
    static FontCache bold = null!, regular = null!;
    // Plain arrays: a list of raylib's rectangles or of floats would be compiled by the JIT in the first
    // frame, the precompiled code covering neither.
    static Rectangle[] clips = new Rectangle[8];
    static int clipCount;
    static bool scissorOn;
    static float[] lineWidths = new float[8];
    static readonly List<RichText> overlayParsed = new();
    static readonly List<string?> overlaySource = new();

    static readonly Dictionary<Type, Action<Graphic, UiDrawArgs>> customDrawers = new();

    /// <summary>
    /// Lets another part of the desktop draw its own kind of UI element (a character preview in a shop
    /// cell) in hierarchy order with the rest. The drawing may change blending and clipping; both are
    /// put back afterwards.
    /// </summary>
    public static void RegisterGraphic<T>(Action<T, UiDrawArgs> draw) where T : Graphic
        => customDrawers[typeof(T)] = (g, a) => draw((T)g, a);

    internal static void UnregisterGraphic<T>() where T : Graphic => customDrawers.Remove(typeof(T));

    // Game view in window pixels and the factors from game-view pixels to window pixels.
    static Rectangle view;
    static bool viewFillsWindow = true;
    static float kx = 1, ky = 1;
    static int screenH = 1;

    /// <summary>Draws the UI of <paramref name="engine"/> into <paramref name="gameView"/> (window pixels).
    /// Call between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public static void Draw(Engine engine, Rectangle gameView)
    {
        if (!initialised) Init();
        bold.BeginFrame();
        regular.BeginFrame();
        icons.BeginFrame();
        uiFrame++;

        view = gameView;
        viewFillsWindow = gameView.X < 0.5f && gameView.Y < 0.5f && gameView.Width >= Raylib.GetScreenWidth() - 0.5f && gameView.Height >= Raylib.GetScreenHeight() - 0.5f;
        int sw = Math.Max(1, engine.Touches.screenWidth);
        screenH = Math.Max(1, engine.Touches.screenHeight);
        kx = gameView.Width / sw;
        ky = gameView.Height / screenH;

        shapes.BeginPass();
        ApplyClip();
        var ui = engine.GetModule<UiSystem>();
        if (ui != null)
        {
            var canvases = ui.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
                DrawTree(c.transform, 1f);
            }
            ResetClips();
        }

        var labels = engine.CollectOverlay();
        if (labels.Count > 0) RenderPasses.Enter(RenderPass.UiText);
        for (int i = 0; i < labels.Count; i++) DrawOverlayLabel(i, labels[i]);
        shapes.EndPass();
        ResetClips();
        // After the splash (the first frame alone and the still's reveal), the stock icons are painted
        // while the loading screen waits, so the screens' first frames find them ready.
        if (uiFrame > 2) icons.PaintNextAhead();
        ReleaseIdleLayers();
        FilePictures.EndFrame();
    }

    /// <summary>The stock pictures of <see cref="Sprites"/> that are icons.</summary>
    static IEnumerable<Sprite> StockIcons()
    {
        foreach (var f in typeof(Sprites).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.GetValue(null) is Sprite { isIcon: true } s) yield return s;
    }

    /// <summary>Frees fonts, textures and the shader (before the window closes).</summary>
    public static void Unload()
    {
        if (!initialised) return;
        bold.Unload();
        regular.Unload();
        icons.Unload();
        shapes.Unload();
        UnloadLayers();
        FilePictures.Unload();
        initialised = false;
    }

    static void Init()
    {
        shapes.Init();
        icons = new IconPainter(shapes);
        icons.PaintAhead(StockIcons());
        // The font files were looked up in the background since start-up (bounded; see FontLookup).
        bold = new FontCache(FontStyle.Bold);
        regular = new FontCache(FontStyle.Regular);
        initialised = true;
    }

    // ---- tree ----

    static void DrawTree(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.Components;
        float groupAlpha = 1f;
        bool hasGroup = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                hasGroup = true;
                if (g.ignoreParentGroups) alpha = 1f;
                groupAlpha *= g.alpha;
            }
        }
        if (alpha * groupAlpha <= 0.002f) return;

        // A group fading as a whole is drawn opaque off screen and laid over the frame at its alpha, so
        // the parts inside it (a button's face over its lip, a label over its outline) do not show
        // through one another while it fades.
        if (hasGroup && groupAlpha < 0.995f && !inGroup)
        {
            DrawIsolated(t, comps, alpha, groupAlpha);
            return;
        }
        DrawContents(t, comps, alpha * groupAlpha);
    }

    static void DrawContents(Transform t, IReadOnlyList<Component> comps, float alpha)
    {
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case UiImage img: DrawImage(img, alpha); break;
                case UiText txt: DrawText(txt, alpha); break;
                case Graphic g when customDrawers.Count > 0 && customDrawers.TryGetValue(g.GetType(), out var custom):
                    DrawCustom(g, custom, alpha);
                    break;
                case ClipRect:
                    if (!clipped && c.gameObject.GetComponent<RectTransform>() is { } rt)
                    {
                        PushClip(ToWindow(rt.screenRect));
                        clipped = true;
                    }
                    break;
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), alpha);
        if (clipped) PopClip();
    }

    static void DrawCustom(Graphic g, Action<Graphic, UiDrawArgs> draw, float alpha)
    {
        var rt = g.rectTransform;
        var args = new UiDrawArgs(ToWindow(rt.screenRect), view, alpha, rt.screenScale.Y * ky, -rt.screenRotation,
            clipCount > 0 ? clips[clipCount - 1] : (Rectangle?)null);
        shapes.SuspendPass();
        try { draw(g, args); }
        catch (Exception e) { Log.Error($"UI drawing of {g}: {e}"); }
        Rlgl.DrawRenderBatchActive();
        shapes.RestoreShader();
        RestoreBaseBlend();
        ApplyClip();
    }

    // ---- fading groups ----

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// The off-screen picture of one fading group, kept while the group's contents do not change: a
    /// screen that fades out (the loading screen over the lobby) is drawn into it once, not once a frame.
    /// </summary>
    sealed class Layer
    {
        public RenderTexture2D target;
        public bool hasDepth;
        public Transform? owner;
        public int signature;
        public bool valid;
        public int lastUsed;
    }

    // Several screens fade at once (the loading screen out, the lobby and the game's cover in); each keeps
    // its own layer. A layer not used for a third of a second is let go: a window-sized layer is megabytes,
    // and a fade once over does not come back that soon.
    const int MaxLayers = 4, LayerIdleFrames = 20;
    static readonly List<Layer> layers = new();
    static Layer? currentLayer;
    static bool inGroup;
    static int uiFrame;
    // SHADOWSTRIKE_UI_LAYERS=0 draws every fading group afresh each frame, to compare against; =check
    // keeps layers as usual but also draws each kept one afresh and compares the two pictures.
    static readonly string? layerMode = Environment.GetEnvironmentVariable("SHADOWSTRIKE_UI_LAYERS");
    static readonly bool reuseLayers = layerMode != "0", checkLayers = layerMode == "check";
    static Layer? checkLayer;

    /// <summary>What the UI holds on the GPU now: painted icons, font atlas texels, fading-group layers.</summary>
    internal static (int icons, long fontTexels, int layers) held =>
        initialised ? (icons.count, bold.texelsHeld + regular.texelsHeld, layers.Count) : (0, 0, 0);

    /// <summary>Fading groups drawn into their layer, and composited from a kept layer, over the run.</summary>
    internal static int layersDrawn, layersReused;

    /// <summary>With SHADOWSTRIKE_UI_LAYERS=check: the largest difference of any colour channel (0 to 255)
    /// between a kept layer and the same group drawn afresh, and how many comparisons were made.</summary>
    internal static int layerCheckWorst, layerChecks;

    /// <summary>True while a fading group's layer (the window's size in screen units) is the target.</summary>
    internal static bool drawingToLayer => inGroup;

    static void DrawIsolated(Transform t, IReadOnlyList<Component> comps, float alpha, float groupAlpha)
    {
        // One thing alone cannot show through another: it fades as well drawn straight at its alpha.
        int things = 0;
        if (CountDrawn(t, ref things) <= 1)
        {
            DrawContents(t, comps, alpha * groupAlpha);
            return;
        }
        var layer = LayerFor(t);
        int signature = LayerSignature(t, alpha, out bool keepable);
        if (layer != null && reuseLayers && keepable && layer.valid && signature == layer.signature && LayerFits(layer))
        {
            CompositeLayer(layer, alpha * groupAlpha);
            layersReused++;
            if (checkLayers) CheckKept(layer, t, comps, alpha);
            return;
        }
        // A character preview inside sorts its figure with a depth buffer; flat UI needs none.
        if (layer == null || !BeginGroup(layer, depth: !keepable))
        {
            DrawContents(t, comps, alpha * groupAlpha);
            return;
        }
        int late = bold.standIns + regular.standIns + icons.postponed;
        DrawContents(t, comps, alpha);
        EndGroup(layer, alpha * groupAlpha);
        layersDrawn++;
        // A label drawn with a stand-in size or an icon left for next frame is not the final picture.
        layer.valid = keepable && late == bold.standIns + regular.standIns + icons.postponed;
        layer.signature = signature;
    }

    /// <summary>Draws the group afresh into a spare layer and compares it with the kept one, pixel by pixel.</summary>
    static unsafe void CheckKept(Layer kept, Transform t, IReadOnlyList<Component> comps, float alpha)
    {
        checkLayer ??= new Layer();
        if (!BeginGroup(checkLayer, depth: false)) return;
        DrawContents(t, comps, alpha);
        LeaveLayer();
        ApplyClip();
        var a = Raylib.LoadImageFromTexture(kept.target.Texture);
        var b = Raylib.LoadImageFromTexture(checkLayer.target.Texture);
        if (a.Width == b.Width && a.Height == b.Height && a.Format == PixelFormat.UncompressedR8G8B8A8 && b.Format == a.Format)
        {
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            long n = (long)a.Width * a.Height * 4;
            int worst = 0;
            for (long i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(pa[i] - pb[i]));
            layerCheckWorst = Math.Max(layerCheckWorst, worst);
            layerChecks++;
        }
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
    }

    /// <summary>How many pictures, labels and custom elements the active subtree draws, counting up to two.</summary>
    static int CountDrawn(Transform t, ref int count)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count && count < 2; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed && (g is UiImage or UiText || customDrawers.ContainsKey(g.GetType()))) count++;
        for (int i = 0; i < t.childCount && count < 2; i++) CountDrawn(t.GetChild(i), ref count);
        return count;
    }

    /// <summary>The group's own layer, or the one unused longest this frame, or a new one.</summary>
    static Layer? LayerFor(Transform owner)
    {
        Layer? spare = null;
        foreach (var l in layers)
        {
            if (ReferenceEquals(l.owner, owner)) { l.lastUsed = uiFrame; return l; }
            if (l.lastUsed < uiFrame && (spare == null || l.lastUsed < spare.lastUsed)) spare = l;
        }
        // A layer its group used last frame is still wanted; take a new one while there is room.
        if (layers.Count < MaxLayers && (spare == null || spare.lastUsed >= uiFrame - 1))
        {
            spare = new Layer();
            layers.Add(spare);
        }
        if (spare == null) return null;
        spare.owner = owner;
        spare.valid = false;
        spare.lastUsed = uiFrame;
        return spare;
    }

    static bool LayerFits(Layer l) =>
        l.target.Id != 0 && l.target.Texture.Width == Raylib.GetScreenWidth() && l.target.Texture.Height == Raylib.GetScreenHeight();

    /// <summary>Unloads the layers no group has used for a while.</summary>
    static void ReleaseIdleLayers()
    {
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var l = layers[i];
            if (uiFrame - l.lastUsed < LayerIdleFrames) continue;
            if (l.target.Id != 0) Raylib.UnloadRenderTexture(l.target);
            layers.RemoveAt(i);
        }
    }

    static void UnloadLayers()
    {
        foreach (var l in layers) if (l.target.Id != 0) Raylib.UnloadRenderTexture(l.target);
        layers.Clear();
        if (checkLayer is { target.Id: not 0 }) Raylib.UnloadRenderTexture(checkLayer.target);
        checkLayer = null;
    }

    /// <summary>
    /// A hash of everything the subtree's drawing reads (boxes, colours, pictures, texts, fills, nested
    /// groups, which objects are active) and of the view it is drawn into. <paramref name="keepable"/> is
    /// false when the subtree holds something drawn by other code (a character preview), whose picture
    /// may change without any of that changing.
    /// </summary>
    internal static int LayerSignature(Transform root, float alpha, out bool keepable)
    {
        var h = new HashCode();
        h.Add(alpha);
        h.Add(view.X); h.Add(view.Y); h.Add(view.Width); h.Add(view.Height);
        h.Add(screenH);
        if (clipCount > 0) { var c = clips[clipCount - 1]; h.Add(c.X); h.Add(c.Y); h.Add(c.Width); h.Add(c.Height); }
        keepable = true;
        AddToSignature(root, ref h, ref keepable, isRoot: true);
        return h.ToHashCode();
    }

    static void AddToSignature(Transform t, ref HashCode h, ref bool keepable, bool isRoot)
    {
        var go = t.gameObject;
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(go));
        h.Add(go.activeSelf);
        if (!go.activeSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            h.Add(c.enabled && !c.IsDestroyed);
            switch (c)
            {
                case CanvasGroup g:
                    if (!isRoot) h.Add(g.alpha);
                    h.Add(g.ignoreParentGroups);
                    break;
                case RectTransform rt:
                    AddRect(ref h, rt.screenRect);
                    h.Add(rt.screenScale);
                    h.Add(rt.screenRotation);
                    break;
                case UiImage img:
                    h.Add(img.color); h.Add(img.stateTint); h.Add(img.sprite);
                    h.Add(img.type); h.Add(img.fillMethod); h.Add(img.fillAmount); h.Add(img.fillOrigin);
                    h.Add(img.fillClockwise); h.Add(img.preserveAspect);
                    break;
                case UiText txt:
                    h.Add(txt.version); h.Add(txt.color); h.Add(txt.stateTint); h.Add(txt.outlineColor); h.Add(txt.outlineWidth);
                    h.Add(txt.fontStyle); h.Add(txt.alignment); h.Add(txt.shrinkToFit); h.Add(txt.wordWrap); h.Add(txt.lineSpacing);
                    h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(txt.spriteSheet));
                    break;
                case FilePicture pic:
                    // A still picture keeps its layer like an image; its texture's arrival is a change.
                    h.Add(pic.color); h.Add(pic.path); h.Add(FilePictures.TextureOf(pic.path));
                    break;
                case Graphic g when customDrawers.ContainsKey(g.GetType()):
                    keepable = false;
                    break;
            }
        }
        h.Add(t.childCount);
        for (int i = 0; i < t.childCount; i++) AddToSignature(t.GetChild(i), ref h, ref keepable, isRoot: false);
    }

    static void AddRect(ref HashCode h, Rect r) { h.Add(r.x); h.Add(r.y); h.Add(r.width); h.Add(r.height); }

    static bool BeginGroup(Layer layer, bool depth)
    {
        // Drawing coordinates are the window's own (logical) pixels, so the layer matches them.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return false;
        if (!LayerFits(layer) || (depth && !layer.hasDepth))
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
        ApplyClip();
        return true;
    }

    static void EndGroup(Layer layer, float alpha)
    {
        LeaveLayer();
        CompositeLayer(layer, alpha);
    }

    /// <summary>Back from a layer to the frame.</summary>
    static void LeaveLayer()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        inGroup = false;
        currentLayer = null;
    }

    static void CompositeLayer(Layer layer, float alpha)
    {
        ApplyClip();
        byte a = (byte)(Mathf.Clamp01(alpha) * 255 + 0.5f);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = layer.target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, new RColor(a, a, a, a));
        Raylib.EndBlendMode();
    }

    /// <summary>Leaves the current target and clip so a picture can be painted off screen (raylib has
    /// one render target at a time), and comes back after.</summary>
    internal static void SuspendForOffscreen()
    {
        if (scissorOn) Raylib.EndScissorMode();
        if (inGroup) { Raylib.EndBlendMode(); Raylib.EndTextureMode(); }
    }

    internal static void ResumeAfterOffscreen()
    {
        if (inGroup && currentLayer != null) Raylib.BeginTextureMode(currentLayer.target);
        RestoreBaseBlend();
        ApplyClip();
    }

    /// <summary>Back to the blending of the current target after a picture changed it: plain alpha on the
    /// frame, premultiplied-alpha accumulation inside a fading group.</summary>
    internal static void RestoreBaseBlend()
    {
        if (!inGroup) { Raylib.EndBlendMode(); return; }
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    static Rectangle ToWindow(Rect r) =>
        new(view.X + r.x * kx, view.Y + (screenH - r.y - r.height) * ky, r.width * kx, r.height * ky);

    static RColor ToRay(PColor c) =>
        new((byte)(Mathf.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f));

    // ---- clipping ----

    static void PushClip(Rectangle r)
    {
        if (clipCount > 0) r = Intersect(clips[clipCount - 1], r);
        if (clipCount == clips.Length) Array.Resize(ref clips, clipCount * 2);
        clips[clipCount++] = r;
        ApplyClip();
    }

    static void PopClip()
    {
        if (clipCount > 0) clipCount--;
        ApplyClip();
    }

    static void ResetClips()
    {
        clipCount = 0;
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
    }

    static void ApplyClip()
    {
        if (clipCount == 0)
        {
            // A window of another shape than the phone's: nothing of the screens spills out of the portrait
            // column (the lobby's drifting pattern did), the sides are the level's.
            if (viewFillsWindow) { if (scissorOn) Raylib.EndScissorMode(); scissorOn = false; return; }
            Scissor(view);
            return;
        }
        Scissor(clips[clipCount - 1]);
    }

    static void Scissor(Rectangle r)
    {
        scissorOn = true;
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- images ----

    static void DrawImage(UiImage img, float alpha)
    {
        var rt = img.rectTransform;
        var r = ToWindow(rt.screenRect);
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        float unit = rt.screenScale.Y * ky;
        var sprite = img.sprite;
        PColor tint = img.color * img.stateTint;
        tint = tint.WithAlpha(tint.a * alpha);
        if (tint.a <= 0.002f) return;

        bool filled = img.type == ImageType.Filled;
        if (filled && img.fillAmount <= 0f) return;
        float arcStart = 0, arcSweep = MathF.Tau;
        bool clipFill = false;
        if (filled && img.fillAmount < 1f)
        {
            if (img.fillMethod == FillMethod.Radial360)
            {
                arcStart = (img.fillOrigin & 3) * MathF.PI / 2f;
                arcSweep = img.fillAmount * MathF.Tau * (img.fillClockwise ? 1 : -1);
            }
            else
            {
                float f = img.fillAmount;
                Rectangle part = img.fillMethod == FillMethod.Horizontal
                    ? (img.fillOrigin == 1 ? new Rectangle(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height) : new Rectangle(r.X, r.Y, r.Width * f, r.Height))
                    : (img.fillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, r.Height * f) : new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f));
                // Let the lip and shadow of a bar show beyond its box so the cut edge stays straight.
                part.Height += img.fillMethod == FillMethod.Horizontal ? r.Height : 0;
                PushClip(part);
                clipFill = true;
            }
        }

        if (sprite == null)
        {
            // Plain boxes (fades, backdrops) need no shader and batch with everything else.
            if (MathF.Abs(arcSweep) >= MathF.Tau) Raylib.DrawRectangleRec(r, ToRay(tint));
            else shapes.Box(r, 0, ToRay(tint), arcStart: arcStart, arcSweep: arcSweep);
        }
        else if (sprite.isIcon)
        {
            float side = MathF.Min(r.Width, r.Height);
            // Icons are drawn square: a stretched coin looks broken.
            var sq = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
            // The UI turns counter-clockwise with y up; raylib turns clockwise with y down.
            icons.Draw(sprite, sq, ToRay(tint), -rt.screenRotation);
            DrawSpriteLabel(sprite, sq, tint.a);
        }
        else
        {
            if (img.preserveAspect)
            {
                float side = MathF.Min(r.Width, r.Height);
                r = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
            }
            DrawShape(sprite, r, unit, tint, arcStart, arcSweep);
            DrawSpriteLabel(sprite, r, tint.a);
        }

        if (clipFill) PopClip();
    }

    static void DrawShape(Sprite s, Rectangle r, float unit, PColor tint, float arcStart, float arcSweep)
    {
        PColor face = s.color * tint;
        float ring = 0, radius;
        switch (s.shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
            {
                float side = MathF.Min(r.Width, r.Height);
                r = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
                radius = side / 2;
                if (s.shape == SpriteShape.Ring) ring = MathF.Max(1f, radius * s.thickness);
                break;
            }
            case SpriteShape.Rect: radius = 0; break;
            default: radius = s.cornerRadius < 0 ? MathF.Min(r.Width, r.Height) / 2 : s.cornerRadius * unit; break;
        }

        if (s.shadowOffset > 0 && ring == 0)
        {
            float off = s.shadowOffset * unit;
            // A soft drop shadow, then a darker copy of the face: the lip that makes a button look pressable.
            var drop = new Rectangle(r.X, r.Y + off * 1.6f, r.Width, r.Height);
            shapes.Box(drop, radius, ToRay(new PColor(0, 0, 0, 0.22f * tint.a)), soft: off * 2.2f, arcStart: arcStart, arcSweep: arcSweep);
            var lip = new Rectangle(r.X, r.Y + off, r.Width, r.Height);
            var sc = s.shadowColor;
            PColor lipColor = PColor.Lerp(face, new PColor(sc.r, sc.g, sc.b, face.a), sc.a).WithAlpha(face.a);
            shapes.Box(lip, radius, ToRay(lipColor), arcStart: arcStart, arcSweep: arcSweep);
        }

        RColor border = ToRay(s.outlineColor.WithAlpha(s.outlineColor.a * tint.a));
        shapes.Box(r, radius, ToRay(face), border: s.outlineWidth * unit, borderColor: border, ring: ring, arcStart: arcStart, arcSweep: arcSweep);

        if (s.gloss && ring == 0)
        {
            float inset = MathF.Min(r.Width, r.Height) * 0.06f;
            var top = new Rectangle(r.X + inset, r.Y + inset * 0.6f, r.Width - inset * 2, r.Height * 0.42f);
            shapes.Box(top, MathF.Max(0, radius - inset), ToRay(new PColor(1, 1, 1, 0.16f * tint.a)), arcStart: arcStart, arcSweep: arcSweep);
        }
    }

    // ---- text ----

    static FontCache Fonts(FontStyle style) => style == FontStyle.Regular && regular.hasTtf ? regular : bold;

    static unsafe float RunWidth(TextRun run, FontCache fonts, float pxPerUnit)
    {
        if (run.isSprite) return run.size * TextWrap.SpriteAdvance;
        var e = fonts.Get(run.size * pxPerUnit, run.utf8.AsSpan(0, run.utf8Length));
        if (!ReferenceEquals(run.measuredBy, e))
        {
            Vector2 m;
            fixed (byte* p = run.utf8) m = Raylib.MeasureTextEx(e.font, (sbyte*)p, e.size, Spacing(e));
            run.widthPerUnit = m.X / e.size;
            run.measuredBy = e;
        }
        return run.widthPerUnit * run.size;
    }

    static float Spacing(FontCache.Entry e) => e.ownsFont ? 0f : e.size / 10f;

    static void DrawText(UiText t, float alpha)
    {
        var rt = t.rectTransform;
        var r = ToWindow(rt.screenRect);
        float unit = rt.screenScale.Y * ky;
        PColor color = t.color.WithAlpha(t.color.a * alpha);
        var lines = t.wordWrap ? Wrapped(t, r.Width / MathF.Max(unit, 1e-6f), Fonts(t.fontStyle), unit) : t.parsedText;
        DrawRich(lines, r, unit, t.alignment, color, t.outlineColor, t.outlineWidth, Fonts(t.fontStyle), t.shrinkToFit, t.lineSpacing, t.spriteSheet);
    }

    static readonly Dictionary<Sprite, RichText> spriteLabels = new();

    sealed class WrapState
    {
        public int version = -1, width = -1;
        public object? font;
        public readonly RichText rich = new();
        public readonly List<int> breaks = new();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, WrapState> wraps = new();

    /// <summary>The label broken at spaces to fit <paramref name="width"/> canvas units; worked out again
    /// only when the text, the width or the font changes.</summary>
    static RichText Wrapped(UiText t, float width, FontCache fonts, float unit)
    {
        var state = wraps.GetValue(t, static _ => new WrapState());
        var font = fonts.Get(t.fontSize * unit);
        int w = (int)MathF.Round(width);
        if (state.version == t.version && state.width == w && ReferenceEquals(state.font, font)) return state.rich;
        state.version = t.version; state.width = w; state.font = font;

        state.rich.Parse(TextWrap.Wrap(t.text, t.parsedText, width, (word, size) => Measure(font, word, size), state.breaks), t.fontSize, t.richText);
        return state.rich;
    }

    static float Measure(FontCache.Entry e, string s, float size)
        => Raylib.MeasureTextEx(e.font, s, e.size, Spacing(e)).X / e.size * size;

    static void DrawSpriteLabel(Sprite s, Rectangle r, float alpha)
    {
        if (string.IsNullOrEmpty(s.label)) return;
        if (!spriteLabels.TryGetValue(s, out var rich))
        {
            if (spriteLabels.Count > 256) spriteLabels.Clear();
            rich = new RichText();
            rich.Parse(s.label, 100f, rich: true);
            spriteLabels[s] = rich;
        }
        float unit = r.Height * s.labelSize / 100f;
        var inner = new Rectangle(r.X + r.Height * 0.25f, r.Y, MathF.Max(1, r.Width - r.Height * 0.5f), r.Height);
        DrawRich(rich, inner, unit, TextAnchor.MiddleCenter, s.labelColor.WithAlpha(s.labelColor.a * alpha), s.labelOutline, 7f, bold, true, 1.1f, TextSprites.standard);
    }

    static void DrawRich(RichText rich, Rectangle r, float unit, TextAnchor alignment, PColor baseColor, PColor outlineColor, float outlineWidth,
        FontCache fonts, bool shrinkToFit, float lineSpacing, TextSprites sheet)
    {
        var lines = rich.Lines;
        if (lines.Count == 0 || unit <= 0 || r.Width <= 0 || r.Height <= 0) return;
        RenderPasses.Enter(RenderPass.UiText);
        DrawRichLines(rich, r, unit, alignment, baseColor, outlineColor, outlineWidth, fonts, shrinkToFit, lineSpacing, sheet);
        RenderPasses.Enter(RenderPass.Ui);
    }

    static void DrawRichLines(RichText rich, Rectangle r, float unit, TextAnchor alignment, PColor baseColor, PColor outlineColor, float outlineWidth,
        FontCache fonts, bool shrinkToFit, float lineSpacing, TextSprites sheet)
    {
        var lines = rich.Lines;

        if (lineWidths.Length < lines.Count) lineWidths = new float[Math.Max(lines.Count, lineWidths.Length * 2)];
        float maxW = 0, totalH = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = 0;
            var runs = lines[i].Runs;
            for (int j = 0; j < runs.Count; j++) w += RunWidth(runs[j], fonts, unit);
            lineWidths[i] = w;
            maxW = MathF.Max(maxW, w);
            totalH += lines[i].maxSize * (i < lines.Count - 1 ? lineSpacing : 1f);
        }
        if (totalH <= 0) return;
        float shrink = 1f;
        if (shrinkToFit)
        {
            if (maxW * unit > r.Width) shrink = MathF.Min(shrink, r.Width / (maxW * unit));
            if (totalH * unit > r.Height * 1.05f) shrink = MathF.Min(shrink, r.Height * 1.05f / (totalH * unit));
        }
        float px = unit * shrink;

        int h = (int)alignment % 3, v = (int)alignment / 3; // 0 left/upper, 1 centre/middle, 2 right/lower
        float top = v == 0 ? r.Y : v == 1 ? r.Y + (r.Height - totalH * px) / 2 : r.Y + r.Height - totalH * px;

        float outline = outlineWidth * px;
        bool hasOutline = outline > 0.3f && outlineColor.a > 0;
        for (int pass = hasOutline ? 0 : 1; pass < 2; pass++)
        {
            float y = top;
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                float lw = lineWidths[i] * px;
                float x = h == 0 ? r.X : h == 1 ? r.X + (r.Width - lw) / 2 : r.X + r.Width - lw;
                var runs = line.Runs;
                for (int j = 0; j < runs.Count; j++)
                {
                    var run = runs[j];
                    float size = run.size * px;
                    float runTop = y + (line.maxSize - run.size) * 0.78f * px;
                    if (run.isSprite)
                    {
                        if (pass == 1 && sheet.Get(run.spriteIndex) is { } sp)
                        {
                            float icon = size * 0.92f;
                            var dest = new Rectangle(x + size * 0.1f, runTop + (size - icon) * 0.5f, icon, icon);
                            icons.Draw(sp, dest, ToRay(PColor.white.WithAlpha(baseColor.a)));
                        }
                        x += run.size * TextWrap.SpriteAdvance * px;
                        continue;
                    }
                    PColor col = run.color is { } rc ? rc.WithAlpha(rc.a * baseColor.a) : baseColor;
                    var e = fonts.Get(size, run.utf8.AsSpan(0, run.utf8Length));
                    if (pass == 0)
                    {
                        var oc = ToRay(outlineColor.WithAlpha(outlineColor.a * col.a));
                        DrawOutline(run, e, new Vector2(x, runTop), size, outline, oc);
                    }
                    else if (col.a > 0.002f)
                    {
                        DrawRun(run, e, new Vector2(MathF.Round(x), MathF.Round(runTop)), size, ToRay(col));
                    }
                    x += run.widthPerUnit * run.size * px;
                }
                y += line.maxSize * lineSpacing * px;
            }
        }
    }

    static unsafe void DrawRun(TextRun run, FontCache.Entry e, Vector2 at, float size, RColor color)
    {
        fixed (byte* p = run.utf8) Raylib.DrawTextEx(e.font, (sbyte*)p, at, size, Spacing(e) * size / e.size, color);
    }

    static readonly Vector2[] OutlineDirs = BuildDirs(12);

    static Vector2[] BuildDirs(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    static void DrawOutline(TextRun run, FontCache.Entry e, Vector2 at, float size, float width, RColor color)
    {
        // Copies of the text around a circle of the outline's width; thin outlines need fewer.
        int n = width < 2.5f ? 8 : 12;
        for (int k = 0; k < n; k++)
        {
            var d = n == 12 ? OutlineDirs[k] : new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8));
            DrawRun(run, e, at + d * width, size, color);
        }
        if (width >= 4f)
        {
            for (int k = 0; k < 8; k++)
                DrawRun(run, e, at + new Vector2(MathF.Cos(k * MathF.Tau / 8 + 0.39f), MathF.Sin(k * MathF.Tau / 8 + 0.39f)) * width * 0.55f, size, color);
        }
    }

    // ---- overlay ----

    static void DrawOverlayLabel(int index, in OverlayLabel label)
    {
        while (overlayParsed.Count <= index) { overlayParsed.Add(new RichText()); overlaySource.Add(null); }
        var parsed = overlayParsed[index];
        string text = label.text ?? "";
        if (!ReferenceEquals(overlaySource[index], text))
        {
            parsed.Parse(text, Math.Max(1, label.fontSize), rich: false);
            overlaySource[index] = text;
        }
        var lines = parsed.Lines;
        var r = new Rectangle(view.X + label.rect.x * kx, view.Y + label.rect.y * ky, label.rect.width * kx, label.rect.height * ky);
        float px = ky;
        int h = (int)label.alignment % 3, v = (int)label.alignment / 3;
        float lineH = label.fontSize * 1.1f * px;
        float total = lines.Count * lineH;
        float y = v == 0 ? r.Y : v == 1 ? r.Y + (r.Height - total) / 2 : r.Y + r.Height - total;
        var color = ToRay(label.color);
        for (int i = 0; i < lines.Count; i++)
        {
            var runs = lines[i].Runs;
            float w = 0;
            for (int j = 0; j < runs.Count; j++) w += RunWidth(runs[j], regular.hasTtf ? regular : bold, px);
            w *= px;
            float x = h == 0 ? r.X : h == 1 ? r.X + (r.Width - w) / 2 : r.X + r.Width - w;
            for (int j = 0; j < runs.Count; j++)
            {
                var run = runs[j];
                float size = run.size * px;
                var e = (regular.hasTtf ? regular : bold).Get(size);
                DrawRun(run, e, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
                x += run.widthPerUnit * run.size * px;
            }
            y += lineH;
        }
    }
}
