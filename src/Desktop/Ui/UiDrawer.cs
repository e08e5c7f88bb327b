using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Ui;

/// <summary>Where and how a custom UI element is drawn: its box and the game view in window pixels
/// (y down), the alpha of the groups above it, window pixels per canvas unit, its turn in degrees
/// clockwise, the clip in force, if any, and whether the target is a fading group's layer (the window's
/// size in screen units) rather than the window itself.</summary>
public readonly record struct UiDrawArgs(Rectangle rect, Rectangle gameView, float alpha, float pixelsPerUnit, float degreesClockwise, Rectangle? clip, bool toLayer);

/// <summary>
/// Draws the UI over the 3D frame: every active canvas in sorting order, each element in hierarchy
/// order, then the immediate-mode overlay labels on top. One belongs to each window (the host that opens
/// it holds it and unloads it before the window closes); it is made of the view's mapping, the clip
/// stack, the layer cache of fading groups, the painters of images and text, and the tree walk that
/// hands each element to them.
/// </summary>
public sealed class UiDrawer
{
    bool initialised;
    int uiFrame;
    readonly ShapeRenderer shapes = new();
    readonly UiViewport viewport = new();
    readonly ClipStack clips;
    readonly LayerCache layers;
    readonly IconPainter icons;
    readonly TextPainter text;
    readonly UiTreeWalk walk;

    public UiDrawer()
    {
        clips = new ClipStack(viewport);
        layers = new LayerCache(clips);
        icons = new IconPainter(shapes, this);
        text = new TextPainter(viewport, icons);
        walk = new UiTreeWalk(viewport, clips, layers, shapes, icons, new ImagePainter(viewport, clips, shapes, icons, text), text);
    }

    /// <summary>
    /// Lets another part of the desktop draw its own kind of UI element (a character preview in a shop
    /// cell) in hierarchy order with the rest. The drawing may change blending and clipping; both are
    /// put back afterwards.
    /// </summary>
    public void RegisterGraphic<T>(Action<T, UiDrawArgs> draw) where T : Graphic
        => walk.Register(typeof(T), (g, a) => draw((T)g, a));

    /// <summary>Draws the UI of <paramref name="engine"/> into the game view of the window.</summary>
    public void Draw(Engine engine, GameView view) => Draw(engine, new Rectangle(view.x, view.y, view.width, view.height));

    /// <summary>Draws the UI of <paramref name="engine"/> into <paramref name="gameView"/> (window pixels).
    /// Call between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public void Draw(Engine engine, Rectangle gameView)
    {
        if (!initialised) Init();
        text.BeginFrame();
        icons.BeginFrame();
        uiFrame++;
        layers.BeginFrame(uiFrame);
        viewport.Set(engine, gameView);

        shapes.BeginPass();
        clips.Apply();
        var ui = engine.GetModule<UiSystem>();
        if (ui != null)
        {
            var canvases = ui.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
                walk.DrawTree(c.transform, 1f);
            }
            clips.Reset();
        }

        var labels = engine.CollectOverlay();
        if (labels.Count > 0) RenderPasses.Enter(RenderPass.UiText);
        for (int i = 0; i < labels.Count; i++) text.DrawOverlayLabel(i, labels[i]);
        shapes.EndPass();
        clips.Reset();
        // After the splash (the first frame alone and the still's reveal), the stock icons are painted
        // while the loading screen waits, so the screens' first frames find them ready.
        if (uiFrame > 2) icons.PaintNextAhead();
        layers.ReleaseIdle();
        FilePictures.EndFrame();
    }

    /// <summary>The stock pictures of <see cref="Sprites"/> that are icons.</summary>
    static IEnumerable<Sprite> StockIcons()
    {
        foreach (var f in typeof(Sprites).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.GetValue(null) is Sprite { isIcon: true } s) yield return s;
    }

    /// <summary>Frees fonts, textures and the shader (before the window closes).</summary>
    public void Unload()
    {
        if (!initialised) return;
        text.Unload();
        icons.Unload();
        shapes.Unload();
        layers.Unload();
        FilePictures.Unload();
        initialised = false;
    }

    void Init()
    {
        shapes.Init();
        icons.PaintAhead(StockIcons());
        text.Init();
        initialised = true;
    }

    /// <summary>What the UI holds on the GPU now: painted icons, font atlas texels, fading-group layers.</summary>
    internal (int icons, long fontTexels, int layers) held =>
        initialised ? (icons.count, text.texelsHeld, layers.count) : (0, 0, 0);

    /// <summary>Fading groups drawn into their layer, and composited from a kept layer, over the run.</summary>
    internal int layersDrawn => layers.drawn;
    internal int layersReused => layers.reused;

    /// <summary>With SHADOWSTRIKE_UI_LAYERS=check: the largest difference of any colour channel (0 to 255)
    /// between a kept layer and the same group drawn afresh, and how many comparisons were made.</summary>
    internal int layerCheckWorst => layers.checkWorst;
    internal int layerChecks => layers.checks;

    /// <inheritdoc cref="UiTreeWalk.LayerSignature"/>
    internal int LayerSignature(Platform.Scenes.Transform root, float alpha, out bool keepable) => walk.LayerSignature(root, alpha, out keepable);

    /// <summary>Leaves the current target and clip so a picture can be painted off screen (raylib has
    /// one render target at a time), and comes back after.</summary>
    internal void SuspendForOffscreen()
    {
        clips.Suspend();
        layers.Suspend();
    }

    internal void ResumeAfterOffscreen()
    {
        layers.Resume();
        layers.RestoreBaseBlend();
        clips.Apply();
    }

    /// <inheritdoc cref="LayerCache.RestoreBaseBlend"/>
    internal void RestoreBaseBlend() => layers.RestoreBaseBlend();
}
