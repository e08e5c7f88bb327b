using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// Remote configuration from one JSON object at an http or https address or in a file. The last good
/// document of each source and its fetch time are kept in the data folder, so a fetch within the cache
/// expiry (a restart within the hour included) is served from there without asking the server again; an
/// answer of 429 holds further requests to that server until its Retry-After has passed (a day at most).
/// Values are typed: a key whose value has the wrong type is refused, with a log line, and reads as its
/// default.
/// </summary>
/// <remarks>
/// Whatever the source sends, a fetch ends within its timeout and reads at most
/// <see cref="MaxDocumentBytes"/>: the bytes are counted as they arrive, since neither a server's length
/// nor a file's size can be trusted (an endless body, a device such as /dev/zero).
/// </remarks>
public sealed class HttpRemoteConfig : IRemoteConfigService
{
    public const string CacheFileName = "remote_config.db";
    /// <summary>A fetch that has not ended within this long, body included, has failed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    /// <summary>A 429 without a readable Retry-After holds requests this long.</summary>
    static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);
    /// <summary>The longest a 429 holds requests, whatever its Retry-After says.</summary>
    public static readonly TimeSpan MaxThrottle = TimeSpan.FromDays(1);
    public const int MaxDocumentBytes = 64 * 1024;
    const int MaxRedirects = 5;

    readonly string url;
    readonly Uri? server;
    readonly string? filePath;
    /// <summary>Where the document comes from, as the cache knows it: the address, or the file's full path.</summary>
    readonly string source;
    readonly string cachePath;
    readonly Func<DateTime> utcNow;
    // Made on the first fetch from a server: most runs read a file or have no server, and the HTTP stack
    // (its assemblies, TLS and socket set-up) costs milliseconds before the first frame and megabytes after.
    // A plain field, not a Lazy<HttpClient>: that generic type alone loads the HTTP assembly.
    HttpClient? http;
    readonly TimeSpan timeout;
    readonly object gate = new();

    Dictionary<string, object> defaults = new();
    RemoteDocument? fetched, active;
    ConfigInfo current = new(DateTime.MinValue, LastFetchStatus.Pending, FetchFailureReason.Unknown, DateTime.MinValue);

    /// <param name="url">http(s) address or file path; empty for no server.</param>
    /// <param name="dataFolder">Where the cache lives.</param>
    public HttpRemoteConfig(string url, string dataFolder, TimeSpan? timeout = null, Func<DateTime>? utcNow = null)
    {
        this.url = url?.Trim() ?? "";
        cachePath = Path.Combine(dataFolder, CacheFileName);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.timeout = timeout ?? DefaultTimeout;
        if (this.url.Length == 0) source = "";
        else if (Uri.TryCreate(this.url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            server = uri;
            source = uri.AbsoluteUri;
        }
        else
        {
            filePath = uri is { IsFile: true } ? uri.LocalPath : this.url;
            try { filePath = Path.GetFullPath(filePath); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
            source = "file:" + filePath;
        }
    }

    public ConfigInfo info { get { lock (gate) return current; } }

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        lock (gate) defaults = new Dictionary<string, object>(values);
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => Fetch(cacheExpiration));

    /// <summary>How one fetch ended; applied (logged, cached, made current) only if it ended in time.</summary>
    readonly record struct Outcome(LastFetchStatus status, FetchFailureReason reason, string? warning = null,
        RemoteDocument? values = null, DateTime? fetchTime = null, DateTime? throttledUntil = null,
        string? document = null, string version = "", bool newThrottle = false);

    static Outcome Failed(string warning) => new(LastFetchStatus.Failure, FetchFailureReason.Error, warning);

    async Task Fetch(TimeSpan cacheExpiration)
    {
        DateTime now = utcNow();
        if (url.Length == 0)
        {
            // No server set up: the fetch ends at once, failed, and says no more.
            End(new Outcome(LastFetchStatus.Failure, FetchFailureReason.Unknown), now);
            return;
        }
        Outcome outcome;
        var deadline = new CancellationTokenSource(timeout);
        // The deadline reaches every read of a server; a file cannot be cancelled once its read has begun
        // (a pipe with no writer blocks in open), so the wait for it ends at the deadline too, and whatever
        // it brings later is dropped.
        var attempt = Task.Run(() => FetchWithin(now, cacheExpiration, deadline.Token), CancellationToken.None);
        try { outcome = await attempt.WaitAsync(deadline.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { outcome = Failed($"Remote config: {Describe()} did not end within {timeout.TotalSeconds:0.#} s"); }
        // Nothing a source does may leave the fetch without an end: the game waits for one at start.
        catch (Exception e) { outcome = Failed($"Remote config: fetching {Describe()} failed ({e.GetType().Name}: {e.Message})"); }
        // An attempt left behind still holds the deadline's token: it goes with the attempt.
        _ = attempt.ContinueWith(t => { _ = t.Exception; deadline.Dispose(); }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        End(outcome, now);
    }

    string Describe() => server != null ? server.GetLeftPart(UriPartial.Path) : filePath ?? url;

    async Task<Outcome> FetchWithin(DateTime now, TimeSpan cacheExpiration, CancellationToken token)
    {
        var cache = ReadCache();
        // Only a server throttles; a file it has nothing to do with is read whatever a server said.
        if (server != null && cache.throttledUntil > now)
        {
            var until = cache.throttledUntil - now > MaxThrottle ? now + MaxThrottle : cache.throttledUntil;
            return new Outcome(LastFetchStatus.Failure, FetchFailureReason.Throttled, throttledUntil: until);
        }
        string version = "";
        if (filePath != null)
        {
            // An edited file is another document: the cache serves only the file as it was when cached.
            try
            {
                var fileInfo = new FileInfo(filePath);
                version = fileInfo.Exists ? $"{fileInfo.Length}:{fileInfo.LastWriteTimeUtc.Ticks}" : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        if (cache.document != null && cache.version == version && now >= cache.fetchTime && now - cache.fetchTime < cacheExpiration
            && RemoteDocument.Parse(Encoding.UTF8.GetBytes(cache.document), out _) is { } cached)
            return new Outcome(LastFetchStatus.Success, FetchFailureReason.Unknown, values: cached, fetchTime: cache.fetchTime);

        byte[] bytes;
        if (server != null)
        {
            if (Application.internetReachability == NetworkReachability.NotReachable)
                return Failed("Remote config: no network; the fetch failed");
            var (body, failure) = await Download(server, now, token).ConfigureAwait(false);
            if (body == null) return failure!.Value;
            bytes = body;
        }
        else
        {
            try
            {
                using var file = new FileStream(filePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                bytes = await ReadLimited(file, token).ConfigureAwait(false)
                    ?? throw new InvalidDataException($"it holds more than {MaxDocumentBytes} bytes");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
            {
                return Failed($"Remote config: reading {filePath} failed ({e.Message})");
            }
        }

        var values = RemoteDocument.Parse(bytes, out string? problem);
        if (values == null) return Failed($"Remote config: {Describe()} {problem}");
        return new Outcome(LastFetchStatus.Success, FetchFailureReason.Unknown, values: values, fetchTime: now,
            document: Encoding.UTF8.GetString(RemoteDocument.WithoutMark(bytes)), version: version);
    }

    /// <summary>
    /// The document from the server, or null with the outcome that ends the fetch. Apart from
    /// <see cref="FetchWithin"/>, so that reading a file or finding no server never loads the HTTP types.
    /// </summary>
    async Task<(byte[]? body, Outcome? failure)> Download(Uri first, DateTime now, CancellationToken token)
    {
        Uri uri = first;
        try
        {
            for (int hops = 0; ; hops++)
            {
                using var response = await Client().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    // Another scheme, host or port is another server: what it sends is not the publisher's to trust.
                    if (!SameServer(first, next))
                        return (null, Failed($"Remote config: {first.GetLeftPart(UriPartial.Authority)} redirects to another server ({next.GetLeftPart(UriPartial.Authority)}); not followed"));
                    if (hops == MaxRedirects) return (null, Failed($"Remote config: {first.GetLeftPart(UriPartial.Path)} redirects more than {MaxRedirects} times"));
                    uri = next;
                    continue;
                }
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    var until = now + RetryAfter(response, now);
                    return (null, new Outcome(LastFetchStatus.Failure, FetchFailureReason.Throttled,
                        $"Remote config: {first.GetLeftPart(UriPartial.Authority)} asks to wait until {until:o}", throttledUntil: until, newThrottle: true));
                }
                if (!response.IsSuccessStatusCode)
                    return (null, Failed($"Remote config: {uri.GetLeftPart(UriPartial.Path)} answered {code} {response.ReasonPhrase}"));
                if (response.Content.Headers.ContentLength > MaxDocumentBytes)
                    return (null, Failed($"Remote config: fetching {uri.GetLeftPart(UriPartial.Path)} failed (the document is over {MaxDocumentBytes} bytes)"));
                using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var bytes = await ReadLimited(body, token).ConfigureAwait(false);
                if (bytes == null) return (null, Failed($"Remote config: fetching {uri.GetLeftPart(UriPartial.Path)} failed (the document is over {MaxDocumentBytes} bytes)"));
                return (bytes, null);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            string why = e is OperationCanceledException ? $"no answer within {timeout.TotalSeconds:0.#} s" : e.Message;
            return (null, Failed($"Remote config: fetching {uri.GetLeftPart(UriPartial.Path)} failed ({why})"));
        }
    }

    static bool SameServer(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>
    /// At most <see cref="MaxDocumentBytes"/> from <paramref name="stream"/>, counted as they arrive; null
    /// when there are more. The buffer is the limit's size, so no sender can make it grow.
    /// </summary>
    internal static async Task<byte[]?> ReadLimited(Stream stream, CancellationToken token)
    {
        var buffer = new byte[MaxDocumentBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) return buffer[..length];
            length += read;
        }
        return null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    HttpClient Client()
    {
        // Redirects are followed by hand, so each hop's server can be checked; the deadline is the fetch's own.
        lock (gate) return http ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    static TimeSpan RetryAfter(HttpResponseMessage response, DateTime now)
    {
        var header = response.Headers.RetryAfter;
        TimeSpan wait = DefaultThrottle;
        if (header?.Delta is { } delta && delta > TimeSpan.Zero) wait = delta;
        else if (header?.Date is { } date && date.UtcDateTime > now) wait = date.UtcDateTime - now;
        // A date in the year 9999 would hold every later start for good.
        return wait > MaxThrottle ? MaxThrottle : wait;
    }

    /// <summary>Makes the outcome current: logs it, keeps a new document or throttle in the cache.</summary>
    void End(Outcome o, DateTime now)
    {
        if (o.warning != null) Log.Warning(o.warning);
        if (o.document != null) WriteCache(o.document, o.version, now);
        if (o.newThrottle && o.throttledUntil is { } until) WriteThrottle(until);
        lock (gate)
        {
            if (o.values != null) fetched = o.values;
            current = new ConfigInfo(o.fetchTime ?? current.fetchTime, o.status, o.reason, o.throttledUntil ?? current.throttledEndTime);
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
            if (active != null && active.TryGetBoolean(key, out bool value, out string? problem))
            {
                if (problem == null) return value;
                Log.Warning(problem);
            }
            return defaults.TryGetValue(key, out var d) && d is bool b && b;
        }
    }

    public long GetLong(string key)
    {
        lock (gate)
        {
            if (active != null && active.TryGetLong(key, out long value, out string? problem))
            {
                if (problem == null) return value;
                Log.Warning(problem);
            }
            return defaults.TryGetValue(key, out var d) && d is long n ? n : 0;
        }
    }

    // ---- the cache: one row per source with its last good document, its fetch time and a throttle ----

    const string CreateTable = "CREATE TABLE IF NOT EXISTS remote_documents (source TEXT PRIMARY KEY NOT NULL, version TEXT NOT NULL DEFAULT '', document TEXT, fetched_at INTEGER NOT NULL DEFAULT 0, throttled_until INTEGER NOT NULL DEFAULT 0)";

    SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = cachePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = CreateTable + "; SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'remote_config'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
            {
                // The old single-row cache served one document whatever the source, and may hold a document
                // of any size or a throttle without end: it goes, and its pages with it.
                cmd.CommandText = "DROP TABLE remote_config";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "VACUUM";
                cmd.ExecuteNonQuery();
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="use"/> on the cache; a damaged cache is set aside once and a fresh one made.</summary>
    T WithCache<T>(Func<SqliteConnection, T> use)
    {
        try
        {
            using var c = Open();
            return use(c);
        }
        catch (SqliteException e) when (StoreFiles.IsDamage(e) && File.Exists(cachePath))
        {
            if (!DamagedFile.SetAside(cachePath, "The remote configuration cache", e.Message)) throw;
            using var c = Open();
            return use(c);
        }
    }

    /// <summary>Opens (making it when missing, and afresh when damaged) the cache; false when the data folder cannot hold it.</summary>
    public bool CanOpenCache(out string problem)
    {
        try { WithCache(_ => 0); problem = ""; return true; }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { problem = e.Message; return false; }
    }

    (string? document, string version, DateTime fetchTime, DateTime throttledUntil) ReadCache()
    {
        try
        {
            return WithCache(c =>
            {
                using var cmd = c.CreateCommand();
                // A document past the limit (a cache written by hand, or by an older game) is not even read.
                cmd.CommandText = "SELECT CASE WHEN length(CAST(document AS BLOB)) <= $max THEN document END, version, fetched_at, throttled_until FROM remote_documents WHERE source = $s";
                cmd.Parameters.AddWithValue("$max", MaxDocumentBytes);
                cmd.Parameters.AddWithValue("$s", source);
                using var r = cmd.ExecuteReader();
                if (!r.Read()) return ((string?)null, "", DateTime.MinValue, DateTime.MinValue);
                return (r.IsDBNull(0) ? null : r.GetString(0), r.GetString(1), FromUnix(r.GetInt64(2)), FromUnix(r.GetInt64(3)));
            });
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote config: the cache {cachePath} cannot be read ({e.Message})");
            return (null, "", DateTime.MinValue, DateTime.MinValue);
        }
    }

    void WriteCache(string document, string version, DateTime fetchTime) => Write(
        "INSERT INTO remote_documents (source, version, document, fetched_at, throttled_until) VALUES ($s, $v, $d, $t, 0) "
        + "ON CONFLICT(source) DO UPDATE SET version = $v, document = $d, fetched_at = $t, throttled_until = 0",
        fetchTime, ("$v", version), ("$d", document), ("$t", ToUnix(fetchTime)));

    void WriteThrottle(DateTime until) => Write(
        "INSERT INTO remote_documents (source, throttled_until) VALUES ($s, $u) ON CONFLICT(source) DO UPDATE SET throttled_until = $u",
        utcNow(), ("$u", ToUnix(until)));

    void Write(string sql, DateTime now, params (string name, object value)[] args)
    {
        try
        {
            WithCache(c =>
            {
                using var tx = c.BeginTransaction();
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = sql;
                cmd.Parameters.AddWithValue("$s", source);
                foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
                cmd.ExecuteNonQuery();
                // Sources not fetched nor throttled for longer than any throttle lasts are forgotten, so
                // switching between many sources does not grow the file.
                using var prune = c.CreateCommand();
                prune.Transaction = tx;
                prune.CommandText = "DELETE FROM remote_documents WHERE source <> $s AND max(fetched_at, throttled_until) < $old";
                prune.Parameters.AddWithValue("$s", source);
                prune.Parameters.AddWithValue("$old", ToUnix(now - MaxThrottle));
                prune.ExecuteNonQuery();
                tx.Commit();
                return 0;
            });
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote config: the cache {cachePath} cannot be written ({e.Message}); the next start fetches again");
        }
    }

    static long ToUnix(DateTime t) => (long)(t.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;
    static DateTime FromUnix(long ms) => ms <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddMilliseconds(Math.Min(ms, 253_402_300_799_000L));
}

/// <summary>
/// One remote document: a JSON object of at most <see cref="HttpRemoteConfig.MaxDocumentBytes"/>, its values
/// read by key with their type checked.
/// </summary>
public sealed class RemoteDocument
{
    readonly Dictionary<string, JsonElement> values;

    RemoteDocument(Dictionary<string, JsonElement> values) => this.values = values;

    public IReadOnlyCollection<string> keys => values.Keys;

    /// <summary>The document, or null with what is wrong with it (a sentence after its source).</summary>
    public static RemoteDocument? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (bytes.Length > HttpRemoteConfig.MaxDocumentBytes)
        {
            problem = $"is over {HttpRemoteConfig.MaxDocumentBytes} bytes";
            return null;
        }
        // The reader checks the JSON but leaves the text of names and strings to be decoded when read.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problem = "is not UTF-8 text";
            return null;
        }
        try
        {
            var reader = new Utf8JsonReader(WithoutMark(bytes), new JsonReaderOptions { MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"must hold one JSON object, not {doc.RootElement.ValueKind}";
                return null;
            }
            var values = new Dictionary<string, JsonElement>();
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            // A reader reads one value: anything after it (a second object, stray text) makes the document bad.
            if (reader.Read())
            {
                problem = "is not valid JSON (more after the object)";
                return null;
            }
            problem = null;
            return new RemoteDocument(values);
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A name escaping half of a character (a lone surrogate) passes the reader but is no text.
            problem = $"holds a name that is not text ({e.Message})";
            return null;
        }
    }

    internal static ReadOnlySpan<byte> WithoutMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>False when the document does not set <paramref name="key"/>; a problem when it sets something other than a boolean.</summary>
    public bool TryGetBoolean(string key, out bool value, out string? problem)
    {
        value = false;
        problem = null;
        if (!values.TryGetValue(key, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) value = v.GetBoolean();
        else problem = Refused(key, v, "a boolean");
        return true;
    }

    /// <summary>False when the document does not set <paramref name="key"/>; a problem when it sets something other than a 64-bit integer.</summary>
    public bool TryGetLong(string key, out long value, out string? problem)
    {
        value = 0;
        problem = null;
        if (!values.TryGetValue(key, out var v)) return false;
        if (!(v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value))) problem = Refused(key, v, "a 64-bit integer");
        return true;
    }

    static string Refused(string key, JsonElement v, string wanted)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return $"Remote config: \"{Clean(key)}\" must be {wanted}, not {v.ValueKind} {Clean(raw)}; keeping the default";
    }

    /// <summary>Control characters of a sender's text, shown as escapes in the log.</summary>
    static string Clean(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var b = new StringBuilder(s.Length + 8);
        foreach (char ch in s) b.Append(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch);
        return b.ToString();
    }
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
