namespace Shadowstrike.Platform.Storage;

/// <summary>
/// The folder for saves, logs and the analytics event log: <c>--data-dir</c>, else
/// <c>$XDG_DATA_HOME/shadowstrike</c>, else <c>~/.local/share/shadowstrike</c>.
/// </summary>
public static class DataFolder
{
    static string? path;

    public static string Path
    {
        get => path ??= Default();
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "shadowstrike");
    }

    /// <summary>Creates the folder if needed and returns the full path of a file inside it.</summary>
    public static string File(string name)
    {
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine(Path, name);
    }
}
