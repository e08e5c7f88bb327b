using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Storage;

/// <summary>
/// The game's view of the preference store. Calls go to the current store: the one this thread chose with
/// <see cref="UseStore"/>, else the process-wide store, which opens "prefs.db" in the data folder on
/// first use. Tests run many engines side by side on their own threads, so each gives its thread its own
/// store: <c>using var _ = PlayerPrefs.UseStore(PreferenceStore.OpenTemporary());</c>.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.db";

    static readonly object gate = new();
    static PreferenceStore? processStore;
    [ThreadStatic] static PreferenceStore? threadStore;

    /// <summary>The store calls on this thread go to.</summary>
    public static PreferenceStore Current
    {
        get
        {
            var s = threadStore;
            if (s != null) return s;
            lock (gate) return processStore ??= OpenDefault();
        }
    }

    static PreferenceStore OpenDefault()
    {
        try { return PreferenceStore.Open(DataFolder.File(FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The data folder itself could not be made; the run goes on without saving.
            Log.Error($"Data folder {DataFolder.Path} unusable ({e.Message}); settings and progress are kept in memory only");
            var store = PreferenceStore.OpenTemporary();
            store.TellNotSaved($"data folder {DataFolder.Path} unusable", always: true);
            return store;
        }
    }

    /// <summary>
    /// Sends this thread's calls to <paramref name="store"/> (null goes back to the process-wide store).
    /// Disposing the returned scope restores the store this thread used before; it does not close
    /// <paramref name="store"/>.
    /// </summary>
    public static StoreScope UseStore(PreferenceStore? store)
    {
        var previous = threadStore;
        threadStore = store;
        return new StoreScope(previous);
    }

    /// <summary>
    /// Replaces the process-wide store (the desktop does this at start-up once the data folder is known).
    /// The old one is saved and closed.
    /// </summary>
    public static void SetProcessStore(PreferenceStore store)
    {
        PreferenceStore? old;
        lock (gate) { old = processStore; processStore = store; }
        if (old != null && old != store) { old.Save(); old.Dispose(); }
    }

    public readonly struct StoreScope : IDisposable
    {
        readonly PreferenceStore? previous;
        internal StoreScope(PreferenceStore? previous) { this.previous = previous; }
        public void Dispose() => threadStore = previous;
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes are durable as they happen; this only compacts the file (on pause and quit).</summary>
    public static void Save() => Current.Save();
}
