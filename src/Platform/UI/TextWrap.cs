namespace Shadowstrike.Platform.UI;

/// <summary>
/// Breaks a label's lines at spaces so that each fits a width. The measuring is handed in (the desktop
/// measures with the real font), so the rule itself runs and is tested without a window.
/// </summary>
public static class TextWrap
{
    /// <summary>
    /// <paramref name="text"/> with the spaces that must become line breaks replaced by newlines (the same
    /// string when nothing needs to break). <paramref name="parsed"/> is the parse of <paramref name="text"/>;
    /// <paramref name="measure"/> gives the width of a word at a size, in the same units as <paramref name="width"/>.
    /// A word longer than the width stays whole on its own line.
    /// </summary>
    public static string Wrap(string text, RichText parsed, float width, Func<string, float, float> measure, List<int>? scratch = null)
    {
        var breaks = scratch ?? new List<int>();
        breaks.Clear();
        foreach (var line in parsed.Lines)
        {
            float x = 0, sinceSpace = 0;
            int lastSpace = -1;
            foreach (var run in line.Runs)
            {
                if (run.isSprite)
                {
                    float w = run.size * SpriteAdvance;
                    if (x + w > width && lastSpace >= 0) { breaks.Add(lastSpace); x = sinceSpace; lastSpace = -1; }
                    x += w; sinceSpace += w;
                    continue;
                }
                var chars = run.chars;
                int i = 0;
                while (i < chars.Length)
                {
                    if (chars[i] == ' ')
                    {
                        lastSpace = run.start + i;
                        x += measure(" ", run.size);
                        sinceSpace = 0;
                        i++;
                        continue;
                    }
                    int end = i;
                    while (end < chars.Length && chars[end] != ' ') end++;
                    float w = measure(chars[i..end].ToString(), run.size);
                    if (x + w > width && lastSpace >= 0)
                    {
                        breaks.Add(lastSpace);
                        x = sinceSpace;
                        lastSpace = -1;
                    }
                    x += w; sinceSpace += w;
                    i = end;
                }
            }
        }
        if (breaks.Count == 0) return text;
        var buffer = text.ToCharArray();
        foreach (int b in breaks) if (b >= 0 && b < buffer.Length) buffer[b] = '\n';
        return new string(buffer);
    }

    /// <summary>Advance of an inline picture as a multiple of its size (the picture and a little air).</summary>
    public const float SpriteAdvance = 1.12f;
}
