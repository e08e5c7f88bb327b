using System.Runtime.CompilerServices;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Progression;

/// <summary>
/// Remembers when the game was first started on this device and answers how long ago that was. The clock
/// is read once per run, so every analytics event of one run carries the same day count, even across
/// midnight.
/// </summary>
public sealed class DateTimePlayGame : Component
{
    public const long totalSecondInADay = 86400;
    public const long totalSecondInAHour = 3600;
    public const long totalSecondInAMinute = 60;

    sealed class RunDates
    {
        public long firstTimePlay, now;
        public bool isInitDate;
    }

    // A run is an engine: parallel test hosts each start a fresh run. Without an engine (tools) the
    // process is the run.
    static readonly ConditionalWeakTable<Engine, RunDates> perEngine = new();
    static readonly RunDates processRun = new();
    static readonly object gate = new();

    static RunDates Run => Engine.HasCurrent ? perEngine.GetValue(Engine.Current, _ => new RunDates()) : processRun;

    /// <summary>Unix time of the first start, as read at the first query of this run.</summary>
    public static long firstTimePlay => Run.firstTimePlay;
    /// <summary>Unix time taken at the first query of this run; not refreshed later.</summary>
    public static long now => Run.now;
    public static bool isInitDate => Run.isInitDate;

    protected override void Awake() => SetStartDate();

    /// <summary>Stores the first start's time once for the life of the installation.</summary>
    public static void SetStartDate()
    {
        if (SaveKeys.firstStart.Exists(PlayerPrefs.Current)) return;
        SaveKeys.firstStart.Write(PlayerPrefs.Current, PlayerPrefX.GetCurrentUnixTimestampSeconds());
    }

    public static void CheckInit()
    {
        var run = Run;
        lock (gate)
        {
            if (run.isInitDate) return;
            run.now = PlayerPrefX.GetCurrentUnixTimestampSeconds();
            // Before the first start is stored (an event logged ahead of this component) the run counts
            // from now, so it reports day 0 throughout.
            run.firstTimePlay = SaveKeys.firstStart.Read(PlayerPrefs.Current, run.now);
            run.isInitDate = true;
        }
    }

    static long Elapsed()
    {
        CheckInit();
        var run = Run;
        return run.now - run.firstTimePlay;
    }

    // Division truncates toward zero, so a clock set back gives 0 or a negative count.
    public static int GetDaysPassed() => (int)(Elapsed() / totalSecondInADay);
    public static int GetHoursPassed() => (int)(Elapsed() / totalSecondInAHour);
    public static int GetMinutesPassed() => (int)(Elapsed() / totalSecondInAMinute);

    /// <summary>Time since the first start as days, hours and minutes: 2 days 5 hours 7 minutes is "2d5h7m".</summary>
    public static string GetTimePassed()
    {
        int s = (int)Elapsed();
        int day = (int)totalSecondInADay, hour = (int)totalSecondInAHour, minute = (int)totalSecondInAMinute;
        return $"{s / day}d{s % day / hour}h{s % day % hour / minute}m";
    }
}
