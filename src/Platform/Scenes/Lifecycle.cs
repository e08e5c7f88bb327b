using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Scenes;

/// <summary>
/// Keeps the engine's promises about component hooks: creation once when first active, activation and
/// deactivation in step with the hierarchy, first frame before the first per-frame call, destruction at
/// the end of the frame. Per-frame hooks are kept in dense lists so a frame touches only the components
/// that override them.
/// </summary>
public sealed class Lifecycle
{
    readonly Engine engine;
    internal readonly HookList updates = new(), fixedUpdates = new(), lateUpdates = new(), guis = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> buildPending = new();
    readonly List<GameObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    readonly List<(GameObject go, double at)> delayedDestroy = new();
    int buildDepth;

    internal Lifecycle(Engine engine) { this.engine = engine; }

    // ---- build scopes ----

    /// <summary>
    /// Inside a build scope, components added to new objects are not woken until the outermost scope
    /// closes, so a builder can set authored fields before <c>Awake</c> sees them.
    /// </summary>
    public BuildScope BeginBuild() { buildDepth++; return new BuildScope(this); }

    public readonly struct BuildScope : IDisposable
    {
        readonly Lifecycle owner;
        internal BuildScope(Lifecycle l) { owner = l; }
        public void Dispose() => owner.EndBuild();
    }

    void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Waking a component may build more objects; those are woken in the same pass, in creation order.
        for (int i = 0; i < buildPending.Count; i++)
        {
            var c = buildPending[i];
            c.inBuild = false;
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) Wake(c);
        }
        buildPending.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) { c.inBuild = true; buildPending.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || c.destroyQueued && !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && c.gameObject.activeInHierarchy && !c.IsDestroyed) Enable(c);
    }

    void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Register(c);
        Safe(c, static x => x.OnEnable(), "OnEnable");
        if (!c.started) pendingStart.Add(c);
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Unregister(c);
        Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnObjectActivated(Component c)
    {
        if (c.inBuild || c.IsDestroyed) return;
        Wake(c);
    }

    internal void OnObjectDeactivated(Component c)
    {
        if (c.inBuild || c.IsDestroyed || !c.awoken) return;
        // Deactivating the object ends the routines it owns; disabling only the component does not.
        engine.Routines.StopAll(c);
        Disable(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.inBuild || !c.awoken || !c.gameObject.activeInHierarchy) return;
        if (c.enabled) Enable(c); else Disable(c);
    }

    void Register(Component c)
    {
        var h = c.hooks;
        if (h.update) c.updateSlot = updates.Add(c);
        if (h.fixedUpdate) c.fixedSlot = fixedUpdates.Add(c);
        if (h.lateUpdate) c.lateSlot = lateUpdates.Add(c);
        if (h.gui) c.guiSlot = guis.Add(c);
    }

    void Unregister(Component c)
    {
        updates.Remove(ref c.updateSlot);
        fixedUpdates.Remove(ref c.fixedSlot);
        lateUpdates.Remove(ref c.lateSlot);
        guis.Remove(ref c.guiSlot);
    }

    // ---- per-frame passes ----

    internal void RunPendingStarts()
    {
        // A Start may enable further components; they start in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            Safe(c, static x => x.Start(), "Start");
        }
        // Components enabled but disabled again before their first frame stay pending.
        pendingStart.RemoveAll(static c => c.started || c.IsDestroyed);
    }

    internal void RunUpdates() => updates.Run(static c => c.Update(), "Update");
    internal void RunFixedUpdates() => fixedUpdates.Run(static c => c.FixedUpdate(), "FixedUpdate");
    internal void RunLateUpdates() => lateUpdates.Run(static c => c.LateUpdate(), "LateUpdate");
    internal void RunGui() => guis.Run(static c => c.OnGUI(), "OnGUI");

    internal void BroadcastQuit()
    {
        foreach (var go in engine.Scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.Components)
                if (c.hooks.quit && c.isActiveAndEnabled) Safe(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        }
    }

    internal void BroadcastPause(bool paused)
    {
        foreach (var go in engine.Scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.Components)
                if (c.hooks.pause && c.isActiveAndEnabled) Safe(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject go)
    {
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        destroyObjects.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.destroyQueued) return;
        c.destroyQueued = true;
        destroyComponents.Add(c);
    }

    internal void QueueDestroyAfter(GameObject go, float seconds) => delayedDestroy.Add((go, engine.Time.timeAsDouble + seconds));

    /// <summary>End-of-frame pass: everything destroyed during the frame goes now.</summary>
    internal void FlushDestroyed()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= engine.Time.timeAsDouble)
            {
                QueueDestroy(delayedDestroy[i].go);
                delayedDestroy.RemoveAt(i);
            }
        }
        // OnDestroy may destroy more; keep going until the queues are empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            for (int i = 0; i < destroyComponents.Count; i++) DestroyComponentNow(destroyComponents[i]);
            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++) DestroyObjectNow(destroyObjects[i]);
            destroyObjects.Clear();
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        engine.Routines.StopAll(c);
        if (c.awoken)
        {
            Disable(c);
            c.IsDestroyed = true;
            Safe(c, static x => x.OnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        Unregister(c);
        c.gameObject.RemoveComponentInternal(c);
    }

    /// <summary>Destroys an object and its tree at once (scene unloads and the end-of-frame pass).</summary>
    internal void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first, so a parent's OnDestroy still finds its own components but not half-dead children.
        for (int i = go.transform.childCount - 1; i >= 0; i--) DestroyObjectNow(go.transform.GetChild(i).gameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            engine.Routines.StopAll(c);
            if (c.awoken) { Disable(c); c.IsDestroyed = true; Safe(c, static x => x.OnDestroy(), "OnDestroy"); }
            c.IsDestroyed = true;
            Unregister(c);
        }
        go.IsDestroyed = true;
        if (go.transform.parent == null) go.scene.RemoveRoot(go);
        go.transform.DetachFromParentForDestroy();
    }

    static void Safe(Component c, Action<Component> call, string hook)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{hook} of {c}: {e}"); }
    }

    /// <summary>A dense list of components with one hook; removal leaves a hole that is closed after the pass.</summary>
    internal sealed class HookList
    {
        Component?[] items = new Component?[64];
        int count;
        int holes;
        bool running;

        public int Count => count - holes;

        public int Add(Component c)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = c;
            return count++;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
            if (!running) Compact();
        }

        public void Run(Action<Component> call, string hook)
        {
            running = true;
            int n = count; // components added during the pass wait for the next frame
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try { call(c); }
                catch (Exception e) { Log.Error($"{hook} of {c}: {e}"); }
            }
            running = false;
            if (holes > 0) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                if (w != r) { items[w] = c; items[r] = null; }
                Reslot(c, this, w);
                w++;
            }
            for (int i = w; i < count; i++) items[i] = null;
            count = w;
            holes = 0;
        }

        static void Reslot(Component c, HookList list, int slot)
        {
            var l = c.engine.Lifecycle;
            if (list == l.updates) c.updateSlot = slot;
            else if (list == l.fixedUpdates) c.fixedSlot = slot;
            else if (list == l.lateUpdates) c.lateSlot = slot;
            else c.guiSlot = slot;
        }
    }
}
