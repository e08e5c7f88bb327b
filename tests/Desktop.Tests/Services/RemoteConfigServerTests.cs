/*
 * Tests how the game fetches its remote configuration from a web server or a file, and what it
 * keeps when the source is slow, broken or hostile. ConfigServer answers through HttpListener,
 * while RawServer writes raw bytes for answers that break the usual manners; both count requests,
 * which tells a cached answer from a fetched one. Each test has its own folder and clock, and
 * another service over the same folder acts as a restart. Fetch runs a service to its end and
 * returns the applied values. The last class starts the whole game against a slow server.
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
    public volatile int requests;
    /// <summary>
    /// Read anew for each request, so a test can swap it between two fetches. The default sends an
    /// empty 200.
    /// </summary>
    public Func<HttpListenerResponse, Task> answer = r => Task.CompletedTask;
    public readonly string url;

    public ConfigServer()
    {
        // HttpListener needs a port by number, so a socket bound to port 0 finds a free one and is
        // closed before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = $"http://127.0.0.1:{port}/config.json";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Handles one request at a time: the next is accepted after the current answer has ended, so a
    /// slow answer delays those behind it. Closing the listener makes GetContextAsync throw, which
    /// ends the loop.
    /// </summary>
    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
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

/// <summary>
/// A bare HTTP server on the loopback address: it reads the request's head and then writes whatever the
/// test's handler writes, byte for byte, so a test can send what no well-behaved server would.
/// </summary>
sealed class RawServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    public volatile int requests;
    /// <summary>Writes the answer to request number <c>n</c> (from 1); the connection closes after it.</summary>
    public Func<Stream, int, CancellationToken, Task> answer = (_, _, _) => Task.CompletedTask;
    public readonly int port;
    public string url => $"http://127.0.0.1:{port}/config.json";

    public RawServer()
    {
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Each connection gets its own task, so an answer that never ends does not keep the
            // next request from being served.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    try
                    {
                        await ReadHead(stream);
                        // The number is taken once the head has been read, through Interlocked
                        // because connections run side by side. Tests use it to answer the first
                        // request differently from later ones.
                        await answer(stream, Interlocked.Increment(ref requests), stop.Token);
                    }
                    catch (Exception) { /* the client hung up, as it should on a hostile answer */ }
                }
            });
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends a request's head, or to the end of the stream. It goes
    /// byte by byte and keeps the last four: a tail of "1\r\n\r" becomes "\r\n\r\n" with the next
    /// byte, and the loop stops.
    /// </summary>
    static async Task ReadHead(Stream s)
    {
        var tail = new Queue<byte>();
        var one = new byte[1];
        while (await s.ReadAsync(one) == 1)
        {
            tail.Enqueue(one[0]);
            if (tail.Count > 4) tail.Dequeue();
            if (tail.SequenceEqual("\r\n\r\n"u8.ToArray())) return;
        }
    }

    public static Task Write(Stream s, string text) => s.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text)).AsTask();

    /// <summary>A plain answer with a length.</summary>
    public static async Task Json(Stream s, string body)
    {
        // The length counts UTF-8 bytes, not characters: "é" is 1 character but 2 bytes, and too
        // small a number would cut the document short.
        await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {System.Text.Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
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
    readonly string folder = Directory.CreateTempSubdirectory("ss-remote-").FullName;
    /// <summary>
    /// The services read this field through a closure, so moving it forward also moves the clock of
    /// a service already built. xUnit makes a new instance for each test case, so each one starts
    /// at 10:00.
    /// </summary>
    DateTime now = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    HttpRemoteConfig Service(string url, double timeoutSeconds = 2) => new(url, folder, TimeSpan.FromSeconds(timeoutSeconds), () => now);

    /// <summary>The game's configuration on the service, fetched once to the end; the results are applied where they land.</summary>
    static RemoteConfig Fetch(IRemoteConfigService service)
    {
        var rc = new RemoteConfig(service, new ServicesManager(new DesktopDependencyCheck(Path.GetTempPath(), null)), a => a());
        rc.Init();
        // The limit uses the real clock, as now stands still during a fetch, and must stay above
        // the longest service timeout used here. A failed fetch sets IsFetched too, so callers
        // look at the values or at info to tell the outcome.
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
        // The handler is removed even when act throws, because the log event is process-wide and
        // would go on feeding this list.
        try { act(); }
        finally { Shadowstrike.Platform.Diagnostics.Log.messageReceived -= Listen; }
        lock (lines) return lines.ToList();
    }

    static readonly Dictionary<string, object> defaults = RemoteConfig.defaults.ToDictionary(d => d.key, d => d.value);

    [Fact]
    public void A_document_that_sets_one_key_leaves_the_others_at_their_defaults_and_a_restart_within_the_hour_is_served_from_the_cache()
    {
        using var server = new ConfigServer();
        server.answer = ConfigServer.Json("""{ "enable_inter": false, "level_show_inter": 7 }""");
        var first = Fetch(Service(server.url));
        Assert.False(first.values.EnableInter);
        Assert.Equal(40L, first.values.InterPeriod);
        Assert.True(first.values.EnableReward);
        Assert.Equal(7, first.values.LevelShowInter);

        now = now.AddMinutes(59);
        var again = Fetch(Service(server.url));
        Assert.Equal(1, server.requests);
        Assert.False(again.values.EnableInter);

        // Now 61 minutes have passed, so the server is asked again. The new document replaces the
        // old one instead of being merged with it: enable_inter, false before, is back at its
        // default of true.
        now = now.AddMinutes(2);
        server.answer = ConfigServer.Json("""{ "inter_period": 90 }""");
        var later = Fetch(Service(server.url));
        Assert.Equal(2, server.requests);
        Assert.Equal(90L, later.values.InterPeriod);
        Assert.True(later.values.EnableInter);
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
        // The end is the test clock plus the header's 120 seconds, 10:02:00 here. It is kept in
        // the folder, so the service built next knows it without asking.
        Assert.Equal(now.AddSeconds(120), service.info.throttledEndTime);

        // A restart inside the window asks nobody.
        now = now.AddSeconds(60);
        var restarted = Service(server.url);
        await restarted.FetchAsync(RemoteConfig.cacheExpiration);
        Assert.Equal(1, server.requests);
        Assert.Equal(FetchFailureReason.Throttled, restarted.info.lastFetchFailureReason);

        now = now.AddSeconds(61);
        server.answer = ConfigServer.Json("""{ "enable_banner": false }""");
        var rc = Fetch(Service(server.url));
        Assert.Equal(2, server.requests);
        Assert.False(rc.values.EnableBanner);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("slow")]
    [InlineData("malformed")]
    [InlineData("array")]
    public void A_failed_fetch_ends_the_attempt_and_keeps_every_default(string failure)
    {
        using var server = new ConfigServer();
        // Each case fails at another point: the 500 carries a valid document that its status must
        // rule out, the slow answer takes 3 seconds against a limit of 0.5, the malformed one
        // breaks off inside a value, and the array is valid JSON but not an object.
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
        Assert.Equal(RemoteValues.Defaults, rc.values);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_refused_for_its_key_alone_with_a_line_naming_key_and_type()
    {
        string file = Path.Combine(folder, "config.json");
        // One good key stands among three bad ones: a string for a number, a number for a bool and
        // a fraction for a whole number. The values expected for those three, 40, true and 5, are
        // the defaults.
        File.WriteAllText(file, """{ "inter_period": "90", "enable_reward": false, "enable_banner": 1, "level_show_inter": 2.5 }""");
        RemoteConfig rc = null!;
        var log = LogOfAnyThread(() => rc = Fetch(Service(file)));
        Assert.False(rc.values.EnableReward);
        Assert.Equal(40L, rc.values.InterPeriod);
        Assert.True(rc.values.EnableBanner);
        Assert.Equal(5L, rc.values.LevelShowInter);
        Assert.Contains(log, l => l.Contains("\"inter_period\"") && l.Contains("String"));
        Assert.Contains(log, l => l.Contains("\"enable_banner\"") && l.Contains("Number"));
    }

    [Fact]
    public void No_server_or_no_network_ends_the_fetch_at_once_with_the_defaults()
    {
        // An empty address means that no source is set, which is reported as Unknown, unlike the
        // Error of a source that failed.
        var none = Service("");
        var rc = Fetch(none);
        Assert.Equal(LastFetchStatus.Failure, none.info.lastFetchStatus);
        Assert.Equal(FetchFailureReason.Unknown, none.info.lastFetchFailureReason);
        Assert.True(rc.values.EnableInter);

        using var server = new ConfigServer();
        server.answer = ConfigServer.Json("""{ "enable_inter": false }""");
        var before = DeviceServices.reachability;
        // The setting belongs to the process, so it is put back in a finally block; a failed
        // assertion would otherwise leave later tests offline.
        Application.internetReachability = NetworkReachability.NotReachable;
        try
        {
            var offline = Fetch(Service(server.url));
            Assert.Equal(0, server.requests);
            Assert.True(offline.values.EnableInter);
        }
        finally { DeviceServices.reachability = before; }
    }

    // ---- servers and files that send what they should not ----

    const string Padding = "                                                                ";

    /// <summary>What a hostile source does to its first request; every later request gets a good document.</summary>
    static Func<Stream, int, CancellationToken, Task> Hostile(string kind, int otherPort) => async (s, n, stop) =>
    {
        if (n > 1) { await RawServer.Json(s, """{ "enable_banner": false }"""); return; }
        switch (kind)
        {
            case "8 MiB without a length":
                // No length is given, so the reader cannot refuse the body by its header and has
                // to count as it reads. Spaces before the closing brace keep the JSON valid, which
                // leaves the size as the reason to refuse it.
                await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{ \"enable_inter\": false");
                for (int i = 0; i < 8 * 1024 * 1024 / Padding.Length; i++) await RawServer.Write(s, Padding);
                await RawServer.Write(s, "}");
                break;
            case "an endless chunked body":
                await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
                string chunk = "{ \"enable_inter\": false,";
                // A chunk starts with its size in hexadecimal: this opening piece has 24
                // characters, sent as 18.
                await RawServer.Write(s, $"{chunk.Length:x}\r\n{chunk}\r\n");
                chunk = string.Concat(Enumerable.Repeat(Padding, 64));
                while (!stop.IsCancellationRequested)
                {
                    await RawServer.Write(s, $"{chunk.Length:x}\r\n{chunk}\r\n");
                    await Task.Delay(5, stop); // a steady stream, not a flood that would fill memory if read whole
                }
                break;
            case "a byte every 0.2 s":
                await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
                // 25 bytes at 0.2 seconds each take about 5 seconds. Each byte comes well within
                // the 1-second limit, so a limit on single reads would not trigger; it has to
                // cover the whole fetch.
                foreach (char c in """{ "enable_inter": false }""")
                {
                    await RawServer.Write(s, c.ToString());
                    await Task.Delay(200, stop);
                }
                break;
            case "a redirect to another host":
                await RawServer.Write(s, $"HTTP/1.1 302 Found\r\nLocation: http://localhost:{otherPort}/config.json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "a redirect to another port":
                // Same scheme and address but a different port: this too is another server, so the
                // port takes part in the comparison.
                await RawServer.Write(s, $"HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.1:{otherPort}/config.json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "a redirect to https":
                await RawServer.Write(s, $"HTTP/1.1 301 Moved Permanently\r\nLocation: https://127.0.0.1:{otherPort}/config.json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
        }
    };

    [Theory]
    [InlineData("8 MiB without a length", "over 65536 bytes")]
    [InlineData("an endless chunked body", "over 65536 bytes")]
    [InlineData("a byte every 0.2 s", "within 1 s")]
    [InlineData("a redirect to another host", "redirects to another server (http://localhost:")]
    [InlineData("a redirect to another port", "redirects to another server")]
    [InlineData("a redirect to https", "redirects to another server (https://")]
    public void A_hostile_server_ends_the_fetch_in_time_with_nothing_applied_or_cached(string kind, string said)
    {
        using var elsewhere = new RawServer();
        // This server would hand over a valid document that turns enable_inter off, so a followed
        // redirect would show both in its request count and in the values.
        elsewhere.answer = (s, _, _) => RawServer.Json(s, """{ "enable_inter": false }""");
        using var server = new RawServer();
        server.answer = Hostile(kind, elsewhere.port);
        RemoteConfig rc = null!;
        var log = LogOfAnyThread(() => rc = Fetch(Service(server.url, timeoutSeconds: 1)));

        Assert.Equal(0, elsewhere.requests);
        Assert.Equal(RemoteValues.Defaults, rc.values);
        Assert.Contains(log, l => l.Contains("Remote config:") && l.Contains(said));
        // Nothing of it was cached: a restart asks again and takes the good answer.
        var again = Fetch(Service(server.url));
        // Two requests in all: the bad answer was not retried within the first fetch, and it left
        // no cache entry that could serve the second.
        Assert.Equal(2, server.requests);
        Assert.False(again.values.EnableBanner);
    }

    [Fact]
    public void A_redirect_on_the_same_server_is_followed_and_its_document_cached_for_the_address_asked()
    {
        using var server = new RawServer();
        // The first fetch takes both requests, the 301 and then the document at the new path. The
        // second adds none, so the cache entry is found by the address asked for and not by the
        // one redirected to.
        server.answer = (s, n, _) => n == 1
            ? RawServer.Write(s, "HTTP/1.1 301 Moved Permanently\r\nLocation: /v2/config.json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")
            : RawServer.Json(s, """{ "inter_period": 75 }""");
        Assert.Equal(75L, Fetch(Service(server.url)).values.InterPeriod);
        Assert.Equal(75L, Fetch(Service(server.url)).values.InterPeriod);
        Assert.Equal(2, server.requests);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("a pipe no one writes to")]
    [InlineData("a 100 KiB file")]
    public void A_file_source_is_read_up_to_the_limit_and_within_the_timeout(string kind)
    {
        // /dev/zero is used as it stands. It never ends, and its reported size does not show that,
        // so a check of the size before reading would not help.
        string path = kind;
        if (kind == "a pipe no one writes to")
        {
            path = Path.Combine(folder, "pipe");
            // A pipe without a writer blocks whoever opens it for plain reading, so the timeout
            // has to cover the opening as well as the reading.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else if (kind == "a 100 KiB file")
        {
            path = Path.Combine(folder, "big.json");
            // The padding leaves the JSON valid, so the size is the reason to refuse it: over
            // 102400 bytes against a limit of 65536.
            File.WriteAllText(path, "{ \"enable_inter\": false" + new string(' ', 100 * 1024) + "}");
        }
        var service = Service(path, timeoutSeconds: 1);
        var rc = Fetch(service);
        Assert.Equal(FetchFailureReason.Error, service.info.lastFetchFailureReason);
        Assert.True(rc.values.EnableInter);
    }

    [Fact]
    public async Task A_429_holds_only_its_own_server_and_for_a_day_at_most()
    {
        using var throttling = new RawServer();
        // Retry-After may be a date as well as a number of seconds. This one lies thousands of
        // years ahead and is cut to one day after now.
        throttling.answer = (s, n, _) => n == 1
            ? RawServer.Write(s, "HTTP/1.1 429 Too Many Requests\r\nRetry-After: Fri, 31 Dec 9999 23:59:59 GMT\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")
            : RawServer.Json(s, """{ "inter_period": 60 }""");
        var first = Service(throttling.url);
        await first.FetchAsync(RemoteConfig.cacheExpiration);
        Assert.Equal(FetchFailureReason.Throttled, first.info.lastFetchFailureReason);
        Assert.Equal(now + TimeSpan.FromDays(1), first.info.throttledEndTime);

        // Another server and a file are asked as ever.
        using var other = new ConfigServer();
        other.answer = ConfigServer.Json("""{ "enable_reward": false }""");
        // The hold is tied to the server that asked for it. A second server and a file are fetched
        // through the same folder meanwhile, and their fetches must not wipe the hold either.
        Assert.False(Fetch(Service(other.url)).values.EnableReward);
        string file = Path.Combine(folder, "config.json");
        File.WriteAllText(file, """{ "enable_banner": false }""");
        Assert.False(Fetch(Service(file)).values.EnableBanner);

        now = now.AddHours(23);
        var held = Service(throttling.url);
        await held.FetchAsync(RemoteConfig.cacheExpiration);
        Assert.Equal(FetchFailureReason.Throttled, held.info.lastFetchFailureReason);
        Assert.Equal(1, throttling.requests);

        now = now.AddHours(1).AddSeconds(1);
        Assert.Equal(60L, Fetch(Service(throttling.url)).values.InterPeriod);
        Assert.Equal(2, throttling.requests);
    }

    [Fact]
    public void The_cache_serves_a_document_only_to_the_source_it_came_from_as_it_was()
    {
        using var a = new ConfigServer();
        a.answer = ConfigServer.Json("""{ "inter_period": 11 }""");
        using var b = new ConfigServer();
        b.answer = ConfigServer.Json("""{ "inter_period": 22 }""");
        Assert.Equal(11L, Fetch(Service(a.url)).values.InterPeriod);
        now = now.AddMinutes(5);
        Assert.Equal(22L, Fetch(Service(b.url)).values.InterPeriod);
        now = now.AddMinutes(5);
        // Ten minutes after its first fetch, a is served from its own entry: the fetch from b in
        // between did not replace it, and each server saw one request.
        Assert.Equal(11L, Fetch(Service(a.url)).values.InterPeriod);
        Assert.Equal((1, 1), (a.requests, b.requests));

        string file = Path.Combine(folder, "config.json");
        File.WriteAllText(file, """{ "inter_period": 33 }""");
        Assert.Equal(33L, Fetch(Service(file)).values.InterPeriod);
        // The clock has not moved, yet the new text counts at once: a file is read again rather
        // than served from the cache.
        File.WriteAllText(file, """{ "inter_period": 4 }""");
        Assert.Equal(4L, Fetch(Service(file)).values.InterPeriod);
    }

    [Fact]
    public async Task A_damaged_cache_is_set_aside_and_made_afresh()
    {
        File.WriteAllText(Path.Combine(folder, HttpRemoteConfig.CacheFileName), "this is not a database, it only has its name " + new string('x', 4096));
        using var server = new ConfigServer();
        server.answer = ConfigServer.Json("""{ "enable_inter": false }""");
        var service = Service(server.url);
        // The check reports success although the cache was unusable, because the bad file is moved
        // to a .corrupt- name and the service goes on with a new one.
        Assert.Equal(DependencyStatus.Available, await new DesktopDependencyCheck(folder, service).CheckAndFixDependenciesAsync());
        Assert.Single(Directory.GetFiles(folder, HttpRemoteConfig.CacheFileName + ".corrupt-*"));

        Assert.False(Fetch(service).values.EnableInter);
        Assert.False(Fetch(Service(server.url)).values.EnableInter);
        Assert.Equal(1, server.requests); // the fresh cache serves the restart
    }

    [Fact]
    public void A_cache_of_the_old_shape_with_an_oversized_document_and_an_endless_throttle_is_dropped()
    {
        string path = Path.Combine(folder, HttpRemoteConfig.CacheFileName);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The old row does not say which server its document came from. Its fetch time equals
            // the clock and its hold lies far ahead, so either one, if believed, would keep the
            // server from being asked.
            cmd.CommandText = "CREATE TABLE remote_config (id INTEGER PRIMARY KEY CHECK (id = 1), document TEXT, fetched_at INTEGER NOT NULL DEFAULT 0, throttled_until INTEGER NOT NULL DEFAULT 0);"
                + "INSERT INTO remote_config VALUES (1, $d, $t, 253402300799000)";
            cmd.Parameters.AddWithValue("$d", "{ \"enable_inter\": false" + new string(' ', 1024 * 1024) + "}");
            cmd.Parameters.AddWithValue("$t", new DateTimeOffset(now).ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        using var server = new ConfigServer();
        server.answer = ConfigServer.Json("""{ "enable_reward": false }""");
        var rc = Fetch(Service(server.url));
        Assert.Equal(1, server.requests);
        // True for enable_inter rules out the old document, and false for enable_reward shows the
        // server's.
        Assert.Equal((true, false), (rc.values.EnableInter, rc.values.EnableReward));
        // SQLite normally keeps freed pages in the file, so deleting the row alone would leave it
        // over 1 MiB; the limit shows that the space was given back.
        Assert.True(new FileInfo(path).Length < 64 * 1024, $"the cache still holds {new FileInfo(path).Length} bytes");
    }

    /// <summary>
    /// The bounds themselves are accepted: 0 and 86400 for inter_period, 1 for level_show_inter.
    /// 4294967303 is 2 to the power of 32 plus 7, so cut to 32 bits it would pass as 7; the check
    /// has to see the full number.
    /// </summary>
    [Theory]
    [InlineData("inter_period", "-5", false)]
    [InlineData("inter_period", "0", true)]
    [InlineData("inter_period", "86400", true)]
    [InlineData("inter_period", "86401", false)]
    [InlineData("level_show_inter", "9223372036854775807", false)]
    [InlineData("level_show_inter", "4294967303", false)]
    [InlineData("level_show_inter", "0", false)]
    [InlineData("level_show_inter", "1", true)]
    public void A_whole_number_outside_its_range_is_refused_for_its_key_alone(string key, string value, bool accepted)
    {
        string file = Path.Combine(folder, "config.json");
        File.WriteAllText(file, $$"""{ "{{key}}": {{value}}, "enable_inter": false }""");
        RemoteConfig rc = null!;
        var log = LogOfAnyThread(() => rc = Fetch(Service(file)));
        Assert.False(rc.values.EnableInter);
        // A refused value falls back to the default of its key, while enable_inter in the same
        // document is still applied.
        var expected = accepted ? long.Parse(value, System.Globalization.CultureInfo.InvariantCulture) : defaults[key];
        Assert.Equal(expected, rc.values.ByKey().Single(v => v.key == key).value);
        Assert.Equal(!accepted, log.Any(l => l.Contains($"\"{key}\" must be within") && l.Contains(value)));
    }
}

public class RemoteConfigStartTests
{
    [Fact]
    public void A_server_that_trickles_its_document_holds_a_headless_start_no_longer_than_the_fetch_timeout()
    {
        using var server = new RawServer();
        // Two seconds a byte: the whole document would take 52 s, far past the fetch's 5 s and the run's
        // limit below, which leaves room for a slow start on a loaded machine.
        server.answer = async (s, _, stop) =>
        {
            await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
            foreach (char c in """{ "enable_inter": false }""")
            {
                await RawServer.Write(s, c.ToString());
                await Task.Delay(2000, stop);
            }
        };
        string dir = Game.TempDir();
        // Runs the game as its own process, since the rule concerns its start: a start held up by
        // the server until the document ended would run into the 40-second limit.
        var r = Game.Run($"--headless --frames 60 --data-dir {dir} --remote-config {server.url}", timeoutSeconds: 40);
        Assert.True(r.exitCode == 0, r.stderr);
        string log = File.ReadAllText(Path.Combine(dir, "shadowstrike.log"));
        // The log has to name the timeout and must not claim a load, since the part that did
        // arrive does not count as a document.
        Assert.Contains("did not end within 5 s", log);
        Assert.DoesNotContain("Remote data loaded", log);
    }
}
