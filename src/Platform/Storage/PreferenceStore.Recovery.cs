using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Storage;

/// <summary>
/// The store's recovery: a file that cannot be read is moved aside and a fresh one made; a file that cannot be
/// written is read from a private copy and the run goes on in memory; a file found damaged mid-run is rebuilt
/// from the values in memory, which are the newest anyway.
/// </summary>
public sealed partial class PreferenceStore
{
    void OpenFile()
    {
        if (TryOpen(out var problem, out bool damaged)) return;
        if (damaged)
        {
            string? aside = MoveAside();
            if (aside == null)
            {
                Log.Error($"Preference file {path} could not be read ({problem}) and could not be moved aside; it is left as it is and this run keeps its settings and progress in memory only");
                values.Clear();
                CloseConnection();
                return;
            }
            Log.Error($"Preference file {path} could not be read ({problem}); moved to {aside}, starting a fresh store");
            if (TryOpen(out problem, out _)) return;
        }
        CloseConnection();
        // The folder or the file cannot be written (read-only, full, not ours to change): the save is still
        // read, so the player keeps their progress for this run even though nothing new can be kept.
        values.Clear();
        string readProblem = ReadOnlySnapshot();
        Log.Error($"Preference file {path} could not be opened for writing ({problem}); {readProblem}changes made in this run are kept in memory only");
        TellNotSaved(problem);
    }

    /// <summary>
    /// Loads the values of a file that cannot be opened for writing. A database in write-ahead mode needs its
    /// shared-memory file even to be read, which a read-only folder cannot hold, so the file and its log are
    /// read from a private copy; failing that, SQLite reads the file alone as unchangeable. Returns "" or a
    /// note on why nothing was read.
    /// </summary>
    string ReadOnlySnapshot()
    {
        if (!File.Exists(path)) return "";
        string? copyProblem = null;
        string temp = Path.Combine(Path.GetTempPath(), "shadowstrike-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(temp);
            string copy = Path.Combine(temp, Path.GetFileName(path!));
            File.Copy(path!, copy);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            if (ReadWith(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }, out copyProblem))
                return "its values were read; ";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copyProblem = e.Message; }
        finally
        {
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var uri = new Uri(path!).AbsoluteUri + "?immutable=1";
        if (ReadWith(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }, out string direct))
            return "its values were read (without its newest log); ";
        values.Clear();
        return $"it could not be read either ({copyProblem ?? direct}); ";
    }

    bool ReadWith(SqliteConnectionStringBuilder cs, out string problem)
    {
        problem = "";
        try
        {
            using var c = new SqliteConnection(cs.ToString());
            c.Open();
            problem = Inspect(c) ?? "";
            if (problem.Length > 0) return false;
            Load(c);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            values.Clear();
            return false;
        }
    }

    /// <summary>Why the file on disk can no longer be trusted with our values, or null when it can.</summary>
    string? FileTrouble()
    {
        if (!File.Exists(path)) return "is gone";
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            string? problem = Inspect(c);
            return problem == null ? null : "is damaged (" + problem + ")";
        }
        catch (SqliteException e)
        {
            int code = e.SqliteErrorCode & 0xff;
            return code is SqliteCorrupt or SqliteNotADb ? $"is damaged ({e.Message})" : null;
        }
    }

    void RebuildFromMemory()
    {
        rebuilding = true;
        try { Rebuild(); }
        finally { rebuilding = false; }
    }

    void Rebuild()
    {
        var keep = new Dictionary<string, Entry>(values, StringComparer.Ordinal);
        CloseConnection();
        bool gone = !File.Exists(path);
        string? aside = gone ? null : MoveAside();
        if (aside != null) Log.Error($"Damaged preference file moved to {aside}");
        if ((!gone && aside == null) || !TryOpen(out string problem, out _))
        {
            Log.Error($"Preference store continues in memory only");
            values.Clear();
            foreach (var kv in keep) values[kv.Key] = kv.Value;
            CloseConnection();
            TellNotSaved("no fresh file could be made");
            return;
        }
        values.Clear();
        foreach (var kv in keep) values[kv.Key] = kv.Value;
        WriteAllFromMemory();
        if (connection != null && !behind)
        {
            Log.Info($"Preference file {path} rebuilt from memory with {keep.Count} values");
            TellRebuilt();
        }
    }

    /// <summary>Makes the file hold exactly what memory holds, in one transaction.</summary>
    void WriteAllFromMemory()
    {
        if (connection == null) return;
        try
        {
            using var tx = connection.BeginTransaction();
            using (var clear = connection.CreateCommand())
            {
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM prefs";
                clear.ExecuteNonQuery();
            }
            upsert!.Transaction = tx;
            foreach (var kv in values)
            {
                pKey!.Value = kv.Key;
                pKind!.Value = kv.Value.kind;
                pInt!.Value = kv.Value.kind == KindInt ? kv.Value.intValue : DBNull.Value;
                pText!.Value = (object?)kv.Value.stringValue ?? DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            behind = false;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"Preference store could not write its values to {path}: {e.Message}");
            behind = true;
            TellNotSaved(e.Message);
        }
        finally
        {
            if (upsert != null) upsert.Transaction = null;
        }
    }

    /// <summary>Renames the file (and its log files) to "name.corrupt-yyyyMMddTHHmmssZ"; null when it cannot.</summary>
    string? MoveAside() => StoreFiles.SetAside(path!);
}
