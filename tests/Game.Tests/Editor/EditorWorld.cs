using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Editor;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Editor;

/// <summary>The editor on an engine of a test's own, with the real game scene for play in place, and the keys, mouse and touches a person would use.</summary>
public sealed class EditorWorld
{
    public readonly HeadlessHost host = new();
    public readonly EditorSession session;
    public readonly GameContent content;

    public EditorWorld(MapData level, IPlanSearch? solver = null)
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
    session.solver = solver;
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

    public Vector2 Screen(Vector2 map)
    {
        var p = Find<EditorView>()!.mapCamera.WorldToScreenPoint(new Vector3(map.X, 0, map.Y));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on a point of the map and moves to another in a few steps, still held; <see cref="Release"/> ends it.</summary>
    public void Hold(Vector2 from, Vector2 to)
    {
        host.TouchDown(Screen(from));
        host.Step();
        for (int i = 1; i <= 4; i++) { host.TouchMove(Screen(Vector2.Lerp(from, to, i / 4f))); host.Step(); }
    }

    public void Release() { host.TouchUp(); host.Step(2); }

    /// <summary>
    /// Steps frames until the condition holds: at least the given frames, and as long as 30 s of real time,
    /// for what is run beside the editor answers on a worker, which a busy machine may start late.
    /// </summary>
    public bool StepUntil(Func<bool> done, int frames = 600)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; i < frames || DateTime.UtcNow < until; i++)
        {
            if (done()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return done();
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
