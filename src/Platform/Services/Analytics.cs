using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Services;

/// <summary>The kinds a parameter travels as: text, a whole number or a floating-point number.</summary>
public enum AnalyticsValueKind : byte { Text, Integer, Float }

/// <summary>One named, typed value of an analytics event.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string name;
    public readonly AnalyticsValueKind kind;
    public readonly string? text;
    public readonly long integer;
    public readonly double number;

    AnalyticsParameter(string name, AnalyticsValueKind kind, string? text, long integer, double number)
    {
        this.name = name;
        this.kind = kind;
        this.text = text;
        this.integer = integer;
        this.number = number;
    }

    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsValueKind.Text, value, 0, 0);
    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsValueKind.Integer, null, value, 0);
    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsValueKind.Float, null, 0, value);

    /// <summary>The value as the echo line and the report show it.</summary>
    public string ValueText() => kind switch
    {
        AnalyticsValueKind.Integer => integer.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Float => number.ToString(CultureInfo.InvariantCulture),
        _ => text ?? "",
    };

    public override string ToString() => $"{name}:{ValueText()}";
}

/// <summary>
/// The analytics backend. Called on the main thread; an implementation must not make its caller wait for
/// a disk or a network.
/// </summary>
public interface IAnalytics
{
    /// <summary>Records one event; the parameters are copied before this returns.</summary>
    void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters);
}

/// <summary>An event as a recorder keeps it.</summary>
public sealed record AnalyticsEvent(string name, AnalyticsParameter[] parameters)
{
    public string? Get(string parameter)
    {
        foreach (var p in parameters) if (p.name == parameter) return p.ValueText();
        return null;
    }

    public override string ToString() => name + "(" + string.Join(", ", parameters) + ")";
}

/// <summary>Keeps the events in memory: the stand-in for headless runs and tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    readonly List<AnalyticsEvent> events_ = new();

    public IReadOnlyList<AnalyticsEvent> events { get { lock (events_) return events_.ToArray(); } }

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var copy = parameters.ToArray();
        lock (events_) events_.Add(new AnalyticsEvent(name, copy));
    }
}

/// <summary>
/// Where the game finds its analytics backend. The host installs one for the process; a test host may give
/// its own engine a backend of its own, so parallel tests do not see each other's events.
/// </summary>
public static class AnalyticsServices
{
    static readonly ConditionalWeakTable<Engine, IAnalytics> perEngine = new();
    static volatile IAnalytics installed = new RecordingAnalytics();

    /// <summary>The process's backend (a memory recorder until the host installs another).</summary>
    public static IAnalytics process
    {
        get => installed;
        set => installed = value ?? new RecordingAnalytics();
    }

    /// <summary>The backend for the engine on this thread, else the process's.</summary>
    public static IAnalytics current
        => Engine.HasCurrent && perEngine.TryGetValue(Engine.Current, out var a) ? a : installed;

    public static void Use(Engine engine, IAnalytics analytics) => perEngine.AddOrUpdate(engine, analytics);
}
