/*
 * Drives a whole GameWorld frame by frame and checks two things: which reminders end up in its
 * notification store, and which analytics events follow when a notification is opened. The
 * reminder series is written on a worker about a second into a scene, so the tests that look at it
 * step past that moment and then call Written before asserting. The click tests push a
 * notification through the store's Open and search the analytics for notification_click. The last
 * test swaps in a store whose writes throw and reads the log instead.
 */
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Tests.Services;

public class NotificationTests
{
    /// <summary>Waits for the scene's reminder set-up to reach the store (it is written on a worker).</summary>
    static void Written(GameWorld w)
    {
        // Looked up afresh on each call, because a test that loads the scene again must wait on
        // the new scene's component and not on the task of the one before it.
        var notification = w.host.engine.Scenes.FindObjectOfType<Notification>()!;
        Assert.True(notification.scheduling.Wait(5000), "the schedule was never written");
    }

    [Fact]
    public void Two_starts_an_hour_apart_leave_five_reminders_timed_from_the_second()
    {
        var w = new GameWorld();
        // The series is started one second into the scene, so 1.2 seconds of play is enough to
        // pass that point.
        w.host.StepSeconds(1.2f);
        Written(w);
        Assert.Equal(5, w.notifications.Pending().Count);
        var first = w.notifications.Pending();

        // The hour's shift makes the two series distinguishable: a reminder left over from the
        // first start would come out near 23 hours below instead of 24.
        w.host.clock.SetUtcNow(w.host.clock.UtcNow.AddHours(1));
        w.host.LoadScene(scene => GameScenes.BuildGame(scene, GameWorld.Content), GameScenes.GameSceneIndex, "Game");
        // Taken before the new scene's first second has run. The small gap until the scheduling
        // disappears in the rounding below, as 0.01 hours is 36 seconds.
        DateTime secondStart = w.host.clock.UtcNow;
        w.host.StepSeconds(0.9f);
        Written(w);
        Assert.Equal(first, w.notifications.Pending()); // not replaced before its second
        // 0.9 and 0.3 seconds add up to 1.2, just past the second at which the new series replaces
        // the old.
        w.host.StepSeconds(0.3f);
        Written(w);

        var pending = w.notifications.Pending();
        var hours = pending.Select(p => Math.Round((p.dueUtc - secondStart).TotalHours, 2)).ToArray();
        Assert.Equal(new[] { 24.0, 48.0, 96.0, 120.0, 168.0 }, hours);
        Assert.All(pending, p => Assert.Contains(Notification.reminders, r => r.title == p.title && r.body == p.body));
    }

    [Fact]
    public void Opening_a_reminder_logs_one_local_click_with_its_texts()
    {
        var w = new GameWorld();
        w.host.Step();
        var lines = EnemyLevel.LogOf(() =>
        {
            w.notifications.Open(new DeliveredNotification("\u2694Fight Now", "The enemy has arrived \U0001F93A", "default"));
            w.host.Step();
        });
        var click = Assert.Single(w.analytics.events, e => e.name == "notification_click");
        Assert.Equal(new[] { "type", "title", "body", "days" }, click.parameters.Select(p => p.name));
        Assert.Equal("local", click.Get("type"));
        Assert.Equal("\u2694Fight Now", click.Get("title"));
        int first = lines.IndexOf("parlog: notificationclick");
        Assert.True(first >= 0);
        Assert.Equal("Action ID: default", lines[first + 1]);
        // Title and body are joined with nothing between them, hence "NowThe".
        Assert.Contains("parluxnotificationclick : \u2694Fight NowThe enemy has arrived \U0001F93A", lines);
    }

    [Fact]
    public void A_push_message_logs_one_remote_click_per_data_entry_in_order()
    {
        var w = new GameWorld();
        w.host.Step();
        var data = new[] { KeyValuePair.Create("a", "1"), KeyValuePair.Create("b", "2"), KeyValuePair.Create("c", "3") };
        w.notifications.Open(new RemoteMessage(null, data));
        // A message with no data entries adds no click, so the total below stays at the three from
        // the first message.
        w.notifications.Open(new RemoteMessage("x", Array.Empty<KeyValuePair<string, string>>()));
        w.host.Step();
        var clicks = w.analytics.events.Where(e => e.name == "notification_click").ToList();
        // For a push entry the event's title carries the key and its body the value, so the pair
        // a, 1 reads "remote a 1".
        Assert.Equal(new[] { "remote a 1", "remote b 2", "remote c 3" }, clicks.Select(c => $"{c.Get("type")} {c.Get("title")} {c.Get("body")}"));
    }

    [Fact]
    public void An_inactive_component_hears_nothing()
    {
        var w = new GameWorld();
        w.host.Step();
        // Switched off before the notification is opened, so neither Open nor the Poll after it
        // may lead to a click.
        w.gm.notification.gameObject.SetActive(false);
        w.notifications.Open(new DeliveredNotification("t", "b", null));
        w.notifications.Poll();
        Assert.DoesNotContain(w.analytics.events, e => e.name == "notification_click");
    }

    /// <summary>A store on a full disk: every write and read fails, as SQLite's do.</summary>
    sealed class FullDisk : INotifications
    {
        public int writes;
        /// <summary>
        /// Empty accessors satisfy the interface without keeping subscribers; this store raises
        /// neither event.
        /// </summary>
        public event Action<DeliveredNotification>? localNotificationOpened { add { } remove { } }
        public event Action<RemoteMessage>? remoteNotificationOpened { add { } remove { } }
        public void CancelAllPending() => throw new IOException("database or disk is full");
        public void Schedule(NotificationContent content, DateTime dueUtc) => throw new IOException("database or disk is full");
        public void ReplacePending(IReadOnlyList<(NotificationContent content, DateTime dueUtc)> series)
        {
            // Counted before the throw, so a failed attempt still counts. The increment is
            // interlocked because the series is written on a worker while the test runs on its own
            // thread.
            Interlocked.Increment(ref writes);
            throw new IOException("database or disk is full");
        }
        public IReadOnlyList<PendingNotification> Pending() => throw new IOException("database or disk is full");
        public void Poll() { } // reading hands its own failure over as a line
    }

    [Fact]
    public void A_store_that_fails_is_logged_once_and_tried_again_at_the_next_start()
    {
        var w = new GameWorld();
        var full = new FullDisk();
        // Put in place before the first frame is stepped, so the very first schedule already meets
        // the failing store.
        Shadowstrike.Platform.Services.NotificationServices.Use(w.host.engine, full);
        var lines = new List<(string text, Shadowstrike.Platform.Diagnostics.LogType type)>();
        int thread = Environment.CurrentManagedThreadId;
        // The log event is static, so lines from other threads can arrive here too. Keeping those
        // of the test's own thread means the failure must be reported from the stepped frames to
        // be seen.
        void Listen(string m, Shadowstrike.Platform.Diagnostics.LogType t) { if (Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add((m, t)); }
        Shadowstrike.Platform.Diagnostics.Log.messageReceived += Listen;
        try
        {
            for (int start = 0; start < 3; start++)
            {
                // The first start uses the scene GameWorld has already built; the second and third
                // load it again.
                if (start > 0) w.host.LoadScene(scene => GameScenes.BuildGame(scene, GameWorld.Content), GameScenes.GameSceneIndex, "Game");
                w.host.StepSeconds(1.2f);
                Written(w);
                // Written returns once the worker is done; one more frame lets the main thread
                // report the failure.
                w.host.Step();
            }
        }
        finally { Shadowstrike.Platform.Diagnostics.Log.messageReceived -= Listen; }

        Assert.Equal(3, full.writes);
        var said = lines.Where(l => l.text.Contains("Reminders:")).ToList();
        // Takes the text inside the first brackets, then what follows its first ": ", which leaves
        // the exception's message alone.
        Assert.Equal("database or disk is full", Assert.Single(said).text.Split('(', ')')[1].Split(": ")[1]);
        Assert.Contains("tried again at the next start", said[0].text);
        Assert.DoesNotContain(lines, l => l.type == Shadowstrike.Platform.Diagnostics.LogType.Error);
    }
}
