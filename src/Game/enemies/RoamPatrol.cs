namespace Shadowstrike.Game.Enemies;

/// <summary>The ordinary soldier's patrol: random walks, each followed by a pause that sometimes looks around.</summary>
public sealed class RoamPatrol : Patrol
{
    protected override void ChooseLeg(bool isAvoidOther) => RoamLeg(isAvoidOther);
}
