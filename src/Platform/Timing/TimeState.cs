namespace Shadowstrike.Platform.Timing;

/// <summary>The engine's clocks for one frame. Read through <see cref="Time"/> in game code.</summary>
public sealed class TimeState
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>The fixed step as the loop counts it (0.02 exactly, not the float nearest it).</summary>
    internal const double FixedDeltaTimeD = 0.02;

    /// <summary>Longest game-time step one frame may take (a stall does not become a teleport).</summary>
    public float maximumDeltaTime = 1f / 3f;

    float timeScale_ = 1f;

    // The clocks accumulate in double precision: a float sum of 1/60 s frames drifts slow after a few hours
    // and stops moving at 2^19 s, where a frame is smaller than the float's step. Game code reads floats.
    internal double timeD, unscaledTimeD, realtimeD, fixedTimeD;

    public float time => (float)timeD;
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float unscaledTime => (float)unscaledTimeD;
    public float realtimeSinceStartup => (float)realtimeD;
    public float fixedTime => (float)fixedTimeD;

    /// <summary>Game seconds since start at full precision (long runs, wake-up times).</summary>
    public double timeAsDouble => timeD;
    public double unscaledTimeAsDouble => unscaledTimeD;
    public double realtimeSinceStartupAsDouble => realtimeD;
    public double fixedTimeAsDouble => fixedTimeD;

    /// <summary>
    /// Moves every clock on to <paramref name="seconds"/> since start without running the frames between,
    /// as if the run had lasted that long: tests of very long runs. Fixed steps carry on from that time.
    /// </summary>
    public void SkipTo(double seconds)
    {
        if (!(seconds >= timeD)) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        double by = seconds - timeD;
        timeD = seconds;
        unscaledTimeD += by;
        realtimeD += by;
        fixedTimeD = Math.Floor(seconds / FixedDeltaTimeD) * FixedDeltaTimeD;
    }

    /// <summary>Every clock and the time scale, as they stand.</summary>
    public ClockReading Read() => new(timeD, unscaledTimeD, realtimeD, fixedTimeD, frameCount, timeScale_);

    /// <summary>
    /// Puts every clock back to a reading taken in another run, forwards or back: a recorded level is played
    /// again from the moment its scene was built, with the same times its components saw.
    /// </summary>
    public void Restore(ClockReading r)
    {
        timeD = r.time;
        unscaledTimeD = r.unscaledTime;
        realtimeD = r.realtime;
        fixedTimeD = r.fixedTime;
        frameCount = r.frameCount;
        timeScale = r.timeScale;
    }

    public int frameCount { get; internal set; }
    public bool inFixedStep { get; internal set; }

    public float timeScale
    {
        get => timeScale_;
        set => timeScale_ = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    public float fixedDeltaTime => FixedDeltaTime;

    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public int targetFrameRate = -1;
}

/// <summary>The engine's clocks at one moment, at full precision.</summary>
public readonly record struct ClockReading(double time, double unscaledTime, double realtime, double fixedTime, int frameCount, float timeScale);

/// <summary>Game code's view of the current engine's clocks.</summary>
public static class Time
{
    static TimeState S => Engine.Current.Time;

    /// <summary>Game seconds since start; stops while the time scale is 0.</summary>
    public static float time => S.time;

    /// <summary>The same at full precision, for sums that must stay exact over hours of play.</summary>
    public static double timeAsDouble => S.timeAsDouble;

    /// <summary>Game seconds of this frame (of this fixed step inside a fixed-step callback).</summary>
    public static float deltaTime => S.inFixedStep ? TimeState.FixedDeltaTime : S.deltaTime;

    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static float fixedDeltaTime => TimeState.FixedDeltaTime;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value;
    }

    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    /// <summary>The date and time from the engine's clock (settable in tests).</summary>
    public static DateTime UtcNow => Engine.Current.Clock.UtcNow;
}
