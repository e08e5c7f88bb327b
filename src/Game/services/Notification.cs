using System.Runtime.CompilerServices;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// Brings lapsed players back: every start of the game scene replaces the pending reminders with a fresh
/// series counted from now, and the notifications a player opens are logged.
/// </summary>
public sealed class Notification : Component
{
    /// <summary>Hours after the set-up at which the reminders fall due: days 1, 2, 4, 5 and 7.</summary>
    public static readonly int[] reminderHours = { 24, 48, 96, 120, 168 };

    /// <summary>The reminder texts; title and body are picked together.</summary>
    public static readonly NotificationContent[] reminders =
    {
        new("Rodavove is waiting for you!", "The enemy has arrived \U0001F93A"),
        new("Let's fight with rodavove", "Rodavove is calling!\U0001F4DE"),
        new("\u2694Fight Now", "The enemy has arrived \U0001F93A"),
        new("\U0001F525Hurry up!!!", "Rodavove is calling!\U0001F4DE"),
        new("Come back to Shadowstrike2", "The enemy has arrived \U0001F93A"),
    };

    static INotifications service => NotificationServices.current;

    // Writes of the schedule go one after another, on a worker: the store on disk takes 7 to 35 ms, which
    // the frame that starts a level must not pay. Chained per store, so a quick second start never lands
    // first; each on a thread of its own, so a busy thread pool never holds a schedule back.
    static readonly object writes = new();
    static readonly ConditionalWeakTable<INotifications, StrongBox<Task>> lastWrite = new();
    // Which services have had their failure logged: a full disk fails every start, and one line says it.
    static readonly ConditionalWeakTable<INotifications, object> failureLogged = new();

    // Set by the worker, logged by the main thread, so no line from a worker lands among the frame's own.
    // A scene left before it is logged leaves it to the next start's write, which fails the same way.
    volatile string? failure;

    /// <summary>The latest set-up's write: complete once the store has the series, or has failed to take it.</summary>
    public Task scheduling { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Replaces every pending reminder with the five of the series from now. The texts and times are chosen
    /// here; the store is written on a worker. A store that fails keeps its old schedule, says so once, and
    /// is tried again at the next start.
    /// </summary>
    public void SetUpNotification()
    {
        var notifications = service;
        DateTime now = DateTime.SpecifyKind(engine.Clock.UtcNow, DateTimeKind.Utc);
        var series = new (NotificationContent, DateTime)[reminderHours.Length];
        for (int i = 0; i < reminderHours.Length; i++) series[i] = (PrepareRemind(), now.AddHours(reminderHours[i]));
        lock (writes)
        {
            var chain = lastWrite.GetValue(notifications, _ => new StrongBox<Task>(Task.CompletedTask));
            scheduling = chain.Value = chain.Value!.ContinueWith(_ => Write(notifications, series), CancellationToken.None,
                TaskContinuationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    void Write(INotifications notifications, (NotificationContent, DateTime)[] series)
    {
        try { notifications.ReplacePending(series); }
        // Whatever the store throws stays here: the worker has no caller to take it.
        catch (Exception e) { failure = $"the schedule was not written ({e.GetType().Name}: {e.Message}); it is tried again at the next start"; }
    }

    /// <summary>Main thread: logs the service's first failure of the run; later ones are the same full disk.</summary>
    void Report(string what)
    {
        var notifications = service;
        lock (failureLogged)
        {
            if (failureLogged.TryGetValue(notifications, out _)) return;
            failureLogged.Add(notifications, what);
        }
        Log.Warning("Reminders: " + what);
    }

    // A generator of its own: the reminders' pick must not shift the random stream a seeded level replays.
    public static NotificationContent PrepareRemind() => reminders[Random.Shared.Next(0, reminders.Length)];

    protected override void OnEnable()
    {
        service.localNotificationOpened += OnLocalNotificationOpened;
        service.remoteNotificationOpened += OnRemoteNotificationOpened;
    }

    protected override void OnDisable()
    {
        service.localNotificationOpened -= OnLocalNotificationOpened;
        service.remoteNotificationOpened -= OnRemoteNotificationOpened;
    }

    // The service hands over what was opened only here, on the main thread.
    protected override void Update()
    {
        if (failure is { } what)
        {
            failure = null;
            Report(what);
        }
        try { service.Poll(); }
        catch (Exception e) { Report($"opened reminders were not read ({e.GetType().Name}: {e.Message})"); }
    }

    public void OnLocalNotificationOpened(DeliveredNotification notification)
    {
        Log.Info("parlog: notificationclick");
        if (!string.IsNullOrEmpty(notification.actionId)) Log.Info("Action ID: " + notification.actionId);
        GameEventTracker.LogNotificationLocalClick(notification.title, notification.body);
        Log.Info("parluxnotificationclick : " + notification.title + notification.body);
    }

    public void OnRemoteNotificationOpened(RemoteMessage message)
    {
        if (!string.IsNullOrEmpty(message.actionId)) Log.Info("Action ID: " + message.actionId);
        foreach (var (key, value) in message.data)
        {
            Log.Info("parluxnotificationclick remote data: " + key + " - " + value);
            GameEventTracker.LogNotificationRemoteClick(key, value);
        }
    }
}
