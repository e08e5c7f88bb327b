/*
 * Spawns one enemy of each kind in a single yard and compares its parts with a table: damage,
 * vision cone, rifle and patrol type. It then checks by reference that every part points at its
 * own enemy, agent and animator. Having all four kinds in the same level matters, because a part
 * wired to a neighbour would go unnoticed with one enemy alone.
 */
using Shadowstrike.Game.Enemies;
using static Shadowstrike.Game.Tests.Enemies.EnemyLevel;

namespace Shadowstrike.Game.Tests.Enemies;

public class EnemyKindTests
{
    [Fact]
    public void Each_kind_is_built_from_its_record_with_every_part_wired_to_its_own_enemy()
    {
        // One of each kind, far up the yard and facing away, by template id (= the kind's number).
        var w = With(50, At(0, 2, 17, 0), At(1, 4, 17, 0), At(2, 6, 17, 0), At(3, 8, 17, 0));
        var list = Play(w).listActiveEnemy;

        // Rows follow the order of the records above, since row i is checked against spawned enemy
        // i. The gold-bonus kind is the one with neither cone nor rifle.
        var expected = new (Enemy.EnemyType type, int damage, bool cone, bool rifle, Type patrol)[]
        {
            (Enemy.EnemyType.Normal, 20, true, true, typeof(RoamPatrol)),
            (Enemy.EnemyType.GoldBonus, 20, false, false, typeof(RoamPatrol)),
            (Enemy.EnemyType.Guard, 25, true, true, typeof(SweepPatrol)),
            (Enemy.EnemyType.GuardBounce, 20, true, true, typeof(BackAndForthPatrol)),
        };
        Assert.Equal(expected.Length, list.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (type, damage, cone, rifle, patrol) = expected[i];
            var e = list[i];
            Assert.Equal(type, e.enemyType);
            Assert.Equal(damage, e.damage);
            Assert.IsType(patrol, e.patrol);
            // Exactly one patrol component may sit on the enemy; a second would compete for the
            // same agent.
            Assert.Single(e.GetComponentsInChildren<Patrol>());
            // The null-conditional makes a missing perspective and a missing cone both count as no
            // cone.
            Assert.Equal(cone, e.perspective?.fieldOfView != null);
            Assert.Equal(cone, e.GetComponent<Perspective>() != null);
            Assert.Equal(rifle, e.enemyWeapon != null);
            Assert.Equal(rifle, e.GetComponent<EnemyWeapon>() != null);

            // The parts act on this enemy's own agent, animator and owner, not on some other enemy's.
            Assert.Same(e.GetComponent<Platform.Navigation.NavMeshAgent>(), e.navMeshAgent);
            Assert.Same(e.navMeshAgent, e.patrol.navMeshAgent);
            Assert.Same(e.navMeshAgent, e.chase.navMeshAgent);
            Assert.Same(e.animator, e.patrol.animator);
            Assert.Same(e.animator, e.chase.animator);
            Assert.Same(e, e.patrol.enemy);
            Assert.Same(e, e.chase.enemy);
            Assert.Same(w.player.transform, e.chase.player);
            // Kinds without a cone have no perspective to check, and the rifle below is skipped
            // the same way.
            if (e.perspective != null)
            {
                Assert.Same(e, e.perspective.enemy);
                Assert.Same(e, e.perspective.fieldOfView!.enemy);
            }
            if (e.enemyWeapon != null) Assert.Same(e, e.enemyWeapon.enemy);
            Assert.True(e.goRing.transform.parent == e.transform && e.goImgCaution.transform.parent == e.transform);
        }
    }
}
