using System.Numerics;
using Shadowstrike.Platform.Animation;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// A character drawn in 3D inside a UI box (the lobby preview, a shop cell), with its own small camera
/// and light. It plays on real time, so it keeps moving while the game is paused, and it frames the
/// figure of the skin in use to fill the box. It takes no touches: a button under it still gets them.
/// </summary>
public sealed class CharacterView : Graphic
{
    readonly RigPlayer player = new();
    Vector3 boundsMin, boundsMax;

    public CharacterView() { raycastTarget = false; }

    /// <summary>Turn of the figure about its upright axis, in degrees; 0 faces the viewer.</summary>
    public float yaw = -20f;

    /// <summary>How far the camera looks down on the figure, in degrees.</summary>
    public float pitch = 8f;

    /// <summary>Vertical field of view of the view's camera, in degrees (narrow, so the figure is not distorted).</summary>
    public float fieldOfView = 24f;

    /// <summary>Empty border kept around the figure, as a fraction of the box (0 touches the edges).</summary>
    public float padding = 0.06f;

    /// <summary>Seconds a clip change blends over.</summary>
    public float crossFade = 0.15f;

    /// <summary>Playback speed (1 = authored speed).</summary>
    public float timeScale = 1f;

    /// <summary>Light added on every part, scaled by its alpha.</summary>
    public Color emission = new(0, 0, 0, 0);

    public SkeletonData? skeletonData
    {
        get => player.skeletonData;
        set { player.skeletonData = value; Reframe(); }
    }

    public RigPose? Pose => player.Pose;
    public RigSkin? skin => player.skin;
    public string? skinName => player.skinName;
    public string? currentClipName => player.currentClip?.name;

    /// <summary>Switches the look to the skin of that name; an unknown name keeps the default look and logs.</summary>
    public void SetSkin(string name)
    {
        player.SetSkin(name);
        Reframe();
    }

    /// <summary>Plays a clip by name (kept when it is already playing, unless restarted).</summary>
    public void Play(string clipName, bool restart = false) => player.Play(clipName, restart);

    /// <summary>The rest-pose box the framing fits into the view (model space).</summary>
    public (Vector3 min, Vector3 max) framedBounds => (boundsMin, boundsMax);

    // Screens keep running while the game's time stands still.
    protected internal override void Update() => Advance(Timing.Time.unscaledDeltaTime);

    /// <summary>Steps the animation by <paramref name="dt"/> seconds of real time.</summary>
    public void Advance(float dt) => player.Advance(dt * timeScale, crossFade);

    void Reframe()
    {
        var data = player.skeletonData;
        if (data == null) { boundsMin = boundsMax = Vector3.Zero; return; }
        data.GetRestBounds(player.skin, out boundsMin, out boundsMax);
    }

    /// <summary>
    /// The matrices that draw the figure in a box of <paramref name="aspect"/> (width over height): the
    /// figure's model space to camera space (x right, y up, z away from the viewer; row-vector convention)
    /// and camera space to clip space (depth -1 near, 1 far). The camera sits far enough back that the
    /// figure's rest box, turned by <see cref="yaw"/> and seen from <see cref="pitch"/>, fits the box
    /// less its padding.
    /// </summary>
    public void GetMatrices(float aspect, out Matrix4x4 modelToCamera, out Matrix4x4 projection)
    {
        if (!(aspect > 1e-3f) || !float.IsFinite(aspect)) aspect = 1f;
        Vector3 centre = (boundsMin + boundsMax) * 0.5f, half = (boundsMax - boundsMin) * 0.5f;
        // The figure faces +z in its own space; turned half round, it faces the camera, which looks along +z.
        var turn = Matrix4x4.CreateTranslation(-centre)
                   * Matrix4x4.CreateRotationY((180f + yaw) * Mathf.Deg2Rad)
                   * Matrix4x4.CreateRotationX(-pitch * Mathf.Deg2Rad);

        float fov = Mathf.Clamp(fieldOfView, 5f, 120f);
        float tanH = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        float fill = Mathf.Clamp(1f - padding * 2f, 0.1f, 1f);
        float tanY = tanH * fill, tanX = tanH * aspect * fill;

        // Each corner of the turned box must lie inside the frustum: |x| <= (d + z) tanX, |y| <= (d + z) tanY.
        float distance = 0f, reach = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner + centre, turn);
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(p.X) / tanX, MathF.Abs(p.Y) / tanY) - p.Z);
            reach = MathF.Max(reach, p.Length());
        }
        if (distance <= 0f) distance = 1f;
        reach = MathF.Max(reach, 0.01f);
        modelToCamera = turn * Matrix4x4.CreateTranslation(0, 0, distance);

        float n = MathF.Max(0.01f, distance - reach * 2f), f = distance + reach * 2f;
        float fy = 1f / tanH;
        projection = new Matrix4x4(
            fy / aspect, 0, 0, 0,
            0, fy, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }
}
