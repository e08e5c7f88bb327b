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

    /// <summary>Cancels every pending reminder and schedules the five of the series from now.</summary>
    public void SetUpNotification()
    {
        var notifications = service;
        notifications.CancelAllPending();
        DateTime now = DateTime.SpecifyKind(engine.Clock.UtcNow, DateTimeKind.Utc);
        foreach (int hours in reminderHours)
            notifications.Schedule(PrepareRemind(), now.AddHours(hours));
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
    protected override void Update() => service.Poll();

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
