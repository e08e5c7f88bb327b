/*
 * Checks the SQLite-backed preference store: durability, typed reads, recovery from damaged or
 * foreign files, per-thread access through PlayerPrefs, and batched commits. TempFolder gives a
 * test its own directory and collects the warnings and errors that mention it. Tests usually write
 * through one store, then reopen the file or read it over a separate connection, so that they see
 * what reached the disk and not what the store remembers.
 */
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Platform.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards, and the log lines that name it.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "shadowstrike-test-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> logLines = new();
    readonly Action<string, LogType> onLog;

    public TempFolder()
    {
        Directory.CreateDirectory(path);
        onLog = (msg, type) =>
        {
            // The log is shared by tests running in parallel, so lines are kept only if they
            // contain this folder's unique path. The lock is there because messages can arrive on
            // several threads.
            if (type != LogType.Log && msg.Contains(path)) lock (logLines) logLines.Add(msg);
        };
        Log.messageReceived += onLog;
    }

    public string File(string name) => Path.Combine(path, name);

    /// <summary>
    /// SQLite's -wal and -shm companions can share the moved file's prefix. They are filtered out
    /// so that the count is of databases alone.
    /// </summary>
    public string[] Aside(string name) => Directory.GetFiles(path, name + ".corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    public void Dispose()
    {
        // The event is static: without this the handler would keep the folder object alive and go
        // on collecting.
        Log.messageReceived -= onLog;
        // A file still held open can block the deletion. A leftover temporary folder is accepted
        // rather than failing the test.
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

public class PreferenceStoreTests
{
    [Theory]
    [InlineData(true)]   // closed cleanly, then reopened
    [InlineData(false)]  // never closed: a second reader sees every write as soon as the call returned
    public void Writes_survive_a_reopen(bool closeFirst)
    {
        // Declared first so that it is disposed last, after the stores have let go of their files.
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        var first = PreferenceStore.Open(file);
        first.SetInt("CUR_LEVEL_KEY", 7);
        first.SetInt("NEGATIVE", int.MinValue);
        first.SetString("DateInitialized", "1766400000");
        first.SetString("EMPTY", "");
        first.SetInt("GONE", 1);
        // Deleting a key and changing a value's kind must last as well as plain writes do.
        first.DeleteKey("GONE");
        first.SetInt("CHANGED_KIND", 3);
        first.SetString("CHANGED_KIND", "three");
        if (closeFirst) first.Dispose();

        using var second = PreferenceStore.Open(file);
        Assert.True(second.IsPersistent);
        Assert.Equal(7, second.GetInt("CUR_LEVEL_KEY"));
        Assert.Equal(int.MinValue, second.GetInt("NEGATIVE"));
        Assert.Equal("1766400000", second.GetString("DateInitialized"));
        Assert.True(second.HasKey("EMPTY"));
        Assert.Equal("", second.GetString("EMPTY", "default"));
        Assert.False(second.HasKey("GONE"));
        Assert.Equal("three", second.GetString("CHANGED_KIND"));
        // Storing the string replaced the integer 3, so an integer read finds the wrong kind and
        // returns the default.
        Assert.Equal(-1, second.GetInt("CHANGED_KIND", -1));
        if (!closeFirst) first.Dispose();
    }

    [Fact]
    public void DeleteAll_is_durable_and_the_store_stays_usable()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        using (var s = PreferenceStore.Open(file))
        {
            s.SetInt("A", 1);
            s.SetString("B", "b");
            // A and B are wiped but C is written afterwards, so C alone must be there on
            // reopening.
            s.DeleteAll();
            s.SetInt("C", 3);
        }
        using var again = PreferenceStore.Open(file);
        Assert.Equal(new[] { "C" }, again.Keys());
        Assert.Equal(3, again.GetInt("C"));
    }

    [Fact]
    public void An_integer_read_as_a_string_and_a_string_read_as_an_integer_give_the_default()
    {
        using var s = PreferenceStore.OpenTemporary();
        s.SetInt("INT", 42);
        s.SetString("TEXT", "42");
        // Values are not converted between kinds: even the text "42" does not read as an integer.
        Assert.Equal("fallback", s.GetString("INT", "fallback"));
        Assert.Equal(-9, s.GetInt("TEXT", -9));
        // The value itself is untouched by the mismatched read.
        Assert.Equal(42, s.GetInt("INT"));
        Assert.Equal("42", s.GetString("TEXT"));
        Assert.True(s.HasKey("INT") && s.HasKey("TEXT"));
        Assert.Equal(0, s.GetInt("MISSING"));
        Assert.Equal("", s.GetString("MISSING"));
    }

    [Fact]
    public void A_null_key_is_ignored_rather_than_thrown()
    {
        using var s = PreferenceStore.OpenTemporary();
        s.SetInt(null!, 1);
        s.SetString(null!, "x");
        s.DeleteKey(null!);
        Assert.False(s.HasKey(null!));
        Assert.Equal(5, s.GetInt(null!, 5));
        Assert.Empty(s.Keys());
    }

    /// <summary>
    /// Each entry pairs a label with an action that creates the bad file. Some are not databases,
    /// one is a damaged database, and the rest are healthy databases whose tables differ from the
    /// store's own layout. Even a correct table is rejected when another table sits beside it,
    /// because the file may belong to another program.
    /// </summary>
    public static TheoryData<string, Action<string>> UnreadableFiles => new()
    {
        { "plain text", f => File.WriteAllText(f, "this is a text file that happens to be called prefs.db, not a database at all") },
        { "random bytes", f => File.WriteAllBytes(f, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "damaged pages", CorruptDatabase },
        { "another program's table", ForeignDatabase },
        { "another program's database without our table", f => Sql(f, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);") },
        { "our table without its primary key", f => Sql(f, "CREATE TABLE prefs (key TEXT NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT); INSERT INTO prefs VALUES ('CUR_LEVEL_KEY', 0, 4, NULL);") },
        { "our table beside another program's", f => Sql(f, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT); CREATE TABLE other (x); INSERT INTO prefs VALUES ('CUR_LEVEL_KEY', 0, 4, NULL);") },
    };

    internal static void Sql(string file, string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open while the store tries to move it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_logged_and_replaced_by_a_fresh_store(string kind, Action<string> make)
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        make(file);
        // Taken before the store sees the file, to prove later that it was moved without a byte
        // changed.
        byte[] original = File.ReadAllBytes(file);

        using (var s = PreferenceStore.Open(file))
        {
            Assert.True(s.IsPersistent, kind);
            Assert.Empty(s.Keys());
            s.SetInt("CUR_LEVEL_KEY", 2);
        }

        string[] aside = dir.Aside("prefs.db");
        Assert.Single(aside);
        // The suffix is a UTC time to the second, such as 20250131T080910Z.
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", aside[0]);
        Assert.Equal(original, File.ReadAllBytes(aside[0]));
        Assert.Contains(dir.logLines, l => l.Contains(aside[0]));

        using var again = PreferenceStore.Open(file);
        Assert.Equal(2, again.GetInt("CUR_LEVEL_KEY"));
        Assert.Single(dir.Aside("prefs.db")); // the fresh file is sound: nothing more is moved aside
    }

    /// <summary>
    /// The suffix has a resolution of one second, so two quick failures can want the same name.
    /// Both files must survive.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        File.WriteAllText(file, "first broken file");
        PreferenceStore.Open(file).Dispose();
        // Removes the fresh database that the first recovery left, so the second broken text
        // starts a new file.
        File.Delete(file);
        File.WriteAllText(file, "second broken file");
        PreferenceStore.Open(file).Dispose();

        // Sorted because the order in which a directory lists its files is not guaranteed.
        var contents = dir.Aside("prefs.db").Select(File.ReadAllText).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "first broken file", "second broken file" }, contents);
    }

    [Fact]
    public void An_unopenable_location_leaves_a_working_store_in_memory_and_a_log_line()
    {
        using var dir = new TempFolder();
        string notAFile = dir.File("prefs.db");
        Directory.CreateDirectory(notAFile); // a folder where the file should be
        using var s = PreferenceStore.Open(notAFile);
        // The store falls back to memory: it works for this run, and IsPersistent tells callers
        // that nothing will be saved.
        Assert.False(s.IsPersistent);
        s.SetInt("TOTAL_COIN_KEY", 120);
        Assert.Equal(120, s.GetInt("TOTAL_COIN_KEY"));
        Assert.NotEmpty(dir.logLines);
        Assert.True(Directory.Exists(notAFile)); // nothing of the user's was moved
    }

    static void CorruptDatabase(string file)
    {
        // 400 values of 120 characters come to 48,000, far more than one 4096-byte page, so the
        // table becomes a tree of several pages. The store is closed before the file is
        // overwritten.
        using (var s = PreferenceStore.Open(file))
            for (int i = 0; i < 400; i++) s.SetString("KEY_" + i, new string((char)('a' + i % 26), 120));
        // Page 2 is the table's root: smashing it leaves a file with a valid header and a broken tree.
        using var fs = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        // Pages are numbered from 1, so with 4096-byte pages the second begins at byte 4096 and
        // the header in the first stays intact.
        fs.Position = 4096;
        byte[] junk = Enumerable.Repeat((byte)0xA5, 4096).ToArray();
        fs.Write(junk);
    }

    /// <summary>
    /// The table has the name the store uses but different columns, so a check on the name alone
    /// would wrongly accept it.
    /// </summary>
    static void ForeignDatabase(string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, payload BLOB); INSERT INTO prefs (payload) VALUES (x'00');";
        cmd.ExecuteNonQuery();
    }
}

public class PlayerPrefsTests
{
    [Fact]
    public void Each_thread_talks_to_its_own_store_and_a_scope_restores_the_previous_one()
    {
        using var outer = PreferenceStore.OpenTemporary();
        using var inner = PreferenceStore.OpenTemporary();
        using (PlayerPrefs.UseStore(outer))
        {
            PlayerPrefs.SetInt("K", 1);
            using (PlayerPrefs.UseStore(inner))
            {
                // The inner scope hides the outer store completely: its key is not visible through
                // the new one.
                Assert.False(PlayerPrefs.HasKey("K"));
                PlayerPrefs.SetString("K", "inner");
            }
            Assert.Same(outer, PlayerPrefs.Current);
            Assert.Equal(1, PlayerPrefs.GetInt("K"));
            // K is an integer in the outer store, so the string read falls back. This also shows
            // that the inner write did not land here.
            Assert.Equal("fallback", PlayerPrefs.GetString("K", "fallback"));

            // Starts at a value that neither store nor default can give, so a thread that never
            // ran can't pass for one that read 99.
            int seenOnOtherThread = -1;
            var t = new Thread(() =>
            {
                using var own = PreferenceStore.OpenTemporary();
                // Disposed before the store declared above it, so the thread stops using the store
                // before it is closed.
                using var _ = PlayerPrefs.UseStore(own);
                seenOnOtherThread = PlayerPrefs.GetInt("K", 99);
                PlayerPrefs.SetInt("K", 2);
            });
            t.Start();
            // Waiting for the thread makes its result visible here and ensures its write of 2 came
            // before the outer store is read again.
            t.Join();
            Assert.Equal(99, seenOnOtherThread);
            Assert.Equal(1, PlayerPrefs.GetInt("K"));
        }
        // Leaving a scope only changes the current store; it does not dispose it, so the inner one
        // can still be read.
        Assert.Equal("inner", inner.GetString("K"));
    }
}

public class PreferenceBatchTests
{
    /// <summary>
    /// Reads through a separate read-only connection, so it sees committed data alone. SQLite
    /// integers arrive as long; a missing row or a NULL column gives null, which keeps "not
    /// written" distinct from a stored 0.
    /// </summary>
    static int? ReadOnDisk(string file, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? (int)v : null;
    }

    [Fact]
    public void A_batch_reaches_the_file_whole_when_its_outermost_scope_ends()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        using var store = PreferenceStore.Open(file);
        store.SetInt("TOTAL_COIN_KEY", 100);
        // The first write has already been committed, so the batch is measured as a difference
        // from this count.
        long before = store.commitCount;

        using (store.Batch())
        {
            store.SetInt("TOTAL_COIN_KEY", 400);
            // Ending the inner scope must commit nothing: only the outermost one does.
            using (store.Batch()) store.SetInt("LAST_PLUS_COIN_KEY", 0);
            // The inner scope has ended, the outer has not: another reader of the file still sees the old
            // books, while this store already reads its own writes.
            Assert.Equal(100, ReadOnDisk(file, "TOTAL_COIN_KEY"));
            Assert.Null(ReadOnDisk(file, "LAST_PLUS_COIN_KEY"));
            Assert.Equal(400, store.GetInt("TOTAL_COIN_KEY"));
        }

        Assert.Equal(400, ReadOnDisk(file, "TOTAL_COIN_KEY"));
        Assert.Equal(0, ReadOnDisk(file, "LAST_PLUS_COIN_KEY"));
        // Two writes in two nested scopes make a single commit, so a reader never finds one value
        // without the other.
        Assert.Equal(1, store.commitCount - before);
        // Writes after the batch commit one by one again.
        store.SetInt("CUR_LEVEL_KEY", 3);
        Assert.Equal(3, ReadOnDisk(file, "CUR_LEVEL_KEY"));
    }
}
