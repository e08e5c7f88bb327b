using System.Collections.Concurrent;

namespace Shadowstrike.Platform.Services;

/// <summary>What a notification shows.</summary>
public sealed record NotificationContent(string title, string body);

/// <summary>A reminder waiting to be posted.</summary>
public sealed record PendingNotification(long id, string title, string body, DateTime dueUtc);

/// <summary>A local notification the player opened.</summary>
public sealed record DeliveredNotification(string title, string body, string? actionId);

/// <summary>A push message the player opened: its action and its data entries in the message's order.</summary>
public sealed record RemoteMessage(string? actionId, IReadOnlyList<KeyValuePair<string, string>> data);

/// <summary>
/// The device's notification service: a store of reminders that it posts when they fall due, and the
/// notifications the player opens. Opened notifications are handed to the handlers only from
/// <see cref="Poll"/>, which the game calls on its main thread.
/// </summary>
public interface INotifications
{
    /// <summary>Removes every reminder of the game that has not been posted yet.</summary>
    void CancelAllPending();

    /// <summary>Adds a reminder, posted once when <paramref name="dueUtc"/> has passed.</summary>
    void Schedule(NotificationContent content, DateTime dueUtc);

    /// <summary>
    /// Removes every reminder not posted yet and adds <paramref name="series"/>, as one change: a store that
    /// fails part way keeps the schedule it had. May be called from any thread.
    /// </summary>
    void ReplacePending(IReadOnlyList<(NotificationContent content, DateTime dueUtc)> series);

    /// <summary>The reminders not posted yet, soonest first.</summary>
    IReadOnlyList<PendingNotification> Pending();

    event Action<DeliveredNotification>? localNotificationOpened;
    event Action<RemoteMessage>? remoteNotificationOpened;

    /// <summary>Runs the handlers for what was opened since the last call (main thread).</summary>
    void Poll();
}

/// <summary>Reminders kept in memory; opening one is a call. The stand-in for headless runs and tests.</summary>
public sealed class MemoryNotifications : INotifications
{
    readonly List<PendingNotification> pending = new();
    readonly ConcurrentQueue<object> opened = new();
    long nextId = 1;

    public event Action<DeliveredNotification>? localNotificationOpened;
    public event Action<RemoteMessage>? remoteNotificationOpened;

    public void CancelAllPending() { lock (pending) pending.Clear(); }

    public void Schedule(NotificationContent content, DateTime dueUtc)
    {
        lock (pending) pending.Add(new PendingNotification(nextId++, content.title, content.body, DateTime.SpecifyKind(dueUtc, DateTimeKind.Utc)));
    }

    public void ReplacePending(IReadOnlyList<(NotificationContent content, DateTime dueUtc)> series)
    {
        lock (pending)
        {
            pending.Clear();
            foreach (var (content, due) in series) Schedule(content, due);
        }
    }

    public IReadOnlyList<PendingNotification> Pending()
    {
        lock (pending) return pending.OrderBy(p => p.dueUtc).ThenBy(p => p.id).ToArray();
    }

    /// <summary>The player opens a local notification; the handlers run at the next <see cref="Poll"/>.</summary>
    public void Open(DeliveredNotification n) => opened.Enqueue(n);

    /// <summary>The player opens a push message; the handlers run at the next <see cref="Poll"/>.</summary>
    public void Open(RemoteMessage m) => opened.Enqueue(m);

    public void Poll()
    {
        while (opened.TryDequeue(out var o))
        {
            if (o is DeliveredNotification n) localNotificationOpened?.Invoke(n);
            else if (o is RemoteMessage m) remoteNotificationOpened?.Invoke(m);
        }
    }
}

/// <summary>Where the game finds its notification service (reminders in memory until the host installs one).</summary>
public static class NotificationServices
{
    static readonly EngineServiceSlot<INotifications> slot = new(() => new MemoryNotifications());

    public static INotifications process { get => slot.process; set => slot.process = value; }
    public static INotifications current => slot.current;
    public static void Use(Engine engine, INotifications notifications) => slot.Use(engine, notifications);
}
