using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// The diamond drops: a ring out of every killed enemy that settles and flies into the character, and a
/// larger ring out of the character at death that stays on the ground until a revive calls it back. They
/// are a reward to look at only: no count, nothing saved.
/// </summary>
public sealed class ItemManager : Component
{
    /// <summary>The kills so far: a death's drop grows with them.</summary>
    public EnemyController enemyController = null!;
    /// <summary>Where the diamonds fly to.</summary>
    public Player player = null!;
    /// <summary>The scene's pool the diamonds come from and go back to.</summary>
    public ObjectPool pool = null!;
    public Template diamondItemPrefab = null!;
    /// <summary>The diamonds of the latest drop.</summary>
    public readonly List<ItemDiamond> listItemDiamond = new();
    public int amountDiamondKillEnemy = 12;

    /// <summary>A death drop holds at least this many diamonds, and at most <see cref="maxDiamondPlayerDie"/>.</summary>
    public const int minDiamondPlayerDie = 15, maxDiamondPlayerDie = 45;
    /// <summary>Radius of the ring the diamonds spread to.</summary>
    public const float radiusExpand = 1.5f;

    /// <summary>How many diamonds a drop holds: one enemy's share, or a death's share of every kill so far.</summary>
    public int CountOfDrop(bool isPlayerDie)
    {
        if (!isPlayerDie) return Math.Max(0, amountDiamondKillEnemy);
        int kills = enemyController.totalKillEnemy;
        return (int)Math.Clamp((long)amountDiamondKillEnemy * kills, minDiamondPlayerDie, maxDiamondPlayerDie);
    }

    /// <summary>Bursts a ring of diamonds out of <paramref name="startPos"/>; the previous drop is forgotten, its diamonds fly on by themselves.</summary>
    public void SpawnItemDiamond(Vector3 startPos, bool isPlayerDie = false)
    {
        listItemDiamond.Clear();
        int n = CountOfDrop(isPlayerDie);
        if (n <= 0) return;
        // Whole degrees, as the ring was designed: 12 diamonds sit 30 degrees apart, 45 sit 8 apart.
        int step = 360 / n;
        var target = player.transform;
        for (int i = 0; i < n; i++)
        {
            var diamond = pool.Spawn<ItemDiamond>(diamondItemPrefab, transform, startPos, Quaternion.Identity);
            if (diamond == null) continue;
            diamond.pool = pool;
            float a = step * i * Mathf.Deg2Rad;
            var destination = new Vector3(startPos.X + radiusExpand * MathF.Cos(a), startPos.Y, startPos.Z + radiusExpand * MathF.Sin(a));
            diamond.ActiveAndExpand(target, startPos, destination, hasMoveBackAnim: !isPlayerDie);
            listItemDiamond.Add(diamond);
        }
        SoundManager.Instance?.PlaySingleSfx(GameSounds.DiamondBurst);
    }

    /// <summary>Calls every diamond of the latest drop back into the character (after a revive).</summary>
    public void MoveBackToTarget()
    {
        for (int i = 0; i < listItemDiamond.Count; i++) listItemDiamond[i].MoveBackToTarget();
    }
}
