using Shadowstrike.Platform;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// How a kind's numbers follow the level's intelligence a (u = a / 50 - 1, 0 at the default 50). A value
/// "at0 + perHundred * a / 100" is fixed when its slope is 0. The kill-reaction radius is a random draw in
/// [radiusMin, radiusMax] plus a / 10 times <see cref="radiusPerTen"/>; a range of one value is not drawn at
/// all, so a fixed radius leaves the random sequence of a seeded run as it was.
/// </summary>
public readonly record struct EnemyTuningRule(
    float cooldownAt0, float cooldownPerHundred,
    float speedRunAt50, float speedWalkAt50,
    float radiusMin, float radiusMax, float radiusPerTen,
    float lookMinAt0, float lookMinPerHundred,
    float lookMaxAt0, float lookMaxPerHundred)
{
    /// <summary>Every kind but the guard: slower and duller on easy levels, quicker and sharper on hard ones.</summary>
    public static readonly EnemyTuningRule Scaled = new(0.25f, -0.2f, 3f, 1f, 5f, 9f, 1f, 0.15f, -0.1f, 0.25f, -0.1f);

    /// <summary>The guard: fixed, fast reflexes and a short reaction radius; only its speeds follow the level.</summary>
    public static readonly EnemyTuningRule Fixed = new(0.05f, 0f, 4f, 2f, 6f, 6f, 0f, 0.05f, 0f, 0.1f, 0f);
}

/// <summary>An enemy's numbers for one level, drawn from its kind's rule and the level's intelligence.</summary>
public readonly record struct EnemyTuning(
    float timeCooldownAttack,
    float speedRun,
    float speedWalk,
    float radiusDetectAnotherEnemyDie,
    float minTimeLookAtTarget,
    float maxTimeLookAtTarget,
    float timeChase)
{
    /// <summary>Speed change for each step of u, the same for every kind.</summary>
    const float speedPerU = 0.3f;

    /// <summary>
    /// Draws the random parts from the game's random source: first the kill-reaction radius (when it is a
    /// range), then the chase time, so a seeded run replays the same enemies.
    /// </summary>
    public static EnemyTuning For(EnemyTuningRule rule, float a)
    {
        float u = a / 50f - 1f;
        float radius = rule.radiusMax > rule.radiusMin ? Rng.Range(rule.radiusMin, rule.radiusMax) + rule.radiusPerTen * a / 10f : rule.radiusMin;
        float chase = Rng.Range(1f, 4f) + a / 25f;
        return new EnemyTuning(
            rule.cooldownAt0 + rule.cooldownPerHundred * a / 100f,
            rule.speedRunAt50 + speedPerU * u,
            rule.speedWalkAt50 + speedPerU * u,
            radius,
            rule.lookMinAt0 + rule.lookMinPerHundred * a / 100f,
            rule.lookMaxAt0 + rule.lookMaxPerHundred * a / 100f,
            chase);
    }
}
