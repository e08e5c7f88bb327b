using System.Diagnostics;
using System.Text.Json;
using Shadowstrike.Platform;

namespace Shadowstrike.Desktop.Diagnostics;

/// <summary>
/// Per-frame figures of a run (update and render time, managed bytes allocated, drawing time by pass), kept
/// as histograms, and the JSON report written at quit for <c>--stats</c>.
/// </summary>
public sealed class RunStats
{
    // Nothing here grows with the run: every figure goes into a histogram of fixed size, and the slowest
    // frames are kept in a list of ten. A run of a hundred frames and one of a hundred million hold the same
    // 0.5 MiB, and the report's memory figures count the game, not its own bookkeeping.
    readonly Histogram update = Histogram.ForMilliseconds(), render = Histogram.ForMilliseconds();
    readonly Histogram alloc = new(8, 8192, 0.0);
    long allocatedInFrames;
    int lastCollections;
    long peakWorkingSet;
    int passCount, passFrames;
    Histogram[] passTimes = Array.Empty<Histogram>();
    const int SlowestKept = 10;

    /// <summary>The window's UI drawer, whose GPU holdings and layer counts the report gives (none when headless).</summary>
    public Ui.UiDrawer? ui { get; set; }
    readonly SlowFrame[] slowest = new SlowFrame[SlowestKept];
    int slowCount;
    /// <summary>The slot of the last recorded frame among the slowest, which its pass times join; -1 if none.</summary>
    int lastSlot = -1;
    double firstFrameMs = -1;
    readonly Process process = Process.GetCurrentProcess();

    struct SlowFrame
    {
        public int frame;
        public double updateMs, renderMs;
        public long allocBytes;
        public int collections;
        public double[]? passes;
        public bool hasPasses;
        public readonly double wholeMs => updateMs + renderMs;
    }

    /// <summary>
    /// Counts of values in bins of fixed width up to a limit, and past it in bins 1/32 of a doubling wide
    /// (within 2.2 % of the value), up to 2^64 times the limit. The size is fixed when it is made.
    /// </summary>
    internal sealed class Histogram
    {
        const int StepsPerDoubling = 32, Doublings = 64;
        readonly double width, limit, offset;
        readonly int[] bins;
        readonly int[] far = new int[StepsPerDoubling * Doublings];
        public long count { get; private set; }
        public double max { get; private set; }

        /// <param name="offset">Where in its bin a percentile is reported: 0.5 the middle, 0 the lower edge
        /// (for values that are multiples of the width, which are then exact).</param>
        public Histogram(double width, int bins, double offset)
        {
            this.width = width;
            this.bins = new int[bins];
            limit = width * bins;
            this.offset = offset;
        }

        public const double MillisecondBin = 0.01;

        /// <summary>Times in 0.01 ms bins up to 100 ms, in steps of 2.2 % beyond.</summary>
        public static Histogram ForMilliseconds() => new(MillisecondBin, 10_000, 0.5);

        public void Add(double value)
        {
            if (!(value > 0)) value = 0; // NaN too
            if (value < limit) bins[(int)(value / width)]++;
            else far[Math.Min(far.Length - 1, (int)(Math.Log2(value / limit) * StepsPerDoubling))]++;
            count++;
            if (value > max) max = value;
        }

        /// <summary>The nearest-rank percentile, to its bin (never above the largest value seen).</summary>
        public double Percentile(double p)
        {
            if (count == 0) return 0;
            long rank = Math.Clamp((long)Math.Ceiling(p * count) - 1, 0, count - 1);
            long seen = 0;
            for (int i = 0; i < bins.Length; i++)
            {
                seen += bins[i];
                if (seen > rank) return Math.Min(max, (i + offset) * width);
            }
            for (int i = 0; i < far.Length; i++)
            {
                seen += far[i];
                if (seen > rank) return Math.Min(max, limit * Math.Pow(2, (i + offset) / StepsPerDoubling));
            }
            return max;
        }
    }

    public int frames { get; private set; }

    public void Record(double updateMs, double renderMs, long allocatedBytes)
    {
        int gcs = GC.CollectionCount(0);
        int collections = gcs - lastCollections;
        lastCollections = gcs;
        update.Add(updateMs);
        render.Add(renderMs);
        alloc.Add(allocatedBytes);
        allocatedInFrames += allocatedBytes;
        frames++;
        KeepIfSlow(updateMs, renderMs, allocatedBytes, collections);
        // Reading the working set costs a system call; every 30 frames is enough to see the peak.
        if (frames % 30 == 1) SampleMemory();
    }

    /// <summary>Among the ten slowest frames so far, by the frame's whole time, this one takes the place of the fastest.</summary>
    void KeepIfSlow(double updateMs, double renderMs, long allocatedBytes, int collections)
    {
        lastSlot = -1;
        int slot;
        if (slowCount < SlowestKept) slot = slowCount++;
        else
        {
            slot = 0;
            for (int k = 1; k < SlowestKept; k++) if (slowest[k].wholeMs < slowest[slot].wholeMs) slot = k;
            if (updateMs + renderMs <= slowest[slot].wholeMs) return;
        }
        ref var s = ref slowest[slot];
        s.frame = frames;
        s.updateMs = updateMs;
        s.renderMs = renderMs;
        s.allocBytes = allocatedBytes;
        s.collections = collections;
        s.hasPasses = false;
        lastSlot = slot;
    }

    /// <summary>The drawing time by pass (see <c>RenderPasses</c>) of the frame just recorded.</summary>
    public void RecordPasses(ReadOnlySpan<double> ms)
    {
        if (passCount == 0)
        {
            passCount = ms.Length;
            passTimes = new Histogram[passCount];
            for (int p = 0; p < passCount; p++) passTimes[p] = Histogram.ForMilliseconds();
            for (int k = 0; k < SlowestKept; k++) slowest[k].passes = new double[passCount];
        }
        for (int p = 0; p < passCount; p++) passTimes[p].Add(ms[p]);
        passFrames++;
        if (lastSlot < 0) return;
        ref var s = ref slowest[lastSlot];
        ms[..passCount].CopyTo(s.passes);
        s.hasPasses = true;
        lastSlot = -1;
    }

    /// <summary>The first frame is on screen: the time since the process started is the start-up time.</summary>
    public void MarkFirstFrame()
    {
        firstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
        SampleMemory();
    }

    public void SampleMemory() => peakWorkingSet = Math.Max(peakWorkingSet, ProcessMemory.Read().peak);

    /// <param name="sections">Further top-level entries (the bot's results), written after the game's state.</param>
    public void Write(string path, Engine engine, IReadOnlyDictionary<string, object?>? game, IReadOnlyDictionary<string, object?>? sections = null)
    {
        SampleMemory();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", frames);
        WriteTimes(w, "updateMs", update);
        WriteTimes(w, "renderMs", render);

        w.WriteStartObject("allocBytesPerFrame");
        w.WriteNumber("p50", (long)alloc.Percentile(0.5));
        w.WriteNumber("max", (long)alloc.max);
        w.WriteEndObject();

        if (passFrames > 0)
        {
            w.WriteStartObject("renderPassesMs");
            for (int p = 0; p < passCount; p++)
            {
                var t = passTimes[p];
                w.WriteStartObject(Rendering.RenderPasses.Names[p]);
                w.WriteNumber("p50", Math.Round(t.Percentile(0.5), 4));
                w.WriteNumber("p99", Math.Round(t.Percentile(0.99), 4));
                w.WriteNumber("max", Math.Round(t.max, 4));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        WriteSlowestFrames(w);
        var held = ui?.held ?? (0, 0, 0);
        w.WriteStartObject("uiHeld");
        w.WriteNumber("icons", held.icons);
        w.WriteNumber("fontTexels", held.fontTexels);
        w.WriteNumber("layers", held.layers);
        var pictures = Ui.FilePictures.held;
        w.WriteNumber("pictures", pictures.textures);
        w.WriteNumber("pictureFilesRead", pictures.images);
        w.WriteEndObject();
        w.WriteStartObject("uiLayers");
        w.WriteNumber("drawn", ui?.layersDrawn ?? 0);
        w.WriteNumber("reused", ui?.layersReused ?? 0);
        if (ui is { layerChecks: > 0 })
        {
            w.WriteNumber("checked", ui.layerChecks);
            w.WriteNumber("worstDifference", ui.layerCheckWorst);
        }
        w.WriteEndObject();
        if (firstFrameMs >= 0) w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs, 1));
        w.WriteNumber("peakWorkingSetBytes", peakWorkingSet);
        // What the working set is made of at the end: the collector's heap and what it holds from the system.
        var gc = GC.GetGCMemoryInfo();
        w.WriteStartObject("memoryAtEnd");
        w.WriteNumber("workingSetBytes", ProcessMemory.Read().workingSet);
        w.WriteNumber("managedHeapBytes", gc.HeapSizeBytes);
        w.WriteNumber("managedCommittedBytes", gc.TotalCommittedBytes);
        // Every thread's allocation over the run (the frame figures above count the game thread's only)
        // and the collections it took: what fills the young generation between scene loads.
        w.WriteNumber("allocatedBytesAllThreads", GC.GetTotalAllocatedBytes());
        w.WriteNumber("allocatedBytesInFrames", allocatedInFrames);
        w.WriteNumber("youngCollections", GC.CollectionCount(0));
        w.WriteNumber("fullCollections", GC.CollectionCount(2));
        w.WriteEndObject();

        w.WriteStartObject("sceneLoadMs");
        foreach (var kv in engine.Scenes.loadMilliseconds.OrderBy(k => k.Key))
            w.WriteNumber(kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), Math.Round(kv.Value, 3));
        w.WriteEndObject();

        w.WriteStartObject("game");
        if (game != null)
            foreach (var kv in game) WriteValue(w, kv.Key, kv.Value);
        w.WriteEndObject();
        if (sections != null)
            foreach (var kv in sections) WriteValue(w, kv.Key, kv.Value);
        w.WriteEndObject();
    }

    /// <summary>
    /// The frames that took longest, update and drawing together, with their pass times: what a p99 is made
    /// of (a hitch at a scene load, a first use of a shader, a garbage collection in the middle of a level).
    /// </summary>
    void WriteSlowestFrames(Utf8JsonWriter w)
    {
        var order = new int[slowCount];
        for (int k = 0; k < slowCount; k++) order[k] = k;
        Array.Sort(order, (a, b) =>
        {
            int c = slowest[b].wholeMs.CompareTo(slowest[a].wholeMs);
            return c != 0 ? c : slowest[a].frame.CompareTo(slowest[b].frame);
        });
        w.WriteStartArray("slowestFrames");
        foreach (int k in order)
        {
            ref var s = ref slowest[k];
            w.WriteStartObject();
            w.WriteNumber("frame", s.frame);
            w.WriteNumber("frameMs", Math.Round(s.wholeMs, 3));
            w.WriteNumber("renderMs", Math.Round(s.renderMs, 3));
            w.WriteNumber("updateMs", Math.Round(s.updateMs, 3));
            w.WriteNumber("allocBytes", s.allocBytes);
            if (s.collections > 0) w.WriteNumber("garbageCollections", s.collections);
            if (s.hasPasses)
            {
                w.WriteStartObject("passesMs");
                for (int p = 0; p < passCount; p++)
                {
                    double ms = s.passes![p];
                    if (ms >= 0.05) w.WriteNumber(Rendering.RenderPasses.Names[p], Math.Round(ms, 3));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteTimes(Utf8JsonWriter w, string name, Histogram h)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(h.Percentile(0.5), 4));
        w.WriteNumber("p99", Math.Round(h.Percentile(0.99), 4));
        w.WriteNumber("max", Math.Round(h.max, 4));
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, string key, object? v)
    {
        w.WritePropertyName(key);
        WriteValue(w, v);
    }

    static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case string s: w.WriteStringValue(s); break;
            case float[] arr:
                // Positions and other vectors: a JSON array of numbers.
                w.WriteStartArray();
                foreach (var x in arr) { if (float.IsFinite(x)) w.WriteNumberValue(x); else w.WriteNullValue(); }
                w.WriteEndArray();
                break;
            case IReadOnlyDictionary<string, object?> map:
                w.WriteStartObject();
                foreach (var kv in map) WriteValue(w, kv.Key, kv.Value);
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x);
                w.WriteEndArray();
                break;
            // A number that is not finite has no JSON form; its text says what it was.
            default: w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
