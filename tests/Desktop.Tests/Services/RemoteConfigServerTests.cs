/*
 * Checks how the remote configuration is fetched, cached, throttled and refused, against a real
 * HTTP server on the loopback address. A test sets the server's answer, builds a service with
 * Service and usually passes it to Fetch, which runs the game's RemoteConfig on it until the fetch
 * has ended. Services built in one test share a folder and a hand-moved clock, so a new service on
 * the same folder plays a restart of the game. The server's request count shows whether a result
 * came from the network or from what the folder kept.
 */
using System.Net;
using System.Net.Sockets;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>A real HTTP server on the loopback address that answers what the test tells it and counts requests.</summary>
sealed class ConfigServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Raised on the server's task and read on the test's thread, hence the interlocked increment
    /// and the volatile read.
    /// </summary>
    public volatile int requests;
    /// <summary>
    /// Called for each request; Serve closes the response afterwards, so an answer just fills it
    /// in. A test may swap it between fetches.
    /// </summary>
    public Func<HttpListenerResponse, Task> answer = r => Task.CompletedTask;
    public readonly string url;

    public ConfigServer()
    {
        // HttpListener needs a port number in its prefix, so a socket bound to port 0 lets the
        // system pick a free one. The probe must be stopped before the listener can bind that
        // port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = $"http://127.0.0.1:{port}/config.json";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        // Requests are answered one after another, so a slow answer holds up the next. Closing the
        // listener makes the pending GetContextAsync throw, which ends the loop.
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Counted before answering, so a request whose client times out or gets an error
            // status is in the count too.
            Interlocked.Increment(ref requests);
            try { await answer(ctx.Response); ctx.Response.Close(); }
            catch (Exception) { /* the client gave up (a timeout test) */ }
        }
    }

    public static Func<HttpListenerResponse, Task> Json(string body, int status = 200) => async r =>
    {
        r.StatusCode = status;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        r.ContentType = "application/json";
        await r.OutputStream.WriteAsync(bytes);
    };

    public void Dispose()
    {
        stop.Cancel();
        // Close alone stops and frees the port. After Stop, Close looks the port up again, and fails with
        // "address already in use" when another test has taken the freed port meanwhile.
        try { listener.Close(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or System.Net.Sockets.SocketException) { }
    }
}

/// <summary>Tests that change process-wide application facts (the network reachability), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ApplicationFactsCollection
{
    public const string Name = "Application facts";
}

// One test here sets the process-wide network reachability: run alone, so no test beside it reads "offline".
[Collection(ApplicationFactsCollection.Name)]
public class RemoteConfigServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the clock start fresh every
    /// time.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("ss-remote-").FullName;
    DateTime now = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>
    /// The clock is a lambda over the field, so moving now also moves the time seen by services
    /// already built.
    /// </summary>
    HttpRemoteConfig Service(string url, double timeoutSeconds = 2) => new(url, folder, TimeSpan.FromSeconds(timeoutSeconds), () => now);

    /// <summary>The game's configuration on the service, fetched once to the end; the results are applied where they land.</summary>
    static RemoteConfig Fetch(IRemoteConfigService service)
    {
        // The last argument runs the given action at once on the calling thread, so no frame loop
        // is needed for the results to land.
        var rc = new RemoteConfig(service, new ServicesManager(new DesktopDependencyCheck(Path.GetTempPath(), null)), a => a());
        rc.Init();
        // Real time, not the test's clock: now stands still during a fetch, and a deadline taken
        // from it would never pass.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!rc.IsFetched && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(rc.IsFetched, "the fetch never ended");
        return rc;
    }

    /// <summary>Log lines from every thread while <paramref name="act"/> runs: the values are read on the service's thread.</summary>
    static List<string> LogOfAnyThread(Action act)
    {
        var lines = new List<string>();
        void Listen(string m, Shadowstrike.Platform.Diagnostics.LogType _) { lock (lines) lines.Add(m); }
        Shadowstrike.Platform.Diagnostics.Log.messageReceived += Listen;
        try { act(); }
        finally { Shadowstrike.Platform.Diagnostics.Log.messageReceived -= Listen; }
        // The copy is made under the lock, so a line logged late by another thread cannot change
        // the list while it is read.
        lock (lines) return lines.ToList();
    }

    /// <summary>
    /// For the test that calls the service directly; elsewhere RemoteConfig stands between the test
    /// and the service.
    /// </summary>
    static readonly Dictionary<string, object> defaults = RemoteConfig.defaults.ToDictionary(d => d.key, d => d.value);

    [Fact]
    public void A_document_that_sets_one_key_leaves_the_others_at_their_defaults_and_a_restart_within_the_hour_is_served_from_the_cache()
    {
        using var server = new ConfigServer();
        server.answer = ConfigServer.Json("""{ "enable_inter": false, "level_show_inter": 4294967303 }""");
        var first = Fetch(Service(server.url));
        Assert.Equal(false, first.configData[RemoteConfig.KeyEnableInter]);
        Assert.Equal(40L, first.configData[RemoteConfig.KeyInterPeriod]);
        Assert.Equal(true, first.configData[RemoteConfig.KeyEnableReward]);
        // Beyond 32 bits: the level pacing keeps the low 32 bits (2^32 + 7 is 7).
        var pacing = new GameConfig();
        pacing.UpdateConfigData(first.configData);
        Assert.Equal(7, pacing.LevelShowInter);

        // 59 minutes after the first fetch the cached document still serves, and the count stays
        // at 1. Two more minutes make 61, past the hour, and the next fetch goes to the server.
        now = now.AddMinutes(59);
        var again = Fetch(Service(server.url));
        Assert.Equal(1, server.requests);
        Assert.Equal(false, again.configData[RemoteConfig.KeyEnableInter]);

        now = now.AddMinutes(2);
        server.answer = ConfigServer.Json("""{ "inter_period": 90 }""");
        var later = Fetch(Service(server.url));
        Assert.Equal(2, server.requests);
        Assert.Equal(90L, later.configData[RemoteConfig.KeyInterPeriod]);
        // The new document does not mention enable_inter, so the key returns to its default: a
        // fetched document replaces the cached one and is not merged into it.
        Assert.Equal(true, later.configData[RemoteConfig.KeyEnableInter]);
    }

    [Fact]
    public async Task A_429_holds_requests_until_its_retry_after_has_passed()
    {
        using var server = new ConfigServer();
        server.answer = r => { r.StatusCode = 429; r.AddHeader("Retry-After", "120"); return Task.CompletedTask; };
        var service = Service(server.url);
        service.SetDefaults(defaults);
        await service.FetchAsync(RemoteConfig.cacheExpiration);
        Assert.Equal(LastFetchStatus.Failure, service.info.lastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, service.info.lastFetchFailureReason);
        Assert.Equal(now.AddSeconds(120), service.info.throttledEndTime);

        // A restart inside the window asks nobody.
        now = now.AddSeconds(60);
        // This service never saw the 429 itself. It knows of the wait from the shared folder, so
        // the throttle end must be stored there to survive a restart.
        var restarted = Service(server.url);
        await restarted.FetchAsync(RemoteConfig.cacheExpiration);
        Assert.Equal(1, server.requests);
        Assert.Equal(FetchFailureReason.Throttled, restarted.info.lastFetchFailureReason);

        // 60 and 61 seconds make 121, one past the 120 the server asked for, so requests are
        // allowed again.
        now = now.AddSeconds(61);
        server.answer = ConfigServer.Json("""{ "enable_banner": false }""");
        var rc = Fetch(Service(server.url));
        Assert.Equal(2, server.requests);
        Assert.Equal(false, rc.configData[RemoteConfig.KeyEnableBanner]);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("slow")]
    [InlineData("malformed")]
    [InlineData("array")]
    public void A_failed_fetch_ends_the_attempt_and_keeps_every_default(string failure)
    {
        using var server = new ConfigServer();
        // The 500 carries a valid document, so the status alone must reject it. The slow answer
        // takes 3 seconds against a timeout of 0.5, and the array is valid JSON whose root is not
        // an object.
        server.answer = failure switch
        {
            "500" => ConfigServer.Json("""{ "enable_inter": false }""", 500),
            "slow" => async r => { await Task.Delay(3000); await ConfigServer.Json("""{ "enable_inter": false }""")(r); },
            "malformed" => ConfigServer.Json("""{ "enable_inter": fal"""),
            _ => ConfigServer.Json("""[ { "enable_inter": false } ]"""),
        };
        var service = Service(server.url, timeoutSeconds: 0.5);
        var rc = Fetch(service);
        Assert.Equal(LastFetchStatus.Failure, service.info.lastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, service.info.lastFetchFailureReason);
        foreach (var (key, value) in RemoteConfig.defaults) Assert.Equal(value, rc.configData[key]);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_refused_for_its_key_alone_with_a_line_naming_key_and_type()
    {
        string file = Path.Combine(folder, "config.json");
        // One good value among three bad ones: the false for enable_reward must still be applied.
        // 2.5 is a number but not a whole one, so level_show_inter keeps its default of 5.
        File.WriteAllText(file, """{ "inter_period": "90", "enable_reward": false, "enable_banner": 1, "level_show_inter": 2.5 }""");
        RemoteConfig rc = null!;
        // A file path goes where the other tests give a URL, so no server is involved.
        var log = LogOfAnyThread(() => rc = Fetch(Service(file)));
        Assert.Equal(false, rc.configData[RemoteConfig.KeyEnableReward]);
        Assert.Equal(40L, rc.configData[RemoteConfig.KeyInterPeriod]);
        Assert.Equal(true, rc.configData[RemoteConfig.KeyEnableBanner]);
        Assert.Equal(5L, rc.configData[RemoteConfig.KeyLevelShowInter]);
        Assert.Contains(log, l => l.Contains("\"inter_period\"") && l.Contains("String"));
        Assert.Contains(log, l => l.Contains("\"enable_banner\"") && l.Contains("Number"));
    }

    [Fact]
    public void No_server_or_no_network_ends_the_fetch_at_once_with_the_defaults()
    {
        var none = Service("");
        var rc = Fetch(none);
        Assert.Equal(LastFetchStatus.Failure, none.info.lastFetchStatus);
        Assert.Equal(FetchFailureReason.Unknown, none.info.lastFetchFailureReason);
        Assert.Equal(true, rc.configData[RemoteConfig.KeyEnableInter]);

        using var server = new ConfigServer();
        server.answer = ConfigServer.Json("""{ "enable_inter": false }""");
        // Reachability is shared by the whole process, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var before = DeviceServices.reachability;
        Application.internetReachability = NetworkReachability.NotReachable;
        try
        {
            var offline = Fetch(Service(server.url));
            // The server is up and would have turned enable_inter off, so a count of 0 and a value
            // of true show that reachability is checked before a request is sent.
            Assert.Equal(0, server.requests);
            Assert.Equal(true, offline.configData[RemoteConfig.KeyEnableInter]);
        }
        finally { DeviceServices.reachability = before; }
    }
}
