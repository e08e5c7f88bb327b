using Raylib_cs;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using UiImage = Shadowstrike.Platform.UI.Image;
using UiText = Shadowstrike.Platform.UI.Text;
using Transform = Shadowstrike.Platform.Scenes.Transform;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Walks a canvas's hierarchy in order and hands each element to its painter: the groups' alpha, the clips,
/// images, labels, the kinds other parts of the desktop draw themselves, and the fading groups drawn as one
/// picture through the layer cache.
/// </summary>
internal sealed class UiTreeWalk
{
    readonly UiViewport viewport;
    readonly ClipStack clips;
    readonly LayerCache layers;
    readonly ShapeRenderer shapes;
    readonly IconPainter icons;
    readonly ImagePainter images;
    readonly TextPainter text;
    readonly Dictionary<Type, Action<Graphic, UiDrawArgs>> customDrawers = new();

    public UiTreeWalk(UiViewport viewport, ClipStack clips, LayerCache layers, ShapeRenderer shapes, IconPainter icons, ImagePainter images, TextPainter text)
    {
        this.viewport = viewport;
        this.clips = clips;
        this.layers = layers;
        this.shapes = shapes;
        this.icons = icons;
        this.images = images;
        this.text = text;
    }

    public void Register(Type type, Action<Graphic, UiDrawArgs> draw) => customDrawers[type] = draw;

    public void DrawTree(Transform t, float alpha)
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
        if (hasGroup && groupAlpha < 0.995f && !layers.inGroup)
        {
            DrawIsolated(t, comps, alpha, groupAlpha);
            return;
        }
        DrawContents(t, comps, alpha * groupAlpha);
    }

    void DrawContents(Transform t, IReadOnlyList<Component> comps, float alpha)
    {
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case UiImage img: images.Draw(img, alpha); break;
                case UiText txt: text.DrawText(txt, alpha); break;
                case Graphic g when customDrawers.Count > 0 && customDrawers.TryGetValue(g.GetType(), out var custom):
                    DrawCustom(g, custom, alpha);
                    break;
                case ClipRect:
                    if (!clipped && c.gameObject.GetComponent<RectTransform>() is { } rt)
                    {
                        clips.Push(viewport.ToWindow(rt.screenRect));
                        clipped = true;
                    }
                    break;
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), alpha);
        if (clipped) clips.Pop();
    }

    void DrawCustom(Graphic g, Action<Graphic, UiDrawArgs> draw, float alpha)
    {
        var rt = g.rectTransform;
        var args = new UiDrawArgs(viewport.ToWindow(rt.screenRect), viewport.view, alpha, rt.screenScale.Y * viewport.ky, -rt.screenRotation,
            clips.top, layers.inGroup);
        shapes.SuspendPass();
        try { draw(g, args); }
        catch (Exception e) { Log.Error($"UI drawing of {g}: {e}"); }
        Rlgl.DrawRenderBatchActive();
        shapes.RestoreShader();
        layers.RestoreBaseBlend();
        clips.Apply();
    }

    // ---- fading groups ----

    void DrawIsolated(Transform t, IReadOnlyList<Component> comps, float alpha, float groupAlpha)
    {
        // One thing alone cannot show through another: it fades as well drawn straight at its alpha.
        int things = 0;
        if (CountDrawn(t, ref things) <= 1)
        {
            DrawContents(t, comps, alpha * groupAlpha);
            return;
        }
        var layer = layers.LayerFor(t);
        int signature = LayerSignature(t, alpha, out bool keepable);
        if (layer != null && LayerCache.reuse && keepable && layer.valid && signature == layer.signature && LayerCache.Fits(layer))
        {
            layers.Composite(layer, alpha * groupAlpha);
            layers.reused++;
            if (LayerCache.check && layers.BeginCheck())
            {
                DrawContents(t, comps, alpha);
                layers.CompareWithCheck(layer);
            }
            return;
        }
        // A character preview inside sorts its figure with a depth buffer; flat UI needs none.
        if (layer == null || !layers.Begin(layer, depth: !keepable))
        {
            DrawContents(t, comps, alpha * groupAlpha);
            return;
        }
        int late = text.standIns + icons.postponed;
        DrawContents(t, comps, alpha);
        layers.End(layer, alpha * groupAlpha);
        layers.drawn++;
        // A label drawn with a stand-in size or an icon left for next frame is not the final picture.
        layer.valid = keepable && late == text.standIns + icons.postponed;
        layer.signature = signature;
    }

    /// <summary>How many pictures, labels and custom elements the active subtree draws, counting up to two.</summary>
    int CountDrawn(Transform t, ref int count)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count && count < 2; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed && (g is UiImage or UiText || customDrawers.ContainsKey(g.GetType()))) count++;
        for (int i = 0; i < t.childCount && count < 2; i++) CountDrawn(t.GetChild(i), ref count);
        return count;
    }

    /// <summary>
    /// A hash of everything the subtree's drawing reads (boxes, colours, pictures, texts, fills, nested
    /// groups, which objects are active) and of the view it is drawn into. <paramref name="keepable"/> is
    /// false when the subtree holds something drawn by other code (a character preview), whose picture
    /// may change without any of that changing.
    /// </summary>
    public int LayerSignature(Transform root, float alpha, out bool keepable)
    {
        var h = new HashCode();
        h.Add(alpha);
        var view = viewport.view;
        h.Add(view.X); h.Add(view.Y); h.Add(view.Width); h.Add(view.Height);
        h.Add(viewport.screenH);
        if (clips.top is { } c) { h.Add(c.X); h.Add(c.Y); h.Add(c.Width); h.Add(c.Height); }
        keepable = true;
        AddToSignature(root, ref h, ref keepable, isRoot: true);
        return h.ToHashCode();
    }

    void AddToSignature(Transform t, ref HashCode h, ref bool keepable, bool isRoot)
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
}
