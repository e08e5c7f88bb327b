/*
 * Checks how the enemy registry fills a level from its records, counts kills up to the win, and
 * passes kills, sightings and the player's death on to the living enemies. Tests build a scene,
 * usually the open yard from With, and step it with Play until the player is in play and the
 * spawned total matches the records. They then call Damaged or a broadcast directly and read the
 * registry's list, counters and flags along with the enemies' states. A killed enemy leaves
 * listActiveEnemy at once, so tests take their references before the first kill.
 */
using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using static Shadowstrike.Game.Tests.Enemies.EnemyLevel;

namespace Shadowstrike.Game.Tests.Enemies;

public class EnemyControllerTests
{
    [Fact]
    public void Level_enemies_appear_a_tenth_of_a_second_after_the_mesh_in_record_order()
    {
        // Level 5 is saved before the scene starts, and levels from the fourth on wait in the
        // lobby, hence the press on play below.
        var w = new GameWorld(() => Platform.Storage.PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5));
        var registry = w.gm.enemyController!;
        w.PressPlay();
        float built = w.host.engine.Time.time;
        Assert.Empty(registry.listActiveEnemy);
        Assert.True(w.host.StepUntil(() => registry.listActiveEnemy.Count > 0, 60));
        // The lower bound leaves room for float rounding, the upper for one and a half frames of
        // 1/60 s, because the spawn can only show on a whole frame: 0.1 to 0.125 s.
        Assert.InRange(w.host.engine.Time.time - built, 0.1f - 1e-4f, 0.1f + 1.5f / 60f);

        var data = w.gm.mapManager!.currentMapData!;
        Assert.Equal(5, data.id);
        Assert.Equal(data.listEnemyData.Count, registry.totalEnemyInMap);
        Assert.Equal(data.listEnemyData.Count, registry.listActiveEnemy.Count);
        for (int i = 0; i < data.listEnemyData.Count; i++)
        {
            var record = data.listEnemyData[i];
            var enemy = registry.listActiveEnemy[i];
            Assert.Equal(record.id, enemy.id);
            Assert.Equal(Shadowstrike.Game.Content.EnemyTemplates.TypeOf(record.id), enemy.enemyType);
            Assert.True(Vector3.Distance(record.position, enemy.transform.position) < 0.05f, $"enemy {i} at {enemy.transform.position}");
            // Both angles are wrapped first, since a record's heading and the transform's angle
            // may name the same direction a full turn apart.
            Assert.Equal(Mod360(record.rotation), Mod360(enemy.transform.eulerAngles.Y), 1);
            Assert.Same(registry.enemyHolder, enemy.transform.parent);
            Assert.Same(w.gm.mapManager, enemy.mapManager);
            Assert.Same(registry.objectPool, enemy.objectPool);
            Assert.Same(registry, enemy.enemyController);
            Assert.Same(w.player, enemy.player);
            Assert.Equal(data.intelligentAmount, enemy.intelligentAmount);
            Assert.Equal(Enemy.State.Patrol, enemy.state);
        }
        // A guard's numbers are fixed whatever the level; a soldier's follow the level's intelligence.
        var guard = registry.listActiveEnemy.First(e => e.enemyType == Enemy.EnemyType.Guard);
        var soldier = registry.listActiveEnemy.First(e => e.enemyType == Enemy.EnemyType.Normal);
        Assert.Equal(0.05f, guard.timeCooldownAttack, 4);
        Assert.Equal(6f, guard.radiusDetectAnotherEnemyDie);
        float a = data.intelligentAmount;
        Assert.InRange(a, 1, 49); // below the default, so the soldier's numbers differ from it
        // At an intelligence of 25, for example, the cooldown is 0.25 - 0.05 = 0.2 and the walking
        // speed 1 + 0.3 * (0.5 - 1) = 0.85; at 50 they are 0.15 and 1.
        Assert.Equal(0.25f - 0.2f * a / 100f, soldier.timeCooldownAttack, 4);
        Assert.Equal(1f + 0.3f * (a / 50f - 1), soldier.speedWalk, 4);
    }

    /// <summary>
    /// The remainder keeps the sign of its left side in C#, so 360 is added and the remainder taken
    /// again: -90 stays -90, becomes 270 and ends as 270.
    /// </summary>
    static float Mod360(float a) => ((a % 360) + 360) % 360;

    [Fact]
    public void Records_take_the_template_of_their_id_and_an_unknown_id_the_first_template()
    {
        var w = With(50, At(1, 2, 8), At(1, 4, 8), At(2, 6, 8), At(7, 8, 8));
        var all = w.gm.mapManager!.listEnemyPrefabs;
        // Only the templates of ids 1 and 2, the second first, so "first template" and "id 1" differ.
        w.gm.mapManager.listEnemyPrefabs = new List<EnemyPrefab> { all[2], all[1] };
        var registry = Play(w);
        // The enemy's id comes from its template, not its record: the record with id 7 matches
        // nothing, takes the first template and reads 2.
        Assert.Equal(new[] { 1, 1, 2, 2 }, registry.listActiveEnemy.Select(e => e.id));
        Assert.Equal(4, registry.totalEnemyInMap);
        Assert.Equal(0, registry.totalKillEnemy);
        // The x positions show that the record order is kept and that the unknown id still spawns
        // at its own place.
        Assert.Equal(new[] { 2f, 4f, 6f, 8f }, registry.listActiveEnemy.Select(e => MathF.Round(e.transform.position.X, 2)));
    }

    [Fact]
    public void Without_templates_nothing_spawns_and_the_level_goes_on()
    {
        var w = With(50, At(0, 5, 8));
        w.gm.mapManager!.listEnemyPrefabs = new List<EnemyPrefab>();
        // UntilReady is called directly because Play would fail here: it requires as many spawned
        // enemies as records, and this level has one record and spawns none.
        var log = LogOf(() => w.UntilReady());
        var registry = w.gm.enemyController!;
        Assert.Empty(registry.listActiveEnemy);
        Assert.Equal(0, registry.totalEnemyInMap);
        Assert.Contains(log, l => l.Contains("no enemy templates"));
    }

    [Fact]
    public void The_last_kill_wins_with_sixty_coins_a_kill_and_laser_kills_count()
    {
        var w = With(50, At(0, 2, 15), At(1, 5, 15), At(2, 8, 15));
        var registry = Play(w);
        // A copy, because the registry's own list shrinks with each kill.
        var list = registry.listActiveEnemy.ToList();

        var log = LogOf(() =>
        {
            Assert.True(list[0].Damaged(isKillByPlayer: false)); // a laser
            Assert.True(list[1].Damaged());
        });
        Assert.DoesNotContain(log, l => l.StartsWith("Level won"));
        Assert.Equal(2, registry.totalKillEnemy);
        Assert.Equal(new[] { list[2] }, registry.listActiveEnemy);
        // The total stays at the number spawned; only the kill counter and the active list move.
        Assert.Equal(3, registry.totalEnemyInMap);

        log = LogOf(() => Assert.True(list[2].Damaged()));
        // Compared as a whole sequence, so the win must be logged exactly once. 3 kills at 60
        // coins make 180, the laser kill included.
        Assert.Equal(new[] { "Level won: 3 enemies killed, 180 coins" }, log.Where(l => l.StartsWith("Level won")));
        Assert.Equal(3, registry.totalKillEnemy);
        Assert.All(list, e => Assert.False(e.gameObject.activeSelf));
    }

    [Fact]
    public void A_kill_by_the_player_sends_exactly_the_nearby_patrolling_enemies_running()
    {
        // Around the player at (5, 2.5): each survivor's own reaction radius is set against its distance.
        var w = With(50, At(0, 5, 19), At(0, 5, 6), At(0, 5, 9), At(0, 8, 6), At(0, 2, 6), At(0, 1, 3));
        var registry = Play(w);
        var list = registry.listActiveEnemy.ToList();
        var player = w.player.transform.position;
        float Dist(Enemy e) => Vector3.Distance(e.transform.position, player);
        // The victim stands about 16.5 from the player and near only about 3.5, so near's radius
        // of about 4 reaches the player but not the victim: the distance that counts is the one to
        // the player.
        var (victim, near, far, attacking, chasing, edge) = (list[0], list[1], list[2], list[3], list[4], list[5]);
        near.radiusDetectAnotherEnemyDie = Dist(near) + 0.5f;
        far.radiusDetectAnotherEnemyDie = Dist(far) - 0.5f;
        attacking.radiusDetectAnotherEnemyDie = 50;
        attacking.ChangeStateToAttackState();
        chasing.radiusDetectAnotherEnemyDie = 50;
        chasing.ChangeAttackToChasingState();
        // No frame is stepped between measuring these distances and the kill, so patrol movement
        // cannot upset the exact tie.
        edge.radiusDetectAnotherEnemyDie = Dist(edge); // not strictly inside

        Assert.True(victim.Damaged());
        Assert.Equal(Enemy.State.Chasing, near.state);
        Assert.Equal(Enemy.State.Patrol, far.state);
        Assert.Equal(Enemy.State.Attacking, attacking.state);
        Assert.Equal(Enemy.State.Chasing, chasing.state);
        Assert.Equal(Enemy.State.Patrol, edge.state);
        // The kill alarm sends enemies running without marking the player as seen.
        Assert.False(registry.isPlayerDetected);
        Assert.False(registry.isAlert);
    }

    [Fact]
    public void A_laser_kill_sends_no_one_running()
    {
        var w = With(50, At(0, 5, 8), At(0, 6, 6));
        var registry = Play(w);
        var (victim, near) = (registry.listActiveEnemy[0], registry.listActiveEnemy[1]);
        // Larger than the whole 10 x 20 yard, so distance cannot be what keeps this soldier on
        // patrol.
        near.radiusDetectAnotherEnemyDie = 50;
        Assert.True(victim.Damaged(isKillByPlayer: false));
        Assert.Equal(Enemy.State.Patrol, near.state);
        Assert.Equal(1, registry.totalKillEnemy);
    }

    [Fact]
    public void A_sighting_marks_the_player_detected_and_alerts_only_the_others()
    {
        var w = With(50, At(0, 3, 12), At(0, 7, 12));
        var registry = Play(w);
        var (seer, other) = (registry.listActiveEnemy[0], registry.listActiveEnemy[1]);
        Assert.False(registry.isPlayerDetected);
        // No frame runs between the check above and the ones below, so the flag changes through
        // this call and not through a soldier's own sight.
        registry.BroadcastMessageAlert(seer);
        Assert.True(registry.isPlayerDetected);
        Assert.True(registry.isAlert);
        // An alert is not a kill alarm: nobody starts a chase from it.
        Assert.Equal(Enemy.State.Patrol, other.state);
        Assert.Equal(Enemy.State.Patrol, seer.state);
    }

    [Fact]
    public void The_player_s_death_lets_every_living_enemy_move_again()
    {
        var w = With(50, At(0, 3, 12), At(0, 7, 12), At(0, 5, 16));
        var registry = Play(w);
        var dead = registry.listActiveEnemy[2];
        Assert.True(dead.Damaged());
        foreach (var e in registry.listActiveEnemy) e.navMeshAgent!.isStopped = true;
        // The dead soldier is already off the active list, so its agent is stopped separately; it
        // must still be stopped after the broadcast, which releases only the living.
        dead.navMeshAgent!.isStopped = true;
        registry.BroadcastMessageKillPlayer();
        Assert.All(registry.listActiveEnemy, e => Assert.False(e.navMeshAgent!.isStopped));
        Assert.True(dead.navMeshAgent.isStopped);
    }
}
