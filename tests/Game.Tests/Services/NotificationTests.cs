/*
 * Checks both directions of notifications: the reminders the game schedules after a start, and the
 * analytics clicks it logs when one is opened. Each test builds a GameWorld, steps its host so the
 * scene's components run, and then reads the recorded pending list or events. Time is moved by
 * hand, through the host's clock or by stepping seconds.
 */
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Tests.Services;

public class NotificationTests
{
    [Fact]
    public void Two_starts_an_hour_apart_leave_five_reminders_timed_from_the_second()
    {
        var w = new GameWorld();
        // Goes just past the first second, after which the reminders are scheduled.
        w.host.StepSeconds(1.2f);
        Assert.Equal(5, w.notifications.Pending().Count);

        w.host.clock.SetUtcNow(w.host.clock.UtcNow.AddHours(1));
        w.host.LoadScene(scene => GameScenes.BuildGame(scene, GameWorld.Content), GameScenes.GameSceneIndex, "Game");
        // Taken right after the load and before any step, as the base for the due times below.
        DateTime secondStart = w.host.clock.UtcNow;
        // Stops at 0.9 seconds, when the first start's five are still pending; the next 0.3 takes
        // it past the second.
        w.host.StepSeconds(0.9f);
        Assert.Equal(5, w.notifications.Pending().Count); // not replaced before its second
        w.host.StepSeconds(0.3f);

        var pending = w.notifications.Pending();
        // Rounding to two decimals hides the second or so between start and scheduling, about
        // 0.0003 hours. Reminders left over from the first start would show up an hour short, near
        // 23 instead of 24.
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
        // Title and body are joined without a space in this line.
        Assert.Contains("parluxnotificationclick : \u2694Fight NowThe enemy has arrived \U0001F93A", lines);
    }

    [Fact]
    public void A_push_message_logs_one_remote_click_per_data_entry_in_order()
    {
        var w = new GameWorld();
        w.host.Step();
        var data = new[] { KeyValuePair.Create("a", "1"), KeyValuePair.Create("b", "2"), KeyValuePair.Create("c", "3") };
        w.notifications.Open(new RemoteMessage(null, data));
        // A message with an empty data list must add no click, so only the three entries of the
        // first are expected.
        w.notifications.Open(new RemoteMessage("x", Array.Empty<KeyValuePair<string, string>>()));
        w.host.Step();
        var clicks = w.analytics.events.Where(e => e.name == "notification_click").ToList();
        Assert.Equal(new[] { "remote a 1", "remote b 2", "remote c 3" }, clicks.Select(c => $"{c.Get("type")} {c.Get("title")} {c.Get("body")}"));
    }

    [Fact]
    public void An_inactive_component_hears_nothing()
    {
        var w = new GameWorld();
        w.host.Step();
        // Deactivated before the opening, so the poll below finds no listening component.
        w.gm.notification.gameObject.SetActive(false);
        w.notifications.Open(new DeliveredNotification("t", "b", null));
        w.notifications.Poll();
        Assert.DoesNotContain(w.analytics.events, e => e.name == "notification_click");
    }
}
