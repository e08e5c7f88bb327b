using System.Globalization;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Storage;

/// <summary>
/// What every SQLite file the game keeps (the save, the analytics store, the remote cache, the reminders)
/// does with a damaged file: it is renamed to "name.corrupt-yyyyMMddTHHmmssZ" with its journal files, so
/// a fresh one can take its place and the old one is still there to look at.
/// </summary>
public static class StoreFiles
{
    // SQLite's primary result codes that mean "this file is not a usable database".
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;

    /// <summary>True when SQLite says the file itself is damaged or is not a database.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) is SqliteCorrupt or SqliteNotADb;

    /// <summary>SQLite's quick integrity check: null when it passes, else what it found.</summary>
    public static string? QuickCheck(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        string verdict = check.ExecuteScalar() as string ?? "";
        return verdict == "ok" ? null : "integrity check: " + verdict;
    }

    /// <summary>
    /// Renames <paramref name="path"/> (and its -wal, -shm and -journal files) aside; returns the new name,
    /// or null (with a log line) when it cannot be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move {path} aside: {e.Message}");
            return null;
        }
        // A journal left behind would be replayed into the fresh file: it goes with the database it belongs to.
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try { if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(path + suffix); } catch (Exception) { Log.Warning($"Could not remove {path}{suffix}: {e.Message}"); }
            }
        }
        return target;
    }
}
