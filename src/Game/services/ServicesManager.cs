using System.Globalization;
using System.Text;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game;

/// <summary>
/// The gate in front of the platform's analytics and remote configuration services: one asynchronous
/// dependency check decides whether they can run at all, and every analytics event goes out through
/// <see cref="LogEvent"/>.
/// </summary>
public sealed class ServicesManager
{
    static readonly object gate = new();
    static ServicesManager? instance;

    readonly IServicesDependencyCheck? check;
    volatile bool isInitSuccessful;

    /// <summary>The process's instance, created on first use with the host's dependency check.</summary>
    public static ServicesManager Instance => GetInstance();

    public static ServicesManager GetInstance()
    {
        lock (gate) return instance ??= new ServicesManager(MobileServices.dependencyCheck);
    }

    /// <summary>A manager on a given check (tests); the game uses <see cref="GetInstance"/>.</summary>
    public ServicesManager(IServicesDependencyCheck? check) { this.check = check; }

    /// <summary>True once the dependency check found the services available; written on the check's thread.</summary>
    public bool IsInitSuccessful => isInitSuccessful;

    /// <summary>
    /// Runs the check; <paramref name="OnSuccess"/> or <paramref name="OnFail"/> runs on the check's own
    /// thread when it completes (a machine without the services fails at once, on the calling thread).
    /// </summary>
    public void CheckAndFixDependenciesAsync(Action? OnSuccess, Action? OnFail)
    {
        if (check == null)
        {
            Complete(DependencyStatus.UnavailableOther, OnSuccess, OnFail);
            return;
        }
        check.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (t.IsFaulted) Log.Error($"Services dependency check failed: {t.Exception?.GetBaseException().Message}");
            Complete(status, OnSuccess, OnFail);
        }, TaskScheduler.Default);
    }

    void Complete(DependencyStatus status, Action? OnSuccess, Action? OnFail)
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

    /// <summary>
    /// Sends an analytics event. There is no analytics service in this build yet, so it is echoed as the
    /// debug line the service writes: the name, then each parameter as "name:value  ||  ".
    /// </summary>
    public static void LogEvent(string nameEvent, List<(string name, object value)> eventParams)
    {
        var line = new StringBuilder("ParLogEvent: ").Append(nameEvent).Append(" ::::: ");
        foreach (var (name, value) in eventParams)
            line.Append(' ').Append(name).Append(':').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append("  || ");
        Log.Info(line.ToString());
    }
}
