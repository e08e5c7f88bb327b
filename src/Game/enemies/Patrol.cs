using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game;

/// <summary>
/// Moves an enemy while it is neither attacking nor chasing: walk to a target on the navigation mesh, pause
/// (sometimes looking around), pick again. Each kind patrols its own way: ordinary soldiers roam, a guard
/// stands sweeping its view until it is first disturbed, and a back-and-forth guard paces between the walls
/// ahead of and behind it until its route is broken. It also carries the enemy's alert: once alerted, the
/// enemy moves at its run speed with the running animation and shows its caution sign for a moment.
/// </summary>
public sealed class Patrol : Component
{
    public NavMeshAgent? navMeshAgent;
    public Animator? animator;
    public Enemy? enemy;
    /// <summary>Longest pause after a walk.</summary>
    public float maxIdleTime = 2f;
    /// <summary>How far an ordinary random walk may go.</summary>
    public float radiusMove = 10f;
    /// <summary>A walk has arrived once the enemy is this close to where its agent is headed.</summary>
    public float stoppingDistance = 0.8f;
    public Coroutine? coroutineWalk;
    public bool isAlert;
    public bool isFirstTimeDecideNewTarget = true;
    public TweenSequence? sequenceRotate;
    public bool isFirstTimeGuardPatrol = true;
    /// <summary>The back-and-forth route is given up for good (set on every kind; only the pacing guard cares).</summary>
    public bool isEnemyGuardBounceBreakPartrol;
    public Vector3 startGuardBouncePoint;
    public Vector3 endGuardBouncePoint;
    public int indexPosGuardBounce;

    /// <summary>How long the caution sign stays up after the latest alert.</summary>
    public const float timeShowCaution = 1.25f;

    /// <summary>Levels from this id on start every enemy with a random walk; earlier ones head for what lies ahead.</summary>
    public const int firstRandomWalkLevel = 6;

    /// <summary>Lift of the wall-finding rays above the feet: clear of the floor, under every wall top.</summary>
    const float rayLift = 0.1f;

    /// <summary>What counts as a wall for the patrol's rays: the level's obstacles (never enemies, the player or hazard beams).</summary>
    public static readonly LayerMask wallMask = 1 << Layers.Obstacle;

    /// <summary>When the caution sign comes down; every alert pushes it back.</summary>
    public float timeHideCaution { get; private set; }

    Coroutine? coroutineCaution;
    int instantLegs;
    Action? clearSequence;

    /// <summary>Set-up for a freshly spawned enemy; a back-and-forth guard finds its two walls here.</summary>
    public void Initial(NavMeshAgent? navMeshAgent, Animator? animator, Enemy enemy)
    {
        isAlert = false;
        this.navMeshAgent = navMeshAgent;
        this.animator = animator;
        this.enemy = enemy;
        if (enemy.enemyType != Enemy.EnemyType.GuardBounce) return;

        var p = enemy.transform.position;
        var from = new Vector3(p.X, rayLift, p.Z);
        var forward = enemy.transform.forward;
        // Without a wall on a side the point stays at the origin, and that leg heads for the map's corner.
        if (Physics.Raycast(from, -forward, out var back, float.PositiveInfinity, wallMask, QueryTriggerInteraction.Ignore))
            startGuardBouncePoint = back.point;
        if (Physics.Raycast(from, forward, out var ahead, float.PositiveInfinity, wallMask, QueryTriggerInteraction.Ignore))
            endGuardBouncePoint = ahead.point;
        startGuardBouncePoint.Y = 0;
        endGuardBouncePoint.Y = 0;
        indexPosGuardBounce = 0;
    }

    /// <summary>Resumes patrolling; <paramref name="isAvoidOther"/> asks for a target behind the enemy (it just bumped into another).</summary>
    public void StartPatrol(bool isAvoidOther = false)
    {
        if (navMeshAgent != null && navMeshAgent.isStopped) navMeshAgent.isStopped = false;
        if (enemy != null) enemy.SetAgentSpeed(isAlert ? enemy.speedRun : enemy.speedWalk);
        DecideNewTarget(isAvoidOther);
    }

    /// <summary>Stops walking and turning: the walk (with any pause inside it) ends and the agent halts.</summary>
    public void StopPatrol()
    {
        if (coroutineWalk != null)
        {
            StopCoroutine(coroutineWalk);
            coroutineWalk = null;
            if (navMeshAgent != null) navMeshAgent.isStopped = true;
        }
        KillSequence();
    }

    /// <summary>Chooses and starts the next leg by the enemy's kind.</summary>
    public void DecideNewTarget(bool isAvoidOther = false)
    {
        var type = enemy?.enemyType ?? Enemy.EnemyType.Normal;
        if (type == Enemy.EnemyType.GuardBounce)
        {
            GuardBounceDecideNewTarget(isAvoidOther);
            SetUpAnimationWalking();
        }
        else if (type == Enemy.EnemyType.Guard && isFirstTimeGuardPatrol)
        {
            GuardDecideNewTarget();
            SetBools(false, false);
        }
        else
        {
            EnemyDecideNewTarget(isAvoidOther);
            // A soldier with nothing ahead on its first leg stands: it must not walk on the spot.
            if (coroutineWalk != null) SetUpAnimationWalking();
            else SetBools(false, false);
        }
        isFirstTimeDecideNewTarget = false;
    }

    public void SetUpAnimationWalking() => SetBools(!isAlert, isAlert);

    /// <summary>Forward wall, back wall, forward wall...; once the route is broken, ordinary roaming.</summary>
    public void GuardBounceDecideNewTarget(bool isAvoidOther)
    {
        if (isEnemyGuardBounceBreakPartrol)
        {
            PatrolRandomPosition(isAvoidOther);
            return;
        }
        StartWalk(indexPosGuardBounce % 2 == 0 ? endGuardBouncePoint : startGuardBouncePoint);
        indexPosGuardBounce++;
    }

    /// <summary>
    /// A guard's first patrol: it stands where it was placed and sweeps its view a little to one side, then
    /// the other, then back, with a pause, for ever (forward then backward), until it is disturbed.
    /// </summary>
    public void GuardDecideNewTarget()
    {
        isFirstTimeGuardPatrol = false;
        if (navMeshAgent != null) navMeshAgent.isStopped = true;
        if (!isFirstTimeDecideNewTarget) return;

        int k = Rng.Range(0, 10);
        int b = Rng.Range(5, 25);
        float e = k < 5 ? -b : b;
        var a = transform.eulerAngles;
        int d1 = Rng.Range(1, 3), d2 = Rng.Range(4, 6), d3 = Rng.Range(1, 3);
        int pause = Rng.Range(2, 3);
        int startDelay = Rng.Range(0, 3);

        KillSequence();
        var seq = Tween.Sequence();
        seq.Append(Tween.Rotate(transform, new Vector3(a.X, a.Y - e, a.Z), d1));
        seq.Append(Tween.Rotate(transform, new Vector3(a.X, a.Y + e, a.Z), d2));
        seq.Append(Tween.Rotate(transform, a, d3));
        seq.PrependInterval(pause);
        seq.Looping(Tween.Forever, LoopStyle.BackAndForth).WithDelay(startDelay);
        sequenceRotate = seq;
    }

    /// <summary>An ordinary leg: random, except the very first walk on the early levels, which heads for what lies ahead.</summary>
    public void EnemyDecideNewTarget(bool isAvoidOther)
    {
        int mapId = enemy?.gameManager?.currentMapId ?? firstRandomWalkLevel;
        if (!isFirstTimeDecideNewTarget || mapId >= firstRandomWalkLevel)
        {
            PatrolRandomPosition(isAvoidOther);
            return;
        }
        // The early levels teach the player to read a patrol: the soldier walks up to the wall it faces.
        var p = transform.position;
        if (!Physics.Raycast(new Vector3(p.X, p.Y + rayLift, p.Z), transform.forward, out var hit, float.PositiveInfinity, wallMask, QueryTriggerInteraction.Ignore))
            return; // nothing ahead: it stands until something moves it
        StartWalk(RandomNavmeshLocation(new Vector3(hit.point.X, 0, hit.point.Z), 3f));
    }

    /// <summary>A random walk near the enemy, or (after a bump) near the spot six units behind it.</summary>
    public void PatrolRandomPosition(bool isAvoidOther)
    {
        Vector3 center;
        float radius;
        if (isAvoidOther)
        {
            var f = transform.forward;
            f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
            center = transform.position - f * 6f;
            radius = 5f;
        }
        else
        {
            center = transform.position;
            radius = radiusMove;
        }
        StartWalk(RandomNavmeshLocation(center, radius));
    }

    /// <summary>Alert mode for the rest of the level: run speed, running animation, the caution sign; a guard stops sweeping and roams.</summary>
    public void Alert()
    {
        isEnemyGuardBounceBreakPartrol = true;
        isAlert = true;
        if (enemy != null) enemy.SetAgentSpeed(enemy.speedRun);
        animator?.SetBool(Enemy.AnimWalking, false);
        // Only a guard still on its rounds sets off: one that has the player in its sights stands and shoots,
        // and it is alerted again every frame it keeps seeing the player.
        if (enemy != null && enemy.enemyType == Enemy.EnemyType.Guard && enemy.state == Enemy.State.Patrol
            && navMeshAgent != null && navMeshAgent.isStopped)
        {
            KillSequence();
            navMeshAgent.isStopped = false;
            DecideNewTarget(false);
        }
        animator?.SetBool(Enemy.AnimRunning, true);
        SetCautionRoutine();
    }

    /// <summary>
    /// Walks to <paramref name="destination"/>; on arrival a pacing guard turns straight round, every other
    /// kind pauses (inside this routine) and then picks its next leg.
    /// </summary>
    public IEnumerator Walk(Vector3 destination)
    {
        navMeshAgent?.SetDestination(destination);
        yield return null;
        bool walked = false;
        while (navMeshAgent != null && Vector3.Distance(transform.position, navMeshAgent.destination) > stoppingDistance)
        {
            walked = true;
            yield return null;
        }

        if (enemy != null && enemy.enemyType == Enemy.EnemyType.GuardBounce)
        {
            // Two legs in a row that were over before they began: the walls are out of reach or touch the
            // guard. Pacing on the spot would pick a leg every frame, so the route is given up for roaming.
            instantLegs = walked ? 0 : instantLegs + 1;
            if (instantLegs >= 2 && !isEnemyGuardBounceBreakPartrol)
            {
                isEnemyGuardBounceBreakPartrol = true;
                Log.Warning($"{name}: no room to pace between its walls at {transform.position}; it roams instead");
            }
            DecideNewTarget(false);
            yield break;
        }
        // Close enough: stand here rather than slide the last stretch in the idle pose (and fight the look-around).
        navMeshAgent?.ResetPath();
        yield return Idle();
    }

    /// <summary>The pause after a walk: half the time a look to one side and back, then a short wait, then the next leg.</summary>
    public IEnumerator Idle()
    {
        SetBools(false, false);
        if (Rng.Range(0, 2) == 1)
        {
            int k = Rng.Range(0, 10);
            int b = Rng.Range(10, 150);
            float g = k < 5 ? -b : b;
            float d1 = Rng.Range(0.3f, 0.8f);
            float p = Rng.Range(0.2f, 0.5f);
            float d2 = Rng.Range(0.1f, 0.4f);
            float t1 = MathF.Abs(g) / 75f + d1;
            float t2 = MathF.Abs(g) / 150f + d2;

            var a = transform.eulerAngles;
            KillSequence();
            var seq = Tween.Sequence();
            seq.Append(Tween.Rotate(transform, new Vector3(a.X, a.Y + g, a.Z), t1));
            seq.AppendInterval(p);
            int o = Rng.Range(-5, 5);
            seq.Append(Tween.Rotate(transform, new Vector3(a.X, a.Y + o, a.Z), t2));
            sequenceRotate = seq;
            seq.OnFinish(clearSequence ??= ClearFinishedSequence);
            yield return new WaitForSeconds(t1 + p + t2);
        }
        yield return new WaitForSeconds(Rng.Range(0.1f, maxIdleTime));
        DecideNewTarget(false);
    }

    /// <summary>
    /// Shows the caution sign until <see cref="timeShowCaution"/> after the latest alert. An enemy that keeps
    /// the player in view is alerted every frame: it moves the deadline on instead of piling up routines, so
    /// the sign stays up while the player is seen and comes down a moment after the last sighting.
    /// </summary>
    public IEnumerator SetCaution()
    {
        enemy?.goImgCaution?.SetActive(true);
        while (Time.time < timeHideCaution) yield return null;
        enemy?.goImgCaution?.SetActive(false);
        coroutineCaution = null;
    }

    void SetCautionRoutine()
    {
        timeHideCaution = Time.time + timeShowCaution;
        enemy?.goImgCaution?.SetActive(true);
        if (coroutineCaution == null || coroutineCaution.isDone) coroutineCaution = StartCoroutine(SetCaution());
    }

    protected override void OnDisable()
    {
        // Routines end with the object; a turn would go on rotating a dead soldier.
        KillSequence();
        coroutineWalk = null;
        coroutineCaution = null;
    }

    /// <summary>Starts a walk as the one walk of this patrol (a walk still running is replaced).</summary>
    void StartWalk(Vector3 destination)
    {
        var old = coroutineWalk;
        coroutineWalk = null;
        if (old != null) StopCoroutine(old);
        if (!gameObject.activeInHierarchy) return;
        coroutineWalk = StartCoroutine(Walk(destination));
    }

    Vector3 RandomNavmeshLocation(Vector3 center, float radius)
    {
        var map = enemy?.gameManager?.mapManager;
        return map != null ? map.RandomNavmeshLocation(center, radius) : ToolUtils.RandomNavmeshLocation(center, radius);
    }

    void KillSequence()
    {
        if (sequenceRotate == null) return;
        if (sequenceRotate.IsPlaying) sequenceRotate.Kill();
        sequenceRotate = null;
    }

    void ClearFinishedSequence()
    {
        if (sequenceRotate != null && !sequenceRotate.IsPlaying) sequenceRotate = null;
    }

    void SetBools(bool walking, bool running)
    {
        if (animator == null) return;
        animator.SetBool(Enemy.AnimWalking, walking);
        animator.SetBool(Enemy.AnimRunning, running);
    }
}
