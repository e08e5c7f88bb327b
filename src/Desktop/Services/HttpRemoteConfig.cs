using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// Remote configuration from one JSON object at an http or https address or in a file. The last good
/// document and its fetch time are kept in the data folder, so a fetch within the cache expiry (a restart
/// within the hour included) is served from there without asking the server again; an answer of 429 holds
/// further requests until its Retry-After has passed. Values are typed: a key whose value has the wrong
/// type is refused, with a log line, and reads as its default.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfigService
{
    public const string CacheFileName = "remote_config.db";
    /// <summary>A server that does not answer within this long has failed the fetch.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    /// <summary>A 429 without a readable Retry-After holds requests this long.</summary>
    static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);
    const int MaxDocumentBytes = 64 * 1024;

    readonly string url;
    readonly string cachePath;
    readonly Func<DateTime> utcNow;
    // Made on the first fetch from a server: most runs read a file or have no server, and the HTTP stack
    // (its assemblies, TLS and socket set-up) costs milliseconds before the first frame and megabytes after.
    // A plain field, not a Lazy<HttpClient>: that generic type alone loads the HTTP assembly.
    HttpClient? http;
    readonly TimeSpan timeout;
    readonly object gate = new();

    Dictionary<string, object> defaults = new();
    Dictionary<string, JsonElement>? fetched, active;
    ConfigInfo current = new(DateTime.MinValue, LastFetchStatus.Pending, FetchFailureReason.Unknown, DateTime.MinValue);

    /// <param name="url">http(s) address or file path; empty for no server.</param>
    /// <param name="dataFolder">Where the cache lives.</param>
    public HttpRemoteConfig(string url, string dataFolder, TimeSpan? timeout = null, Func<DateTime>? utcNow = null)
    {
        this.url = url?.Trim() ?? "";
        cachePath = Path.Combine(dataFolder, CacheFileName);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The document from the server, or null once the fetch has been ended as failed. Apart from
    /// <see cref="Fetch"/>, so that reading a file or finding no server never loads the HTTP types.</summary>
    async Task<string?> Download(Uri uri, DateTime now)
    {
        try
        {
            using var response = await Client().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var until = now + RetryAfter(response, now);
                WriteThrottle(until);
                Log.Warning($"Remote config: {uri} asks to wait until {until:o}");
                End(LastFetchStatus.Failure, FetchFailureReason.Throttled, throttledUntil: until);
                return null;
            }
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Remote config: {uri} answered {(int)response.StatusCode} {response.ReasonPhrase}");
                End(LastFetchStatus.Failure, FetchFailureReason.Error);
                return null;
            }
            if (response.Content.Headers.ContentLength > MaxDocumentBytes) throw new InvalidDataException($"the document is over {MaxDocumentBytes} bytes");
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or IOException)
        {
            string why = e is TaskCanceledException ? $"no answer within {timeout.TotalSeconds:0.#} s" : e.Message;
            Log.Warning($"Remote config: fetching {uri} failed ({why})");
            End(LastFetchStatus.Failure, FetchFailureReason.Error);
            return null;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    HttpClient Client()
    {
        lock (gate) return http ??= new HttpClient { Timeout = timeout };
    }

    public ConfigInfo info { get { lock (gate) return current; } }

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        lock (gate) defaults = new Dictionary<string, object>(values);
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => Fetch(cacheExpiration));

    async Task Fetch(TimeSpan cacheExpiration)
    {
        DateTime now = utcNow();
        if (url.Length == 0)
        {
            // No server set up: the fetch ends at once, failed, and says no more.
            End(LastFetchStatus.Failure, FetchFailureReason.Unknown);
            return;
        }
        var cache = ReadCache();
        if (cache.throttledUntil > now)
        {
            End(LastFetchStatus.Failure, FetchFailureReason.Throttled, throttledUntil: cache.throttledUntil);
            return;
        }
        if (cache.document != null && now - cache.fetchTime < cacheExpiration && Parse(cache.document, "the cached document") is { } cached)
        {
            End(LastFetchStatus.Success, FetchFailureReason.Unknown, cached, cache.fetchTime);
            return;
        }

        string? text;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            if (Application.internetReachability == NetworkReachability.NotReachable)
            {
                Log.Warning("Remote config: no network; the fetch failed");
                End(LastFetchStatus.Failure, FetchFailureReason.Error);
                return;
            }
            text = await Download(uri, now).ConfigureAwait(false);
            if (text == null) return;
        }
        else
        {
            string path = uri is { IsFile: true } ? uri.LocalPath : url;
            try
            {
                if (new FileInfo(path).Length > MaxDocumentBytes) throw new InvalidDataException($"the file is over {MaxDocumentBytes} bytes");
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
            {
                Log.Warning($"Remote config: reading {path} failed ({e.Message})");
                End(LastFetchStatus.Failure, FetchFailureReason.Error);
                return;
            }
        }

        var values = Parse(text, url);
        if (values == null)
        {
            End(LastFetchStatus.Failure, FetchFailureReason.Error);
            return;
        }
        WriteCache(text, now);
        End(LastFetchStatus.Success, FetchFailureReason.Unknown, values, now);
    }

    static TimeSpan RetryAfter(HttpResponseMessage response, DateTime now)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta && delta > TimeSpan.Zero) return delta;
        if (header?.Date is { } date && date.UtcDateTime > now) return date.UtcDateTime - now;
        return DefaultThrottle;
    }

    void End(LastFetchStatus status, FetchFailureReason reason, Dictionary<string, JsonElement>? values = null, DateTime? fetchTime = null, DateTime? throttledUntil = null)
    {
        lock (gate)
        {
            if (values != null) fetched = values;
            current = new ConfigInfo(fetchTime ?? current.fetchTime, status, reason, throttledUntil ?? current.throttledEndTime);
        }
    }

    static Dictionary<string, JsonElement>? Parse(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Remote config: {source} must hold one JSON object, not {doc.RootElement.ValueKind}");
                return null;
            }
            var values = new Dictionary<string, JsonElement>();
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return values;
        }
        catch (JsonException e)
        {
            Log.Warning($"Remote config: {source} is not valid JSON ({e.Message})");
            return null;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            bool changed = fetched != null && !ReferenceEquals(fetched, active);
            active = fetched;
            return Task.FromResult(changed);
        }
    }

    public bool GetBoolean(string key)
    {
        lock (gate)
        {
            if (active != null && active.TryGetValue(key, out var v))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
                Refused(key, v, "a boolean");
            }
            return defaults.TryGetValue(key, out var d) && d is bool b && b;
        }
    }

    public long GetLong(string key)
    {
        lock (gate)
        {
            if (active != null && active.TryGetValue(key, out var v))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)) return l;
                Refused(key, v, "a 64-bit integer");
            }
            return defaults.TryGetValue(key, out var d) && d is long n ? n : 0;
        }
    }

    static void Refused(string key, JsonElement v, string wanted)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        Log.Warning($"Remote config: \"{key}\" must be {wanted}, not {v.ValueKind} {raw}; keeping the default");
    }

    // ---- the cache: one row with the last good document, its fetch time and a throttle ----

    SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = cachePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS remote_config (id INTEGER PRIMARY KEY CHECK (id = 1), document TEXT, fetched_at INTEGER NOT NULL DEFAULT 0, throttled_until INTEGER NOT NULL DEFAULT 0)";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Opens (making it when missing) the cache; false when the data folder cannot hold it.</summary>
    public bool CanOpenCache(out string problem)
    {
        try { using var c = Open(); problem = ""; return true; }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { problem = e.Message; return false; }
    }

    (string? document, DateTime fetchTime, DateTime throttledUntil) ReadCache()
    {
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT document, fetched_at, throttled_until FROM remote_config WHERE id = 1";
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return (null, DateTime.MinValue, DateTime.MinValue);
            return (r.IsDBNull(0) ? null : r.GetString(0), FromUnix(r.GetInt64(1)), FromUnix(r.GetInt64(2)));
        }
        catch (SqliteException e)
        {
            Log.Warning($"Remote config: the cache {cachePath} cannot be read ({e.Message})");
            return (null, DateTime.MinValue, DateTime.MinValue);
        }
    }

    void WriteCache(string document, DateTime fetchTime) => Write(
        "INSERT INTO remote_config (id, document, fetched_at, throttled_until) VALUES (1, $d, $t, 0) ON CONFLICT(id) DO UPDATE SET document = $d, fetched_at = $t, throttled_until = 0",
        ("$d", document), ("$t", ToUnix(fetchTime)));

    void WriteThrottle(DateTime until) => Write(
        "INSERT INTO remote_config (id, throttled_until) VALUES (1, $u) ON CONFLICT(id) DO UPDATE SET throttled_until = $u",
        ("$u", ToUnix(until)));

    void Write(string sql, params (string name, object value)[] args)
    {
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote config: the cache {cachePath} cannot be written ({e.Message}); the next start fetches again");
        }
    }

    static long ToUnix(DateTime t) => (long)(t.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;
    static DateTime FromUnix(long ms) => ms <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddMilliseconds(ms);
}

/// <summary>
/// The desktop's dependency check: the analytics and remote configuration services need the data folder.
/// The remote cache is opened (made when missing) to say early when it cannot be, but it decides nothing.
/// </summary>
public sealed class DesktopDependencyCheck(string dataFolder, HttpRemoteConfig? remoteConfig) : IServicesDependencyCheck
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Services: the data folder {dataFolder} cannot be made ({e.Message})");
            return DependencyStatus.UnavailablePermission;
        }
        // The cache only saves a fetch: without it the remote configuration still fetches, and analytics,
        // behind the same check, must never go quiet because of it.
        if (remoteConfig != null && !remoteConfig.CanOpenCache(out string problem))
            Log.Warning($"Services: the remote configuration's cache in {dataFolder} cannot be opened ({problem}); it fetches without it");
        return DependencyStatus.Available;
    });
}
