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
/// logged, and a fresh store takes its place; so is a sound database whose tables are not ours. If the
/// disk cannot be written at all the saved values are still read, the store goes on in memory and says so
/// once in the log and once to the player (<see cref="TakeNotice"/>): the game keeps running either way.
/// How a store recovers from a file it cannot use is in PreferenceStore.Recovery.cs.
/// </para>
/// </summary>
public sealed partial class PreferenceStore : IDisposable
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
    // A write that failed for a reason other than damage (a full disk, say): the file is behind memory.
    bool behind;
    readonly Queue<string> notices = new();
    bool toldNotSaved, toldRebuilt;

    /// <summary>What the player is told when progress cannot be written (once per store).</summary>
    public const string NotSavedNotice = "Progress will not be saved: the save file cannot be written";
    /// <summary>What the player is told when a damaged save was replaced by a fresh one holding the newest progress.</summary>
    public const string RebuiltNotice = "The save file was damaged: your progress went to a fresh save";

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

    /// <summary>Messages for the player waiting to be shown (each kind is queued once per store).</summary>
    public int NoticeCount { get { lock (gate) return notices.Count; } }

    /// <summary>The oldest message waiting for the player, or null when there is none.</summary>
    public string? TakeNotice()
    {
        lock (gate) return notices.Count > 0 ? notices.Dequeue() : null;
    }

    /// <summary>
    /// Queues the "not saved" message once. Stores meant to live in memory (tests, tools) stay quiet unless
    /// <paramref name="always"/> says the memory store stands in for a save that could not be had.
    /// </summary>
    internal void TellNotSaved(string why, bool always = false)
    {
        lock (gate)
        {
            if (toldNotSaved || (path == null && !always)) return;
            toldNotSaved = true;
            notices.Enqueue(NotSavedNotice);
            Log.Error($"{NotSavedNotice} ({path ?? "no save file"}: {why})");
        }
    }

    void TellRebuilt()
    {
        if (toldRebuilt) return;
        toldRebuilt = true;
        notices.Enqueue(RebuiltNotice);
    }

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
        // The other stores in the folder wait meanwhile: on a nearly full disk the space left is the save's.
        using var first = DiskPriority.SaveFirst();
        lock (gate)
        {
            if (disposed || connection == null || path == null) return;
            // The file may have been damaged, replaced or removed behind our back while the game ran; folding
            // the newest values into such a file would lose them at the next start, so they go to a fresh one.
            string? trouble = FileTrouble();
            if (trouble != null)
            {
                Log.Error($"Preference file {path} {trouble}; writing the newest values to a fresh file");
                RebuildFromMemory();
                return;
            }
            if (behind) WriteAllFromMemory();
            Run(() =>
            {
                using var cmd = connection!.CreateCommand();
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

    /// <summary>
    /// Checks that the database is sound and is ours: nothing in it but the one table in the shape this store
    /// makes (an empty database is ours to fill). Returns the problem, or null when all is well.
    /// </summary>
    static string? Inspect(SqliteConnection c)
    {
        if (StoreFiles.QuickCheck(c) is { } damage) return damage;
        var objects = new List<string>();
        using (var list = c.CreateCommand())
        {
            list.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite!_%' ESCAPE '!'";
            using var r = list.ExecuteReader();
            while (r.Read()) objects.Add($"{r.GetString(0)} {r.GetString(1)}");
        }
        if (objects.Count == 0) return null;
        if (objects.Count != 1 || objects[0] != "table prefs")
            return "not a save of this game (it holds " + string.Join(", ", objects) + ")";
        var columns = new List<string>();
        using (var info = c.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(prefs)";
            using var r = info.ExecuteReader();
            // name, declared type, part of the primary key
            while (r.Read()) columns.Add($"{r.GetString(1)} {r.GetString(2).ToUpperInvariant()} {r.GetInt64(5)}");
        }
        string shape = string.Join(", ", columns);
        return shape == ExpectedShape ? null : $"not a save of this game (its prefs table is {shape})";
    }

    const string ExpectedShape = "key TEXT 1, kind INTEGER 0, int_value INTEGER 0, text_value TEXT 0";
    const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";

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
            // Checked before changing anything, so a file that turns out not to be ours is moved aside untouched.
            string? inspected = Inspect(c);
            if (inspected != null)
            {
                problem = inspected;
                damaged = true;
                c.Dispose();
                values.Clear();
                return false;
            }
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
            // The column types only suggest: SQLite keeps whatever was stored, so each value's own type is checked.
            read.CommandText = "SELECT key, kind, typeof(kind), int_value, typeof(int_value), text_value, typeof(text_value) FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                if (r.GetValue(0) is not string key) continue;
                long kind = r.GetString(2) == "integer" ? r.GetInt64(1) : -1;
                if (kind == KindInt)
                {
                    string type = r.GetString(4);
                    if (type != "integer")
                    {
                        // Text or a decimal is not a number the game wrote; guessing one (7.9 as 7) would be worse
                        // than the caller's default.
                        Log.Warning($"Preference '{key}' holds {Describe(r, 3, type)} where a whole number belongs; read as the default");
                        continue;
                    }
                    long v = r.GetInt64(3);
                    if (v is >= int.MinValue and <= int.MaxValue) values[key] = new Entry((int)v);
                    else Log.Warning($"Preference '{key}' holds {v}, outside 32 bits; read as the default");
                }
                else if (kind == KindString && r.GetString(6) == "text")
                    values[key] = new Entry(r.GetString(5));
                else if (kind == KindString)
                    Log.Warning($"Preference '{key}' holds {Describe(r, 5, r.GetString(6))} where text belongs; read as the default");
                else
                    Log.Warning($"Preference '{key}' has an unknown kind {r.GetValue(1)}; read as the default");
            }
        }
    }

    static string Describe(SqliteDataReader r, int column, string type) => type switch
    {
        "null" => "nothing",
        "blob" => "binary data",
        "text" => $"the text '{Cut(r.GetString(column))}'",
        _ => $"the {type} {Convert.ToString(r.GetValue(column), CultureInfo.InvariantCulture)}",
    };

    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";

    void Attach(SqliteConnection c)
    {
        Exec(c, CreateTable);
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
        if (connection == null)
        {
            // A store that lost its file (or never had one) keeps the value in memory; the player was told.
            return;
        }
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
                Log.Error($"Preference store could not {what}: {e.Message}; the value is kept in memory and written again at the next save");
                behind = true;
                TellNotSaved(e.Message);
            }
        }
    }

    /// <summary>Runs a statement on the open file (tests use it to make the disk refuse writes).</summary>
    internal void Execute(string sql)
    {
        lock (gate) if (connection != null) Exec(connection, sql);
    }

    internal long Scalar(string sql)
    {
        lock (gate)
        {
            if (connection == null) return 0;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    void CloseConnection()
    {
        upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }
}
