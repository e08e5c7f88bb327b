/*
 * Follows a reminder from its schedule in a ReminderStore, through delivery to a poster, to the
 * click that the next game reports. Scheduled builds the store at a fixed start, and each test
 * hands a later time to the delivery, so nothing waits for a real day. FakePoster replaces the
 * desktop where the bus does not matter; other tests use a private D-Bus with a notification
 * server or run the game's command as a process. The store file links delivery and game, so a
 * second ReminderStore on the same path acts as the next run.
 */
using Shadowstrike.Desktop.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Tests.Services;

public class ReminderTests
{
    static readonly DateTime Start = new(2026, 4, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>A reminder store with the game's series scheduled at <see cref="Start"/>.</summary>
    static ReminderStore Scheduled(string dataDir)
    {
        // Pending reminders are cancelled first, so the store holds the series once. The tests
        // below rely on offsets of 24, 48, 96, 120 and 168 hours; a change to the game's series
        // changes their expected titles and counts.
        var store = new ReminderStore(Path.Combine(dataDir, ReminderStore.FileName));
        store.CancelAllPending();
        foreach (int h in Shadowstrike.Game.Services.Notification.reminderHours)
            store.Schedule(new NotificationContent($"title {h}", $"body {h}"), Start.AddHours(h));
        return store;
    }

    sealed class FakePoster : IReminderPoster
    {
        public readonly List<string> posted = new();
        public bool fail;
        public event Action<uint, string>? actionInvoked;
        public event Action<uint>? closed;

        public Task<uint?> PostAsync(string title, string body)
        {
            // A null id means that the post failed. Otherwise the id is the new count of posts, so
            // the first reminder gets id 1, which the click test uses.
            if (fail) return Task.FromResult<uint?>(null);
            posted.Add(title);
            return Task.FromResult<uint?>((uint)posted.Count);
        }

        /// <summary>
        /// The action is raised before the close because the close lets a waiting run end; the
        /// other way round, the run could finish before it heard of the click.
        /// </summary>
        public void Click(uint id) { actionInvoked?.Invoke(id, "default"); closed?.Invoke(id); }
    }

    /// <summary>Hands over what the store's worker has read: one call starts the read, the next delivers it.</summary>
    static void PollAll(ReminderStore store)
    {
        store.Poll();
        // The read happens on the store's worker, so a second Poll made too early would have
        // nothing to hand over.
        Assert.True(SpinWait.SpinUntil(() => store.idle, 5000), "the clicks were never read");
        store.Poll();
    }

    [Fact]
    public async Task Each_try_posts_the_latest_due_reminder_once_and_the_older_due_ones_pass()
    {
        var store = Scheduled(Game.TempDir());
        var poster = new FakePoster();
        // On time, hour by hour: each reminder is posted on its day.
        await store.DeliverDueAsync(Start.AddHours(24.5), poster);
        await store.DeliverDueAsync(Start.AddHours(24.5), poster);
        Assert.Equal(new[] { "title 24" }, poster.posted);

        // Away for longer than one reminder: only the latest due is posted, the one before it passes.
        var (_, passed) = await store.DeliverDueAsync(Start.AddHours(100), poster);
        // At 100 hours both 48 and 96 are due: 96 is posted, 48 counts as passed, and 120 and 168
        // stay pending.
        Assert.Equal(new[] { "title 24", "title 96" }, poster.posted);
        Assert.Equal(1, passed);
        Assert.Equal(new[] { "title 120", "title 168" }, store.Pending().Select(p => p.title));

        // Ten days after the start: the last of the series, and then nothing more.
        await store.DeliverDueAsync(Start.AddDays(10), poster);
        // At 240 hours 120 has passed and 168 was posted, which emptied the schedule, so this call
        // at 30 days finds nothing.
        await store.DeliverDueAsync(Start.AddDays(30), poster);
        Assert.Equal(new[] { "title 24", "title 96", "title 168" }, poster.posted);
        Assert.Empty(store.Pending());
    }

    [Fact]
    public async Task Without_a_bus_or_when_posting_fails_the_schedule_is_kept()
    {
        var store = Scheduled(Game.TempDir());
        var output = new StringWriter();
        // At 48 hours the reminders for 24 and 48 are due. A missing bus still gives exit code 0,
        // and neither reminder is marked as posted or passed, so a later try can deliver.
        Assert.Equal(0, await ReminderDelivery.RunAsync(store, Start.AddDays(2), null, "no session bus", TimeSpan.Zero, null, output));
        Assert.Contains("no session bus; 2 due reminder(s) kept", output.ToString());
        Assert.Equal(5, store.Pending().Count);

        // A failed post must not let the older reminder pass either: if 24 passed while 48 failed,
        // 4 would be pending instead of 5.
        var failing = new FakePoster { fail = true };
        await store.DeliverDueAsync(Start.AddDays(2), failing);
        Assert.Equal(5, store.Pending().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_click_starts_the_game_once_and_is_reported_once_to_the_next_game(bool storeGoneBeforeTheClick)
    {
        string dir = Game.TempDir();
        var store = Scheduled(dir);
        var poster = new FakePoster();
        int starts = 0;
        // The run is not awaited yet, because it waits up to 20 seconds for a click and the test
        // has to click meanwhile.
        var run = ReminderDelivery.RunAsync(store, Start.AddHours(25), poster, null, TimeSpan.FromSeconds(20), () => starts++, TextWriter.Null);
        Assert.True(SpinWait.SpinUntil(() => poster.posted.Count == 1, 5000));
        if (storeGoneBeforeTheClick)
        {
            // The disk goes from under the store between the post and the click: the player still gets the game.
            foreach (string f in Directory.GetFiles(dir, ReminderStore.FileName + "*")) File.Delete(f);
            // A folder under the store's name keeps the file from being made again, so the click
            // cannot be recorded there.
            Directory.CreateDirectory(Path.Combine(dir, ReminderStore.FileName));
        }
        poster.Click(1);
        poster.Click(1); // a second click on the same notification changes nothing
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10))); // ends once its reminder is gone, not after the whole wait
        Assert.Equal(1, starts);
        if (storeGoneBeforeTheClick) return;

        // The game started from the click reports it once.
        var game = new ReminderStore(Path.Combine(dir, ReminderStore.FileName));
        var opened = new List<DeliveredNotification>();
        game.localNotificationOpened += opened.Add;
        // The first round delivers the click; the second must add nothing to the list.
        PollAll(game);
        PollAll(game);
        Assert.Equal("title 24", Assert.Single(opened).title);
        Assert.Equal("body 24", opened[0].body);
        PollAll(new ReminderStore(Path.Combine(dir, ReminderStore.FileName)));
        Assert.Single(opened);
    }

    [Fact]
    public async Task On_a_session_bus_a_due_reminder_is_posted_with_a_default_action_and_its_click_comes_back()
    {
        using var bus = new PrivateBus();
        using var server = await NotificationServer.StartAsync(bus.address);
        // Set before anything is posted, since the click has to come within the 3 seconds that the
        // run waits.
        server.click = true;
        string dir = Game.TempDir();
        var store = Scheduled(dir);
        var (notifier, problem) = await DBusNotifier.ConnectAsync(bus.address);
        Assert.True(notifier != null, problem);
        int starts = 0;
        // The time is exactly 24 hours after the start, which checks that a reminder is due at its
        // own hour and not just after it.
        using (notifier)
            await ReminderDelivery.RunAsync(store, Start.AddHours(24), notifier, null, TimeSpan.FromSeconds(3), () => starts++, TextWriter.Null).WaitAsync(TimeSpan.FromSeconds(15));

        // Checked first, so that a failure shows the server's own error rather than a missing
        // notification.
        Assert.True(server.errors.Count == 0, string.Join("\n", server.errors));
        var sent = Assert.Single(server.received);
        Assert.Equal(("Shadowstrike", "title 24", "body 24"), (sent.app, sent.summary, sent.body));
        Assert.Equal("default", sent.actions[0]);
        Assert.Equal(1, starts);
        var game = new ReminderStore(Path.Combine(dir, ReminderStore.FileName));
        var opened = new List<DeliveredNotification>();
        game.localNotificationOpened += opened.Add;
        PollAll(game);
        Assert.Equal("title 24", Assert.Single(opened).title);
    }

    [Fact]
    public async Task The_command_delivers_due_reminders_once_on_the_session_bus()
    {
        using var bus = new PrivateBus();
        using var server = await NotificationServer.StartAsync(bus.address);
        string dir = Game.TempDir();
        Scheduled(dir);
        var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.address };
        // The given time is 48.5 hours after the start, so 48 is posted and 24 passes.
        string args = $"--data-dir {dir} --deliver-reminders --now 2026-04-03T09:30:00Z --click-wait 5";
        var first = Game.Run(args, env: env);
        Assert.True(first.exitCode == 0, first.stderr);
        Assert.True(first.stdout.Contains("Posted 1 reminder(s); 1 older one(s) passed."), first.stdout + first.stderr);
        var again = Game.Run(args, env: env);
        Assert.Contains("No reminder is due.", again.stdout);
        Assert.Equal(new[] { "title 48" }, server.received.Select(p => p.summary));

        // At 121 hours 96 and 120 are due and 168 is not, hence the 2 kept.
        var noBus = Game.Run($"--data-dir {dir} --deliver-reminders --now 2026-04-06T10:00:00Z", env: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = null });
        Assert.Contains("2 due reminder(s) kept", noBus.stdout);
    }

    [Theory]
    [InlineData("damaged", 0, "No reminder is due.")]
    [InlineData("a folder in its place", 1, "cannot be used")]
    public void The_command_says_in_one_line_what_is_wrong_with_the_store(string kind, int exitCode, string said)
    {
        string dir = Game.TempDir();
        string path = Path.Combine(dir, ReminderStore.FileName);
        if (kind == "damaged") File.WriteAllText(path, "not a database at all, though it has the name of one " + new string('x', 4096));
        else Directory.CreateDirectory(path);
        var r = Game.Run($"--data-dir {dir} --deliver-reminders --now 2026-04-06T10:00:00Z", env: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = null });
        Assert.True(r.exitCode == exitCode, $"exit {r.exitCode}: {r.stdout}{r.stderr}");
        Assert.Contains(said, r.stdout);
        // Three spaces and "at" begin a frame of a .NET stack trace, so their absence shows that
        // the user gets a message and not a raw exception.
        Assert.DoesNotContain("   at ", r.stdout + r.stderr);
        if (kind == "damaged")
        {
            // The damaged file is kept under a .corrupt- name and an empty store takes its place,
            // which is why this case ends with 0 and the folder case with 1.
            Assert.Single(Directory.GetFiles(dir, ReminderStore.FileName + ".corrupt-*"));
            Assert.Empty(new ReminderStore(path).Pending());
        }
    }

    [Fact]
    public async Task A_store_written_before_reminders_could_pass_takes_the_late_rule_too()
    {
        string path = Path.Combine(Game.TempDir(), ReminderStore.FileName);
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The due times, in Unix seconds, are 24 and 48 hours after Start. At five days both
            // are due, so the later one is posted and the earlier one passes.
            cmd.CommandText = """
                CREATE TABLE reminders(id INTEGER PRIMARY KEY AUTOINCREMENT, title TEXT NOT NULL, body TEXT NOT NULL, due_unix INTEGER NOT NULL,
                    delivered_unix INTEGER, server_id INTEGER, opened_unix INTEGER, reported INTEGER NOT NULL DEFAULT 0);
                INSERT INTO reminders(title, body, due_unix) VALUES ('day 1', 'b', 1775120400), ('day 2', 'b', 1775206800);
                """;
            cmd.ExecuteNonQuery();
        }
        var poster = new FakePoster();
        var (posted, passed) = await new ReminderStore(path).DeliverDueAsync(Start.AddDays(5), poster);
        Assert.Equal(new[] { "day 2" }, poster.posted);
        Assert.Equal((1, 1), (posted.Count, passed));
    }
}
