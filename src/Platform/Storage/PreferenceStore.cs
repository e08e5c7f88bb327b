using System.Globalization;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Storage;

/// <summary>
/// The saved game: 32-bit integers and strings by key in one SQLite file. Every write is its own
/// transaction and is on disk when the call returns (write-ahead log with a full sync on each commit), so
/// a crash or a killed process loses nothing that was set.
/// <para>
/// All values are also kept in memory, so reads never touch the disk and a read in a per-frame path costs a
/// dictionary look-up. A key holds one kind of value: reading an integer key as a string (or the other way
/// round) gives the caller's default, as for a missing key; writing the other kind replaces it.
/// </para>
/// <para>
/// A file that is not a database or is damaged is moved aside (its name gains ".corrupt-" and the UTC time),
/// logged, and a fresh store takes its place. If the disk cannot be written at all the store goes on in
/// memory and says so in the log: the game keeps running either way.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    const int KindInt = 0;
    const int KindString = 1;

    // SQLite's primary result codes that mean "this file is not a usable database".
    const int SqliteError = 1;
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;

    readonly struct Entry
    {
        public Entry(int value) { kind = KindInt; intValue = value; stringValue = null; }
        public Entry(string value) { kind = KindString; intValue = 0; stringValue = value; }
        public readonly int kind;
        public readonly int intValue;
        public readonly string? stringValue;
    }

    readonly object gate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? path;
    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    SqliteParameter? pKey, pKind, pInt, pText, pDeleteKey;
    bool disposed;
    bool rebuilding;
    int batchDepth;
    SqliteConnection? batchConnection;

    PreferenceStore(string? path) { this.path = path; }

    /// <summary>The file behind the store, or null for a store that lives only in memory.</summary>
    public string? FilePath => path;

    /// <summary>
    /// Transactions committed to the file so far: one per write outside a batch, one per batch. A crash
    /// keeps or loses each of them whole, so this is how many pieces a change can be cut into.
    /// </summary>
    public long commitCount { get; private set; }

    /// <summary>False when the store could not reach its file and keeps its values in memory only.</summary>
    public bool IsPersistent => path != null && connection != null;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>. Never throws: a damaged file is moved
    /// aside and replaced, and an unwritable location leaves a memory-only store, each with a log line.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        var store = new PreferenceStore(Path.GetFullPath(filePath));
        store.OpenFile();
        return store;
    }

    /// <summary>A fresh, empty store in memory: for tests and for runs that must not touch the saved game.</summary>
    public static PreferenceStore OpenTemporary()
    {
        var store = new PreferenceStore(null);
        try
        {
            var c = new SqliteConnection("Data Source=:memory:");
            c.Open();
            store.Attach(c);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // The dictionary alone still serves a memory-only store.
            Log.Warning($"In-memory preference database unavailable, using a plain table: {e.Message}");
        }
        return store;
    }

    // ---- reads ----

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when missing or holding a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (gate)
            return values.TryGetValue(key, out var e) && e.kind == KindInt ? e.intValue : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; the default when missing or holding an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (gate)
            return values.TryGetValue(key, out var e) && e.kind == KindString ? e.stringValue! : defaultValue;
    }

    /// <summary>Every key, in no particular order (for the developer tools and tests).</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (gate) return values.Keys.ToArray();
    }

    // ---- writes ----

    public void SetInt(string key, int value)
    {
        if (!ValidKey(key, nameof(SetInt))) return;
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.kind == KindInt && old.intValue == value) return;
            values[key] = new Entry(value);
            Persist(key, KindInt, value, null);
        }
    }

    public void SetString(string key, string value)
    {
        if (!ValidKey(key, nameof(SetString))) return;
        value ??= "";
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.kind == KindString && old.stringValue == value) return;
            values[key] = new Entry(value);
            Persist(key, KindString, 0, value);
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (!values.Remove(key)) return;
            Run(() =>
            {
                pDeleteKey!.Value = key;
                delete!.ExecuteNonQuery();
            }, $"delete '{key}'");
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Run(() => deleteAll!.ExecuteNonQuery(), "delete all keys");
        }
    }

    /// <summary>
    /// Groups the writes made until the returned scope is disposed into one transaction, so a crash keeps
    /// either all of them or none (a level's coins and the next level, say). Scopes nest; only the outermost
    /// commits. Reads see every write at once, as outside a batch.
    /// </summary>
    public BatchScope Batch()
    {
        lock (gate)
        {
            if (batchDepth++ == 0 && connection != null && !disposed)
            {
                var c = connection;
                Run(() => { Exec(c, "BEGIN IMMEDIATE"); batchConnection = c; }, "begin a batch");
            }
        }
        return new BatchScope(this);
    }

    void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0 || --batchDepth > 0) return;
            var c = batchConnection;
            batchConnection = null;
            // A file rebuilt mid-batch has a new connection that wrote every value on its own already.
            if (c == null || c != connection) return;
            Run(() => { Exec(c, "COMMIT"); commitCount++; }, "commit a batch");
        }
    }

    public readonly struct BatchScope : IDisposable
    {
        readonly PreferenceStore? owner;
        internal BatchScope(PreferenceStore owner) { this.owner = owner; }
        public void Dispose() => owner?.EndBatch();
    }

    /// <summary>
    /// Every write is already durable; this folds the write-ahead log into the main file, which keeps the
    /// log short and leaves one self-contained file behind (call it when the game is paused or quits).
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (connection == null || path == null) return;
            Run(() =>
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
            }, "checkpoint");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            CloseConnection();
        }
    }

    // ---- file handling ----

    static bool ValidKey(string key, string op)
    {
        if (key != null) return true;
        Log.Error($"PlayerPrefs.{op} called with a null key; ignored");
        return false;
    }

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
        // Whatever was read before the failure (a read-only file, say) stays visible for this run.
        Log.Error($"Preference file {path} could not be opened for writing ({problem}); changes made in this run are kept in memory only");
        CloseConnection();
    }

    /// <summary>Opens the file, checks it, makes the table and loads every value.</summary>
    bool TryOpen(out string problem, out bool damaged)
    {
        problem = "";
        damaged = false;
        SqliteConnection? c = null;
        bool readingTable = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path!)!);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // The file must really close on Dispose so a damaged one can be renamed.
                Pooling = false,
            };
            c = new SqliteConnection(cs.ToString());
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string verdict = check.ExecuteScalar() as string ?? "";
                if (verdict != "ok")
                {
                    problem = "integrity check: " + verdict;
                    damaged = true;
                    c.Dispose();
                    return false;
                }
            }
            // Read before changing anything, so a file that turns out not to be ours is moved aside untouched.
            readingTable = true;
            Load(c);
            readingTable = false;
            Exec(c, "PRAGMA journal_mode=WAL");
            // FULL syncs the log on every commit: a write that returned survives a power cut.
            Exec(c, "PRAGMA synchronous=FULL");
            Exec(c, "PRAGMA busy_timeout=2000");
            Attach(c);
            return true;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            int code = e.SqliteErrorCode & 0xff;
            // A plain error while reading our table means a table of another shape: another program's
            // database under our name, as unusable as a damaged file.
            damaged = code is SqliteCorrupt or SqliteNotADb || (readingTable && code == SqliteError);
            c?.Dispose();
            CloseConnection();
            if (damaged) values.Clear();
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidCastException or FormatException)
        {
            problem = e.Message;
            damaged = readingTable && e is InvalidCastException or FormatException;
            c?.Dispose();
            CloseConnection();
            if (damaged) values.Clear();
            return false;
        }
    }

    void Load(SqliteConnection c)
    {
        values.Clear();
        using (var exists = c.CreateCommand())
        {
            exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
            if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return;
        }
        using (var read = c.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                string key = r.GetString(0);
                long kind = r.GetInt64(1);
                if (kind == KindInt && !r.IsDBNull(2))
                {
                    long v = r.GetInt64(2);
                    if (v is >= int.MinValue and <= int.MaxValue) values[key] = new Entry((int)v);
                    else Log.Warning($"Preference '{key}' holds {v}, outside 32 bits; ignored");
                }
                else if (kind == KindString && !r.IsDBNull(3))
                    values[key] = new Entry(r.GetString(3));
                else
                    Log.Warning($"Preference '{key}' has an unknown kind {kind}; ignored");
            }
        }
    }

    void Attach(SqliteConnection c)
    {
        Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)");
        connection = c;

        upsert = c.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($k, $kind, $i, $t) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        pKey = upsert.Parameters.Add("$k", SqliteType.Text);
        pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        pInt = upsert.Parameters.Add("$i", SqliteType.Integer);
        pText = upsert.Parameters.Add("$t", SqliteType.Text);
        upsert.Prepare();

        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        pDeleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();

        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void Persist(string key, int kind, int intValue, string? text)
    {
        Run(() =>
        {
            pKey!.Value = key;
            pKind!.Value = kind;
            pInt!.Value = kind == KindInt ? intValue : DBNull.Value;
            pText!.Value = (object?)text ?? DBNull.Value;
            upsert!.ExecuteNonQuery();
            if (batchConnection == null) commitCount++;
        }, $"write '{key}'");
    }

    /// <summary>
    /// Runs one statement against the file. If the file turns out to be damaged mid-run, it is moved aside
    /// and a fresh file is written from the values in memory, which are the newest anyway.
    /// </summary>
    void Run(Action statement, string what)
    {
        if (disposed)
        {
            Log.Warning($"Preference store {path ?? "in memory"} used after it was closed: {what} is not saved");
            return;
        }
        if (connection == null) return;
        try { statement(); }
        catch (SqliteException e)
        {
            int code = e.SqliteErrorCode & 0xff;
            if (path != null && !rebuilding && code is SqliteCorrupt or SqliteNotADb)
            {
                Log.Error($"Preference file {path} is damaged ({e.Message}); rebuilding it from memory");
                RebuildFromMemory();
            }
            else
            {
                Log.Error($"Preference store could not {what}: {e.Message}; the value is kept for this run only");
            }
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
        string? aside = MoveAside();
        if (aside != null) Log.Error($"Damaged preference file moved to {aside}");
        if (aside == null || !TryOpen(out string problem, out _))
        {
            Log.Error($"Preference store continues in memory only");
            values.Clear();
            foreach (var kv in keep) values[kv.Key] = kv.Value;
            CloseConnection();
            return;
        }
        values.Clear();
        foreach (var kv in keep)
        {
            values[kv.Key] = kv.Value;
            Persist(kv.Key, kv.Value.kind, kv.Value.intValue, kv.Value.stringValue);
        }
    }

    void CloseConnection()
    {
        upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Renames the file (and its log files) to "name.corrupt-yyyyMMddTHHmmssZ"; null when it cannot.</summary>
    string? MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path!, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move {path} aside: {e.Message}");
            return null;
        }
        // A log left behind would be replayed into the fresh file: it goes with the database it belongs to.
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
