using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Scenes;

/// <summary>
/// The game scene built once ahead and thrown away, while the loading screen waits: in an engine of its
/// own, on a thread of its own, on a store of its own. A process's first build of the scene pays for
/// loading and compiling the builders' code and for the templates' shared materials, textures and
/// meshes, about three quarters of that build, and the frame that swaps the scene in would otherwise pay
/// it. The rehearsal also lays out the level that is to be played and builds its navigation mesh, which
/// that level's start then takes as built (<see cref="NavigationModule.HandOver"/>).
/// <para>
/// Nothing built here wakes (the build scope is never closed), so no component runs, no service, sound or
/// save is touched and nothing is logged; draws of the random source come from this thread's own. The
/// result is taken by <see cref="Join"/>, on the main thread at the scene swap.
/// </para>
/// </summary>
public sealed class SceneRehearsal
{
    readonly Thread thread;
    readonly GameContent content;
    readonly int level;
    NavigationModule? navigation;
    Exception? failure;

    SceneRehearsal(GameContent content, int level)
    {
        this.content = content;
        this.level = level;
        // A thread of its own rather than the pool's: the engine, store and random source it makes current
        // are the thread's, and they go with it.
        thread = new Thread(Run) { IsBackground = true, Name = "Scene rehearsal" };
    }

    /// <summary>Starts rehearsing the game scene with <paramref name="level"/> laid out.</summary>
    public static SceneRehearsal Start(GameContent content, int level)
    {
        var r = new SceneRehearsal(content, level);
        r.thread.Start();
        return r;
    }

    /// <summary>Waits for the rehearsal to end (on a preparation's worker, so the load waits for it).</summary>
    public void Wait() => thread.Join();

    /// <summary>The navigation mesh the rehearsal built; null before the end or when it built none.</summary>
    public NavigationModule? builtNavigation => thread.IsAlive ? null : navigation;

    void Run()
    {
        try
        {
            var engine = new Engine(new FixedClock(1.0 / 60.0));
            using var store = PreferenceStore.OpenTemporary();
            using var _ = PlayerPrefs.UseStore(store);
            engine.Lifecycle.BeginBuild();
            GameScenes.BuildGame(engine.Scenes.activeScene, content, withSounds: false);
            var map = engine.Scenes.FindObjectOfType<GameManager>(includeInactive: true)?.mapManager;
            var data = map?.GetMapDataFromId(level);
            if (map?.navMeshSurface == null || data == null) return;
            // As the level's start lays it out (MapManager.InitialMapData), less what waits for the start.
            map.SpawnGround(data.listGroundData);
            map.SpawnObstacle(data.listObstacleData);
            if (map.navMeshSurface.BuildNavMesh()) navigation = NavigationModule.Of(engine);
        }
        catch (Exception e) { failure = e; }
    }

    /// <summary>
    /// Waits for the rehearsal and hands the navigation mesh it built to <paramref name="engine"/>, whose
    /// level start takes it when it lays out the same level. A rehearsal that failed costs only the warm-up,
    /// and is logged here, on the caller's thread.
    /// </summary>
    public void Join(Engine engine)
    {
        thread.Join();
        if (failure != null) Log.Warning($"The game scene could not be built ahead ({failure.GetType().Name}: {failure.Message}); it is built in full at the swap");
        else if (navigation != null) NavigationModule.HandOver(engine, navigation);
        navigation = null;
    }
}
