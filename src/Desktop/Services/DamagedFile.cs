using System.Globalization;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// What the save does with a damaged file, for the other SQLite files the game keeps: the file is renamed
/// to "name.corrupt-yyyyMMddTHHmmssZ" (its journal files with it, so they are not replayed into the fresh
/// one), a log line says so, and the caller makes a fresh file in its place.
/// </summary>
public static class DamagedFile
{
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;

    /// <summary>True when SQLite says the file is not a database or is damaged: no retry can mend it.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) is SqliteCorrupt or SqliteNotADb;

    /// <summary>Moves <paramref name="path"/> aside with a log line naming what it held; false when it cannot be moved.</summary>
    public static bool SetAside(string path, string what, string reason)
    {
        // Pooled connections would keep the file open under its new name.
        SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try { File.Move(path, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path} is damaged ({reason}) and could not be moved aside: {e.Message}");
            return false;
        }
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try { if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(path + suffix); } catch (Exception) { Log.Warning($"Could not remove {path}{suffix}: {e.Message}"); }
            }
        }
        Log.Warning($"{what} {path} was damaged ({reason}): moved aside to {Path.GetFileName(target)}, a fresh one is made");
        return true;
    }
}
