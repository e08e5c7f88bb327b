using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// An enemy template with the id levels ask for it by. The id is read without building a clone, so the
/// registry can pick a template for a record before it spawns anything.
/// </summary>
public sealed class EnemyPrefab
{
    public readonly int id;
    public readonly Enemy.EnemyType enemyType;
    public readonly Template template;

    public EnemyPrefab(int id, Enemy.EnemyType enemyType, Template template)
    {
        this.id = id;
        this.enemyType = enemyType;
        this.template = template;
    }

    public override string ToString() => $"enemy template {id} ({enemyType})";
}

/// <summary>
/// The enemy registry of the game scene: spawns the level's enemies, keeps the living ones, counts kills,
/// declares the win when the last one dies, and passes group messages between enemies (a sighting alerts the
/// others, a kill sends the nearby ones running to the player, the player's death lets them all move on).
/// </summary>
public sealed class EnemyController : Component
{
    /// <summary>The character the enemies look for and shoot at.</summary>
    public Player player = null!;
    /// <summary>The level builder, handed to every enemy spawned.</summary>
    public MapManager mapManager = null!;
    /// <summary>The scene's pool, handed to every enemy spawned (the shots' impacts).</summary>
    public ObjectPool objectPool = null!;
    /// <summary>Where kills, the count and the win are announced.</summary>
    public GameEvents events = null!;
    public Transform enemyHolder = null!;
    /// <summary>Parent of the vision cones; they draw in world space, so it has no offset, turn or scale.</summary>
    public Transform fovHolder = null!;
    public List<EnemyData> listEnemyData = new();
    public List<Enemy> listActiveEnemy = new();
    public List<EnemyPrefab> listEnemyPrefab = new();
    public int totalKillEnemy;
    public int totalEnemyInMap;
    public bool isAlert;
    public bool isPlayerDetected;

    /// <summary>Builds the level's enemies from its records, in record order; runs once per level.</summary>
    public void SpawnEnemy(float intelligentAmount, List<EnemyData> listEnemyData, List<EnemyPrefab> listEnemyPrefab)
    {
        this.listEnemyData = listEnemyData ?? new List<EnemyData>();
        this.listEnemyPrefab = listEnemyPrefab ?? new List<EnemyPrefab>();
        if (this.listEnemyPrefab.Count == 0)
        {
            if (this.listEnemyData.Count > 0) Log.Error($"EnemyController: {this.listEnemyData.Count} enemies to spawn but no enemy templates");
            this.listEnemyData = new List<EnemyData>();
        }
        foreach (var record in this.listEnemyData)
        {
            var prefab = GetEnemyPrefabFromId(record.id)!;
            var enemy = Spawn(prefab, record, intelligentAmount);
            if (enemy == null) continue;
            enemy.InitialEnemy(player);
            listActiveEnemy.Add(enemy);
        }
        totalEnemyInMap = listActiveEnemy.Count;
        events.RaiseEnemiesChanged(listActiveEnemy.Count, totalEnemyInMap);
    }

    Enemy? Spawn(EnemyPrefab prefab, EnemyData record, float intelligentAmount)
    {
        // One build scope around clone and placement: the enemy wakes where it stands, with its references
        // set, so its agent starts on the mesh at the record's position.
        using (engine.Lifecycle.BeginBuild())
        {
            var go = prefab.template.Instantiate(enemyHolder);
            var enemy = go.GetComponent<Enemy>();
            if (enemy == null)
            {
                Log.Error($"EnemyController: {prefab} has no Enemy on its root");
                Destroy(go);
                return null;
            }
            enemy.enemyController = this;
            enemy.mapManager = mapManager;
            enemy.objectPool = objectPool;
            enemy.intelligentAmount = intelligentAmount;
            go.transform.position = record.position;
            // The heading comes from the level; the template's own tilt stays.
            var e = go.transform.eulerAngles;
            go.transform.eulerAngles = new Vector3(e.X, record.rotation, e.Z);
            // Before it wakes, as the scene's own check runs before the scene wakes: a clone missing a
            // reference is named here, not left to fail somewhere in the middle of the level.
            Wiring.CheckClone(go, $"Enemy '{go.name}' (level record id {record.id})");
            return enemy;
        }
    }

    /// <summary>The first template with this id; an unknown id takes the first template.</summary>
    public EnemyPrefab? GetEnemyPrefabFromId(int id)
    {
        foreach (var p in listEnemyPrefab)
            if (p.id == id) return p;
        return listEnemyPrefab.Count > 0 ? listEnemyPrefab[0] : null;
    }

    /// <summary>The bookkeeping of one death: the count, the win, then the alarm of a kill by the player.</summary>
    public void KillEnemy(Enemy enemy, bool isKillByPlayer = true)
    {
        if (!listActiveEnemy.Remove(enemy)) return; // not one of ours, or already counted
        totalKillEnemy++;
        events.RaiseEnemyKilled(totalKillEnemy, totalEnemyInMap);
        events.RaiseEnemiesChanged(listActiveEnemy.Count, totalEnemyInMap);
        CheckWinGame();
        if (isKillByPlayer) BroadcastMessageAlert(null);
        SoundManager.Instance?.Vibrate();
    }

    /// <summary>The kill that empties the list wins the level; laser kills pay like the player's.</summary>
    public void CheckWinGame()
    {
        if (listActiveEnemy.Count > 0) return;
        int coinKill = CoinRule.KillCoins(totalKillEnemy);
        Log.Info($"Level won: {totalKillEnemy} enemies killed, {coinKill} coins");
        // The screen manager, listening, settles the level and silences the hazards.
        events.RaiseLevelWon(totalKillEnemy, coinKill);
    }

    /// <summary>
    /// With an enemy: it sees the player, so every other patrolling enemy is alerted and the player counts
    /// as detected. With null: the player has just killed, so every patrolling enemy within its own reaction
    /// radius of the player runs to where the player stands.
    /// </summary>
    public void BroadcastMessageAlert(Enemy? enemyAlert = null)
    {
        if (enemyAlert != null)
        {
            for (int i = 0; i < listActiveEnemy.Count; i++)
            {
                var other = listActiveEnemy[i];
                if (!ReferenceEquals(other, enemyAlert)) other.Alert(false);
            }
            // Only the level's first sighting sounds the alarm; later ones would drown the level in it.
            if (!isAlert)
            {
                isAlert = true;
                SoundManager.Instance?.PlaySingleSfx(GameSounds.EnemyAlert);
            }
            isPlayerDetected = true;
            return;
        }

        var p = player.transform.position;
        for (int i = 0; i < listActiveEnemy.Count; i++)
        {
            var e = listActiveEnemy[i];
            if (e.state == Enemy.State.Patrol && Vector3.Distance(e.transform.position, p) < e.radiusDetectAnotherEnemyDie)
                e.ChangePatrolToChasingState(Chase.ChaseType.OneEnemyDie);
        }
    }

    /// <summary>The level's first shot has been fired: from now on every living enemy turns to the player quickly.</summary>
    public void BroadcastMessageFirstTimeAttack()
    {
        for (int i = 0; i < listActiveEnemy.Count; i++)
            if (listActiveEnemy[i].enemyWeapon is { } weapon) weapon.isFirstTimeAttackPlayer = false;
    }

    /// <summary>The player has died: enemies keep moving rather than freeze where they stopped to shoot.</summary>
    public void BroadcastMessageKillPlayer()
    {
        for (int i = 0; i < listActiveEnemy.Count; i++) listActiveEnemy[i].SetNavNotStop();
    }
}
