using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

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
                reported INTEGER NOT NULL DEFAULT 0);
            """);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=30000;");
        return c;
    }

    static int Exec(SqliteConnection c, string sql, params (string name, object? value)[] args)
    {
        using var cmd = c.CreateCommand();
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
    /// Posts every reminder due at <paramref name="nowUtc"/> that was not posted yet; returns how many were.
    /// Without a poster (no session bus) nothing is claimed: the schedule stays for the next try.
    /// </summary>
    public async Task<List<(PendingNotification reminder, uint serverId)>> DeliverDueAsync(DateTime nowUtc, IReminderPoster? poster)
    {
        var posted = new List<(PendingNotification, uint)>();
        var due = Pending().Where(p => p.dueUtc <= nowUtc).ToList();
        if (due.Count == 0) return posted;
        if (poster == null) return posted;
        long now = Unix(nowUtc);
        foreach (var reminder in due)
        {
            // The claim comes first: whoever changes the row posts it, anyone else leaves it.
            using (var c = Open())
                if (Exec(c, "UPDATE reminders SET delivered_unix = $n WHERE id = $id AND delivered_unix IS NULL", ("$n", now), ("$id", reminder.id)) != 1) continue;
            uint? id = await poster.PostAsync(reminder.title, reminder.body).ConfigureAwait(false);
            using (var c = Open())
            {
                if (id is { } serverId)
                {
                    Exec(c, "UPDATE reminders SET server_id = $s WHERE id = $id", ("$s", (long)serverId), ("$id", reminder.id));
                    posted.Add((reminder, serverId));
                }
                else Exec(c, "UPDATE reminders SET delivered_unix = NULL WHERE id = $id", ("$id", reminder.id)); // try again next time
            }
        }
        return posted;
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
        if (checkOpened)
        {
            checkOpened = false;
            try { TakeOpened(); }
            catch (SqliteException e) { Log.Warning($"Reminders {path}: clicks not read ({e.Message})"); }
        }
        while (opened.TryDequeue(out var o))
        {
            if (o is DeliveredNotification n) localNotificationOpened?.Invoke(n);
            else if (o is RemoteMessage m) remoteNotificationOpened?.Invoke(m);
        }
    }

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
