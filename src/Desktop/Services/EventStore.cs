using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Services;

/// <summary>An event as the store keeps it.</summary>
public sealed record StoredEvent(long id, string uid, string runId, DateTime timeUtc, string name, AnalyticsParameter[] parameters)
{
    /// <summary>
    /// Takes the first parameter of that name, as text, and gives null when there is none.
    /// </summary>
    public string? Get(string parameter)
    {
        foreach (var p in parameters) if (p.name == parameter) return p.ValueText();
        return null;
    }

    /// <summary>
    /// An integer is returned as stored; another kind is parsed from its text, where only a leading
    /// sign is allowed: "-12" gives -12, "1.5" gives null.
    /// </summary>
    public long? GetInteger(string parameter)
    {
        foreach (var p in parameters)
            if (p.name == parameter)
                return p.kind == AnalyticsValueKind.Integer ? p.integer
                    : long.TryParse(p.ValueText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : null;
        return null;
    }
}

/// <summary>
/// The analytics events of this machine, in an SQLite file in the data folder (WAL journal). The main thread
/// only copies an event into a pooled slot and queues it; one writer thread wakes at once and commits what
/// is queued in one transaction, so an event is on disk a moment after it was logged and the frame never
/// waits for the disk. Past <see cref="MaxEvents"/> the oldest events are dropped.
/// <para>
/// The save comes first on the disk: while free space is below <see cref="DiskReserveBytes"/>, a write fails
/// for want of space, the file is locked by another program or the save holds the disk
/// (<see cref="DiskPriority"/>), the events wait in memory (up to <see cref="MaxEventsInMemory"/>) and are
/// written once the store can take them. The journal is checkpointed as it goes and kept small. A damaged
/// file is set aside and a fresh one made, as the save's is.
/// </para>
/// </summary>
public sealed class EventStore : IAnalytics, IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>About 25 MB: weeks of play offline. Past it the oldest go first, as they matter least.</summary>
    public const int MaxEvents = 200_000;

    /// <summary>Events kept in memory while the file cannot take them (a few MB); past it the oldest go.</summary>
    public const int MaxEventsInMemory = 20_000;

    /// <summary>Below this much free space the store writes nothing: what is left is for the save.</summary>
    public const long DiskReserveBytes = 2 * 1024 * 1024;

    /// <summary>The longest a quit waits for the store before it gives up on what is not written yet.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    // A locked file is given this long per try; the writer tries again later rather than stall the quit.
    const int WriterBusyMs = 1000;
    const int ReaderBusyMs = 2000;
    // The journal is folded into the file every 100 pages and cut back to this size after each fold.
    const long JournalLimitBytes = 512 * 1024;
    static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(2);
    const int EventsPerCommit = 256;

    /// <summary>
    /// A slot has one owner at a time: LogEvent while filling it, then the writer, then the pool.
    /// The array may be longer than the event needs, so only the first count entries are valid.
    /// </summary>
    sealed class Pending
    {
        public string name = "";
        public DateTime timeUtc;
        public long seq;
        public AnalyticsParameter[] parameters = new AnalyticsParameter[16];
        public int count;
    }

    readonly string connectionString, writerConnectionString;
    readonly Func<DateTime> utcNow;
    readonly Func<long> freeSpace;
    readonly int maxEvents, memoryCap;
    readonly ConcurrentQueue<Pending> queue = new();
    readonly ConcurrentQueue<Pending> pool = new();
    readonly AutoResetEvent wake = new(false);
    readonly ManualResetEventSlim idle = new(true);
    readonly Thread writer;
    volatile bool stopping;
    long seq;
    // Events logged, and events settled (committed, or given up with a log line).
    long queued, settled;

    // The writer thread's own: events waiting for the file, and why they wait.
    readonly List<Pending> held = new(256);
    string? holdReason;
    bool prepared;
    volatile string? lastProblem;

    /// <summary>Raised on the writer thread after events were committed to the file.</summary>
    public event Action? committed;

    /// <summary>Runs on each connection the writer opens (tests use it to make the disk refuse writes).</summary>
    internal Action<SqliteConnection>? writerOpened;

    public string path { get; }
    /// <summary>Tells this run's events from the other runs'.</summary>
    public string runId { get; }

    /// <summary>Events logged but not yet in the file (queued, or kept in memory while the file cannot take them).</summary>
    public long unwritten => Interlocked.Read(ref queued) - Interlocked.Read(ref settled);

    /// <param name="freeSpace">Bytes free on the store's disk (the system's figure by default).</param>
    public EventStore(string path, Func<DateTime>? utcNow = null, string? runId = null, int maxEvents = MaxEvents,
        Func<long>? freeSpace = null, int memoryCap = MaxEventsInMemory)
    {
        this.path = path;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.runId = runId ?? Guid.NewGuid().ToString("N");
        this.maxEvents = maxEvents;
        this.memoryCap = memoryCap;
        this.freeSpace = freeSpace ?? (() => new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!).AvailableFreeSpace);
        // Microsoft.Data.Sqlite waits out a locked file for the command timeout on top of SQLite's own wait:
        // the writer's is short, so a quit is never held for long by another program.
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = ReaderBusyMs / 1000 }.ToString();
        writerConnectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = WriterBusyMs / 1000 }.ToString();
        try { Prepare(); }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xff) is SqliteBusy or SqliteLocked or SqliteFull or SqliteIoErr)
        {
            // Locked, or no room for even the tables: the writer tries again, and the events wait meanwhile.
            lastProblem = Why(e);
            Log.Warning($"Analytics store {path} not opened yet ({lastProblem}); events are kept in memory until it can be");
        }
        for (int i = 0; i < 256; i++) pool.Enqueue(new Pending()); // a burst of events finds its slots ready
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    internal SqliteConnection Open() => Open(ReaderBusyMs);

    SqliteConnection Open(int busyMs)
    {
        var c = OpenPlain(busyMs);
        Configure(c);
        return c;
    }

    SqliteConnection OpenPlain(int busyMs)
    {
        var c = new SqliteConnection(busyMs == WriterBusyMs ? writerConnectionString : connectionString);
        c.Open();
        Exec(c, $"PRAGMA busy_timeout={busyMs}");
        return c;
    }

    static void Configure(SqliteConnection c) =>
        Exec(c, $"PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA journal_size_limit={JournalLimitBytes}; PRAGMA wal_autocheckpoint=100;");

    /// <summary>
    /// Checks the file before anything is written to it: a damaged file, or one that is not ours, is set aside
    /// and a fresh one made. Then the tables are made and what an earlier run left in the journal is folded in.
    /// </summary>
    void Prepare()
    {
        string? problem;
        try
        {
            // Looked at before anything is changed, so a file that is not ours is set aside as it was.
            using var c = OpenPlain(WriterBusyMs);
            problem = Inspect(c);
            if (problem == null)
            {
                Configure(c);
                CreateSchema(c);
                // Passive: a start never waits on another program's lock for it.
                Exec(c, "PRAGMA wal_checkpoint(PASSIVE)");
                prepared = true;
                return;
            }
        }
        catch (SqliteException e) when (StoreFiles.IsDamage(e)) { problem = e.Message; }
        string? aside = StoreFiles.SetAside(path);
        if (aside == null)
            throw new SqliteException($"the damaged file ({problem}) cannot be moved aside", 11);
        Log.Error($"Analytics store {path} is damaged ({problem}); moved to {aside}, starting a fresh one");
        using (var fresh = Open(WriterBusyMs)) CreateSchema(fresh);
        lastProblem = null;
        prepared = true;
    }

    static readonly string[] EventColumns = { "id", "uid", "run_id", "time_utc", "name" };
    static readonly string[] ParamColumns = { "event_id", "ord", "name", "kind", "text_value", "int_value", "real_value" };

    /// <summary>Null when the file is sound and holds our tables or none; else what is wrong with it.</summary>
    internal static string? Inspect(SqliteConnection c)
    {
        if (StoreFiles.QuickCheck(c) is { } damage) return damage;
        var tables = new List<string>();
        using (var list = c.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!' ORDER BY name";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return null;
        if (!tables.SequenceEqual(new[] { "event_params", "events" }))
            return "not an analytics store of this game (it holds " + string.Join(", ", tables) + ")";
        foreach (var (table, want) in new[] { ("events", EventColumns), ("event_params", ParamColumns) })
        {
            var columns = new List<string>();
            using var info = c.CreateCommand();
            info.CommandText = $"PRAGMA table_info({table})";
            using var r = info.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
            if (!columns.SequenceEqual(want)) return $"not an analytics store of this game (its {table} table has {string.Join(", ", columns)})";
        }
        return null;
    }

    /// <summary>
    /// AUTOINCREMENT never hands out an id again, even after deletes, so id order stays the order
    /// of writing; the trim in Insert and the report depend on that.
    /// </summary>
    static void CreateSchema(SqliteConnection c) => Exec(c, """
        CREATE TABLE IF NOT EXISTS events(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL UNIQUE,
            run_id TEXT NOT NULL,
            time_utc TEXT NOT NULL,
            name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS event_params(
            event_id INTEGER NOT NULL REFERENCES events(id) ON DELETE CASCADE,
            ord INTEGER NOT NULL,
            name TEXT NOT NULL,
            kind INTEGER NOT NULL,
            text_value TEXT,
            int_value INTEGER,
            real_value REAL,
            PRIMARY KEY(event_id, ord));
        """);

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        // Once Dispose has stopped the store, events are dropped silently.
        if (stopping) return;
        if (!pool.TryDequeue(out var slot)) slot = new Pending();
        slot.name = name;
        slot.timeUtc = utcNow();
        slot.seq = Interlocked.Increment(ref seq);
        // A slot that grew goes back to the pool with its larger array. The copy is needed because
        // the span's memory belongs to the caller and the writer reads it later.
        if (slot.parameters.Length < parameters.Length) slot.parameters = new AnalyticsParameter[parameters.Length];
        parameters.CopyTo(slot.parameters);
        slot.count = parameters.Length;
        idle.Reset();
        // Counted before it is queued: the other way round, the writer could finish the event
        // first and written would run ahead of queued, letting Flush return too early.
        Interlocked.Increment(ref queued);
        queue.Enqueue(slot);
        wake.Set();
    }

    /// <summary>Waits until every event logged so far is committed (or the time is up).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Interlocked.Read(ref settled) < Interlocked.Read(ref queued))
        {
            if (watch.Elapsed > limit) return false;
            wake.Set();
            idle.Wait(TimeSpan.FromMilliseconds(20));
        }
        return true;
    }

    // SQLite's primary result codes for a file another program holds, and for a disk with no room.
    const int SqliteBusy = 5, SqliteLocked = 6, SqliteIoErr = 10, SqliteFull = 13;

    static string Why(SqliteException e) => (e.SqliteErrorCode & 0xff) switch
    {
        SqliteBusy or SqliteLocked => "the file is locked by another program",
        SqliteFull => "the disk is full",
        SqliteIoErr => $"the disk refused a write ({e.Message})",
        _ => e.Message,
    };

    /// <summary>Why the store must not write now, or null when it may.</summary>
    string? DiskShort()
    {
        long free;
        try { free = freeSpace(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        // One wording however the figure moves, so a disk that stays short is logged once.
        return free < DiskReserveBytes ? $"less than {DiskReserveBytes >> 20} MiB is free on the disk, which is kept for the save" : null;
    }

    void WriteLoop()
    {
        SqliteConnection? c = null;
        while (true)
        {
            wake.WaitOne(held.Count > 0 ? RetryWait : TimeSpan.FromSeconds(1));
            bool stop = stopping;
            while (queue.TryDequeue(out var p)) held.Add(p);
            if (held.Count > 0)
            {
                // The save goes first; a claim that is never let go still cannot stop the events for long.
                DiskPriority.WaitForSave(stop ? TimeSpan.Zero : TimeSpan.FromSeconds(5));
                string? why = DiskPriority.SaveHolds ? "the save is being written" : DiskShort();
                if (why == null)
                {
                    try
                    {
                        if (!prepared) Prepare();
                        if (c == null)
                        {
                            c = Open(WriterBusyMs);
                            writerOpened?.Invoke(c);
                        }
                        int total = held.Count;
                        // A transaction at a time of a bounded size, so the journal can be folded in between.
                        while (held.Count > 0)
                        {
                            int n = Math.Min(held.Count, EventsPerCommit);
                            Insert(c, held, n);
                            Settle(n);
                        }
                        if (holdReason != null) Log.Info($"Analytics store {path}: {total} event(s) kept in memory are written ({holdReason} no more)");
                        holdReason = null;
                        committed?.Invoke();
                    }
                    catch (SqliteException e)
                    {
                        c?.Dispose();
                        c = null;
                        int code = e.SqliteErrorCode & 0xff;
                        if (StoreFiles.IsDamage(e))
                        {
                            // Damaged under the running game: the file is checked again, set aside and made afresh.
                            prepared = false;
                            why = $"the file is damaged ({e.Message})";
                        }
                        else if (code is SqliteBusy or SqliteLocked or SqliteFull or SqliteIoErr) why = Why(e);
                        else
                        {
                            Log.Error($"Analytics store {path}: {held.Count} event(s) not written ({e.Message})");
                            Settle(held.Count);
                        }
                    }
                }
                if (why != null)
                {
                    lastProblem = why;
                    if (holdReason != why) Log.Warning($"Analytics store {path}: {why}; {held.Count} event(s) kept in memory until it can take them");
                    holdReason = why;
                    if (held.Count > memoryCap)
                    {
                        int drop = held.Count - memoryCap;
                        Log.Warning($"Analytics store {path}: {drop} oldest event(s) dropped, over {memoryCap} waiting in memory");
                        Settle(drop);
                    }
                }
            }
            if (queue.IsEmpty && held.Count == 0) idle.Set();
            if (stop) break;
        }
        if (c != null)
        {
            try { Exec(c, "PRAGMA wal_checkpoint(TRUNCATE)"); }
            catch (SqliteException) { } // a reader holds the journal: the next run folds it in
            c.Dispose();
        }
    }

    /// <summary>The oldest <paramref name="n"/> held events are done with (written or given up): their slots go back to the pool.</summary>
    void Settle(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var p = held[i];
            Array.Clear(p.parameters, 0, p.count);
            pool.Enqueue(p);
        }
        held.RemoveRange(0, n);
        Interlocked.Add(ref settled, n);
    }

    /// <summary>Commits the first <paramref name="n"/> events of <paramref name="batch"/> in one transaction.</summary>
    void Insert(SqliteConnection c, List<Pending> batch, int n)
    {
        using var tx = c.BeginTransaction();
        using var ev = c.CreateCommand();
        ev.Transaction = tx;
        ev.CommandText = "INSERT INTO events(uid, run_id, time_utc, name) VALUES ($uid, $run, $time, $name) RETURNING id";
        var uid = ev.Parameters.Add("$uid", SqliteType.Text);
        ev.Parameters.AddWithValue("$run", runId);
        var time = ev.Parameters.Add("$time", SqliteType.Text);
        var name = ev.Parameters.Add("$name", SqliteType.Text);
        using var par = c.CreateCommand();
        par.Transaction = tx;
        par.CommandText = "INSERT INTO event_params(event_id, ord, name, kind, text_value, int_value, real_value) VALUES ($e, $o, $n, $k, $t, $i, $r)";
        var pe = par.Parameters.Add("$e", SqliteType.Integer);
        var po = par.Parameters.Add("$o", SqliteType.Integer);
        var pn = par.Parameters.Add("$n", SqliteType.Text);
        var pk = par.Parameters.Add("$k", SqliteType.Integer);
        var pt = par.Parameters.Add("$t", SqliteType.Text);
        var pi = par.Parameters.Add("$i", SqliteType.Integer);
        var pr = par.Parameters.Add("$r", SqliteType.Real);
        for (int b = 0; b < n; b++)
        {
            var p = batch[b];
            uid.Value = runId + "-" + p.seq.ToString(CultureInfo.InvariantCulture);
            time.Value = p.timeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            name.Value = p.name;
            long id = (long)ev.ExecuteScalar()!;
            for (int k = 0; k < p.count; k++)
            {
                var a = p.parameters[k];
                pe.Value = id;
                po.Value = k;
                pn.Value = a.name;
                pk.Value = (int)a.kind;
                pt.Value = a.kind == AnalyticsValueKind.Text ? a.text ?? "" : DBNull.Value;
                pi.Value = a.kind == AnalyticsValueKind.Integer ? a.integer : DBNull.Value;
                pr.Value = a.kind == AnalyticsValueKind.Float ? a.number : DBNull.Value;
                par.ExecuteNonQuery();
            }
        }
        using (var trim = c.CreateCommand())
        {
            trim.Transaction = tx;
            trim.CommandText = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $cap";
            trim.Parameters.AddWithValue("$cap", maxEvents);
            trim.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The oldest stored events, at most <paramref name="limit"/> (all with 0), with their parameters in order.</summary>
    public List<StoredEvent> Read(int limit = 0, SqliteConnection? connection = null)
    {
        var c = connection ?? Open();
        try { return ReadFrom(c, limit); }
        finally
        {
            if (connection == null) c.Dispose();
        }
    }

    /// <summary>
    /// Every event of the file at <paramref name="path"/>, for a reader beside the game (the report): it
    /// changes nothing, sets nothing aside, and says in <paramref name="problem"/> what keeps it from reading.
    /// </summary>
    public static List<StoredEvent>? ReadFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            Exec(c, $"PRAGMA busy_timeout={ReaderBusyMs}");
            problem = Inspect(c);
            if (problem != null) return null;
            using (var tables = c.CreateCommand())
            {
                tables.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
                if ((long)tables.ExecuteScalar()! == 0) return new List<StoredEvent>();
            }
            return ReadFrom(c, 0);
        }
        catch (SqliteException e) { problem = StoreFiles.IsDamage(e) ? $"the file is damaged ({e.Message})" : Why(e); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            problem = $"an event in it cannot be read ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        return null;
    }

    static List<StoredEvent> ReadFrom(SqliteConnection c, int limit)
    {
        var events = new List<StoredEvent>();
        var byId = new Dictionary<long, (StoredEvent e, List<AnalyticsParameter> p)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, uid, run_id, time_utc, name FROM events ORDER BY id" + (limit > 0 ? " LIMIT $n" : "");
            if (limit > 0) cmd.Parameters.AddWithValue("$n", limit);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var e = new StoredEvent(r.GetInt64(0), r.GetString(1), r.GetString(2),
                    DateTime.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                    r.GetString(4), Array.Empty<AnalyticsParameter>());
                events.Add(e);
                byId[e.id] = (e, new List<AnalyticsParameter>());
            }
        }
        if (events.Count == 0) return events;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT event_id, name, kind, text_value, int_value, real_value FROM event_params WHERE event_id BETWEEN $a AND $b ORDER BY event_id, ord";
            cmd.Parameters.AddWithValue("$a", events[0].id);
            cmd.Parameters.AddWithValue("$b", events[^1].id);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (!byId.TryGetValue(r.GetInt64(0), out var entry)) continue;
                string n = r.GetString(1);
                entry.p.Add((AnalyticsValueKind)r.GetInt32(2) switch
                {
                    AnalyticsValueKind.Integer => AnalyticsParameter.Integer(n, r.GetInt64(4)),
                    AnalyticsValueKind.Float => AnalyticsParameter.Float(n, r.GetDouble(5)),
                    _ => AnalyticsParameter.Text(n, r.IsDBNull(3) ? "" : r.GetString(3)),
                });
            }
        }
        for (int i = 0; i < events.Count; i++) events[i] = events[i] with { parameters = byId[events[i].id].p.ToArray() };
        return events;
    }

    /// <summary>Removes delivered events (their parameters go with them).</summary>
    public void Delete(IReadOnlyCollection<long> ids, SqliteConnection? connection = null)
    {
        if (ids.Count == 0) return;
        var c = connection ?? Open();
        try
        {
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM events WHERE id = $id";
            var id = cmd.Parameters.Add("$id", SqliteType.Integer);
            // All removals share one transaction, so they take effect together. An id that is
            // already gone matches no row and raises no error.
            foreach (long v in ids) { id.Value = v; cmd.ExecuteNonQuery(); }
            tx.Commit();
        }
        finally
        {
            if (connection == null) c.Dispose();
        }
    }

    /// <summary>
    /// Sees committed events only; call Flush first to include those still queued.
    /// </summary>
    public long Count()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Writes what is left and stops, waiting at most <see cref="QuitWait"/>: the events the file could not
    /// take by then are given up, with a log line that says how many and why.
    /// </summary>
    public void Dispose() => Close(QuitWait);

    public void Close(TimeSpan wait)
    {
        if (stopping) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The last write may still be waiting for a locked file: that try is left its time within the wait.
        var tryTime = TimeSpan.FromMilliseconds(WriterBusyMs + 100);
        Flush(wait > tryTime ? wait - tryTime : TimeSpan.Zero);
        stopping = true;
        wake.Set();
        var left = wait - watch.Elapsed;
        writer.Join(left > TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        long lost = unwritten;
        if (lost > 0)
            Log.Error($"Analytics store {path}: {lost} event(s) of this run not written at quit ({lastProblem ?? "the store did not answer in time"})");
    }
}
