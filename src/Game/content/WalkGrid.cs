using System.Numerics;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Content;

/// <summary>
/// A coarse stand-in for the navigation mesh, used to check authored levels without building the scene:
/// cells of a fine grid are walkable where they lie on ground (kept an agent radius from its open edges) and
/// outside every solid obstacle grown by an agent radius (square corners, as the mesh grows them); a flood
/// fill from the player's spawn marks what the player can reach.
/// </summary>
public sealed class WalkGrid
{
    public const float CellSize = 0.25f;

    /// <summary>How far walking keeps from obstacles and ground edges (the agents' radius).</summary>
    public const float AgentRadius = 0.5f;

    readonly int nx, nz;
    readonly bool[] walkable;
    readonly bool[] reached;
    readonly MapData map;

    WalkGrid(MapData map)
    {
        this.map = map;
        nx = Math.Max(1, (int)MathF.Ceiling(map.width / CellSize));
        nz = Math.Max(1, (int)MathF.Ceiling(map.height / CellSize));
        walkable = new bool[nx * nz];
        reached = new bool[nx * nz];
    }

    public static WalkGrid Build(MapData map)
    {
        var grid = new WalkGrid(map);
        var solids = map.listObstacleData
            .Where(o => EntityTemplates.IsValid(o.index) && EntityTemplates.Get(o.index).blocksWalking)
            .Select(Footprint.Of).ToArray();
        for (int j = 0; j < grid.nz; j++)
            for (int i = 0; i < grid.nx; i++)
            {
                var p = grid.CellCenter(i, j);
                grid.walkable[j * grid.nx + i] = grid.OnGround(p, AgentRadius) && Clear(p, solids);
            }
        return grid;
    }

    static bool Clear(Vector2 p, Footprint[] solids)
    {
        foreach (var f in solids)
            if (f.InsideGrown(p, AgentRadius - 1e-4f)) return false;
        return true;
    }

    Vector2 CellCenter(int i, int j) => new((i + 0.5f) * CellSize, (j + 0.5f) * CellSize);

    /// <summary>Whether the point and the points <paramref name="margin"/> away along x and z are on some ground block.</summary>
    public bool OnGround(Vector2 p, float margin = 0f) =>
        OnAnyBlock(p) && (margin <= 0f || (OnAnyBlock(p + new Vector2(margin, 0)) && OnAnyBlock(p - new Vector2(margin, 0))
            && OnAnyBlock(p + new Vector2(0, margin)) && OnAnyBlock(p - new Vector2(0, margin))));

    bool OnAnyBlock(Vector2 p)
    {
        foreach (var g in map.listGroundData)
        {
            float hx = g.size.X * 0.5f, hz = g.size.Z * 0.5f;
            if (p.X >= g.position.X - hx - 1e-4f && p.X <= g.position.X + hx + 1e-4f
                && p.Y >= g.position.Z - hz - 1e-4f && p.Y <= g.position.Z + hz + 1e-4f) return true;
        }
        return false;
    }

    bool Cell(Vector2 p, out int i, out int j)
    {
        i = (int)MathF.Floor(p.X / CellSize);
        j = (int)MathF.Floor(p.Y / CellSize);
        return i >= 0 && j >= 0 && i < nx && j < nz;
    }

    /// <summary>The walkable cell nearest to <paramref name="p"/> within one cell, as an index, or -1.</summary>
    int NearestWalkable(Vector2 p)
    {
        if (!Cell(p, out int ci, out int cj)) return -1;
        int best = -1;
        float bestD = float.MaxValue;
        for (int j = cj - 1; j <= cj + 1; j++)
            for (int i = ci - 1; i <= ci + 1; i++)
            {
                if (i < 0 || j < 0 || i >= nx || j >= nz || !walkable[j * nx + i]) continue;
                float d = Vector2.DistanceSquared(CellCenter(i, j), p);
                if (d < bestD) { bestD = d; best = j * nx + i; }
            }
        return best;
    }

    public bool IsWalkable(Vector2 p) => NearestWalkable(p) >= 0;

    /// <summary>Marks every cell connected to <paramref name="start"/>; false when the start is not walkable.</summary>
    public bool FloodFrom(Vector2 start)
    {
        Array.Clear(reached);
        int s = NearestWalkable(start);
        if (s < 0) return false;
        var queue = new Queue<int>();
        reached[s] = true;
        queue.Enqueue(s);
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            int i = c % nx, j = c / nx;
            Visit(i + 1, j); Visit(i - 1, j); Visit(i, j + 1); Visit(i, j - 1);
        }
        return true;

        void Visit(int i, int j)
        {
            if (i < 0 || j < 0 || i >= nx || j >= nz) return;
            int k = j * nx + i;
            if (!walkable[k] || reached[k]) return;
            reached[k] = true;
            queue.Enqueue(k);
        }
    }

    /// <summary>Whether the last flood fill reached the point.</summary>
    public bool IsReached(Vector2 p)
    {
        int k = NearestWalkable(p);
        return k >= 0 && reached[k];
    }

    /// <summary>Share of the map's walkable cells reached by the last flood fill (a closed-off room shows as a drop).</summary>
    public float ReachedShare()
    {
        int w = 0, r = 0;
        for (int k = 0; k < walkable.Length; k++)
        {
            if (!walkable[k]) continue;
            w++;
            if (reached[k]) r++;
        }
        return w == 0 ? 0f : (float)r / w;
    }

    // Raw cells, for the level tool's pictures.
    public bool WalkableCell(int i, int j) => walkable[j * nx + i];
    public bool ReachedCell(int i, int j) => reached[j * nx + i];
    public int CellsX => nx;
    public int CellsZ => nz;
}
