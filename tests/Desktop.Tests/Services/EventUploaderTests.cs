/*
 * Drives the uploader from a filled event store to a local collector and checks that events leave
 * the store after a successful answer and stay after a failed, missing or unfinished one.
 * StoreWith fills a store, the test queues the collector's coming answers, and the uploader then
 * sends single batches through SendOneBatchAsync or runs as the loop begun by Start. The collector
 * is started before a test and stopped after it.
 */
using Shadowstrike.Desktop.Services;
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>The uploader against a real collector on the loopback address.</summary>
public sealed class EventUploaderTests : IAsyncLifetime
{
    Collector collector = null!;
    Uri url => collector.url;
    List<string> received => collector.received;
    Queue<int?> answers => collector.answers;

    public async Task InitializeAsync() => collector = await Collector.StartAsync();

    public async Task DisposeAsync() => await collector.DisposeAsync();

    static EventStore StoreWith(int events)
    {
        var store = new EventStore(Path.Combine(Game.TempDir(), EventStore.FileName), runId: "r");
        for (int i = 0; i < events; i++) store.LogEvent("game_play", new[] { AnalyticsParameter.Text("level", (i + 1).ToString()), AnalyticsParameter.Integer("days", 0) });
        // Without this flush the counts and the first batch of a test would race the write of the
        // events.
        Assert.True(store.Flush());
        return store;
    }

    [Fact]
    public async Task A_batch_is_delivered_once_and_then_leaves_the_store()
    {
        using var store = StoreWith(EventUploader.BatchSize + 3);
        using var uploader = new EventUploader(store, url);
        Assert.Equal(EventUploader.SendResult.Sent, await uploader.SendOneBatchAsync());
        // BatchSize + 3 events take two sends: a full batch, which leaves 3, and then those 3. The
        // third call finds nothing and says Empty.
        Assert.Equal(3, store.Count());
        Assert.Equal(EventUploader.SendResult.Sent, await uploader.SendOneBatchAsync());
        Assert.Equal(EventUploader.SendResult.Empty, await uploader.SendOneBatchAsync());
        Assert.Equal(EventUploader.BatchSize + 3, received.Count);
        Assert.Equal(received.Count, received.Distinct().Count());
        Assert.Equal("r-1 game_play level:text:1,days:int:0", received[0]);
    }

    [Fact]
    public async Task A_failed_answer_keeps_the_batch_backs_off_and_a_later_try_delivers_it()
    {
        using var store = StoreWith(4);
        lock (answers) { answers.Enqueue(500); answers.Enqueue(503); }
        using var uploader = new EventUploader(store, url);
        Assert.Equal(EventUploader.SendResult.Failed, await uploader.SendOneBatchAsync());
        Assert.Equal(4, store.Count());
        Assert.Empty(received);

        // The background loop retries after its back-off (doubling after each failure) until an answer is 2xx.
        lock (answers) answers.Enqueue(500);
        // The single try above used up the first 500, so the loop meets 503 and then 500, waits
        // 200 ms and then 400 ms, and succeeds on its third try, when no queued answer is left.
        var looping = new EventUploader(store, url, idleWait: TimeSpan.FromMilliseconds(50), firstBackoff: TimeSpan.FromMilliseconds(200));
        looping.Start();
        Assert.True(SpinWait.SpinUntil(() => store.Count() == 0, 30_000), "the stored events were never delivered");
        looping.Dispose();
        Assert.True(looping.failures >= 2);
        Assert.Equal(4, received.Count);
        Assert.Equal(TimeSpan.FromMilliseconds(200), looping.backoff); // back to the first wait after the success
    }

    [Fact]
    public async Task A_collector_out_of_reach_keeps_everything()
    {
        using var store = StoreWith(2);
        using var uploader = new EventUploader(store, new Uri("http://127.0.0.1:1/events"));
        Assert.Equal(EventUploader.SendResult.Failed, await uploader.SendOneBatchAsync());
        Assert.Equal(2, store.Count());
    }

    [Fact]
    public async Task Stopping_in_the_middle_of_a_batch_loses_nothing_and_the_next_run_sends_it()
    {
        using var store = StoreWith(5);
        lock (answers) answers.Enqueue(null); // the collector takes the batch and never answers
        var uploader = new EventUploader(store, url);
        uploader.Start();
        // Waiting until the collector holds the request makes Dispose strike a batch in flight;
        // otherwise the uploader might stop before it had sent anything.
        await collector.hanging.Task.WaitAsync(TimeSpan.FromSeconds(30));
        uploader.Dispose(); // the game quits while the batch is in flight
        // With no answer the uploader cannot count the batch as delivered, so all 5 events stay
        // for the next one.
        Assert.Equal(5, store.Count());
        Assert.Empty(received);

        using var next = new EventUploader(store, url);
        Assert.Equal(EventUploader.SendResult.Sent, await next.SendOneBatchAsync());
        Assert.Equal(0, store.Count());
        Assert.Equal(5, received.Count);
    }
}
