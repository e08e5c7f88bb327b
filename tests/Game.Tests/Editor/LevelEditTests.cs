using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Session;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Editor;

public class LevelEditTests
{
    static MapData Shipped(int id)
    {
        var problems = new ProblemList("level");
        var map = LevelFile.Load(Path.Combine(RepoContent(), "levels", $"level_{id:000}.json"), problems);
        Assert.True(map != null, string.Join("\n", problems.Lines));
        return map!;
    }

    static string Text(LevelEdit edit) => LevelFile.Write(edit.level);

    public static TheoryData<string> Edits => new()
    {
        "ground", "wall", "crate_large", "barrel", "pillar", "low_cover", "helicopter", "laser door",
        "enemy normal", "enemy guard", "enemy bounce", "spawn", "move enemy", "move obstacle", "move ground",
        "rotate wall", "rotate enemy", "rotate helicopter", "resize ground", "resize wall", "delete enemy",
        "delete obstacle", "delete ground", "map size", "skill",
    };

    static void Apply(LevelEdit e, string edit)
    {
        var m = e.level;
        int heli = m.listObstacleData.FindIndex(o => o.index == EntityTemplates.Helicopter);
        int wall = m.listObstacleData.FindIndex(o => o.index == EntityTemplates.Wall6);
        switch (edit)
        {
            case "ground": e.PlaceGround(EntityTemplates.GroundGrass, new Vector2(3, 3), new Vector2(2, 2)); break;
            case "wall": e.PlaceObstacle(EntityTemplates.Wall3, new Vector2(4.2f, 5.1f), 90); break;
            case "crate_large": e.PlaceObstacle(EntityTemplates.CrateLarge, new Vector2(4, 5), 0); break;
            case "barrel": e.PlaceObstacle(EntityTemplates.Barrel, new Vector2(4, 5), 30); break;
            case "pillar": e.PlaceObstacle(EntityTemplates.Pillar, new Vector2(4, 5), 0); break;
            case "low_cover": e.PlaceObstacle(EntityTemplates.LowCover, new Vector2(4, 5), -90); break;
            case "helicopter": e.PlaceHelicopter(new Vector2(5, 10), 100); break;
            case "laser door": e.PlaceLaserDoor(new Vector2(5, 9), 0); break;
            case "enemy normal": e.PlaceEnemy(0, new Vector2(2, 8), 45); break;
            case "enemy guard": e.PlaceEnemy(2, new Vector2(2, 8), 400); break;
            case "enemy bounce": e.PlaceEnemy(3, new Vector2(2, 8), -90); break;
            case "spawn": e.SetSpawn(new Vector2(6, 3)); break;
            case "move enemy": e.Move(new Piece(PieceKind.Enemy, 1), new Vector2(7, 7)); break;
            case "move obstacle": e.Move(new Piece(PieceKind.Obstacle, 3), new Vector2(1, 1)); break;
            case "move ground": e.Move(new Piece(PieceKind.Ground, 0), new Vector2(5, 4)); break;
            case "rotate wall": Assert.True(e.Rotate(new Piece(PieceKind.Obstacle, wall), 90)); break;
            case "rotate enemy": Assert.True(e.Rotate(new Piece(PieceKind.Enemy, 0), -45)); break;
            case "rotate helicopter": Assert.True(e.Rotate(new Piece(PieceKind.Obstacle, heli), 80)); break;
            case "resize ground": Assert.True(e.Resize(new Piece(PieceKind.Ground, 0), new Vector2(8, 6))); break;
            case "resize wall": Assert.True(e.Resize(new Piece(PieceKind.Obstacle, wall), new Vector2(2.2f, 0))); break;
            case "delete enemy": Assert.True(e.Delete(new Piece(PieceKind.Enemy, 0))); break;
            case "delete obstacle": Assert.True(e.Delete(new Piece(PieceKind.Obstacle, 0))); break;
            case "delete ground": Assert.True(e.Delete(new Piece(PieceKind.Ground, 1))); break;
            case "map size": e.SetMapSize(12, 22); break;
            case "skill": e.SetIntelligence(40); break;
            default: throw new ArgumentException(edit);
        }
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_edit_is_undone_to_the_same_bytes_and_redone_to_its_own(string edit)
    {
        // Level 25 has a helicopter, a laser door, long walls, five ground blocks and all four enemy types.
        var map = Shipped(25);
        Assert.Contains(map.listObstacleData, o => o.index == EntityTemplates.Helicopter);
        var e = new LevelEdit(map);
        string before = Text(e);

        Apply(e, edit);
        string after = Text(e);
        Assert.NotEqual(before, after);
        Assert.True(e.canUndo);

        Assert.True(e.Undo());
        Assert.Equal(before, Text(e));
        Assert.True(e.Redo());
        Assert.Equal(after, Text(e));
        Assert.True(e.Undo());
        Assert.Equal(before, Text(e));
        Assert.False(e.canUndo);
        // The level handed in is the edit's starting copy, never changed by it.
        Assert.Equal(before, LevelFile.Write(map));
    }

    [Fact]
    public void A_new_edit_drops_the_redo_steps_and_a_run_of_edits_undoes_in_order()
    {
        var e = new LevelEdit(Shipped(25));
        var texts = new List<string> { Text(e) };
        foreach (var edit in new[] { "wall", "enemy guard", "move enemy", "rotate wall", "delete ground" })
        {
            Apply(e, edit);
            texts.Add(Text(e));
        }
        for (int i = texts.Count - 2; i >= 2; i--) { e.Undo(); Assert.Equal(texts[i], Text(e)); }
        Apply(e, "skill");
        Assert.False(e.canRedo);
        e.Undo();
        Assert.Equal(texts[2], Text(e));
    }

    [Fact]
    public void Placing_snaps_to_the_half_grid_and_keeps_headings_in_range()
    {
        var e = new LevelEdit(LevelEdit.Empty(1));
        var wall = e.PlaceObstacle(EntityTemplates.Wall2, new Vector2(3.3f, 4.8f), -450);
        var o = e.level.listObstacleData[wall.index];
        Assert.Equal(new Vector3(3.5f, 0, 5f), o.position);
        Assert.Equal(270f, o.rotation);
        var heli = e.PlaceHelicopter(new Vector2(5, 10), 100);
        Assert.Equal(90f, e.level.listObstacleData[heli.index].rotation);
        e.snap = false;
        var enemy = e.PlaceEnemy(0, new Vector2(3.3f, 9.8f), 0);
        Assert.Equal(new Vector3(3.3f, 0, 9.8f), e.level.listEnemyData[enemy.index].position);
        Assert.Equal(enemy, e.PieceAt(new Vector2(3.4f, 9.7f)));
        Assert.Equal(wall, e.PieceAt(new Vector2(3.5f, 5.1f)));
        Assert.Equal(PieceKind.Ground, e.PieceAt(new Vector2(8, 18)).kind);
    }

    [Fact]
    public void A_level_with_a_problem_is_refused_for_save_and_play_with_the_checkers_sentence_shown_where_it_is()
    {
        string dir = NewTempDir();
        string path = Path.Combine(dir, "levels", "mine.json");
        var e = new LevelEdit(LevelEdit.Empty(1));
        // A new level has no enemy yet: a problem of the whole level, with no place on the map.
        var first = Assert.Single(e.Problems);
        Assert.Equal("listEnemyData: empty: a level needs at least one enemy", first.sentence);
        Assert.Null(first.at);
        Assert.False(e.TrySave(path, out var why));
        Assert.Equal(first.sentence, why);
        Assert.False(File.Exists(path));

        e.PlaceEnemy(0, new Vector2(5, 15), 180);
        Assert.True(e.isSound, e.Refusal);
        // One on the spawn: the checker's sentence, at the enemy.
        var onSpawn = e.PlaceEnemy(0, new Vector2(5, 2.5f), 0);
        var p = Assert.Single(e.Problems);
        Assert.Equal("listEnemyData[1].position: on the player's spawn (closer than 1)", p.sentence);
        Assert.Equal(e.PositionOf(onSpawn), p.at);
        Assert.Null(e.PlayableCopy(out why));
        Assert.Equal(p.sentence, why);
        Assert.False(e.TrySave(path, out _));
        Assert.False(File.Exists(path));

        e.Undo();
        Assert.True(e.TrySave(path, out why), why);
        Assert.NotNull(e.PlayableCopy(out _));
    }

    [Fact]
    public void The_in_memory_check_finds_what_the_file_check_finds()
    {
        var e = new LevelEdit(Shipped(5));
        Assert.Empty(e.Problems);
        e.PlaceLaserDoor(e.PositionOf(Piece.Spawn), 0);
        e.SetMapSize(90, 20);
        var file = new ProblemList("level");
        Assert.Null(LevelFile.Parse(LevelFile.Write(e.level), file));
        Assert.Equal(file.Entries.Select(x => x.field), e.Problems.Select(x => x.field));
        Assert.Contains(e.Problems, x => x.field == "width");
    }

    [Fact]
    public void A_saved_level_is_written_as_shipped_and_passes_the_content_check()
    {
        // Unchanged, a shipped level comes out byte for byte as its file.
        string shippedPath = Path.Combine(RepoContent(), "levels", "level_005.json");
        var e = new LevelEdit(Shipped(5));
        Assert.True(e.TryWrite(out var text, out _));
        Assert.Equal(File.ReadAllText(shippedPath), text);

        // Changed and saved over level 5 of a copy of the content, the whole folder still checks clean.
        string dir = NewTempDir();
        foreach (var f in Directory.GetFiles(RepoContent()))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent(), "levels")))
            File.Copy(f, Path.Combine(dir, "levels", Path.GetFileName(f)));
        e.PlaceObstacle(EntityTemplates.Crate, new Vector2(8.5f, 5.5f), 0);
        e.PlaceEnemy(2, new Vector2(8.5f, 8.5f), 90);
        Assert.True(e.TrySave(Path.Combine(dir, "levels", "level_005.json"), out var why), why);
        Assert.Empty(ContentChecker.CheckAll(dir));
        var back = LevelFile.Load(Path.Combine(dir, "levels", "level_005.json"), new ProblemList("level"));
        Assert.Equal(LevelFile.Write(e.level), LevelFile.Write(back!));
    }
}
