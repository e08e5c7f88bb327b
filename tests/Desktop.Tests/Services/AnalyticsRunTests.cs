/*
 * Plays the real game and compares three counts of its analytics events: lines in the log, events
 * the loopback collector received, and rows left in the store's file. xUnit builds a new instance
 * for each test and awaits InitializeAsync before it and DisposeAsync after it, so each test has a
 * collector of its own. Play performs one finished run and returns its log, and ContentWith
 * prepares the content that sends a run to the collector. Damaged files are put in the data folder
 * before the game starts.
 */
using System.Text.Json.Nodes;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>The real game's analytics from start to quit: delivery to a collector, damaged files in the data folder, the report.</summary>
public sealed class AnalyticsRunTests : IAsyncLifetime
{
    Collector collector = null!;
    /// <summary>
    /// The server adds to this list on its own threads, so tests take the list as a lock before
    /// they read it.
    /// </summary>
    List<string> received => collector.received;

    public async Task InitializeAsync() => collector = await Collector.StartAsync();

    public async Task DisposeAsync() => await collector.DisposeAsync();

    /// <summary>A copy of the shipped content whose settings.json names <paramref name="analyticsUrl"/>; the binaries' own copy names none.</summary>
    static string ContentWith(string analyticsUrl)
    {
        string content = Path.Combine(Game.TempDir(), "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string file = Path.Combine(content, AppSettings.FileName);
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Only this key is set, and the other settings stay as shipped, so the run differs from a
        // normal one in its collector alone.
        settings["analyticsUrl"] = analyticsUrl;
        File.WriteAllText(file, settings.ToJsonString());
        return content;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Counts the rows in the database file itself, once the game has exited, and so does not rely
    /// on what the game says about them.
    /// </summary>
    static long StoredEvents(string data) => StoreFile.Events(Path.Combine(data, EventStore.FileName));

    /// <summary>Runs the game on level 2 (it starts by itself) until it has played a while, and returns its log.</summary>
    static string[] Play(string data, Display? window = null, string? content = null)
    {
        var env = new Dictionary<string, string?> { ["SHADOWSTRIKE_CONTENT"] = content };
        if (window != null)
        {
            Assert.True(window.name != null, $"No display for the window test: {window.problem}");
            env["DISPLAY"] = window.name;
        }
        var r = Game.Run($"{(window != null ? "" : "--headless ")}--level 2 --frames 400 --data-dir {data}", env: env);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        return File.ReadAllLines(Path.Combine(data, "shadowstrike.log"));
    }

    /// <summary>
    /// The log grows across runs on one data folder, so this is the total of all of them and not of
    /// the last run.
    /// </summary>
    static int EventsLogged(string[] log) => log.Count(l => l.Contains("ParLogEvent: "));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Runs_with_a_collector_in_their_content_folder_deliver_every_event_once(bool window)
    {
        // This subfolder does not exist yet, so the first run also has to create its data folder.
        string data = Path.Combine(Game.TempDir(), "data");
        string content = ContentWith(collector.url.ToString());
        // A server of its own: on the shared one another test's window could take the focus, and a game
        // that loses it pauses before its level starts.
        using var display = window ? Display.Private() : null;
        int logged = 0;
        // Two runs on one data folder: the second must not send the first one's events again.
        for (int run = 0; run < 2; run++)
        {
            var log = Play(data, display, content);
            Assert.True(EventsLogged(log) > logged, $"run {run} logged no event");
            logged = EventsLogged(log); // the log keeps the earlier runs
            Assert.Contains(log, l => l.Contains("Analytics: events are sent to http://127.0.0.1:"));
            lock (received)
            {
                // If the first run logs 5 events and the second 4, the log and the collector must
                // both stand at 9. A second run that sent the old events again would bring the
                // collector to 14.
                Assert.Equal(logged, received.Count);
                // Each entry begins with the event's uid, so an event delivered twice shows up as
                // a duplicate, while two events with equal names and parameters remain distinct.
                Assert.Equal(received.Count, received.Distinct().Count());
                Assert.Contains(received, e => e.Contains(" game_play "));
            }
            Assert.Equal(0, StoredEvents(data)); // delivered, so gone from the store
        }
    }

    [Theory]
    [InlineData(HttpRemoteConfig.CacheFileName, false)]
    [InlineData(EventStore.FileName, true)]
    public void A_damaged_file_in_the_data_folder_never_turns_analytics_off(string file, bool setAside)
    {
        string data = Path.Combine(Game.TempDir(), "data");
        Directory.CreateDirectory(data);
        StoreFile.Garbage(Path.Combine(data, file));

        var log = Play(data);

        int logged = EventsLogged(log);
        Assert.True(logged >= 1, "the run logged no event");
        Assert.DoesNotContain(log, l => l.Contains("Could not resolve all platform services dependencies"));
        // This run uses the shipped content, which names no collector, so each logged event must
        // still be in the store. For the damaged store that means a fresh one took its place
        // during the same run.
        Assert.Equal(logged, StoredEvents(data));
        // The search is for set-aside copies of the event store only. A damaged configuration
        // cache must leave none of these.
        var aside = Directory.GetFiles(data, EventStore.FileName + ".corrupt-*");
        if (setAside)
        {
            Assert.Single(aside);
            Assert.Contains(log, l => l.Contains("Analytics store") && l.Contains("is damaged") && l.Contains(aside[0]));
        }
        else Assert.Empty(aside);
    }

    /// <summary>
    /// Each row gives a name, the way to make the file, and the words the report must use for it.
    /// </summary>
    public static TheoryData<string, Action<string>, string> DamagedStores => new()
    {
        { "not a database", StoreFile.Garbage, "damaged" },
        { "another program's database", p => StoreFile.Sql(p, "CREATE TABLE notes(id INTEGER PRIMARY KEY, body TEXT)"), "not an analytics store of this game" },
        {
            "an event whose time is not a time",
            p =>
            {
                // The store is closed before its row is changed, so the event is in the file and
                // no other connection is in the way.
                using (var store = new EventStore(p)) store.LogEvent("game_play", new[] { AnalyticsParameter.Integer("level", 1) });
                StoreFile.Sql(p, "UPDATE events SET time_utc = 'yesterday'");
            },
            "cannot be read"
        },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void The_report_on_a_damaged_store_says_what_is_wrong_in_one_line_and_leaves_the_file_alone(string kind, Action<string> make, string said)
    {
        string data = Game.TempDir();
        string path = Path.Combine(data, EventStore.FileName);
        make(path);
        byte[] before = File.ReadAllBytes(path);

        var r = Game.Run($"--analytics-report --data-dir {data}");

        Assert.True(r.exitCode == 1, $"{kind}: exit {r.exitCode}: {r.stdout}{r.stderr}");
        // Empty pieces are dropped, so the newline at the end does not count as a second line.
        string[] lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.Contains(said, lines[0]);
        Assert.DoesNotContain("Analytics report", r.stdout);
        // Equal bytes show that the report only reads: it neither repairs the file nor starts a
        // fresh one in its place.
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
