using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Editor;

/// <summary>The editor's play in place: the real game scene plays the edited level, and Esc comes back to the edit as it was left.</summary>
public class EditorPlayTests
{
    sealed class World
    {
        public readonly HeadlessHost host = new();
        public readonly EditorSession session;
        public readonly GameContent content;

        public World(MapData level)
        {
            host.SetScreenSize(1280, 800);
            host.engine.MakeCurrent();
            ServicesManager.GetInstance().CompleteDependencyCheck("Available");
            GameScenes.RegisterLayers();
            var shipped = Screens.GameWorld.Content;
            // A content of this world's own: the level played in place goes into it, not into another test's.
            content = new GameContent { levels = new List<MapData>(shipped.levels), skins = shipped.skins, quests = shipped.quests, levelCount = shipped.levelCount };
            host.engine.Scenes.Register(GameScenes.GameSceneIndex, "Game", scene => GameScenes.BuildGame(scene, content));
            EditorScene.Register(host.engine);
            string data = Path.GetDirectoryName(NewTempDir())!;
            session = EditorSession.Open(host.engine, level, null, data, RepoContent());
            session.putLevel = m => { content.levels.RemoveAll(x => x.id == m.id); content.levels.Add(m); };
            host.engine.Scenes.LoadScene(EditorSession.SceneIndex);
            host.Step(2);
        }

        public void PressBack()
        {
            var back = BackKeyState.Of(host.engine);
            back.Press();
            back.BeginFrame();
            host.Step();
            back.BeginFrame();
            host.Step();
        }

        public T? Find<T>() where T : class => host.engine.Scenes.FindObjectOfType<T>();

        /// <summary>One frame with these keys down (Ctrl held when asked), then one with none.</summary>
        public void Keys(bool ctrl, float wheel, params Key[] keys)
        {
            var k = KeyboardState.Of(host.engine);
            k.BeginFrame(ctrl, false, wheel, false, new Vector2(400, 400));
            foreach (var key in keys) k.Press(key);
            host.Step();
            k.BeginFrame(false, false, 0, false, new Vector2(400, 400));
            host.Step();
        }

        /// <summary>A click of the left button on a point of the map.</summary>
        public void Click(Vector2 map)
        {
            var view = Find<EditorView>()!;
            var p = view.mapCamera.WorldToScreenPoint(new Vector3(map.X, 0, map.Y));
            host.TouchDown(new Vector2(p.X, p.Y));
            host.Step();
            host.TouchUp();
            host.Step(2);
        }
    }

    static MapData Level5() => LevelFile.Load(Path.Combine(RepoContent(), "levels", "level_005.json"), new ProblemList("level"))!;

    [Fact]
    public void Play_in_place_runs_the_edited_level_and_esc_comes_back_with_the_edit_and_its_history()
    {
        var w = new World(Level5());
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
    public void The_keys_and_the_mouse_edit_the_level_in_the_editor_scene()
    {
        var w = new World(Level5());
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
        var w = new World(LevelEdit.Empty(51));
        Assert.False(w.session.Play());
        Assert.Equal("Cannot play: listEnemyData: empty: a level needs at least one enemy", w.session.message);
        w.host.Step(3);
        Assert.NotNull(w.Find<EditorView>());
        Assert.Null(w.Find<GameManager>());
        Assert.False(w.session.Save());
        Assert.StartsWith("Not saved: listEnemyData: empty", w.session.message);
        Assert.False(File.Exists(w.session.SavePath));
    }
}
