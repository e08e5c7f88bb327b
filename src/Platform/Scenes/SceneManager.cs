using System.Diagnostics;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Scenes;

/// <summary>
/// Scenes by index. Each index has a builder that fills a fresh scene in code. Loading replaces the loaded
/// scene; objects marked to survive scene loads live in a separate scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<int, (string name, Action<Scene> build)> builders = new();
    readonly Dictionary<int, Action<Action<float>>> preparations = new();
    readonly Scene persistent;
    AsyncOperation? pendingAsync;
    int pendingLoad = -1;

    /// <summary>
    /// Whether a background load prepares its scene on a worker thread. A replayable run (headless, seeded)
    /// turns it off: the preparation then runs in the frame that asks for the load, and every run of the
    /// same script reaches the same frame with the same state.
    /// </summary>
    public bool prepareOffThread = true;

    /// <summary>Wall-clock milliseconds of the latest build of each scene index.</summary>
    public readonly Dictionary<int, double> loadMilliseconds = new();

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Raised before the old scene's objects are destroyed.</summary>
    public event Action<Scene>? sceneUnloading;

    /// <summary>Raised with the index of a scene about to be built, once the old scene's objects are gone.</summary>
    public event Action<int>? sceneBuilding;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        persistent = new Scene("DontDestroyOnLoad", -1);
        activeScene = new Scene("Untitled", -2);
    }

    public Scene activeScene { get; private set; }

    public void Register(int buildIndex, string name, Action<Scene> build) => builders[buildIndex] = (name, build);

    /// <summary>
    /// Registers a scene whose build needs work done first that touches no scene object (reading and checking
    /// data files, warming code paths). A background load runs <paramref name="prepare"/> on a worker
    /// thread, so frames keep running and the load's progress follows what it reports (0..1); a plain load
    /// runs it in place. It is run before every load: work that is done once per process returns at once
    /// the second time.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Scene> build, Action<Action<float>> prepare)
    {
        builders[buildIndex] = (name, build);
        preparations[buildIndex] = prepare;
    }

    public bool HasScene(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>
    /// Loads a scene in place of the current one. Called inside a frame, the swap happens at the end of
    /// that frame (after the destruction pass), so the caller's frame finishes on the old scene.
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex)) { Log.Error($"No scene with index {buildIndex}"); return; }
        if (engine.InFrame) pendingLoad = buildIndex;
        else { PrepareNow(buildIndex); LoadNow(buildIndex); }
    }

    void PrepareNow(int buildIndex)
    {
        if (!preparations.TryGetValue(buildIndex, out var prepare)) return;
        try { prepare(static _ => { }); }
        catch (Exception e) { Log.Error($"Preparing scene {buildIndex} failed: {e}"); }
    }

    /// <summary>Starts loading in the background; the new scene replaces the old one once activation is allowed.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation(buildIndex, engine.Time.frameCount);
        if (!builders.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with index {buildIndex}");
            op.progress = 1f; op.isDone = true;
            return op;
        }
        pendingAsync = op;
        if (preparations.TryGetValue(buildIndex, out var prepare) && !prepareOffThread) PrepareNow(buildIndex);
        else if (prepare != null)
        {
            // The worker touches no scene object, so the frames go on while it reads and checks; the
            // report only moves the bar forward and stops short of the ready mark.
            op.preparation = Task.Run(() =>
            {
                try { prepare(p => op.ReportPreparation(p)); }
                catch (Exception e) { Log.Error($"Preparing scene {buildIndex} failed: {e}"); }
            });
        }
        return op;
    }

    /// <summary>End-of-frame step: advances a background load and performs a requested swap.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync is { } op)
        {
            // The scene's preparation runs on a worker and carries the progress up towards the ready mark
            // (0.9); building happens on the main thread in one go, once activation is allowed (1).
            if (op.preparation is { IsCompleted: false }) op.progress = MathF.Max(op.progress, op.preparedProgress * AsyncOperation.ReadyProgress);
            else if (engine.Time.frameCount > op.startFrame) op.progress = MathF.Max(op.progress, AsyncOperation.ReadyProgress);
            if (op.progress >= AsyncOperation.ReadyProgress && op.allowSceneActivation)
            {
                pendingAsync = null;
                LoadNow(op.buildIndex);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
            }
        }
        if (pendingLoad >= 0)
        {
            int index = pendingLoad;
            pendingLoad = -1;
            PrepareNow(index);
            LoadNow(index);
        }
    }

    void LoadNow(int buildIndex)
    {
        var sw = Stopwatch.StartNew();
        var (name, build) = builders[buildIndex];
        var old = activeScene;
        sceneUnloading?.Invoke(old);
        foreach (var go in old.roots.ToArray()) engine.Lifecycle.DestroyObjectNow(go);
        old.isLoaded = false;
        engine.Routines.RemoveDead();
        var scene = new Scene(name, buildIndex);
        activeScene = scene;
        sceneBuilding?.Invoke(buildIndex);
        using (engine.Lifecycle.BeginBuild())
        {
            try { build(scene); }
            catch (Exception e) { Log.Error($"Building scene {buildIndex} failed: {e}"); }
        }
        loadMilliseconds[buildIndex] = sw.Elapsed.TotalMilliseconds;
        sceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject go)
    {
        if (go.transform.parent != null)
        {
            Log.Warning($"Only root objects survive scene loads ('{go.name}' has a parent)");
            return;
        }
        go.scene.RemoveRoot(go);
        SetScene(go, persistent);
        persistent.AddRoot(go);
    }

    static void SetScene(GameObject go, Scene s)
    {
        go.scene = s;
        for (int i = 0; i < go.transform.childCount; i++) SetScene(go.transform.GetChild(i).gameObject, s);
    }

    public Scene persistentScene => persistent;

    /// <summary>Every object of the loaded scenes (persistent first), depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var s in new[] { persistent, activeScene })
            foreach (var root in s.roots.ToArray())
                foreach (var go in Walk(root)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        for (int i = 0; i < go.transform.childCount; i++)
            foreach (var c in Walk(go.transform.GetChild(i).gameObject)) yield return c;
    }

    /// <summary>First component of type T on an active object of the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in new[] { activeScene, persistent })
            foreach (var root in s.roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null && (includeInactive || (c is not Component comp) || comp.enabled)) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in new[] { activeScene, persistent })
            foreach (var root in s.roots) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in AllObjects()) if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }
}

/// <summary>A background scene load: progress 0..1, a done flag and activation held back until allowed.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex, int startFrame) { this.buildIndex = buildIndex; this.startFrame = startFrame; }

    internal readonly int buildIndex;
    internal readonly int startFrame;

    /// <summary>The progress at which the load waits for <see cref="allowSceneActivation"/>.</summary>
    public const float ReadyProgress = 0.9f;

    /// <summary>The scene's preparation running on a worker thread, or null when it has none.</summary>
    internal Task? preparation;
    float prepared;

    /// <summary>The preparation's own progress (0..1), as last reported from its thread.</summary>
    internal float preparedProgress => Volatile.Read(ref prepared);

    internal void ReportPreparation(float p)
    {
        if (float.IsNaN(p)) return;
        float clamped = Math.Clamp(p, 0f, 1f);
        // Reports from the worker only ever move forward.
        float seen;
        do { seen = Volatile.Read(ref prepared); if (clamped <= seen) return; }
        while (Interlocked.CompareExchange(ref prepared, clamped, seen) != seen);
    }

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>Whether the scene's preparation (if any) has ended; the ready mark waits for it.</summary>
    public bool isPrepared => preparation == null || preparation.IsCompleted;

    /// <summary>While false, the load stops at progress 0.9 and the old scene stays.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}
