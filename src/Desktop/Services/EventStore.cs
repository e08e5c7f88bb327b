/*
 * Keeps analytics events in an SQLite file and hands them back for reading and removal. LogEvent
 * fills a pooled slot and queues it; WriteLoop, on its own thread, drains the queue, has Insert
 * commit the batch and returns the slots to the pool. The counters queued and written connect the
 * two sides, and Flush waits until they meet. Read and Delete work on a connection of their own
 * unless given one, so they do not share the writer's. Dispose flushes first and only then stops
 * the writer.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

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
/// </summary>
public sealed class EventStore : IAnalytics, IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>About 25 MB: weeks of play offline. Past it the oldest go first, as they matter least.</summary>
    public const int MaxEvents = 200_000;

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

    readonly string connectionString;
    readonly Func<DateTime> utcNow;
    readonly int maxEvents;
    readonly ConcurrentQueue<Pending> queue = new();
    readonly ConcurrentQueue<Pending> pool = new();
    readonly AutoResetEvent wake = new(false);
    /// <summary>
    /// Set while the queue is empty, hence set at the start. It only shortens the wait in Flush;
    /// the counters decide.
    /// </summary>
    readonly ManualResetEventSlim idle = new(true);
    readonly Thread writer;
    /// <summary>
    /// Volatile because the writer thread reads what Dispose sets on another thread.
    /// </summary>
    volatile bool stopping;
    long seq;
    /// <summary>
    /// Events handed in and events dealt with. The second includes those lost to a failed write.
    /// </summary>
    long queued, written;

    public string path { get; }
    /// <summary>Tells this run's events from the other runs'.</summary>
    public string runId { get; }

    public EventStore(string path, Func<DateTime>? utcNow = null, string? runId = null, int maxEvents = MaxEvents)
    {
        this.path = path;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.runId = runId ?? Guid.NewGuid().ToString("N");
        this.maxEvents = maxEvents;
        // Without pooling, disposing a connection really closes the file instead of keeping a
        // handle open.
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString();
        // The tables are made before the writer starts, so a file that cannot be opened throws to
        // the caller here and the writer finds its schema ready.
        using (var c = Open()) CreateSchema(c);
        for (int i = 0; i < 256; i++) pool.Enqueue(new Pending()); // a burst of events finds its slots ready
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    internal SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // Foreign keys are a setting of the connection, not of the file. Without it the cascade
        // would not run, and deleted events would leave their parameter rows behind. The busy
        // timeout makes a connection wait up to 30 seconds for another's lock.
        Exec(c, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;");
        return c;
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
        // The wait is cut into pieces of 20 ms and the counters are read again after each, so a
        // missed signal costs little. On timeout the events stay queued and the writer goes on
        // with them.
        while (Interlocked.Read(ref written) < Interlocked.Read(ref queued))
        {
            if (watch.Elapsed > limit) return false;
            wake.Set();
            idle.Wait(TimeSpan.FromMilliseconds(20));
        }
        return true;
    }

    void WriteLoop()
    {
        SqliteConnection? c = null;
        var batch = new List<Pending>(256);
        while (true)
        {
            // A signal ends the wait at once; the one-second limit lets the loop look at the queue
            // and the stop flag even without one.
            wake.WaitOne(TimeSpan.FromSeconds(1));
            while (queue.TryDequeue(out var p)) batch.Add(p);
            if (batch.Count > 0)
            {
                try
                {
                    // The connection is opened with the first batch and kept for later ones. After
                    // a failure it is thrown away, and the next batch opens a new one.
                    c ??= Open();
                    Insert(c, batch);
                }
                catch (SqliteException e)
                {
                    // A full disk or a locked file: the events are lost rather than the game stalled.
                    Log.Error($"Analytics store {path}: {batch.Count} event(s) not written ({e.Message})");
                    c?.Dispose();
                    c = null;
                }
                foreach (var p in batch)
                {
                    // Cleared so that pooled slots do not keep the strings of old events alive.
                    Array.Clear(p.parameters, 0, p.count);
                    pool.Enqueue(p);
                }
                // Lost batches are counted too, or each later Flush would run to its time limit.
                Interlocked.Add(ref written, batch.Count);
                batch.Clear();
            }
            if (queue.IsEmpty) idle.Set();
            // The loop ends only with an empty queue, so events queued before the stop are still
            // written.
            if (stopping && queue.IsEmpty) break;
        }
        c?.Dispose();
    }

    /// <summary>
    /// Writes the batch in one transaction, reusing two commands and changing only their values. If
    /// a row fails, the transaction is disposed without a commit and the whole batch is rolled
    /// back.
    /// </summary>
    void Insert(SqliteConnection c, List<Pending> batch)
    {
        using var tx = c.BeginTransaction();
        using var ev = c.CreateCommand();
        ev.Transaction = tx;
        // RETURNING hands back the new row's id, which the parameter rows below need as their
        // event_id.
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
        foreach (var p in batch)
        {
            // The third event of run "ab" gets "ab-3", unique as long as run ids are.
            uid.Value = runId + "-" + p.seq.ToString(CultureInfo.InvariantCulture);
            // The Z is appended without conversion, so utcNow must give UTC. Read parses this text
            // back; anything finer than a millisecond is lost.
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
                // Only the column that belongs to the kind gets a value and the others stay NULL;
                // Read uses the stored kind to choose the column.
                pt.Value = a.kind == AnalyticsValueKind.Text ? a.text ?? "" : DBNull.Value;
                pi.Value = a.kind == AnalyticsValueKind.Integer ? a.integer : DBNull.Value;
                pr.Value = a.kind == AnalyticsValueKind.Float ? a.number : DBNull.Value;
                par.ExecuteNonQuery();
            }
        }
        using (var trim = c.CreateCommand())
        {
            trim.Transaction = tx;
            // The cap is measured in ids, not rows: with a highest id of 200,500 and a cap of
            // 200,000, ids up to 500 go. Where delivered events have left gaps, fewer rows than
            // the cap remain.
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
        try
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
            // The range query below takes its bounds from the first and last event, so an empty
            // list must leave here.
            if (events.Count == 0) return events;
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT event_id, name, kind, text_value, int_value, real_value FROM event_params WHERE event_id BETWEEN $a AND $b ORDER BY event_id, ord";
                cmd.Parameters.AddWithValue("$a", events[0].id);
                cmd.Parameters.AddWithValue("$b", events[^1].id);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    // The range can cover ids that the first query did not return; their
                    // parameters are passed over.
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
            // The records were made with empty arrays, so each is replaced by a copy holding its
            // collected parameters. An event without any keeps an empty array.
            for (int i = 0; i < events.Count; i++) events[i] = events[i] with { parameters = byId[events[i].id].p.ToArray() };
            return events;
        }
        finally
        {
            // A connection passed in stays open, as it belongs to the caller.
            if (connection == null) c.Dispose();
        }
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

    public void Dispose()
    {
        if (stopping) return;
        // Flushing comes before the flag, while the writer still runs normally. The wake then
        // spares it the rest of its one-second wait, and the join gives it at most ten seconds to
        // finish.
        Flush();
        stopping = true;
        wake.Set();
        writer.Join(TimeSpan.FromSeconds(10));
    }
}
