using System.Collections;
using System.Numerics;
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
public sealed class CamBackgroudColor
{
    public int id;
    public Color color;

    public CamBackgroudColor(int id, Color color) { this.id = id; this.color = color; }
}

/// <summary>
/// Owns the main camera: works out how far it may travel so the view stays over the map, follows the
/// player after the level starts (after every other per-frame job), and tweens to static views.
/// </summary>
public sealed class CameraManager : Component
{
    public GameManager? gameManager;
    public Camera? mainCamera;
    public List<CamView> listBuildingCamView = new();
    public List<CamBackgroudColor> listBgCamColor = new();
    public CamView? currentCamView;
    public Tween? tweenMoveCam;
    public Tween? tweenChangeRotate;
    public bool isMoveCamViewDynamic;
    public float smoothSpeed = 5f;
    public Vector3 offsetCamWithTarget;
    public Vector2 bottomLeftScreenBound;
    public Vector2 topRightScreenBound;

    /// <summary>Computes the travel bounds for the current level and starts view 0 (following the player).</summary>
    public void BeginFollowPlayer()
    {
        if (mainCamera == null) return;
        float d = Vector3.Distance(transform.position, mainCamera.transform.position);
        var corner = mainCamera.ViewportToWorldPoint(new Vector3(0, 0, d));
        var centre = mainCamera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, d));
        float halfW = centre.X - corner.X;
        float halfD = centre.Z - corner.Z;
        bottomLeftScreenBound = new Vector2(halfW - 1f, halfD - 1.5f);
        var map = gameManager?.mapManager?.currentMapData;
        float w = map?.width ?? 12f, h = map?.height ?? 30f;
        topRightScreenBound = new Vector2(w - halfW, h - halfD);
        if (listBuildingCamView.Count > 0) ChangeCamView(listBuildingCamView[0], 3f, 0.2f);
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
        var desired = currentCamView.target.position + offsetCamWithTarget;
        float x = bottomLeftScreenBound.X < topRightScreenBound.X
            ? Math.Clamp(desired.X, bottomLeftScreenBound.X, topRightScreenBound.X)
            : (bottomLeftScreenBound.X + topRightScreenBound.X) / 2f;
        // Lower limit first: on a level shorter than the view the lower bound wins while the target is below it.
        float z = desired.Z < bottomLeftScreenBound.Y ? bottomLeftScreenBound.Y
            : desired.Z > topRightScreenBound.Y ? topRightScreenBound.Y
            : desired.Z;
        var goal = new Vector3(x, desired.Y, z);
        var cam = mainCamera.transform;
        float k = MathF.Min(1f, smoothSpeed * Time.deltaTime);
        cam.position = Vector3.Lerp(cam.position, goal, k);
    }
}
