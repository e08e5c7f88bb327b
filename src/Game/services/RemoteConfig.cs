using System.Globalization;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// The five values the publisher can change without a release: the advert switches, the least time between
/// interstitials and the first level that shows them. They start as built-in defaults and are replaced by
/// fetched values when a fetch succeeds, once per run.
/// </summary>
/// <remarks>
/// The dependency check and the fetch complete on the service's thread. Nothing is written there: what
/// they bring is handed to the main thread through the dispatcher, and the dictionary, the fetched flag,
/// the advert configuration and the level pacing are only ever written on the main thread, where they are
/// read.
/// </remarks>
public class RemoteConfig : IRemoteValues
{
    public const string KeyInterPeriod = "inter_period";
    public const string KeyEnableBanner = "enable_banner";
    public const string KeyEnableInter = "enable_inter";
    public const string KeyEnableReward = "enable_reward";
    public const string KeyLevelShowInter = "level_show_inter";

    /// <summary>A fetch within this long of the last good one is served from the cache.</summary>
    public static readonly TimeSpan cacheExpiration = TimeSpan.FromHours(1);

    /// <summary>Every key, its type (long or bool) and its default, in the order they are added and read.</summary>
    public static readonly IReadOnlyList<(string key, object value)> defaults = new (string, object)[]
    {
        (KeyInterPeriod, 40L),
        (KeyEnableBanner, true),
        (KeyEnableInter, true),
        (KeyEnableReward, true),
        (KeyLevelShowInter, 5L),
    };

    /// <summary>
    /// What each whole-number key may hold. A fetched value outside its range is refused for its key alone,
    /// as a value of the wrong type is: a negative pace or a level past any the game will have is a mistake
    /// in the console, not a setting (a level past the 32-bit range would even wrap to a level below 1).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (long min, long max)> ranges = new Dictionary<string, (long, long)>
    {
        // Seconds between interstitials: none to a day (to stop them, "enable_inter" is the switch).
        [KeyInterPeriod] = (0, 86_400),
        [KeyLevelShowInter] = (1, 1_000_000),
    };

    /// <summary>Null when <paramref name="value"/> is within its key's range, else the warning that refuses it.</summary>
    public static string? OutOfRange(string key, long value) =>
        ranges.TryGetValue(key, out var r) && (value < r.min || value > r.max)
            ? $"Remote config: \"{key}\" must be within {r.min} to {r.max}, not {value}; keeping the default"
            : null;

    static readonly object gate = new();
    static RemoteConfig? instance;

    readonly IRemoteConfigService? service;
    readonly ServicesManager servicesManager;
    readonly Action<Action> toMainThread;
    volatile bool isFetched;

    /// <summary>The current values by key: a boxed long or bool each, always all five. Main thread only.</summary>
    public readonly Dictionary<string, object> configData = new();

    /// <summary>True once a fetch has ended, whatever its outcome.</summary>
    public bool IsFetched => isFetched;

    readonly TaskCompletionSource settledSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Completes when the service threads are done with this configuration: the dependency check failed, or
    /// the fetch ended and its results were handed to the main thread (which applies them at its next frame).
    /// </summary>
    public Task settled => settledSource.Task;

    /// <summary>The process's instance, made on first use with the host's services; making it starts the fetch.</summary>
    public static RemoteConfig GetInstance()
    {
        lock (gate)
        {
            if (instance != null) return instance;
            instance = new RemoteConfig(MobileServices.remoteConfig, ServicesManager.GetInstance(), PostToMainThread);
        }
        instance.Init();
        return instance;
    }

    /// <summary>
    /// A configuration on given services (tests); call <see cref="Init"/> to start it. <paramref name="toMainThread"/>
    /// runs the fetch's results where the game reads them.
    /// </summary>
    public RemoteConfig(IRemoteConfigService? service, ServicesManager servicesManager, Action<Action> toMainThread)
    {
        this.service = service;
        this.servicesManager = servicesManager;
        this.toMainThread = toMainThread;
    }

    /// <summary>Defaults now, then the dependency check, then one fetch.</summary>
    public virtual void Init()
    {
        isFetched = false;
        InitDefaultValue();
        servicesManager.CheckAndFixDependenciesAsync(() =>
        {
            if (service == null)
            {
                Log.Warning("RemoteConfig: no remote configuration service on this machine; the defaults stay");
                settledSource.TrySetResult();
                return;
            }
            Log.Info("Prepare default RemoteConfig configData!");
            var d = new Dictionary<string, object>();
            foreach (var (key, value) in defaults) d[key] = value;
            service.SetDefaults(d);
            Log.Info("RemoteConfig configured and ready!");
            FetchDataAsync();
        }, () => settledSource.TrySetResult());
    }

    public void InitDefaultValue()
    {
        foreach (var (key, value) in defaults) configData[key] = value;
    }

    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        if (service == null)
        {
            settledSource.TrySetResult();
            return Task.CompletedTask;
        }
        return service.FetchAsync(cacheExpiration).ContinueWith(FetchComplete, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs on the service's thread: reads how the fetch went and, on success, the fetched values; then
    /// hands them to the main thread.
    /// </summary>
    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        Dictionary<string, object>? fetched = null;
        var info = service!.info;
        switch (info.lastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure:
                if (info.lastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.throttledEndTime.ToString("o", CultureInfo.InvariantCulture));
                else if (info.lastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                try { service.ActivateAsync().Wait(); }
                catch (AggregateException e) { Log.Error($"RemoteConfig: activating the fetched values failed: {e.GetBaseException().Message}"); }
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.fetchTime.ToString("o", CultureInfo.InvariantCulture)));
                fetched = ReadValues();
                break;
        }
        toMainThread(() =>
        {
            if (fetched != null) UpdateRemoteConfig(fetched);
            isFetched = true;
        });
        settledSource.TrySetResult();
    }

    /// <summary>The service's current value of every key, with the key's type; a value out of its key's range is left out.</summary>
    Dictionary<string, object> ReadValues()
    {
        var values = new Dictionary<string, object>();
        foreach (var (key, value) in defaults)
        {
            if (value is bool) values[key] = service!.GetBoolean(key);
            else
            {
                long n = service!.GetLong(key);
                if (OutOfRange(key, n) is { } refused) Log.Warning(refused);
                else values[key] = n;
            }
        }
        return values;
    }

    /// <summary>
    /// Main thread, for a recorded level played again: the values the recording had and whether its fetch
    /// had ended by then, as the recording saw them (nothing is fetched).
    /// </summary>
    public void Restore(IReadOnlyDictionary<string, object> values, bool fetched)
    {
        UpdateRemoteConfig(values);
        isFetched = fetched;
    }

    /// <summary>Main thread: the fetched values replace the current ones and reach the adverts and the level pacing.</summary>
    public void UpdateRemoteConfig(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (key, _) in defaults)
            if (values.TryGetValue(key, out var v)) configData[key] = v;
        AdsManager.Instance?.UpdateConfigData(configData);
        GameConfig.GetInstance().UpdateConfigData(configData);
    }

    /// <summary>
    /// The game's hand-over: the dispatcher of the running game. Before one exists (a test without a
    /// scene) the work runs where it is, under the class lock.
    /// </summary>
    static void PostToMainThread(Action work)
    {
        if (DoOnMainThread.Exists())
        {
            DoOnMainThread.Instance().Enqueue(work);
            return;
        }
        Log.Warning("RemoteConfig: no main-thread dispatcher; applying the fetched values on the service thread");
        lock (gate) work();
    }

    /// <summary>What the run report shows: the five current values and whether a fetch has ended.</summary>
    public IReadOnlyDictionary<string, object?> Report()
    {
        var r = new Dictionary<string, object?>();
        foreach (var (key, _) in defaults) r[key] = configData.TryGetValue(key, out var v) ? v : null;
        r["fetched"] = IsFetched;
        return r;
    }
}
