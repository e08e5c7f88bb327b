namespace Shadowstrike.Platform.Timing;

/// <summary>The engine's clocks for one frame. Read through <see cref="Time"/> in game code.</summary>
public sealed class TimeState
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest game-time step one frame may take (a stall does not become a teleport).</summary>
    public float maximumDeltaTime = 1f / 3f;

    float timeScale_ = 1f;

    public float time { get; internal set; }
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float realtimeSinceStartup { get; internal set; }
    public float fixedTime { get; internal set; }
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

/// <summary>Game code's view of the current engine's clocks.</summary>
public static class Time
{
    static TimeState S => Engine.Current.Time;

    /// <summary>Game seconds since start; stops while the time scale is 0.</summary>
    public static float time => S.time;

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
