using System.Diagnostics;

namespace Shadowstrike.Platform.Timing;

/// <summary>Where the engine takes the length of each frame and the wall-clock date from.</summary>
public interface IClock
{
    /// <summary>Real seconds since the previous call (the first call gives the first frame's length).</summary>
    double NextFrameSeconds();

    /// <summary>The current date and time in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The wall clock.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public double NextFrameSeconds()
    {
        double now = watch.Elapsed.TotalSeconds;
        double dt = now - last;
        last = now;
        return dt;
    }

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Frames of exactly one length (tests, <c>--fixed-step</c>), with a settable date.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(double frameSeconds = 1.0 / 60.0, DateTime? utcStart = null)
    {
        this.frameSeconds = frameSeconds;
        utcBase = utcStart ?? DateTime.UtcNow;
    }

    public double frameSeconds;
    DateTime utcBase;
    double elapsed;

    public double NextFrameSeconds()
    {
        elapsed += frameSeconds;
        return frameSeconds;
    }

    /// <summary>Advances with the frames from the date it was given.</summary>
    public DateTime UtcNow => utcBase.AddSeconds(elapsed);

    /// <summary>Sets the date the clock reads now; later frames advance from it.</summary>
    public void SetUtcNow(DateTime utc)
    {
        utcBase = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        elapsed = 0;
    }
}
