using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Session;

/// <summary>
/// The level builder: turns a level's data into scene content (ground blocks, obstacles), rebuilds the
/// navigation mesh over it in the same frame, hands the enemies to the registry a moment later, and answers random walkable points inside the map.
/// </summary>
public sealed class MapManager : Component
{
    /// <summary>Takes the background colour of the level's first ground; a map built without a camera (a tool's) keeps its own.</summary>
    public CameraManager? cameraManager;
    /// <summary>The character the level's helicopters hunt; a level laid outside the game scene (the navigation bench's) has none.</summary>
    public Player? player;
    /// <summary>The level's helicopters and laser doors, each wired and entered here as it is laid.</summary>
    public Hazards hazards = null!;
    /// <summary>Takes the level's enemies; a level laid outside the game scene (the navigation bench's) has none.</summary>
    public EnemyController? enemyController;
    public GameObject groundContainer = null!;
    public GameObject obstacleContainer = null!;
    public NavMeshSurface navMeshSurface = null!;
    public List<Template> listEntityPrefabs = new();
    public List<EnemyPrefab> listEnemyPrefabs = new();
    public List<MapData> listMapData = new();
    /// <summary>The level built last; none before the level starts.</summary>
    public MapData? currentMapData;
    public Vector3 startSpawnPointInMap = new(1.35f, 0, 1.5f);
    public Vector3 endSpawnPointInMap = new(1, 0, 1);

    /// <summary>The level number last asked for (<see cref="InitialMapData"/>), before any cycling or stand-in; 0 before.</summary>
    public int levelId { get; private set; }

    /// <summary>Builds the level <paramref name="mapId"/>.</summary>
    public void InitialMapData(int mapId)
    {
        levelId = mapId;
        currentMapData = GetMapDataFromId(mapId);
        if (currentMapData == null) return;
        endSpawnPointInMap = new Vector3(currentMapData.width - 2.5f, 0, currentMapData.height - 2.5f);
        ResetAllContainer();
        SpawnGround(currentMapData.listGroundData);
        SpawnObstacle(currentMapData.listObstacleData);
        // Same frame: the old content is only marked for destruction, so the mesh must leave it out.
        navMeshSurface?.BuildNavMesh();
        // Enemies stand on the new mesh, so they come a moment after it.
        var data = currentMapData;
        ToolUtils.DelayFunction(this, () => enemyController?.SpawnEnemy(data.intelligentAmount, data.listEnemyData, listEnemyPrefabs), 0.1f);
    }

    /// <summary>
    /// How many levels were shipped, broken files included (0: the largest id in <see cref="listMapData"/>).
    /// Counting the files keeps every sound level at its own number when one of them failed to load.
    /// </summary>
    public int levelCount;

    int warnedMissingId;

    /// <summary>
    /// The level for an id. Ids past the last level cycle through 10 to N - 1 (the next after N is 11);
    /// an id with no level falls back to the first level, with a warning when a shipped one is missing.
    /// </summary>
    public MapData? GetMapDataFromId(int mapId)
    {
        if (listMapData.Count == 0) return null;
        int n = Math.Max(levelCount, listMapData.Count);
        foreach (var m in listMapData) n = Math.Max(n, m.id);
        if (mapId > n && n > 10) mapId = (mapId - 10) % (n - 10) + 10;
        foreach (var m in listMapData)
            if (m.id == mapId) return m;
        // Ids below 1 are simply not levels; a number inside the shipped range means its file did not load.
        if (mapId >= 1 && mapId <= n && warnedMissingId != mapId)
        {
            warnedMissingId = mapId;
            Log.Warning($"Level {mapId} could not be loaded; playing level {listMapData[0].id} in its place");
        }
        return listMapData[0];
    }

    /// <summary>The wall round the level in a landscape window; a scene built without them leaves the level open.</summary>
    public Material? surroundWall, surroundWallCap;

    /// <summary>
    /// Tells the renderer what lies round the level: the first ground going on and the walls' look closing it
    /// in. A landscape window shows it at the sides of the portrait view, where there would be nothing.
    /// </summary>
    void SetSurroundings(MapData map, Material? floor)
    {
        var around = RenderRegistry.Of(engine).surroundings ??= new Surroundings();
        around.area = new Bounds(new Vector3(map.width * 0.5f, 0, map.height * 0.5f), new Vector3(map.width, 0, map.height));
        around.floor = floor;
        around.wall = surroundWall;
        around.wallCap = surroundWallCap;
        around.wallHeight = EntityTemplates.WallHeight;
        around.wallThickness = EntityTemplates.WallThickness;
    }

    public void SpawnGround(List<GroundData> list)
    {
        if (groundContainer == null) return;
        Material? firstFloor = null;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if ((uint)g.index >= (uint)listEntityPrefabs.Count) continue;
            var go = listEntityPrefabs[g.index].Instantiate(groundContainer.transform);
            go.transform.position = new Vector3(g.position.X, -0.5f, g.position.Z);
            go.transform.localScale = g.size;
            var renderer = go.GetComponent<Renderer>();
            if (renderer?.sharedMaterial != null) renderer.material.mainTextureScale = new Vector2(g.size.X, g.size.Z);
            if (i == 0)
            {
                cameraManager?.SetBackgroundCamColor(g.index);
                firstFloor = renderer?.sharedMaterial;
            }
        }
        if (currentMapData != null) SetSurroundings(currentMapData, firstFloor);
    }

    public void SpawnObstacle(List<ObstacleData> list)
    {
        if (obstacleContainer == null) return;
        foreach (var o in list)
        {
            if ((uint)o.index >= (uint)listEntityPrefabs.Count) continue;
            var go = listEntityPrefabs[o.index].Instantiate(obstacleContainer.transform);
            go.transform.position = o.position;
            var e = go.transform.eulerAngles;
            go.transform.eulerAngles = new Vector3(e.X, e.Y + o.rotation, e.Z);
            // A hazard is handed its references now and runs from its first frame, the next one: a clone
            // still missing one is named here, as the scene's own check names a gap in the scene.
            hazards.Wire(go, player, this);
            Wiring.CheckClone(go, $"Obstacle '{go.name}' (template {o.index})");
        }
    }

    public void ResetContainer(GameObject? trf)
    {
        if (trf == null) return;
        for (int i = 0; i < trf.transform.childCount; i++) Destroy(trf.transform.GetChild(i).gameObject);
    }

    public void ResetAllContainer()
    {
        ResetContainer(groundContainer);
        ResetContainer(obstacleContainer);
    }

    /// <summary>A random walkable point near <paramref name="originPosition"/>, kept inside the map.</summary>
    public Vector3 RandomNavmeshLocation(Vector3 originPosition, float radius)
    {
        var p = ToolUtils.RandomNavmeshLocation(originPosition, radius);
        return new Vector3(
            Math.Clamp(p.X, startSpawnPointInMap.X, MathF.Max(startSpawnPointInMap.X, endSpawnPointInMap.X)),
            p.Y,
            Math.Clamp(p.Z, startSpawnPointInMap.Z, MathF.Max(startSpawnPointInMap.Z, endSpawnPointInMap.Z)));
    }
}
