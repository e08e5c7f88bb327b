/*
 * Checks the event store against real files in temporary folders: what is logged comes back
 * unchanged, reaches the disk by itself and is trimmed at a cap. An event may reach the file after
 * LogEvent has returned, so a test disposes the store, calls Flush or waits before it looks. The
 * checks read through the store itself or through a separate SQLite connection to the same file.
 */
using Microsoft.Data.Sqlite;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Tests.Services;

public class EventStoreTests
{
    static readonly DateTime At = new(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    static string NewPath() => Path.Combine(Game.TempDir(), EventStore.FileName);

    [Fact]
    public void Typed_parameters_come_back_in_order_with_the_time_and_the_run()
    {
        string path = NewPath();
        using (var store = new EventStore(path, () => At, runId: "run-a"))
        {
            // Kinds are mixed and names unsorted, so a store that grouped by kind or sorted by
            // name would fail the order check. The empty text must come back as a parameter rather
            // than vanish.
            store.LogEvent("game_over", new[]
            {
                AnalyticsParameter.Text("result", "Win"), AnalyticsParameter.Integer("gold", 260),
                AnalyticsParameter.Float("ratio", 0.25), AnalyticsParameter.Text("empty", ""), AnalyticsParameter.Integer("days", 3),
            });
            store.LogEvent("shop_open", ReadOnlySpan<AnalyticsParameter>.Empty);
        }
        using var reopened = new EventStore(path);
        var events = reopened.Read();
        Assert.Equal(new[] { "game_over", "shop_open" }, events.Select(e => e.name));
        var e = events[0];
        Assert.Equal("run-a", e.runId);
        Assert.Equal(At, e.timeUtc);
        Assert.Equal(new[] { "result:Text:Win", "gold:Integer:260", "ratio:Float:0.25", "empty:Text:", "days:Integer:3" },
            e.parameters.Select(p => $"{p.name}:{p.kind}:{p.ValueText()}"));
        Assert.Empty(events[1].parameters);
        Assert.NotEqual(events[0].uid, events[1].uid);
    }

    [Fact]
    public void An_event_is_committed_without_waiting_for_a_flush_or_a_clean_exit()
    {
        string path = NewPath();
        var store = new EventStore(path); // never disposed: the process could die right after logging
        store.LogEvent("game_play", new[] { AnalyticsParameter.Text("level", "2") });
        // A second reader, as the next run would be, sees it on disk within moments.
        Assert.True(SpinWait.SpinUntil(() => CountOnDisk(path) == 1, 3000), "the event never reached the file");
        using var c = new SqliteConnection($"Data Source={path}");
        c.Open();
        using var cmd = c.CreateCommand();
        // SQLite keeps WAL mode in the database file, so a separate connection sees the mode the
        // store chose.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    static long CountOnDisk(string path) => StoreFile.Events(path);

    [Fact]
    public void Past_the_cap_the_oldest_events_are_dropped()
    {
        using var store = new EventStore(NewPath(), maxEvents: 5);
        for (int i = 0; i < 8; i++) store.LogEvent("e", new[] { AnalyticsParameter.Integer("i", i) });
        // Events 0 to 7 meet a cap of 5, so 0, 1 and 2 go and 3 to 7 stay.
        Assert.True(store.Flush());
        var left = store.Read();
        Assert.Equal(new long[] { 3, 4, 5, 6, 7 }, left.Select(e => e.parameters[0].integer));
        using var c = store.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM event_params";
        Assert.Equal(5L, (long)cmd.ExecuteScalar()!); // the dropped events' parameters went with them
    }
}
