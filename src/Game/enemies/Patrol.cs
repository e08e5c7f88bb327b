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

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// Moves an enemy while it is neither attacking nor chasing: walk to a target on the navigation mesh, pause
/// (sometimes looking around), pick again. Each style of patrol is its own component on top of this one
/// (<see cref="RoamPatrol"/>, <see cref="SweepPatrol"/>, <see cref="BackAndForthPatrol"/>); what they share
/// lives here: the walks, the pauses, the random targets and the enemy's alert. Once alerted, the enemy
/// moves at its run speed with the running animation and shows its caution sign for a moment.
/// </summary>
public abstract class Patrol : Component
{
    public NavMeshAgent navMeshAgent = null!;
    public Animator animator = null!;
    public Enemy enemy = null!;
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
    /// <summary>The back-and-forth route is given up for good (set on every style; only the pacing one cares).</summary>
    public bool isEnemyGuardBounceBreakPatrol;

    /// <summary>How long the caution sign stays up after the latest alert.</summary>
    public const float timeShowCaution = 1.25f;

    /// <summary>Levels from this id on start every enemy with a random walk; earlier ones head for what lies ahead.</summary>
    public const int firstRandomWalkLevel = 6;

    /// <summary>Lift of the wall-finding rays above the feet: clear of the floor, under every wall top.</summary>
    protected const float rayLift = 0.1f;

    /// <summary>What counts as a wall for the patrol's rays: the level's obstacles (never enemies, the player or hazard beams).</summary>
    public static readonly LayerMask wallMask = 1 << Layers.Obstacle;

    /// <summary>When the caution sign comes down; every alert pushes it back.</summary>
    public float timeHideCaution { get; private set; }

    Coroutine? coroutineCaution;
    Action? clearSequence;

    /// <summary>Whether a bump from another enemy leaves this one on its way (see <see cref="Enemy"/>'s contact).</summary>
    public virtual bool IgnoresBumps => false;

    /// <summary>Set-up for a freshly placed enemy (its agent, animator and owner come from the template).</summary>
    public virtual void Initial()
    {
        isAlert = false;
    }

    /// <summary>Resumes patrolling; <paramref name="isAvoidOther"/> asks for a target behind the enemy (it just bumped into another).</summary>
    public void StartPatrol(bool isAvoidOther = false)
    {
        if (navMeshAgent.isStopped) navMeshAgent.isStopped = false;
        enemy.SetAgentSpeed(isAlert ? enemy.speedRun : enemy.speedWalk);
        DecideNewTarget(isAvoidOther);
    }

    /// <summary>Stops walking and turning: the walk (with any pause inside it) ends and the agent halts.</summary>
    public void StopPatrol()
    {
        if (coroutineWalk != null)
        {
            StopCoroutine(coroutineWalk);
            coroutineWalk = null;
            navMeshAgent.isStopped = true;
        }
        KillSequence();
    }

    /// <summary>Chooses and starts the next leg in this patrol's style.</summary>
    public void DecideNewTarget(bool isAvoidOther = false)
    {
        ChooseLeg(isAvoidOther);
        isFirstTimeDecideNewTarget = false;
    }

    /// <summary>The style's choice of the next leg, with the animation that goes with it.</summary>
    protected abstract void ChooseLeg(bool isAvoidOther);

    /// <summary>An ordinary roaming leg with its animation: walking (or running once alerted), or standing when no walk started.</summary>
    protected void RoamLeg(bool isAvoidOther)
    {
        EnemyDecideNewTarget(isAvoidOther);
        // A soldier with nothing ahead on its first leg stands: it must not walk on the spot.
        if (coroutineWalk != null) SetUpAnimationWalking();
        else SetBools(false, false);
    }

    public void SetUpAnimationWalking() => SetBools(!isAlert, isAlert);

    /// <summary>An ordinary leg: random, except the very first walk on the early levels, which heads for what lies ahead.</summary>
    public void EnemyDecideNewTarget(bool isAvoidOther)
    {
        int mapId = enemy.mapManager?.levelId ?? firstRandomWalkLevel;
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

    /// <summary>Alert mode for the rest of the level: run speed, running animation, the caution sign.</summary>
    public void Alert()
    {
        isEnemyGuardBounceBreakPatrol = true;
        isAlert = true;
        enemy.SetAgentSpeed(enemy.speedRun);
        animator.SetBool(Enemy.AnimWalking, false);
        OnAlert();
        animator.SetBool(Enemy.AnimRunning, true);
        SetCautionRoutine();
    }

    /// <summary>What the style does on an alert, between the walking and the running animation (a guard leaves its post).</summary>
    protected virtual void OnAlert() { }

    /// <summary>
    /// Walks to <paramref name="destination"/>; on arrival the style either pauses (inside this routine) and
    /// then picks its next leg, or picks the next leg at once.
    /// </summary>
    public IEnumerator Walk(Vector3 destination)
    {
        navMeshAgent.SetDestination(destination);
        yield return null;
        bool walked = false;
        while (Vector3.Distance(transform.position, navMeshAgent.destination) > stoppingDistance)
        {
            walked = true;
            yield return null;
        }

        if (!PausesOnArrival(walked))
        {
            DecideNewTarget(false);
            yield break;
        }
        // Close enough: stand here rather than slide the last stretch in the idle pose (and fight the look-around).
        navMeshAgent.ResetPath();
        yield return Idle();
    }

    /// <summary>
    /// Whether a walk that has arrived pauses before the next leg; <paramref name="walked"/> is false when the
    /// leg was over before it began. The roaming styles pause.
    /// </summary>
    protected virtual bool PausesOnArrival(bool walked) => true;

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
        enemy.goImgCaution.SetActive(true);
        while (Time.time < timeHideCaution) yield return null;
        enemy.goImgCaution.SetActive(false);
        coroutineCaution = null;
    }

    void SetCautionRoutine()
    {
        timeHideCaution = Time.time + timeShowCaution;
        enemy.goImgCaution.SetActive(true);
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
    protected void StartWalk(Vector3 destination)
    {
        var old = coroutineWalk;
        coroutineWalk = null;
        if (old != null) StopCoroutine(old);
        if (!gameObject.activeInHierarchy) return;
        coroutineWalk = StartCoroutine(Walk(destination));
    }

    Vector3 RandomNavmeshLocation(Vector3 center, float radius)
    {
        var map = enemy.mapManager;
        return map != null ? map.RandomNavmeshLocation(center, radius) : ToolUtils.RandomNavmeshLocation(center, radius);
    }

    protected void KillSequence()
    {
        if (sequenceRotate == null) return;
        if (sequenceRotate.IsPlaying) sequenceRotate.Kill();
        sequenceRotate = null;
    }

    void ClearFinishedSequence()
    {
        if (sequenceRotate != null && !sequenceRotate.IsPlaying) sequenceRotate = null;
    }

    protected void SetBools(bool walking, bool running)
    {
        animator.SetBool(Enemy.AnimWalking, walking);
        animator.SetBool(Enemy.AnimRunning, running);
    }
}
