using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Navigation;

/// <summary>Which objects a surface looks at when it builds.</summary>
public enum CollectObjects
{
    /// <summary>Every object of the loaded scenes.</summary>
    All,
    /// <summary>The surface's own object and its descendants.</summary>
    Children,
}

/// <summary>
/// Builds the navigation mesh from the placed level: the tops of ground box colliders, minus the footprints of
/// obstacle colliders widened by the agent radius. The build runs at once, in the caller's frame, and replaces
/// the engine's current mesh.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public CollectObjects collectObjects = CollectObjects.All;
    /// <summary>Layers whose solid box colliders are ground (unless they are obstacles).</summary>
    public int groundLayerMask = ~0;
    /// <summary>Layers whose solid colliders are obstacles.</summary>
    public int obstacleLayerMask;
    /// <summary>Colliders with this tag, or below an object with it, are obstacles.</summary>
    public string obstacleTag = "Obstacle";
    public float agentRadius = 0.4f;
    public float agentHeight = 2f;
    public bool erodeGroundEdges = true;

    /// <summary>The mesh of the latest build, if any.</summary>
    public NavMeshData? navMeshData { get; private set; }

    readonly List<NavMeshBuilder.Ground> ground = new();
    readonly List<(Vector2[] outline, float minY, float maxY)> obstacleShapes = new();
    readonly List<Vector2[]> obstacles = new();
    readonly List<Vector2> scratch = new();

    /// <summary>
    /// Builds now and makes the result the current mesh. False (and the old mesh kept) on failure. When the
    /// colliders give exactly the outlines of the last build in this engine, that mesh is taken again.
    /// </summary>
    public bool BuildNavMesh()
    {
        try
        {
            Collect();
            var settings = new NavMeshBuildSettings
            {
                agentRadius = MathF.Max(0f, agentRadius),
                agentHeight = MathF.Max(0f, agentHeight),
                erodeGroundEdges = erodeGroundEdges,
            };
            var module = NavigationModule.Of(engine);
            // The same outlines as the last build (the level played again): its mesh is taken as it is.
            var data = module.Kept(ground, obstacles, settings);
            if (data == null)
            {
                data = NavMeshBuilder.Build(ground, obstacles, settings);
                module.Keep(ground, obstacles, settings, data);
            }
            navMeshData = data;
            module.SetNavMesh(data);
            module.meshOwner = this;
            if (data.triangleCount == 0) Log.Warning($"{name}: the navigation mesh is empty ({ground.Count} ground pieces, {obstacles.Count} obstacles)");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{name}: navigation mesh build failed: {e}");
            return false;
        }
    }

    /// <summary>Drops this surface's mesh (the current mesh too, if it is this one).</summary>
    public void RemoveData()
    {
        if (navMeshData == null) return;
        var module = engine.GetModule<NavigationModule>();
        // A mesh taken again by a newer surface is that surface's now.
        if (module != null && module.navMesh == navMeshData && module.meshOwner == this) module.SetNavMesh(null);
        navMeshData = null;
    }

    protected internal override void OnDestroy() => RemoveData();

    void Collect()
    {
        ground.Clear();
        obstacleShapes.Clear();
        obstacles.Clear();
        if (collectObjects == CollectObjects.Children) Walk(gameObject, false, false);
        else
        {
            foreach (var root in engine.Scenes.persistentScene.roots) Walk(root, false, false);
            foreach (var root in engine.Scenes.activeScene.roots) Walk(root, false, false);
        }

        // Obstacles block only where they stand in the agent's way: from the ground up to the agent's height.
        float groundTop = float.MinValue;
        foreach (var g in ground) groundTop = MathF.Max(groundTop, g.top);
        if (ground.Count == 0) groundTop = 0f;
        foreach (var (outline, minY, maxY) in obstacleShapes)
        {
            if (maxY <= groundTop + 0.01f || minY >= groundTop + agentHeight) continue;
            obstacles.Add(outline);
        }
    }

    void Walk(GameObject go, bool obstacle, bool notWalkable)
    {
        // Objects destroyed this frame are still in the tree until the frame ends; a level that is being
        // replaced must not leave its old blocks in the new mesh.
        if (!go.activeInHierarchy || go.destroyQueued || go.IsDestroyed) return;
        var modifier = go.GetComponent<NavMeshModifier>();
        if (modifier != null && modifier.enabled)
        {
            if (modifier.ignoreFromBuild) return;
            notWalkable |= modifier.notWalkable;
        }
        // Agents are the walkers, not the level.
        if (go.GetComponent<NavMeshAgent>() != null) return;
        obstacle |= go.tag == obstacleTag || (obstacleLayerMask & (1 << (go.layer & 31))) != 0;

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.enabled || c.isTrigger || c.IsDestroyed || c.destroyQueued) continue;
            if (obstacle || notWalkable)
            {
                if (Footprints.Of(c, agentRadius, scratch, out float minY, out float maxY))
                    obstacleShapes.Add((scratch.ToArray(), minY, maxY));
            }
            else if (c is BoxCollider && (groundLayerMask & (1 << (go.layer & 31))) != 0)
            {
                if (Footprints.Of(c, 0f, scratch, out _, out float top))
                    ground.Add(new NavMeshBuilder.Ground(scratch.ToArray(), top));
            }
        }
        for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, obstacle, notWalkable);
    }
}
