namespace Shadowstrike.Platform.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture made of RGBA pixels, generated in code; row 0 is the bottom row (texture coordinate v = 0).
/// The desktop uploads it once and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.name = name;
        pixels = new byte[this.width * this.height * 4];
    }

    public readonly int width, height;
    public string name;
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>Build a mip chain on the GPU (ground textures seen at a slant stay calm).</summary>
    public bool mipmaps = true;

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public readonly byte[] pixels;

    /// <summary>Grows with every <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Textures drawn in code: ground tiles, checks, soft spots.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// One ground tile: a face with a faint grain and a darker bevelled border, so tiled ground reads as
    /// square slabs. Tile it by the block size to get one slab per world unit.
    /// </summary>
    public static Texture2D GroundTile(Color face, Color border, int size = 128, float borderWidth = 0.06f, int seed = 1)
    {
        var t = new Texture2D(size, size, "GroundTile");
        var rnd = new Random(seed);
        float bw = Math.Max(1, size * borderWidth);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Min(MathF.Min(x, size - 1 - x), MathF.Min(y, size - 1 - y));
                float edge = Mathf.Clamp01(1f - d / bw);                   // 1 at the border, 0 inside
                float bevel = Mathf.Clamp01(1f - d / (bw * 2.5f)) * 0.5f;  // a soft ramp toward the border
                float grain = ((float)rnd.NextDouble() - 0.5f) * 0.035f;
                // Light from the top-left: the top and left edges catch light, the others sit in shade.
                float lit = (x < size / 2 && x <= y) || (y > size / 2 && size - 1 - y <= x) ? 0.04f : -0.03f;
                var c = Color.Lerp(face, border, MathF.Max(edge, bevel * 0.35f));
                float k = 1f + grain + lit * bevel;
                t.SetPixel(x, y, new Color(c.r * k, c.g * k, c.b * k, 1));
            }
        t.Apply();
        return t;
    }

    /// <summary>A checkerboard of <paramref name="cells"/> x <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(Color a, Color b, int size = 64, int cells = 2)
    {
        var t = new Texture2D(size, size, "Checker") { filterMode = FilterMode.Point };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A round spot: opaque <paramref name="color"/> in the middle, fading to clear at the rim.</summary>
    public static Texture2D SoftSpot(Color color, int size = 64, float hardness = 0.2f)
    {
        var t = new Texture2D(size, size, "SoftSpot") { mipmaps = false };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = 1f - Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(hardness, 1f, d));
                if (d >= 1f) a = 0f;
                t.SetPixel(x, y, color.WithAlpha(color.a * a));
            }
        t.Apply();
        return t;
    }
}
