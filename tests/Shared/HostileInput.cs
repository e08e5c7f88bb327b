using System.Text;
using CsCheck;

namespace Shadowstrike.Tests.Shared;

/// <summary>
/// Inputs a careless tool, a damaged disk or a hostile person would hand a parser: the real files with
/// pieces cut out, doubled or replaced by things that break readers (extreme numbers, control characters,
/// lone surrogates, deep nesting, repeated keys), and the checks every parser of outside input must pass:
/// a value or a clear error, within a time and a memory bound.
/// </summary>
public static class HostileInput
{
    /// <summary>What an edit puts in: JSON pieces, numbers at and past the limits, bytes a terminal acts on.</summary>
    public static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "\"\"", "null", "true", "false", "-0", "0", "1", "-1", "0.5",
        "1e309", "-1e309", "1e38", "3.5e38", "-3.5e38", "1e-45", "NaN", "Infinity", "2147483647", "2147483648",
        "-2147483649", "9223372036854775808", "99999999999999999999999", "1.0000000000000000001",
        "\"\\u0000\"", "\"\\u001b[2J\"", "\u001b[31m", "\u0007", "\u0008", "\r", "\n", "\t", "\"\\ud800\"", "\ud800",
        "\u202e", "\ufeff", "é", "\U0001F600", "/*", "*/", "//", "#",
        new string('[', 80), new string('{', 40), new string('9', 400),
        "\"id\": 1,", "\"width\": 9999999,", "\"x\": 1,", "\"index\": 0,", "\"cost\": -1,", "\"version\": \"1.0\",",
        "down", "move", "up", "back", "--level", "--now", "--stats",
    };

    public enum EditKind { Delete, Insert, Duplicate, Replace, SwapNumber, Control }

    public readonly record struct Edit(EditKind kind, double at, int length, int token);

    public static readonly Gen<Edit> GenEdit =
        Gen.Select(Gen.Enum<EditKind>(), Gen.Double.Unit, Gen.Int[1, 60], Gen.Int[0, Tokens.Length - 1], (k, a, l, t) => new Edit(k, a, l, t));

    /// <summary>One to twelve edits of the text.</summary>
    public static Gen<string> Mutated(string text) => GenEdit.Array[1, 12].Select(edits => Apply(text, edits));

    public static string Apply(string text, Edit[] edits)
    {
        var sb = new StringBuilder(text);
        foreach (var e in edits)
        {
            int at = Math.Min(sb.Length, (int)(e.at * sb.Length));
            int length = Math.Min(e.length, sb.Length - at);
            string token = Tokens[e.token];
            switch (e.kind)
            {
                case EditKind.Delete: sb.Remove(at, length); break;
                case EditKind.Insert: sb.Insert(at, token); break;
                case EditKind.Duplicate: sb.Insert(at, sb.ToString(at, length)); break;
                case EditKind.Replace: sb.Remove(at, length).Insert(at, token); break;
                case EditKind.SwapNumber:
                    // The next number from here becomes an extreme one: the readers' ranges are what is tried.
                    int start = at;
                    while (start < sb.Length && !char.IsAsciiDigit(sb[start])) start++;
                    int end = start;
                    while (end < sb.Length && (char.IsAsciiDigit(sb[end]) || sb[end] is '.' or 'e' or '-')) end++;
                    if (end > start) sb.Remove(start, end - start).Insert(start, token);
                    break;
                case EditKind.Control: if (at < sb.Length) sb[at] = (char)(e.token % 32); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Runs a whole property within <paramref name="seconds"/>: a parser that loops for ever on some input
    /// fails the test instead of holding the run.
    /// </summary>
    public static void Within(int seconds, Action property)
    {
        var run = Task.Run(property);
        if (!run.Wait(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"the property did not finish in {seconds} s: a parser hangs on some input");
        run.GetAwaiter().GetResult();
    }

    /// <summary>The result of <paramref name="parse"/> and the bytes it allocated on this thread.</summary>
    public static (T value, long bytes) Measured<T>(Func<T> parse)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var value = parse();
        return (value, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A message fit to show a player: no control characters, not endless, naming <paramref name="source"/>.</summary>
    public static void IsClearError(string line, string source, int maxLength = 600)
    {
        if (!line.StartsWith(source, StringComparison.Ordinal)) throw new Exception($"the error does not name {source}: {line}");
        if (line.Any(char.IsControl)) throw new Exception($"the error holds control characters: {Escape(line)}");
        if (line.Length > maxLength) throw new Exception($"the error is {line.Length} characters long: {line[..200]}...");
    }

    public static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 300 ? s[..300] : s) sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }
}
