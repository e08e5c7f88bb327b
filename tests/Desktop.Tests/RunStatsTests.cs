using System.Text.Json;
using Shadowstrike.Desktop.Diagnostics;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The run report's frame figures: percentiles from fixed histograms, the slowest frames by their whole time.</summary>
public class RunStatsTests
{
    [Fact]
    public void Percentiles_come_to_the_bin_and_the_slowest_frames_keep_their_passes()
    {
        const int frames = 10_000;
        var stats = new RunStats();
        var passes = new double[RenderPasses.Count];
        for (int i = 0; i < frames; i++)
        {
            // Render times 0.00 to 9.99 ms in a shuffled order; frame 7777 is the one hitch.
            double render = i == 7776 ? 50.0 : (i * 7919 % 1000) / 100.0;
            stats.Record(0.5, render, i == 9000 ? 123_456 : 16);
            Array.Clear(passes);
            passes[(int)RenderPass.Ui] = render / 2;
            passes[(int)RenderPass.Present] = i == 7776 ? 40.0 : 1.0;
            // The last 2 % of frames clear for 200 to 249 ms: past the histogram's bins.
            passes[(int)RenderPass.Clear] = i >= 9800 ? 200 + i % 50 : 0.25;
            stats.RecordPasses(passes);
        }
        string path = Path.Combine(Game.TempDir(), "stats.json");
        stats.Write(path, new Engine(), null);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(frames, root.GetProperty("frames").GetInt32());
        var r = root.GetProperty("renderMs");
        // Each of 0.00..9.99 ten times, but one 1.44 is the hitch: the 5000th and 9900th values move up one,
        // and come out as the middle of their 0.01 ms bins.
        Assert.Equal(5.005, r.GetProperty("p50").GetDouble(), 3);
        Assert.Equal(9.905, r.GetProperty("p99").GetDouble(), 3);
        Assert.Equal(50.0, r.GetProperty("max").GetDouble(), 3);
        Assert.Equal(123_456, root.GetProperty("allocBytesPerFrame").GetProperty("max").GetInt64());
        Assert.Equal(16, root.GetProperty("allocBytesPerFrame").GetProperty("p50").GetInt64());
        // Pass percentiles come from 0.01 ms bins (the middle of the bin); maxima are exact.
        var present = root.GetProperty("renderPassesMs").GetProperty("present");
        Assert.InRange(present.GetProperty("p99").GetDouble(), 1.0, 1.0 + RunStats.Histogram.MillisecondBin);
        Assert.Equal(40.0, present.GetProperty("max").GetDouble(), 3);
        var clear = root.GetProperty("renderPassesMs").GetProperty("clear");
        Assert.InRange(clear.GetProperty("p50").GetDouble(), 0.25, 0.25 + RunStats.Histogram.MillisecondBin);
        // The 100th of the 200 slow ones (224 ms), from the bins past 100 ms: within one step of 2.2 %.
        Assert.InRange(clear.GetProperty("p99").GetDouble(), 224.0 / 1.022, 224.0 * 1.022);
        Assert.Equal(249.0, clear.GetProperty("max").GetDouble(), 3);

        var slowest = root.GetProperty("slowestFrames")[0];
        Assert.Equal(7777, slowest.GetProperty("frame").GetInt32());
        Assert.Equal(40.0, slowest.GetProperty("passesMs").GetProperty("present").GetDouble(), 3);
        Assert.Equal(25.0, slowest.GetProperty("passesMs").GetProperty("ui").GetDouble(), 3);
    }

    static JsonElement Report(RunStats stats)
    {
        string path = Path.Combine(Game.TempDir(), "stats.json");
        stats.Write(path, new Engine(), null);
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    [Fact]
    public void The_slowest_frames_are_ranked_by_update_and_drawing_together()
    {
        var stats = new RunStats();
        // (update, render) per frame: a headless run draws nothing, so only the update can rank it, and a
        // long update with a short drawing outranks a longer drawing alone.
        (double update, double render)[] frames =
        {
            (1, 0), (30, 2), (1, 25), (12, 12), (2, 0), (0, 0), (7, 1), (1, 1), (3, 3), (4, 0), (5, 0), (0.5, 0.5), (6, 0),
        };
        foreach (var (u, r) in frames) stats.Record(u, r, 0);
        var slowest = Report(stats).GetProperty("slowestFrames");
        int[] expected = { 2, 3, 4, 7, 9, 13, 11, 10, 5, 8 }; // frame numbers from 1, by update + render
        Assert.Equal(expected, slowest.EnumerateArray().Select(f => f.GetProperty("frame").GetInt32()));
        Assert.Equal(32.0, slowest[0].GetProperty("frameMs").GetDouble(), 3);
        Assert.Equal(30.0, slowest[0].GetProperty("updateMs").GetDouble(), 3);
    }

    [Fact]
    public void A_long_run_costs_the_report_no_memory_per_frame()
    {
        var stats = new RunStats();
        var passes = new double[RenderPasses.Count];
        double longest = 0;
        void Sweep(int n, int from)
        {
            for (int i = from; i < from + n; i++)
            {
                // Times and allocations over the whole range, hitches past the fine bins included.
                double render = i % 4001 == 0 ? 150 + i % 9000 : i % 89 * 0.1;
                longest = Math.Max(longest, render);
                stats.Record(i % 997 * 0.013, render, i % 13 * 8);
                passes[0] = i % 333 * 0.02;
                stats.RecordPasses(passes);
            }
        }
        Sweep(1000, 0); // the pass histograms are made at the first frame
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Sweep(200_000, 1000 + round * 200_000);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        var root = Report(stats);
        Assert.Equal(601_000, root.GetProperty("frames").GetInt32());
        Assert.Equal(longest, root.GetProperty("renderMs").GetProperty("max").GetDouble(), 3);
        Assert.Equal(48, root.GetProperty("allocBytesPerFrame").GetProperty("p50").GetInt64()); // 0..96 in steps of 8
    }
}
