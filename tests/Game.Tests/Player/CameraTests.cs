using System.Numerics;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests;

public class CameraTests
{
    static (HeadlessHost host, CameraManager cam, GameObject target) Rig(Vector2 lower, Vector2 upper, Vector3 cameraAt)
    {
        var host = new HeadlessHost();
        CameraManager? cm = null;
        GameObject? target = null;
        host.LoadScene(_ =>
        {
            var go = new GameObject("CameraManager");
            cm = go.AddComponent<CameraManager>();
            cm.mainCamera = new GameObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            cm.mainCamera.transform.position = cameraAt;
            target = new GameObject("target");
        });
        cm!.bottomLeftScreenBound = lower;
        cm.topRightScreenBound = upper;
        cm.currentCamView = new CamView(target!.transform, true);
        cm.isMoveCamViewDynamic = true;
        return (host, cm, target);
    }

    const float Eps = 0.02f;

    /// <summary>The camera as the game scene places it, with the bounds of a <paramref name="w"/> x <paramref name="h"/> map.</summary>
    static (GameWorld world, CameraManager cm, Vector3 offset) SceneCamera(float w, float h)
    {
        var world = new GameWorld();
        var cm = world.gm.cameraManager;
        cm.ComputeBounds(w, h);
        // The offset the follow keeps: the authored camera over the character where the scene put it.
        return (world, cm, cm.mainCamera!.transform.position - world.player.transform.position);
    }

    static Vector3 Ground(Platform.Rendering.Camera cam, float vx, float vy)
    {
        Assert.True(cam.ViewportToPlanePoint(new Vector2(vx, vy), 0f, out var p));
        return p;
    }

    public static TheoryData<float, float, float, float> Positions()
    {
        var data = new TheoryData<float, float, float, float>();
        // (map width, map height, character x, character z): the corners, the edges' middles and the centre.
        foreach (var (w, h) in new[] { (10f, 20f), (6f, 20f) })
            foreach (float x in new[] { 0.4f, w / 2, w - 0.4f })
                foreach (float z in new[] { 0.4f, 3f, h / 2, h - 0.4f })
                    data.Add(w, h, x, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_view_shows_at_most_a_thin_margin_beyond_the_map_and_keeps_the_character_in(float w, float h, float px, float pz)
    {
        var (_, cm, offset) = SceneCamera(w, h);
        var cam = cm.mainCamera!;
        var character = new Vector3(px, 0, pz);
        cam.transform.position = cm.FollowGoal(character + offset, character);

        var nearLeft = Ground(cam, 0, 0); var nearRight = Ground(cam, 1, 0);
        var farLeft = Ground(cam, 0, 1); var farRight = Ground(cam, 1, 1);
        float m = CameraManager.viewMargin;
        // Near and far edges: never more than the margin past the map's ends, unless the view gives way just as
        // far as keeps the character's head below the HUD's bar.
        Assert.InRange(nearLeft.Z, -m - Eps, h);
        Assert.True(farLeft.Z >= 0);
        if (farLeft.Z > h + m + Eps)
        {
            float head = cam.WorldToScreenPoint(character + new Vector3(0, OpeningView.BodyHeight, OpeningView.CharacterRadius)).Y;
            Assert.InRange(head, cam.pixelHeight * (1f - OpeningView.HudTopShare) - 1f, cam.pixelHeight * (1f - OpeningView.HudTopShare) + 1f);
        }

        // The character stands inside the view, its feet clear of the side edges.
        var v = cam.WorldToViewportPoint(character);
        Assert.InRange(v.X, 0f, 1f);
        Assert.InRange(v.Y, 0f, 1f);
        float c = CameraManager.characterMargin;
        Assert.InRange(cam.WorldToViewportPoint(character - new Vector3(c - Eps, 0, 0)).X, 0f, 1f);
        Assert.InRange(cam.WorldToViewportPoint(character + new Vector3(c - Eps, 0, 0)).X, 0f, 1f);

        float widest = farRight.X - farLeft.X;
        if (widest <= w + 2 * m)
        {
            // The widest row fits: each side shows at most the margin, unless the view gave way just as far as
            // the character needed, which puts the character's clearance right on the edge of its row.
            bool leftOk = farLeft.X >= -m - Eps || cam.WorldToViewportPoint(character - new Vector3(c + Eps, 0, 0)).X < 0;
            bool rightOk = farRight.X <= w + m + Eps || cam.WorldToViewportPoint(character + new Vector3(c + Eps, 0, 0)).X > 1;
            Assert.True(leftOk, $"left edge at {farLeft.X:0.00} with the character at x {px}");
            Assert.True(rightOk, $"right edge at {farRight.X:0.00} with the character at x {px}");
        }
        else
        {
            // A map narrower than the view sits in its middle, unless the character needs the view to move.
            float spare = (farLeft.X + farRight.X) / 2 - w / 2;
            bool centred = MathF.Abs(spare) < Eps;
            bool heldByCharacter = cam.WorldToViewportPoint(character - new Vector3(c + Eps, 0, 0)).X < 0
                || cam.WorldToViewportPoint(character + new Vector3(c + Eps, 0, 0)).X > 1;
            Assert.True(centred || heldByCharacter, $"view off centre by {spare:0.00} with the character at x {px}");
        }
        // The near rows: never wider off the map than the far row's allowance (they are narrower).
        Assert.True(nearLeft.X >= farLeft.X - Eps && nearRight.X <= farRight.X + Eps);
    }

    [Fact]
    public void A_window_of_another_shape_gets_new_bounds()
    {
        var (world, cm, offset) = SceneCamera(10, 20);
        var before = cm.topRightScreenBound;
        cm.offsetCamWithTarget = offset;
        cm.currentCamView = new CamView(world.player.transform, true);
        cm.isMoveCamViewDynamic = true;
        world.host.SetScreenSize(960, 960); // square: the view's rows grow wider
        world.host.Step();
        Assert.True(cm.topRightScreenBound.X < before.X - 1f, $"x upper bound {cm.topRightScreenBound.X} was {before.X}");
        var farRight = Ground(cm.mainCamera!, 1, 1);
        Assert.Equal(10f + CameraManager.viewMargin - cm.topRightScreenBound.X, farRight.X - cm.mainCamera!.transform.position.X, 2);
    }

    [Fact]
    public void Follow_clamps_x_to_the_bounds_and_lags_by_a_twelfth_per_frame()
    {
        // A level 20 wide with half-width 4: x bounds 3 to 16.
        var (host, cm, target) = Rig(new(3, 0), new(16, 40), new Vector3(10, 12, 5));
        target.transform.position = new Vector3(100, 0, 10);
        for (int i = 0; i < 600; i++) host.Step();
        Assert.Equal(16f, cm.mainCamera!.transform.position.X, 2);

        target.transform.position = new Vector3(-100, 0, 10);
        var before = cm.mainCamera.transform.position;
        host.Step();
        var after = cm.mainCamera.transform.position;
        // 5 x 1/60 = one twelfth of the way toward the clamped goal (x = 3).
        Assert.Equal(before.X + (3f - before.X) / 12f, after.X, 3);
    }

    [Fact]
    public void Narrow_level_centres_x_and_short_level_takes_a_z_bound_never_a_midpoint()
    {
        var (host, cm, target) = Rig(new(6, 10), new(4, 6), new Vector3(0, 12, 0));
        target.transform.position = new Vector3(0, 0, 2);
        host.Step(600);
        Assert.Equal(5f, cm.mainCamera!.transform.position.X, 2);
        Assert.Equal(10f, cm.mainCamera.transform.position.Z, 2); // below the lower bound: the lower bound

        target.transform.position = new Vector3(0, 0, 12);
        host.Step(600);
        Assert.Equal(6f, cm.mainCamera.transform.position.Z, 2);  // otherwise the upper bound
    }

    [Fact]
    public void Following_starts_a_fifth_of_a_second_after_the_level_with_the_offset_taken_at_the_call()
    {
        var w = new GameWorld();
        var cm = w.gm.cameraManager!;
        var offsetAtScene = cm.mainCamera!.transform.position - w.player.transform.position;
        w.host.Step(3); // level starts: follow requested, player moved to z = -3 for the entry walk
        Assert.False(cm.isMoveCamViewDynamic);
        Assert.Equal(offsetAtScene, cm.offsetCamWithTarget);
        w.host.StepSeconds(0.2f);
        Assert.True(cm.isMoveCamViewDynamic);
    }
}
