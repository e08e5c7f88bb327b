using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// A guard's patrol: it stands where it was placed sweeping its view until it is first disturbed, and then
/// roams like any soldier. It holds its ground when another enemy bumps into it, sweeping or not.
/// </summary>
public sealed class SweepPatrol : Patrol
{
    /// <summary>The guard has not yet started its sweep.</summary>
    public bool isFirstTimeGuardPatrol = true;

    public override bool IgnoresBumps => true;

    protected override void ChooseLeg(bool isAvoidOther)
    {
        if (isFirstTimeGuardPatrol)
        {
            GuardDecideNewTarget();
            SetBools(false, false);
        }
        else RoamLeg(isAvoidOther);
    }

    /// <summary>
    /// The first patrol: stand and sweep the view a little to one side, then the other, then back, with a
    /// pause, for ever (forward then backward), until disturbed. A later call only stops the guard.
    /// </summary>
    public void GuardDecideNewTarget()
    {
        isFirstTimeGuardPatrol = false;
        navMeshAgent.isStopped = true;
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

    /// <summary>
    /// An alert takes a standing guard off its post: the sweep ends and it heads for a random point. An
    /// attacking guard has just been stopped, so it does this every frame it sees the player and keeps moving.
    /// </summary>
    protected override void OnAlert()
    {
        // Only a guard still on its rounds sets off: one that has the player in its sights stands and shoots,
        // and it is alerted again every frame it keeps seeing the player.
        if (enemy.state != Enemy.State.Patrol || !navMeshAgent.isStopped) return;
        KillSequence();
        navMeshAgent.isStopped = false;
        DecideNewTarget(false);
    }
}
