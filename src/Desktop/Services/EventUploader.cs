using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Services;

/// <summary>
/// Sends the stored events to the publisher's collector in batches, oldest first, as JSON over HTTP(S).
/// A batch leaves the store only after a 2xx answer, so a failed or interrupted send is simply sent again
/// later (each event carries its <c>uid</c>, so the collector can drop a repeat). Failures back off from
/// 5 s, doubling, to at most 10 minutes; offline the events wait in the store.
/// </summary>
public sealed class EventUploader : IDisposable
{
    public const int BatchSize = 200;
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(10);

    readonly EventStore store;
    readonly Uri url;
    readonly HttpClient http;
    readonly TimeSpan idleWait;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim nudge = new(0);
    Task? loop;

    /// <summary>How long the next failure will wait before trying again.</summary>
    public TimeSpan backoff { get; private set; }
    readonly TimeSpan firstBackoff;
    public int batchesSent { get; private set; }
    public int failures { get; private set; }

    public EventUploader(EventStore store, Uri url, HttpClient? http = null, TimeSpan? idleWait = null, TimeSpan? firstBackoff = null)
    {
        this.firstBackoff = backoff = firstBackoff ?? FirstBackoff;
        this.store = store;
        this.url = url;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        this.idleWait = idleWait ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>The addresses a collector may have: http or https, nothing else.</summary>
    public static bool IsUsableUrl(string? text, out Uri? url)
    {
        url = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        url = u;
        return true;
    }

    public void Start() => loop ??= Task.Run(() => Run(stop.Token));

    /// <summary>Sends at once instead of at the next idle wait.</summary>
    public void Nudge() => nudge.Release();

    async Task Run(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            SendResult result;
            try { result = await SendOneBatchAsync(ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            TimeSpan wait;
            if (result == SendResult.Sent) continue; // more may be waiting
            if (result == SendResult.Empty) wait = idleWait;
            else
            {
                wait = backoff;
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
            }
            try { await nudge.WaitAsync(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    public enum SendResult { Empty, Sent, Failed }

    /// <summary>Sends the oldest batch once; deletes it only when the collector answered 2xx.</summary>
    public async Task<SendResult> SendOneBatchAsync(CancellationToken ct = default)
    {
        var batch = store.Read(BatchSize);
        if (batch.Count == 0) return SendResult.Empty;
        using var content = new ByteArrayContent(ToJson(batch));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var answer = await http.PostAsync(url, content, ct).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                failures++;
                Log.Warning($"Analytics upload: {(int)answer.StatusCode} from the collector; {batch.Count} event(s) kept, retried in {backoff.TotalSeconds:0} s");
                return SendResult.Failed;
            }
        }
        catch (HttpRequestException e)
        {
            failures++;
            Log.Info($"Analytics upload: collector not reached ({e.Message}); events kept");
            return SendResult.Failed;
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            failures++;
            Log.Info("Analytics upload: the collector did not answer in time; events kept");
            return SendResult.Failed;
        }
        store.Delete(batch.Select(e => e.id).ToArray());
        batchesSent++;
        backoff = firstBackoff;
        return SendResult.Sent;
    }

    /// <summary>{"events":[{"uid","run","time","name","params":[{"name","type","value"}]}]}</summary>
    public static byte[] ToJson(IReadOnlyList<StoredEvent> events)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteString("uid", e.uid);
                w.WriteString("run", e.runId);
                w.WriteString("time", e.timeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteString("name", e.name);
                w.WriteStartArray("params");
                foreach (var p in e.parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.name);
                    switch (p.kind)
                    {
                        case AnalyticsValueKind.Integer: w.WriteString("type", "int"); w.WriteNumber("value", p.integer); break;
                        case AnalyticsValueKind.Float: w.WriteString("type", "float"); w.WriteNumber("value", p.number); break;
                        default: w.WriteString("type", "text"); w.WriteString("value", p.text); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        http.Dispose();
    }
}
