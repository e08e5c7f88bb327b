using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// The reminders of the game in an SQLite file in the data folder, so that a user's timer can post them
/// while the game is closed (<c>--deliver-reminders</c>). A reminder is claimed in the file before it is
/// posted, so two deliverers (the timer and a running game) never post it twice. A click is written to the
/// file too: the game that starts from it, or is already running, reports it once.
/// </summary>
public sealed class ReminderStore : INotifications, IDisposable
{
    public const string FileName = "reminders.db";

    readonly string connectionString;
    readonly ConcurrentQueue<object> opened = new();
    volatile bool checkOpened = true;

    public event Action<DeliveredNotification>? localNotificationOpened;
    public event Action<RemoteMessage>? remoteNotificationOpened;

    public string path { get; }

    public ReminderStore(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString();
        try { Prepare(); }
        catch (SqliteException e) when (StoreFiles.IsDamage(e) && File.Exists(path))
        {
            // Like the save: a damaged schedule is set aside and the next start schedules afresh.
            if (!DamagedFile.SetAside(path, "The reminder store", e.Message)) throw;
            Prepare();
        }
    }

    void Prepare()
    {
        using var c = Open();
        Exec(c, """
            CREATE TABLE IF NOT EXISTS reminders(
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                due_unix INTEGER NOT NULL,
                delivered_unix INTEGER,
                server_id INTEGER,
                opened_unix INTEGER,
                reported INTEGER NOT NULL DEFAULT 0,
                passed INTEGER NOT NULL DEFAULT 0);
            """);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM pragma_table_info('reminders') WHERE name = 'passed'";
        // A file from before reminders could pass unposted.
        if (Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
            Exec(c, "ALTER TABLE reminders ADD COLUMN passed INTEGER NOT NULL DEFAULT 0");
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=30000;");
        return c;
    }

    static int Exec(SqliteConnection c, string sql, params (string name, object? value)[] args) => Exec(c, null, sql, args);

    static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteNonQuery();
    }

    static long Unix(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeSeconds();

    public void CancelAllPending()
    {
        using var c = Open();
        Exec(c, "DELETE FROM reminders WHERE delivered_unix IS NULL");
    }

    public void Schedule(NotificationContent content, DateTime dueUtc)
    {
        using var c = Open();
        Exec(c, "INSERT INTO reminders(title, body, due_unix) VALUES ($t, $b, $d)", ("$t", content.title), ("$b", content.body), ("$d", Unix(dueUtc)));
    }

    public void ReplacePending(IReadOnlyList<(NotificationContent content, DateTime dueUtc)> series)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "DELETE FROM reminders WHERE delivered_unix IS NULL");
        foreach (var (content, due) in series)
            Exec(c, tx, "INSERT INTO reminders(title, body, due_unix) VALUES ($t, $b, $d)", ("$t", content.title), ("$b", content.body), ("$d", Unix(due)));
        tx.Commit();
    }

    public IReadOnlyList<PendingNotification> Pending()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, title, body, due_unix FROM reminders WHERE delivered_unix IS NULL ORDER BY due_unix, id";
        using var r = cmd.ExecuteReader();
        var list = new List<PendingNotification>();
        while (r.Read()) list.Add(new PendingNotification(r.GetInt64(0), r.GetString(1), r.GetString(2), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(3)).UtcDateTime));
        return list;
    }

    /// <summary>
    /// Posts the latest reminder due at <paramref name="nowUtc"/> that was not posted yet, and marks the
    /// older due ones as passed: a player who has been away for days wants one reminder, not the whole
    /// series at once. Without a poster (no session bus), or when posting fails, nothing is claimed: the
    /// schedule stays for the next try.
    /// </summary>
    public async Task<(List<(PendingNotification reminder, uint serverId)> posted, int passed)> DeliverDueAsync(DateTime nowUtc, IReminderPoster? poster)
    {
        var posted = new List<(PendingNotification, uint)>();
        var due = Pending().Where(p => p.dueUtc <= nowUtc).ToList();
        if (due.Count == 0 || poster == null) return (posted, 0);
        long now = Unix(nowUtc);
        var latest = due[^1];
        // The claim comes first: whoever changes the row posts it, anyone else leaves it.
        using (var c = Open())
            if (Exec(c, "UPDATE reminders SET delivered_unix = $n WHERE id = $id AND delivered_unix IS NULL", ("$n", now), ("$id", latest.id)) != 1)
                return (posted, 0);
        uint? id = await poster.PostAsync(latest.title, latest.body).ConfigureAwait(false);
        int passed = 0;
        using (var c = Open())
        {
            if (id is not { } serverId)
            {
                Exec(c, "UPDATE reminders SET delivered_unix = NULL WHERE id = $id", ("$id", latest.id)); // try again next time
                return (posted, 0);
            }
            using var tx = c.BeginTransaction();
            Exec(c, tx, "UPDATE reminders SET server_id = $s WHERE id = $id", ("$s", (long)serverId), ("$id", latest.id));
            foreach (var older in due.Take(due.Count - 1))
                passed += Exec(c, tx, "UPDATE reminders SET delivered_unix = $n, passed = 1 WHERE id = $id AND delivered_unix IS NULL", ("$n", now), ("$id", older.id));
            tx.Commit();
            posted.Add((latest, serverId));
        }
        return (posted, passed);
    }

    /// <summary>
    /// A posted reminder was clicked: recorded once, for the game to report. False when the id is not one
    /// of ours or the click was already recorded.
    /// </summary>
    public bool MarkOpened(uint serverId, DateTime nowUtc)
    {
        using var c = Open();
        bool marked = Exec(c, "UPDATE reminders SET opened_unix = $n WHERE server_id = $s AND delivered_unix IS NOT NULL AND opened_unix IS NULL",
            ("$n", Unix(nowUtc)), ("$s", (long)serverId)) > 0;
        if (marked) checkOpened = true;
        return marked;
    }

    /// <summary>
    /// Hands clicked reminders to the handlers, each once. The file is read only when a click may have come
    /// (at start and after <see cref="MarkOpened"/>), so the per-frame call costs nothing.
    /// </summary>
    public void Poll()
    {
        // The file is read on a worker: a frame never waits for the disk. What it finds, a failure
        // included, is handed over here, on the main thread, at a later call.
        if (checkOpened && Interlocked.CompareExchange(ref reading, 1, 0) == 0)
        {
            checkOpened = false;
            Task.Run(() =>
            {
                try { TakeOpened(); }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    opened.Enqueue($"Reminders {path}: clicks not read ({e.Message})");
                }
                finally { Volatile.Write(ref reading, 0); }
            });
        }
        while (opened.TryDequeue(out var o))
        {
            if (o is DeliveredNotification n) localNotificationOpened?.Invoke(n);
            else if (o is RemoteMessage m) remoteNotificationOpened?.Invoke(m);
            else if (o is string problem) Log.Warning(problem);
        }
    }

    int reading;

    /// <summary>True while no read of clicks is under way (tests wait for it).</summary>
    internal bool idle => Volatile.Read(ref reading) == 0 && !checkOpened;

    void TakeOpened()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var found = new List<(long id, DeliveredNotification n)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT id, title, body FROM reminders WHERE opened_unix IS NOT NULL AND reported = 0 ORDER BY opened_unix, id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) found.Add((r.GetInt64(0), new DeliveredNotification(r.GetString(1), r.GetString(2), DBusNotifier.DefaultAction)));
        }
        foreach (var (id, _) in found)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE reminders SET reported = 1 WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        foreach (var (_, n) in found) opened.Enqueue(n);
    }

    /// <summary>For a push message (none arrive on the desktop yet); handed over at the next <see cref="Poll"/>.</summary>
    public void Open(RemoteMessage message) => opened.Enqueue(message);

    public void Dispose() { }
}
