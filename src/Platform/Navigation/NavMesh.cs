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
        => engine.GetModule<NavigationModule>() ?? engine.AddModule(new NavigationModule(engine));

    /// <summary>Replaces the mesh at once; agents put themselves back on the new one and re-plan.</summary>
    public void SetNavMesh(NavMeshData? data)
    {
        navMesh = data;
        for (int i = 0; i < agents.Count; i++) agents[i].OnNavMeshChanged();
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

    /// <summary>Forgets the current mesh; agents stop.</summary>
    public static void RemoveAllNavMeshData()
    {
        if (Engine.HasCurrent) Engine.Current.GetModule<NavigationModule>()?.SetNavMesh(null);
    }
}
