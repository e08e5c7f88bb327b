using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Tests.Services;

/// <summary>A remote configuration service whose every fetch succeeds with the values the test gives.</summary>
sealed class FixedRemote(RemoteValues served) : IRemoteConfigService
{
    sealed class Available : IServicesDependencyCheck
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    }

    object Served(string key) => served.ByKey().Single(v => v.key == key).value;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults) { }
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public Task<bool> ActivateAsync() => Task.FromResult(true);
    public bool GetBoolean(string key) => (bool)Served(key);
    public long GetLong(string key) => (long)Served(key);
    public ConfigInfo info => new(DateTime.UnixEpoch, LastFetchStatus.Success, FetchFailureReason.Unknown, DateTime.UnixEpoch);

    /// <summary>
    /// A configuration that has fetched <paramref name="values"/> through the game's own path (the service
    /// thread reads them, the hand-over applies them); null leaves the defaults, with no fetch at all.
    /// </summary>
    public static RemoteConfig Fetched(RemoteValues? values)
    {
        if (values == null) return new RemoteConfig(null, new ServicesManager(null), a => a());
        var config = new RemoteConfig(new FixedRemote(values), new ServicesManager(new Available()), a => a());
        config.Init();
        Assert.True(config.settled.Wait(TimeSpan.FromSeconds(10)), "the fetch never settled");
        Assert.True(config.IsFetched);
        return config;
    }
}
