using System.Diagnostics;
using System.Text.Json;
using Shadowstrike.Platform;

namespace Shadowstrike.Desktop.Diagnostics;

/// <summary>
/// Per-frame figures of a run (update and render time, managed bytes allocated), kept in preallocated
/// buffers, and the JSON report written at quit for <c>--stats</c>.
/// </summary>
public sealed class RunStats
{
    // Kept in blocks that are never copied or doubled, passes as histograms: a ten-minute run holds about
    // 1.6 MiB of figures. Growing arrays, every pass of every frame, held 9 MiB by then, which the memory
    // figures of the very report counted as the game's.
    readonly Series update = new(), render = new(), alloc = new(), collections = new();
    int lastCollections;
    long peakWorkingSet;
    int passCount, passFrames;
    // Pass times are not kept frame by frame: each pass has a histogram, and the ten slowest frames keep
    // theirs whole for the report's list.
    PassTimes[] passTimes = Array.Empty<PassTimes>();
    const int SlowestKept = 10;
    readonly int[] slowFrames = new int[SlowestKept];
    double[][] slowPasses = Array.Empty<double[]>();
    int slowCount;
    double firstFrameMs = -1;
    readonly Process process = Process.GetCurrentProcess();

    /// <summary>Values appended in fixed blocks of small-object size: no copy as the run grows, no
    /// large-object heap. Not a generic: one over numbers would be compiled by the JIT in the first frame.</summary>
    sealed class Series
    {
        const int BlockShift = 12, Block = 1 << BlockShift;
        readonly List<double[]> blocks = new();
        int count;

        public void Add(double value)
        {
            if (count >> BlockShift == blocks.Count) blocks.Add(new double[Block]);
            blocks[count >> BlockShift][count & (Block - 1)] = value;
            count++;
        }

        public double this[int i] => blocks[i >> BlockShift][i & (Block - 1)];
    }

    /// <summary>One pass's times over the run: 0.01 ms bins up to 100 ms, what lies beyond kept as it is.</summary>
    internal sealed class PassTimes
    {
        public const double BinMs = 0.01;
        const int Bins = 10_000;
        readonly int[] bins = new int[Bins];
        double[] beyond = new double[8];
        int beyondCount;
        public int count { get; private set; }
        public double max { get; private set; }

        public void Add(double ms)
        {
            ms = Math.Max(0, ms);
            int bin = (int)(ms / BinMs);
            if (bin < Bins) bins[bin]++;
            else
            {
                if (beyondCount == beyond.Length) Array.Resize(ref beyond, beyondCount * 2);
                beyond[beyondCount++] = ms;
            }
            count++;
            max = Math.Max(max, ms);
        }

        /// <summary>The nearest-rank percentile, to the middle of its 0.01 ms bin.</summary>
        public double Percentile(double p)
        {
            if (count == 0) return 0;
            int rank = Math.Clamp((int)Math.Ceiling(p * count) - 1, 0, count - 1);
            int seen = 0;
            for (int i = 0; i < Bins; i++)
            {
                seen += bins[i];
                if (seen > rank) return Math.Min(max, (i + 0.5) * BinMs);
            }
            Array.Sort(beyond, 0, beyondCount);
            return beyond[rank - seen];
        }
    }

    public int frames { get; private set; }

    public void Record(double updateMs, double renderMs, long allocatedBytes)
    {
        int gcs = GC.CollectionCount(0);
        collections.Add(gcs - lastCollections);
        lastCollections = gcs;
        update.Add(updateMs);
        render.Add(renderMs);
        alloc.Add(allocatedBytes);
        frames++;
        // Reading the working set costs a system call; every 30 frames is enough to see the peak.
        if (frames % 30 == 1) SampleMemory();
    }

    /// <summary>One frame's drawing time by pass (see <c>RenderPasses</c>).</summary>
    public void RecordPasses(ReadOnlySpan<double> ms)
    {
        if (passCount == 0)
        {
            passCount = ms.Length;
            passTimes = new PassTimes[passCount];
            slowPasses = new double[SlowestKept][];
            for (int p = 0; p < passCount; p++) passTimes[p] = new PassTimes();
            for (int k = 0; k < SlowestKept; k++) slowPasses[k] = new double[passCount];
        }
        for (int p = 0; p < passCount; p++) passTimes[p].Add(ms[p]);
        passFrames++;

        // Among the ten slowest so far (by drawing time), this frame takes the place of the fastest.
        int f = frames - 1;
        if (f < 0) return;
        int slot;
        if (slowCount < SlowestKept) slot = slowCount++;
        else
        {
            slot = 0;
            for (int k = 1; k < SlowestKept; k++) if (render[slowFrames[k]] < render[slowFrames[slot]]) slot = k;
            if (render[f] <= render[slowFrames[slot]]) return;
        }
        slowFrames[slot] = f;
        ms[..passCount].CopyTo(slowPasses[slot]);
    }

    /// <summary>The first frame is on screen: the time since the process started is the start-up time.</summary>
    public void MarkFirstFrame()
    {
        firstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
        SampleMemory();
    }

    public void SampleMemory() => peakWorkingSet = Math.Max(peakWorkingSet, ProcessMemory.Read().peak);

    /// <summary>The value below which the given fraction of the sorted samples lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, int count, double p)
    {
        if (count == 0) return 0;
        int rank = (int)Math.Ceiling(p * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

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

        var a = new double[frames];
        for (int i = 0; i < frames; i++) a[i] = alloc[i];
        Array.Sort(a);
        w.WriteStartObject("allocBytesPerFrame");
        w.WriteNumber("p50", (long)Percentile(a, frames, 0.5));
        w.WriteNumber("max", frames == 0 ? 0 : (long)a[frames - 1]);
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
        WriteSlowestFrames(w, 10);
        var held = Ui.UiDrawer.held;
        w.WriteStartObject("uiHeld");
        w.WriteNumber("icons", held.icons);
        w.WriteNumber("fontTexels", held.fontTexels);
        w.WriteNumber("layers", held.layers);
        w.WriteEndObject();
        w.WriteStartObject("uiLayers");
        w.WriteNumber("drawn", Ui.UiDrawer.layersDrawn);
        w.WriteNumber("reused", Ui.UiDrawer.layersReused);
        if (Ui.UiDrawer.layerChecks > 0)
        {
            w.WriteNumber("checked", Ui.UiDrawer.layerChecks);
            w.WriteNumber("worstDifference", Ui.UiDrawer.layerCheckWorst);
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
        long gameThread = 0;
        for (int i = 0; i < frames; i++) gameThread += (long)alloc[i];
        w.WriteNumber("allocatedBytesInFrames", gameThread);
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
    /// The frames that drew slowest, with their pass times: what a p99 is made of (a hitch at a scene
    /// load, a first use of a shader, a garbage collection in the middle of a level).
    /// </summary>
    void WriteSlowestFrames(Utf8JsonWriter w, int count)
    {
        var order = new int[frames];
        for (int i = 0; i < frames; i++) order[i] = i;
        Array.Sort(order, (a, b) => render[b].CompareTo(render[a]));
        w.WriteStartArray("slowestFrames");
        for (int k = 0; k < Math.Min(count, frames); k++)
        {
            int f = order[k];
            w.WriteStartObject();
            w.WriteNumber("frame", f + 1);
            w.WriteNumber("renderMs", Math.Round(render[f], 3));
            w.WriteNumber("updateMs", Math.Round(update[f], 3));
            w.WriteNumber("allocBytes", (long)alloc[f]);
            if (collections[f] > 0) w.WriteNumber("garbageCollections", (long)collections[f]);
            int kept = Array.IndexOf(slowFrames, f, 0, slowCount);
            if (kept >= 0)
            {
                w.WriteStartObject("passesMs");
                for (int p = 0; p < passCount; p++)
                {
                    double ms = slowPasses[kept][p];
                    if (ms >= 0.05) w.WriteNumber(Rendering.RenderPasses.Names[p], Math.Round(ms, 3));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    void WriteTimes(Utf8JsonWriter w, string name, Series samples)
    {
        var s = new double[frames];
        for (int i = 0; i < frames; i++) s[i] = samples[i];
        Array.Sort(s);
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(Percentile(s, frames, 0.5), 4));
        w.WriteNumber("p99", Math.Round(Percentile(s, frames, 0.99), 4));
        w.WriteNumber("max", Math.Round(frames == 0 ? 0 : s[frames - 1], 4));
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
