using Shadowstrike.Desktop.Rendering;

namespace Shadowstrike.Desktop.Tests;

/// <summary>Mip levels made before the upload: the sizes GL expects, each the rounded mean of the texels above it.</summary>
public class MipChainTests
{
    [Theory]
    // width, height, the levels' sizes down to 1x1
    [InlineData(128, 128, "128x128 64x64 32x32 16x16 8x8 4x4 2x2 1x1")]
    [InlineData(5, 3, "5x3 2x1 1x1")]
    [InlineData(1, 4, "1x4 1x2 1x1")]
    [InlineData(1, 1, "1x1")]
    public void The_chain_has_every_level_down_to_one_texel(int width, int height, string sizes)
    {
        var expected = sizes.Split(' ');
        Assert.Equal(expected.Length, MipChain.Levels(width, height));
        int bytes = 0;
        foreach (var s in expected)
        {
            var wh = s.Split('x');
            bytes += int.Parse(wh[0]) * int.Parse(wh[1]) * 4;
        }
        Assert.Equal(bytes, MipChain.Bytes(width, height));
        // Built into a buffer of exactly that length: a level written past it would throw.
        var pixels = new byte[width * height * 4];
        Assert.Equal(expected.Length, MipChain.Build(pixels, width, height, new byte[bytes]));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_two_by_two_above_and_a_one_texel_side_repeats()
    {
        // 3x2, one value per texel in all four channels:  row 0: 0 10 200   row 1: 1 11 255
        // Its next level is 1x1 (half of 3, rounded down), from the first 2x2 alone: (0 + 10 + 1 + 11 + 2) / 4 = 6.
        byte[] values = { 0, 10, 200, 1, 11, 255 };
        var pixels = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) pixels.AsSpan(i * 4, 4).Fill(values[i]);
        var chain = new byte[MipChain.Bytes(3, 2)];
        Assert.Equal(2, MipChain.Build(pixels, 3, 2, chain));
        Assert.Equal(pixels, chain[..pixels.Length]);
        Assert.Equal(new byte[] { 6, 6, 6, 6 }, chain[pixels.Length..]);

        // 1x2: the single column counts twice, (255 + 255 + 254 + 254 + 2) / 4 = 255, and the channels stay apart.
        var column = new byte[] { 255, 0, 7, 255, 254, 0, 9, 0 };
        var columnChain = new byte[MipChain.Bytes(1, 2)];
        MipChain.Build(column, 1, 2, columnChain);
        Assert.Equal(new byte[] { 255, 0, 8, 128 }, columnChain[8..]);
    }
}
