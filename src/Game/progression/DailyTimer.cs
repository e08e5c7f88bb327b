using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Progression;

/// <summary>
/// Countdown to the next daily reset for a screen that offers something once a day. Tells its owner the
/// time left once per second and when a new day has begun. The period start is stored, so time spent
/// hidden or with the game closed counts.
/// </summary>
public sealed class DailyTimer : Component
{
    /// <summary>Whether this timer moves the stored period start forward; only one timer per key should.</summary>
    public bool isCanEditLastTimePlay;
    public const int totalSecondInADay = 86400;
    /// <summary>Seconds left until the next period begins.</summary>
    public int currentTime;
    public Action<string>? CallbackUpdate;
    public Action? CallbackGoToNextDay;
    /// <summary>Game time, in whole seconds, of the next tick.</summary>
    public int countTimeNextUpdate = 1;

    public void SetCallbacksUpdateTime(Action<string>? CallbackUpdate, Action? CallbackGoToNextDay)
    {
        this.CallbackUpdate = CallbackUpdate;
        this.CallbackGoToNextDay = CallbackGoToNextDay;
    }

    /// <summary>Seconds since the stored period start; on the very first use the period starts now.</summary>
    public int LoadTimeFromLastTime()
    {
        long nowSeconds = PlayerPrefX.GetCurrentUnixTimestampSeconds();
        if (!SaveKeys.dailyPeriodStart.Exists(PlayerPrefs.Current))
        {
            SaveKeys.dailyPeriodStart.Write(PlayerPrefs.Current, nowSeconds);
            return 0;
        }
        long passed = nowSeconds - SaveKeys.dailyPeriodStart.Read(PlayerPrefs.Current, nowSeconds);
        // Decades away from the stored time (a damaged save or clock) must not wrap into a bogus count.
        return (int)Math.Clamp(passed, int.MinValue, int.MaxValue);
    }

    /// <summary>"hh : mm : ss", each at least two digits: 5 h 3 min 9 s is "05 : 03 : 09".</summary>
    public static string ConvertToTimeString(int timer)
    {
        int hours = timer / 3600, minutes = timer % 3600 / 60, seconds = timer % 60;
        return $"{hours:00} : {minutes:00} : {seconds:00}";
    }

    protected override void OnEnable()
    {
        int a = LoadTimeFromLastTime();
        int b = a % totalSecondInADay;
        currentTime = totalSecondInADay - b;
        if (a < totalSecondInADay) return;
        // Whole periods have passed: moving the start forward by exactly those keeps the reset at the
        // same time of day.
        if (isCanEditLastTimePlay)
            SaveKeys.dailyPeriodStart.Write(PlayerPrefs.Current, PlayerPrefX.GetCurrentUnixTimestampSeconds() - b);
        CallbackGoToNextDay?.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (Time.time < countTimeNextUpdate) return;
        countTimeNextUpdate = (int)MathF.Floor(Time.time) + 1;
        if (currentTime <= 0)
        {
            currentTime = totalSecondInADay;
            if (isCanEditLastTimePlay)
                SaveKeys.dailyPeriodStart.Write(PlayerPrefs.Current, PlayerPrefX.GetCurrentUnixTimestampSeconds());
            CallbackGoToNextDay?.Invoke();
        }
        currentTime--;
        CallbackUpdate?.Invoke(ConvertToTimeString(currentTime));
    }
}
