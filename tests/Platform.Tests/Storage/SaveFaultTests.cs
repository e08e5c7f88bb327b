using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Platform.Tests.Storage;

/// <summary>Saves that meet a disk that will not take them, or that change under the running game.</summary>
public class SaveFaultTests
{
    /// <summary>
    /// Each case is an SQL literal written into int_value, paired with the words the warning must
    /// use for it. SQLite types values and not columns, so text such as 'abc' or the real 7.9 stays
    /// what it is even in a number column.
    /// </summary>
    [Theory]
    [InlineData("'abc'", "the text 'abc'")]
    [InlineData("7.9", "the real 7.9")]
    [InlineData("x'07'", "binary data")]
    [InlineData("NULL", "nothing")]
    public void A_number_row_holding_something_else_reads_as_the_default_with_a_warning_naming_the_key(string stored, string described)
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        using (var s = PreferenceStore.Open(file))
        {
            s.SetInt("TOTAL_COIN_KEY", 100);
            s.SetInt("CUR_LEVEL_KEY", 3);
        }
        // The first store is closed by now, so the reopened one has to meet the odd value on disk.
        // CUR_LEVEL_KEY is left alone to show that its neighbour still reads as 3.
        PreferenceStoreTests.Sql(file, $"UPDATE prefs SET int_value = {stored} WHERE key = 'TOTAL_COIN_KEY'");

        var warnings = new List<string>();
        // The delegate is kept in a variable so the finally block removes the same handler; left
        // subscribed to this static event, it would go on collecting after the test. The lock
        // guards the list in case messages come from another thread.
        Action<string, LogType> onLog = (m, t) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        Log.messageReceived += onLog;
        try
        {
            using var again = PreferenceStore.Open(file);
            // The caller's default of -1 differs from both the saved 100 and a plain 0, so the
            // result can have come from nowhere else.
            Assert.Equal(-1, again.GetInt("TOTAL_COIN_KEY", -1));
            Assert.Equal(3, again.GetInt("CUR_LEVEL_KEY"));
            Assert.True(again.IsPersistent);
        }
        finally { Log.messageReceived -= onLog; }
        Assert.Contains(warnings, w => w.Contains("'TOTAL_COIN_KEY'") && w.Contains(described));
        Assert.Empty(dir.Aside("prefs.db")); // one odd row is not a damaged file
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_still_read_and_the_player_is_told_once()
    {
        using var dir = new TempFolder();
        string live = dir.File("live.db");
        string file = dir.File("prefs.db");
        var writer = PreferenceStore.Open(live);
        writer.SetInt("CUR_LEVEL_KEY", 12);
        writer.SetInt("TOTAL_COIN_KEY", 480);
        // Copied while the writer is open, so the newest values sit in the write-ahead log, not the main file.
        File.Copy(live, file);
        File.Copy(live + "-wal", file + "-wal");
        // Disposed after the copies are taken: closing the last connection normally moves the log
        // into the main file and deletes it, and there would be no -wal left to copy.
        writer.Dispose();
        // A write-ahead database cannot even be read where its shared-memory file cannot be made: a link into
        // a folder that does not exist refuses it to root too, as a read-only folder refuses it to a player.
        File.CreateSymbolicLink(file + "-shm", dir.File("no-such-folder/shm"));
        // Taken before the store opens the file, to prove at the end that opening, setting and
        // saving left the main file's bytes alone.
        byte[] before = File.ReadAllBytes(file);

        using var s = PreferenceStore.Open(file);
        Assert.False(s.IsPersistent);
        Assert.Equal(12, s.GetInt("CUR_LEVEL_KEY"));
        Assert.Equal(480, s.GetInt("TOTAL_COIN_KEY"));
        // With the disk refusing writes, new values must live in the running store: the read after
        // Save gives 540 while the file stays unchanged.
        s.SetInt("TOTAL_COIN_KEY", 540);
        s.SetInt("CUR_LEVEL_KEY", 13);
        s.Save();
        Assert.Equal(540, s.GetInt("TOTAL_COIN_KEY"));

        // The open, two sets and a Save all meet the same trouble but raise one notice. TakeNotice
        // hands it over and clears it, so the second call gives null.
        Assert.Equal(1, s.NoticeCount);
        Assert.Equal(PreferenceStore.NotSavedNotice, s.TakeNotice());
        Assert.Null(s.TakeNotice());
        Assert.Single(dir.logLines, l => l.Contains(PreferenceStore.NotSavedNotice));
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(dir.Aside("prefs.db"));
    }

    /// <summary>
    /// The overwriting bytes start 7, 38, 69, which is not an SQLite header, so the file no longer
    /// passes as a database. Deleting takes the -wal and -shm files too, so no part of the old save
    /// remains under its name.
    /// </summary>
    public static TheoryData<string, Action<string>> ChangesBehindTheGame => new()
    {
        { "overwritten", f => File.WriteAllBytes(f, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray()) },
        { "deleted", f => { File.Delete(f); File.Delete(f + "-wal"); File.Delete(f + "-shm"); } },
    };

    [Theory]
    [MemberData(nameof(ChangesBehindTheGame))]
    public void A_save_changed_behind_the_running_game_gets_the_newest_values_in_a_fresh_file(string change, Action<string> make)
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        using (var s = PreferenceStore.Open(file))
        {
            s.SetInt("CUR_LEVEL_KEY", 3);
            s.SetInt("TOTAL_COIN_KEY", 180);
            s.Save();
            make(file);
            // TOTAL_COIN_KEY changes after the damage but CUR_LEVEL_KEY does not, so finding 3
            // after reopening shows that the rebuild writes every value the store holds, not just
            // the latest changes.
            s.SetInt("TOTAL_COIN_KEY", 660);
            s.SetString("DateInitialized", "1766400000");
            s.Save(); // what the game does on pause and at quit
            Assert.True(s.IsPersistent, change);
            Assert.Equal(PreferenceStore.RebuiltNotice, s.TakeNotice());
        }

        using var again = PreferenceStore.Open(file);
        Assert.Equal(3, again.GetInt("CUR_LEVEL_KEY"));
        Assert.Equal(660, again.GetInt("TOTAL_COIN_KEY"));
        Assert.Equal("1766400000", again.GetString("DateInitialized"));
        // An overwritten file is set aside before the fresh one takes its place; a deleted one
        // leaves nothing to set aside.
        Assert.Equal(change == "overwritten" ? 1 : 0, dir.Aside("prefs.db").Length);
        Assert.NotEmpty(dir.logLines);
    }

    [Fact]
    public void A_write_the_disk_refuses_is_kept_and_written_once_the_disk_takes_it_again()
    {
        using var dir = new TempFolder();
        string file = dir.File("prefs.db");
        using (var s = PreferenceStore.Open(file))
        {
            s.SetInt("CUR_LEVEL_KEY", 2);
            s.Save();
            // The file may not grow by a page: the way SQLite sees a full disk.
            s.Execute("PRAGMA max_page_count = " + s.Scalar("PRAGMA page_count"));
            // Both strings are far larger than the spare room in the existing pages, so both
            // writes are refused, yet they share one notice. BIG can still be read at its full
            // length.
            s.SetString("BIG", new string('x', 20000));
            s.SetString("BIGGER", new string('y', 30000));
            Assert.Equal(1, s.NoticeCount);
            Assert.Equal(PreferenceStore.NotSavedNotice, s.TakeNotice());
            Assert.Equal(20000, s.GetString("BIG").Length);

            // The page limit belongs to the connection, so it is lifted through the store itself.
            // Neither string is set again: their lengths after reopening show that the store kept
            // the refused values and wrote them later.
            s.Execute("PRAGMA max_page_count = 1000000");
            s.Save();
        }
        using var again = PreferenceStore.Open(file);
        Assert.Equal(20000, again.GetString("BIG").Length);
        Assert.Equal(30000, again.GetString("BIGGER").Length);
        Assert.Equal(2, again.GetInt("CUR_LEVEL_KEY"));
    }
}
