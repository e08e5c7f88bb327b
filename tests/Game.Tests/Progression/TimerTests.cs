/*
 * Checks two clocks: the time passed since a first start, and a daily countdown that reports new
 * days. A HeadlessHost supplies the UTC time: SetUtcNow jumps it, while StepSeconds runs the
 * frames that make the countdown tick. Stored starts go through PlayerPrefX, so a test creates the
 * host first, then seeds the start, then loads the component that reads it. DateTimePlayGame is
 * queried through static members, DailyTimer through its component and two callbacks.
 */
using Shadowstrike.Game;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Progression;

public class DateTimePlayGameTests
{
    /// <summary>
    /// One minute before midnight, so two minutes later the date has changed though hardly any time
    /// has passed.
    /// </summary>
    static readonly DateTime LateEvening = new(2026, 3, 10, 23, 59, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cast drops fractions of a second. Subtracting DateTimes ignores their Kind, so the
    /// argument must already be UTC.
    /// </summary>
    static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Loading the component stores the first start. It does not yet fix the run's "now": the first
    /// query does, so a test may still move the clock before asking.
    /// </summary>
    static HeadlessHost FirstStartAt(DateTime utc)
    {
        var host = new HeadlessHost(utcStart: utc);
        host.LoadScene(_ => new GameObject("Dates").AddComponent<DateTimePlayGame>());
        return host;
    }

    /// <summary>
    /// Hours and minutes are totals, while the text shows remainders. For 191250 seconds that is 53
    /// hours and 3187 minutes, but "2d5h7m". For -86405 the division gives -1 day, and the 5
    /// seconds left over vanish as 0h0m.
    /// </summary>
    public static TheoryData<long, int, int, int, string> Elapsed => new()
    {
        // seconds since first start, days, hours, minutes, text
        { 0, 0, 0, 0, "0d0h0m" },
        { 120, 0, 0, 2, "0d0h2m" },                  // across midnight: a day is 24 hours, not a date change
        { 86399, 0, 23, 1439, "0d23h59m" },          // one second short of a day
        { 86400, 1, 24, 1440, "1d0h0m" },
        { 2 * 86400 + 5 * 3600 + 7 * 60 + 30, 2, 53, 3187, "2d5h7m" },
        { -1, 0, 0, 0, "0d0h0m" },                   // clock set back: truncation toward zero
        { -86400 - 5, -1, -24, -1440, "-1d0h0m" },
    };

    [Theory]
    [MemberData(nameof(Elapsed))]
    public void Counts_whole_days_hours_and_minutes_since_the_first_start(long seconds, int days, int hours, int minutes, string text)
    {
        var host = FirstStartAt(LateEvening);
        // Must come before the first query, which reads the clock for the rest of the run.
        host.SetUtcNow(LateEvening.AddSeconds(seconds));

        Assert.Equal(days, DateTimePlayGame.GetDaysPassed());
        Assert.Equal(hours, DateTimePlayGame.GetHoursPassed());
        Assert.Equal(minutes, DateTimePlayGame.GetMinutesPassed());
        Assert.Equal(text, DateTimePlayGame.GetTimePassed());
    }

    [Fact]
    public void The_first_start_is_written_once_and_never_overwritten()
    {
        var host = FirstStartAt(LateEvening);
        // The fallback of -1 makes a missing key fail the comparison.
        Assert.Equal(Unix(LateEvening), PlayerPrefX.GetLong(KeyGame.DATE_INIT_KEY, -1));

        host.SetUtcNow(LateEvening.AddDays(3));
        // A second component three days later, given a frame to run in, must find the stored start
        // and leave it alone.
        new GameObject("Later copy").AddComponent<DateTimePlayGame>();
        host.Step();
        Assert.Equal(Unix(LateEvening), PlayerPrefX.GetLong(KeyGame.DATE_INIT_KEY, -1));
    }

    [Fact]
    public void The_run_reads_the_clock_once_so_the_day_count_holds_across_midnight()
    {
        var host = FirstStartAt(LateEvening.AddDays(-1)); // the first start was yesterday evening
        host.SetUtcNow(LateEvening);
        Assert.Equal(1, DateTimePlayGame.GetDaysPassed());

        // Two more days pass, yet the count stays 1 because "now" was fixed by the query above.
        host.SetUtcNow(LateEvening.AddDays(2));
        Assert.Equal(1, DateTimePlayGame.GetDaysPassed());
        Assert.Equal(Unix(LateEvening), DateTimePlayGame.now);
        Assert.True(DateTimePlayGame.isInitDate);

        // A new run (a new engine) reads the clock afresh against the same stored first start.
        var stored = PlayerPrefX.GetLong(KeyGame.DATE_INIT_KEY, -1);
        // The stored start is read before this host is created and written back before the
        // component loads, so the component finds an old start instead of recording a new one.
        // From one day before to two days after gives 3.
        var next = new HeadlessHost(utcStart: LateEvening.AddDays(2));
        PlayerPrefX.SetLong(KeyGame.DATE_INIT_KEY, stored);
        next.LoadScene(_ => new GameObject("Dates").AddComponent<DateTimePlayGame>());
        Assert.Equal(3, DateTimePlayGame.GetDaysPassed());
    }

    [Fact]
    public void A_query_before_the_first_start_is_stored_reports_day_zero_for_the_whole_run()
    {
        // No component yet, so no start is stored and the query falls back on its own "now" as the
        // first start.
        var host = new HeadlessHost(utcStart: LateEvening);
        host.LoadScene(_ => new GameObject("Empty"));
        Assert.Equal(0, DateTimePlayGame.GetDaysPassed()); // an event logged before the component exists

        host.SetUtcNow(LateEvening.AddSeconds(30));
        new GameObject("Dates").AddComponent<DateTimePlayGame>();
        host.Step();
        // The component stores the time it was created, 30 seconds after the query, while the
        // run's firstTimePlay stays at the query's moment. Five days later both values in memory
        // are unchanged, hence day 0.
        Assert.Equal(Unix(LateEvening) + 30, PlayerPrefX.GetLong(KeyGame.DATE_INIT_KEY, -1));

        host.SetUtcNow(LateEvening.AddDays(5));
        Assert.Equal(0, DateTimePlayGame.GetDaysPassed());
        Assert.Equal(Unix(LateEvening), DateTimePlayGame.firstTimePlay);
    }
}

public class DailyTimerTests
{
    static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Records what the timer tells its view: the text of each tick, in order, and how often a new
    /// day was reported.
    /// </summary>
    sealed class Shown
    {
        public HeadlessHost host = null!;
        public DailyTimer timer = null!;
        public readonly List<string> texts = new();
        public int newDays;
    }

    /// <summary>A timer shown at <paramref name="now"/>, with the period start stored beforehand when given.</summary>
    static Shown Show(DateTime now, DateTime? storedPeriodStart, bool canEdit)
    {
        var shown = new Shown { host = new HeadlessHost(utcStart: now) };
        if (storedPeriodStart is DateTime start) PlayerPrefX.SetLong(KeyGame.DAILY_PERIOD_START_KEY, Unix(start));
        // The flag and callbacks are set inside the loader because a new day can be reported
        // without any further frame being stepped; set after the load, they would miss it.
        shown.host.LoadScene(_ =>
        {
            shown.timer = new GameObject("Daily").AddComponent<DailyTimer>();
            shown.timer.isCanEditLastTimePlay = canEdit;
            shown.timer.SetCallbacksUpdateTime(shown.texts.Add, () => shown.newDays++);
        });
        return shown;
    }

    /// <summary>
    /// Returns -1 when nothing is stored, which no expected start equals.
    /// </summary>
    static long StoredStart() => PlayerPrefX.GetLong(KeyGame.DAILY_PERIOD_START_KEY, -1);

    /// <summary>
    /// Hours do not wrap at 24 and may grow past two digits. 18189 seconds is 5 hours, 3 minutes
    /// and 9 seconds, each padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00 : 00 : 00")]
    [InlineData(5 * 3600 + 3 * 60 + 9, "05 : 03 : 09")]
    [InlineData(59, "00 : 00 : 59")]
    [InlineData(86400, "24 : 00 : 00")]
    [InlineData(100 * 3600, "100 : 00 : 00")]
    public void Time_left_is_written_as_hours_minutes_and_seconds(int seconds, string text)
        => Assert.Equal(text, DailyTimer.ConvertToTimeString(seconds));

    /// <summary>
    /// The start is written even with editing off: the flag governs moving an existing start, not
    /// creating the first one.
    /// </summary>
    [Fact]
    public void The_first_use_starts_a_period_now_with_a_full_day_left()
    {
        var shown = Show(Noon, storedPeriodStart: null, canEdit: false);
        Assert.Equal(Unix(Noon), StoredStart());
        Assert.Equal(86400, shown.timer.currentTime);
        Assert.Equal(0, shown.newDays);
    }

    /// <summary>
    /// Two of 24 hours are spent, which leaves 22. A period still running keeps its start although
    /// editing is allowed.
    /// </summary>
    [Fact]
    public void Shown_within_the_period_counts_down_from_the_stored_start_without_a_new_day()
    {
        var shown = Show(Noon, storedPeriodStart: Noon.AddHours(-2), canEdit: true);
        Assert.Equal(22 * 3600, shown.timer.currentTime);
        Assert.Equal(0, shown.newDays);
        Assert.Equal(Unix(Noon.AddHours(-2)), StoredStart());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shown_a_day_and_an_hour_later_reports_a_new_day_and_keeps_the_reset_time(bool canEdit)
    {
        // 25 hours is one whole day plus one hour, so 23 hours are left whether or not the start
        // may be moved.
        var periodStart = Noon.AddHours(-25);
        var shown = Show(Noon, storedPeriodStart: periodStart, canEdit);

        Assert.Equal(1, shown.newDays);
        Assert.Equal(23 * 3600, shown.timer.currentTime);
        // Only the timer allowed to edit moves the start forward, by whole days (an hour ago).
        Assert.Equal(canEdit ? Unix(Noon.AddHours(-1)) : Unix(periodStart), StoredStart());

        // The extra tenth of a second makes sure the one-second tick falls inside the stepped
        // frames; the later tests leave the same slack.
        shown.host.StepSeconds(1.1f);
        Assert.Equal(new[] { "22 : 59 : 59" }, shown.texts);
    }

    [Fact]
    public void Ticks_once_per_second_of_game_time_and_stop_while_paused()
    {
        var shown = Show(Noon, storedPeriodStart: Noon.AddHours(-2), canEdit: false);
        shown.host.StepSeconds(3.1f);
        Assert.Equal(new[] { "21 : 59 : 59", "21 : 59 : 58", "21 : 59 : 57" }, shown.texts);

        // Frames still run here, but game time stands still, so no fourth text arrives.
        shown.host.timeScale = 0;
        shown.host.StepSeconds(2f);
        Assert.Equal(3, shown.texts.Count);
    }

    [Fact]
    public void The_countdown_rolls_over_into_a_new_period_when_it_runs_out()
    {
        var shown = Show(Noon, storedPeriodStart: Noon.AddHours(-2), canEdit: true);
        // One second is left on the countdown, and the clock is put 24 hours after the stored
        // start, so both agree that the period is over. The first tick shows zero; the second
        // opens a full day and takes one second off it.
        shown.timer.currentTime = 1;
        shown.host.SetUtcNow(Noon.AddHours(22));

        shown.host.StepSeconds(2.1f);
        Assert.Equal(new[] { "00 : 00 : 00", "23 : 59 : 59" }, shown.texts);
        Assert.Equal(1, shown.newDays);
        // The host's clock moves with the frames, so the new start is the moment of that second tick.
        Assert.InRange(StoredStart(), Unix(Noon.AddHours(22)) + 1, Unix(Noon.AddHours(22)) + 3);
    }

    [Fact]
    public void Showing_again_recomputes_the_time_spent_hidden()
    {
        var shown = Show(Noon, storedPeriodStart: Noon, canEdit: true);
        shown.timer.gameObject.SetActive(false);
        // Of the 30 hours, 24 complete the period and 6 belong to the next, which leaves 18.
        // Reactivating the object is enough to recompute this; no frame is stepped.
        shown.host.SetUtcNow(Noon.AddHours(30)); // hidden (or closed) across the reset
        shown.timer.gameObject.SetActive(true);

        Assert.Equal(1, shown.newDays);
        Assert.Equal(18 * 3600, shown.timer.currentTime);
        Assert.Equal(Unix(Noon.AddDays(1)), StoredStart());
    }

    [Fact]
    public void A_clock_set_back_shows_more_than_a_day_left_and_no_new_day()
    {
        // The start lies 3 hours ahead of the clock, so 24 + 3 = 27 hours are left. It is not
        // pulled back to now, even with editing allowed.
        var shown = Show(Noon, storedPeriodStart: Noon.AddHours(3), canEdit: true);
        Assert.Equal(27 * 3600, shown.timer.currentTime);
        Assert.Equal(0, shown.newDays);
        Assert.Equal(Unix(Noon.AddHours(3)), StoredStart());
    }
}
