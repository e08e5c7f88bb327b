using System.Numerics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

public enum CameraClearFlags { SolidColor, DepthOnly }

/// <summary>
/// A perspective camera looking along its transform's forward (z), y up, x to the right. Screen points are
/// pixels of the game view from its bottom-left corner (as touches are reported); viewport points are
/// 0..1 from the same corner; the z of a screen or viewport point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw from low depth to high; a later camera with <see cref="CameraClearFlags.DepthOnly"/> draws over the earlier ones.</summary>
    public float depth;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>Drawn after the screens, over them (effects that play over the user interface).</summary>
    public bool drawOverScreens;

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main => Engine.HasCurrent ? RenderRegistry.Of(Engine.Current).mainCamera : null;

    public int pixelWidth => Math.Max(1, engine.Touches.screenWidth);
    public int pixelHeight => Math.Max(1, engine.Touches.screenHeight);
    public float aspect => pixelWidth / (float)pixelHeight;

    float TanHalf => MathF.Tan(Mathf.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>World to camera space (row-vector convention: <c>Vector3.Transform(p, m)</c>); camera space is x right, y up, z forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row-vector convention), depth -1 at the near plane and 1 at the far plane, w = z.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float f = 1f / TanHalf, n = MathF.Max(1e-4f, nearClipPlane), fa = MathF.Max(n + 1e-3f, farClipPlane);
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float th = TanHalf;
        var local = new Vector3((viewport.X * 2f - 1f) * th * aspect * viewport.Z, (viewport.Y * 2f - 1f) * th * viewport.Z, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Viewport position of a world point; z is its distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float th = TanHalf;
        float z = local.Z;
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(local.X / (d * th * aspect) * 0.5f + 0.5f, local.Y / (d * th) * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float th = TanHalf, n = nearClipPlane;
        var local = new Vector3((viewport.X * 2f - 1f) * th * aspect, (viewport.Y * 2f - 1f) * th, 1f);
        Quaternion r = transform.rotation;
        Vector3 dir = Vector3.Transform(local, r);
        return new Ray(transform.position + dir * n, dir);
    }

    /// <summary>
    /// Where the ray from the eye through a viewport point meets the horizontal plane y = <paramref name="planeY"/>.
    /// A ray that runs level with the plane or away from it never meets it; then the point returned is where
    /// the ray leaves the far clip plane, dropped onto the plane, and the result is false.
    /// </summary>
    public bool ViewportToPlanePoint(Vector2 viewport, float planeY, out Vector3 point)
    {
        float th = TanHalf;
        var dir = Vector3.Transform(new Vector3((viewport.X * 2f - 1f) * th * aspect, (viewport.Y * 2f - 1f) * th, 1f), transform.rotation);
        var eye = transform.position;
        float drop = eye.Y - planeY;
        if (dir.Y < -1e-6f && drop > 0f)
        {
            point = eye + dir * (drop / -dir.Y);
            return true;
        }
        var far = eye + dir * farClipPlane;
        point = new Vector3(far.X, planeY, far.Z);
        return false;
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left corner).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>True when a world box is at least partly inside the view volume.</summary>
    public bool IsVisible(in Bounds b)
    {
        // Test the box against the four side planes and the near/far range in camera space.
        Quaternion inv = Quaternion.Inverse(transform.rotation);
        Vector3 c = Vector3.Transform(b.center - transform.position, inv);
        float r = b.extents.Length();
        if (c.Z + r < nearClipPlane || c.Z - r > farClipPlane) return false;
        float th = TanHalf, tw = th * aspect;
        // Distance from the centre to each side plane, planes through the eye with normals pointing inwards.
        float nx = 1f / MathF.Sqrt(1 + tw * tw), ny = 1f / MathF.Sqrt(1 + th * th);
        if ((c.Z * tw - c.X) * nx < -r) return false;
        if ((c.Z * tw + c.X) * nx < -r) return false;
        if ((c.Z * th - c.Y) * ny < -r) return false;
        if ((c.Z * th + c.Y) * ny < -r) return false;
        return true;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(engine).Remove(this);
}
