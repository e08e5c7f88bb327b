using System.Buffers;
using System.Text;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// The characters a font size holds, sorted. It grows as labels bring new characters; past its
/// <see cref="max"/> the size takes the whole set instead (null), so a label that shows everything is not
/// rasterised again at every new letter.
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>The most a big size (a title, a big number) holds before it takes the whole set.</summary>
    public const int MaxGlyphs = 64;
    public readonly int[] codepoints;
    public readonly int max;

    // Which of 0..127 the set holds: every text run asks each frame, and nearly all of it is ASCII.
    readonly ulong ascii0, ascii1;

    GlyphSet(int[] sorted, int max)
    {
        codepoints = sorted;
        this.max = max;
        foreach (int c in sorted)
        {
            if (c < 64) ascii0 |= 1UL << c;
            else if (c < 128) ascii1 |= 1UL << (c - 64);
        }
    }

    /// <summary>Whether every drawn character of the UTF-8 text (up to a zero byte) is in the set.</summary>
    public bool Covers(ReadOnlySpan<byte> utf8)
    {
        while (!utf8.IsEmpty)
        {
            byte b = utf8[0];
            if (b < 0x80)
            {
                if (b == 0) break;
                if (b >= 32 && ((b < 64 ? ascii0 >> b : ascii1 >> (b - 64)) & 1) == 0) return false;
                utf8 = utf8[1..];
                continue;
            }
            if (!Next(ref utf8, out int c)) break;
            if (Array.BinarySearch(codepoints, c) < 0) return false;
        }
        return true;
    }

    /// <summary>The seed and the text's characters; null (the whole set) if that is more than <paramref name="max"/>.</summary>
    public static GlyphSet? Of(ReadOnlySpan<int> seed, ReadOnlySpan<byte> utf8, int max = MaxGlyphs)
    {
        // Plain arrays and a sort of ints: this runs in the first frame, where a sorted-set type would be
        // compiled by the JIT first (precompiled code does not cover the framework's collections of ints).
        var all = new int[seed.Length + utf8.Length];
        seed.CopyTo(all);
        int n = seed.Length;
        while (!utf8.IsEmpty && Next(ref utf8, out int c)) if (c >= 32) all[n++] = c;
        Array.Sort(all, 0, n);
        int distinct = 0;
        for (int i = 0; i < n; i++)
            if (distinct == 0 || all[i] != all[distinct - 1]) all[distinct++] = all[i];
        return distinct > max ? null : new GlyphSet(all[..distinct], max);
    }

    public GlyphSet? With(ReadOnlySpan<byte> utf8) => Of(codepoints, utf8, max);

    /// <summary>Takes one character off the front; false at a zero byte. A broken sequence reads as U+FFFD.</summary>
    static bool Next(ref ReadOnlySpan<byte> utf8, out int codepoint)
    {
        var status = Rune.DecodeFromUtf8(utf8, out var rune, out int used);
        codepoint = status == OperationStatus.Done ? rune.Value : 0xFFFD;
        utf8 = utf8[Math.Max(used, 1)..];
        return !(status == OperationStatus.Done && rune.Value == 0);
    }
}
