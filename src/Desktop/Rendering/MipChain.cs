namespace Shadowstrike.Desktop.Rendering;

/// <summary>
/// A texture's mip levels made on the processor, to be uploaded with the picture. A software GL driver
/// builds mipmaps through its blitter, whose set-up cost 3 to 15 ms per texture on the frame a floor first
/// came into view; a 2x2 box filter here costs a few microseconds for the game's 128-pixel tiles.
/// The levels are those GL and raylib expect: each half the one before (rounded down, never below one
/// pixel), down to 1x1, laid one after another.
/// </summary>
static class MipChain
{
    /// <summary>How many levels a <paramref name="width"/> x <paramref name="height"/> picture has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes of RGBA the whole chain takes.</summary>
    public static int Bytes(int width, int height)
    {
        int total = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return total;
    }

    /// <summary>
    /// Writes the chain of the RGBA picture <paramref name="pixels"/> into <paramref name="chain"/> (at least
    /// <see cref="Bytes"/> long): the picture itself, then each level the rounded mean of the 2x2 texels
    /// above it (a picture of odd size repeats its last row or column). Returns the number of levels.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        int levels = Levels(width, height);
        pixels[..(width * height * 4)].CopyTo(chain);
        int from = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + w * h * 4;
            var src = chain.Slice(from, w * h * 4);
            var dst = chain.Slice(to, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            from = to; w = nw; h = nh;
        }
        return levels;
    }
}
