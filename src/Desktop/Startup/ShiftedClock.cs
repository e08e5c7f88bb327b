using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Desktop.Startup;

/// <summary>The wall clock moved to start at a given date (<c>--now</c>): frames keep their real length.</summary>
public sealed class ShiftedClock(DateTime startUtc) : IClock
{
    readonly RealClock real = new();
    readonly TimeSpan shift = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc) - DateTime.UtcNow;

    public double NextFrameSeconds() => real.NextFrameSeconds();

    public DateTime UtcNow => DateTime.UtcNow + shift;
}
