using System.Collections;
using System.Numerics;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// Runs an enemy after the player. An enemy that lost sight of the player follows the player's live position
/// for <see cref="timeChase"/> seconds and gives up; one that heard a kill nearby runs to where the player
/// stood at that moment and gives up there. Either way it goes back to its patrol; seeing the player on the
/// way turns it to attacking, which stops the chase.
/// </summary>
public sealed class Chase : Component
{
    /// <summary>Why an enemy chases: a kill near the player (run to where the player stood) or the player slipping out of view (follow it).</summary>
    public enum ChaseType
    {
        OneEnemyDie = 0,
        FOVScannedPlayer = 1,
    }

    public NavMeshAgent navMeshAgent = null!;
    public Animator animator = null!;
    public Enemy enemy = null!;
    /// <summary>The character's transform, taken from the enemy when the chase is set up; none for an enemy without a character to chase.</summary>
    public Transform? player;
    /// <summary>A run to a spot has arrived once the enemy is this close to where its agent is headed.</summary>
    public float stoppingDistance = 0.8f;
    public Coroutine? coroutineRun;
    public ChaseType chaseType = ChaseType.OneEnemyDie;
    /// <summary>How long a pursuit of the player's live position lasts; drawn per enemy at spawn.</summary>
    public float timeChase = 2f;

    /// <summary>How often a pursuit looks again where the player is (and counts down its time).</summary>
    public const float refreshInterval = 0.5f;

    /// <summary>Rounding of the game clock that still counts as on time.</summary>
    const float timeSlack = 1e-4f;

    /// <summary>Set-up for a freshly spawned enemy: the player it will run after (its agent, animator and owner come from the template).</summary>
    public void Initial()
    {
        player = enemy.player != null ? enemy.player.transform : null;
    }

    /// <summary>Begins a chase of the given kind at the enemy's run speed.</summary>
    public void StartChasing(ChaseType chaseType)
    {
        if (navMeshAgent.isStopped) navMeshAgent.isStopped = false;
        this.chaseType = chaseType;
        enemy.SetAgentSpeed(enemy.speedRun);
        DecideNewTarget();
    }

    /// <summary>Ends the chase early (the enemy sees the player again, or goes back to its patrol) and halts the agent.</summary>
    public void StopChasing()
    {
        if (coroutineRun == null) return;
        StopCoroutine(coroutineRun);
        coroutineRun = null;
        navMeshAgent.isStopped = true;
    }

    /// <summary>Starts the run that fits <see cref="chaseType"/>: after the live player, or to where the player stands now.</summary>
    public void DecideNewTarget()
    {
        // One chase at a time: a new one replaces a run still going.
        var old = coroutineRun;
        coroutineRun = null;
        if (old != null) StopCoroutine(old);
        if (!gameObject.activeInHierarchy) return;
        if (chaseType == ChaseType.FOVScannedPlayer) coroutineRun = StartCoroutine(Run(player));
        else coroutineRun = StartCoroutine(Run(player != null ? player.position : transform.position));
    }

    /// <summary>
    /// Pursues <paramref name="target"/>, looking again where it is every half second, and gives up at the
    /// first half second that is not shorter than <see cref="timeChase"/>, caught up or not.
    /// </summary>
    public IEnumerator Run(Transform? target)
    {
        // The refreshes keep to the half seconds counted from the start: waiting half a second from each
        // wake-up would drift a frame late every time, and a 4 s chase would end a few frames after 4 s.
        float begin = Time.time;
        int refreshes = 0;
        Follow(target);
        float remaining = timeChase;
        while (true)
        {
            refreshes++;
            while (Time.time < begin + refreshes * refreshInterval - timeSlack) yield return null;
            Follow(target);
            remaining -= refreshInterval;
            if (remaining <= 0f) break;
        }
        coroutineRun = null;
        enemy.ChangeChasingToPatrolState();
    }

    /// <summary>Runs to <paramref name="destination"/> and gives up there; no time limit.</summary>
    public IEnumerator Run(Vector3 destination)
    {
        navMeshAgent.SetDestination(destination);
        do yield return null;
        while (Vector3.Distance(transform.position, navMeshAgent.destination) > stoppingDistance);
        coroutineRun = null;
        enemy.ChangeChasingToPatrolState();
    }

    void Follow(Transform? target)
    {
        // The player gone (a reload under way) leaves the last destination; the clock still runs out.
        if (target != null && GameObject.IsAlive(target.gameObject)) navMeshAgent.SetDestination(target.position);
    }

    protected override void OnDisable() => coroutineRun = null;
}
