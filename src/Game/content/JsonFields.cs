using System.Numerics;
using System.Text.Json;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Content;

/// <summary>
/// Collects the problems of one data file. Every line names the file and the field:
/// "content/levels/level_012.json: listEnemyData[2].position: outside the map".
/// </summary>
public sealed class ProblemList
{
    readonly List<string> lines;

    /// <summary>The file as shown in messages (relative to the folder above the content folder).</summary>
    public string file { get; }

    public ProblemList(string file, List<string>? sink = null)
    {
        this.file = file;
        lines = sink ?? new List<string>();
    }

    readonly List<(string field, string message)> entries = new();

    public IReadOnlyList<string> Lines => lines;
    public int Count => lines.Count;

    /// <summary>The problems added through this list, each with the field it is about ("" for the whole file).</summary>
    public IReadOnlyList<(string field, string message)> Entries => entries;

    /// <summary>Field names come from the file, so they are shown with control characters made visible.</summary>
    public void Add(string field, string message)
    {
        entries.Add((field, message));
        lines.Add(field.Length == 0 ? $"{file}: {message}" : $"{file}: {PrintableText.Of(field, MaxShownField)}: {message}");
    }

    const int MaxShownField = 200;
}

/// <summary>
/// Strict readers over a parsed JSON document. Each read reports a missing field, a value of the wrong type
/// or a value out of range to the problem list and returns null, so one pass finds every problem of a file.
/// </summary>
static class JsonFields
{
    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>Reports fields the format does not know (usually a misspelt name whose real field is then missing).</summary>
    public static void CheckKnown(JsonElement obj, string path, ProblemList problems, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0)
                problems.Add(Join(path, p.Name), "unknown field");
    }

    static bool TryGet(JsonElement obj, string name, string path, ProblemList problems, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value)) return true;
        problems.Add(Join(path, name), "missing");
        return false;
    }

    public static bool IsObject(JsonElement e, string path, ProblemList problems)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        problems.Add(path, $"expected an object, found {Describe(e)}");
        return false;
    }

    public static int? Int(JsonElement obj, string name, string path, ProblemList problems,
        int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(obj, name, path, problems, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            problems.Add(Join(path, name), $"expected an integer, found {Describe(v)}");
            return null;
        }
        if (i < min || i > max)
        {
            problems.Add(Join(path, name), $"{i} is out of range ({RangeText(min, max)})");
            return null;
        }
        return i;
    }

    public static float? Float(JsonElement obj, string name, string path, ProblemList problems,
        float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(obj, name, path, problems, out var v)) return null;
        return Number(v, Join(path, name), problems, min, max);
    }

    static float? Number(JsonElement v, string field, ProblemList problems, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)
            || Math.Abs(d) > float.MaxValue)
        {
            problems.Add(field, $"expected a number, found {Describe(v)}");
            return null;
        }
        float f = (float)d;
        if (f < min || f > max)
        {
            problems.Add(field, $"{f.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range ({RangeText(min, max)})");
            return null;
        }
        return f;
    }

    /// <summary>A vector is an object with the numbers x, y and z.</summary>
    public static Vector3? Vector(JsonElement obj, string name, string path, ProblemList problems)
    {
        if (!TryGet(obj, name, path, problems, out var v)) return null;
        string field = Join(path, name);
        if (!IsObject(v, field, problems)) return null;
        CheckKnown(v, field, problems, "x", "y", "z");
        float? x = Float(v, "x", field, problems), y = Float(v, "y", field, problems), z = Float(v, "z", field, problems);
        if (x is null || y is null || z is null) return null;
        return new Vector3(x.Value, y.Value, z.Value);
    }

    public static string? String(JsonElement obj, string name, string path, ProblemList problems)
    {
        if (!TryGet(obj, name, path, problems, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String)
        {
            problems.Add(Join(path, name), $"expected a string, found {Describe(v)}");
            return null;
        }
        return v.GetString();
    }

    /// <summary>The elements of an array field, or null (reported) when it is missing or not an array.</summary>
    public static List<JsonElement>? Array(JsonElement obj, string name, string path, ProblemList problems)
    {
        if (!TryGet(obj, name, path, problems, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array)
        {
            problems.Add(Join(path, name), $"expected a list, found {Describe(v)}");
            return null;
        }
        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// Parses a whole file of at most <paramref name="maxBytes"/> (<paramref name="what"/> names it in the
    /// message); an unreadable, oversized or malformed file is one problem.
    /// </summary>
    public static JsonDocument? Parse(string path, ProblemList problems, long maxBytes, string what)
    {
        var bytes = DataFiles.Read(path, maxBytes, what, out string? problem);
        if (bytes == null)
        {
            problems.Add("", problem!);
            return null;
        }
        return Checked(() => JsonDocument.Parse(bytes, Options), problems);
    }

    public static JsonDocument? ParseText(string text, ProblemList problems) => Checked(() => JsonDocument.Parse(text, Options), problems);

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A document whose object gives a key twice is refused (which of the two values counts would be a guess),
    /// and so is one holding text that cannot be read as text.
    /// </summary>
    static JsonDocument? Checked(Func<JsonDocument> parse, ProblemList problems)
    {
        JsonDocument doc;
        try { doc = parse(); }
        catch (JsonException e)
        {
            // The reader's message quotes the offending character, which may be one a terminal acts on.
            problems.Add("", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}: {PrintableText.Of(FirstSentence(e.Message), 200)})");
            return null;
        }
        catch (ArgumentException)
        {
            // Only text handed over as a string can get here: half of a surrogate pair is no character at all.
            problems.Add("", "not valid text (it holds half of a two-part character)");
            return null;
        }
        var flaws = DataFiles.Flaws(doc.RootElement);
        if (flaws.Count == 0) return doc;
        doc.Dispose();
        foreach (var (path, problem) in flaws) problems.Add(path, problem);
        return null;
    }

    static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "the number " + PrintableText.Of(v.GetRawText(), 40),
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    static string RangeText(double min, double max)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        bool lo = min > float.MinValue && min > int.MinValue, hi = max < float.MaxValue && max < int.MaxValue;
        if (lo && hi) return $"{min.ToString(c)} to {max.ToString(c)}";
        if (lo) return $"at least {min.ToString(c)}";
        if (hi) return $"at most {max.ToString(c)}";
        return "any";
    }
}
