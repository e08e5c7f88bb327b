using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Startup;

/// <summary>
/// The files a run writes at quit (<c>--stats</c>, <c>--screenshot</c>), checked before anything runs: a
/// report written over the save or the log would destroy the player's progress, and a path that cannot be
/// written would only be found out at quit, after the whole run.
/// </summary>
public static class OutputPaths
{
    public static List<string> Check(RunOptions o, string dataFolder)
    {
        var errors = new List<string>();
        string? stats = Check("--stats", o.stats, dataFolder, errors);
        string? shot = Check("--screenshot", o.screenshot, dataFolder, errors);
        if (stats != null && stats == shot) errors.Add("--stats and --screenshot name the same file.");
        string? chart = Check("--analytics-chart", o.analyticsChart, dataFolder, errors);
        if (chart != null && (chart == shot || chart == stats)) errors.Add("--analytics-chart names the same file as --stats or --screenshot.");
        if (stats != null && o.inputScript != null && stats == Resolve(Path.GetFullPath(o.inputScript)))
            errors.Add($"--stats: '{o.stats}' is the input script; the report would replace it.");
        return errors;
    }

    /// <summary>Adds what is wrong with one path; returns its resolved full form when it is usable.</summary>
    static string? Check(string option, string? given, string dataFolder, List<string> errors)
    {
        if (given == null) return null;
        string full;
        try { full = Resolve(Path.GetFullPath(given)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or PathTooLongException)
        {
            errors.Add($"{option}: '{given}' is not a usable path ({e.Message}).");
            return null;
        }
        if (Directory.Exists(full)) { errors.Add($"{option}: '{given}' is a folder; name a file inside it."); return null; }
        string folder = Path.GetDirectoryName(full) ?? "";
        if (!Directory.Exists(folder)) { errors.Add($"{option}: the folder '{folder}' does not exist."); return null; }
        if (SameFolder(folder, dataFolder) && DataFolder.IsDataFile(Path.GetFileName(full)))
        {
            errors.Add($"{option}: '{given}' is one of the game's own files in the data folder (the save, the log or the lock); the report would destroy it.");
            return null;
        }
        string? problem = Writable(full);
        if (problem != null) { errors.Add($"{option}: '{given}' cannot be written ({problem})."); return null; }
        return full;
    }

    static bool SameFolder(string a, string b)
    {
        try { return Resolve(Path.GetFullPath(a)).TrimEnd('/') == Resolve(Path.GetFullPath(b)).TrimEnd('/'); }
        catch (Exception e) when (e is IOException or ArgumentException) { return false; }
    }

    /// <summary>The file a link leads to, so a link to the save is seen as the save.</summary>
    static string Resolve(string full)
    {
        var info = new FileInfo(full);
        var target = info.Exists || info.LinkTarget != null ? info.ResolveLinkTarget(true) : null;
        string resolved = target?.FullName ?? full;
        // The folder may be reached through a link too (/tmp on some systems).
        string? dir = Path.GetDirectoryName(resolved);
        if (dir != null && new DirectoryInfo(dir).ResolveLinkTarget(true) is { } d) resolved = Path.Combine(d.FullName, Path.GetFileName(resolved));
        return resolved;
    }

    /// <summary>Null when the file can be written; an existing file is opened without being changed.</summary>
    static string? Writable(string full)
    {
        try
        {
            if (File.Exists(full))
            {
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                using var _ = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }
}
