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
/// 5 s, doubling, to at most 10 minutes; offline the events wait in the store. Newly stored events are
/// sent a moment after they are committed (a burst gathers into one batch), and at quit what is left gets
/// one short last try (<see cref="Finish"/>).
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
    readonly TimeSpan gather;
    Task? loop;
    volatile bool idling, finishing;
    readonly TaskCompletionSource finishRequested = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>How long the next failure will wait before trying again.</summary>
    public TimeSpan backoff { get; private set; }
    readonly TimeSpan firstBackoff;
    public int batchesSent { get; private set; }
    public int failures { get; private set; }

    /// <param name="gather">How long newly stored events wait for the rest of their burst before they are sent.</param>
    public EventUploader(EventStore store, Uri url, HttpClient? http = null, TimeSpan? idleWait = null, TimeSpan? firstBackoff = null, TimeSpan? gather = null)
    {
        this.gather = gather ?? TimeSpan.FromSeconds(2);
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

    /// <summary>Sends at once instead of at the next idle or back-off wait.</summary>
    public void Nudge() => nudge.Release();

    /// <summary>The store committed events: they go out soon, unless a failure's back-off is running.</summary>
    public void EventsStored()
    {
        if (idling) nudge.Release();
    }

    /// <summary>
    /// At quit: sends what the store still holds, batch after batch, and stops at the first empty read or
    /// failure, or when <paramref name="within"/> is up (a batch still in flight then stays in the store).
    /// </summary>
    public void Finish(TimeSpan within)
    {
        finishing = true;
        finishRequested.TrySetResult();
        Start();
        nudge.Release();
        try { loop!.Wait(within); }
        catch (AggregateException) { }
        Dispose();
    }

    async Task Run(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            SendResult result;
            try { result = await SendOneBatchAsync(ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                failures++;
                Log.Warning($"Analytics upload: the store could not be read ({e.Message}); tried again later");
                result = SendResult.Failed;
            }
            if (finishing && result != SendResult.Sent) return;
            TimeSpan wait;
            if (result == SendResult.Sent) continue; // more may be waiting
            if (result == SendResult.Empty) wait = idleWait;
            else
            {
                wait = backoff;
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
            }
            try
            {
                idling = result == SendResult.Empty;
                bool woken = await nudge.WaitAsync(wait, ct).ConfigureAwait(false);
                idling = false;
                while (nudge.CurrentCount > 0) nudge.Wait(0);
                // Events come in bursts (a level's end logs several): the rest of the burst goes in the same batch.
                if (woken && result == SendResult.Empty && !finishing)
                    await Task.WhenAny(Task.Delay(gather, ct), finishRequested.Task).ConfigureAwait(false);
            }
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
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        // A cancelled send ends at once; a read of a locked store may take its busy wait, which quit does not wait out.
        try { loop?.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        http.Dispose();
    }
}
