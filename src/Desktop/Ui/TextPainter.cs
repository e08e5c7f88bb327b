/*
 * Lays out and draws text in window pixels from two font caches. Labels and sprite labels go
 * through DrawRich to DrawRichLines, which measures every run, picks one scale for the whole text,
 * then draws; overlay labels take a plainer path without shrinking or outline. Widths stay in the
 * text's own units until multiplied by pixels per unit, so shrinking needs no second measurement.
 * RunWidth leaves its result on the run and the drawing loops read it there, so measuring must
 * come before drawing. Init must run before anything that uses the fonts.
 */
using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;
using RColor = Raylib_cs.Color;
using UiText = Shadowstrike.Platform.UI.Text;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Draws the labels: rich text in runs of one colour and size (and inline icons), wrapped at spaces, shrunk
/// to fit, outlined by copies around a circle; the labels printed on sprites; the overlay's plain labels.
/// </summary>
internal sealed class TextPainter
{
    readonly UiViewport viewport;
    readonly IconPainter icons;
    FontCache bold = null!, regular = null!;
    // A plain array: a list of floats would be compiled by the JIT in the first frame, the precompiled code
    // not covering it.
    float[] lineWidths = new float[8];
    /// <summary>
    /// One parsed text per overlay slot; overlaySource holds, at the same index, the string it was
    /// parsed from, so the two lists must grow together.
    /// </summary>
    readonly List<RichText> overlayParsed = new();
    readonly List<string?> overlaySource = new();

    public TextPainter(UiViewport viewport, IconPainter icons)
    {
        this.viewport = viewport;
        this.icons = icons;
    }

    /// <summary>Opens the fonts (their files were looked up in the background since start-up; see FontLookup).</summary>
    public void Init()
    {
        bold = new FontCache(FontStyle.Bold);
        regular = new FontCache(FontStyle.Regular);
    }

    public void BeginFrame()
    {
        bold.BeginFrame();
        regular.BeginFrame();
    }

    public void Unload()
    {
        bold.Unload();
        regular.Unload();
    }

    /// <summary>Font atlas texels held on the GPU.</summary>
    public long texelsHeld => bold.texelsHeld + regular.texelsHeld;

    /// <summary>How many times a near font size stood in for the one asked for, over the run.</summary>
    public int standIns => bold.standIns + regular.standIns;

    /// <summary>
    /// Regular is used only when its cache has a TrueType font; otherwise regular text is drawn
    /// with the bold cache.
    /// </summary>
    FontCache Fonts(FontStyle style) => style == FontStyle.Regular && regular.hasTtf ? regular : bold;

    /// <summary>
    /// Width in text units, not pixels; callers multiply by pixels per unit. A sprite's width is a
    /// fixed multiple of its size.
    /// </summary>
    unsafe float RunWidth(TextRun run, FontCache fonts, float pxPerUnit)
    {
        if (run.isSprite) return run.size * TextWrap.SpriteAdvance;
        var e = fonts.Get(run.size * pxPerUnit, run.utf8.AsSpan(0, run.utf8Length));
        // The measurement is kept on the run and redone only when the cache hands out a different
        // entry, because another font size can have slightly different proportions.
        if (!ReferenceEquals(run.measuredBy, e))
        {
            Vector2 m;
            // raylib reads the bytes up to a terminating zero and is given no length, so utf8 must
            // end in one.
            fixed (byte* p = run.utf8) m = Raylib.MeasureTextEx(e.font, (sbyte*)p, e.size, Spacing(e));
            run.widthPerUnit = m.X / e.size;
            run.measuredBy = e;
        }
        return run.widthPerUnit * run.size;
    }

    /// <summary>
    /// Letter spacing in pixels at the entry's own size: none for a font the entry owns, otherwise
    /// a tenth of the size, so 2 pixels at size 20.
    /// </summary>
    static float Spacing(FontCache.Entry e) => e.ownsFont ? 0f : e.size / 10f;

    public void DrawText(UiText t, float alpha)
    {
        var rt = t.rectTransform;
        var r = viewport.ToWindow(rt.screenRect);
        // Window pixels per canvas unit, taken from the vertical scale. Dividing the window width
        // by it gives the wrap width in canvas units; the floor of 1e-6 avoids dividing by zero
        // for a label scaled to nothing.
        float unit = rt.screenScale.Y * viewport.ky;
        PColor color = t.color.WithAlpha(t.color.a * alpha);
        var lines = t.wordWrap ? Wrapped(t, r.Width / MathF.Max(unit, 1e-6f), Fonts(t.fontStyle), unit) : t.parsedText;
        DrawRich(lines, r, unit, t.alignment, color, t.outlineColor, t.outlineWidth, Fonts(t.fontStyle), t.shrinkToFit, t.lineSpacing, t.spriteSheet);
    }

    /// <summary>
    /// Parsed sprite labels, kept by sprite so that the text is not parsed on each draw.
    /// </summary>
    readonly Dictionary<Sprite, RichText> spriteLabels = new();

    sealed class WrapState
    {
        /// <summary>
        /// A new state starts at -1, which a rounded width of zero or more cannot match, so the
        /// first use does the wrapping.
        /// </summary>
        public int version = -1, width = -1;
        public object? font;
        public readonly RichText rich = new();
        public readonly List<int> breaks = new();
    }

    /// <summary>
    /// Holds its labels weakly: when a label is collected its wrap state goes too, with no explicit
    /// removal.
    /// </summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, WrapState> wraps = new();

    /// <summary>The label broken at spaces to fit <paramref name="width"/> canvas units; worked out again
    /// only when the text, the width or the font changes.</summary>
    RichText Wrapped(UiText t, float width, FontCache fonts, float unit)
    {
        var state = wraps.GetValue(t, static _ => new WrapState());
        var font = fonts.Get(t.fontSize * unit);
        // Compared as a whole number so that tiny width changes do not wrap again: 199.6 and 200.4
        // both count as 200.
        int w = (int)MathF.Round(width);
        if (state.version == t.version && state.width == w && ReferenceEquals(state.font, font)) return state.rich;
        state.version = t.version; state.width = w; state.font = font;

        // Words are measured with the same entry that serves as the cache key, so a change of
        // entry also renews the line breaks.
        state.rich.Parse(TextWrap.Wrap(t.text, t.parsedText, width, (word, size) => Measure(font, word, size), state.breaks), t.fontSize, t.richText);
        return state.rich;
    }

    static float Measure(FontCache.Entry e, string s, float size)
        => Raylib.MeasureTextEx(e.font, s, e.size, Spacing(e)).X / e.size * size;

    public void DrawSpriteLabel(Sprite s, Rectangle r, float alpha)
    {
        if (string.IsNullOrEmpty(s.label)) return;
        if (!spriteLabels.TryGetValue(s, out var rich))
        {
            // Emptied as a whole once it holds more than 256 labels, which bounds its size; labels
            // still in use are parsed again when next drawn.
            if (spriteLabels.Count > 256) spriteLabels.Clear();
            rich = new RichText();
            rich.Parse(s.label, 100f, rich: true);
            spriteLabels[s] = rich;
        }
        // The label is parsed at size 100, so this makes labelSize a fraction of the box height:
        // height 40 and labelSize 0.5 give 0.2 pixels per unit, hence 20-pixel text. The outline
        // of 7 units is then 1.4 pixels.
        float unit = r.Height * s.labelSize / 100f;
        // Leaves a quarter of the height free at each side, and at least one pixel of width so
        // that DrawRich does not reject a narrow box.
        var inner = new Rectangle(r.X + r.Height * 0.25f, r.Y, MathF.Max(1, r.Width - r.Height * 0.5f), r.Height);
        DrawRich(rich, inner, unit, TextAnchor.MiddleCenter, s.labelColor.WithAlpha(s.labelColor.a * alpha), s.labelOutline, 7f, bold, true, 1.1f, TextSprites.standard);
    }

    void DrawRich(RichText rich, Rectangle r, float unit, TextAnchor alignment, PColor baseColor, PColor outlineColor, float outlineWidth,
        FontCache fonts, bool shrinkToFit, float lineSpacing, TextSprites sheet)
    {
        var lines = rich.Lines;
        if (lines.Count == 0 || unit <= 0 || r.Width <= 0 || r.Height <= 0) return;
        RenderPasses.Enter(RenderPass.UiText);
        DrawRichLines(rich, r, unit, alignment, baseColor, outlineColor, outlineWidth, fonts, shrinkToFit, lineSpacing, sheet);
        // Switched back here rather than in DrawRichLines, so that its early return cannot leave
        // the text pass entered.
        RenderPasses.Enter(RenderPass.Ui);
    }

    void DrawRichLines(RichText rich, Rectangle r, float unit, TextAnchor alignment, PColor baseColor, PColor outlineColor, float outlineWidth,
        FontCache fonts, bool shrinkToFit, float lineSpacing, TextSprites sheet)
    {
        var lines = rich.Lines;

        // Shared by all labels and only ever grown; entries past lines.Count are left over from
        // earlier texts.
        if (lineWidths.Length < lines.Count) lineWidths = new float[Math.Max(lines.Count, lineWidths.Length * 2)];
        float maxW = 0, totalH = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = 0;
            var runs = lines[i].Runs;
            for (int j = 0; j < runs.Count; j++) w += RunWidth(runs[j], fonts, unit);
            lineWidths[i] = w;
            maxW = MathF.Max(maxW, w);
            // The last line counts without spacing, so three lines of size 20 at 1.1 take 22 + 22
            // + 20 = 64 units.
            totalH += lines[i].maxSize * (i < lines.Count - 1 ? lineSpacing : 1f);
        }
        if (totalH <= 0) return;
        float shrink = 1f;
        if (shrinkToFit)
        {
            // The tighter limit wins and text is never enlarged. Text 300 by 100 pixels in a box
            // of 200 by 80 gets 0.67 from its width and 0.84 from its height, where 5% overflow is
            // allowed, so 0.67 is used. Line breaks stay as they are.
            if (maxW * unit > r.Width) shrink = MathF.Min(shrink, r.Width / (maxW * unit));
            if (totalH * unit > r.Height * 1.05f) shrink = MathF.Min(shrink, r.Height * 1.05f / (totalH * unit));
        }
        float px = unit * shrink;

        // The alignment value counts across a row of three, then down: 5 gives h = 2 and v = 1,
        // right and middle.
        int h = (int)alignment % 3, v = (int)alignment / 3; // 0 left/upper, 1 centre/middle, 2 right/lower
        float top = v == 0 ? r.Y : v == 1 ? r.Y + (r.Height - totalH * px) / 2 : r.Y + r.Height - totalH * px;

        float outline = outlineWidth * px;
        bool hasOutline = outline > 0.3f && outlineColor.a > 0;
        // Pass 0 draws the outlines of the whole text and pass 1 the fills, so one run's outline
        // cannot cover its neighbour's letters. Without a visible outline only pass 1 runs.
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
                    // Lines up runs of mixed size at 0.78 of their height: beside a run of size
                    // 40, one of size 20 starts 15.6 units lower.
                    float runTop = y + (line.maxSize - run.size) * 0.78f * px;
                    if (run.isSprite)
                    {
                        if (pass == 1 && sheet.Get(run.spriteIndex) is { } sp)
                        {
                            float icon = size * 0.92f;
                            var dest = new Rectangle(x + size * 0.1f, runTop + (size - icon) * 0.5f, icon, icon);
                            // White with only the label's alpha: the icon keeps its own colours
                            // but fades with the text.
                            icons.Draw(sp, dest, UiViewport.ToRay(PColor.white.WithAlpha(baseColor.a)));
                        }
                        // Advances in both passes, even when no icon was found, by the same amount
                        // RunWidth counted; otherwise outline and fill would drift apart.
                        x += run.size * TextWrap.SpriteAdvance * px;
                        continue;
                    }
                    PColor col = run.color is { } rc ? rc.WithAlpha(rc.a * baseColor.a) : baseColor;
                    var e = fonts.Get(size, run.utf8.AsSpan(0, run.utf8Length));
                    if (pass == 0)
                    {
                        // Multiplied by the run's alpha, which already includes the label's fade,
                        // so the outline fades along with its letters.
                        var oc = UiViewport.ToRay(outlineColor.WithAlpha(outlineColor.a * col.a));
                        DrawOutline(run, e, new Vector2(x, runTop), size, outline, oc);
                    }
                    else if (col.a > 0.002f)
                    {
                        // Only the drawn position is rounded to whole pixels; x itself stays exact
                        // so that rounding errors do not add up along the line.
                        DrawRun(run, e, new Vector2(MathF.Round(x), MathF.Round(runTop)), size, UiViewport.ToRay(col));
                    }
                    x += run.widthPerUnit * run.size * px;
                }
                y += line.maxSize * lineSpacing * px;
            }
        }
    }

    static unsafe void DrawRun(TextRun run, FontCache.Entry e, Vector2 at, float size, RColor color)
    {
        // Spacing is scaled from the entry's size to the drawn size, so the drawn width keeps the
        // proportion that was measured.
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
            // A wide outline would leave gaps between the letter and the outer ring, so eight more
            // copies go at 0.55 of the width, turned by 0.39 radians, about half of their
            // 45-degree step.
            for (int k = 0; k < 8; k++)
                DrawRun(run, e, at + new Vector2(MathF.Cos(k * MathF.Tau / 8 + 0.39f), MathF.Sin(k * MathF.Tau / 8 + 0.39f)) * width * 0.55f, size, color);
        }
    }

    public void DrawOverlayLabel(int index, in OverlayLabel label)
    {
        while (overlayParsed.Count <= index) { overlayParsed.Add(new RichText()); overlaySource.Add(null); }
        var parsed = overlayParsed[index];
        string text = label.text ?? "";
        // Compared by reference, which is cheap; an equal text in a new string is just parsed
        // again. A new slot holds null and so is parsed even for an empty text.
        if (!ReferenceEquals(overlaySource[index], text))
        {
            parsed.Parse(text, Math.Max(1, label.fontSize), rich: false);
            overlaySource[index] = text;
        }
        var lines = parsed.Lines;
        // Positions and widths scale by kx, heights by ky; the font size follows ky alone, so
        // uneven scaling moves the text without stretching its letters.
        var r = new Rectangle(viewport.view.X + label.rect.x * viewport.kx, viewport.view.Y + label.rect.y * viewport.ky, label.rect.width * viewport.kx, label.rect.height * viewport.ky);
        float px = viewport.ky;
        int h = (int)label.alignment % 3, v = (int)label.alignment / 3;
        float lineH = label.fontSize * 1.1f * px;
        float total = lines.Count * lineH;
        float y = v == 0 ? r.Y : v == 1 ? r.Y + (r.Height - total) / 2 : r.Y + r.Height - total;
        var color = UiViewport.ToRay(label.color);
        for (int i = 0; i < lines.Count; i++)
        {
            var runs = lines[i].Runs;
            float w = 0;
            // Besides giving the line's width for alignment, this fills in the widthPerUnit that
            // the drawing loop below advances by.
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
