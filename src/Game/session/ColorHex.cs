using System.Globalization;
using Shadowstrike.Platform;

namespace Shadowstrike.Game.Session;

/// <summary>Colours written as hexadecimal text ("FF8800" or "FF880080" with alpha).</summary>
public static class ColorHex
{
    /// <summary>The text as a base-16 number; throws <see cref="FormatException"/> for anything else.</summary>
    public static int HexToDec(string hex)
    {
        if (hex == null || !int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"\"{hex}\" is not a hexadecimal number");
        return value;
    }

    public static float HexToNormalizedFloat(string hex) => HexToDec(hex) / 255f;

    /// <summary>
    /// Red, green and blue from the first three pairs of digits, alpha from the fourth when there are
    /// exactly eight digits, else opaque. Throws <see cref="FormatException"/> for fewer than six digits or
    /// a character that is not hexadecimal; use <see cref="TryGetColorFromString"/> on text from a file.
    /// </summary>
    public static Color GetColorFromString(string value)
    {
        if (value == null || value.Length < 6) throw new FormatException($"\"{value}\" is too short for a colour (six or eight hexadecimal digits)");
        float r = HexToNormalizedFloat(value.Substring(0, 2));
        float g = HexToNormalizedFloat(value.Substring(2, 2));
        float b = HexToNormalizedFloat(value.Substring(4, 2));
        float a = value.Length == 8 ? HexToNormalizedFloat(value.Substring(6, 2)) : 1f;
        return new Color(r, g, b, a);
    }

    /// <summary>As <see cref="GetColorFromString"/>, but reports bad text by returning false.</summary>
    public static bool TryGetColorFromString(string value, out Color color)
    {
        try
        {
            color = GetColorFromString(value);
            return true;
        }
        catch (FormatException)
        {
            color = Color.white;
            return false;
        }
    }
}
