using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Editor;

/// <summary>What a piece of the level is, for selecting it.</summary>
public enum PieceKind { None, Ground, Obstacle, Enemy, Spawn }

/// <summary>One piece of the level being edited: its list and its place in that list.</summary>
public readonly record struct Piece(PieceKind kind, int index)
{
    public static readonly Piece None = new(PieceKind.None, -1);
    public static readonly Piece Spawn = new(PieceKind.Spawn, 0);
    public bool isNone => kind == PieceKind.None;
}

/// <summary>A problem of the level being edited: the checker's sentence and where on the map it is (null: the whole level).</summary>
public readonly record struct LevelProblem(string field, string sentence, Vector2? at);

/// <summary>
/// A level being edited, in the shipped level format, with undo and redo for every change. Changes go
/// through the methods here, each of which is one step of the history; the level may hold problems
/// while it is edited (they are listed by <see cref="Problems"/>), but it is saved or played only when
/// it has none.
/// </summary>
public sealed class LevelEdit
{
    /// <summary>Pieces snap to half units: walls are half a unit thick and stand on the half lines.</summary>
    public const float GridStep = 0.5f;

    /// <summary>Steps kept for undo; older ones are dropped.</summary>
    public const int MaxHistory = 500;

    MapData map;
    readonly List<(string label, MapData before)> undo = new();
    readonly List<(string label, MapData after)> redo = new();
    IReadOnlyList<LevelProblem>? problems;

    /// <summary>Counts every change (undo and redo included), so a watcher can tell the level changed.</summary>
    public int version { get; private set; }

    public LevelEdit(MapData level) { map = Clone(level); }

    /// <summary>The level as it stands. Read it; change it only through this class.</summary>
    public MapData level => map;

    public bool snap = true;

    public bool canUndo => undo.Count > 0;
    public bool canRedo => redo.Count > 0;
    public string? undoLabel => undo.Count > 0 ? undo[^1].label : null;
    public string? redoLabel => redo.Count > 0 ? redo[^1].label : null;

    /// <summary>A new level: one asphalt block over a 10 by 20 map and the spawn near the entry. It has no enemy yet, which the check says.</summary>
    public static MapData Empty(int id) => new()
    {
        id = id, width = 10, height = 20, intelligentAmount = 10,
        playerSpawnPosition = new Vector3(5, 0, 2),
        listGroundData = { new GroundData { index = EntityTemplates.GroundAsphalt, position = new Vector3(5, 0, 10), size = new Vector3(10, 1, 20) } },
    };

    public Vector2 Snap(Vector2 p) => snap ? new Vector2(MathF.Round(p.X / GridStep) * GridStep, MathF.Round(p.Y / GridStep) * GridStep) : p;

    static Vector3 At(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    // ---- placing ----

    public Piece PlaceGround(int template, Vector2 center, Vector2 size)
    {
        if (!EntityTemplates.IsValid(template) || EntityTemplates.Get(template).kind != EntityKind.Ground)
            throw new ArgumentOutOfRangeException(nameof(template), template, "not a ground template");
        Change("place ground", m => m.listGroundData.Add(new GroundData { index = template, position = At(Snap(center)), size = new Vector3(size.X, 1, size.Y) }));
        return new Piece(PieceKind.Ground, map.listGroundData.Count - 1);
    }

    /// <summary>Any obstacle template: walls, crates, barrels, pillars, low cover, the helicopter and the laser door.</summary>
    public Piece PlaceObstacle(int template, Vector2 position, float rotation)
    {
        if (!EntityTemplates.IsValid(template) || EntityTemplates.Get(template).kind == EntityKind.Ground)
            throw new ArgumentOutOfRangeException(nameof(template), template, "not an obstacle template");
        Change($"place {EntityTemplates.Get(template).name}", m => m.listObstacleData.Add(new ObstacleData { index = template, position = At(Snap(position)), rotation = Heading(rotation) }));
        return new Piece(PieceKind.Obstacle, map.listObstacleData.Count - 1);
    }

    /// <summary>The helicopter flies along one of four headings, so its heading is rounded to a right angle.</summary>
    public Piece PlaceHelicopter(Vector2 position, float heading) =>
        PlaceObstacle(EntityTemplates.Helicopter, position, MathF.Round(Heading(heading) / 90f) * 90f % 360f);

    public Piece PlaceLaserDoor(Vector2 position, float rotation) => PlaceObstacle(EntityTemplates.LaserDoor, position, rotation);

    /// <summary>An enemy of a template; its type sets how it patrols (<see cref="PatrolOf"/>).</summary>
    public Piece PlaceEnemy(int template, Vector2 position, float facing)
    {
        if (!EnemyTemplates.IsValid(template)) throw new ArgumentOutOfRangeException(nameof(template), template, "not an enemy template");
        Change($"place {EnemyTemplates.TypeOf(template)}", m => m.listEnemyData.Add(new EnemyData { id = template, position = At(Snap(position)), rotation = Heading(facing) }));
        return new Piece(PieceKind.Enemy, map.listEnemyData.Count - 1);
    }

    public static PatrolStyle PatrolOf(int enemyTemplate) => EnemyKind.Of(EnemyTemplates.TypeOf(enemyTemplate)).patrolStyle;

    public void SetSpawn(Vector2 position) => Change("move the spawn", m => m.playerSpawnPosition = At(Snap(position)));

    public void SetMapSize(float width, float height) => Change("resize the map", m => { m.width = width; m.height = height; });

    public void SetIntelligence(int amount) => Change("enemy skill", m => m.intelligentAmount = amount);

    public void SetId(int id) => Change("level number", m => m.id = id);

    // ---- changing a piece ----

    public Vector2 PositionOf(Piece p) => p.kind switch
    {
        PieceKind.Ground => Flat(map.listGroundData[p.index].position),
        PieceKind.Obstacle => Flat(map.listObstacleData[p.index].position),
        PieceKind.Enemy => Flat(map.listEnemyData[p.index].position),
        PieceKind.Spawn => Flat(map.playerSpawnPosition),
        _ => throw new ArgumentException("no piece", nameof(p)),
    };

    public void Move(Piece p, Vector2 to)
    {
        var s = Snap(to);
        Change("move", m =>
        {
            switch (p.kind)
            {
                case PieceKind.Ground: m.listGroundData[p.index].position = At(s); break;
                case PieceKind.Obstacle: var o = m.listObstacleData[p.index]; o.position = At(s, o.position.Y); break;
                case PieceKind.Enemy: m.listEnemyData[p.index].position = At(s); break;
                case PieceKind.Spawn: m.playerSpawnPosition = At(s); break;
                default: throw new ArgumentException("no piece", nameof(p));
            }
        });
    }

    /// <summary>Turns an obstacle or an enemy by <paramref name="degrees"/>; a helicopter turns by right angles, a ground block or the spawn not at all.</summary>
    public bool Rotate(Piece p, float degrees)
    {
        if (p.kind == PieceKind.Obstacle)
        {
            var o = map.listObstacleData[p.index];
            if (o.index == EntityTemplates.Helicopter) degrees = MathF.Round(degrees / 90f) * 90f;
            if (degrees % 360f == 0) return false;
            Change("rotate", m => m.listObstacleData[p.index].rotation = Heading(m.listObstacleData[p.index].rotation + degrees));
            return true;
        }
        if (p.kind == PieceKind.Enemy)
        {
            Change("rotate", m => m.listEnemyData[p.index].rotation = Heading(m.listEnemyData[p.index].rotation + degrees));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Resizes a ground block to <paramref name="size"/> (x, z; whole half units, at least one), or a wall to
    /// the wall template nearest that length. Other pieces have one size.
    /// </summary>
    public bool Resize(Piece p, Vector2 size)
    {
        if (p.kind == PieceKind.Ground)
        {
            var s = new Vector2(MathF.Max(GridStep, Snap(size).X), MathF.Max(GridStep, Snap(size).Y));
            Change("resize", m => m.listGroundData[p.index].size = new Vector3(s.X, 1, s.Y));
            return true;
        }
        if (p.kind == PieceKind.Obstacle && map.listObstacleData[p.index].index is >= EntityTemplates.Wall1 and <= EntityTemplates.Wall6)
        {
            int length = EntityTemplates.WallLengths.OrderBy(l => MathF.Abs(l - size.X)).First();
            int template = EntityTemplates.WallOfLength(length);
            if (template == map.listObstacleData[p.index].index) return false;
            Change("resize", m => m.listObstacleData[p.index].index = template);
            return true;
        }
        return false;
    }

    /// <summary>Sets the heading of an obstacle or an enemy (a helicopter to the nearest right angle); false when it is already so or the piece has none.</summary>
    public bool SetHeading(Piece p, float degrees)
    {
        if (!Exists(p)) return false;
        float h = Heading(degrees);
        if (p.kind == PieceKind.Obstacle)
        {
            if (map.listObstacleData[p.index].index == EntityTemplates.Helicopter) h = MathF.Round(h / 90f) * 90f % 360f;
            if (map.listObstacleData[p.index].rotation == h) return false;
            Change("rotate", m => m.listObstacleData[p.index].rotation = h);
            return true;
        }
        if (p.kind == PieceKind.Enemy)
        {
            if (map.listEnemyData[p.index].rotation == h) return false;
            Change("rotate", m => m.listEnemyData[p.index].rotation = h);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Sets a ground block to span from one corner to the other (snapped; at least a grid step each way, so a
    /// handle dragged past the other side leaves a thin block rather than a turned-out one).
    /// </summary>
    public bool SetGroundBounds(Piece p, Vector2 min, Vector2 max)
    {
        if (p.kind != PieceKind.Ground || !Exists(p)) return false;
        var a = Snap(Vector2.Min(min, max));
        var b = Vector2.Max(Snap(Vector2.Max(min, max)), a + new Vector2(GridStep));
        var center = new Vector3((a.X + b.X) / 2, 0, (a.Y + b.Y) / 2);
        var size = new Vector3(b.X - a.X, 1, b.Y - a.Y);
        var g = map.listGroundData[p.index];
        if (g.position == center && g.size == size) return false;
        Change("resize", m => { m.listGroundData[p.index].position = center; m.listGroundData[p.index].size = size; });
        return true;
    }

    /// <summary>The unit direction a wall runs along, from its end -1 to its end +1.</summary>
    public static Vector2 WallAxis(float headingDegrees)
    {
        float r = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), -MathF.Sin(r));
    }

    public static bool IsWall(int template) => template is >= EntityTemplates.Wall1 and <= EntityTemplates.Wall6;

    /// <summary>
    /// Gives a wall the length nearest <paramref name="length"/> that walls come in, keeping its other end
    /// where it is: <paramref name="end"/> (-1 or +1, along <see cref="WallAxis"/>) is the end that moves.
    /// </summary>
    public bool SetWallLength(Piece p, float length, int end)
    {
        if (p.kind != PieceKind.Obstacle || !Exists(p) || !IsWall(map.listObstacleData[p.index].index)) return false;
        var o = map.listObstacleData[p.index];
        int nearest = EntityTemplates.WallLengths.OrderBy(l => MathF.Abs(l - length)).First();
        int template = EntityTemplates.WallOfLength(nearest);
        if (template == o.index) return false;
        var axis = WallAxis(o.rotation) * Math.Sign(end);
        var kept = Flat(o.position) - axis * (EntityTemplates.Get(o.index).size.X / 2);
        var center = kept + axis * (nearest / 2f);
        Change("resize", m =>
        {
            var w = m.listObstacleData[p.index];
            w.index = template;
            w.position = At(center, w.position.Y);
        });
        return true;
    }

    /// <summary>Removes a piece; the spawn cannot be removed (a level always has one), only moved.</summary>
    public bool Delete(Piece p)
    {
        if (!Exists(p)) return false;
        switch (p.kind)
        {
            case PieceKind.Ground: Change("delete", m => m.listGroundData.RemoveAt(p.index)); return true;
            case PieceKind.Obstacle: Change("delete", m => m.listObstacleData.RemoveAt(p.index)); return true;
            case PieceKind.Enemy: Change("delete", m => m.listEnemyData.RemoveAt(p.index)); return true;
            default: return false;
        }
    }

    /// <summary>Whether a piece is still in the level (a selection may outlive its piece through undo).</summary>
    public bool Exists(Piece p) => p.kind switch
    {
        PieceKind.Ground => p.index >= 0 && p.index < map.listGroundData.Count,
        PieceKind.Obstacle => p.index >= 0 && p.index < map.listObstacleData.Count,
        PieceKind.Enemy => p.index >= 0 && p.index < map.listEnemyData.Count,
        PieceKind.Spawn => true,
        _ => false,
    };

    /// <summary>The piece under a point of the map: enemies and the spawn first, then obstacles, then ground.</summary>
    public Piece PieceAt(Vector2 p)
    {
        for (int i = map.listEnemyData.Count - 1; i >= 0; i--)
            if (Vector2.Distance(Flat(map.listEnemyData[i].position), p) < 0.5f) return new Piece(PieceKind.Enemy, i);
        if (Vector2.Distance(Flat(map.playerSpawnPosition), p) < 0.5f) return Piece.Spawn;
        for (int i = map.listObstacleData.Count - 1; i >= 0; i--)
        {
            var o = map.listObstacleData[i];
            bool hit = o.index == EntityTemplates.Helicopter
                ? Vector2.Distance(Flat(o.position), p) < 0.7f
                : Footprint.Of(o).InsideGrown(p, 0.1f);
            if (hit) return new Piece(PieceKind.Obstacle, i);
        }
        for (int i = map.listGroundData.Count - 1; i >= 0; i--)
        {
            var g = map.listGroundData[i];
            if (MathF.Abs(p.X - g.position.X) <= g.size.X / 2 && MathF.Abs(p.Y - g.position.Z) <= g.size.Z / 2) return new Piece(PieceKind.Ground, i);
        }
        return Piece.None;
    }

    // ---- history ----

    (string label, MapData before)? gesture;

    /// <summary>Whether a drag is under way (<see cref="BeginGesture"/>).</summary>
    public bool inGesture => gesture != null;

    /// <summary>
    /// Starts a drag: the changes made until <see cref="EndGesture"/> show at once, as the pointer goes, and
    /// go into the history as one step named <paramref name="label"/>.
    /// </summary>
    public void BeginGesture(string label)
    {
        EndGesture();
        gesture = (label, Clone(map));
    }

    /// <summary>Ends the drag; true when it left the level changed, which is then one step of the history.</summary>
    public bool EndGesture()
    {
        if (gesture is not { } g) return false;
        gesture = null;
        if (LevelFile.Write(g.before) == LevelFile.Write(map)) return false;
        Push(g.label, g.before);
        Changed();
        return true;
    }

    /// <summary>Drops the drag under way: the level is as it was before it.</summary>
    public void CancelGesture()
    {
        if (gesture is not { } g) return;
        gesture = null;
        map = g.before;
        Changed();
    }

    void Change(string label, Action<MapData> change)
    {
        if (gesture != null)
        {
            change(map);
            Changed();
            return;
        }
        var before = Clone(map);
        change(map);
        Push(label, before);
        Changed();
    }

    void Push(string label, MapData before)
    {
        undo.Add((label, before));
        if (undo.Count > MaxHistory) undo.RemoveAt(0);
        redo.Clear();
    }

    /// <summary>Undoes the last step; during a drag, the drag itself.</summary>
    public bool Undo()
    {
        if (gesture != null) { CancelGesture(); return true; }
        if (undo.Count == 0) return false;
        var (label, before) = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add((label, map));
        map = before;
        Changed();
        return true;
    }

    public bool Redo()
    {
        EndGesture();
        if (redo.Count == 0) return false;
        var (label, after) = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add((label, map));
        map = after;
        Changed();
        return true;
    }

    void Changed()
    {
        version++;
        problems = null;
    }

    // ---- checking and saving ----

    /// <summary>The level's problems by the content check's rules, each placed on the map where it is.</summary>
    public IReadOnlyList<LevelProblem> Problems
    {
        get
        {
            if (problems != null) return problems;
            var list = new List<LevelProblem>();
            foreach (var (name, message) in ContentChecker.CheckLevel(map, "level"))
                list.Add(new LevelProblem(name, name.Length == 0 ? message : $"{name}: {message}", Locate(map, name)));
            return problems = list;
        }
    }

    public bool isSound => Problems.Count == 0;

    /// <summary>Why the level cannot be saved or played (the first problem's sentence), or null when it can.</summary>
    public string? Refusal => Problems.Count == 0 ? null
        : Problems.Count == 1 ? Problems[0].sentence : $"{Problems[0].sentence} (and {Problems.Count - 1} more)";

    /// <summary>The level in the shipped file format; refused (with the reason) while it has a problem.</summary>
    public bool TryWrite(out string text, out string? refusal)
    {
        refusal = Refusal;
        text = refusal == null ? LevelFile.Write(map) : "";
        return refusal == null;
    }

    /// <summary>Writes the level file; false (with the reason) when the level has a problem or the file cannot be written.</summary>
    public bool TrySave(string path, out string? refusal)
    {
        if (!TryWrite(out var text, out refusal)) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"{path} cannot be written ({e.Message})";
            return false;
        }
    }

    /// <summary>A copy of the level to play: the edit goes on changing its own.</summary>
    public MapData? PlayableCopy(out string? refusal)
    {
        refusal = Refusal;
        return refusal == null ? Clone(map) : null;
    }

    /// <summary>Where on the map a field of the checker's problems is: the piece it names, or null for the level as a whole.</summary>
    public static Vector2? Locate(MapData map, string field)
    {
        if (field.StartsWith("playerSpawnPosition", StringComparison.Ordinal)) return Flat(map.playerSpawnPosition);
        int open = field.IndexOf('['), close = field.IndexOf(']');
        if (open < 0 || close < open || !int.TryParse(field.AsSpan(open + 1, close - open - 1), out int i) || i < 0) return null;
        string list = field[..open];
        return list switch
        {
            "listGroundData" when i < map.listGroundData.Count => Flat(map.listGroundData[i].position),
            "listObstacleData" when i < map.listObstacleData.Count => Flat(map.listObstacleData[i].position),
            "listEnemyData" when i < map.listEnemyData.Count => Flat(map.listEnemyData[i].position),
            _ => null,
        };
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Headings are kept in 0..360 so they stay in the range the file accepts however often a piece turns.</summary>
    static float Heading(float degrees) => ((degrees % 360f) + 360f) % 360f;

    public static MapData Clone(MapData m) => new()
    {
        id = m.id, width = m.width, height = m.height, playerSpawnPosition = m.playerSpawnPosition, intelligentAmount = m.intelligentAmount,
        listGroundData = m.listGroundData.Select(g => new GroundData { index = g.index, position = g.position, size = g.size }).ToList(),
        listObstacleData = m.listObstacleData.Select(o => new ObstacleData { index = o.index, position = o.position, rotation = o.rotation }).ToList(),
        listEnemyData = m.listEnemyData.Select(e => new EnemyData { id = e.id, position = e.position, rotation = e.rotation }).ToList(),
    };
}
