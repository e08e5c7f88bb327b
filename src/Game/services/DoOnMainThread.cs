using System.Collections;
using System.Runtime.CompilerServices;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Services;

/// <summary>
/// Hand-over point for work that finishes on another thread (platform services report on their own
/// threads) but has to touch scene objects: any thread posts, and the dispatcher runs the work on the main
/// thread at the start of its next per-frame update, in posting order.
/// One instance lives in the first scene and survives scene loads.
/// </summary>
public sealed class DoOnMainThread : Component
{
    /// <summary>Pending work and the registered instance of one engine (one game run).</summary>
    sealed class Shared
    {
        public readonly object gate = new();
        public readonly Queue<Action> queue = new();
        public volatile DoOnMainThread? registered;
    }

    // Every instance of an engine shares one queue; keeping it per engine lets parallel test hosts each
    // have their own dispatcher without draining each other's work.
    static readonly ConditionalWeakTable<Engine, Shared> _executionQueue = new();

    // The last instance registered by any engine, for posters on threads that belong to no engine (the
    // game itself runs a single engine, so this is its dispatcher).
    static volatile DoOnMainThread? _instance;

    static Shared SharedOf(Engine engine) => _executionQueue.GetValue(engine, _ => new Shared());

    /// <summary>Whether a dispatcher is registered (for this engine's thread, or for any thread elsewhere).</summary>
    public static bool Exists() => Registered() != null;

    /// <summary>
    /// The registered dispatcher. With none, posting is impossible: that is a set-up mistake, so this
    /// fails loudly instead of dropping the work.
    /// </summary>
    public static DoOnMainThread Instance()
    {
        var found = Registered();
        if (found != null) return found;
        const string message = "No DoOnMainThread object exists in the scene. Add the DoOnMainThread template to the first scene.";
        Log.Error(message);
        throw new InvalidOperationException(message);
    }

    /// <summary>
    /// The dispatcher registered by <paramref name="engine"/>, or null before it has one. Work that finishes on a
    /// service thread names the engine it belongs to: a pool thread may still call another game's engine its
    /// own (the last one stepped on it), and that game's dispatcher must not be handed this one's results.
    /// </summary>
    public static DoOnMainThread? Of(Engine engine)
        => _executionQueue.TryGetValue(engine, out var shared) && shared.registered is { } d && IsAlive(d) ? d : null;

    static DoOnMainThread? Registered()
    {
        if (Engine.HasCurrent)
            return _executionQueue.TryGetValue(Engine.Current, out var shared) ? shared.registered : null;
        return _instance;
    }

    /// <summary>Posts a callback from any thread; it runs inside the next drain on the main thread.</summary>
    public void Enqueue(Action action)
    {
        if (action == null) { Log.Warning("DoOnMainThread.Enqueue: null callback ignored"); return; }
        Enqueue(ActionWrapper(action));
    }

    /// <summary>Posts a timed routine from any thread; it is started on the main thread by the next drain.</summary>
    public void Enqueue(IEnumerator action)
    {
        if (action == null) { Log.Warning("DoOnMainThread.Enqueue: null routine ignored"); return; }
        var shared = SharedOf(engine);
        lock (shared.gate)
        {
            shared.queue.Enqueue(() => StartOnLiveOwner(shared, action));
        }
    }

    // A routine posted to a copy that has since been destroyed still runs, on the registered dispatcher.
    void StartOnLiveOwner(Shared shared, IEnumerator routine)
    {
        var owner = IsAlive(this) && gameObject.activeInHierarchy ? this : shared.registered;
        if (owner == null || !IsAlive(owner))
        {
            Log.Warning("DoOnMainThread: no live dispatcher to run posted work on; dropped");
            return;
        }
        owner.StartCoroutine(routine);
    }

    /// <summary>Runs <paramref name="a"/> as soon as it is started, then waits one frame and ends.</summary>
    public IEnumerator ActionWrapper(Action a)
    {
        a();
        yield return null;
    }

    protected override void Awake()
    {
        var shared = SharedOf(engine);
        var current = shared.registered;
        if (current != null && IsAlive(current)) return; // a later copy stays, unregistered
        shared.registered = this;
        _instance = this;
        gameObject.DontDestroyOnLoad();
    }

    protected override void Update()
    {
        var shared = SharedOf(engine);
        // One callback is taken under the lock at a time and run outside it: a poster never waits for a
        // drain, and a main-thread callback that waits on a worker which posts cannot deadlock. Work
        // posted while draining (from here or elsewhere) joins the back of the queue and runs in this
        // same drain.
        while (true)
        {
            Action next;
            lock (shared.gate)
            {
                if (shared.queue.Count == 0) return;
                next = shared.queue.Dequeue();
            }
            try { next(); }
            catch (Exception e)
            {
                // One faulty callback must not hold back the work queued behind it.
                Log.Error($"DoOnMainThread: posted work failed: {e}");
            }
        }
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the registration: removing a stray copy must not leave
        // the surviving dispatcher unreachable to posters.
        if (_executionQueue.TryGetValue(engine, out var shared) && shared.registered == this)
            shared.registered = null;
        if (_instance == this) _instance = null;
    }
}
