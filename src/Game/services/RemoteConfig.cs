using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Services;

/// <summary>
/// The five values the publisher can change without a release: the advert switches, the least time between
/// interstitials and the first level that shows them, published as one <see cref="RemoteValues"/> record.
/// It starts as the built-in defaults and is replaced by the fetched record when a fetch succeeds, once per
/// run. One configuration belongs to each engine, as the ads manager does; whoever needs a value reads
/// <see cref="values"/> when it decides, so nothing keeps a copy.
/// </summary>
/// <remarks>
/// The dependency check and the fetch complete on the service's thread. Nothing is written there: the
/// record they bring is handed to the main thread through the dispatcher, and the record and the fetched
/// flag are only ever replaced on the main thread, where they are read.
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
    public static readonly IReadOnlyList<(string key, object value)> defaults = RemoteValues.Defaults.ByKey();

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
    static readonly ConditionalWeakTable<Engine, RemoteConfig> perEngine = new();

    readonly IRemoteConfigService? service;
    readonly ServicesManager servicesManager;
    readonly Action<Action> toMainThread;
    volatile bool isFetched;

    /// <summary>The current values: the defaults until a fetch brings others. Main thread only.</summary>
    public RemoteValues values { get; private set; } = RemoteValues.Defaults;

    /// <summary>True once a fetch has ended, whatever its outcome.</summary>
    public bool IsFetched => isFetched;

    readonly TaskCompletionSource settledSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Completes when the service threads are done with this configuration: the dependency check failed, or
    /// the fetch ended and its results were handed to the main thread (which applies them at its next frame).
    /// </summary>
    public Task settled => settledSource.Task;

    /// <summary>
    /// The configuration of <paramref name="engine"/>, made on first use with the host's services; making it
    /// starts the fetch.
    /// </summary>
    public static RemoteConfig For(Engine engine)
    {
        RemoteConfig made;
        lock (gate)
        {
            if (perEngine.TryGetValue(engine, out var live)) return live;
            made = new RemoteConfig(MobileServices.RemoteConfigOf(engine), ServicesManager.GetInstance(), HandOverTo(engine));
            perEngine.Add(engine, made);
        }
        made.Init();
        return made;
    }

    /// <summary>Gives <paramref name="engine"/> a configuration of the caller's (a test's, already started or not) instead of the host's.</summary>
    public static void Use(Engine engine, RemoteConfig config)
    {
        lock (gate) perEngine.AddOrUpdate(engine, config);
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
        values = RemoteValues.Defaults;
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

        RemoteValues? fetched = null;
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
            if (fetched != null) values = fetched;
            isFetched = true;
        });
        settledSource.TrySetResult();
    }

    /// <summary>The service's current value of every key, with the key's type; a value out of its key's range keeps the default.</summary>
    RemoteValues ReadValues()
    {
        var read = RemoteValues.Defaults;
        foreach (var (key, value) in defaults)
        {
            if (value is bool) read = read.With(key, service!.GetBoolean(key));
            else
            {
                long n = service!.GetLong(key);
                if (OutOfRange(key, n) is { } refused) Log.Warning(refused);
                else read = read.With(key, n);
            }
        }
        return read;
    }

    /// <summary>
    /// Main thread, for a recorded level played again: the values the recording had and whether its fetch
    /// had ended by then, as the recording saw them (nothing is fetched).
    /// </summary>
    public void Restore(RemoteValues recorded, bool fetched)
    {
        values = recorded;
        isFetched = fetched;
    }

    /// <summary>
    /// The game's hand-over: to the dispatcher of <paramref name="engine"/>, the game this configuration
    /// belongs to. The fetch ends on a service thread, which knows nothing of that game (a pool thread may
    /// even call another game's engine its own, the last one stepped on it). Before the game has a
    /// dispatcher (a test without a scene) the work runs where it is, under the class lock.
    /// </summary>
    public static Action<Action> HandOverTo(Engine engine) => work =>
    {
        if (DoOnMainThread.Of(engine) is { } dispatcher)
        {
            dispatcher.Enqueue(work);
            return;
        }
        Log.Warning("RemoteConfig: no main-thread dispatcher; applying the fetched values on the service thread");
        lock (gate) work();
    };

    /// <summary>What the run report shows: the five current values and whether a fetch has ended.</summary>
    public IReadOnlyDictionary<string, object?> Report()
    {
        var r = new Dictionary<string, object?>();
        foreach (var (key, value) in values.ByKey()) r[key] = value;
        r["fetched"] = IsFetched;
        return r;
    }
}
