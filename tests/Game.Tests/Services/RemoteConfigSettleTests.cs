using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Game.Tests.Services;

/// <summary>
/// The remote configuration's service threads end in a known place: a replay waits on <see cref="RemoteConfig.settled"/>,
/// so it must not complete before the fetch's results are handed over, and must complete on every way out.
/// </summary>
public class RemoteConfigSettleTests
{
    sealed class Check(DependencyStatus status) : IServicesDependencyCheck
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => status);
    }

    /// <summary>A fetch that ends only when the test says so, with success.</summary>
    sealed class SlowService : IRemoteConfigService
    {
        public readonly TaskCompletionSource fetch = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public void SetDefaults(IReadOnlyDictionary<string, object> defaults) { }
        public Task FetchAsync(TimeSpan cacheExpiration) => fetch.Task;
        public Task<bool> ActivateAsync() => Task.FromResult(true);
        public bool GetBoolean(string key) => false;
        public long GetLong(string key) => 7;
        public ConfigInfo info => new(DateTime.UnixEpoch, LastFetchStatus.Success, FetchFailureReason.Unknown, DateTime.UnixEpoch);
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Settled_waits_for_the_fetch_and_comes_after_its_values_are_handed_over()
    {
        var service = new SlowService();
        var handedOver = new List<Action>();
        var rc = new RemoteConfig(service, new ServicesManager(new Check(DependencyStatus.Available)), a => { lock (handedOver) handedOver.Add(a); });
        rc.Init();
        await Task.Delay(300);
        Assert.False(rc.settled.IsCompleted, "settled before the fetch ended");

        service.fetch.SetResult();
        await rc.settled.WaitAsync(Wait);
        lock (handedOver) Assert.Single(handedOver);
        Assert.False(rc.IsFetched); // the main thread applies the values at its next frame
        handedOver[0]();
        Assert.True(rc.IsFetched);
        Assert.Equal(7L, rc.values.InterPeriod);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Settled_also_completes_when_the_check_fails_or_there_is_no_service(bool checkFails)
    {
        var rc = checkFails
            ? new RemoteConfig(new SlowService(), new ServicesManager(new Check(DependencyStatus.UnavailableMissing)), a => a())
            : new RemoteConfig(null, new ServicesManager(new Check(DependencyStatus.Available)), a => a());
        rc.Init();
        await rc.settled.WaitAsync(Wait); // throws TimeoutException when it never settles
    }
}
