using Shadowstrike.Platform;

namespace Shadowstrike.Game.Enemies;

/// <summary>How an enemy walks while it is neither attacking nor chasing.</summary>
public enum PatrolStyle
{
    /// <summary>Random walks with pauses and look-arounds.</summary>
    Roam,
    /// <summary>Stands sweeping its view until first disturbed, then roams.</summary>
    Sweep,
    /// <summary>Paces between the walls ahead of and behind it until its route is broken, then roams.</summary>
    BackAndForth,
}

/// <summary>
/// How far a seeing enemy sees on a level: <see cref="viewDistanceAt50"/> at the default intelligence,
/// moved by <see cref="viewDistancePerHundred"/> for every hundred points above or below it. The opening
/// angle follows the same rule for every kind.
/// </summary>
public readonly record struct SightRule(float viewDistanceAt50, float viewDistancePerHundred)
{
    public float ViewDistance(float intelligentAmount) => viewDistanceAt50 + viewDistancePerHundred * (intelligentAmount - 50f) / 100f;
}

/// <summary>
/// Everything that sets one kind of enemy apart, chosen once by its template: the body it is drawn with, the
/// damage of its shots, its tuning for the level, whether it sees through a cone and carries a rifle, and
/// how it patrols. Behaviour reads these and the components the template gave the enemy, never the kind's
/// number.
/// </summary>
public sealed record EnemyKind(
    Enemy.EnemyType enemyType,
    EnemyBody body,
    int damage,
    EnemyTuningRule tuning,
    SightRule? sight,
    bool hasRifle,
    PatrolStyle patrolStyle)
{
    /// <summary>The ordinary soldier: sees, shoots, roams, and gets sharper with the level.</summary>
    public static readonly EnemyKind Normal = new(
        Enemy.EnemyType.Normal, new EnemyBody(EnemySkeleton.SkinNormal, 1f, 0.75f, default), 20,
        EnemyTuningRule.Scaled, new SightRule(4f, 1f), true, PatrolStyle.Roam);

    /// <summary>The gold-bonus soldier: it shines, never looks for the player and never shoots.</summary>
    public static readonly EnemyKind GoldBonus = new(
        Enemy.EnemyType.GoldBonus, new EnemyBody(EnemySkeleton.SkinGoldBonus, 1f, 0.75f, new Color(1f, 0.8f, 0.3f, 0.3f)), 20,
        EnemyTuningRule.Scaled, null, false, PatrolStyle.Roam);

    /// <summary>
    /// The guard: broader, hits harder, fixed fast reflexes whatever the level, and a short view, since it
    /// stands still and must not see the whole room.
    /// </summary>
    public static readonly EnemyKind Guard = new(
        Enemy.EnemyType.Guard, new EnemyBody(EnemySkeleton.SkinGuard, 1.18f, 0.9f, default), 25,
        EnemyTuningRule.Fixed, new SightRule(3.5f, 0f), true, PatrolStyle.Sweep);

    /// <summary>The wall-to-wall guard: an ordinary soldier that paces a route.</summary>
    public static readonly EnemyKind GuardBounce = new(
        Enemy.EnemyType.GuardBounce, new EnemyBody(EnemySkeleton.SkinGuardBounce, 1f, 0.75f, default), 20,
        EnemyTuningRule.Scaled, new SightRule(4f, 1f), true, PatrolStyle.BackAndForth);

    /// <summary>The kind a level's enemy type stands for; the only place the type is turned into behaviour.</summary>
    public static EnemyKind Of(Enemy.EnemyType enemyType) => enemyType switch
    {
        Enemy.EnemyType.GoldBonus => GoldBonus,
        Enemy.EnemyType.Guard => Guard,
        Enemy.EnemyType.GuardBounce => GuardBounce,
        _ => Normal,
    };
}

/// <summary>
/// An enemy's figure: its skin on the shared soldier skeleton, how much broader than the base it is drawn,
/// the radius of its shadow, and a glow added on every part (clear for none).
/// </summary>
public readonly record struct EnemyBody(string skin, float bulk, float shadowRadius, Color glow);
