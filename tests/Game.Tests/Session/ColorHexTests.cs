/*
 * Checks how ColorHex turns hex text into colours and numbers. Valid text must give the same
 * colour from the throwing and the Try method; invalid text must give a FormatException from one
 * and false from the other.
 */
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;

namespace Shadowstrike.Game.Tests.Session;

public class ColorHexTests
{
    /// <summary>
    /// Each pair of digits is divided by 255, so alpha 80 becomes 128/255. Alpha needs a full pair:
    /// in "1020304" the last 4 is ignored and alpha stays 1.
    /// </summary>
    public static TheoryData<string, Color> Colours => new()
    {
        { "FF000080", new Color(1, 0, 0, 128 / 255f) },
        { "00FF00", new Color(0, 1, 0, 1) },
        { "00ff00", new Color(0, 1, 0, 1) },
        { "336699", new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1) },
        { "1020304", new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1) }, // seven digits: no alpha
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Reads_red_green_blue_and_alpha_pairs(string text, Color expected)
    {
        Assert.Equal(expected, ColorHex.GetColorFromString(text));
        Assert.True(ColorHex.TryGetColorFromString(text, out var c));
        Assert.Equal(expected, c);
    }

    [Theory]
    [InlineData("ff", 255)]
    [InlineData("80", 128)]
    [InlineData("0", 0)]
    [InlineData("1A2b", 0x1A2B)]
    public void HexToDec_parses_base_sixteen(string hex, int expected)
    {
        Assert.Equal(expected, ColorHex.HexToDec(hex));
        // The result is not clamped: 1A2B is 6699, which gives about 26.27.
        Assert.Equal(expected / 255f, ColorHex.HexToNormalizedFloat(hex));
    }

    [Theory]
    [InlineData("GG0000")]
    [InlineData("FF00")]   // too short
    [InlineData("#FF0000")]
    [InlineData(" FF0000")]
    [InlineData("")]
    public void Text_that_is_not_a_colour_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => ColorHex.GetColorFromString(text));
        Assert.False(ColorHex.TryGetColorFromString(text, out _));
    }

    [Fact]
    public void HexToDec_rejects_non_hex_characters()
    {
        Assert.Throws<FormatException>(() => ColorHex.HexToDec("0x1F"));
        // Null also counts as a format error here, not as an ArgumentNullException.
        Assert.Throws<FormatException>(() => ColorHex.HexToDec(null!));
    }
}
