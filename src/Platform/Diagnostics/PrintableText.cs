namespace Shadowstrike.Platform.Diagnostics;

/// <summary>
/// Text from outside (a command-line value, a line of a script, a key of a data file) made fit to print on a
/// terminal or in the log: control characters (escape sequences, bell, backspace, line breaks), lone
/// surrogates and the marks that reorder or hide text become '?', and a long piece is cut with "...".
/// </summary>
public static class PrintableText
{
    public static string Of(string text, int maxLength)
    {
        int n = Math.Min(text.Length, maxLength);
        var sb = new System.Text.StringBuilder(n + 3);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                // A whole pair is one ordinary character (an emoji in a file name).
                sb.Append(c).Append(text[++i]);
                continue;
            }
            sb.Append(Hidden(c) ? '?' : c);
        }
        if (text.Length > n) sb.Append("...");
        return sb.ToString();
    }

    static bool Hidden(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u061c' or '\ufeff'
        || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');
}
