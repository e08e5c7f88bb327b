/*
 * Checks that the camera's conversions between world, screen and viewport agree with each other,
 * with its rays and with its matrices, and checks visibility and the choice of the main camera.
 * Most tests take a camera from the Scene helper, which sets a portrait screen of 1080 by 1920 and
 * aims the camera, then compare converted points within small tolerances. The main camera test
 * builds its own two cameras and switches them off in turn.
 */
using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt because the aim is worked out from where the camera
    /// stands.
    /// </summary>
    static (HeadlessHost host, Camera cam) Scene(Vector3 position, Vector3 lookAt)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(1080, 1920);
        Camera cam = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Cam") { tag = "MainCamera" };
            cam = go.AddComponent<Camera>();
            go.transform.position = position;
            go.transform.LookAt(lookAt);
        });
        return (host, cam);
    }

    /// <summary>
    /// Each point must be in view of the camera used below, since the test first asserts that it
    /// lands on the screen.
    /// </summary>
    public static readonly TheoryData<Vector3> points = new()
    {
        new Vector3(0, 0, 5), new Vector3(3, 0, 8), new Vector3(-2, 0, 2), new Vector3(1.5f, 1, 10),
    };

    [Theory]
    [MemberData(nameof(points))]
    public void Screen_points_world_points_and_rays_agree(Vector3 p)
    {
        var (_, cam) = Scene(new Vector3(0, 12, -4), new Vector3(0, 0, 5));
        Vector3 s = cam.WorldToScreenPoint(p);
        Assert.InRange(s.X, 0, 1080);
        Assert.InRange(s.Y, 0, 1920);
        // The way back needs the depth that WorldToScreenPoint leaves in Z; X and Y alone would
        // only give a ray.
        Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(s)) < 1e-3f);

        // The ray through that pixel passes through the point (what a tap on an object relies on).
        Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Vector3 toP = p - ray.origin;
        // Projects the point onto the ray. A positive value means it lies ahead of the origin, and
        // GetPoint at that distance is the closest spot on the ray.
        float along = Vector3.Dot(toP, ray.direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);

        // The matrices the renderer draws with put the point on the same viewport spot.
        Vector4 clip = Vector4.Transform(Vector4.Transform(new Vector4(p, 1), cam.worldToCameraMatrix), cam.projectionMatrix);
        Vector3 vp = cam.WorldToViewportPoint(p);
        Assert.Equal(vp.X, clip.X / clip.W * 0.5f + 0.5f, 3);
        Assert.Equal(vp.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_up_is_up_with_pixels_from_the_bottom_left()
    {
        var (_, cam) = Scene(Vector3.Zero, new Vector3(0, 0, 10));
        // 540 and 960 are the middle of the 1080 by 1920 screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 540);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 5)).Y > 960);
        Assert.Equal(5f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).Z, 4);

        Ray centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Distance(centre.direction, Vector3.UnitZ) < 1e-5f);
        Assert.True(Vector3.Distance(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 7)), new Vector3(0, 0, 7)) < 1e-4f);
        // 540 / 1080 is 0.5 and 480 / 1920 is 0.25; the depth passes through unchanged.
        Assert.Equal(new Vector3(0.5f, 0.25f, 3), cam.ScreenToViewportPoint(new Vector3(540, 480, 3)));
    }

    [Fact]
    public void Visibility_follows_the_view_volume()
    {
        var (_, cam) = Scene(Vector3.Zero, new Vector3(0, 0, 10));
        // One box ahead, then one behind, one far to the side and one beyond the far limit.
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(50, 0, 10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 2000), Vector3.One)));
    }

    [Fact]
    public void Main_camera_is_the_tagged_enabled_one()
    {
        var host = new HeadlessHost();
        Camera plain = null!, tagged = null!;
        host.LoadScene(_ =>
        {
            plain = new GameObject("A").AddComponent<Camera>();
            tagged = new GameObject("B") { tag = "MainCamera" }.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        // With the tagged camera disabled, the untagged one that is still enabled takes over; with
        // neither usable the result is null.
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
