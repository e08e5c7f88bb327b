using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests;

/// <summary>The first look at a level: what the camera shows when play starts, and what the HUD hides of it.</summary>
public class OpeningViewTests
{
    static GameWorld Started(int level, bool banner = false)
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level));
        if (banner) w.WithAdverts().bannerShare = OpeningView.BannerShare;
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

    public static IEnumerable<object[]> ShippedLevels() =>
        Enumerable.Range(2, 49).SelectMany(l => new[] { new object[] { l, false }, new object[] { l, true } });

    // Level 1 is the lesson, whose camera the lesson's own steps move.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void When_play_starts_the_character_and_every_seeing_enemy_in_view_show_whole_inside_the_safe_area(int level, bool banner)
    {
        var w = Started(level, banner);
        var camera = w.gm.cameraManager!.mainCamera!;
        float safeTop = camera.pixelHeight * (1f - OpeningView.HudTopShare);
        float safeBottom = banner ? camera.pixelHeight * OpeningView.BannerShare : 0f;
        Assert.True(WholeIn(w.player.transform.position, camera, safeBottom, safeTop, out string where),
            $"level {level}: the character shows at {where}, outside the safe area ({safeBottom:0} to {safeTop:0})");
        foreach (var e in w.gm.enemyController!.listActiveEnemy)
        {
            if (e.enemyType == Enemy.EnemyType.GoldBonus) continue;
            // Feet and head: the body shows whole inside the safe area, or not at all.
            var feet = camera.WorldToScreenPoint(e.transform.position);
            var head = camera.WorldToScreenPoint(e.transform.position + new Vector3(0, OpeningView.BodyHeight, 0));
            bool anyOn = OnView(feet, camera) || OnView(head, camera);
            Assert.True(!anyOn || WholeIn(e.transform.position, camera, safeBottom, safeTop, out where),
                $"level {level}: {e.name} at {e.transform.position} shows at {where}, under the HUD's bar (from {safeTop:0}), the banner (to {safeBottom:0}) or cut by the edge");
        }
    }

    /// <summary>
    /// Where a walk takes the character to the near or far wall, the follow keeps it whole inside the safe
    /// area: at the far wall the view would stop at the map's edge with the character's head under the
    /// HUD's bar, and at the near wall with its feet under the banner.
    /// </summary>
    [Theory]
    [InlineData(14, "far", false)]
    [InlineData(14, "far", true)]
    [InlineData(14, "near", true)]
    [InlineData(36, "far", false)]
    public void The_follow_keeps_the_character_inside_the_safe_area_at_the_map_ends(int level, string end, bool banner)
    {
        var w = Started(level, banner);
        var cm = w.gm.cameraManager!;
        var camera = cm.mainCamera!;
        var map = w.gm.mapManager!.currentMapData!;
        var target = new Vector3(map.width / 2f, 0, end == "far" ? map.height - 1f : 1f);
        float safeTop = camera.pixelHeight * (1f - OpeningView.HudTopShare);
        float safeBottom = banner ? camera.pixelHeight * OpeningView.BannerShare : 0f;
        // Where the follow comes to rest with the character standing there.
        camera.transform.position = cm.FollowGoal(target + cm.offsetCamWithTarget, target);
        Assert.True(WholeIn(target, camera, safeBottom, safeTop, out string where),
            $"level {level}: at the {end} wall the character shows at {where}, outside the safe area ({safeBottom:0} to {safeTop:0})");
    }

    /// <summary>Whether a body standing at <paramref name="p"/>, its shadow round its feet and its head, shows whole between the screen rows given.</summary>
    static bool WholeIn(Vector3 p, Platform.Rendering.Camera camera, float bottom, float top, out string where)
    {
        var r = OpeningView.CharacterRadius;
        var near = camera.WorldToScreenPoint(p - new Vector3(0, 0, r));
        var feet = camera.WorldToScreenPoint(p);
        var head = camera.WorldToScreenPoint(p + new Vector3(0, OpeningView.BodyHeight, r));
        where = $"{near.Y:0}..{head.Y:0} (x {feet.X:0})";
        // A pixel's give: the camera frames the body right up to the rows' edges.
        return OnView(near, camera) && OnView(head, camera) && near.Y >= bottom - 1f && head.Y <= top + 1f;
    }

    static bool OnView(Vector3 s, Platform.Rendering.Camera c) => s.Z > 0 && s.X >= 0 && s.X <= c.pixelWidth && s.Y >= 0 && s.Y <= c.pixelHeight;
}
