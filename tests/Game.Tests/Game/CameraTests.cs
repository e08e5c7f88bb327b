/*
 * Checks how the camera manager bounds the view and eases the camera after its target. Two tests
 * run a bare scene from Rig, with bounds and the follow flag set by hand, so clamping and lag can
 * be checked against chosen numbers. The other two build a full GameWorld, where the bounds come
 * from the map and the viewport, and following begins through the level start.
 */
using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Game;

public class CameraTests
{
    static (HeadlessHost host, CameraManager cam, GameObject target) Rig(Vector2 lower, Vector2 upper, Vector3 cameraAt)
    {
        var host = new HeadlessHost();
        // Both are assigned inside the LoadScene callback, which has to run before LoadScene
        // returns because the lines after it use them.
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

    [Fact]
    public void Bounds_come_from_the_viewport_and_the_level_size()
    {
        var w = new GameWorld();
        var cm = w.gm.cameraManager!;
        w.gm.mapManager!.InitialMapData(1);
        cm.BeginFollowPlayer();
        var map = w.gm.mapManager.currentMapData!;
        var cam = cm.mainCamera!;
        float d = Vector3.Distance(cm.transform.position, cam.transform.position);
        // Half the visible width at depth d, from the viewport's centre to its left edge. The
        // lower bound lies one unit less than this from x = 0, while the upper keeps the full
        // half-width from the map's far side.
        float halfW = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, d)).X - cam.ViewportToWorldPoint(new Vector3(0, 0, d)).X;
        Assert.True(halfW > 1f);
        Assert.Equal(halfW - 1f, cm.bottomLeftScreenBound.X, 3);
        Assert.Equal(map.width - halfW, cm.topRightScreenBound.X, 3);
    }

    [Fact]
    public void Follow_clamps_x_to_the_bounds_and_lags_by_a_twelfth_per_frame()
    {
        // A level 20 wide with half-width 4: x bounds 3 to 16.
        var (host, cm, target) = Rig(new(3, 0), new(16, 40), new Vector3(10, 12, 5));
        target.transform.position = new Vector3(100, 0, 10);
        // Each frame leaves 11/12 of the gap, so 600 frames bring it well within the tolerance.
        for (int i = 0; i < 600; i++) host.Step();
        Assert.Equal(16f, cm.mainCamera!.transform.position.X, 2);

        target.transform.position = new Vector3(-100, 0, 10);
        var before = cm.mainCamera.transform.position;
        // Just one frame, to expose the lag: from about x = 16 toward 3 the camera moves 13/12, to
        // about 14.92.
        host.Step();
        var after = cm.mainCamera.transform.position;
        // 5 x 1/60 = one twelfth of the way toward the clamped goal (x = 3).
        Assert.Equal(before.X + (3f - before.X) / 12f, after.X, 3);
    }

    [Fact]
    public void Narrow_level_centres_x_and_short_level_takes_a_z_bound_never_a_midpoint()
    {
        // Both axes have crossed bounds, lower above upper: x settles at (6 + 4) / 2 = 5, but z
        // picks one of its two bounds.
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
        // Read before any step, since the level start moves the player and would change the
        // difference.
        var offsetAtScene = cm.mainCamera!.transform.position - w.player.transform.position;
        // Three frames are 0.05 s, still inside the delay.
        w.host.Step(3); // level starts: follow requested, player moved to z = -3 for the entry walk
        Assert.False(cm.isMoveCamViewDynamic);
        Assert.Equal(offsetAtScene, cm.offsetCamWithTarget);
        w.host.StepSeconds(0.2f);
        Assert.True(cm.isMoveCamViewDynamic);
    }
}
