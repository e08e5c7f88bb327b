using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Input;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Editor;

/// <summary>The editor's play in place: the real game scene plays the edited level, and Esc comes back to the edit as it was left.</summary>
public class EditorPlayTests
{
    static MapData Level5() => LevelFile.Load(Path.Combine(RepoContent(), "levels", "level_005.json"), new ProblemList("level"))!;

    [Fact]
    public void Play_in_place_runs_the_edited_level_and_esc_comes_back_with_the_edit_and_its_history()
    {
        var w = new EditorWorld(Level5());
        Assert.NotNull(w.Find<EditorView>());
        string original = LevelFile.Write(w.session.edit.level);
        int shipped = w.session.edit.level.listEnemyData.Count;
        w.session.edit.PlaceEnemy(2, new Vector2(8.5f, 8.5f), 90);
        w.session.edit.PlaceObstacle(EntityTemplates.Crate, new Vector2(8.5f, 5.5f), 0);
        var editBefore = w.session.edit;
        string edited = LevelFile.Write(editBefore.level);

        Assert.True(w.session.Play(), w.session.message);
        Assert.True(w.host.StepUntil(() => w.Find<GameManager>() is { isLevelStarted: true }, 600), "the level never started");
        var gm = w.Find<GameManager>()!;
        Assert.Null(w.Find<EditorView>());
        Assert.Equal(5, gm.progress.levelInPlay);
        // The game builds the edited map: one enemy more than the shipped level has.
        Assert.Equal(edited, LevelFile.Write(gm.mapManager!.currentMapData!));
        w.host.StepSeconds(2);
        Assert.Equal(shipped + 1, gm.enemyController!.totalEnemyInMap);

        w.PressBack();
        Assert.False(w.session.playing);
        Assert.NotNull(w.Find<EditorView>());
        Assert.Null(w.Find<GameManager>());
        Assert.Same(editBefore, w.session.edit);
        Assert.Equal(edited, LevelFile.Write(w.session.edit.level));
        Assert.True(w.session.edit.Undo());
        Assert.True(w.session.edit.Undo());
        Assert.Equal(original, LevelFile.Write(w.session.edit.level));
    }

    [Fact]
    public void No_interstitial_comes_between_a_try_out_and_the_editor()
    {
        // Level 20 is past the first interstitial level, so its end would ask for one in the game.
        var w = new EditorWorld(LevelFile.Load(Path.Combine(RepoContent(), "levels", "level_020.json"), new ProblemList("level"))!);
        Shadowstrike.Game.Services.RemoteConfig.Use(w.host.engine, Shadowstrike.Game.Tests.Services.FixedRemote.Fetched(null));
        var holder = new Shadowstrike.Platform.Scenes.GameObject("AdsManager");
        holder.SetActive(false);
        holder.AddComponent<Shadowstrike.Game.Services.AdsManager>().service = new Shadowstrike.Game.Tests.Services.FakeAdService();
        holder.SetActive(true);
        w.host.Step();
        Assert.True(w.session.Play(), w.session.message);
        Assert.True(w.host.StepUntil(() => w.Find<GameManager>() is { isLevelStarted: true }, 600), "the level never started");
        var ads = w.Find<Shadowstrike.Game.Services.AdsManager>()!;
        Assert.Equal(Shadowstrike.Game.Services.InterstitialGate.Held, ads.interstitialAdManager.MayShowNow(20, revivedThisLevel: false));
        Assert.False(ads.AsksForInterstitial(20, revivedThisLevel: false));

        w.PressBack();
        Assert.False(w.session.playing);
        Assert.NotEqual(Shadowstrike.Game.Services.InterstitialGate.Held, ads.interstitialAdManager.MayShowNow(20, revivedThisLevel: false));
    }

    [Fact]
    public void The_keys_and_the_mouse_edit_the_level_in_the_editor_scene()
    {
        var w = new EditorWorld(Level5());
        var edit = w.session.edit;
        string original = LevelFile.Write(edit.level);
        int shipped = edit.level.listEnemyData.Count;

        // 5 picks the enemy tool; a click places one where it lands, snapped to the grid.
        w.Keys(false, 0, Key.Digit5);
        Assert.Equal(EditorTool.Enemy, w.session.tool);
        w.Click(new Vector2(8.4f, 8.6f));
        Assert.Equal(shipped + 1, edit.level.listEnemyData.Count);
        Assert.Equal(new Vector3(8.5f, 0, 8.5f), edit.level.listEnemyData[shipped].position);
        // R turns the piece just placed.
        w.Keys(false, 0, Key.R);
        Assert.Equal(90f, edit.level.listEnemyData[shipped].rotation);

        w.Keys(true, 0, Key.Z);
        w.Keys(true, 0, Key.Z);
        Assert.Equal(original, LevelFile.Write(edit.level));
        w.Keys(true, 0, Key.Y);
        Assert.Equal(shipped + 1, edit.level.listEnemyData.Count);
        // Without Ctrl, Z is no edit.
        w.Keys(false, 0, Key.Z);
        Assert.Equal(shipped + 1, edit.level.listEnemyData.Count);

        // The wheel zooms in (the camera comes down).
        float height = w.session.viewHeight;
        w.Keys(false, 2, Array.Empty<Key>());
        Assert.True(w.session.viewHeight < height);

        // Ctrl+S writes the level into the data folder's levels/.
        w.Keys(true, 0, Key.S);
        Assert.True(File.Exists(w.session.SavePath), w.session.message);
        Assert.Equal(LevelFile.Write(edit.level), File.ReadAllText(w.session.SavePath));

        // F5 plays it.
        w.Keys(false, 0, Key.F5);
        Assert.True(w.session.playing);
        Assert.True(w.host.StepUntil(() => w.Find<GameManager>() is { isLevelStarted: true }, 600));
    }

    [Fact]
    public void A_level_with_a_problem_is_not_played_and_the_editor_says_why()
    {
        var w = new EditorWorld(LevelEdit.Empty(51));
        Assert.False(w.session.Play());
        Assert.Equal("Cannot play: listEnemyData: empty: a level needs at least one enemy", w.session.message);
        w.host.Step(3);
        Assert.NotNull(w.Find<EditorView>());
        Assert.Null(w.Find<GameManager>());
        Assert.False(w.session.Save());
        Assert.StartsWith("Not saved: listEnemyData: empty", w.session.message);
        Assert.False(File.Exists(w.session.SavePath));
    }

    static LevelEdit Drag(EditorWorld w, Vector2 from, Vector2 to)
    {
        w.Hold(from, to);
        w.Release();
        return w.session.edit;
    }

    [Fact]
    public void Dragging_a_piece_or_its_handles_shows_as_it_goes_and_undoes_in_one_step()
    {
        var start = LevelEdit.Empty(51);
        start.listEnemyData.Add(new EnemyData { id = 0, position = new Vector3(4, 0, 12), rotation = 0 });
        start.listObstacleData.Add(new ObstacleData { index = EntityTemplates.Wall4, position = new Vector3(5, 0, 6), rotation = 0 });
        var w = new EditorWorld(start);
        var edit = w.session.edit;
        string original = LevelFile.Write(edit.level);
        var enemy = new Piece(PieceKind.Enemy, 0);

        // The body: the piece follows the pointer while it is held, and the history has nothing yet.
        w.Hold(new Vector2(4, 12), new Vector2(6, 13));
        Assert.Equal(enemy, w.session.selection);
        Assert.Equal(new Vector2(6, 13), edit.PositionOf(enemy));
        Assert.False(edit.canUndo);
        w.Release();
        Assert.Equal("move", edit.undoLabel);
        string moved = LevelFile.Write(edit.level);

        // The knob ahead of it turns it to face the pointer, in steps of 15 degrees.
        var view = w.Find<EditorView>()!;
        var knob = view.handles[..view.handleCount].Single(h => h.grip == EditorView.Grip.Turn).at;
        Drag(w, knob, new Vector2(9, 13.2f));
        Assert.Equal(90f, edit.level.listEnemyData[0].rotation);

        // The ground block's corner at (10, 0), pulled to (11, 1): the block's far sides stay.
        w.Click(new Vector2(2, 16));
        Assert.Equal(new Piece(PieceKind.Ground, 0), w.session.selection);
        var corner = view.handles[..view.handleCount].Single(h => h.grip == EditorView.Grip.Side && h.sx == 1 && h.sz == -1).at;
        Assert.Equal(new Vector2(10, 0), corner);
        Drag(w, corner, new Vector2(11, 1));
        var g = edit.level.listGroundData[0];
        Assert.Equal(new Vector3(5.5f, 0, 10.5f), g.position);
        Assert.Equal(new Vector3(11, 1, 19), g.size);

        // The wall from x 3 to 7: its end at 7 pulled to 9.2 makes it the 6 long one, from 3 to 9.
        w.Click(new Vector2(4, 6));
        Assert.Equal(new Piece(PieceKind.Obstacle, 0), w.session.selection);
        var end = view.handles[..view.handleCount].Single(h => h.grip == EditorView.Grip.WallEnd && h.sx == 1).at;
        Assert.Equal(7f, end.X, 3);
        Drag(w, end, new Vector2(9.2f, 6.3f));
        var wall = edit.level.listObstacleData[0];
        Assert.Equal(EntityTemplates.Wall6, wall.index);
        Assert.Equal(new Vector3(6, 0, 6), wall.position);

        // Each drag was one step: four Ctrl+Z go back to the start, the first three to the move alone.
        w.Keys(true, 0, Key.Z);
        w.Keys(true, 0, Key.Z);
        w.Keys(true, 0, Key.Z);
        Assert.Equal(moved, LevelFile.Write(edit.level));
        w.Keys(true, 0, Key.Z);
        Assert.Equal(original, LevelFile.Write(edit.level));
        Assert.False(edit.canUndo);
    }

    [Fact]
    public void The_open_list_scrolls_with_the_keys_and_the_wheel_and_enter_opens_the_picked_file()
    {
        var w = new EditorWorld(Level5());
        // More files than rows: copies of level 5 numbered 101 to 140 in the data folder's levels/.
        Directory.CreateDirectory(w.session.saveFolder);
        string text = LevelFile.Write(Level5());
        for (int i = 101; i <= 140; i++)
            File.WriteAllText(Path.Combine(w.session.saveFolder, $"level_{i:000}.json"), text.Replace("\"id\": 5,", $"\"id\": {i},"));
        w.Keys(true, 0, Key.O);
        var panels = w.Find<EditorPanels>()!;
        var files = panels.files;
        Assert.True(panels.openList.activeSelf);
        Assert.True(files.count > EditorPanels.OpenRows + 40);

        w.Keys(false, 0, Key.End);
        Assert.Equal(files.count - 1, files.selected);
        Assert.Equal(files.count - EditorPanels.OpenRows, files.top);
        w.Keys(false, 0, Key.Home);
        w.Keys(false, 0, Key.PageDown);
        Assert.Equal(EditorPanels.OpenRows, files.selected);
        Assert.Equal(1, files.top);
        // Two notches of the wheel towards the user: six rows on, the pick carried to the top row, and no zoom behind the list.
        float zoom = w.session.viewHeight;
        w.Keys(false, -2, Array.Empty<Key>());
        Assert.Equal(zoom, w.session.viewHeight);
        Assert.Equal(7, files.top);
        Assert.Equal(EditorPanels.OpenRows, files.selected);
        w.Keys(false, 0, Key.Up);
        w.Keys(false, 0, Key.Up);
        Assert.Equal(EditorPanels.OpenRows - 2, files.selected);
        Assert.Equal(7, files.top);

        string picked = files.selectedFile!;
        Assert.Contains("level_1", picked);
        w.Keys(false, 0, Key.Enter);
        Assert.False(panels.openList.activeSelf);
        Assert.Equal(picked, w.session.file);
        Assert.Equal(LevelFile.Load(picked, new ProblemList("level"))!.id, w.session.edit.level.id);
    }
}
