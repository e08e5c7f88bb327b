using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using EnemyType = Shadowstrike.Game.Enemies.Enemy.EnemyType;

namespace Shadowstrike.Tools.LevelGen;

/// <summary>What a level asks for: its size, looks, enemies by kind, skill and hazards.</summary>
sealed record LevelPlan(int id, int width, int height, int look, int corridorLook, int normal, int guard,
    int guardBounce, int goldBonus, int intelligent, int laserDoors, int helicopters)
{
    public int enemies => normal + guard + guardBounce + goldBonus;
    public bool boss => id % 10 == 9;
    public bool bonus => id % 10 == 0;
}

/// <summary>The campaign: how difficulty climbs from one level to the next, and how each kind of level is laid out.</summary>
static class Levels
{
    public const int Count = 50;

    /// <summary>
    /// Difficulty climbs through the enemy count, the kinds (plain enemies first, then still guards, then guards
    /// walking a beat, then gold carriers among them) and the skill figure. Every ninth stage of ten is a boss
    /// stage (bigger arena, mostly guards), every tenth a bonus stage (open yard full of gold carriers).
    /// Hand tuning lives here as the per-level numbers below.
    /// </summary>
    public static LevelPlan Plan(int id)
    {
        int chapter = (id - 1) / 10;
        int[] looks = { EntityTemplates.GroundAsphalt, EntityTemplates.GroundSand, EntityTemplates.GroundAsphalt, EntityTemplates.GroundSand, EntityTemplates.GroundAsphalt };
        int look = looks[Math.Min(chapter, looks.Length - 1)];

        int place = (id - 1) % 10;
        if (id % 10 == 0)
        {
            // The bonus yard closes a block: gold to collect, a soldier or two to mind.
            int gold = 8 + chapter * 2;
            int normal = chapter >= 2 ? 1 : 0;
            return new LevelPlan(id, 14, 26 + chapter * 2, EntityTemplates.GroundGrass, EntityTemplates.GroundGrass,
                normal, 0, 0, gold, 10 + chapter * 8, 0, chapter >= 3 ? 1 : 0);
        }
        if (id % 10 == 9)
        {
            // The chest level: the boss arena, held to the middle of its block so the chests stay in reach:
            // two guards, a beat guard from the second block on, and a soldier in the first and the third
            // block's arenas (the later ones have the laser door to mind instead, and the last the helicopter's
            // light as well: over the fourth block's arena its sweep caught a careful player at the same spot
            // on almost every seed).
            int guards = 2;
            int bounce = chapter >= 1 ? 1 : 0;
            int normal = chapter is 0 or 2 ? 1 : 0;
            return new LevelPlan(id, 16, 38 + (chapter >= 2 ? 2 : 0), EntityTemplates.GroundTiles, EntityTemplates.GroundAsphalt,
                normal, guards, bounce, 0, 10 + chapter * 10, chapter >= 2 ? 1 : 0, chapter >= 4 ? 1 : 0);
        }

        // Within a block the count of seeing enemies and the skill climb with the level's place; each block
        // starts low again. Every seeing enemy more costs a careful player far more than the one before
        // (a kill heard nearby brings the rest), so the counts stay small and the later blocks add gold
        // carriers, who never look, to the crowd.
        // The lesson's two soldiers are laid by hand (Tutorial).
        int seeing = id == 1 ? 2 : id <= 8 ? 3 : chapter switch { 1 or 2 => place < 4 ? 3 : 4, 3 => 4, _ => place < 4 ? 4 : 5 };
        int g = id >= 5 ? (seeing >= 5 ? 2 : 1) : 0;
        int b = id >= 12 ? 1 : 0;
        int gb = id < 22 ? 0 : chapter == 2 || (chapter == 3 && place < 4) ? 1 : 2;
        int n = Math.Max(1, seeing - g - b);
        // Wide maps leave room to go round a cone; the narrow ones of old were lost far more often.
        int width = 14;
        int height = 20 + (int)(id * 0.34f) / 2 * 2;
        int lasers = id >= 43 ? 2 : id >= 21 ? 1 : 0;
        int helis = id >= 25 && id % 2 == 1 ? (id >= 41 ? 2 : 1) : 0;
        return new LevelPlan(id, width, height, look, EntityTemplates.GroundTiles, n, g, b, gb,
            Math.Min(100, 10 + (int)((id - 1) * 1.2f)), lasers, helis);
    }

    /// <summary>
    /// The layout kept for each level, by the number of its draw (0 where not listed): of each level's first
    /// eight draws (sixteen for 15, 41 and 42), the one the bot won most often when it played that level
    /// alone, three attempts on each of the seeds 101 to 110 (not the seeds of tools/difficulty.sh). The chest
    /// levels and level 41 were chosen again on a save that had played the campaign through (the banner up,
    /// as it is in a run of all the levels), seeds 201 to 230: draws that did well on a fresh save lost
    /// there, where the banner narrows the view.
    /// </summary>
    static readonly Dictionary<int, int> variants = new()
    {
        [2] = 4, [3] = 2, [4] = 5, [5] = 6, [6] = 6, [7] = 2, [8] = 6, [12] = 3, [13] = 3, [15] = 10, [16] = 7,
        [17] = 4, [18] = 1, [19] = 5, [21] = 2, [22] = 1, [26] = 3, [28] = 7, [31] = 3, [32] = 7, [33] = 4, [34] = 1,
        [36] = 2, [37] = 3, [38] = 7, [39] = 1, [41] = 12, [42] = 10, [43] = 5, [44] = 1, [45] = 6, [46] = 1,
        [47] = 2, [48] = 2, [49] = 7,
    };

    public static int Variant(int id) => variants.TryGetValue(id, out int v) ? v : 0;

    /// <summary>Most a guard is turned from facing straight away from its room's way in, in steps of 15 degrees.</summary>
    const int GuardTurn = 4;
    /// <summary>
    /// Widest gap kept between two seeing enemies: about the reach at which a kill alerts the others, so one
    /// taken down is mostly heard by nobody else and a level is not lost to the whole crowd at once.
    /// </summary>
    const float Spacing = 8f;

    public static MapData Build(LevelPlan plan, int seed)
    {
        if (plan.id == 1) return Tutorial();
        var lb = new LevelBuilder(plan.id, plan.width, plan.height, seed);
        if (plan.bonus) LayOutBonus(lb, plan);
        else LayOutSections(lb, plan);
        // Hazards first: a guard's beat must not run through a laser door.
        PlaceHazards(lb, plan);
        PlaceEnemies(lb, plan);
        lb.map.intelligentAmount = plan.intelligent;
        return lb.map;
    }

    // ---- layouts ----

    record Section(int z0, int z1, string kind);

    static int Spawn(LevelBuilder lb, out int entranceFrom)
    {
        int x = lb.W / 2 + lb.rng.Next(-2, 3);
        entranceFrom = x - 1;
        lb.map.playerSpawnPosition = new Vector3(x + 0.5f, 0, 2.5f);
        return x;
    }

    static void LayOutSections(LevelBuilder lb, LevelPlan plan)
    {
        var rng = lb.rng;
        int W = lb.W, H = lb.H;
        Spawn(lb, out int entrance);
        lb.EdgeWalls(entrance, entrance + 3);

        var sections = new List<Section>();
        if (plan.boss)
        {
            // Entry room, a corridor, the arena, another corridor, the back rooms.
            int arena = H - 7 - 4 - 4 - 8;
            int[] heights = { 7, 4, arena, 4, 8 };
            string[] kinds = { "split2", "corridor", "arena", "corridor", "split3" };
            int at = 0;
            for (int k = 0; k < heights.Length; k++) { sections.Add(new Section(at, at + heights[k], kinds[k])); at += heights[k]; }
        }
        else
        {
            int at = 0;
            int first = rng.Next(6, 8);
            sections.Add(new Section(0, first, rng.Next(2) == 0 ? "hall" : "split2"));
            at = first;
            string last = "";
            while (H - at > 0)
            {
                int left = H - at;
                string kind;
                int h;
                if (left < 6) { sections[^1] = sections[^1] with { z1 = H }; break; }
                var choices = new List<string> { "hall", "split2", "split2", "side" };
                if (W >= 12) choices.Add("split3");
                if (last != "corridor" && left >= 10) choices.Add("corridor");
                kind = choices[rng.Next(choices.Count)];
                h = kind switch { "corridor" => 4, "hall" => rng.Next(6, 9), "side" => rng.Next(8, 11), _ => rng.Next(7, 10) };
                if (left - h < 6 && left - h != 0) h = kind == "corridor" ? h : left;
                if (kind == "corridor" && left - h < 6) { kind = "hall"; h = left; }
                sections.Add(new Section(at, at + h, kind));
                at += h;
                last = kind;
            }
        }

        // Dividers of every section (x of the walls between its rooms) and which rooms are corridors.
        var dividers = new List<int[]>();
        foreach (var s in sections)
        {
            int[] d = s.kind switch
            {
                "split2" => new[] { W / 2 + rng.Next(-1, 2) },
                "split3" => new[] { W / 3, W - W / 3 },
                "side" => new[] { rng.Next(2) == 0 ? 4 : W - 4 },
                _ => Array.Empty<int>(),
            };
            dividers.Add(d);
        }

        // Partitions between sections: a doorway that keeps a unit clear of every divider on either side,
        // far from the previous one so the route zigzags.
        float prevDoor = lb.map.playerSpawnPosition.X;
        for (int k = 1; k < sections.Count; k++)
        {
            int z = sections[k].z0;
            var near = dividers[k - 1].Concat(dividers[k]).ToArray();
            int width = 3;
            var options = Enumerable.Range(1, W - 1 - width).Where(a => near.All(d => d <= a - 1 || d >= a + width + 1)).ToList();
            if (options.Count == 0) { width = 2; options = Enumerable.Range(1, W - 1 - width).Where(a => near.All(d => d <= a - 1 || d >= a + width + 1)).ToList(); }
            var ordered = options.OrderByDescending(a => Math.Abs(a + width / 2f - prevDoor) + rng.NextDouble() * 3).ToList();
            int pick = ordered[Math.Min(ordered.Count - 1, rng.Next(2))];
            var gaps = new List<(int, int)> { (pick, pick + width) };
            // Wide maps get a second way through now and then.
            if (W >= 14 && sections[k].kind != "corridor" && sections[k - 1].kind != "corridor" && rng.Next(3) == 0)
            {
                var second = options.Where(a => a + 2 < pick - 2 || a > pick + width + 3).ToList();
                if (second.Count > 0) { int a = second[rng.Next(second.Count)]; gaps.Add((a, a + 2)); }
            }
            lb.Partition(z, gaps);
            prevDoor = pick + width / 2f;
        }

        for (int k = 0; k < sections.Count; k++)
        {
            var s = sections[k];
            var d = dividers[k];
            foreach (int x in d)
            {
                int gw = 2;
                int from = rng.Next(s.z0 + 1, Math.Max(s.z0 + 2, s.z1 - 1 - gw));
                lb.Divider(x, s.z0, s.z1, from, from + gw);
            }
            var xs = new[] { 0 }.Concat(d).Concat(new[] { W }).ToArray();
            for (int r = 0; r + 1 < xs.Length; r++)
            {
                bool corridor = s.kind == "corridor" || (s.kind == "side" && xs[r + 1] - xs[r] <= 4);
                lb.rooms.Add(new Room(xs[r], xs[r + 1], s.z0, s.z1, corridor, k == 0));
            }
            lb.Ground(s.kind == "corridor" ? plan.corridorLook : plan.look, s.z0, s.z1);
        }

        foreach (var room in lb.rooms)
        {
            if (room.corridor) { if (room.x1 - room.x0 > 4 && rng.Next(2) == 0) lb.FurnishRoom(room, Array.Empty<RoomTemplates.Template>(), 1); continue; }
            if (room.entry) { lb.FurnishRoom(room, Array.Empty<RoomTemplates.Template>(), 2); continue; }
            if (plan.boss && room.z1 - room.z0 > 10)
            {
                lb.FurnishRoom(room, new[] { RoomTemplates.BossHall }, 4);
                continue;
            }
            lb.FurnishRoom(room, RoomTemplates.Centre, rng.Next(2, 5));
        }
    }

    static void LayOutBonus(LevelBuilder lb, LevelPlan plan)
    {
        int W = lb.W, H = lb.H;
        Spawn(lb, out int entrance);
        lb.EdgeWalls(entrance, entrance + 3);
        // A low entry yard and one big open field: short wall stubs instead of a full partition.
        int z = 6;
        lb.Partition(z, new List<(int, int)> { (2, W / 2 - 1), (W / 2 + 1, W - 2) });
        lb.Ground(plan.look, 0, H);
        var entry = new Room(0, W, 0, z, false, true);
        var field = new Room(0, W, z, H, false, false);
        lb.rooms.Add(entry);
        lb.rooms.Add(field);
        lb.FurnishRoom(entry, Array.Empty<RoomTemplates.Template>(), 2);
        lb.Scatter(field, RoomTemplates.Yard, (H - z) / 2);
    }

    // ---- enemies and hazards ----

    static void PlaceEnemies(LevelBuilder lb, LevelPlan plan)
    {
        var rng = lb.rng;
        var grid = WalkGrid.Build(lb.map);
        var spawn = new Vector2(lb.map.playerSpawnPosition.X, lb.map.playerSpawnPosition.Z);
        grid.FloodFrom(spawn);
        var solids = lb.map.listObstacleData.Where(o => EntityTemplates.Get(o.index).blocksWalking).Select(Footprint.Of).ToArray();
        var lasers = lb.map.listObstacleData.Where(o => o.index == EntityTemplates.LaserDoor).Select(Footprint.Of).ToArray();
        bool CrossesLaser(Vector2 p, Vector2 d, float a, float b) => lasers.Any(f => f.Ray(p, d) < a || f.Ray(p, -d) < b);
        // Where the enemies placed so far stand, and whether each can see.
        var taken = new List<(Vector2 p, bool sees)>();
        float gap = 2.5f;

        float Clearance(Vector2 p) => solids.Length == 0 ? 99 : solids.Min(f => f.Distance(p));
        var opening = Opening.Of(lb.map, grid);
        // Two enemies that can see keep the gap between them, so that a kill in one's reach is mostly heard by
        // nobody else; every enemy keeps 2.5 units from the next.
        bool Good(Vector2 p, float minSpawn, bool sees = true) =>
            grid.IsReached(p) && grid.IsWalkable(p) && Clearance(p) >= 0.9f && Vector2.Distance(p, spawn) >= minSpawn
            && taken.All(t => Vector2.Distance(t.p, p) >= (sees && t.sees ? gap : 2.5f));
        float? Ray(Vector2 p, Vector2 d) => solids.Select(f => f.Ray(p, d)).Where(t => t != null).Min();

        var cells = new List<(Vector2 p, Room r)>();
        foreach (var r in lb.rooms)
            for (int i = r.x0 + 1; i < r.x1 - 1; i++)
                for (int j = r.z0 + 1; j < r.z1 - 1; j++)
                    cells.Add((new Vector2(i + 0.5f, j + 0.5f), r));
        cells = cells.OrderBy(_ => rng.Next()).ToList();
        float minSpawn = plan.bonus ? 5 : 8;

        void Add(EnemyType type, Vector2 p, float heading)
        {
            taken.Add((p, type != EnemyType.GoldBonus));
            lb.map.listEnemyData.Add(new EnemyData { id = EnemyTemplates.IdOf(type), position = new Vector3(p.X, 0, p.Y), rotation = heading });
        }

        float Towards(Vector2 from, Vector2 to)
        {
            var d = to - from;
            float h = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            return (MathF.Round(h / 15f) * 15f + 360f) % 360f;
        }

        // A guard keeps watch over its room with its back to the way in, turned a little to one side: whoever
        // comes through the door sees it side-on or from behind, and has to find the blind side of its cone.
        var fromSpawn = Opening.WalkFrom(grid, spawn);
        float Heading(Vector2 p, Room r)
        {
            var inRoom = lb.doors.Where(d => d.cx >= r.x0 && d.cx <= r.x1 && d.cz >= r.z0 && d.cz <= r.z1).ToList();
            var entry = inRoom.Count == 0 ? r.centre
                : inRoom.Select(d => new Vector2(d.cx, d.cz)).OrderBy(fromSpawn).First();
            var away = p + (p - entry);
            if (Vector2.DistanceSquared(p, entry) < 0.01f) away = p + Vector2.UnitY;
            int turn = GuardTurn;
            return (Towards(p, away) + rng.Next(-turn, turn + 1) * 15f + 360f) % 360f;
        }

        // The widest gap that still seats everyone: a unit narrower at each retry, down to the least.
        for (gap = Spacing; ; gap -= 1f)
        {
            lb.map.listEnemyData.Clear();
            taken.Clear();
            // Beat guards walk the length of a corridor, from wall to wall; one to a room, so two beats never share a line.
            var beatRooms = new HashSet<Room>();
            for (int n = 0; n < plan.guardBounce; n++)
            {
                var pick = cells.Where(c => !beatRooms.Contains(c.r) && Good(c.p, minSpawn)).Select(c =>
                {
                    float best = -1, heading = 0;
                    foreach (float h in new[] { 0f, 90f })
                    {
                        var f = Footprint.Forward(h);
                        float a = Ray(c.p, f) ?? 0, b = Ray(c.p, -f) ?? 0;
                        float len = a >= 2 && b >= 2 && !CrossesLaser(c.p, f, a, b) ? a + b : -1;
                        if (c.r.corridor) len += 6;
                        if (len > best) { best = len; heading = rng.Next(2) == 0 ? h : h + 180; }
                    }
                    return (c.p, c.r, best, heading);
                }).Where(c => c.best >= 6).OrderByDescending(c => c.best + rng.NextDouble() * 4).FirstOrDefault();
                if (pick.best > 0) { Add(EnemyType.GuardBounce, pick.p, pick.heading); beatRooms.Add(pick.r); }
            }

            foreach (var s in lb.spots.Where(s => s.guard).OrderBy(_ => rng.Next()))
            {
                if (lb.map.listEnemyData.Count(e => e.id == (int)EnemyType.Guard) >= plan.guard) break;
                if (Good(s.position, minSpawn)) Add(EnemyType.Guard, s.position, Heading(s.position, s.room));
            }
            foreach (var c in cells)
            {
                if (lb.map.listEnemyData.Count(e => e.id == (int)EnemyType.Guard) >= plan.guard) break;
                if (!c.r.corridor && Good(c.p, minSpawn)) Add(EnemyType.Guard, c.p, Heading(c.p, c.r));
            }

            int normals = 0;
            foreach (var s in lb.spots.Where(s => !s.guard).OrderBy(_ => rng.Next()))
            {
                if (normals >= plan.normal) break;
                if (Good(s.position, minSpawn)) { Add(EnemyType.Normal, s.position, rng.Next(8) * 45); normals++; }
            }
            foreach (var c in cells)
            {
                if (normals >= plan.normal) break;
                if (Good(c.p, minSpawn)) { Add(EnemyType.Normal, c.p, rng.Next(8) * 45); normals++; }
            }

            // Whoever could see the character before the player has had a moment moves to another cell.
            for (int k = 0; k < lb.map.listEnemyData.Count; k++)
            {
                var e = lb.map.listEnemyData[k];
                var type = EnemyTemplates.TypeOf(e.id);
                var at = new Vector2(e.position.X, e.position.Z);
                // A beat guard's spot was picked for the walls at both ends of its beat; it is not moved.
                if (opening.Fair(at, type) || type == EnemyType.GuardBounce) continue;
                taken.Remove((at, true));
                var move = cells.FirstOrDefault(c => (type != EnemyType.Guard || !c.r.corridor) && Good(c.p, minSpawn) && opening.Fair(c.p, type));
                if (move.r == null) { taken.Add((at, true)); continue; } // nowhere fair: the acceptance check turns the layout down
                taken.Add((move.p, true));
                float heading = type == EnemyType.Guard ? Heading(move.p, move.r) : e.rotation;
                e.position = new Vector3(move.p.X, 0, move.p.Y);
                e.rotation = heading;
            }
            if (lb.map.listEnemyData.Count >= plan.enemies - plan.goldBonus || gap <= 2.5f) break;
        }

        int gold = 0;
        foreach (var c in cells)
        {
            if (gold >= plan.goldBonus) break;
            if (Good(c.p, minSpawn - 2, sees: false)) { Add(EnemyType.GoldBonus, c.p, rng.Next(8) * 45); gold++; }
        }
    }

    static void PlaceHazards(LevelBuilder lb, LevelPlan plan)
    {
        var rng = lb.rng;
        // Laser doors close the three-wide doorways of the partitions, away from the entrance.
        var gaps = lb.doors.Where(d => d.inWallAlongX && d.width == 3 && d.cz >= 8).OrderBy(_ => rng.Next()).Take(plan.laserDoors).ToList();
        foreach (var d in gaps) lb.Obstacle(EntityTemplates.LaserDoor, d.cx, d.cz, 0);

        for (int k = 0; k < plan.helicopters; k++)
        {
            if (k == 0)
                lb.Obstacle(EntityTemplates.Helicopter, rng.Next(2, lb.W - 1) + 0.5f, lb.H / 2f, 0);
            else
                lb.Obstacle(EntityTemplates.Helicopter, lb.W / 2f, rng.Next(lb.H / 3, lb.H * 3 / 4) + 0.5f, 90);
        }
    }

    // ---- level 1 ----

    /// <summary>
    /// The lesson level: a small yard, a doorway, and a second room. The first enemy stands in the yard with
    /// its back to the player; the second waits in the far room, walks to its post to the right of the doorway
    /// (5.5, 10.5), turns to face +x, away from it, and the player then comes through the doorway and round
    /// to (2.5, 12.5) behind it, kept more than an arm's length from it all the way, and takes it from behind
    /// (the lesson's points are in GuideManager).
    /// </summary>
    static MapData Tutorial()
    {
        var lb = new LevelBuilder(1, 10, 20, 1);
        lb.map.playerSpawnPosition = new Vector3(5, 0, 2);
        lb.EdgeWalls(4, 7);
        // A doorway two wide at the left, so the second soldier's post beside it shows past the wall.
        lb.Partition(8, new List<(int, int)> { (2, 4) });
        lb.Ground(EntityTemplates.GroundAsphalt, 0, 8);
        lb.Ground(EntityTemplates.GroundAsphalt, 8, 20);
        // Yard: barrels and crates along the sides, leaving the middle open.
        lb.Obstacle(EntityTemplates.Barrel, 1.2f, 1.3f, 20);
        lb.Obstacle(EntityTemplates.Barrel, 1.3f, 2.3f, 200);
        lb.Obstacle(EntityTemplates.Crate, 8.5f, 6.5f, 0);
        lb.Obstacle(EntityTemplates.Crate, 8.5f, 5.5f, 8);
        lb.Obstacle(EntityTemplates.LowCover, 8.6f, 2.5f, 90);
        // Far room: cover to the right of the route, a pillar pair and sandbags at the back.
        lb.Obstacle(EntityTemplates.CrateLarge, 8f, 11f, 0);
        lb.Obstacle(EntityTemplates.Crate, 8.5f, 13.5f, 0);
        lb.Obstacle(EntityTemplates.Pillar, 1.5f, 13.5f, 0);
        lb.Obstacle(EntityTemplates.Pillar, 1.5f, 16.5f, 0);
        lb.Obstacle(EntityTemplates.LowCover, 5f, 17.5f, 0);
        lb.Obstacle(EntityTemplates.Barrel, 8.7f, 18.7f, 0);
        lb.map.intelligentAmount = 10;
        // The first soldier stands right of the spawn with its back to it; the lesson holds it at its post
        // until the first strike.
        lb.map.listEnemyData.Add(new EnemyData { id = (int)EnemyType.Normal, position = new Vector3(7f, 0, 5f), rotation = 0 });
        lb.map.listEnemyData.Add(new EnemyData { id = (int)EnemyType.Normal, position = new Vector3(6.5f, 0, 15.5f), rotation = 0 });
        return lb.map;
    }
}
