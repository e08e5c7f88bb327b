using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game;

/// <summary>An authored camera view: a target to follow, or a pose to move to.</summary>
public sealed class CamView
{
    public string name = "";
    public Transform? target;
    public bool isDynamicTarget;

    public CamView(Transform? target, bool isDynamicTarget = false)
    {
        this.target = target;
        this.isDynamicTarget = isDynamicTarget;
    }
}

/// <summary>The camera background colour for levels whose first ground block uses a template.</summary>
public sealed class CamBackgroundColor
{
    public int id;
    public Color color;

    public CamBackgroundColor(int id, Color color) { this.id = id; this.color = color; }
}

/// <summary>
/// Owns the main camera: works out how far it may travel so the view stays over the map, follows the
/// player after the level starts (after every other per-frame job), and tweens to static views.
/// </summary>
public sealed class CameraManager : Component
{
    /// <summary>The level builder: the travel bounds come from its level; without one, a default map's.</summary>
    public MapManager? mapManager;
    public Camera? mainCamera;
    public List<CamView> listBuildingCamView = new();
    public List<CamBackgroundColor> listBgCamColor = new();
    public CamView? currentCamView;
    public Tween? tweenMoveCam;
    public Tween? tweenChangeRotate;
    public bool isMoveCamViewDynamic;
    public float smoothSpeed = 5f;
    public Vector3 offsetCamWithTarget;
    public Vector2 bottomLeftScreenBound;
    public Vector2 topRightScreenBound;

    /// <summary>The most ground beyond a map edge the view may show, in world units.</summary>
    public const float viewMargin = 0.5f;
    /// <summary>How far inside the view's side edges the character's feet are kept, so its whole body shows.</summary>
    public const float characterMargin = 0.8f;
    /// <summary>Ground tops are at this height in every level.</summary>
    public const float groundY = 0f;
    /// <summary>Used when no level is loaded.</summary>
    public const float defaultMapWidth = 12f, defaultMapHeight = 30f;

    /// <summary>The ground patch the view covers, relative to the camera; valid once <see cref="hasFootprint"/>.</summary>
    public ViewFootprint footprint;
    public bool hasFootprint;
    /// <summary>
    /// Share of the view's height covered at the bottom by the banner (0 while none shows); with the HUD's top
    /// bar it bounds the safe area the character is framed in. Read from the banner every frame.
    /// </summary>
    public float safeBottomShare;
    // z of the ground under the safe area's bottom and top rows, relative to the camera, for the share measured.
    float safeNearZ, safeFarZ, measuredBottomShare = float.NaN;
    float boundsMapWidth, boundsMapHeight;
    int boundsPixelWidth, boundsPixelHeight;

    /// <summary>Computes the travel bounds for the current level and starts view 0 (following the player).</summary>
    public void BeginFollowPlayer()
    {
        if (mainCamera == null) return;
        var map = mapManager?.currentMapData;
        ComputeBounds(map?.width ?? defaultMapWidth, map?.height ?? defaultMapHeight);
        if (listBuildingCamView.Count > 0) ChangeCamView(listBuildingCamView[0], 3f, 0.2f);
    }

    /// <summary>
    /// Works out the camera's travel bounds over a map <paramref name="width"/> by <paramref name="height"/>
    /// from what the tilted view covers on the ground: the near row of the view may reach at most
    /// <see cref="viewMargin"/> below the map's near edge, the far row as much beyond its far edge, and the
    /// widest row (the far one) as much beyond each side. The view's ground patch only depends on the
    /// camera's height and tilt, which the follow keeps, and on the window's shape, which is watched.
    /// </summary>
    public void ComputeBounds(float width, float height)
    {
        if (mainCamera == null) return;
        footprint = ViewFootprint.Measure(mainCamera, groundY);
        hasFootprint = true;
        boundsMapWidth = width;
        boundsMapHeight = height;
        boundsPixelWidth = mainCamera.pixelWidth;
        boundsPixelHeight = mainCamera.pixelHeight;
        bottomLeftScreenBound = new Vector2(-viewMargin - footprint.widestLeft, -viewMargin - footprint.nearZ);
        topRightScreenBound = new Vector2(width + viewMargin - footprint.widestRight, height + viewMargin - footprint.farZ);
        MeasureSafeRows();
    }

    /// <summary>Where the ground meets the safe area's bottom row (over the banner) and top row (under the HUD's bar).</summary>
    void MeasureSafeRows()
    {
        if (mainCamera == null) return;
        var eye = mainCamera.transform.position;
        mainCamera.ViewportToPlanePoint(new Vector2(0.5f, safeBottomShare), groundY, out var near);
        mainCamera.ViewportToPlanePoint(new Vector2(0.5f, 1f - OpeningView.HudTopShare), groundY, out var far);
        safeNearZ = near.Z - eye.Z;
        safeFarZ = far.Z - eye.Z;
        measuredBottomShare = safeBottomShare;
    }

    /// <summary>
    /// Where the camera heads when it wants to be at <paramref name="desired"/> while following a character
    /// at <paramref name="target"/>: x and z clamped to the bounds (x centred on a map narrower than the
    /// view); then z gives way as far as keeps the character whole inside the safe area, clear of the HUD's
    /// bar and of the banner, even where that shows a little more ground beyond the map's near or far edge;
    /// last, as the near rows of the view are narrower than the far row the x bounds were made for, x gives
    /// way just as far as keeps the character inside its row of the view.
    /// </summary>
    public Vector3 FollowGoal(Vector3 desired, Vector3 target)
    {
        float x = bottomLeftScreenBound.X < topRightScreenBound.X
            ? Math.Clamp(desired.X, bottomLeftScreenBound.X, topRightScreenBound.X)
            : (bottomLeftScreenBound.X + topRightScreenBound.X) / 2f;
        // Lower limit first: on a level shorter than the view the lower bound wins while the target is below it.
        float z = desired.Z < bottomLeftScreenBound.Y ? bottomLeftScreenBound.Y
            : desired.Z > topRightScreenBound.Y ? topRightScreenBound.Y
            : desired.Z;
        if (hasFootprint)
        {
            if (measuredBottomShare != safeBottomShare) MeasureSafeRows();
            z = OpeningView.SafeCameraZ(z, target.Z, safeNearZ, safeFarZ);
            footprint.Row(target.Z - z, out float left, out float right);
            float lo = target.X - right + characterMargin, hi = target.X - left - characterMargin;
            if (lo <= hi) x = Math.Clamp(x, lo, hi);
        }
        return new Vector3(x, desired.Y, z);
    }

    public void ChangeCamView(CamView camView, float timeChangeCamView = 1.5f, float timeDelay = 0f, Vector3? offset = null)
    {
        if (mainCamera == null || camView.target == null) return;
        offsetCamWithTarget = offset ?? mainCamera.transform.position - camView.target.position;
        StartCoroutine(IEWaitChangeCam(camView, timeChangeCamView, timeDelay));
    }

    public IEnumerator IEWaitChangeCam(CamView camView, float timeChangeCamView, float timeDelay)
    {
        yield return new WaitForSeconds(timeDelay);
        StopCameraFollow();
        if (camView.isDynamicTarget)
        {
            isMoveCamViewDynamic = true;
            currentCamView = camView;
        }
        else if (mainCamera != null && camView.target != null)
        {
            tweenMoveCam = Tween.Move(mainCamera.transform, camView.target.position, timeChangeCamView);
            tweenChangeRotate = Tween.Rotate(mainCamera.transform, camView.target.eulerAngles, timeChangeCamView);
        }
    }

    public void StopCameraFollow()
    {
        if (tweenMoveCam is { IsPlaying: true }) tweenMoveCam.Kill();
        if (tweenChangeRotate is { IsPlaying: true }) tweenChangeRotate.Kill();
        StopFollowDynamicTarget();
    }

    public void StopFollowDynamicTarget() => isMoveCamViewDynamic = false;

    public void SetBackgroundCamColor(int groundId)
    {
        if (mainCamera == null || listBgCamColor.Count == 0) return;
        var entry = listBgCamColor.Find(c => c.id == groundId) ?? listBgCamColor[0];
        mainCamera.backgroundColor = entry.color;
    }

    protected override void LateUpdate()
    {
        if (!isMoveCamViewDynamic || currentCamView?.target == null || mainCamera == null) return;
        // A window of another shape sees another patch of ground.
        if (hasFootprint && (mainCamera.pixelWidth != boundsPixelWidth || mainCamera.pixelHeight != boundsPixelHeight))
            ComputeBounds(boundsMapWidth, boundsMapHeight);
        safeBottomShare = mainCamera.pixelHeight > 0 ? Math.Clamp(Services.BannerSpace.ScreenPixels() / mainCamera.pixelHeight, 0f, 0.5f) : 0f;
        var target = currentCamView.target.position;
        var goal = FollowGoal(target + offsetCamWithTarget, target);
        var cam = mainCamera.transform;
        float k = MathF.Min(1f, smoothSpeed * Time.deltaTime);
        cam.position = Vector3.Lerp(cam.position, goal, k);
    }
}
