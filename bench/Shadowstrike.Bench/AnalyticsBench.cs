using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Services.Analytics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// What logging an analytics event costs the main thread: the tracker builds it, the funnel echoes it and
/// the event store queues it for its writer thread. 10,000 events per invocation, as a long session would.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    const int Events = 10_000;
    string folder = null!;
    EventStore store = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => (folder, store, host) = Open();

    internal static (string, EventStore, HeadlessHost) Open()
    {
        Log.toConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "shadowstrike-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = new HeadlessHost();
        host.engine.MakeCurrent();
        var store = new EventStore(Path.Combine(folder, EventStore.FileName), () => host.engine.Clock.UtcNow);
        AnalyticsServices.Use(host.engine, store);
        ServicesManager.GetInstance().CheckAndFixDependenciesAsync(null, null).Wait();
        return (folder, store, host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void LogGameOver()
    {
        for (int i = 0; i < Events; i++) GameEventTracker.LogGameOver("7", ParluxEventTracker.GameResult.Win, 3, 180, 2, 60);
        store.Flush(TimeSpan.FromMinutes(1)); // the writer keeps up; outside the main thread's own cost but inside the invocation
    }

    /// <summary>Times each of 10,000 calls on its own, for the median and the 99th percentile, and counts the bytes.</summary>
    public static void Spread()
    {
        var (folder, store, _) = Open();
        for (int i = 0; i < 2000; i++) GameEventTracker.LogGameOver("7", ParluxEventTracker.GameResult.Win, 3, 180, 2, 60); // warm-up
        store.Flush(TimeSpan.FromMinutes(1));
        var ticks = new long[Events];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Events; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameEventTracker.LogGameOver("7", ParluxEventTracker.GameResult.Win, 3, 180, 2, 60);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var watch = Stopwatch.StartNew();
        store.Flush(TimeSpan.FromMinutes(1));
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"analytics: {Events} game_over events from the main thread");
        Console.WriteLine($"  per event: median {Us(ticks[Events / 2]):0.00} us, p99 {Us(ticks[Events * 99 / 100]):0.00} us, max {Us(ticks[^1]):0.0} us");
        Console.WriteLine($"  allocated on the main thread: {bytes / (double)Events:0} bytes per event");
        Console.WriteLine($"  writer thread caught up {watch.Elapsed.TotalMilliseconds:0} ms after the last call; {store.Count()} events stored");
        store.Dispose();
        Directory.Delete(folder, true);
    }
}
