/*
 * Checks the typed helpers over the preference store (flags kept as integers, longs kept as text),
 * the clock read in Unix seconds, and the random pick that avoids used values. The test class
 * inherits a base that swaps in an empty store before each test case and restores the former one
 * afterwards, so keys written by one case are not seen by the next. The storage tests write
 * through one layer and read through the other, which pins the stored form as well as the round
 * trip.
 */
using CsCheck;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Progression;

/// <summary>Gives the test's thread a fresh in-memory store and puts the old one back afterwards.</summary>
public abstract class WithFreshPrefs : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the store is already open when
    /// UseStore receives it.
    /// </summary>
    readonly PreferenceStore store = PreferenceStore.OpenTemporary();
    readonly PlayerPrefs.StoreScope scope;

    protected WithFreshPrefs() { scope = PlayerPrefs.UseStore(store); }

    public void Dispose()
    {
        // The scope goes first, so that the former store is current again before the temporary one
        // is closed.
        scope.Dispose();
        store.Dispose();
    }
}

public class PlayerPrefXTests : WithFreshPrefs
{
    /// <summary>
    /// Each row's default is the opposite of the expected result, so a helper that fell back to the
    /// default for a stored value would fail.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]   // only 1 is true
    [InlineData(-1, true, false)]
    public void A_stored_flag_is_true_only_when_it_is_one(int stored, bool defaultValue, bool expected)
    {
        PlayerPrefs.SetInt("FLAG", stored);
        Assert.Equal(expected, PlayerPrefX.GetBool("FLAG", defaultValue));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_flag_reads_as_its_default_and_SetBool_writes_one_or_zero(bool value)
    {
        Assert.Equal(value, PlayerPrefX.GetBool("SETTING_MUSIC_KEY", value));
        PlayerPrefX.SetBool("SETTING_MUSIC_KEY", value);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(value ? 1 : 0, PlayerPrefs.GetInt("SETTING_MUSIC_KEY", -1));
        // Reads back with the opposite default, so the answer can only come from the store.
        Assert.Equal(value, PlayerPrefX.GetBool("SETTING_MUSIC_KEY", !value));
    }

    [Theory]
    [InlineData(-5L, "-5")]
    [InlineData(0L, "0")]
    [InlineData(1766400000L, "1766400000")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void A_long_is_stored_as_decimal_text_and_read_back(long value, string text)
    {
        PlayerPrefX.SetLong("last_show_inter_key", value);
        Assert.Equal(text, PlayerPrefs.GetString("last_show_inter_key"));
        Assert.Equal(value, PlayerPrefX.GetLong("last_show_inter_key", 42));
    }

    /// <summary>
    /// The key is left unset for null. The last text has 20 digits, while the largest long has 19,
    /// so it must end in the default and not in an overflow or a wrapped number.
    /// </summary>
    [Theory]
    [InlineData(null)]          // missing
    [InlineData("12abc")]       // damaged text
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")] // past 64 bits
    public void A_missing_or_unreadable_long_gives_the_default(string? stored)
    {
        if (stored != null) PlayerPrefs.SetString("DateInitialized", stored);
        Assert.Equal(-77L, PlayerPrefX.GetLong("DateInitialized", -77));
    }

    /// <summary>
    /// A value stored as an integer is not converted: the result is the default 9, not the stored
    /// 5.
    /// </summary>
    [Fact]
    public void A_long_key_holding_an_integer_gives_the_default()
    {
        PlayerPrefs.SetInt("DateInitialized", 5);
        Assert.Equal(9L, PlayerPrefX.GetLong("DateInitialized", 9));
    }

    /// <summary>
    /// The last row lies 1.5 seconds before the epoch; dropping the fraction gives -1, where
    /// rounding down would give -2.
    /// </summary>
    public static TheoryData<DateTime, long> Instants => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc), 1 },
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(2026, 12, 22, 10, 30, 15, 999, DateTimeKind.Utc), 1797935415 },
        { new DateTime(1969, 12, 31, 23, 59, 58, 500, DateTimeKind.Utc), -1 }, // toward zero, not down
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void Unix_seconds_come_from_the_engine_clock_with_the_fraction_dropped(DateTime now, long expected)
    {
        var host = new HeadlessHost();
        host.SetUtcNow(now);
        Assert.Equal(expected, PlayerPrefX.GetCurrentUnixTimestampSeconds());
    }

    /// <summary>
    /// Five frames of 0.5 seconds make 2.5 seconds, and the dropped fraction leaves 2.
    /// </summary>
    [Fact]
    public void Unix_seconds_follow_the_engine_clock_as_frames_pass()
    {
        var host = new HeadlessHost(frameSeconds: 0.5);
        host.SetUtcNow(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        long start = PlayerPrefX.GetCurrentUnixTimestampSeconds();
        host.Step(5);
        Assert.Equal(start + 2, PlayerPrefX.GetCurrentUnixTimestampSeconds());
    }

    /// <summary>
    /// The upper bound is exclusive: 0 to 2 offers only 0 and 1, and 5 to 6 only 5, so these lists
    /// use up their ranges.
    /// </summary>
    [Fact]
    public void UniqueRandomInt_returns_minus_one_when_the_range_is_used_up()
    {
        Assert.Equal(-1, PlayerPrefX.UniqueRandomInt(new List<int> { 0, 1 }, 0, 2));
        Assert.Equal(-1, PlayerPrefX.UniqueRandomInt(new List<int> { 5 }, 5, 6));
    }

    /// <summary>
    /// A single draw could hit 1 by luck, so it is repeated 200 times.
    /// </summary>
    [Fact]
    public void UniqueRandomInt_with_one_value_left_always_gives_it()
    {
        for (int i = 0; i < 200; i++) Assert.Equal(1, PlayerPrefX.UniqueRandomInt(new List<int> { 0 }, 0, 2));
    }

    [Fact]
    public void UniqueRandomInt_stays_in_range_and_never_returns_a_used_value()
    {
        // At most span - 1 distinct values are marked as used, so at least one is free and a real
        // pick exists. With min 5 and span 3 the range is 5 to 7 and at most two of them are
        // taken. The generator's bounds are inclusive, hence the - 1, while max is exclusive.
        // Ranges may be negative, so -1 can be an ordinary pick here.
        Gen.Int[-50, 50].SelectMany(min => Gen.Int[1, 12].SelectMany(span =>
                Gen.Int[min, min + span - 1].HashSet[0, span - 1].Select(used => (min, max: min + span, used))))
            .Sample(t =>
            {
                int r = PlayerPrefX.UniqueRandomInt(t.used.ToList(), t.min, t.max);
                return r >= t.min && r < t.max && !t.used.Contains(r);
            });
    }
}
