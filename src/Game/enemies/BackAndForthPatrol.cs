using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The pacing guard's patrol: forward wall, back wall, forward wall, and so on with no pauses, until its
/// route is broken (<see cref="Patrol.isEnemyGuardBounceBreakPatrol"/>, by an alert or a chase); from then
/// on it roams. While it still has its route it does not give way to a bump.
/// </summary>
public sealed class BackAndForthPatrol : Patrol
{
    /// <summary>Wall point behind the guard at spawn.</summary>
    public Vector3 startGuardBouncePoint;
    /// <summary>Wall point ahead of the guard at spawn.</summary>
    public Vector3 endGuardBouncePoint;
    /// <summary>Counts the legs of the route; even legs go forward.</summary>
    public int indexPosGuardBounce;

    int instantLegs;

    public override bool IgnoresBumps => !isEnemyGuardBounceBreakPatrol;

    /// <summary>Finds the two walls of the route along the line the guard was placed on.</summary>
    public override void Initial()
    {
        base.Initial();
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

    protected override void ChooseLeg(bool isAvoidOther)
    {
        GuardBounceDecideNewTarget(isAvoidOther);
        SetUpAnimationWalking();
    }

    /// <summary>Forward wall, back wall, forward wall...; once the route is broken, ordinary roaming.</summary>
    public void GuardBounceDecideNewTarget(bool isAvoidOther)
    {
        if (isEnemyGuardBounceBreakPatrol)
        {
            PatrolRandomPosition(isAvoidOther);
            return;
        }
        StartWalk(indexPosGuardBounce % 2 == 0 ? endGuardBouncePoint : startGuardBouncePoint);
        indexPosGuardBounce++;
    }

    /// <summary>The guard turns straight round at a wall, even after its route is broken.</summary>
    protected override bool PausesOnArrival(bool walked)
    {
        // Two legs in a row that were over before they began: the walls are out of reach or touch the
        // guard. Pacing on the spot would pick a leg every frame, so the route is given up for roaming.
        instantLegs = walked ? 0 : instantLegs + 1;
        if (instantLegs >= 2 && !isEnemyGuardBounceBreakPatrol)
        {
            isEnemyGuardBounceBreakPatrol = true;
            Log.Warning($"{name}: no room to pace between its walls at {transform.position}; it roams instead");
        }
        return false;
    }
}
