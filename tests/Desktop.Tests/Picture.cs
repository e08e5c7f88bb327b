/*
 * Loads an image file into a managed byte array so that tests can ask about its colours. The
 * constructor does all the native work, and the indexer, Hsv, FindHue and DistinctColours then
 * read the array, which does not change afterwards. Pixels lie row by row from the top left, four
 * bytes each.
 */
using Raylib_cs;

namespace Shadowstrike.Desktop.Tests;

/// <summary>A screenshot's pixels, read with the image loader (no window needed).</summary>
public sealed unsafe class Picture
{
    public readonly int width, height;
    readonly byte[] rgba;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = Raylib.LoadImage(path);
        // A file that cannot be decoded gives an image of zero size instead of an exception, so
        // the size is what tells.
        Assert.True(img.Width > 0 && img.Height > 0, $"screenshot {path} could not be read");
        width = img.Width;
        height = img.Height;
        var colors = Raylib.LoadImageColors(img);
        rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = colors[i].R; rgba[i * 4 + 1] = colors[i].G; rgba[i * 4 + 2] = colors[i].B; rgba[i * 4 + 3] = colors[i].A;
        }
        // The colours and the image are separate native blocks and each needs its own release; the
        // copy above lets a Picture live without being disposed.
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
    }

    public (float r, float g, float b) this[int x, int y]
    {
        get
        {
            int i = (y * width + x) * 4;
            return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
        }
    }

    /// <summary>Hue in degrees, saturation and value of a pixel.</summary>
    public (float hue, float sat, float val) Hsv(int x, int y)
    {
        var (r, g, b) = this[x, y];
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float h = 0;
        if (d > 1e-5f)
        {
            if (max == r) h = 60 * (((g - b) / d) % 6);
            else if (max == g) h = 60 * ((b - r) / d + 2);
            else h = 60 * ((r - g) / d + 4);
        }
        // The remainder keeps its sign in C#, so a red with more blue than green comes out
        // negative: (1, 0, 0.5) gives -30, which becomes 330.
        if (h < 0) h += 360;
        return (h, max <= 0 ? 0 : d / max, max);
    }

    /// <summary>The pixels of a saturated colour with its hue in [lo, hi] inside a band of rows: how many, their mean x, and their brightness range.</summary>
    public (int count, float meanX, float minVal, float maxVal) FindHue(float lo, float hi, int y0, int y1, float minSat = 0.4f)
    {
        // Row y0 is included and y1 is not, and both are clipped to the picture. The hue range
        // does not wrap, so reds on both sides of 0 need two calls. With no match the mean is -1
        // and the brightness range stays at 1 to 0.
        int count = 0; double sumX = 0; float minV = 1, maxV = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            for (int x = 0; x < width; x++)
            {
                var (h, s, v) = Hsv(x, y);
                if (s < minSat || v < 0.15f || h < lo || h > hi) continue;
                count++; sumX += x;
                minV = MathF.Min(minV, v); maxV = MathF.Max(maxV, v);
            }
        return (count, count == 0 ? -1 : (float)(sumX / count), minV, maxV);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs red, green and blue into one int as the set's key; alpha is left out, so pixels
        // that differ only there count as one colour.
        for (int i = 0; i < width * height; i++) set.Add(rgba[i * 4] << 16 | rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2]);
        return set.Count;
    }
}
