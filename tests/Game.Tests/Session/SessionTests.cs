using Shadowstrike.Game.Progression;
using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Session;

public class SessionTests
{
    [Fact]
    public void First_run_starts_level_one_shortly_after_the_first_frame_with_the_first_skin()
    {
        var w = new GameWorld();
        int firstSkin = GameWorld.Content.skins[0].id;
        // Checked before any step: the skin is chosen and unlocked while the world is being set
        // up, not when the level starts. The default of -99 makes a missing key fail.
        Assert.Equal(firstSkin, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, -99));
        Assert.True(PlayerPrefX.GetBool(KeyGame.SKIN_UNLOCK_KEY + firstSkin, false));
        Assert.False(w.gm.isLevelStarted);

        w.host.Step(); // first frame: the 0.02 s delay starts
        Assert.False(w.gm.isLevelStarted);
        w.host.Step(3);
        Assert.True(w.gm.isLevelStarted);
        Assert.Equal(1, PlayerPrefs.GetInt(KeyGame.COUNT_TIME_PLAY_GAME));
        Assert.Equal(1, PlayerPrefs.GetInt(KeyGame.PREV_LEVEL_ID_KEY, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, -1));
        Assert.Equal(1, w.gm.mapManager!.currentMapData!.id);
    }

    /// <summary>
    /// The count goes up by one when the level matches the previous one, so 3 becomes 4. Otherwise
    /// it restarts at 1 and the old count, 5 in the second row, is dropped.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 3, 4)]   // lost level 7 three times: the fourth start counts 4
    [InlineData(7, 6, 5, 1)]   // a different level starts the count again
    [InlineData(7, -1, 1, 1)]  // first start ever
    public void Retry_counter_counts_consecutive_starts_of_one_level(int level, int prevId, int prevCount, int expected)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level);
            // A prevId of -1 leaves the key unwritten, as on a first start.
            if (prevId >= 0) PlayerPrefs.SetInt(KeyGame.PREV_LEVEL_ID_KEY, prevId);
            PlayerPrefs.SetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, prevCount);
        });
        w.gm.StartGame();
        Assert.Equal(expected, PlayerPrefs.GetInt(KeyGame.COUNT_TRY_PREV_LEVEL_KEY));
        Assert.Equal(level, PlayerPrefs.GetInt(KeyGame.PREV_LEVEL_ID_KEY));
    }

    [Fact]
    public void A_session_starts_its_level_once()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.COUNT_TIME_PLAY_GAME, 3));
        w.host.Step(5);
        // The level has already started by itself during the five frames, taking the count from 3
        // to 4. This second call must change nothing; a 5 would mean the start ran twice.
        w.gm.StartGame();
        Assert.Equal(4, PlayerPrefs.GetInt(KeyGame.COUNT_TIME_PLAY_GAME));
    }

    [Fact]
    public void Reload_rebuilds_the_game_scene_after_half_a_second()
    {
        var w = new GameWorld();
        w.host.Step(5);
        var old = w.gm;
        old.ReloadScene();
        // The two waits bracket the half-second delay: the old scene is alive at 0.45 s and gone
        // at 0.55 s.
        w.host.StepSeconds(0.45f);
        Assert.False(old.IsDestroyed);
        w.host.StepSeconds(0.1f);
        Assert.True(old.IsDestroyed);
        var fresh = w.host.engine.Scenes.FindObjectOfType<GameManager>();
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void A_replay_takes_the_levels_navigation_mesh_again_and_the_next_level_builds_its_own()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 2));
        NavMeshData Played()
        {
            var gm = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
            Assert.True(w.host.StepUntil(() => gm.isLevelStarted && gm.enemyController.totalEnemyInMap > 0, 120), "the level never started");
            return NavMesh.data!;
        }
        void Replay()
        {
            w.host.engine.Scenes.FindObjectOfType<GameManager>()!.ReloadScene();
            w.host.StepSeconds(0.6f);
        }

        var first = Played();
        Replay();
        var again = Played();
        Assert.Same(first, again);
        // The enemies of the replay stand and walk on it.
        Assert.All(w.host.engine.Scenes.FindObjectOfType<GameManager>()!.enemyController.listActiveEnemy,
            e => Assert.True(again.IsOnMesh(e.transform.position, 0.05f), $"{e.name} at {e.transform.position} is off the mesh"));

        PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 3);
        Replay();
        Assert.NotSame(first, Played());
    }

    [Fact]
    public void The_run_report_names_the_level_and_its_data_before_and_after_the_start()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 51));
        var before = GameApp.GameState(w.host.engine);
        // The report keeps the level number as asked, 51, next to the id of the data it resolves
        // to, 11. Both are available before the level is built.
        Assert.Equal(51, before["currentMapId"]);
        Assert.Equal(11, before["mapDataId"]); // one past the last level wraps to 11
        Assert.Equal(false, before["levelStarted"]);

        w.gm.StartGame();
        var after = GameApp.GameState(w.host.engine);
        Assert.Equal(11, after["mapDataId"]);
        Assert.Equal(true, after["levelStarted"]);
        Assert.IsType<float[]>(after["playerPosition"]);
    }

    /// <summary>
    /// The banner joins from the fourth play on; the play count is read when the 1.5 s after the scene's
    /// start have passed, so a level started within them counts (saved plays, saved level, seconds until play
    /// is pressed or none, whether a banner is asked for).
    /// </summary>
    [Theory]
    [InlineData(3, 2, -1f, true)]   // the level starts by itself and makes it the fourth play
    [InlineData(3, 5, -1f, false)]  // the lobby waits and play is not pressed: the next session shows it
    [InlineData(3, 5, 1.2f, true)]  // play pressed in time
    [InlineData(3, 5, 2f, false)]   // play pressed too late for this session's check
    [InlineData(4, 5, -1f, true)]
    [InlineData(0, 1, -1f, false)]
    public void The_banner_check_reads_the_play_count_when_its_delay_ends(int plays, int level, float pressAt, bool banner)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.COUNT_TIME_PLAY_GAME, plays);
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level);
        });
        var network = w.WithAdverts();
        if (pressAt >= 0)
        {
            w.host.StepSeconds(pressAt - 0.05f);
            w.PressPlay();
        }
        w.host.StepSeconds(3f);
        Assert.Equal(banner ? 1 : 0, network.bannerLoads);
    }
}
