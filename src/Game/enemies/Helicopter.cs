using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// A helicopter crossing the level: it shows up beyond one edge a moment after the level starts, flies
/// straight over the whole map and out the other side, sweeping its search light over the ground. A player
/// caught in the light is shot dead with a laser while the craft hovers, then it flies on. The rotor fades
/// out once it has left the map or the level has ended.
/// </summary>
public sealed class Helicopter : Component
{
    /// <summary>The craft: a child of the root that flies along the root's local z and carries the light.</summary>
    public Transform helicopterTransform = null!;
    /// <summary>The rotor sound, looping.</summary>
    public AudioSource audioSource = null!;
    /// <summary>The search light's trigger volume on the ground.</summary>
    public LightOfHelicopter lightOfHelicopter = null!;
    /// <summary>The laser shot: two points, from the craft to the player.</summary>
    public LineRenderer lineRendererLaser = null!;
    /// <summary>The visible cone of the search light: yellow while searching, red while shooting.</summary>
    public LightCone lightCone = null!;
    /// <summary>
    /// The character the light hunts; set by the level builder as it lays the helicopter. A level laid
    /// outside the game scene (the navigation bench's) has no character, and the light catches nobody.
    /// </summary>
    public Player? player;
    /// <summary>The level builder: the map's size sets the flight line.</summary>
    public MapManager mapManager = null!;
    /// <summary>The level's hazards, which the helicopter joins on its first frame.</summary>
    public Hazards hazards = null!;

    public bool canFly;
    /// <summary>Units per second along the root's local z; negative flies towards decreasing local z.</summary>
    public float flySpeed = -1.2f;
    public float timeDelayShowHelicopter = 1.5f;
    public float mapWidth = 10f;
    public float mapHeight = 20f;
    /// <summary>Local z below which the flight is over.</summary>
    public float minPosZCanFly = -5f;
    /// <summary>The sound's fade-out, once one has started: a helicopter fades only once.</summary>
    public Tween? tweenDisable;

    /// <summary>How far beyond the map's edge the craft starts and ends its flight.</summary>
    public const float edgeMargin = 5f;
    /// <summary>How long the craft hovers after a catch before it flies on.</summary>
    public const float timeHoverAfterCatch = 3f;
    public const float timeFadeSound = 1f;
    public const float timeShowLaser = 0.04f;
    public const float timeRedAfterShot = 2f;

    public static readonly Color lightColorSearching = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color lightColorShooting = new(1f, 0f, 0f, 1f);

    /// <summary>True once the craft has shown up over the level.</summary>
    public bool isShown { get; private set; }

    /// <summary>True while the laser is shooting: from the catch until the light turns back to yellow.</summary>
    public bool isShooting => shooting;

    bool shooting;
    Action? initial, flyOn, completeFade;
    static readonly WaitForSecondsRealtime laserWait = new(timeShowLaser);
    static readonly WaitForSeconds redWait = new(timeRedAfterShot);

    protected override void Start()
    {
        hazards.listHelicopter.Add(this);
        helicopterTransform.gameObject.SetActive(false);
        lineRendererLaser.enabled = false;
        initial ??= InitialHelicopter;
        ToolUtils.DelayFunction(this, initial, timeDelayShowHelicopter);
    }

    /// <summary>
    /// Puts the root on the map's edge line and the craft beyond the opposite edge, by the root's heading,
    /// then shows it and brings the rotor in.
    /// </summary>
    public void InitialHelicopter()
    {
        // A level that ended before the craft arrived keeps it away.
        if (tweenDisable != null) return;
        var map = mapManager.currentMapData;
        if (map != null)
        {
            mapWidth = map.width;
            mapHeight = map.height;
        }
        var root = transform.position;
        var craft = helicopterTransform.localPosition;
        switch (RightAngle(transform.eulerAngles.Y))
        {
            case 0:
                transform.position = new Vector3(root.X, 0, 0);
                craft.Z = mapHeight + edgeMargin;
                minPosZCanFly = -edgeMargin;
                break;
            case 90:
                transform.position = new Vector3(0, 0, root.Z);
                craft.Z = mapWidth + edgeMargin;
                minPosZCanFly = -edgeMargin;
                break;
            case 180:
                transform.position = new Vector3(root.X, 0, 0);
                craft.Z = edgeMargin;
                minPosZCanFly = -edgeMargin - mapHeight;
                break;
            case 270:
                transform.position = new Vector3(0, 0, root.Z);
                craft.Z = edgeMargin;
                minPosZCanFly = -edgeMargin - mapWidth;
                break;
            default:
                // The level check allows only the four headings; anything else flies the first line, over the player.
                var e = transform.eulerAngles;
                transform.eulerAngles = new Vector3(e.X, 0, e.Z);
                transform.position = new Vector3(player != null ? player.transform.position.X : root.X, 0, 0);
                craft.Z = mapHeight + edgeMargin;
                minPosZCanFly = -edgeMargin;
                break;
        }
        helicopterTransform.localPosition = craft;
        helicopterTransform.gameObject.SetActive(true);
        AimLight();
        isShown = true;
        canFly = true;
        // The rotor follows the sound setting as the other effects do.
        audioSource.mute = SoundManager.Instance is { isSettingSfx: false };
        audioSource.volume = 0f;
        if (!audioSource.isPlaying) audioSource.Play();
        // Only the fade-out is remembered: a fade-in running into it is simply overtaken by it.
        Tween.To(() => audioSource.volume, v => audioSource.volume = v, 1f, timeFadeSound).WithEase(Easing.Linear).WithTarget(audioSource);
    }

    /// <summary>The heading as 0, 90, 180 or 270, or -1 for any other.</summary>
    static int RightAngle(float degrees)
    {
        float r = ((degrees % 360f) + 360f) % 360f;
        int q = (int)MathF.Round(r / 90f) % 4 * 90;
        return MathF.Abs(Mathf.DeltaAngle(r, q)) < 0.5f ? q : -1;
    }

    protected override void Update()
    {
        if (canFly)
        {
            float dt = Time.deltaTime;
            var p = helicopterTransform.localPosition;
            p.Z += flySpeed * dt;
            helicopterTransform.localPosition = p;
            sweepPhase += dt * sweepRate;
            AimLight();
            if (p.Z < minPosZCanFly) SetDisable(true);
        }
    }

    /// <summary>How far to each side of the flight line the light sweeps, and how fast (radians per second).</summary>
    public float sweepAmplitude = 1.8f, sweepRate = 1.6f;
    /// <summary>How far ahead of the craft, along its flight, the light meets the ground.</summary>
    public float lightAhead = 1.5f;
    float sweepPhase;

    /// <summary>
    /// Swings the lit pool from side to side ahead of the craft and points the visible cone at it, opened
    /// so its foot covers the pool the trigger catches in. Hovering (a catch) holds the light still.
    /// </summary>
    void AimLight()
    {
        var pool = lightOfHelicopter.transform;
        float height = helicopterTransform.position.Y;
        pool.localPosition = new Vector3(sweepAmplitude * MathF.Sin(sweepPhase), -height, MathF.Sign(flySpeed) * lightAhead);
        var cone = lightCone.transform;
        Vector3 to = pool.position - cone.position;
        float dist = to.Length();
        if (dist < 1e-3f) return;
        cone.rotation = VectorMath.LookRotation(to / dist);
        lightCone.range = dist * 1.08f;
        lightCone.angle = 2f * MathF.Atan(lightOfHelicopter.radius / dist) * Mathf.Rad2Deg;
    }

    /// <summary>The light caught the player: a player in play is shot dead, and the craft hovers for a moment.</summary>
    public void KillPlayer()
    {
        if (player == null || !player.isReady) return;
        player.playerHealth?.TakeDamage(100);
        canFly = false;
        StartCoroutine(IEShoot());
        flyOn ??= FlyOn;
        ToolUtils.DelayFunction(this, flyOn, timeHoverAfterCatch);
    }

    void FlyOn() => canFly = true;

    /// <summary>The shot: the light turns red, the laser flashes from the craft to the player, then the light turns back.</summary>
    public IEnumerator IEShoot()
    {
        shooting = true;
        lightCone.color = lightColorShooting;
        lightCone.Refresh();
        lineRendererLaser.positionCount = 2;
        lineRendererLaser.SetPosition(0, helicopterTransform.position);
        lineRendererLaser.SetPosition(1, player != null ? player.transform.position + new Vector3(0, 0.6f, 0) : lightOfHelicopter.transform.position);
        lineRendererLaser.enabled = true;
        SoundManager.Instance?.PlaySingleSfx(GameSounds.LaserZap);
        yield return laserWait;
        lineRendererLaser.enabled = false;
        yield return redWait;
        lightCone.color = lightColorSearching;
        lightCone.Refresh();
        shooting = false;
    }

    /// <summary>
    /// Stops the flight and fades the rotor out over a second; with <paramref name="isDeactive"/> the
    /// helicopter's object goes inactive once the fade has ended. Only the first call fades.
    /// </summary>
    public void SetDisable(bool isDeactive = false)
    {
        canFly = false;
        if (tweenDisable != null) return;
        Tween.KillAll(audioSource);
        var fade = Tween.To(() => audioSource.volume, v => audioSource.volume = v, 0f, timeFadeSound).WithEase(Easing.Linear).WithTarget(audioSource);
        if (isDeactive)
        {
            completeFade ??= () => gameObject.SetActive(false);
            fade.OnFinish(completeFade);
        }
        tweenDisable = fade;
    }
}
