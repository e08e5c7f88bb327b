using System.Globalization;
using System.Runtime.CompilerServices;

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
/// One service of the device for the game: the host installs one for the process; a test host may give its
/// own engine one of its own, so parallel tests do not see each other's calls.
/// </summary>
public sealed class EngineServiceSlot<T>(Func<T> standIn) where T : class
{
    readonly ConditionalWeakTable<Engine, T> perEngine = new();
    volatile T installed = standIn();

    /// <summary>The process's service (the stand-in until the host installs another).</summary>
    public T process
    {
        get => installed;
        set => installed = value ?? standIn();
    }

    /// <summary>The service of the engine on this thread, else the process's.</summary>
    public T current => Engine.HasCurrent && perEngine.TryGetValue(Engine.Current, out var s) ? s : installed;

    public void Use(Engine engine, T service) => perEngine.AddOrUpdate(engine, service);
}

/// <summary>Where the game finds its analytics backend (a memory recorder until the host installs one).</summary>
public static class AnalyticsServices
{
    static readonly EngineServiceSlot<IAnalytics> slot = new(() => new RecordingAnalytics());

    public static IAnalytics process { get => slot.process; set => slot.process = value; }
    public static IAnalytics current => slot.current;
    public static void Use(Engine engine, IAnalytics analytics) => slot.Use(engine, analytics);
}
