using System.Text.Json;
using Shadowstrike.Desktop.Diagnostics;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Platform;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The run report's frame figures over a run longer than one block of its storage.</summary>
public class RunStatsTests
{
    [Fact]
    public void Percentiles_and_slowest_frames_span_many_blocks()
    {
        const int frames = 10_000; // two blocks of 4096 and part of a third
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
        // Each of 0.00..9.99 ten times, but one 1.44 is the hitch: the 5000th and 9900th values move up one.
        Assert.Equal(5.00, r.GetProperty("p50").GetDouble(), 3);
        Assert.Equal(9.90, r.GetProperty("p99").GetDouble(), 3);
        Assert.Equal(50.0, r.GetProperty("max").GetDouble(), 3);
        Assert.Equal(123_456, root.GetProperty("allocBytesPerFrame").GetProperty("max").GetInt64());
        Assert.Equal(16, root.GetProperty("allocBytesPerFrame").GetProperty("p50").GetInt64());
        // Pass percentiles come from 0.01 ms bins (the middle of the bin); maxima are exact.
        var present = root.GetProperty("renderPassesMs").GetProperty("present");
        Assert.InRange(present.GetProperty("p99").GetDouble(), 1.0, 1.0 + RunStats.PassTimes.BinMs);
        Assert.Equal(40.0, present.GetProperty("max").GetDouble(), 3);
        var clear = root.GetProperty("renderPassesMs").GetProperty("clear");
        Assert.InRange(clear.GetProperty("p50").GetDouble(), 0.25, 0.25 + RunStats.PassTimes.BinMs);
        Assert.Equal(224.0, clear.GetProperty("p99").GetDouble(), 3); // the 100th of the 200 slow ones, four of each
        Assert.Equal(249.0, clear.GetProperty("max").GetDouble(), 3);

        var slowest = root.GetProperty("slowestFrames")[0];
        Assert.Equal(7777, slowest.GetProperty("frame").GetInt32());
        Assert.Equal(40.0, slowest.GetProperty("passesMs").GetProperty("present").GetDouble(), 3);
        Assert.Equal(25.0, slowest.GetProperty("passesMs").GetProperty("ui").GetDouble(), 3);
    }
}
