using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Storage;

/// <summary>The log file in the data folder, opened by the desktop at start-up.</summary>
public static class LogFile
{
    public const string FileName = "shadowstrike.log";

    /// <summary>Past this size the old log becomes "shadowstrike.log.1" and a new one starts.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Sends the log stream to "shadowstrike.log" in the data folder, keeping one earlier file when the
    /// current one has grown large. Returns the path, or null when no file could be opened (the stream
    /// still reaches the console and its subscribers).
    /// </summary>
    public static string? Open()
    {
        string path;
        try { path = DataFolder.File(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"No log file: data folder {DataFolder.Path} unusable ({e.Message})");
            return null;
        }
        Rotate(path);
        return Log.OpenFile(path) ? path : null;
    }

    static void Rotate(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < MaxBytes) return;
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Appending to the long file is better than no log at all.
            Log.Warning($"Log file {path} not rotated: {e.Message}");
        }
    }
}
