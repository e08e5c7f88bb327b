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

    /// <summary>Ground the character covers in its first three seconds of walking (5 units a second).</summary>
    public const float FirstWalk = 15f;
    /// <summary>How much of a body must show for it to count as seen: the whole of it, with a little to spare.</summary>
    const float BodyRadius = 0.6f;

    readonly WalkGrid grid;
    readonly float[] approach;
    readonly Vector2[] firstWalk;
    readonly Footprint[] blockers;
    // The camera catches up with the character over the first moments: the view as it starts and as it
    // settles, each without and with the banner along the bottom.
    readonly OpeningView[] views;

    Opening(WalkGrid grid, float[] approach, Vector2[] firstWalk, Footprint[] blockers, OpeningView[] views)
    {
        this.grid = grid;
        this.approach = approach;
        this.firstWalk = firstWalk;
        this.blockers = blockers;
        this.views = views;
    }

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
        Spread(grid, dist, queue, float.PositiveInfinity);
        // The first walk: every spot of a one-unit lattice the character reaches within FirstWalk of the spawn.
        var fromSpawn = Distances(grid, spawn, FirstWalk);
        int step = (int)MathF.Round(1f / WalkGrid.CellSize);
        var walk = new List<Vector2>();
        for (int j = 0; j < nz; j += step)
            for (int i = 0; i < nx; i += step)
                if (fromSpawn[j * nx + i] <= FirstWalk) walk.Add(Centre(i, j));
        var views = new List<OpeningView>();
        foreach (float banner in new[] { 0f, OpeningView.BannerShare })
        {
            views.Add(OpeningView.Of(map.width, spawn with { Y = float.NegativeInfinity }, bannerShare: banner));
            views.Add(OpeningView.Of(map.width, spawn, bannerShare: banner));
        }
        return new Opening(grid, dist, walk.ToArray(), blockers, views.ToArray());
    }

    /// <summary>Walking distance over the grid from <paramref name="from"/> to every cell (infinite where it is cut off).</summary>
    public static Func<Vector2, float> WalkFrom(WalkGrid grid, Vector2 from)
    {
        int nx = grid.CellsX, nz = grid.CellsZ;
        var dist = Distances(grid, from, float.PositiveInfinity);
        return p =>
        {
            int i = Math.Clamp((int)(p.X / WalkGrid.CellSize), 0, nx - 1), j = Math.Clamp((int)(p.Y / WalkGrid.CellSize), 0, nz - 1);
            // A doorway's centre sits on the wall line, where the grid may be blocked: take the nearest open cell round it.
            float best = dist[j * nx + i];
            for (int dj = -2; dj <= 2; dj++)
                for (int di = -2; di <= 2; di++)
                {
                    int a = i + di, b = j + dj;
                    if (a >= 0 && b >= 0 && a < nx && b < nz) best = MathF.Min(best, dist[b * nx + a]);
                }
            return best;
        };
    }

    /// <summary>Walking distances from the cell of <paramref name="from"/> to every cell, up to <paramref name="limit"/>.</summary>
    static float[] Distances(WalkGrid grid, Vector2 from, float limit)
    {
        int nx = grid.CellsX, nz = grid.CellsZ;
        var dist = new float[nx * nz];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        int si = Math.Clamp((int)(from.X / WalkGrid.CellSize), 0, nx - 1), sj = Math.Clamp((int)(from.Y / WalkGrid.CellSize), 0, nz - 1);
        dist[sj * nx + si] = 0f;
        queue.Enqueue(sj * nx + si, 0f);
        Spread(grid, dist, queue, limit);
        return dist;
    }

    /// <summary>Walking distances from the cells queued, over the eight neighbours of each cell (Dijkstra), up to <paramref name="limit"/>.</summary>
    static void Spread(WalkGrid grid, float[] dist, PriorityQueue<int, float> queue, float limit)
    {
        int nx = grid.CellsX, nz = grid.CellsZ;
        while (queue.TryDequeue(out int k, out float at))
        {
            if (at > dist[k] || at > limit) continue;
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
    }

    /// <summary>Whether an enemy with its eyes at <paramref name="p"/> could see some spot of the character's first walk.</summary>
    public bool Threatens(Vector2 p)
    {
        foreach (var w in firstWalk)
        {
            float d = Vector2.Distance(p, w);
            if (d > SightReach) continue;
            if (d < 1e-3f) return true;
            var dir = (w - p) / d;
            bool blocked = false;
            foreach (var f in blockers)
                if (f.Ray(p, dir) is float t && t < d) { blocked = true; break; }
            if (!blocked) return true;
        }
        return false;
    }

    /// <summary>
    /// The fair first look: an enemy that shows at the start shows whole, clear of the HUD's top bar and of
    /// the banner, in the view as the camera starts and as it settles; one that could see the character's
    /// first walk shows so. Others may start off screen.
    /// </summary>
    public bool FirstLook(Vector2 p)
    {
        if (views.All(v => v.InSafeArea(p, BodyRadius))) return true;
        if (views.Any(v => v.Shows(p, BodyRadius))) return false;
        return !Threatens(p);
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
        Enemy.EnemyType.Normal => Approach(p) > OpeningWalk && FirstLook(p),
        _ => Approach(p) > 0f && FirstLook(p),
    };
}
