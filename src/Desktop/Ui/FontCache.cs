using Raylib_cs;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Fonts for the UI at the pixel sizes it draws, so text is rasterised for its real size and stays crisp
/// at any window size. Sizes are rounded up to a short ladder, so a label that animates its size reuses a
/// few atlases; at most one new size is rasterised per frame and a near size stands in meanwhile.
/// The TTF files come from <see cref="FontLookup"/>; raylib's own font is the fallback.
/// </summary>
internal sealed class FontCache
{
    internal sealed class Entry
    {
        public Font font;
        public int size;
        public bool ownsFont;
        public int lastUsed;
        public long texels;
    }

    /// <summary>
    /// Texels of atlas kept per style. An animated label (a countdown that pops, a title that scales in)
    /// walks the ladder through many big sizes, each several megabytes; past this budget the sizes used
    /// least recently are let go, so memory stays flat however long the game runs.
    /// </summary>
    const long AtlasBudget = 6L * 1024 * 1024;
    long texels;
    int frame;

    // Printable ASCII and Latin-1 plus the few signs the screens use.
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? path;
    readonly Dictionary<int, Entry> bySize = new();
    readonly List<int> loadedSizes = new();
    Entry? fallback;
    int loadsThisFrame;

    public FontCache(FontStyle style)
    {
        path = FontLookup.PathFor(style);
        if (path == null) Log.Warning($"UI: no {style} TTF font found on this system; using raylib's built-in font");
        else Log.Info($"UI: {style} font {path}");
    }

    public bool hasTtf => path != null;

    public void BeginFrame()
    {
        loadsThisFrame = 0;
        frame++;
    }

    /// <summary>Rounded-up size on the ladder: fine steps for small text, coarser for big numbers.</summary>
    public static int Ladder(float px)
    {
        int s = (int)MathF.Ceiling(MathF.Max(6f, px) - 0.01f);
        if (s <= 20) return s;
        if (s <= 48) return (s + 1) & ~1;
        if (s <= 96) return (s + 3) & ~3;
        if (s <= 192) return (s + 7) & ~7;
        return Math.Min(320, (s + 15) & ~15);
    }

    /// <summary>The font to draw <paramref name="px"/>-pixel text with.</summary>
    public Entry Get(float px)
    {
        if (path == null) return Fallback();
        int want = Ladder(px);
        if (bySize.TryGetValue(want, out var e)) { e.lastUsed = frame; return e; }
        if (loadsThisFrame == 0 || loadedSizes.Count == 0)
        {
            loadsThisFrame++;
            var loaded = Load(want);
            if (loaded != null) return loaded;
            return Fallback();
        }
        // Already rasterised a size this frame: borrow the nearest one (larger preferred) until next frame.
        int best = loadedSizes[0];
        foreach (int s in loadedSizes)
            if (Math.Abs(s - want) < Math.Abs(best - want) || (Math.Abs(s - want) == Math.Abs(best - want) && s > best)) best = s;
        var near = bySize[best];
        near.lastUsed = frame;
        return near;
    }

    Entry? Load(int size)
    {
        Font f = Raylib.LoadFontEx(path!, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            Log.Warning($"UI: font {path} did not load at {size}px");
            return null;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // Drawing and measuring need the atlas and the glyph boxes only; the glyphs' own bitmaps, which
        // raylib keeps beside the atlas, are as big again. (Unloading the font later frees null safely.)
        unsafe
        {
            for (int i = 0; i < f.GlyphCount; i++)
            {
                Raylib.UnloadImage(f.Glyphs[i].Image);
                f.Glyphs[i].Image = default;
            }
        }
        var e = new Entry { font = f, size = size, ownsFont = true, lastUsed = frame, texels = (long)f.Texture.Width * f.Texture.Height };
        bySize[size] = e;
        loadedSizes.Add(size);
        texels += e.texels;
        Evict(e);
        return e;
    }

    /// <summary>Unloads the least recently used sizes, never one used this frame, until within budget.</summary>
    void Evict(Entry keep)
    {
        while (texels > AtlasBudget)
        {
            Entry? oldest = null;
            foreach (var e in bySize.Values)
                if (!ReferenceEquals(e, keep) && e.lastUsed < frame && (oldest == null || e.lastUsed < oldest.lastUsed)) oldest = e;
            if (oldest == null) return;
            Raylib.UnloadFont(oldest.font);
            bySize.Remove(oldest.size);
            loadedSizes.Remove(oldest.size);
            texels -= oldest.texels;
        }
    }

    Entry Fallback() => fallback ??= new Entry { font = Raylib.GetFontDefault(), size = 10, ownsFont = false };

    public void Unload()
    {
        foreach (var e in bySize.Values) if (e.ownsFont) Raylib.UnloadFont(e.font);
        bySize.Clear();
        loadedSizes.Clear();
        texels = 0;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715, 0xFFFD });
        return list.ToArray();
    }
}
