/*
 * Checks the level editor's model without a scene: LevelEdit with its history, snapping, gestures
 * and problem list, and LevelFileList, the scrolling list of files to open. Levels are compared by
 * the text LevelFile writes for them, so a difference in any written field shows. The history
 * tests start from shipped level 25 and drive it through Apply for single edits and Drag for
 * gestures, both chosen by name from theory data. Other tests start from an empty level, where
 * positions and sizes can be worked out by hand.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Session;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Editor;

public class LevelEditTests
{
    /// <summary>
    /// Loads a fresh copy on each call, so tests share no map. A level that fails to load stops the
    /// test with the loader's own problem lines.
    /// </summary>
    static MapData Shipped(int id)
    {
        var problems = new ProblemList("level");
        var map = LevelFile.Load(Path.Combine(RepoContent(), "levels", $"level_{id:000}.json"), problems);
        Assert.True(map != null, string.Join("\n", problems.Lines));
        return map!;
    }

    /// <summary>
    /// The level as it would be saved; comparing this text stands in for a field by field
    /// comparison.
    /// </summary>
    static string Text(LevelEdit edit) => LevelFile.Write(edit.level);

    /// <summary>
    /// Each name must have a case in Apply, which throws on one it does not know. A new kind of
    /// edit needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Edits => new()
    {
        "ground", "wall", "crate_large", "barrel", "pillar", "low_cover", "helicopter", "laser door",
        "enemy normal", "enemy guard", "enemy bounce", "spawn", "move enemy", "move obstacle", "move ground",
        "rotate wall", "rotate enemy", "rotate helicopter", "resize ground", "resize wall", "delete enemy",
        "delete obstacle", "delete ground", "map size", "skill",
    };

    /// <summary>
    /// Makes one named edit on the current level. The fixed indexes, such as obstacle 3 or ground
    /// block 1, rely on level 25 having that many pieces. Edits that report whether they changed
    /// anything are asserted, so a case that silently does nothing fails here and not later as a
    /// puzzling text comparison.
    /// </summary>
    static void Apply(LevelEdit e, string edit)
    {
        var m = e.level;
        // Looked up on each call, because an earlier edit may have changed the list. FindIndex
        // gives -1 when the level has no such piece, and the cases that use these two would then
        // point at nothing.
        int heli = m.listObstacleData.FindIndex(o => o.index == EntityTemplates.Helicopter);
        int wall = m.listObstacleData.FindIndex(o => o.index == EntityTemplates.Wall6);
        switch (edit)
        {
            case "ground": e.PlaceGround(EntityTemplates.GroundGrass, new Vector2(3, 3), new Vector2(2, 2)); break;
            // A point off the grid, so that the snapped position, and not the raw one, is what
            // undo and redo have to carry.
            case "wall": e.PlaceObstacle(EntityTemplates.Wall3, new Vector2(4.2f, 5.1f), 90); break;
            case "crate_large": e.PlaceObstacle(EntityTemplates.CrateLarge, new Vector2(4, 5), 0); break;
            case "barrel": e.PlaceObstacle(EntityTemplates.Barrel, new Vector2(4, 5), 30); break;
            case "pillar": e.PlaceObstacle(EntityTemplates.Pillar, new Vector2(4, 5), 0); break;
            case "low_cover": e.PlaceObstacle(EntityTemplates.LowCover, new Vector2(4, 5), -90); break;
            case "helicopter": e.PlaceHelicopter(new Vector2(5, 10), 100); break;
            case "laser door": e.PlaceLaserDoor(new Vector2(5, 9), 0); break;
            case "enemy normal": e.PlaceEnemy(0, new Vector2(2, 8), 45); break;
            // 400 and, in the next case, -90 lie outside one full turn, so headings that need
            // bringing into range pass through the history too.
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
        // Guards the fixture: without a helicopter the rotate case would work on index -1.
        Assert.Contains(map.listObstacleData, o => o.index == EntityTemplates.Helicopter);
        var e = new LevelEdit(map);
        string before = Text(e);

        Apply(e, edit);
        string after = Text(e);
        // An edit that changed nothing would make the undo checks below pass for no reason.
        Assert.NotEqual(before, after);
        Assert.True(e.canUndo);

        Assert.True(e.Undo());
        Assert.Equal(before, Text(e));
        Assert.True(e.Redo());
        Assert.Equal(after, Text(e));
        // The second undo shows that redo put the step back on the history, and the empty history
        // after it shows that the edit was exactly one step.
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
        // Entry i is the level after i edits, entry 0 being the untouched one.
        var texts = new List<string> { Text(e) };
        foreach (var edit in new[] { "wall", "enemy guard", "move enemy", "rotate wall", "delete ground" })
        {
            Apply(e, edit);
            texts.Add(Text(e));
        }
        // Five edits give six texts, so i runs 4, 3, 2: three undos, which leave "wall" and "enemy
        // guard" in place and three steps to redo.
        for (int i = texts.Count - 2; i >= 2; i--) { e.Undo(); Assert.Equal(texts[i], Text(e)); }
        // A new edit from the middle of the history must discard those three redo steps. Undoing
        // it then returns to the level with two edits, not to a later one.
        Apply(e, "skill");
        Assert.False(e.canRedo);
        e.Undo();
        Assert.Equal(texts[2], Text(e));
    }

    [Fact]
    public void Placing_snaps_to_the_half_grid_and_keeps_headings_in_range()
    {
        var e = new LevelEdit(LevelEdit.Empty(1));
        // 3.3 snaps up to 3.5 and 4.8 to 5, while -450 plus two full turns is 270.
        var wall = e.PlaceObstacle(EntityTemplates.Wall2, new Vector2(3.3f, 4.8f), -450);
        var o = e.level.listObstacleData[wall.index];
        Assert.Equal(new Vector3(3.5f, 0, 5f), o.position);
        Assert.Equal(270f, o.rotation);
        // A helicopter stands only at right angles, so 100 becomes 90.
        var heli = e.PlaceHelicopter(new Vector2(5, 10), 100);
        Assert.Equal(90f, e.level.listObstacleData[heli.index].rotation);
        // With snapping off the position is kept exactly as given.
        e.snap = false;
        var enemy = e.PlaceEnemy(0, new Vector2(3.3f, 9.8f), 0);
        Assert.Equal(new Vector3(3.3f, 0, 9.8f), e.level.listEnemyData[enemy.index].position);
        // A pick need not hit the centre: this point is 0.1 away from the enemy on both axes.
        // Where no other piece stands, as at (8, 18), the ground block answers.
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
        // The enemy at (5, 15) raises no problem, so the list holds just the one about the second
        // enemy, whose index 1 appears in the sentence.
        var p = Assert.Single(e.Problems);
        Assert.Equal("listEnemyData[1].position: on the player's spawn (closer than 1)", p.sentence);
        Assert.Equal(e.PositionOf(onSpawn), p.at);
        // Play and save give the same refusal: no copy or a false result, with the checker's
        // sentence as the reason, and no file written.
        Assert.Null(e.PlayableCopy(out why));
        Assert.Equal(p.sentence, why);
        Assert.False(e.TrySave(path, out _));
        Assert.False(File.Exists(path));

        // Undo takes away only the enemy on the spawn; the sound one stays, and both save and play
        // are allowed again.
        e.Undo();
        Assert.True(e.TrySave(path, out why), why);
        Assert.NotNull(e.PlayableCopy(out _));
    }

    [Fact]
    public void The_in_memory_check_finds_what_the_file_check_finds()
    {
        var e = new LevelEdit(Shipped(5));
        // The level starts clean, so whatever is found later comes from the two edits below.
        Assert.Empty(e.Problems);
        e.PlaceLaserDoor(e.PositionOf(Piece.Spawn), 0);
        e.SetMapSize(90, 20);
        var file = new ProblemList("level");
        // The edited level goes through its written text and the file parser, which must refuse it
        // and fill the list used for the comparison.
        Assert.Null(LevelFile.Parse(LevelFile.Write(e.level), file));
        // Compares the fields in order, not the sentences, so both checks must find the same
        // problems in the same sequence.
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
        // The checker works on a whole content folder, so the top-level files and the levels are
        // both copied. File.Copy creates no folders: the temporary directory must already have its
        // levels folder.
        foreach (var f in Directory.GetFiles(RepoContent()))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent(), "levels")))
            File.Copy(f, Path.Combine(dir, "levels", Path.GetFileName(f)));
        e.PlaceObstacle(EntityTemplates.Crate, new Vector2(8.5f, 5.5f), 0);
        e.PlaceEnemy(2, new Vector2(8.5f, 8.5f), 90);
        Assert.True(e.TrySave(Path.Combine(dir, "levels", "level_005.json"), out var why), why);
        Assert.Empty(ContentChecker.CheckAll(dir));
        // Reading the saved file back and writing it again must give the edit's own text, so
        // nothing is lost on the way through the file.
        var back = LevelFile.Load(Path.Combine(dir, "levels", "level_005.json"), new ProblemList("level"));
        Assert.Equal(LevelFile.Write(e.level), LevelFile.Write(back!));
    }

    /// <summary>
    /// Each name must have a case in Drag, which throws on any other.
    /// </summary>
    public static TheoryData<string> Drags => new() { "move", "turn", "ground side", "wall end" };

    /// <summary>A drag as the handles make it: several changes as the pointer goes, the last one kept.</summary>
    static void Drag(LevelEdit e, string drag)
    {
        var m = e.level;
        int wall = m.listObstacleData.FindIndex(o => o.index == EntityTemplates.Wall6);
        var enemy = new Piece(PieceKind.Enemy, 0);
        switch (drag)
        {
            case "move":
                e.BeginGesture("move");
                // Every value is a change the user would see while dragging; only the last, x 4.5,
                // counts when the gesture ends.
                foreach (var x in new[] { 3f, 3.5f, 4f, 4.5f }) e.Move(enemy, new Vector2(x, 8));
                break;
            case "turn":
                e.BeginGesture("rotate");
                // The last heading is negative and out of sequence, so the kept value is neither
                // the first nor the largest.
                foreach (var h in new[] { 15f, 30f, 45f, -30f }) e.SetHeading(enemy, h);
                break;
            case "ground side":
                e.BeginGesture("resize");
                var g = m.listGroundData[0];
                // The centre less half the size gives the lower corner, which stays fixed while
                // the +x side moves out by 0.5, 1 and 2.
                var min = new Vector2(g.position.X - g.size.X / 2, g.position.Z - g.size.Z / 2);
                foreach (var grow in new[] { 0.5f, 1f, 2f }) e.SetGroundBounds(new Piece(PieceKind.Ground, 0), min, min + new Vector2(g.size.X + grow, g.size.Z));
                break;
            case "wall end":
                e.BeginGesture("resize");
                // The wall starts as the 6 long one, so each length is a real change and must be
                // reported as such.
                foreach (var l in new[] { 4f, 3f, 2f }) Assert.True(e.SetWallLength(new Piece(PieceKind.Obstacle, wall), l, 1));
                break;
            default: throw new ArgumentException(drag);
        }
        Assert.True(e.inGesture);
        // True means that the gesture changed the level and left a step.
        Assert.True(e.EndGesture());
        Assert.False(e.inGesture);
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_is_one_step_of_the_history_however_many_changes_it_showed(string drag)
    {
        var e = new LevelEdit(Shipped(25));
        // Puts a step under the drag, so the test can tell whether undoing the drag takes only the
        // drag.
        Apply(e, "skill");
        string before = Text(e);
        Drag(e, drag);
        string after = Text(e);
        Assert.NotEqual(before, after);
        // The label is the one handed to BeginGesture; pulling a ground side and pulling a wall
        // end both use "resize".
        Assert.Equal(drag == "turn" ? "rotate" : drag == "move" ? "move" : "resize", e.undoLabel);

        Assert.True(e.Undo());
        Assert.Equal(before, Text(e));
        Assert.True(e.Redo());
        Assert.Equal(after, Text(e));
        // The step before the drag is still there, under it.
        Assert.True(e.Undo());
        // The first undo took back the redone drag, this one the skill change, after which nothing
        // is left.
        Assert.True(e.Undo());
        Assert.False(e.canUndo);
        Assert.Equal(Text(new LevelEdit(Shipped(25))), Text(e));
    }

    [Fact]
    public void A_dropped_drag_and_one_that_ends_where_it_began_leave_no_step()
    {
        var e = new LevelEdit(Shipped(25));
        string before = Text(e);
        var enemy = new Piece(PieceKind.Enemy, 0);
        var start = e.PositionOf(enemy);

        e.BeginGesture("move");
        e.Move(enemy, start + new Vector2(2, 0));
        Assert.NotEqual(before, Text(e));
        // Cancelling puts the level back as it was at BeginGesture and records nothing, although
        // the move had already been shown.
        e.CancelGesture();
        Assert.Equal(before, Text(e));
        Assert.False(e.canUndo);

        e.BeginGesture("move");
        e.Move(enemy, start + new Vector2(2, 0));
        e.Move(enemy, start);
        // The last move returns to the start, so the gesture as a whole changed nothing:
        // EndGesture says false and the history stays empty.
        Assert.False(e.EndGesture());
        Assert.False(e.canUndo);

        // Ctrl+Z in the middle of a drag drops the drag, not the step before it.
        Apply(e, "skill");
        string skilled = Text(e);
        e.BeginGesture("move");
        e.Move(enemy, start + new Vector2(2, 0));
        Assert.True(e.Undo());
        Assert.False(e.inGesture);
        Assert.Equal(skilled, Text(e));
        // The undo was spent on the drag, so the skill change is still the step on top.
        Assert.Equal("enemy skill", e.undoLabel);
    }

    [Fact]
    public void Handles_resize_from_the_side_they_hold()
    {
        var e = new LevelEdit(LevelEdit.Empty(1));
        // A wall along x from 2 to 6: its +x end pulled in to 2 long keeps the -x end at 2.
        var wall = e.PlaceObstacle(EntityTemplates.Wall4, new Vector2(4, 5), 0);
        // 2.3 goes to the nearest wall length, 2. With the -x end held at 2 the wall then covers 2
        // to 4, which puts its centre at 3.
        Assert.True(e.SetWallLength(wall, 2.3f, 1));
        var o = e.level.listObstacleData[wall.index];
        Assert.Equal(EntityTemplates.Wall2, o.index);
        Assert.Equal(new Vector3(3, 0, 5), o.position);
        // Turned to heading 90 it runs along -z, from z 6 (its -1 end) to z 4: that end pulled out to 6 long keeps z 4.
        Assert.True(e.SetHeading(wall, 90));
        // The held end is at z 4, so a length of 6 reaches z 10 and the centre moves to 7. The
        // position is compared to three decimals because turning the wall brings in rounding.
        Assert.True(e.SetWallLength(wall, 6, -1));
        o = e.level.listObstacleData[wall.index];
        Assert.Equal(EntityTemplates.Wall6, o.index);
        Assert.Equal(3f, o.position.X, 3);
        Assert.Equal(7f, o.position.Z, 3);
        Assert.False(e.SetWallLength(wall, 5.4f, -1)); // nearest is 6 again: no change

        // A ground block's sides snap, and one pulled past the other leaves a block a grid step wide.
        var block = new Piece(PieceKind.Ground, 0);
        // 1.2 snaps to 1 and 4.9 to 5, which makes the block 4 wide with its centre at x 3; along
        // z it covers 0 to 3.
        Assert.True(e.SetGroundBounds(block, new Vector2(1.2f, 0), new Vector2(4.9f, 3)));
        var g = e.level.listGroundData[0];
        Assert.Equal(new Vector3(3, 0, 1.5f), g.position);
        Assert.Equal(new Vector3(4, 1, 3), g.size);
        // Both sides at x 4 would give a width of zero, so the block is held at one grid step.
        Assert.True(e.SetGroundBounds(block, new Vector2(4, 0), new Vector2(4, 3)));
        Assert.Equal(LevelEdit.GridStep, e.level.listGroundData[0].size.X);

        // Headings: an enemy takes any, a helicopter the nearest right angle, and an unchanged one is no step.
        var enemy = e.PlaceEnemy(0, new Vector2(5, 15), 0);
        // -30 is stored as 330, which is why setting 330 afterwards counts as no change.
        Assert.True(e.SetHeading(enemy, -30));
        Assert.Equal(330f, e.level.listEnemyData[enemy.index].rotation);
        Assert.False(e.SetHeading(enemy, 330));
        var heli = e.PlaceHelicopter(new Vector2(5, 10), 0);
        Assert.True(e.SetHeading(heli, 100));
        Assert.Equal(90f, e.level.listObstacleData[heli.index].rotation);
        // The spawn cannot be turned, so the call reports that nothing changed.
        Assert.False(e.SetHeading(Piece.Spawn, 90));
    }

    public static TheoryData<string, int, int> ListMoves => new()
    {
        // moves (d down, u up, D page down, U page up, e end, h home, w wheel down 3, W wheel up 3), then the pick and the first row shown
        { "", 0, 0 },
        { "dddd", 4, 0 },
        { "D", 5, 1 },          // a page of 5 from row 0 picks row 5: the view moves one on
        { "DD", 10, 6 },
        { "e", 39, 35 },
        { "eU", 34, 34 },
        { "eh", 0, 0 },
        { "euuuuuu", 33, 33 },  // the pick walks up past the top: the view follows it
        { "ww", 6, 6 },         // the wheel moves the view, carrying the pick at its top edge
        { "ewW", 36, 32 },      // at the end the wheel down does nothing; up 3 carries the pick to the bottom edge
        { "dW", 1, 0 },
        { "uuuh", 0, 0 },       // nothing above the first
    };

    [Theory]
    [MemberData(nameof(ListMoves))]
    public void The_open_list_keeps_the_picked_row_in_view(string moves, int picked, int top)
    {
        // Five rows over 40 files: the pick runs from 0 to 39 and the first row shown from 0 to
        // 35.
        var list = new LevelFileList(5);
        list.Show(Enumerable.Range(1, 40).Select(i => $"/levels/level_{i:000}.json").ToList(), null);
        foreach (char c in moves)
        {
            switch (c)
            {
                case 'd': list.Move(1); break;
                case 'u': list.Move(-1); break;
                // A page is as many steps as there are rows. End and home ask for the full count,
                // more than is ever needed, and rely on Move stopping at the last or first file.
                case 'D': list.Move(list.rows); break;
                case 'U': list.Move(-list.rows); break;
                case 'e': list.Move(list.count); break;
                case 'h': list.Move(-list.count); break;
                // Scroll moves the view and not the pick. For "ewW" the end gives pick 39 and top
                // 35, the wheel down is stopped there, and the wheel up sets top 32, whose last
                // row is 36, so the pick is carried to 36.
                case 'w': list.Scroll(3); break;
                case 'W': list.Scroll(-3); break;
            }
            // Checked after each move, not only at the end, so a pick that leaves the view for a
            // moment is caught as well.
            Assert.InRange(list.selected, list.top, list.top + list.rows - 1);
        }
        Assert.Equal(picked, list.selected);
        Assert.Equal(top, list.top);
    }

    [Fact]
    public void The_open_list_starts_on_the_level_being_edited_and_picks_only_rows_with_a_file()
    {
        var files = Enumerable.Range(1, 30).Select(i => $"/data/levels/level_{i:000}.json").ToList();
        var list = new LevelFileList(8);
        // The path is spelt differently from the one in the list but names the same file, so the
        // match must resolve the ".." first. Level 20 is at index 19.
        list.Show(files, "/data/levels/../levels/level_020.json");
        Assert.Equal(19, list.selected);
        Assert.InRange(list.selected, list.top, list.top + 7);
        // PickRow counts from the first row shown, not from the first file.
        Assert.True(list.PickRow(0));
        Assert.Equal(list.top, list.selected);
        // At the end the top row is 22 of 30 files, so row 7 is file 29, while row 8 lies outside
        // the eight rows.
        list.Move(list.count);
        Assert.False(list.PickRow(8));
        Assert.True(list.PickRow(7));
        Assert.Equal(29, list.selected);

        // A short list and an empty one: no row beyond the files, and nothing to open.
        list.Show(files.Take(3).ToList(), "/elsewhere.json");
        // A file that is not in the list leaves the pick on the first row.
        Assert.Equal(0, list.selected);
        Assert.False(list.PickRow(3));
        list.Show(Array.Empty<string>(), null);
        // With no files, moving and scrolling must pass without an error and still leave nothing
        // selected.
        list.Move(1);
        list.Scroll(1);
        Assert.Null(list.selectedFile);
        Assert.False(list.PickRow(0));
    }
}
