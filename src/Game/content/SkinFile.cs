using System.Text.Json;

namespace Shadowstrike.Game.Content;

/// <summary>
/// Reads content/skins.json: <c>listCharacterDataConfig</c>, the shop's catalogue of
/// <see cref="CharacterDataConfig"/> in shop order. The first entry is the starting skin.
/// </summary>
public static class SkinFile
{
    public const int MaxSpeedIncrease = 100;

    /// <summary>The shipped catalogue is under a kilobyte; a file far past that is not a catalogue, and reading it whole would stall the start.</summary>
    public const long MaxFileBytes = 256 * 1024;

    public static List<CharacterDataConfig>? Load(string path, ProblemList problems)
    {
        using var doc = JsonFields.Parse(path, problems, MaxFileBytes, "the skin file");
        return doc == null ? null : Read(doc.RootElement, problems);
    }

    public static List<CharacterDataConfig>? Parse(string json, ProblemList problems)
    {
        using var doc = JsonFields.ParseText(json, problems);
        return doc == null ? null : Read(doc.RootElement, problems);
    }

    static List<CharacterDataConfig>? Read(JsonElement root, ProblemList problems)
    {
        int before = problems.Count;
        if (!JsonFields.IsObject(root, "", problems)) return null;
        JsonFields.CheckKnown(root, "", problems, "listCharacterDataConfig");
        var items = JsonFields.Array(root, "listCharacterDataConfig", "", problems);
        if (items == null) return null;
        // The first run puts the first skin in use; there must be one.
        if (items.Count == 0) problems.Add("listCharacterDataConfig", "empty: the shop needs a starting skin");
        var list = new List<CharacterDataConfig>();
        var ids = new Dictionary<int, int>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            string path = $"listCharacterDataConfig[{i}]";
            var e = items[i];
            if (!JsonFields.IsObject(e, path, problems)) continue;
            JsonFields.CheckKnown(e, path, problems, "id", "skinName", "percentSpeedIncrease", "cost");
            // Ids become parts of saved keys ("SKIN_UNLOCK" + id), so they stay non-negative decimal numbers.
            var id = JsonFields.Int(e, "id", path, problems, min: 0);
            var skin = JsonFields.String(e, "skinName", path, problems);
            var speed = JsonFields.Int(e, "percentSpeedIncrease", path, problems, 0, MaxSpeedIncrease);
            var cost = JsonFields.Int(e, "cost", path, problems, min: 0);
            if (id is { } v)
            {
                if (ids.TryGetValue(v, out int first)) problems.Add(JsonFields.Join(path, "id"), $"{v} is already used by listCharacterDataConfig[{first}]");
                else ids[v] = i;
            }
            if (skin != null)
            {
                if (skin.Trim().Length == 0) problems.Add(JsonFields.Join(path, "skinName"), "empty");
                else if (names.TryGetValue(skin, out int first)) problems.Add(JsonFields.Join(path, "skinName"), $"\"{skin}\" is already used by listCharacterDataConfig[{first}]");
                else names[skin] = i;
            }
            list.Add(new CharacterDataConfig { id = id ?? 0, skinName = skin ?? "", percentSpeedIncrease = speed ?? 0, cost = cost ?? 0 });
        }
        return problems.Count > before ? null : list;
    }

    /// <summary>What the game runs with when the skin file is missing or broken: the starting skin alone.</summary>
    public static List<CharacterDataConfig> Fallback() => new() { new() { id = 0, skinName = "default", percentSpeedIncrease = 0, cost = 0 } };
}
