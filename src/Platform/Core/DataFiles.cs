using System.Text.Json;

namespace Shadowstrike.Platform;

/// <summary>
/// Reading the game's data files (levels, quests, skins, settings) safely: never more than a set number of
/// bytes, whatever the file claims or turns out to be, and never a JSON document whose object gives a key
/// twice (readers would silently keep one of the two values) or whose text cannot be read as text.
/// </summary>
public static class DataFiles
{
    const int Chunk = 64 * 1024;

    /// <summary>
    /// The bytes of <paramref name="path"/> (a UTF-8 byte order mark dropped), or null with
    /// <paramref name="problem"/> set when the file cannot be read or holds more than
    /// <paramref name="maxBytes"/>. The bytes are counted as they are read, so a file that reports no length
    /// (a pipe, a device, a file of /proc) is cut off at the limit as well.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, string what, out string? problem)
    {
        problem = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                problem = $"{stream.Length} bytes, more than {what} may hold ({maxBytes})";
                return null;
            }
            var buffer = new MemoryStream(stream.CanSeek ? (int)Math.Max(stream.Length, 0) : Chunk);
            var piece = new byte[Chunk];
            int n;
            while ((n = stream.Read(piece, 0, (int)Math.Min(Chunk, maxBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(piece, 0, n);
                if (buffer.Length > maxBytes)
                {
                    problem = $"more than {maxBytes} bytes, the most {what} may hold";
                    return null;
                }
            }
            var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            return (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    public const string RepeatedKey = "the key is given more than once";
    public const string HalfCharacter = "holds half of a two-part character (an escaped lone surrogate), which no text can hold";

    /// <summary>
    /// What no reader should have to guess about: keys given more than once in one object, and keys or
    /// strings that escape half of a surrogate pair (the parser takes them, but reading them as text fails).
    /// Each comes with the path of the key or value ("listEnemyData[2].id", "" for the top), in document order.
    /// </summary>
    public static List<(string path, string problem)> Flaws(JsonElement root)
    {
        var found = new List<(string, string)>();
        Walk(root, "", found);
        return found;
    }

    static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    static void Walk(JsonElement e, string path, List<(string, string)> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, $"{path}[{i++}]", found);
                return;
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { found.Add((path, HalfCharacter)); }
                return;
            case JsonValueKind.Object:
                HashSet<string>? seen = null, repeated = null;
                int index = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException)
                    {
                        found.Add((Join(path, $"(key {index + 1})"), HalfCharacter));
                        index++;
                        continue;
                    }
                    index++;
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(name) && (repeated ??= new HashSet<string>(StringComparer.Ordinal)).Add(name)) found.Add((Join(path, name), RepeatedKey));
                    Walk(p.Value, Join(path, name), found);
                }
                return;
        }
    }
}
