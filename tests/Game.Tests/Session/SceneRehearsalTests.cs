using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Session;

/// <summary>The game scene built ahead while the loading screen waits, and what the real scene takes from it.</summary>
public class SceneRehearsalTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        foreach (var m in GameWorld.Content.levels) levels.Add(m.id);
        return levels;
    }

    /// <summary>A game scene saved on <paramref name="level"/>, its level started.</summary>
    static GameWorld Started(GameWorld w)
    {
        if (!w.gm.isLevelStarted) w.gm.StartGame();
        w.host.Step();
        return w;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_level_start_takes_the_mesh_built_ahead_for_its_level(int level)
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        var ahead = SceneRehearsal.Start(GameWorld.Content, level);
        ahead.Wait();
        var built = ahead.builtNavigation?.navMesh;
        Assert.NotNull(built);
        ahead.Join(w.host.engine);
        Started(w);
        // The very mesh, not one like it: the start laid out the same outlines and built nothing.
        Assert.Same(built, NavMesh.data);
        Assert.True(built!.triangleCount > 0);
    }

    /// <summary>The engine's modules in the order it runs them.</summary>
    static string[] Modules(Shadowstrike.Platform.Engine engine) =>
        ((System.Collections.IEnumerable)typeof(Shadowstrike.Platform.Engine)
            .GetField("modules", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(engine)!).Cast<object>().Select(m => m.GetType().Name).ToArray();

    [Fact]
    public void Taking_the_mesh_built_ahead_leaves_the_engine_running_its_modules_in_the_same_order()
    {
        // The order decides, within a frame, whether the agents step before or after the tweens and the
        // rest: a window run (which builds ahead) must play as its headless replay (which does not).
        const int level = 14;
        var plain = Started(new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level)));
        var ahead = SceneRehearsal.Start(GameWorld.Content, level);
        ahead.Wait();
        var built = ahead.builtNavigation?.navMesh;
        // As the window does: taken at the swap, before the game scene is built.
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level);
            ahead.Join(Shadowstrike.Platform.Engine.Current);
        });
        Started(w);
        Assert.Same(built, NavMesh.data);
        Assert.Equal(Modules(plain.host.engine), Modules(w.host.engine));
    }

    [Fact]
    public void Another_level_is_built_at_its_start_as_before()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 2));
        var ahead = SceneRehearsal.Start(GameWorld.Content, 49);
        ahead.Join(w.host.engine);
        Started(w);
        var mesh = NavMesh.data;
        Assert.NotNull(mesh);
        Assert.NotSame(ahead.builtNavigation?.navMesh, mesh);
        // The level 2 mesh from its own start: a level played again takes it as it is.
        var fresh = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 2));
        Started(fresh);
        Assert.Equal(NavMesh.data!.triangleCount, mesh!.triangleCount);
    }

    [Fact]
    public void The_rehearsal_logs_nothing_and_leaves_the_callers_engine_and_store_alone()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 7));
        int rootsBefore = w.host.engine.Scenes.activeScene.GetRootGameObjects().Count;
        var keysBefore = PlayerPrefs.Current.Keys().ToArray();
        var fromRehearsal = new List<string>();
        void Heard(string message, LogType type)
        {
            if (Thread.CurrentThread.Name == "Scene rehearsal") lock (fromRehearsal) fromRehearsal.Add(message);
        }
        Log.messageReceived += Heard;
        try
        {
            var ahead = SceneRehearsal.Start(GameWorld.Content, 7);
            ahead.Wait();
            ahead.Join(w.host.engine);
        }
        finally { Log.messageReceived -= Heard; }
        // A replay's log must not depend on when a worker wrote to it.
        Assert.Empty(fromRehearsal);
        Assert.Equal(rootsBefore, w.host.engine.Scenes.activeScene.GetRootGameObjects().Count);
        Assert.Equal(keysBefore, PlayerPrefs.Current.Keys().ToArray());
        Assert.Same(w.host.engine, Platform.Engine.Current);
    }
}
