using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game;

/// <summary>
/// The character the user steers. A touch on the ground walks it there along a navigation path, a touch on
/// an enemy walks it to the enemy and keeps re-aiming while the enemy moves, and a touch on an obstacle
/// walks it to the nearest walkable point beside it. A held finger keeps re-aiming, limited by a cool-down.
/// </summary>
public sealed class Player : Component
{
    public NavMeshAgent navMeshAgent = null!;
    public SkeletonRenderer characterSkinRenderer = null!;
    public DrawArrowNavigationLine drawArrowNavigationLine = null!;
    public PlayerHealth playerHealth = null!;
    public PlayerWeapon playerWeapon = null!;
    public SphereCollider sphereCollider = null!;
    public GameObject goFXimmortal = null!;
    public LayerMask layerMaskTouchMove = LayerMask.Everything;
    public Animator animator = null!;
    /// <summary>The camera touches are read through: the scene's main camera.</summary>
    public Camera mainCamera = null!;
    /// <summary>The walk under way; none while the character stands.</summary>
    public Coroutine? coroutineWalk;
    public NavMeshPath navMeshPath = new();
    public bool isDisableArrowNavigationLine;
    public float thresholdTouchObstacle = 1.1f;
    public float timeAnimationAppear = 1.5f;
    public bool isReady;
    public bool isRevive;
    public bool isGuideUser;
    public float timeCoolDownPerTouch = 0.1f;
    public float lastTimeTouch;

    public const float normalPlayerSpeed = 5.0f;
    public const float timeImmortal = 2.5f;

    /// <summary>Longest touch ray.</summary>
    const float touchRayLength = 300f;

    static readonly WaitForSeconds walkTick = new(0.05f);
    static readonly WaitForSeconds immortalWait = new(timeImmortal);

    protected override void Awake()
    {
        navMeshPath = new NavMeshPath();
        drawArrowNavigationLine.SetActiveDraw(false);
        isReady = false;
        lastTimeTouch = Time.time;
    }

    /// <summary>What a touch pointed at: an enemy to go for, or a point of the ground or of an obstacle.</summary>
    struct TouchTarget
    {
        public Enemy? enemy;
        public Vector3 point;
        public bool isObstacle;
    }

    // The entry walk is on: touches are not carried out yet, but the last one is kept for its end.
    bool isAppearing;
    TouchTarget? pendingTouch;

    protected override void Update()
    {
        if (!(isReady || isAppearing) || isGuideUser || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)) return;
        // A finger on a button belongs to the screens, not to the walk.
        if (UiInput.IsPointerOverUi(touch.fingerId)) return;
        if (isAppearing)
        {
            // Where the finger came down or moved to, read then: the camera is still coming round, so a
            // finger held still would drift over the ground under it.
            if (touch.phase != TouchPhase.Stationary && Resolve(new Vector3(touch.position, 0)) is { } target) pendingTouch = target;
            return;
        }
        CheckHit(new Vector3(touch.position, 0));
    }

    /// <summary>Turns a screen touch into a walk command.</summary>
    public void CheckHit(Vector3 touchPosition)
    {
        if (Time.time - lastTimeTouch <= timeCoolDownPerTouch) return;
        if (Resolve(touchPosition) is { } target) Carry(target);
    }

    TouchTarget? Resolve(Vector3 touchPosition)
    {
        var cam = mainCamera;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(touchPosition);
        if (!Physics.Raycast(ray, out var hit, touchRayLength, layerMaskTouchMove)) return null;
        var col = hit.collider!;
        if (col.CompareTag(Tags.EnemyTouchArea))
        {
            var enemy = col.GetComponentInParent<Enemy>();
            return enemy != null ? new TouchTarget { enemy = enemy } : null;
        }
        return new TouchTarget { point = hit.point, isObstacle = col.CompareTag(Tags.Obstacle) };
    }

    void Carry(TouchTarget target)
    {
        if (target.enemy != null)
        {
            if (IsAlive(target.enemy)) MoveToEnemy(target.enemy);
        }
        else if (target.isObstacle)
        {
            var probe = new Vector3(target.point.X, -0.5f, target.point.Z);
            if (!NavMesh.SamplePosition(probe, out var navHit, thresholdTouchObstacle, NavMesh.AllAreas)) return;
            StartMove(navHit.position);
        }
        else
        {
            StartMove(target.point);
        }
    }

    /// <summary>Shows the enemy's tap ring and walks toward it, re-aiming as it moves.</summary>
    public void MoveToEnemy(Enemy enemy)
    {
        if (enemy == null) return;
        enemy.ActiveRing();
        StartMove(null, enemy.transform);
    }

    /// <summary>Starts a walk to a fixed point, or toward a moving transform when no point is given.</summary>
    public void StartMove(Vector3? endPoint = null, Transform? trfEndPoint = null)
    {
        lastTimeTouch = Time.time;
        Vector3 target;
        if (endPoint is { } p) target = p;
        else if (trfEndPoint != null) target = trfEndPoint.position;
        else return;

        navMeshAgent.CalculatePath(target, navMeshPath);
        if (navMeshPath.status == NavMeshPathStatus.PathInvalid) return;

        if (coroutineWalk != null) StopCoroutine(coroutineWalk);
        coroutineWalk = null;
        coroutineWalk = endPoint.HasValue ? StartCoroutine(Walk(endPoint, null)) : StartCoroutine(Walk(null, trfEndPoint));
    }

    /// <summary>The walk: re-aims at a followed target every 0.05 s, feeds the arrow line and ends within 0.2 units.</summary>
    public IEnumerator Walk(Vector3? destination = null, Transform? trfEndPoint = null)
    {
        var agent = navMeshAgent;
        agent.SetDestination(destination ?? trfEndPoint!.position);
        animator.SetBool(CharacterAnimation.AnimRunning, true);
        isDisableArrowNavigationLine = true;
        while (true)
        {
            bool isFollowEnemy = false;
            if (destination == null)
            {
                if (trfEndPoint == null || trfEndPoint.gameObject.IsDestroyed) break;
                agent.SetDestination(trfEndPoint.position);
                isFollowEnemy = true;
            }
            drawArrowNavigationLine.UpdateDraw(CurrentCorners(agent), isFollowEnemy);
            if (isDisableArrowNavigationLine)
            {
                drawArrowNavigationLine.SetActiveDraw(true);
                isDisableArrowNavigationLine = false;
            }
            yield return walkTick;
            if (Vector3.Distance(transform.position, agent.destination) <= 0.2f) break;
        }
        drawArrowNavigationLine.SetActiveDraw(false);
        animator.SetBool(CharacterAnimation.AnimRunning, false);
        coroutineWalk = null;
    }

    Vector3[] CurrentCorners(NavMeshAgent agent)
    {
        var corners = agent.path.corners;
        // The line keeps its own copy; a fresh array per update is what it expects.
        var arr = new Vector3[corners.Length];
        corners.CopyTo(arr);
        return arr;
    }

    public Vector3 GetPosition() => transform.position;

    /// <summary>A hit from <paramref name="enemy"/>'s fire costs its damage in health; no enemy, no hit.</summary>
    public void Damaged(Enemy? enemy)
    {
        if (enemy == null) return;
        playerHealth.TakeDamage(enemy.damage);
    }

    /// <summary>
    /// The entry walk: in from outside the near edge of the map. Touches are not carried out while it
    /// plays, but the last one made is, as soon as it ends: a player who taps at once is not ignored.
    /// </summary>
    public void StartAnimationAppear(Vector3 playerSpawnPosition)
    {
        isAppearing = true;
        pendingTouch = null;
        navMeshAgent.enabled = false;
        sphereCollider.isTrigger = true;
        animator.SetBool(CharacterAnimation.AnimRunning, true);
        var p = transform.position;
        transform.position = new Vector3(playerSpawnPosition.X, p.Y, -3f);
        transform.rotation = VectorMath.LookRotation(VectorMath.Forward);
        Tween.MoveZ(transform, playerSpawnPosition.Z, timeAnimationAppear)
            .WithEase(Easing.Linear)
            .OnFinish(() =>
            {
                animator.SetBool(CharacterAnimation.AnimRunning, false);
                navMeshAgent.enabled = true;
                sphereCollider.isTrigger = false;
                isReady = true;
                isAppearing = false;
                if (pendingTouch is { } kept && !isGuideUser)
                {
                    pendingTouch = null;
                    Carry(kept);
                }
            });
    }

    /// <summary>Speed from the skin in use: 5 units per second plus its bonus percent.</summary>
    public void SetPlayerSpeed(int percentSpeedIncrease = 0)
    {
        navMeshAgent.speed = (percentSpeedIncrease / 100f + 1f) * normalPlayerSpeed;
    }

    /// <summary>Back in play after the revive offer, immune for a moment.</summary>
    public void RevivePlayer()
    {
        isReady = true;
        isRevive = true;
        gameObject.SetActive(true);
        // The line stays hidden until the next walk draws one: the path the death cut short is not shown again.
        playerHealth.SetHealth(PlayerHealth.maxHealth);
        StartCoroutine(IEImmortalMode());
        playerHealth.events.RaisePlayerRevived();
    }

    public IEnumerator IEImmortalMode()
    {
        goFXimmortal.SetActive(true);
        sphereCollider.enabled = false;
        yield return immortalWait;
        sphereCollider.enabled = true;
        goFXimmortal.SetActive(false);
    }
}
