/*
 * Breaks one reference at a time and checks that the wiring check names exactly that one. For
 * enemies and obstacles, Without wraps a real template so that its clones lack a reference, and
 * spawning such a clone must throw a WiringException and leave the level's lists and holders as
 * they were. For the character and the input object, the field is cleared in a built scene and
 * Wiring.Missing is asked directly.
 */
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Tests.Session;

/// <summary>
/// The enemies and hazards are cloned when a level starts, after the scene's own wiring check: each clone is
/// checked as it is laid, and one left missing a reference is named and kept out of the level.
/// </summary>
public class LevelStartWiringTests
{
    /// <summary>A clone of the real template with one reference its template sets taken away again.</summary>
    static Template Without(Template real, string name, Action<GameObject> drop) => new(name, parent =>
    {
        // The real template builds the clone first, since drop needs its components to exist. The
        // new name is set because the expected messages quote it.
        var go = real.Instantiate(parent);
        go.name = name;
        drop(go);
        return go;
    });

    public static TheoryData<string> Clones => new() { "enemy", "laser door", "helicopter" };

    [Theory]
    [MemberData(nameof(Clones))]
    public void A_clone_missing_a_reference_is_named_when_it_is_laid_and_stays_out_of_the_level(string what)
    {
        // Waiting until the level is ready lets its own spawning finish, so the counts taken later
        // change through the broken clone alone.
        var w = EnemyLevel.With(50);
        w.UntilReady();
        var map = w.gm.mapManager;
        var registry = w.gm.enemyController;
        // Laying is kept as a delegate so that the holders can be counted between preparing the
        // broken template and using it.
        Action lay;
        string expected;
        switch (what)
        {
            case "enemy":
            {
                var real = map.listEnemyPrefabs[0];
                // Id and type stay those of the real prefab, so the level record still resolves to
                // this one; null! quiets the compiler and stores a plain null.
                var broken = new EnemyPrefab(real.id, real.enemyType, Without(real.template, "SoldierWithoutChase", go => go.GetComponent<Enemy>()!.chase = null!));
                lay = () => registry.SpawnEnemy(50, new List<EnemyData> { EnemyLevel.At(real.id, 5, 15) }, new List<EnemyPrefab> { broken });
                expected = $"Enemy 'SoldierWithoutChase' (level record id {real.id}): required references not set: Enemy.chase (on 'SoldierWithoutChase')";
                break;
            }
            case "laser door":
            {
                map.listEntityPrefabs.Add(Without(map.listEntityPrefabs[EntityTemplates.LaserDoor], "DoorWithoutBeam", go => go.GetComponent<LaserDoor>()!.goBeam = null!));
                // The broken template is appended, so existing indexes keep their meaning and its
                // own is the last: with n templates before, it sits at n. The message must quote
                // the same index.
                int index = map.listEntityPrefabs.Count - 1;
                lay = () => map.SpawnObstacle(new List<ObstacleData> { new() { index = index, position = new Vector3(5, 0, 12) } });
                expected = $"Obstacle 'DoorWithoutBeam' (template {index}): required references not set: LaserDoor.goBeam (on 'DoorWithoutBeam')";
                break;
            }
            default:
            {
                map.listEntityPrefabs.Add(Without(map.listEntityPrefabs[EntityTemplates.Helicopter], "HelicopterWithoutLight", go => go.GetComponent<Helicopter>()!.lightCone = null!));
                int index = map.listEntityPrefabs.Count - 1;
                lay = () => map.SpawnObstacle(new List<ObstacleData> { new() { index = index, position = new Vector3(5, 0, 12) } });
                expected = $"Obstacle 'HelicopterWithoutLight' (template {index}): required references not set: Helicopter.lightCone (on 'HelicopterWithoutLight')";
                break;
            }
        }
        // Counted after the setup and before laying, as the baseline that the holders must return
        // to.
        int enemies = registry.enemyHolder.childCount, obstacles = map.obstacleContainer!.transform.childCount;

        var e = Assert.Throws<WiringException>(lay);
        Assert.Equal(expected, e.Message);

        // A few frames pass before looking, so a clone that was merely late to register or to
        // leave the scene would show in the checks below.
        w.host.Step(3);
        Assert.Empty(registry.listActiveEnemy);
        Assert.Empty(w.gm.listLaserDoor);
        Assert.Empty(w.gm.listHelicopter);
        // Comparing child counts catches a rejected clone left behind under its holder, which the
        // empty lists above would not reveal.
        Assert.Equal(enemies, registry.enemyHolder.childCount);
        Assert.Equal(obstacles, map.obstacleContainer.transform.childCount);
    }

    /// <summary>
    /// The character's and the input object's references are required: the scene's check names one left
    /// unset (declared nullable, the check would pass over it in silence).
    /// </summary>
    [Theory]
    [InlineData("navMeshAgent")]
    [InlineData("playerHealth")]
    [InlineData("mainCamera")]
    public void The_scene_check_names_a_reference_of_the_character_left_unset(string field)
    {
        var w = new GameWorld();
        var player = w.player;
        // The untouched character must pass first; otherwise the name found below could have been
        // missing all along.
        Assert.Empty(Wiring.Missing(new[] { player.gameObject }));
        // Set by reflection since the field comes as a name. GetField finds public fields here, so
        // renaming one or making it private means changing the inline data or this lookup.
        typeof(Player).GetField(field)!.SetValue(player, null);
        Assert.Equal(new[] { $"Player.{field} (on 'Player')" }, Wiring.Missing(new[] { player.gameObject }));
    }

    [Fact]
    public void The_scene_check_names_the_input_object_left_without_its_session()
    {
        var w = new GameWorld();
        var input = w.host.engine.Scenes.FindObjectOfType<InputManager>()!;
        // The report has the form component.field followed by the object's name, and an exact
        // comparison also rules out further missing references on this object.
        input.gameManager = null!;
        Assert.Equal(new[] { "InputManager.gameManager (on 'InputManager')" }, Wiring.Missing(new[] { input.gameObject }));
    }
}
