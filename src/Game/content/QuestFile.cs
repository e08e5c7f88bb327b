using System.Text.Json;

namespace Shadowstrike.Game.Content;

/// <summary>
/// Reads content/quests.json: the two rotations, <c>listQuestData1</c> (counting quests) and
/// <c>listQuestData2</c> (one-level feats), each a list of <see cref="QuestData"/>.
/// </summary>
public static class QuestFile
{
    /// <summary>Quest ids that make progress in slot 1: kill a number of enemies, win levels in a row.</summary>
    public static readonly int[] Slot1Kinds = { 0, 8 };

    /// <summary>Quest ids that make progress in slot 2: perfect kills of 2 to 6, no blood lost, unseen, survive after being seen.</summary>
    public static readonly int[] Slot2Kinds = { 1, 2, 3, 4, 5, 6, 7, 9 };

    /// <summary>The shipped file is about a kilobyte; a file far past that is not a quest list, and reading it whole would stall the start.</summary>
    public const long MaxFileBytes = 256 * 1024;

    public sealed record Lists(List<QuestData> listQuestData1, List<QuestData> listQuestData2);

    public static Lists? Load(string path, ProblemList problems)
    {
        using var doc = JsonFields.Parse(path, problems, MaxFileBytes, "the quest file");
        return doc == null ? null : Read(doc.RootElement, problems);
    }

    public static Lists? Parse(string json, ProblemList problems)
    {
        using var doc = JsonFields.ParseText(json, problems);
        return doc == null ? null : Read(doc.RootElement, problems);
    }

    static Lists? Read(JsonElement root, ProblemList problems)
    {
        int before = problems.Count;
        if (!JsonFields.IsObject(root, "", problems)) return null;
        JsonFields.CheckKnown(root, "", problems, "listQuestData1", "listQuestData2");
        var list1 = ReadList(root, "listQuestData1", Slot1Kinds, slot1: true, problems);
        var list2 = ReadList(root, "listQuestData2", Slot2Kinds, slot1: false, problems);
        if (problems.Count > before || list1 == null || list2 == null) return null;
        return new Lists(list1, list2);
    }

    static List<QuestData>? ReadList(JsonElement root, string name, int[] kinds, bool slot1, ProblemList problems)
    {
        var items = JsonFields.Array(root, name, "", problems);
        if (items == null) return null;
        // The quest manager always shows one quest per slot.
        if (items.Count == 0) problems.Add(name, "empty: each slot needs at least one quest");
        var list = new List<QuestData>();
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < items.Count; i++)
        {
            string path = $"{name}[{i}]";
            var e = items[i];
            if (!JsonFields.IsObject(e, path, problems)) continue;
            JsonFields.CheckKnown(e, path, problems, "id", "nameQuest", "listRequiredValue", "coinReward");
            var id = JsonFields.Int(e, "id", path, problems);
            var text = JsonFields.String(e, "nameQuest", path, problems);
            var reward = JsonFields.Int(e, "coinReward", path, problems, min: 0);
            var values = JsonFields.Array(e, "listRequiredValue", path, problems);

            if (id is { } v)
            {
                if (System.Array.IndexOf(kinds, v) < 0)
                    problems.Add(JsonFields.Join(path, "id"), $"{v} is not a quest kind of this slot ({string.Join(", ", kinds)})");
                // The rotation moves on by finding a quest's id; a second quest with the same id would never be reached.
                else if (seen.TryGetValue(v, out int first))
                    problems.Add(JsonFields.Join(path, "id"), $"{v} is already used by {name}[{first}]");
                else seen[v] = i;
            }
            if (text != null && text.Trim().Length == 0) problems.Add(JsonFields.Join(path, "nameQuest"), "empty");

            var required = new List<int>();
            if (values != null)
            {
                string field = JsonFields.Join(path, "listRequiredValue");
                if (slot1 && values.Count == 0) problems.Add(field, "empty: a counting quest needs at least one target");
                for (int k = 0; k < values.Count; k++)
                {
                    if (values[k].ValueKind != JsonValueKind.Number || !values[k].TryGetInt32(out int t))
                        problems.Add($"{field}[{k}]", "expected an integer");
                    else if (t < 1)
                        problems.Add($"{field}[{k}]", $"{t} is out of range (at least 1)");
                    else required.Add(t);
                }
            }
            list.Add(new QuestData { id = id ?? 0, nameQuest = text ?? "", listRequiredValue = required, coinReward = reward ?? 0 });
        }
        return list;
    }

    /// <summary>What the game runs with when the quest file is missing or broken: one quest per slot.</summary>
    public static Lists Fallback() => new(
        new List<QuestData> { new() { id = 0, nameQuest = "Kill xxx enemies", listRequiredValue = new() { 10 }, coinReward = 200 } },
        new List<QuestData> { new() { id = 7, nameQuest = "Finish a level without being seen", coinReward = 200 } });
}
