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
        /// <summary>The characters the size was rasterised with; null for the whole set.</summary>
        public GlyphSet? glyphs;

        public bool Covers(ReadOnlySpan<byte> utf8) => glyphs == null || glyphs.Covers(utf8);
    }

    /// <summary>
    /// Texels of atlas kept per style. An animated label (a countdown that pops, a title that scales in)
    /// walks the ladder through many big sizes, each several megabytes; past this budget the sizes used
    /// least recently are let go, so memory stays flat however long the game runs.
    /// </summary>
    const long AtlasBudget = 6L * 1024 * 1024;
    long texels;
    int frame;

    // Each size holds a seed and the characters drawn with it so far; a label that brings others has its
    // size rasterised again with them. Up to BigSize the seed is printable ASCII and the few signs the
    // screens use, and Latin-1 comes as labels use it (none does yet). A big size (a title, a big number)
    // starts from the digits: at 128 pixels the whole set is a 2048 x 701 atlas and about 15 ms of
    // rasterising, a title's letters a tenth of both. (The capitals as a seed too saved one rasterising
    // at start-up, and held a megabyte more on the end screen.) Codepoints is the whole set.
    internal static readonly int[] Codepoints = BuildCodepoints(latin1: true);
    const int BigSize = 40;
    static readonly int[] SmallSeed = BuildCodepoints(latin1: false);
    static readonly int[] BigSeed = Ints(" 0123456789");

    static GlyphSet? SeedFor(int size, ReadOnlySpan<byte> utf8)
        => size > BigSize ? GlyphSet.Of(BigSeed, utf8) : GlyphSet.Of(SmallSeed, utf8, int.MaxValue);

    static int[] Ints(string chars)
    {
        var codes = new int[chars.Length];
        for (int i = 0; i < chars.Length; i++) codes[i] = chars[i];
        return codes;
    }

    readonly string? path;
    readonly Dictionary<int, Entry> bySize = new();
    readonly List<int> loadedSizes = new();
    Entry? fallback;

    /// <summary>A rasterised size before its upload: raylib's glyph boxes and the atlas picture.</summary>
    sealed unsafe class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int count;
    }

    internal const int Padding = 4;
    int loadsThisFrame;

    /// <summary>How many times a near size has stood in for one not rasterised yet, over the run: text
    /// drawn meanwhile is not yet final, so a picture of it must not be kept.</summary>
    public int standIns { get; private set; }

    public FontCache(FontStyle style)
    {
        path = FontLookup.PathFor(style);
        if (path == null) Log.Warning($"UI: no {style} TTF font found on this system; using raylib's built-in font");
        else Log.Info($"UI: {style} font {path}");
    }

    public bool hasTtf => path != null;

    /// <summary>Texels of the atlases held now.</summary>
    public long texelsHeld => texels;

    /// <summary>Frames a size may go unused before it is let go even within the budget: the title's
    /// big sizes show only while a scene loads, and hold megabytes meanwhile.</summary>
    const int IdleFrames = 600;

    public void BeginFrame()
    {
        loadsThisFrame = 0;
        frame++;
        if (frame % 60 == 0) ReleaseIdle();
    }

    void ReleaseIdle()
    {
        idle.Clear();
        foreach (var e in bySize.Values) if (frame - e.lastUsed > IdleFrames) idle.Add(e);
        foreach (var e in idle) Drop(e);
    }

    readonly List<Entry> idle = new();

    void Drop(Entry e)
    {
        Raylib.UnloadFont(e.font);
        bySize.Remove(e.size);
        loadedSizes.Remove(e.size);
        texels -= e.texels;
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

    /// <summary>The font to draw <paramref name="px"/>-pixel text with, holding the glyphs of <paramref name="utf8"/>.</summary>
    public Entry Get(float px, ReadOnlySpan<byte> utf8 = default)
    {
        if (path == null) return Fallback();
        int want = Ladder(px);
        if (bySize.TryGetValue(want, out var e))
        {
            e.lastUsed = frame;
            if (e.Covers(utf8)) return e;
            // A size asked for characters it lacks: rasterised again with them.
            return Load(want, e.glyphs!.With(utf8)) ?? e;
        }
        if (loadsThisFrame == 0 || loadedSizes.Count == 0)
        {
            loadsThisFrame++;
            return Load(want, SeedFor(want, utf8)) ?? Fallback();
        }
        // Already rasterised a size this frame: borrow the nearest one that has the letters (larger
        // preferred) until next frame. When none has them (only big sizes with their few letters are
        // loaded), this size is rasterised now too rather than drawn with missing glyphs.
        Entry? near = null;
        foreach (int s in loadedSizes)
        {
            var candidate = bySize[s];
            if (!candidate.Covers(utf8)) continue;
            if (near == null || Math.Abs(s - want) < Math.Abs(near.size - want) || (Math.Abs(s - want) == Math.Abs(near.size - want) && s > near.size)) near = candidate;
        }
        if (near == null)
            return Load(want, SeedFor(want, utf8)) ?? Fallback();
        near.lastUsed = frame;
        standIns++;
        return near;
    }

    /// <summary>Rasterises one size (replacing what the cache held of it) and uploads it; null if it failed.</summary>
    Entry? Load(int size, GlyphSet? glyphs)
    {
        var raster = Rasterise(path!, size, glyphs?.codepoints ?? Codepoints);
        if (raster != null && bySize.TryGetValue(size, out var old))
        {
            // The old atlas may already be in this frame's batch: draw that before the texture goes.
            Rlgl.DrawRenderBatchActive();
            Drop(old);
        }
        var loaded = raster == null ? null : Upload(size, raster, glyphs);
        if (loaded == null) Log.Warning($"UI: font {path} did not load at {size}px");
        return loaded;
    }

    /// <summary>
    /// Reads the TTF and rasterises one size into an atlas. The glyphs' own bitmaps, which raylib's
    /// LoadFontEx would copy out of the atlas and keep beside it, are freed at once instead: drawing and
    /// measuring need only the atlas and the glyph boxes. Null if the file cannot be read or parsed.
    /// </summary>
    static unsafe Raster? Rasterise(string file, int size, int[] codepoints)
    {
        int length = 0;
        byte* data = Raylib.LoadFileData(file, ref length);
        if (data == null) return null;
        try
        {
            int count = codepoints.Length;
            fixed (int* cps = codepoints)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, length, size, cps, count, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs;
                Raylib_cs.Image atlas;
                if (!Pack(glyphs, count, size, out recs, out atlas))
                {
                    recs = null;
                    atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
                }
                for (int i = 0; i < count; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = default;
                }
                return new Raster { glyphs = glyphs, recs = recs, atlas = atlas, count = count };
            }
        }
        finally { Raylib.UnloadFileData(data); }
    }

    /// <summary>
    /// Packs the glyphs' bitmaps into shelves of a fixed-width atlas exactly as tall as they need, tallest
    /// first, each with <see cref="Padding"/> clear pixels around it. raylib's own packer rounds the atlas up
    /// to a power of two and fills it in code order, which for a big size is two to three times the texels
    /// (a 128-pixel title: 2048 x 2048). The atlas holds the glyphs' coverage alone, one byte per texel;
    /// <see cref="Upload"/> has it read as white with that coverage as alpha, the layout raylib draws text
    /// from. False if a glyph's bitmap is not the usual one byte per pixel.
    /// </summary>
    internal static unsafe bool Pack(GlyphInfo* glyphs, int n, int size, out Rectangle* recs, out Raylib_cs.Image atlas)
    {
        recs = null;
        atlas = default;
        int width = size <= 24 ? 256 : size <= 48 ? 512 : size <= 96 ? 1024 : 2048;
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data != null && img.Format != PixelFormat.UncompressedGrayscale) return false;
            if (img.Width + 2 * Padding > width) return false;
            order[i] = i;
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height != glyphs[a].Image.Height
            ? glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height) : a.CompareTo(b));

        var placed = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            placed[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(1, y + shelf);

        // MemAlloc clears, so everything outside the glyphs is already transparent.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null) continue;
            var src = (byte*)img.Data;
            int ox = (int)placed[i].X, oy = (int)placed[i].Y;
            for (int row = 0; row < img.Height; row++)
                Buffer.MemoryCopy(src + row * img.Width, pixels + (oy + row) * width + ox, img.Width, img.Width);
        }
        recs = placed;
        atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return true;
    }

    /// <summary>Puts a rasterised size on the GPU and into the cache.</summary>
    unsafe Entry? Upload(int size, Raster r, GlyphSet? glyphs)
    {
        // A one-channel atlas is read as white with the channel as alpha. A driver that cannot swizzle gets
        // white plus alpha, twice the memory: uploaded again the one time that is found out, at once after.
        if (r.atlas.Data != null && r.atlas.Format == PixelFormat.UncompressedGrayscale && !Rendering.GlInfo.mayBeAbleToSwizzle)
            WhiteWithAlpha(ref r.atlas);
        var f = new Font
        {
            BaseSize = size,
            GlyphCount = r.count,
            GlyphPadding = Padding,
            Recs = r.recs,
            Glyphs = r.glyphs,
            Texture = r.atlas.Data == null ? default : Raylib.LoadTextureFromImage(r.atlas),
        };
        if (f.Texture.Id != 0 && r.atlas.Format == PixelFormat.UncompressedGrayscale && !Rendering.GlInfo.SwizzleRedToAlpha(f.Texture.Id))
        {
            Raylib.UnloadTexture(f.Texture);
            WhiteWithAlpha(ref r.atlas);
            f.Texture = Raylib.LoadTextureFromImage(r.atlas);
        }
        Raylib.UnloadImage(r.atlas);
        if (f.Texture.Id == 0)
        {
            Free(r);
            return null;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        var e = new Entry { font = f, size = size, ownsFont = true, lastUsed = frame, texels = (long)f.Texture.Width * f.Texture.Height, glyphs = glyphs };
        bySize[size] = e;
        loadedSizes.Add(size);
        texels += e.texels;
        Evict(e);
        return e;
    }

    /// <summary>Turns a coverage-only atlas into white with the coverage as alpha (two bytes a texel).</summary>
    internal static unsafe void WhiteWithAlpha(ref Raylib_cs.Image atlas)
    {
        int n = atlas.Width * atlas.Height;
        var from = (byte*)atlas.Data;
        var to = (byte*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++) { to[2 * i] = 255; to[2 * i + 1] = from[i]; }
        Raylib.MemFree(from);
        atlas.Data = to;
        atlas.Format = PixelFormat.UncompressedGrayAlpha;
    }

    static unsafe void Free(Raster r)
    {
        Raylib.UnloadFontData(r.glyphs, r.count);
        Raylib.MemFree(r.recs);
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
            Drop(oldest);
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

    static int[] BuildCodepoints(bool latin1)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (latin1) for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x2715, 0xFFFD });
        return list.ToArray();
    }
}
