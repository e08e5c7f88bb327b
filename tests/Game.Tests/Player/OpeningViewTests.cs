using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests;

/// <summary>The first look at a level: what the camera shows when play starts, and what the HUD hides of it.</summary>
public class OpeningViewTests
{
    static GameWorld Started(int level)
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        w.UntilReady();
        return w;
    }

    [Fact]
    public void The_worked_out_view_matches_the_game_camera_and_its_safe_area_clears_the_hud()
    {
        var w = Started(36);
        var camera = w.gm.cameraManager!.mainCamera!;
        var map = w.gm.mapManager!.currentMapData!;
        var spawn = new Vector2(map.playerSpawnPosition.X, map.playerSpawnPosition.Z);
        var settled = OpeningView.Of(map.width, spawn);
        var starting = OpeningView.Of(map.width, spawn with { Y = float.NegativeInfinity });
        var at = new Vector2(camera.transform.position.X, camera.transform.position.Z);
        // The camera is somewhere between where it starts and where it settles behind the character.
        Assert.InRange(at.X, settled.camera.X - 0.05f, settled.camera.X + 0.05f);
        Assert.InRange(at.Y, starting.camera.Y - 0.05f, settled.camera.Y + 0.05f);

        // The safe area's far row, seen through the real camera, lands below every part of the HUD's top bar.
        var view = new OpeningViewAt(at, camera.aspect);
        var farSafe = view.Ground(0.5f, 1f - OpeningView.HudTopShare);
        var screen = camera.WorldToScreenPoint(new Vector3(farSafe.X, 0, farSafe.Y));
        Assert.InRange(screen.Y, camera.pixelHeight * (1f - OpeningView.HudTopShare) - 2f, camera.pixelHeight * (1f - OpeningView.HudTopShare) + 2f);
        var hud = w.ui.uiGamePlay;
        foreach (var pill in new[] { hud.txtHealth.transform.parent!, hud.txtAlive.transform.parent! })
        {
            var rect = pill.gameObject.GetComponent<Platform.UI.RectTransform>()!.screenRect;
            Assert.True(rect.yMin >= screen.Y, $"{pill.gameObject.name} reaches down to {rect.yMin}, into the safe area (top {screen.Y})");
        }
    }

    /// <summary>The view of <see cref="OpeningView"/> put where the camera really is.</summary>
    readonly struct OpeningViewAt(Vector2 camera, float aspect)
    {
        public Vector2 Ground(float u, float v) => OpeningView.Of(1000f, camera with { Y = camera.Y + OpeningView.FollowBehind }, aspect).Ground(u, v);
    }

    public static IEnumerable<object[]> ShippedLevels() => Enumerable.Range(2, 49).Select(l => new object[] { l });

    // Level 1 is the lesson, whose camera the lesson's own steps move.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void When_play_starts_no_seeing_enemy_is_half_hidden_under_the_hud_or_at_the_edge(int level)
    {
        var w = Started(level);
        var camera = w.gm.cameraManager!.mainCamera!;
        float safeTop = camera.pixelHeight * (1f - OpeningView.HudTopShare);
        foreach (var e in w.gm.enemyController!.listActiveEnemy)
        {
            if (e.enemyType == Enemy.EnemyType.GoldBonus) continue;
            // Feet and head: the body shows whole below the bar, or not at all.
            var feet = camera.WorldToScreenPoint(e.transform.position);
            var head = camera.WorldToScreenPoint(e.transform.position + new Vector3(0, OpeningView.BodyHeight, 0));
            bool anyOn = OnView(feet, camera) || OnView(head, camera);
            bool wholeSafe = OnView(feet, camera) && OnView(head, camera) && head.Y < safeTop && feet.Y < safeTop;
            Assert.True(!anyOn || wholeSafe, $"level {level}: {e.name} at {e.transform.position} shows at {feet}..{head}, under the HUD's bar (from {safeTop}) or cut by the edge");
        }
    }

    static bool OnView(Vector3 s, Platform.Rendering.Camera c) => s.Z > 0 && s.X >= 0 && s.X <= c.pixelWidth && s.Y >= 0 && s.Y <= c.pixelHeight;
}
