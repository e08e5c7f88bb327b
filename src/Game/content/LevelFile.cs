using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Content;

/// <summary>
/// Reads and checks one level file (content/levels/level_NNN.json). The file holds exactly the fields of
/// <see cref="MapData"/>; vectors are objects with x, y and z. A file with any problem yields no level.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Limits that keep a level playable: the random-point clamp needs a map at least 4 by 4, and past 80 a
    /// side the walk grid and the navigation mesh cost more per level start than a phone can spare (the
    /// largest shipped map is 16 by 40).
    /// </summary>
    public const float MinSize = 4f, MaxSize = 80f;

    /// <summary>
    /// Every enemy casts its vision rays every frame, so their number sets the frame time: a few hundred on a
    /// map take several frames' worth each frame. The busiest shipped level has 19.
    /// </summary>
    public const int MaxEnemies = 40;

    /// <summary>Ground blocks and obstacles each become bodies and mesh pieces; shipped levels use at most 5 and 76.</summary>
    public const int MaxGrounds = 64, MaxObstacles = 400;

    /// <summary>
    /// Two enemies closer than this start inside each other's bodies (and push each other off the mesh); an
    /// enemy this close to the player's spawn kills or is killed before the level has begun.
    /// </summary>
    public const float MinSpawnGap = 1f;

    /// <summary>Shipped level files are a few kilobytes; far past that is not a level, and reading it whole would stall the start.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public const int MaxIntelligence = 100;

    /// <summary>How high above the ground an obstacle's base may sit (stacked crates).</summary>
    public const float MaxObstacleLift = 4f;

    const float Eps = 1e-3f;

    static readonly string[] MapFields =
        { "id", "width", "height", "playerSpawnPosition", "listGroundData", "listObstacleData", "intelligentAmount", "listEnemyData" };

    /// <summary>Reads a level file and checks it; null (with the problems listed) when anything is wrong.</summary>
    public static MapData? Load(string path, ProblemList problems)
    {
        using var doc = JsonFields.Parse(path, problems, MaxFileBytes, "a level");
        return doc == null ? null : Read(doc.RootElement, problems);
    }

    public static MapData? Parse(string json, ProblemList problems)
    {
        using var doc = JsonFields.ParseText(json, problems);
        return doc == null ? null : Read(doc.RootElement, problems);
    }

    /// <summary>
    /// Checks a level held in memory (one being edited) by every rule a level file is read with: it is
    /// written out in the shipped layout and read back, so nothing the file check refuses can pass here.
    /// True when the level is sound.
    /// </summary>
    public static bool Check(MapData map, ProblemList problems)
    {
        int before = problems.Count;
        Parse(Write(map), problems);
        return problems.Count == before;
    }

    static MapData? Read(JsonElement root, ProblemList problems)
    {
        int before = problems.Count;
        if (!JsonFields.IsObject(root, "", problems)) return null;
        JsonFields.CheckKnown(root, "", problems, MapFields);

        var id = JsonFields.Int(root, "id", "", problems, min: 1);
        var width = JsonFields.Float(root, "width", "", problems, MinSize, MaxSize);
        var height = JsonFields.Float(root, "height", "", problems, MinSize, MaxSize);
        var spawn = JsonFields.Vector(root, "playerSpawnPosition", "", problems);
        var intelligent = JsonFields.Int(root, "intelligentAmount", "", problems, 0, MaxIntelligence);

        var map = new MapData
        {
            id = id ?? 0, width = width ?? 0, height = height ?? 0,
            playerSpawnPosition = spawn ?? default, intelligentAmount = intelligent ?? 0,
        };

        var grounds = JsonFields.Array(root, "listGroundData", "", problems);
        if (grounds != null && TooMany(grounds.Count, MaxGrounds, "listGroundData", "ground blocks", problems)) grounds = null;
        if (grounds != null)
        {
            if (grounds.Count == 0) problems.Add("listGroundData", "empty: a level needs ground");
            for (int i = 0; i < grounds.Count; i++)
                if (ReadGround(grounds[i], $"listGroundData[{i}]", problems) is { } g) map.listGroundData.Add(g);
        }

        var obstacles = JsonFields.Array(root, "listObstacleData", "", problems);
        if (obstacles != null && TooMany(obstacles.Count, MaxObstacles, "listObstacleData", "obstacles", problems)) obstacles = null;
        if (obstacles != null)
            for (int i = 0; i < obstacles.Count; i++)
                if (ReadObstacle(obstacles[i], $"listObstacleData[{i}]", problems) is { } o) map.listObstacleData.Add(o);

        var enemies = JsonFields.Array(root, "listEnemyData", "", problems);
        if (enemies != null && TooMany(enemies.Count, MaxEnemies, "listEnemyData", "enemies", problems)) enemies = null;
        if (enemies != null)
        {
            // A level is won by its last kill, so a level without enemies could never end.
            if (enemies.Count == 0) problems.Add("listEnemyData", "empty: a level needs at least one enemy");
            for (int i = 0; i < enemies.Count; i++)
                if (ReadEnemy(enemies[i], $"listEnemyData[{i}]", problems) is { } e) map.listEnemyData.Add(e);
        }

        // Placement rules need every value in place; a file that failed to read is reported as it stands.
        if (problems.Count > before) return null;
        CheckPlacement(map, problems);
        return problems.Count > before ? null : map;
    }

    /// <summary>Checked before the entries are read, so a list of a million costs nothing more to refuse.</summary>
    static bool TooMany(int count, int max, string field, string what, ProblemList problems)
    {
        if (count <= max) return false;
        problems.Add(field, $"{count} {what}; a level holds at most {max}");
        return true;
    }

    static GroundData? ReadGround(JsonElement e, string path, ProblemList problems)
    {
        if (!JsonFields.IsObject(e, path, problems)) return null;
        JsonFields.CheckKnown(e, path, problems, "index", "position", "size");
        var index = TemplateIndex(e, path, problems, ground: true);
        var position = JsonFields.Vector(e, "position", path, problems);
        var size = JsonFields.Vector(e, "size", path, problems);
        if (size is { } s && (s.X <= 0 || s.Y <= 0 || s.Z <= 0))
        {
            problems.Add(JsonFields.Join(path, "size"), "every side must be greater than 0");
            size = null;
        }
        if (index is null || position is null || size is null) return null;
        return new GroundData { index = index.Value, position = position.Value, size = size.Value };
    }

    static ObstacleData? ReadObstacle(JsonElement e, string path, ProblemList problems)
    {
        if (!JsonFields.IsObject(e, path, problems)) return null;
        JsonFields.CheckKnown(e, path, problems, "index", "position", "rotation");
        var index = TemplateIndex(e, path, problems, ground: false);
        var position = JsonFields.Vector(e, "position", path, problems);
        var rotation = JsonFields.Float(e, "rotation", path, problems, -360f, 360f);
        if (index is null || position is null || rotation is null) return null;
        if (EntityTemplates.Get(index.Value).kind == EntityKind.Helicopter && !IsRightAngle(rotation.Value))
        {
            // Its flight line is chosen from these four headings; any other sends it along a made-up line.
            problems.Add(JsonFields.Join(path, "rotation"), "a helicopter flies at 0, 90, 180 or 270 degrees");
            return null;
        }
        return new ObstacleData { index = index.Value, position = position.Value, rotation = rotation.Value };
    }

    static EnemyData? ReadEnemy(JsonElement e, string path, ProblemList problems)
    {
        if (!JsonFields.IsObject(e, path, problems)) return null;
        JsonFields.CheckKnown(e, path, problems, "id", "position", "rotation");
        var id = JsonFields.Int(e, "id", path, problems);
        if (id is { } v && !EnemyTemplates.IsValid(v))
        {
            problems.Add(JsonFields.Join(path, "id"), $"{v} is not an enemy template (0 to {EnemyTemplates.Count - 1})");
            id = null;
        }
        var position = JsonFields.Vector(e, "position", path, problems);
        var rotation = JsonFields.Float(e, "rotation", path, problems, -360f, 360f);
        if (id is null || position is null || rotation is null) return null;
        return new EnemyData { id = id.Value, position = position.Value, rotation = rotation.Value };
    }

    static int? TemplateIndex(JsonElement e, string path, ProblemList problems, bool ground)
    {
        var index = JsonFields.Int(e, "index", path, problems);
        if (index is not { } i) return null;
        string field = JsonFields.Join(path, "index");
        if (!EntityTemplates.IsValid(i))
        {
            problems.Add(field, $"{i} is outside the template table (0 to {EntityTemplates.Count - 1})");
            return null;
        }
        bool isGround = EntityTemplates.Get(i).kind == EntityKind.Ground;
        if (ground && !isGround)
        {
            problems.Add(field, $"{i} is not a ground template (0 to {EntityTemplates.GroundCount - 1})");
            return null;
        }
        if (!ground && isGround)
        {
            problems.Add(field, $"{i} is a ground template, not an obstacle");
            return null;
        }
        return i;
    }

    static bool IsRightAngle(float degrees)
    {
        float r = ((degrees % 360f) + 360f) % 360f;
        return MathF.Abs(r % 90f) < Eps || MathF.Abs(r % 90f - 90f) < Eps;
    }

    static bool Inside(MapData map, Vector2 p) =>
        p.X >= -Eps && p.Y >= -Eps && p.X <= map.width + Eps && p.Y <= map.height + Eps;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Where things stand: inside the map, on ground, clear of obstacles, reachable from the spawn.</summary>
    static void CheckPlacement(MapData map, ProblemList problems)
    {
        for (int i = 0; i < map.listGroundData.Count; i++)
        {
            var g = map.listGroundData[i];
            string path = $"listGroundData[{i}]";
            float hx = g.size.X / 2, hz = g.size.Z / 2;
            if (!Inside(map, new Vector2(g.position.X - hx, g.position.Z - hz)) || !Inside(map, new Vector2(g.position.X + hx, g.position.Z + hz)))
                problems.Add(path, "reaches outside the map");
            // The builder sinks every block to -0.5; only a block one unit high has its top at height 0.
            if (MathF.Abs(g.size.Y - 1f) > Eps)
                problems.Add(JsonFields.Join(path, "size.y"), "must be 1 so the ground's top is at height 0");
            for (int k = 0; k < i; k++)
            {
                var o = map.listGroundData[k];
                float ox = Math.Min(g.position.X + hx, o.position.X + o.size.X / 2) - Math.Max(g.position.X - hx, o.position.X - o.size.X / 2);
                float oz = Math.Min(g.position.Z + hz, o.position.Z + o.size.Z / 2) - Math.Max(g.position.Z - hz, o.position.Z - o.size.Z / 2);
                // Two tops at the same height flicker where they overlap.
                if (ox > Eps && oz > Eps) problems.Add(path, $"overlaps listGroundData[{k}]");
            }
        }

        var solids = new List<(int index, Footprint f)>();
        var beams = new List<(int index, Footprint f)>();
        for (int i = 0; i < map.listObstacleData.Count; i++)
        {
            var o = map.listObstacleData[i];
            string path = $"listObstacleData[{i}].position";
            var kind = EntityTemplates.Get(o.index).kind;
            if (o.position.Y < -Eps || o.position.Y > MaxObstacleLift)
                problems.Add(JsonFields.Join(path, "y"), $"must be between 0 and {MaxObstacleLift.ToString(CultureInfo.InvariantCulture)}");
            if (kind == EntityKind.Helicopter)
            {
                if (!Inside(map, Flat(o.position))) problems.Add(path, "outside the map");
                continue;
            }
            var f = Footprint.Of(o);
            var (min, max) = f.Bounds();
            if (!Inside(map, min) || !Inside(map, max)) problems.Add(path, "outside the map");
            if (kind == EntityKind.Obstacle) solids.Add((i, f));
            if (kind == EntityKind.LaserDoor)
            {
                // The beams cross at knee and chest height of someone walking on the ground; lifted, they hit nobody.
                if (MathF.Abs(o.position.Y) > Eps) problems.Add(JsonFields.Join(path, "y"), "a laser door stands on the ground (0)");
                beams.Add((i, f));
            }
        }

        var grid = WalkGrid.Build(map);
        var spawn = Flat(map.playerSpawnPosition);
        bool spawnOk = true;
        if (!Inside(map, spawn)) { problems.Add("playerSpawnPosition", "outside the map"); spawnOk = false; }
        else if (!grid.OnGround(spawn)) { problems.Add("playerSpawnPosition", "not on the ground"); spawnOk = false; }
        else if (!grid.FloodFrom(spawn)) { problems.Add("playerSpawnPosition", "inside or against an obstacle"); spawnOk = false; }
        else
        {
            // The player walks in along z from outside the near edge; nothing solid may stand on that line.
            if (EntryBlocker(solids, spawn) is int blocker)
                problems.Add("playerSpawnPosition", $"the walk in from the near edge runs into listObstacleData[{blocker}]");
            // A beam that comes on over the spawn kills the character the moment it is in play.
            if (InBeam(beams, spawn) is int beam)
                problems.Add("playerSpawnPosition", $"inside the beam of listObstacleData[{beam}]");
        }

        for (int i = 0; i < map.listEnemyData.Count; i++)
        {
            var e = map.listEnemyData[i];
            string path = $"listEnemyData[{i}].position";
            var p = Flat(e.position);
            if (Vector2.Distance(p, spawn) < MinSpawnGap) { problems.Add(path, $"on the player's spawn (closer than {N(MinSpawnGap)})"); continue; }
            int onTop = -1;
            for (int k = 0; k < i && onTop < 0; k++)
                if (Vector2.Distance(p, Flat(map.listEnemyData[k].position)) < MinSpawnGap) onTop = k;
            if (onTop >= 0) { problems.Add(path, $"overlaps listEnemyData[{onTop}] (closer than {N(MinSpawnGap)})"); continue; }
            if (!Inside(map, p)) { problems.Add(path, "outside the map"); continue; }
            if (!grid.OnGround(p)) { problems.Add(path, "not on the ground"); continue; }
            if (!grid.IsWalkable(p)) { problems.Add(path, "inside or against an obstacle"); continue; }
            // It would die at the beam's first flash and hand the player a kill nobody made.
            if (InBeam(beams, p) is int beam) { problems.Add(path, $"inside the beam of listObstacleData[{beam}]"); continue; }
            if (spawnOk && !grid.IsReached(p)) { problems.Add(path, "cannot be reached from the player's spawn"); continue; }
            if (EnemyKind.Of(EnemyTemplates.TypeOf(e.id)).patrolStyle == PatrolStyle.BackAndForth)
            {
                // It walks between the walls straight ahead and straight behind; without both it heads for the origin.
                var forward = Footprint.Forward(e.rotation);
                if (!HitsSolid(solids, p, forward)) problems.Add($"listEnemyData[{i}].rotation", "a back-and-forth guard needs a wall straight ahead");
                if (!HitsSolid(solids, p, -forward)) problems.Add($"listEnemyData[{i}].rotation", "a back-and-forth guard needs a wall straight behind");
            }
        }
    }

    static int? EntryBlocker(List<(int index, Footprint f)> solids, Vector2 spawn)
    {
        foreach (float dx in new[] { -0.3f, 0f, 0.3f })
            foreach (var (index, f) in solids)
                if (f.Ray(new Vector2(spawn.X + dx, -0.01f), Vector2.UnitY) is float t && t < spawn.Y + 0.01f)
                    return index;
        return null;
    }

    /// <summary>A body standing here would touch the beam: its footprint grown by a body's radius.</summary>
    static int? InBeam(List<(int index, Footprint f)> beams, Vector2 p)
    {
        foreach (var (index, f) in beams)
            if (f.InsideGrown(p, WalkGrid.AgentRadius)) return index;
        return null;
    }

    static bool HitsSolid(List<(int index, Footprint f)> solids, Vector2 origin, Vector2 direction)
    {
        foreach (var (_, f) in solids)
            if (f.Ray(origin, direction) is not null) return true;
        return false;
    }

    // ---- writing (the level tool and the tests write levels in the same layout the game reads) ----

    public static string Write(MapData map)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"id\": {map.id},\n");
        sb.Append($"  \"width\": {N(map.width)},\n");
        sb.Append($"  \"height\": {N(map.height)},\n");
        sb.Append($"  \"playerSpawnPosition\": {V(map.playerSpawnPosition)},\n");
        sb.Append("  \"listGroundData\": [");
        List(sb, map.listGroundData, g => $"{{ \"index\": {g.index}, \"position\": {V(g.position)}, \"size\": {V(g.size)} }}");
        sb.Append(",\n  \"listObstacleData\": [");
        List(sb, map.listObstacleData, o => $"{{ \"index\": {o.index}, \"position\": {V(o.position)}, \"rotation\": {N(o.rotation)} }}");
        sb.Append($",\n  \"intelligentAmount\": {map.intelligentAmount},\n");
        sb.Append("  \"listEnemyData\": [");
        List(sb, map.listEnemyData, e => $"{{ \"id\": {e.id}, \"position\": {V(e.position)}, \"rotation\": {N(e.rotation)} }}");
        sb.Append("\n}\n");
        return sb.ToString();
    }

    static void List<T>(StringBuilder sb, List<T> items, Func<T, string> line)
    {
        if (items.Count == 0) { sb.Append(']'); return; }
        for (int i = 0; i < items.Count; i++)
            sb.Append(i == 0 ? "\n    " : ",\n    ").Append(line(items[i]));
        sb.Append("\n  ]");
    }

    static string N(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    static string V(Vector3 v) => $"{{ \"x\": {N(v.X)}, \"y\": {N(v.Y)}, \"z\": {N(v.Z)} }}";
}
