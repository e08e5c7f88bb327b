using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform;

/// <summary>
/// A system that lives beside the component hooks in the frame loop (physics, tweens, navigation, ...).
/// Every method is optional.
/// </summary>
public interface IEngineModule
{
    /// <summary>Once per frame, right after the touches are sampled and before any callback: the UI takes
    /// the touches that land on it here, so game code can tell a tap on a button from a tap on the world.</summary>
    void InputUpdate() { }
    /// <summary>Once per fixed step, after the components' fixed-step callbacks.</summary>
    void FixedStep() { }
    /// <summary>Once per frame, after the components' per-frame callbacks and before routines.</summary>
    void Update() { }
    /// <summary>Once per frame, after the components' after-frame callbacks.</summary>
    void LateUpdate() { }
    /// <summary>Once per frame, after the destruction pass.</summary>
    void EndOfFrame() { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    void ApplicationPause(bool paused) { }
}

/// <summary>
/// Owns the loaded scenes and runs frames. One frame, in this order:
/// <list type="number">
/// <item>input: touches are sampled from the touch source, then the modules' input pass (the UI) runs;</item>
/// <item>fixed steps: as many steps of 0.02 s of game time as the frame's game time covers; each runs the
///   fixed-step callbacks, then the modules (physics: simulation and trigger contacts), then routines
///   waiting for a fixed step;</item>
/// <item>per-frame: first-frame hooks of new components, per-frame callbacks, module updates (tweens),
///   then routines waiting for a frame, for seconds or for a condition;</item>
/// <item>after-frame callbacks (vision cones, camera follow), then module after-frame work;</item>
/// <item>destruction of everything destroyed this frame, routines waiting for the end of the frame,
///   module end-of-frame work, and a requested scene swap;</item>
/// <item>rendering, by the desktop, after <see cref="Frame"/> returns.</item>
/// </list>
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? current;

    readonly List<IEngineModule> modules = new();
    readonly Dictionary<Type, IEngineModule> moduleByType = new();

    public Engine(IClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        Time = new TimeState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Touches = new TouchState();
        Overlay = new Overlay();
        current = this;
    }

    /// <summary>The engine of this thread (the last one created or stepped on it).</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine on this thread.");
    public static bool HasCurrent => current != null;

    public void MakeCurrent() => current = this;

    public IClock Clock { get; set; }
    public TimeState Time { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public TouchState Touches { get; }
    public Overlay Overlay { get; }
    public ITouchSource? TouchSource { get; set; }

    /// <summary>
    /// Grows whenever any transform of this engine moves or an object changes layer. Physics compares it
    /// before a query, so a ray cast in a frame where nothing moved costs no collider sync at all.
    /// </summary>
    internal int transformEpoch;

    /// <summary>The physics world, kept here so the static ray cast finds it without a lookup.</summary>
    internal Physics.PhysicsWorld? physicsWorld;

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    public T AddModule<T>(T module) where T : class, IEngineModule
    {
        modules.Add(module);
        moduleByType[typeof(T)] = module;
        return module;
    }

    public T? GetModule<T>() where T : class, IEngineModule
        => moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>Runs one frame (steps 1 to 5 of the loop above).</summary>
    public void Frame()
    {
        current = this;
        InFrame = true;
        var t = Time;
        double real = Math.Max(0, Clock.NextFrameSeconds());
        if (double.IsNaN(real)) real = 0;
        // In the background the game stands still; real time (and what counts it) goes on.
        double scaled = isApplicationPaused ? 0 : Math.Min(real, t.maximumDeltaTime) * t.timeScale;
        t.unscaledDeltaTime = (float)real;
        t.unscaledTimeD += real;
        t.realtimeD += real;
        t.deltaTime = (float)scaled;
        t.timeD += scaled;
        t.frameCount++;

        // 1. input
        if (TouchSource != null) TouchSource.Sample(Touches.touches);
        else Touches.touches.Clear();
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.InputUpdate());

        // 2. fixed steps; the small tolerance keeps rounding from skipping a step on 1/60 s frames
        while (t.fixedTimeD + TimeState.FixedDeltaTimeD <= t.timeD + 1e-7)
        {
            t.fixedTimeD += TimeState.FixedDeltaTimeD;
            t.inFixedStep = true;
            Lifecycle.RunFixedUpdates();
            for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.FixedStep());
            t.inFixedStep = false;
            Routines.RunAfterFixedStep();
        }

        // 3. per-frame
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.Update());
        Routines.RunFrame();

        // 4. after-frame
        Lifecycle.RunLateUpdates();
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.LateUpdate());

        // 5. end of frame
        Lifecycle.FlushDestroyed();
        Routines.RunEndOfFrame();
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.EndOfFrame());
        Lifecycle.FlushDestroyed();
        InFrame = false;
        Scenes.EndOfFrame();
    }

    /// <summary>Runs the immediate-mode overlay pass and returns the labels to draw over the frame.</summary>
    public IReadOnlyList<OverlayLabel> CollectOverlay()
    {
        current = this;
        Overlay.Clear();
        Lifecycle.RunGui();
        return Overlay.Labels;
    }

    /// <summary>True while the application is in the background; game time stands still meanwhile.</summary>
    public bool isApplicationPaused { get; private set; }

    /// <summary>
    /// Tells every module and active component that the application was paused or resumed; a repeat of the
    /// state already in force tells nobody. While paused, frames still run but game time does not move.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        current = this;
        if (paused == isApplicationPaused) return;
        isApplicationPaused = paused;
        for (int i = 0; i < modules.Count; i++)
        {
            try { modules[i].ApplicationPause(paused); }
            catch (Exception e) { Log.Error($"{modules[i].GetType().Name}: {e}"); }
        }
        Lifecycle.BroadcastPause(paused);
    }

    /// <summary>Tells every active component that the application is about to end, so what must be kept is saved.</summary>
    public void NotifyQuitting()
    {
        current = this;
        Lifecycle.BroadcastQuit();
    }

    static void Guard(IEngineModule m, Action<IEngineModule> call)
    {
        try { call(m); }
        catch (Exception e) { Log.Error($"{m.GetType().Name}: {e}"); }
    }
}
