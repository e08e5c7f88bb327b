using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Content;

/// <summary>
/// Run-time loading of the data files. Nothing here throws: a broken level file is logged and left out, so
/// its id is simply missing and the level lookup falls back as it does for any unknown id; broken quest or
/// skin files are logged and replaced by a minimal built-in set so the game still runs.
/// </summary>
public static class ContentLibrary
{
    /// <summary>The content folder next to the binaries.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Why no level at all could be loaded (the folder is missing, unreadable or holds no sound level), or
    /// null. With no level the game would open on an empty map that can never be won, so the host shows this
    /// to the player instead.
    /// </summary>
    public static string? LevelsProblem { get; private set; }

    /// <summary>Every sound level, sorted by id (the order of the level builder's list).</summary>
    public static List<MapData> LoadLevels(string contentDir) => LoadLevels(contentDir, out _);

    /// <summary>
    /// Every sound level, sorted by id, and the number of level files shipped, broken ones included: the
    /// lookup counts levels by the files, so one broken file does not move the numbers of the others.
    /// </summary>
    public static List<MapData> LoadLevels(string contentDir, out int levelFileCount)
    {
        levelFileCount = 0;
        var lines = new List<string>();
        List<MapData> levels;
        try
        {
            ContentChecker.CheckLevels(contentDir, ContentChecker.ShownName(contentDir), lines, out levels);
            string dir = Path.Combine(contentDir, ContentChecker.LevelsFolder);
            if (Directory.Exists(dir)) levelFileCount = Directory.GetFiles(dir, "*.json").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"{Path.Combine(contentDir, ContentChecker.LevelsFolder)}: cannot be read ({e.Message})");
            levels = new List<MapData>();
        }
        foreach (var line in lines) Log.Error(line);
        LevelsProblem = levels.Count > 0 ? null
            : $"No level could be loaded from {Path.GetFullPath(Path.Combine(contentDir, ContentChecker.LevelsFolder))}: "
              + (lines.Count > 0 ? string.Join("; ", lines.Take(3)) : "no level files");
        return levels;
    }

    public static QuestFile.Lists LoadQuests(string contentDir)
    {
        string path = Path.Combine(contentDir, ContentChecker.QuestsFile);
        var problems = new ProblemList($"{ContentChecker.ShownName(contentDir)}/{ContentChecker.QuestsFile}");
        var lists = File.Exists(path) ? QuestFile.Load(path, problems) : null;
        if (!File.Exists(path)) problems.Add("", "missing");
        if (lists != null) return lists;
        foreach (var line in problems.Lines) Log.Error(line);
        Log.Warning("quests: using the built-in pair of quests");
        return QuestFile.Fallback();
    }

    public static List<CharacterDataConfig> LoadSkins(string contentDir)
    {
        string path = Path.Combine(contentDir, ContentChecker.SkinsFile);
        var problems = new ProblemList($"{ContentChecker.ShownName(contentDir)}/{ContentChecker.SkinsFile}");
        var skins = File.Exists(path) ? SkinFile.Load(path, problems) : null;
        if (!File.Exists(path)) problems.Add("", "missing");
        if (skins != null) return skins;
        foreach (var line in problems.Lines) Log.Error(line);
        Log.Warning("skins: using the starting skin alone");
        return SkinFile.Fallback();
    }
}
