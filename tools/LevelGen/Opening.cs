using Shadowstrike.Game.Enemies;
using System.Numerics;
using Shadowstrike.Game;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Tools.LevelGen;

/// <summary>
/// The first moments of a level belong to the player: nobody may see the character where the entry walk
/// leaves it before it has had a few seconds to look around. A seeing enemy therefore starts farther from
/// any spot that looks onto the spawn than it can walk in that time.
/// </summary>
sealed class Opening
{
    /// <summary>Longest soldier cone (4 units, up to 4.5 for the most skilled) and the character's body.</summary>
    public const float SightReach = 5f;
    /// <summary>A soldier at its fastest walk (1.3 units a second) over the entry walk (1.5 s) and a 3 s grace.</summary>
    public const float OpeningWalk = 6f;
    /// <summary>Height of the enemies' eyes: lower cover is seen over.</summary>
    const float EyeHeight = 0.7f;

    readonly WalkGrid grid;
    readonly float[] approach;

    Opening(WalkGrid grid, float[] approach) { this.grid = grid; this.approach = approach; }

    /// <summary>
    /// Walking distance over the grid from every walkable cell to the nearest one within sight reach of
    /// the spawn with nothing tall between them.
    /// </summary>
    public static Opening Of(MapData map, WalkGrid grid)
    {
        var spawn = new Vector2(map.playerSpawnPosition.X, map.playerSpawnPosition.Z);
        var blockers = map.listObstacleData
            .Where(o => EntityTemplates.Get(o.index) is { blocksWalking: true } t && t.size.Y > EyeHeight)
            .Select(Footprint.Of).ToArray();
        int nx = grid.CellsX, nz = grid.CellsZ;
        var dist = new float[nx * nz];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                if (!grid.WalkableCell(i, j)) continue;
                var c = Centre(i, j);
                float d = Vector2.Distance(c, spawn);
                if (d > SightReach) continue;
                var dir = d > 1e-4f ? (c - spawn) / d : Vector2.UnitY;
                if (blockers.Any(f => f.Ray(spawn, dir) is float t && t < d)) continue;
                dist[j * nx + i] = 0f;
                queue.Enqueue(j * nx + i, 0f);
            }
        // Dijkstra over the eight neighbours of each cell.
        while (queue.TryDequeue(out int k, out float at))
        {
            if (at > dist[k]) continue;
            int i = k % nx, j = k / nx;
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                {
                    if (di == 0 && dj == 0) continue;
                    int a = i + di, b = j + dj;
                    if (a < 0 || b < 0 || a >= nx || b >= nz || !grid.WalkableCell(a, b)) continue;
                    // No cutting across a blocked corner.
                    if (di != 0 && dj != 0 && (!grid.WalkableCell(a, j) || !grid.WalkableCell(i, b))) continue;
                    float next = at + WalkGrid.CellSize * (di != 0 && dj != 0 ? MathF.Sqrt(2f) : 1f);
                    int n = b * nx + a;
                    if (next < dist[n]) { dist[n] = next; queue.Enqueue(n, next); }
                }
        }
        return new Opening(grid, dist);
    }

    static Vector2 Centre(int i, int j) => new((i + 0.5f) * WalkGrid.CellSize, (j + 0.5f) * WalkGrid.CellSize);

    /// <summary>How far an enemy standing at <paramref name="p"/> walks before it can see the spawn.</summary>
    public float Approach(Vector2 p)
    {
        int i = Math.Clamp((int)(p.X / WalkGrid.CellSize), 0, grid.CellsX - 1);
        int j = Math.Clamp((int)(p.Y / WalkGrid.CellSize), 0, grid.CellsZ - 1);
        return approach[j * grid.CellsX + i];
    }

    /// <summary>
    /// Whether an enemy of this kind may start at <paramref name="p"/>. A soldier roams anywhere from its first
    /// step, so it must be out of reach of the spawn's view; a guard stands and sweeps a few degrees, and a beat
    /// guard paces between two walls, so they only may not start in view. Gold carriers never look.
    /// </summary>
    public bool Fair(Vector2 p, Enemy.EnemyType type) => type switch
    {
        Enemy.EnemyType.GoldBonus => true,
        Enemy.EnemyType.Normal => Approach(p) > OpeningWalk,
        _ => Approach(p) > 0f,
    };
}
