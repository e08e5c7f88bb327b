using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// The gate in front of the platform's analytics and remote configuration services: one asynchronous
/// dependency check decides whether they can run at all, and every analytics event goes out through
/// <see cref="LogEvent"/>.
/// </summary>
public sealed class ServicesManager
{
    // One per run: a run is an engine, so parallel test hosts each start not ready. Without an engine
    // (tools) the process is the run.
    static readonly ConditionalWeakTable<Engine, ServicesManager> perEngine = new();
    static readonly ServicesManager processInstance = new(engine: null);

    // The run's own instance asks the host's check (none on a host without the services: a desktop has
    // nothing to install, so it is taken as available); a test may hand in a check of its own.
    readonly bool hostCheck;
    readonly Engine? engine;
    readonly IServicesDependencyCheck? givenCheck;
    volatile bool isInitSuccessful;

    ServicesManager(Engine? engine) { hostCheck = true; this.engine = engine; }

    /// <summary>A manager on a given check (tests); without one the check fails at once. The game uses <see cref="GetInstance"/>.</summary>
    public ServicesManager(IServicesDependencyCheck? check) { givenCheck = check; }

    /// <summary>The instance of this run, or null before the first <see cref="GetInstance"/>.</summary>
    public static ServicesManager? Instance
        => Engine.HasCurrent ? (perEngine.TryGetValue(Engine.Current, out var s) ? s : null) : processInstance;

    public static ServicesManager GetInstance()
        => Engine.HasCurrent ? perEngine.GetValue(Engine.Current, e => new ServicesManager(e)) : processInstance;

    /// <summary>
    /// True once the dependency check said the services are available. Written by the check's completion
    /// on a service thread and read by the main thread; a volatile flag that only ever goes from false to
    /// true needs nothing more.
    /// </summary>
    public bool IsInitSuccessful => isInitSuccessful;

    /// <summary>
    /// Runs the check (on the host: that the data folder and the caches the services keep can be opened);
    /// <paramref name="OnSuccess"/> or <paramref name="OnFail"/> runs on a service thread when it completes.
    /// </summary>
    public Task CheckAndFixDependenciesAsync(Action? OnSuccess, Action? OnFail)
    {
        var check = hostCheck ? MobileServices.DependencyCheckOf(engine) : givenCheck;
        if (check == null)
        {
            if (hostCheck) return Task.Run(() => CompleteDependencyCheck(DependencyStatus.Available, OnSuccess, OnFail));
            CompleteDependencyCheck(DependencyStatus.UnavailableOther, OnSuccess, OnFail);
            return Task.CompletedTask;
        }
        return check.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (t.IsFaulted) Log.Error($"Services dependency check failed: {t.Exception?.GetBaseException().Message}");
            CompleteDependencyCheck(status, OnSuccess, OnFail);
        }, TaskScheduler.Default);
    }

    internal void CompleteDependencyCheck(string status, Action? OnSuccess = null, Action? OnFail = null)
        => CompleteDependencyCheck(Enum.TryParse<DependencyStatus>(status, out var s) ? s : DependencyStatus.UnavailableOther, OnSuccess, OnFail);

    void CompleteDependencyCheck(DependencyStatus status, Action? OnSuccess, Action? OnFail)
    {
        if (status == DependencyStatus.Available)
        {
            isInitSuccessful = true;
            OnSuccess?.Invoke();
        }
        else
        {
            Log.Error($"Could not resolve all platform services dependencies: {status}");
            OnFail?.Invoke();
        }
    }

    // The main thread is the only caller; the buffers are reused so an event costs no more than its echo.
    [ThreadStatic] static AnalyticsParameter[]? paramBuffer;
    [ThreadStatic] static StringBuilder? echo;

    /// <summary>
    /// Sends one event: its parameters come as alternating names and values. Dropped without a trace
    /// until the dependency check has succeeded. Each sent event is echoed as one debug line.
    /// </summary>
    public static void LogEvent(string nameEvent, IReadOnlyList<object?>? eventParams)
    {
        var instance = Instance;
        if (instance == null || !instance.IsInitSuccessful) return;
        var analytics = AnalyticsServices.current;
        if (eventParams == null || eventParams.Count == 0)
        {
            analytics.LogEvent(nameEvent, ReadOnlySpan<AnalyticsParameter>.Empty);
            Log.Info("ParLogEvent: " + nameEvent);
            return;
        }
        int pairs = eventParams.Count / 2; // an unpaired last element is ignored
        var buffer = paramBuffer;
        if (buffer == null || buffer.Length < pairs) paramBuffer = buffer = new AnalyticsParameter[Math.Max(16, pairs)];
        var text = echo ??= new StringBuilder(256);
        // The whole echo line is built once: "ParLogEvent: name ::::: " then, after a blank, each "name:value  ||  ".
        text.Clear().Append("ParLogEvent: ").Append(nameEvent).Append(" ::::: ").Append(' ');
        int kept = 0;
        for (int k = 0; k < pairs; k++)
        {
            string name = eventParams[2 * k]?.ToString() ?? "";
            object? value = eventParams[2 * k + 1];
            AnalyticsParameter p;
            switch (value)
            {
                case null: continue;
                case string s: p = AnalyticsParameter.Text(name, s); break;
                case int i: p = AnalyticsParameter.Integer(name, i); break;
                case long l: p = AnalyticsParameter.Integer(name, l); break;
                case float f: p = AnalyticsParameter.Float(name, f); break;
                case double d: p = AnalyticsParameter.Float(name, d); break;
                case bool b: p = AnalyticsParameter.Text(name, b ? "True" : "False"); break;
                default:
                    Log.Info("Wrong type");
                    continue;
            }
            buffer[kept++] = p;
            text.Append(name).Append(':');
            AppendValue(text, value);
            text.Append("  ||  ");
        }
        analytics.LogEvent(nameEvent, buffer.AsSpan(0, kept));
        Array.Clear(buffer, 0, kept); // no texts held on to between events
        Log.Info(text.ToString());
    }

    static void AppendValue(StringBuilder text, object value)
    {
        switch (value)
        {
            case int i: text.Append(CultureInfo.InvariantCulture, $"{i}"); break;
            case long l: text.Append(CultureInfo.InvariantCulture, $"{l}"); break;
            case float f: text.Append(CultureInfo.InvariantCulture, $"{f}"); break;
            case double d: text.Append(CultureInfo.InvariantCulture, $"{d}"); break;
            case bool b: text.Append(b ? "True" : "False"); break;
            default: text.Append(value.ToString()); break;
        }
    }
}
