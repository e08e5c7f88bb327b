/*
 * Drives EventStore inside the test process through the faults a player's machine can produce, and
 * checks that events are kept, written once and in order, or reported as lost. LogEvent hands
 * events to a writer working in the background, so the tests use Flush or a timed spin before they
 * look at the result. Rows are then counted through a separate connection, and LogOf collects what
 * the store says about its path. Faults are made through the free-space callback, a page limit on
 * the writer's connection, or a second connection that holds the file's lock.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>The event store on a disk that fills up, a file another program holds, a damaged file, and the save's first claim.</summary>
public class EventStoreFaultTests
{
    static string NewPath() => Path.Combine(Game.TempDir(), EventStore.FileName);

    static long CountOnDisk(string path) => StoreFile.Events(path);

    /// <summary>The log lines from every thread that name <paramref name="path"/>.</summary>
    sealed class LogOf : IDisposable
    {
        readonly string path;
        readonly List<string> lines = new();
        /// <summary>
        /// The log event is static and carries messages from all tests running in the process.
        /// Filtering by this test's own path keeps them apart, and Dispose must unsubscribe or the
        /// listener would stay on.
        /// </summary>
        public LogOf(string path) { this.path = path; Log.messageReceived += Listen; }
        void Listen(string m, LogType _) { if (m.Contains(path)) lock (lines) lines.Add(m); }
        public string[] Lines { get { lock (lines) return lines.ToArray(); } }
        public void Dispose() => Log.messageReceived -= Listen;
    }

    /// <summary>A disk or a file that will not take writes for a while, and how it comes back.</summary>
    public sealed class Fault
    {
        /// <summary>
        /// One gibibyte, 1,073,741,824 bytes, which the tests use as plenty of space.
        /// </summary>
        public long free = 1L << 30;
        public int pageLimit; // 0: none
        /// <summary>
        /// Kept open between the start and the end of the fault, since its open transaction is what
        /// locks the file.
        /// </summary>
        public SqliteConnection? holder;
    }

    /// <summary>
    /// Each row names the fault, brings it about, ends it, and gives the words the log must use.
    /// The page limit is set to the file's present page count, so the file cannot grow and SQLite
    /// reports a full disk. The scalar comes back as a boxed long and must be unboxed as one before
    /// it is narrowed to int.
    /// </summary>
    public static TheoryData<string, Action<string, Fault>, Action<Fault>, string> Faults => new()
    {
        {
            "free space below the save's reserve",
            (_, f) => f.free = EventStore.DiskReserveBytes - 1,
            f => f.free = 1L << 30,
            "kept for the save"
        },
        {
            "writes refused as on a full disk",
            (path, f) =>
            {
                using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA page_count";
                f.pageLimit = (int)(long)cmd.ExecuteScalar()!;
            },
            f => f.pageLimit = 0,
            "the disk is full"
        },
        {
            "the file locked by another program",
            (path, f) =>
            {
                // This connection is deliberately not disposed here. Disposing it at the end of
                // the fault rolls the transaction back and frees the lock.
                f.holder = new SqliteConnection($"Data Source={path};Pooling=False");
                f.holder.Open();
                using var cmd = f.holder.CreateCommand();
                cmd.CommandText = "BEGIN EXCLUSIVE";
                cmd.ExecuteNonQuery();
            },
            f => f.holder!.Dispose(),
            "locked by another program"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Events_wait_in_memory_while_the_store_cannot_take_them_and_are_written_once_when_it_can(
        string fault, Action<string, Fault> start, Action<Fault> end, string said)
    {
        string path = NewPath();
        var f = new Fault();
        using var log = new LogOf(path);
        using var store = new EventStore(path, runId: "r", freeSpace: () => f.free);
        // SQLite keeps max_page_count for a connection and not in the file, so the limit has to be
        // set on the writer's own connection as it opens. Zero sets none, which is how the fault
        // ends.
        store.writerOpened = c =>
        {
            if (f.pageLimit == 0) return;
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA max_page_count = {f.pageLimit}";
            cmd.ExecuteNonQuery();
        };
        start(path, f);
        // Each event larger than a page, so none can slip into the room left in the file's last page.
        var pad = AnalyticsParameter.Text("pad", new string('x', 5000));
        for (int i = 0; i < 300; i++) store.LogEvent("game_play", new[] { AnalyticsParameter.Integer("i", i), pad });

        // False within a second means the store admits it could not write, and the count that
        // follows shows that all 300 events are still held.
        Assert.False(store.Flush(TimeSpan.FromSeconds(1)), $"{fault}: the store claimed it wrote");
        Assert.Equal(300, store.unwritten);
        // The line is written on another thread, so the test waits up to ten seconds for it
        // instead of looking once.
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Any(l => l.Contains(said) && l.Contains("kept in memory")), 10_000),
            $"{fault}: no log line says why the events wait: {string.Join(" | ", log.Lines)}");

        end(f);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)), $"{fault}: the events were not written once the store could take them");
        Assert.Equal(300, CountOnDisk(path));
        // Comparing the whole sequence 0 to 299 catches a lost, a doubled and a misplaced event
        // alike, which the count alone would not.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (long)i), store.Read().Select(e => e.GetInteger("i")!.Value));
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Any(l => l.Contains("kept in memory are written")), 5000), $"{fault}: the log never said the events were written");
    }

    [Fact]
    public void Past_its_memory_cap_a_store_that_cannot_write_drops_the_oldest_and_says_so()
    {
        string path = NewPath();
        // The store's callback reads this variable itself, so raising it further down ends the
        // fault without touching the store.
        long free = 0;
        using var log = new LogOf(path);
        using var store = new EventStore(path, freeSpace: () => free, memoryCap: 5);
        // Eight events against a cap of 5: numbers 0, 1 and 2 must go, and 3 to 7 remain.
        for (int i = 0; i < 8; i++) store.LogEvent("e", new[] { AnalyticsParameter.Integer("i", i) });
        Assert.True(SpinWait.SpinUntil(() => store.unwritten == 5, 5000), $"{store.unwritten} held");
        // The writer takes the events as they come, so the three drops may be told in one line or in several.
        int dropped = log.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"(\d+) oldest event\(s\) dropped"))
            .Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(dropped == 3, $"{dropped} dropped by the log: {string.Join(" | ", log.Lines)}");
        free = 1L << 30;
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        // The survivors are the newest five, still in the order they were logged.
        Assert.Equal(new long[] { 3, 4, 5, 6, 7 }, store.Read().Select(e => e.GetInteger("i")!.Value));
    }

    [Fact]
    public void The_journal_is_folded_back_and_stays_small_however_many_events_are_written()
    {
        string path = NewPath();
        using var store = new EventStore(path);
        var pad = AnalyticsParameter.Text("pad", new string('x', 300));
        // 20,000 events with 300 characters of padding make about 6 MB of text, enough to pass the
        // 4,194,304 bytes required below.
        for (int i = 0; i < 20_000; i++) store.LogEvent("game_play", new[] { AnalyticsParameter.Integer("i", i), pad });
        Assert.True(store.Flush(TimeSpan.FromSeconds(60)));
        long file = new FileInfo(path).Length;
        Assert.True(file > 4 << 20, $"the fixture must write more than the journal would hold, not {file} bytes");
        // The journal is folded into the file as it goes and cut back afterwards: well under a megabyte.
        long wal = new FileInfo(path + "-wal").Length;
        Assert.True(wal < 1 << 20, $"the journal holds {wal} bytes");
    }

    [Fact]
    public void A_locked_store_at_quit_gives_up_within_its_wait_and_says_what_it_could_not_write()
    {
        string path = NewPath();
        using var log = new LogOf(path);
        // Not in a using statement, because Dispose is the very call that is timed below.
        var store = new EventStore(path);
        // The store has its file open and its tables made before the other program takes the lock: a lock
        // taken while it opens is another case (the store is not opened at all).
        store.LogEvent("game_start", new[] { AnalyticsParameter.Integer("level", 0) });
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)), "the store never took its first event");
        using var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        // An exclusive transaction keeps the store's writes out until the holder is disposed,
        // which happens only after the test's last check.
        using (var cmd = holder.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        for (int i = 0; i < 3; i++) store.LogEvent("game_over", new[] { AnalyticsParameter.Integer("level", i) });

        var watch = Stopwatch.StartNew();
        store.Dispose();
        watch.Stop();
        // The wait is 2 s; the margin is for a busy machine, far below the half minute a locked file could hold it.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"quit waited {watch.Elapsed.TotalSeconds:0.0} s for the store");
        // The number is 3 and not 4, since the first event was already written before the lock was
        // taken.
        Assert.Contains(log.Lines, l => l.Contains("3 event(s) of this run not written at quit") && l.Contains("locked by another program"));
    }

    /// <summary>
    /// The third row has a table with the right name but other columns, so looking for the name
    /// alone would not reveal the damage.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "not a database", StoreFile.Garbage },
        { "another program's database", p => StoreFile.Sql(p, "CREATE TABLE notes(id INTEGER PRIMARY KEY, body TEXT)") },
        { "our table in another shape", p => StoreFile.Sql(p, "CREATE TABLE events(id INTEGER PRIMARY KEY, what TEXT); CREATE TABLE event_params(x)") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_is_set_aside_with_a_log_line_and_a_fresh_one_keeps_the_events(string kind, Action<string> make)
    {
        string path = NewPath();
        make(path);
        byte[] before = File.ReadAllBytes(path);
        using var log = new LogOf(path);
        // The inner block closes the store before its files are examined.
        using (var store = new EventStore(path))
        {
            store.LogEvent("game_play", new[] { AnalyticsParameter.Integer("level", 4) });
            Assert.True(store.Flush(), kind);
        }
        // Journal files may be set aside together with the database, so they are left out and only
        // the database copy is counted.
        string[] aside = Directory.GetFiles(Path.GetDirectoryName(path)!, EventStore.FileName + ".corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        // The damaged file must be kept as it was, byte for byte, so nothing in it is lost by
        // setting it aside.
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
        Assert.Contains(log.Lines, l => l.Contains("is damaged") && l.Contains(aside[0]));
        Assert.Equal(1, CountOnDisk(path));
    }

    [Fact]
    public void While_the_save_holds_the_disk_the_store_writes_nothing_and_writes_everything_after()
    {
        string path = NewPath();
        using var store = new EventStore(path);
        // A temporary save takes the place of the player's, so SaveFirst has something to save
        // without touching a real one. The variables are disposed in reverse order, so the
        // substitution ends before its store closes.
        using var prefs = PreferenceStore.OpenTemporary();
        using var _ = PlayerPrefs.UseStore(prefs);
        // No count can be -1, so the check for 0 also fails if the callback never ran.
        long duringSettle = -1;
        DesktopApp.SaveFirst(() =>
        {
            // What the game logs as it settles at quit waits for the save.
            store.LogEvent("game_over", new[] { AnalyticsParameter.Text("result", "Win") });
            // Gives a wrongly eager writer up to half a second to show itself. When all is well
            // the full time passes, and the count after it is still 0.
            SpinWait.SpinUntil(() => CountOnDisk(path) > 0, 500);
            duringSettle = CountOnDisk(path);
        });
        Assert.Equal(0, duringSettle);
        // Once SaveFirst has returned the hold is over, so the waiting event can be written and
        // must be there exactly once.
        Assert.True(store.Flush());
        Assert.Equal(1, CountOnDisk(path));
    }
}
