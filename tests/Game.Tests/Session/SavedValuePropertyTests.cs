using CsCheck;
using Microsoft.Data.Sqlite;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Tests.Shared;

namespace Shadowstrike.Game.Tests.Session;

/// <summary>
/// The save's typed reads over whatever a damaged or hand-edited save holds: each read gives the value the
/// game wrote or the caller's default, never an exception; opening the file never throws.
/// </summary>
public class SavedValuePropertyTests
{
    /// <summary>Any value SQLite can hold in a column, whatever the column's declared type.</summary>
    static readonly Gen<object?> Cell = Gen.OneOf<object?>(
        Gen.Int[0, 0].Select(_ => (object?)null),
        Gen.Int.Select(i => (object?)(long)i),
        Gen.Long.Select(l => (object?)l),
        Gen.Int[-1, 2].Select(i => (object?)(long)i),
        Gen.Double.Select(d => (object?)d),
        HostileInput.Mutated("1766400000").Select(s => (object?)s),
        Gen.String.Select(s => (object?)s),
        Gen.Byte.Array[0, 8].Select(b => (object?)b));

    public sealed record Row(string key, object? kind, object? intValue, object? textValue);

    static readonly Gen<Row> GenRow = Gen.Select(Gen.Int[0, 5], Cell, Cell, Cell, (k, kind, i, t) => new Row("KEY_" + k, kind, i, t));

    static string WriteSave(Row[] rows)
    {
        string path = Path.Combine(Path.GetTempPath(), "shadowstrike-saves", Guid.NewGuid().ToString("N"), PlayerPrefs.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var create = c.CreateCommand();
            create.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";
            create.ExecuteNonQuery();
            foreach (var r in rows)
            {
                using var insert = c.CreateCommand();
                // kind is NOT NULL, as in the game's own table; the rest take anything.
                insert.CommandText = "INSERT OR REPLACE INTO prefs VALUES ($k, coalesce($kind, 0), $i, $t)";
                insert.Parameters.AddWithValue("$k", r.key);
                insert.Parameters.AddWithValue("$kind", r.kind ?? DBNull.Value);
                insert.Parameters.AddWithValue("$i", r.intValue ?? DBNull.Value);
                insert.Parameters.AddWithValue("$t", r.textValue ?? DBNull.Value);
                insert.ExecuteNonQuery();
            }
        }
        return path;
    }

    /// <summary>The rows as the file holds them: SQLite turns some values to its columns' types on the way in.</summary>
    static List<(string key, object? kind, object? intValue, object? textValue)> Stored(string path)
    {
        var rows = new List<(string, object?, object?, object?)>();
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var read = c.CreateCommand();
        read.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        using var r = read.ExecuteReader();
        static object? Cell(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetValue(i);
        while (r.Read()) rows.Add((r.GetString(0), Cell(r, 1), Cell(r, 2), Cell(r, 3)));
        return rows;
    }

    [Fact]
    public void Every_typed_read_gives_the_written_value_or_the_default()
    {
        HostileInput.Within(60, () => GenRow.Array[1, 8].Sample(rows =>
        {
            string path = WriteSave(rows);
            using var cleanUp = new FolderGone(Path.GetDirectoryName(path)!);
            using var store = PreferenceStore.Open(path);
            using var _ = PlayerPrefs.UseStore(store);
            foreach (var (key, kind, intValue, textValue) in Stored(path))
            {
                // What the game itself could have written: a whole number of 32 bits under kind 0, text under kind 1.
                bool isInt = kind is 0L && intValue is long v && v is >= int.MinValue and <= int.MaxValue;
                bool isText = kind is 1L && textValue is string;
                Assert.True((isInt ? (int)(long)intValue! : -7) == store.GetInt(key, -7), $"int {store.GetInt(key, -7)}");
                Assert.Equal(isText ? (string)textValue! : "default", store.GetString(key, "default"));
                Assert.True((isInt || isText) == store.HasKey(key), $"kept: {store.HasKey(key)}");
                long expectedLong = isText && long.TryParse((string)textValue!, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long l) ? l : 42;
                Assert.Equal(expectedLong, PlayerPrefX.GetLong(key, 42));
                Assert.Equal(isInt && (long)intValue! == 1, PlayerPrefX.GetBool(key, false));
            }
        }, iter: 300));
    }

    [Fact]
    public void A_save_damaged_byte_by_byte_opens_answers_every_read_and_takes_writes()
    {
        string good = WriteSave(new[] { new Row("CUR_LEVEL_KEY", 0L, 12L, null), new Row("TOTAL_COIN_KEY", 0L, 900L, null), new Row("DATE_INIT_KEY", 1L, null, "1766400000") });
        var bytes = File.ReadAllBytes(good);
        Directory.Delete(Path.GetDirectoryName(good)!, true);
        var damage = Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte, Gen.Int[1, 64]).Array[1, 6];
        HostileInput.Within(60, () => damage.Sample(edits =>
        {
            var copy = (byte[])bytes.Clone();
            foreach (var (at, value, run) in edits)
                for (int i = at; i < Math.Min(copy.Length, at + run); i++) copy[i] = value;
            string path = Path.Combine(Path.GetTempPath(), "shadowstrike-saves", Guid.NewGuid().ToString("N"), PlayerPrefs.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, copy);
            using var cleanUp = new FolderGone(Path.GetDirectoryName(path)!);
            using var store = PreferenceStore.Open(path);
            // A damaged byte inside a value may change it unseen (the file keeps no checksums of its rows),
            // so what is asked is that every read answers and the store goes on taking the game's writes.
            using var scope = PlayerPrefs.UseStore(store);
            store.GetInt("CUR_LEVEL_KEY", -1);
            store.GetInt("TOTAL_COIN_KEY", -1);
            PlayerPrefX.GetLong("DATE_INIT_KEY", 0);
            foreach (var key in store.Keys()) { store.GetString(key, ""); store.GetInt(key); }
            store.SetInt("CUR_LEVEL_KEY", 13);
            store.Save();
            Assert.Equal(13, store.GetInt("CUR_LEVEL_KEY", -1));
        }, iter: 150, threads: 1));
    }

    /// <summary>Removes a test's save folder once the store on it is closed (disposed after it).</summary>
    sealed class FolderGone(string folder) : IDisposable
    {
        public void Dispose()
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
