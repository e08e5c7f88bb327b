using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Content;

/// <summary>
/// Checks every data file of a content folder (levels, quests, skins) and lists the problems, one line each,
/// naming the file and the field. An empty list means the content is sound.
/// </summary>
public static class ContentChecker
{
    public const string LevelsFolder = "levels";
    public const string QuestsFile = "quests.json";
    public const string SkinsFile = "skins.json";

    /// <summary>Level ids past the last one wrap into 10..N-1, which needs more than ten levels.</summary>
    public const int MinLevelCount = 11;

    public static List<string> CheckAll(string contentDir)
    {
        var lines = new List<string>();
        string shown = ShownName(contentDir);
        if (!Directory.Exists(contentDir))
        {
            lines.Add($"{shown}: folder not found");
            return lines;
        }

        CheckLevels(contentDir, shown, lines, out _);

        var quests = new ProblemList($"{shown}/{QuestsFile}", lines);
        if (File.Exists(Path.Combine(contentDir, QuestsFile))) QuestFile.Load(Path.Combine(contentDir, QuestsFile), quests);
        else quests.Add("", "missing");

        var skins = new ProblemList($"{shown}/{SkinsFile}", lines);
        if (File.Exists(Path.Combine(contentDir, SkinsFile))) SkinFile.Load(Path.Combine(contentDir, SkinsFile), skins);
        else skins.Add("", "missing");

        // The publisher's settings: the loader already names the file and the field of each problem.
        string settings = Path.Combine(contentDir, SettingsFile);
        if (File.Exists(settings)) lines.AddRange(Platform.Services.AppSettings.Load(settings, $"{shown}/{SettingsFile}").problems);
        else lines.Add($"{shown}/{SettingsFile}: missing");
        return lines;
    }

    public const string SettingsFile = "settings.json";

    /// <summary>
    /// Reads every level file of contentDir/levels, adding the problems of each file and of the set as a whole
    /// (ids unique and 1..N without gaps). <paramref name="levels"/> holds the sound levels, sorted by id.
    /// </summary>
    public static void CheckLevels(string contentDir, string shown, List<string> lines, out List<MapData> levels)
    {
        levels = new List<MapData>();
        string dir = Path.Combine(contentDir, LevelsFolder);
        string shownDir = $"{shown}/{LevelsFolder}";
        if (!Directory.Exists(dir))
        {
            lines.Add($"{shownDir}: folder not found");
            return;
        }
        string[] files;
        try { files = Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"{shownDir}: cannot be read ({e.Message})");
            return;
        }
        if (files.Length == 0)
        {
            lines.Add($"{shownDir}: no level files");
            return;
        }

        var byId = new Dictionary<int, string>();
        var loaded = new List<(MapData map, string name)>();
        foreach (var file in files)
        {
            string name = $"{shownDir}/{Path.GetFileName(file)}";
            var problems = new ProblemList(name, lines);
            var map = LevelFile.Load(file, problems);
            if (map == null) continue;
            if (byId.TryGetValue(map.id, out var other))
            {
                problems.Add("id", $"{map.id} is already used by {other}");
                continue;
            }
            byId[map.id] = name;
            loaded.Add((map, name));
        }

        int n = files.Length;
        if (n < MinLevelCount) lines.Add($"{shownDir}: {n} level files; at least {MinLevelCount} are needed for the levels after the last one to cycle");
        // Counted over the files, broken ones included, so a broken file shows up here too as the id it should hold.
        var missing = Enumerable.Range(1, n).Where(id => !byId.ContainsKey(id)).ToList();
        if (missing.Count > 0) lines.Add($"{shownDir}: ids must run from 1 to {n} without gaps; no sound level has id {string.Join(", ", missing)}");
        foreach (var (map, name) in loaded)
            if (map.id > n) lines.Add($"{name}: id: {map.id} is past the number of level files ({n})");

        levels = loaded.OrderBy(l => l.map.id).Select(l => l.map).ToList();
    }

    /// <summary>
    /// The problems of one level in memory, each with the field it is about, by the rules a level file
    /// of the content folder is held to. Empty when the level is sound.
    /// </summary>
    public static IReadOnlyList<(string field, string message)> CheckLevel(MapData map, string shown)
    {
        var problems = new ProblemList(shown);
        LevelFile.Check(map, problems);
        return problems.Entries;
    }

    /// <summary>The folder as shown in messages: its own name, so lines read "content/levels/level_012.json: ...".</summary>
    public static string ShownName(string contentDir)
    {
        string trimmed = contentDir.TrimEnd('/', '\\');
        string name = Path.GetFileName(trimmed);
        return name.Length == 0 ? trimmed : name;
    }
}
