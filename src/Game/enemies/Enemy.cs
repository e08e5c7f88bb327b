using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The root of every enemy on a level: its state (patrolling, attacking, chasing), its tuning for the level's
/// intelligence, the fire cool-down, the reaction to alerts from the registry, its death, the tap ring and
/// the tutorial's guided walk. What sets one kind apart is its <see cref="kind"/> and the components its
/// template gave it: a gold-bonus soldier has no cone and no rifle, so it never sees and never takes aim.
/// </summary>
public sealed class Enemy : Component
{
    public enum State
    {
        Patrol = 0,
        Attacking = 1,
        Chasing = 2,
    }

    public enum EnemyType
    {
        Normal = 0,
        GoldBonus = 1,
        Guard = 2,
        GuardBounce = 3,
    }

    /// <summary>The registry that spawned it; set at spawn.</summary>
    public EnemyController enemyController = null!;
    /// <summary>
    /// The level builder: the level's number and its walkable bounds for random walks; set at spawn. A registry
    /// outside a game scene (a bench's) has none, and its enemies walk the mesh unbounded.
    /// </summary>
    public MapManager? mapManager;
    /// <summary>The scene's pool for the shots' impacts; set at spawn. Without one (a bench's registry) impacts are not shown.</summary>
    public ObjectPool? objectPool;
    /// <summary>The character, handed over when the enemy is placed on the level (<see cref="InitialEnemy"/>); a bench's registry has none.</summary>
    public Player? player;
    public int id;
    /// <summary>The kind's record: body, damage, tuning rule, cone, rifle and patrol style.</summary>
    public EnemyKind kind = null!;
    /// <summary>The kind as the level files name it.</summary>
    public EnemyType enemyType => kind.enemyType;
    public GameObject goRing = null!;
    public NavMeshAgent navMeshAgent = null!;
    public Animator animator = null!;
    /// <summary>The drawn figure: the body left at the death takes its looks.</summary>
    public SkeletonRenderer figure = null!;
    /// <summary>The patrol of the kind's style.</summary>
    public Patrol patrol = null!;
    /// <summary>The vision-cone driver; a kind that does not look for the player has none.</summary>
    public Perspective? perspective;
    /// <summary>The rifle; a kind that never shoots has none, and without one an enemy never takes aim.</summary>
    public EnemyWeapon? enemyWeapon;
    public Chase chase = null!;
    public int damage = 20;
    public float timeCooldownAttack = 0.5f;
    public float speedRun = 3f;
    public float speedWalk = 1f;
    public float radiusDetectAnotherEnemyDie = 10f;
    public float intelligentAmount = 50f;
    public State state = State.Patrol;
    public float lastTimeAttackPlayer;
    // The cool-down is measured on the full-precision clock: two float readings of the time differ by a
    // rounding step, enough to let a shot through a frame early when the cool-down is a whole number of frames.
    double lastAttackAt;
    public GameObject goImgCaution = null!;

    /// <summary>Height of the eyes above the feet; the vision cone and the shots start there.</summary>
    public const float eyeHeight = 0.7f;

    /// <summary>Coins paid per killed enemy when the level is won.</summary>
    public const int COIN_REWARD = 60;

    public const string AnimWalking = "is_walking";
    public const string AnimRunning = "is_running";
    public const string AnimAttacking = "is_attacking";

    /// <summary>How long the tap ring stays up.</summary>
    public const float timeShowRing = 0.75f;

    /// <summary>How close the guided walk must come to its destination.</summary>
    const float guideArriveDistance = 0.6f;

    /// <summary>The tuning drawn at spawn, kept whole: parts of it belong to the weapon and the chase.</summary>
    public EnemyTuning tuning;

    /// <summary>Set by the kill that ended this enemy; a second contact in the same step must not count twice.</summary>
    public bool isDead { get; private set; }

    Action? hideRing;
    int lastBumpFrame = -1;

    /// <summary>Prepares a freshly placed enemy; the registry calls it once after spawning.</summary>
    public void InitialEnemy(Player? player)
    {
        this.player = player;
        // Off and on again: every child runs its activation work for the placed enemy.
        gameObject.SetActive(false);
        gameObject.SetActive(true);
        lastAttackAt = Time.timeAsDouble;
        lastTimeAttackPlayer = (float)lastAttackAt;
        patrol.Initial();
        patrol.StartPatrol(false);
        state = State.Patrol;
        // Only a kind that looks for the player has a perspective; it makes the cone here.
        perspective?.Initial();

        tuning = EnemyTuning.For(kind.tuning, intelligentAmount);
        timeCooldownAttack = tuning.timeCooldownAttack;
        speedRun = tuning.speedRun;
        speedWalk = tuning.speedWalk;
        radiusDetectAnotherEnemyDie = tuning.radiusDetectAnotherEnemyDie;
        if (enemyWeapon != null)
        {
            enemyWeapon.minTimeLookAtTarget = tuning.minTimeLookAtTarget;
            enemyWeapon.maxTimeLookAtTarget = tuning.maxTimeLookAtTarget;
        }
        // The first walk was set off before the level's numbers were known: it walks at the level's pace too.
        if (!patrol.isAlert) SetAgentSpeed(speedWalk);
        chase.timeChase = tuning.timeChase;
        chase.Initial();
    }

    /// <summary>
    /// The vision cone's see-player callback: it arrives once per ray that meets the player, so only the
    /// first call past the cool-down in a frame counts (strictly longer than the cool-down since the last).
    /// </summary>
    public void AttackPlayer()
    {
        double now = Time.timeAsDouble;
        if (!(timeCooldownAttack < now - lastAttackAt)) return;
        if (player != null) enemyWeapon?.Shoot(player.transform);
        lastAttackAt = now;
        lastTimeAttackPlayer = (float)now;
    }

    /// <summary>Another enemy's alarm. Only a patrolling enemy listens; a nearby kill sends it running to the player.</summary>
    public void Alert(bool isEnemyDie)
    {
        if (state != State.Patrol) return;
        if (isEnemyDie) ChangePatrolToChasingState(Chase.ChaseType.OneEnemyDie);
        else patrol.Alert();
    }

    /// <summary>
    /// Kills the enemy; true when the kill happened. Nothing happens while the player is not in play (still
    /// walking in, dead, or the level over), and an enemy dies only once.
    /// </summary>
    public bool Damaged(bool isKillByPlayer = true)
    {
        if (player == null || !player.isReady || isDead) return false;
        isDead = true;
        // Told while the object still stands there: the diamonds, the puff and the body start where it fell.
        enemyController?.events.RaiseEnemyDown(this);
        // The cone lives under the registry's holder, not under the enemy: it goes dark on its own.
        if (perspective?.fieldOfView != null) perspective.fieldOfView.gameObject.SetActive(false);
        // Off, not destroyed: this ends every routine of the enemy and keeps its object for the level's end.
        gameObject.SetActive(false);
        enemyController?.KillEnemy(this, isKillByPlayer);
        return true;
    }

    /// <summary>Shows the ring under the enemy for a moment after a tap; each tap starts its own timer.</summary>
    public void ActiveRing()
    {
        goRing.SetActive(true);
        hideRing ??= () => goRing.SetActive(false);
        ToolUtils.DelayFunction(this, hideRing, timeShowRing);
    }

    public void SetAgentSpeed(float speed) => navMeshAgent.speed = speed;

    /// <summary>Lets the agent move again (the player's death must not freeze the enemies).</summary>
    public void SetNavNotStop() => navMeshAgent.isStopped = false;

    public void ChangeStateToAttackState()
    {
        // Attacking is aiming the rifle: a soldier without one goes on as it was.
        if (enemyWeapon == null) return;
        state = State.Attacking;
        chase.StopChasing();
        patrol.StopPatrol();
        patrol.Alert();
        SetAnimation(walking: false, running: false, attacking: true);
    }

    public void ChangeAttackToChasingState()
    {
        state = State.Chasing;
        chase.StartChasing(Chase.ChaseType.FOVScannedPlayer);
        animator.SetBool(AnimAttacking, false);
        animator.SetBool(AnimRunning, true);
    }

    public void ChangePatrolToChasingState(Chase.ChaseType chaseType)
    {
        state = State.Chasing;
        patrol.StopPatrol();
        // A chase breaks a back-and-forth route for good.
        patrol.isEnemyGuardBounceBreakPatrol = true;
        chase.StartChasing(chaseType);
        animator.SetBool(AnimWalking, false);
        animator.SetBool(AnimRunning, true);
    }

    public void ChangeChasingToPatrolState()
    {
        state = State.Patrol;
        chase.StopChasing();
        patrol.StartPatrol(false);
        patrol.SetUpAnimationWalking();
    }

    /// <summary>
    /// Two patrolling soldiers that bump into each other both turn away and pick a target behind them, unless
    /// the patrol holds its ground (a guard at its post, a back-and-forth guard on its route).
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(Tags.Enemy) || state != State.Patrol) return;
        if (patrol.IgnoresBumps) return;
        // The other soldier's body and its volume enter in the same step: one bump, one new target.
        if (Time.frameCount == lastBumpFrame) return;
        lastBumpFrame = Time.frameCount;
        patrol.StopPatrol();
        patrol.StartPatrol(true);
    }

    void SetAnimation(bool walking, bool running, bool attacking)
    {
        animator.SetBool(AnimWalking, walking);
        animator.SetBool(AnimRunning, running);
        animator.SetBool(AnimAttacking, attacking);
    }

    /// <summary>The tutorial walks this enemy to <paramref name="position"/>; its state is left as it is.</summary>
    public void MoveToPositionGuide(Vector3 position, Action? callbackDone = null)
    {
        navMeshAgent.SetDestination(position);
        StartCoroutine(IEMoveToPos(callbackDone));
    }

    public IEnumerator IEMoveToPos(Action? callbackDone)
    {
        patrol.StopPatrol();
        SetAgentSpeed(speedRun);
        animator.SetBool(AnimWalking, true);
        navMeshAgent.isStopped = false;
        do
        {
            yield return new WaitForSeconds(Time.deltaTime);
        }
        while (Vector3.Distance(transform.position, navMeshAgent.destination) > guideArriveDistance);
        animator.SetBool(AnimWalking, false);
        navMeshAgent.isStopped = true;
        callbackDone?.Invoke();
    }
}
