using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// What the save does with a damaged file, for the desktop's own SQLite files (the reminders, the remote
/// cache): <see cref="StoreFiles.SetAside"/> renames it with its journals, a log line says what it held, and
/// the caller makes a fresh file in its place.
/// </summary>
public static class DamagedFile
{
    /// <summary>Moves <paramref name="path"/> aside with a log line naming what it held; false when it cannot be moved.</summary>
    public static bool SetAside(string path, string what, string reason)
    {
        // Pooled connections would keep the file open under its new name.
        SqliteConnection.ClearAllPools();
        string? target = StoreFiles.SetAside(path);
        if (target == null)
        {
            Log.Error($"{what} {path} is damaged ({reason}) and could not be moved aside");
            return false;
        }
        Log.Warning($"{what} {path} was damaged ({reason}): moved aside to {Path.GetFileName(target)}, a fresh one is made");
        return true;
    }
}
