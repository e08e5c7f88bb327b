using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// An enemy's rifle. A shot is a straight ray from the enemy's eyes along its facing: drawn for a moment as
/// a bright line, with a flash at the muzzle and a pooled impact burst where it lands, and it costs the
/// player the enemy's damage when the player is the first thing it meets. Before firing the enemy turns to
/// the player unless it already faces the player's centre: slowly before the level's first shot, so the
/// player gets a moment to react, quickly after it.
/// </summary>
public sealed class EnemyWeapon : Component
{
    public Enemy enemy = null!;
    /// <summary>The shot line: two world points, hidden except during a shot.</summary>
    public LineRenderer lineRenderer = null!;
    /// <summary>The impact effect (an <see cref="ImpactFX"/> on its root), taken from the scene's pool.</summary>
    public Template impactFXPrefab = null!;
    /// <summary>Turn time once any enemy of the level has fired; set per enemy by its tuning.</summary>
    public float minTimeLookAtTarget = 0.2f;
    /// <summary>Turn time before the level's first shot; set per enemy by its tuning.</summary>
    public float maxTimeLookAtTarget = 0.5f;
    /// <summary>No enemy has fired yet this level (the registry clears it for everyone at the first shot).</summary>
    public bool isFirstTimeAttackPlayer = true;
    /// <summary>What the facing test looks for: a hit means the enemy already aims at the player's centre.</summary>
    public LayerMask layerMaskPlayerCenter;
    /// <summary>What a shot can hit: the player and whatever stops a bullet.</summary>
    public LayerMask layerMaskAttack;
    /// <summary>Lift of the line's start above the enemy's feet, so it leaves from the rifle, not the boots.</summary>
    public Vector3 VecPlusHeight = new(0, 0.5f, 0);
    /// <summary>A short burst at the muzzle, played with every shot that lands; optional.</summary>
    public ParticleEffect? muzzleFlash;

    /// <summary>How far a shot (and the facing test) reaches.</summary>
    public const float shotRange = 10f;
    /// <summary>How far ahead of the enemy the drawn line starts.</summary>
    public const float lineStartAhead = 0.3f;
    /// <summary>How long the line stays up.</summary>
    public const float timeShowLine = 0.02f;

    static readonly WaitForSeconds showLineWait = new(timeShowLine);

    ObjectPool? pool;
    Action? fireAfterTurn;
    // Shots overlap; only the newest one may hide the line, so an older shot never cuts a newer one short.
    int lineShot;

    /// <summary>Where the shot's ray starts: the enemy's eyes.</summary>
    Vector3 EyePosition => transform.position + new Vector3(0, Enemy.eyeHeight, 0);

    protected override void OnEnable() => HideLine();

    /// <summary>
    /// Fires at <paramref name="target"/>: at once when the enemy already faces the player's centre, else
    /// after turning to where the target stands now. Every turn ends in its own shot.
    /// </summary>
    public void Shoot(Transform? target)
    {
        if (target == null || target.gameObject.IsDestroyed) return;
        var t = transform;
        if (Physics.Raycast(EyePosition, t.forward, shotRange, layerMaskPlayerCenter, QueryTriggerInteraction.Ignore))
        {
            StartCoroutine(IEShoot());
            return;
        }
        float time = isFirstTimeAttackPlayer ? maxTimeLookAtTarget : minTimeLookAtTarget;
        fireAfterTurn ??= FireAfterTurn;
        Tween.LookAt(t, target.position, time).OnFinish(fireAfterTurn);
    }

    /// <summary>A turn that ends after the enemy died (its object off) fires nothing.</summary>
    void FireAfterTurn()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        StartCoroutine(IEShoot());
    }

    /// <summary>One shot along the current facing; a miss within reach draws nothing but still ends the slow first turn.</summary>
    public IEnumerator IEShoot()
    {
        var t = transform;
        Vector3 forward = t.forward;
        if (Physics.Raycast(EyePosition, forward, out var hit, shotRange, layerMaskAttack, QueryTriggerInteraction.Ignore))
        {
            SpawnImpact(hit.point);
            var dir = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.Zero;
            int shot = ShowLine(t.position + dir * lineStartAhead + VecPlusHeight, hit.point);
            muzzleFlash?.Play();
            if (hit.collider != null && hit.collider.CompareTag(Tags.Player)) enemy.player?.Damaged(enemy);
            SoundManager.Instance?.PlaySingleSfx(GameSounds.EnemyShot);
            yield return showLineWait;
            if (shot == lineShot) HideLine();
        }
        if (isFirstTimeAttackPlayer)
        {
            isFirstTimeAttackPlayer = false;
            enemy.enemyController?.BroadcastMessageFirstTimeAttack();
        }
        yield return null;
    }

    int ShowLine(Vector3 from, Vector3 to)
    {
        lineShot++;
        lineRenderer.positionCount = 2;
        lineRenderer.SetPosition(0, from);
        lineRenderer.SetPosition(1, to);
        lineRenderer.enabled = true;
        return lineShot;
    }

    void HideLine() => lineRenderer.enabled = false;

    /// <summary>An impact burst at the hit, lying flat (turned a quarter about x), from the scene's pool.</summary>
    void SpawnImpact(Vector3 point)
    {
        if (pool == null || pool.IsDestroyed)
        {
            pool = enemy.objectPool;
            if (pool == null)
            {
                Log.Warning($"{gameObject.name}: no object pool in the scene; the shot's impact is not shown");
                return;
            }
        }
        pool.Spawn(impactFXPrefab, pool.transform, point, VectorMath.Euler(90, 0, 0));
    }
}
