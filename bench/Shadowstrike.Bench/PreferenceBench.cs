using BenchmarkDotNet.Attributes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Bench;

/// <summary>
/// What one durable preference write costs (a transaction with a full sync of the write-ahead log), and
/// a read, which is served from memory.
/// </summary>
[MemoryDiagnoser]
public class PreferenceBench
{
    string folder = null!;
    PreferenceStore store = null!;
    int value;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "shadowstrike-bench-" + Guid.NewGuid().ToString("N"));
        store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
        if (!store.IsPersistent) throw new InvalidOperationException("store did not open its file");
        store.SetString("DateInitialized", "1766400000");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("TOTAL_COIN_KEY", ++value); // a new value every time, so it really writes

    [Benchmark]
    public int GetInt() => store.GetInt("TOTAL_COIN_KEY");
}
