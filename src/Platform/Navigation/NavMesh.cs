using System.Numerics;

namespace Shadowstrike.Platform.Navigation;

/// <summary>
/// The navigation system of one engine: the current mesh and the agents that walk on it. Agents move in the
/// per-frame pass of the loop (after the components' own per-frame callbacks, before timed routines), so a
/// routine that waits a frame sees where its agent went.
/// </summary>
public sealed class NavigationModule : IEngineModule
{
    readonly Engine engine;
    internal readonly List<NavMeshAgent> agents = new();

    public NavigationModule(Engine engine) { this.engine = engine; }

    /// <summary>The mesh queries and agents use; null before the first build.</summary>
    public NavMeshData? navMesh { get; private set; }

    /// <summary>The module of <paramref name="engine"/>, added on first use.</summary>
    public static NavigationModule Of(Engine engine)
    {
        var module = engine.GetModule<NavigationModule>();
        if (module != null) return module;
        module = engine.AddModule(new NavigationModule(engine));
        lock (handedOver)
            if (handedOver.TryGetValue(engine, out var other))
            {
                handedOver.Remove(engine);
                module.KeepFrom(other);
            }
        return module;
    }

    // Meshes handed to an engine that has no navigation yet, taken when its module is made.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, NavigationModule> handedOver = new();

    /// <summary>
    /// As <see cref="KeepFrom"/>, for <paramref name="engine"/>'s module, without making the module before the
    /// engine's own first use does. An engine runs its modules in the order they were made, so a module made
    /// early here would step the agents at another point of the frame than in a run without the hand-over,
    /// and a seeded game (a replay) would play differently.
    /// </summary>
    public static void HandOver(Engine engine, NavigationModule other)
    {
        var module = engine.GetModule<NavigationModule>();
        if (module != null) { module.KeepFrom(other); return; }
        lock (handedOver) handedOver.AddOrUpdate(engine, other);
    }

    /// <summary>Replaces the mesh at once; agents put themselves back on the new one and re-plan.</summary>
    public void SetNavMesh(NavMeshData? data)
    {
        navMesh = data;
        meshOwner = null;
        for (int i = 0; i < agents.Count; i++) agents[i].OnNavMeshChanged();
    }

    /// <summary>The surface whose build is the current mesh: only it may take the mesh away again.</summary>
    internal object? meshOwner;

    // The last mesh built and what it was built from. A level played again builds the same outlines (a replay
    // reloads the scene), and the mesh is taken again instead of being built anew.
    List<NavMeshBuilder.Ground>? keptGround;
    List<Vector2[]>? keptObstacles;
    NavMeshBuildSettings keptSettings;
    NavMeshData? kept;

    /// <summary>The mesh last built from exactly these inputs, if it is the one kept; null otherwise.</summary>
    internal NavMeshData? Kept(List<NavMeshBuilder.Ground> ground, List<Vector2[]> obstacles, NavMeshBuildSettings settings)
    {
        if (kept == null || keptGround == null || keptObstacles == null) return null;
        if (!settings.Equals(keptSettings) || ground.Count != keptGround.Count || obstacles.Count != keptObstacles.Count) return null;
        for (int i = 0; i < ground.Count; i++)
            if (ground[i].top != keptGround[i].top || !ground[i].outline.AsSpan().SequenceEqual(keptGround[i].outline)) return null;
        for (int i = 0; i < obstacles.Count; i++)
            if (!obstacles[i].AsSpan().SequenceEqual(keptObstacles[i])) return null;
        return kept;
    }

    /// <summary>Keeps <paramref name="data"/> as built from these inputs (the lists are copied; their outlines are the builder's own).</summary>
    internal void Keep(List<NavMeshBuilder.Ground> ground, List<Vector2[]> obstacles, NavMeshBuildSettings settings, NavMeshData data)
    {
        keptGround = new List<NavMeshBuilder.Ground>(ground);
        keptObstacles = new List<Vector2[]>(obstacles);
        keptSettings = settings;
        kept = data;
    }

    /// <summary>
    /// Takes the mesh <paramref name="other"/> (another engine's module) last built, with what it was built
    /// from, as the one kept here: a level laid out and built ahead elsewhere is then taken by the first
    /// build here from the same outlines. False when the other module has built nothing.
    /// </summary>
    public bool KeepFrom(NavigationModule other)
    {
        if (other.kept == null || other.keptGround == null || other.keptObstacles == null) return false;
        keptGround = other.keptGround;
        keptObstacles = other.keptObstacles;
        keptSettings = other.keptSettings;
        kept = other.kept;
        return true;
    }

    /// <summary>Forgets the kept mesh, so the next build builds.</summary>
    public void ForgetKept()
    {
        kept = null;
        keptGround = null;
        keptObstacles = null;
    }

    void IEngineModule.Update()
    {
        float dt = engine.Time.deltaTime;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt);
    }
}

/// <summary>Queries on the navigation mesh of the current engine.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    static NavMeshData? Current => Engine.HasCurrent ? Engine.Current.GetModule<NavigationModule>()?.navMesh : null;

    /// <summary>The current mesh of this thread's engine, if one was built.</summary>
    public static NavMeshData? data => Current;

    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> (3D distance) of <paramref name="sourcePosition"/>
    /// in the areas of <paramref name="areaMask"/>. False when there is none or no mesh was built.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var mesh = Current;
        if (mesh == null) { hit = default; return false; }
        return mesh.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
    }

    /// <summary>
    /// A path into <paramref name="path"/> (its corner buffer is reused). False when the path is invalid: no mesh,
    /// or the start is off the mesh. A partial path returns true.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var mesh = Current;
        if (mesh == null) { path.ClearCorners(); return false; }
        return mesh.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }

    /// <summary>Forgets the current mesh (and the one kept for a level played again); agents stop.</summary>
    public static void RemoveAllNavMeshData()
    {
        if (!Engine.HasCurrent) return;
        var module = Engine.Current.GetModule<NavigationModule>();
        module?.SetNavMesh(null);
        module?.ForgetKept();
    }
}
