using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Tools.LevelGen;

/// <summary>A room: walls on the integer lines x0, x1, z0, z1 (or the map's edge walls).</summary>
sealed record Room(int x0, int x1, int z0, int z1, bool corridor, bool entry)
{
    public Vector2 centre => new((x0 + x1) / 2f, (z0 + z1) / 2f);
    public bool Contains(Vector2 p) => p.X > x0 && p.X < x1 && p.Y > z0 && p.Y < z1;
}

/// <summary>A gap in a wall: its centre, whether the wall runs along x, its width.</summary>
sealed record Door(float cx, float cz, bool inWallAlongX, int width);

/// <summary>Where a room template wants an enemy; guard posts are watched spots.</summary>
sealed record Spot(Vector2 position, bool guard, Room room);

/// <summary>
/// Lays out one level on a grid of 1-unit cells: edge walls, partition walls between sections, dividers
/// between rooms, doorways, furniture from the room templates. Walls sit on the integer lines and are cut
/// into the stock wall lengths.
/// </summary>
sealed class LevelBuilder
{
    public readonly MapData map;
    public readonly Random rng;
    public readonly int W, H;
    readonly bool[,] used;
    public readonly List<Room> rooms = new();
    public readonly List<Door> doors = new();
    public readonly List<Spot> spots = new();

    public LevelBuilder(int id, int width, int height, int seed)
    {
        W = width;
        H = height;
        rng = new Random(seed);
        used = new bool[W, H];
        map = new MapData { id = id, width = W, height = H };
    }

    // ---- walls ----

    /// <summary>A straight run of wall from a to b along x (at z = c) or along z (at x = c), cut into stock pieces.</summary>
    public void WallRun(float a, float b, float c, bool alongX)
    {
        float at = a;
        int length = (int)MathF.Round(b - a);
        if (length <= 0) return;
        // Long pieces first, but never leave a 1-unit stub at the end of a run when a 2 and a 3 would do.
        var pieces = new List<int>();
        for (int rest = length; rest > 0;)
        {
            int piece = rest == 1 ? 1 : EntityTemplates.WallLengths.First(l => l <= rest && rest - l != 1);
            pieces.Add(piece);
            rest -= piece;
        }
        foreach (int piece in pieces)
        {
            float mid = at + piece / 2f;
            var pos = alongX ? new Vector3(mid, 0, c) : new Vector3(c, 0, mid);
            map.listObstacleData.Add(new ObstacleData { index = EntityTemplates.WallOfLength(piece), position = pos, rotation = alongX ? 0 : 90 });
            at += piece;
        }
    }

    /// <summary>The map's edge walls, with the entrance gap in the near wall.</summary>
    public void EdgeWalls(int entranceFrom, int entranceTo)
    {
        const float half = EntityTemplates.WallThickness / 2;
        WallRun(0, H, half, alongX: false);
        WallRun(0, H, W - half, alongX: false);
        WallRun(0, W, H - half, alongX: true);
        WallRun(0, entranceFrom, half, alongX: true);
        WallRun(entranceTo, W, half, alongX: true);
        Reserve(entranceFrom, 0, entranceTo, 3);
    }

    /// <summary>A wall across the map at z with doorways (from, to) in it.</summary>
    public void Partition(int z, List<(int from, int to)> gaps)
    {
        int at = 0;
        foreach (var (from, to) in gaps.OrderBy(g => g.from))
        {
            WallRun(at, from, z, alongX: true);
            doors.Add(new Door((from + to) / 2f, z, true, to - from));
            Reserve(from - 1, z - 2, to + 1, z + 2);
            at = to;
        }
        WallRun(at, W, z, alongX: true);
    }

    /// <summary>A wall along z at x from z0 to z1 with one doorway (from, to).</summary>
    public void Divider(int x, int z0, int z1, int from, int to)
    {
        WallRun(z0, from, x, alongX: false);
        WallRun(to, z1, x, alongX: false);
        doors.Add(new Door(x, (from + to) / 2f, false, to - from));
        Reserve(x - 2, from - 1, x + 2, to + 1);
    }

    // ---- cells ----

    /// <summary>Marks cells [x0, x1) x [z0, z1) as not for furniture.</summary>
    public void Reserve(int x0, int z0, int x1, int z1)
    {
        for (int i = Math.Max(0, x0); i < Math.Min(W, x1); i++)
            for (int j = Math.Max(0, z0); j < Math.Min(H, z1); j++)
                used[i, j] = true;
    }

    bool Free(int i, int j, Room r) =>
        i >= r.x0 + 1 && i <= r.x1 - 2 && j >= r.z0 + 1 && j <= r.z1 - 2 && !used[i, j];

    /// <summary>
    /// Lays a template into a room with its lower-left cell at (ox, oz), mirrored as asked. Pieces that would
    /// land on a used cell or outside the room are left out, so a template never blocks a doorway.
    /// </summary>
    public void Furnish(Room r, RoomTemplates.Template t, int ox, int oz, bool flipX, bool flipZ)
    {
        int tw = t.width, td = t.depth;
        // Template cell (c, row) to world cell; row 0 is the top (far) row.
        (int i, int j) Cell(int c, int row)
        {
            int cx = flipX ? tw - 1 - c : c;
            int cz = flipZ ? row : td - 1 - row;
            return (ox + cx, oz + cz);
        }

        var claimed = new List<(int, int)>();
        bool Claim(params (int c, int row)[] cells)
        {
            claimed.Clear();
            foreach (var (c, row) in cells)
            {
                if (c >= tw || row >= td) return false;
                var (i, j) = Cell(c, row);
                if (!Free(i, j, r)) return false;
                claimed.Add((i, j));
            }
            foreach (var (i, j) in claimed) used[i, j] = true;
            return true;
        }

        Vector3 Centre()
        {
            float x = 0, z = 0;
            foreach (var (i, j) in claimed) { x += i + 0.5f; z += j + 0.5f; }
            return new Vector3(x / claimed.Count, 0, z / claimed.Count);
        }

        void Put(int index, float rotation) =>
            map.listObstacleData.Add(new ObstacleData { index = index, position = Centre(), rotation = rotation });

        for (int row = 0; row < td; row++)
            for (int c = 0; c < tw; c++)
            {
                char ch = t.rows[row][c];
                switch (ch)
                {
                    case 'C':
                        if (Claim((c, row))) Put(EntityTemplates.Crate, rng.Next(3) == 0 ? rng.Next(-12, 13) : 0);
                        break;
                    case 'B':
                        if (Claim((c, row))) Put(EntityTemplates.Barrel, rng.Next(0, 360));
                        break;
                    case 'P':
                        if (Claim((c, row))) Put(EntityTemplates.Pillar, 0);
                        break;
                    case 'X':
                        if (Claim((c, row), (c + 1, row), (c, row + 1), (c + 1, row + 1))) Put(EntityTemplates.CrateLarge, rng.Next(2) == 0 ? 0 : rng.Next(-6, 7));
                        break;
                    case 'L':
                        if (Claim((c, row), (c + 1, row))) Put(EntityTemplates.LowCover, 0);
                        break;
                    case 'V':
                        if (Claim((c, row), (c, row + 1))) Put(EntityTemplates.LowCover, 90);
                        break;
                    case 'W':
                        if (c > 0 && t.rows[row][c - 1] == 'W') break;
                        {
                            int end = c;
                            while (end + 1 < tw && t.rows[row][end + 1] == 'W') end++;
                            var run = Enumerable.Range(c, end - c + 1).Select(k => (k, row)).ToArray();
                            if (!Claim(run)) break;
                            var (i0, j0) = Cell(flipX ? end : c, row);
                            WallRun(i0, i0 + run.Length, j0 + 0.5f, alongX: true);
                        }
                        break;
                    case 'w':
                        if (row > 0 && t.rows[row - 1][c] == 'w') break;
                        {
                            int end = row;
                            while (end + 1 < td && t.rows[end + 1][c] == 'w') end++;
                            var run = Enumerable.Range(row, end - row + 1).Select(k => (c, k)).ToArray();
                            if (!Claim(run)) break;
                            var (i0, j0) = Cell(c, flipZ ? row : end);
                            WallRun(j0, j0 + run.Length, i0 + 0.5f, alongX: false);
                        }
                        break;
                    case 'e':
                    case 'g':
                        {
                            var (i, j) = Cell(c, row);
                            if (Free(i, j, r)) spots.Add(new Spot(new Vector2(i + 0.5f, j + 0.5f), ch == 'g', r));
                        }
                        break;
                }
            }
    }

    /// <summary>Furniture for a room: a centre piece when one fits, then pieces in some corners.</summary>
    public void FurnishRoom(Room r, RoomTemplates.Template[] centres, int corners)
    {
        int iw = r.x1 - r.x0 - 2, id = r.z1 - r.z0 - 2;
        var fitting = centres.Where(t => t.width <= iw && t.depth <= id).ToArray();
        if (fitting.Length > 0)
        {
            var t = fitting[rng.Next(fitting.Length)];
            int ox = r.x0 + 1 + (iw - t.width) / 2 + (iw - t.width >= 2 ? rng.Next(-1, 2) : 0);
            int oz = r.z0 + 1 + (id - t.depth) / 2 + (id - t.depth >= 2 ? rng.Next(-1, 2) : 0);
            Furnish(r, t, ox, oz, rng.Next(2) == 0, rng.Next(2) == 0);
        }
        var order = Enumerable.Range(0, 4).OrderBy(_ => rng.Next()).Take(corners);
        foreach (int k in order)
        {
            var t = RoomTemplates.Corner[rng.Next(RoomTemplates.Corner.Length)];
            if (t.width > iw || t.depth > id) continue;
            bool right = (k & 1) == 1, far = (k & 2) == 2;
            int ox = right ? r.x1 - 1 - t.width : r.x0 + 1;
            int oz = far ? r.z1 - 1 - t.depth : r.z0 + 1;
            // Corner pieces are drawn for the far-left corner; mirror them into the others.
            Furnish(r, t, ox, oz, flipX: right, flipZ: !far);
        }
    }

    /// <summary>Scatters small clusters over an open room (bonus yards).</summary>
    public void Scatter(Room r, RoomTemplates.Template[] pieces, int count)
    {
        for (int n = 0, tries = 0; n < count && tries < count * 20; tries++)
        {
            var t = pieces[rng.Next(pieces.Length)];
            int iw = r.x1 - r.x0 - 2 - t.width, id = r.z1 - r.z0 - 2 - t.depth;
            if (iw < 0 || id < 0) continue;
            int ox = r.x0 + 1 + rng.Next(iw + 1), oz = r.z0 + 1 + rng.Next(id + 1);
            bool clear = true;
            for (int i = ox; i < ox + t.width && clear; i++)
                for (int j = oz; j < oz + t.depth && clear; j++)
                    clear = !used[i, j];
            if (!clear) continue;
            Furnish(r, t, ox, oz, rng.Next(2) == 0, rng.Next(2) == 0);
            n++;
        }
    }

    public void Ground(int index, int z0, int z1) =>
        map.listGroundData.Add(new GroundData { index = index, position = new Vector3(W / 2f, 0, (z0 + z1) / 2f), size = new Vector3(W, 1, z1 - z0) });

    public void Obstacle(int index, float x, float z, float rotation) =>
        map.listObstacleData.Add(new ObstacleData { index = index, position = new Vector3(x, 0, z), rotation = rotation });

    public bool IsUsed(int i, int j) => i < 0 || j < 0 || i >= W || j >= H || used[i, j];
}
