using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Scenes;
using static Shadowstrike.Game.Tests.Enemies.EnemyLevel;

namespace Shadowstrike.Game.Tests.Enemies;

/// <summary>Helicopters and laser doors on the enemy tests' 10 x 20 yard, played headless in the real game scene.</summary>
public class HazardTests
{
    const float Frame = 1f / 60f;

    static ObstacleData Heli(float x, float z, float heading) => new() { index = EntityTemplates.Helicopter, position = new Vector3(x, 0, z), rotation = heading };
    static ObstacleData Door(float x, float z, float heading = 0) => new() { index = EntityTemplates.LaserDoor, position = new Vector3(x, 0, z), rotation = heading };

    /// <summary>A guard far up the yard keeps the level going; its cone is off so it never takes part.</summary>
    static readonly EnemyData FarGuard = At(EnemyTemplates.IdOf(Enemy.EnemyType.Guard), 9, 19, 180);

    static GameWorld Level(params ObstacleData[] hazards) => Yard(1, 50, hazards, FarGuard);

    static void Blind(GameWorld w)
    {
        foreach (var e in Spawned(w)) e.perspective?.fieldOfView?.gameObject.SetActive(false);
    }

    static Helicopter OnlyHelicopter(GameWorld w)
    {
        Assert.True(w.host.StepUntil(() => w.gm.listHelicopter.Count == 1, 60), "the helicopter never registered");
        return w.gm.listHelicopter[0];
    }

    static LaserDoor OnlyDoor(GameWorld w)
    {
        Assert.True(w.host.StepUntil(() => w.gm.listLaserDoor.Count == 1, 60), "the laser door never registered");
        return w.gm.listLaserDoor[0];
    }

    // ---------------------------------------------------------------- helicopter

    /// <summary>
    /// Each heading flies its own line over the 10 x 20 map: it shows up 1.5 s after it was placed, 5 units
    /// beyond one edge, and stops once it is 5 units beyond the opposite one (30 or 20 units at 1.2 a second).
    /// The lines keep the light away from the player at (5, 2.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, 1f, 25f, 1f, -5f, 25f)]
    [InlineData(90f, 5f, 17f, 15f, 17f, -5f, 17f, 16.67f)]
    [InlineData(180f, 1f, 10f, 1f, -5f, 1f, 25f, 25f)]
    [InlineData(270f, 5f, 17f, -5f, 17f, 15f, 17f, 16.67f)]
    public void A_helicopter_crosses_the_whole_map_by_its_heading_and_leaves_it(float heading, float x, float z,
        float startX, float startZ, float endX, float endZ, float flightSeconds)
    {
        var w = Level(Heli(x, z, heading));
        var heli = OnlyHelicopter(w);
        float placed = w.host.engine.Time.time;
        Assert.False(heli.helicopterTransform.gameObject.activeSelf);

        Assert.True(w.host.StepUntil(() => heli.isShown, 200));
        Assert.InRange(w.host.engine.Time.time - placed, 1.5f - 1e-3f, 1.5f + Frame + 1e-3f);
        var start = heli.helicopterTransform.position;
        Assert.Equal(startX, start.X, 0.05f);
        Assert.Equal(startZ, start.Z, 0.05f);
        Assert.Equal(HazardTemplates.CraftHeight, start.Y, 0.01f);

        float shown = w.host.engine.Time.time;
        Assert.True(w.host.StepUntil(() => !heli.canFly, 2000), "the helicopter never left");
        Assert.Equal(flightSeconds, w.host.engine.Time.time - shown, 0.05f);
        var end = heli.helicopterTransform.position;
        // It stops on the first frame past its limit.
        Assert.Equal(endX, end.X, 0.05f);
        Assert.Equal(endZ, end.Z, 0.05f);
        Assert.Equal(PlayerHealth.maxHealth, w.player.playerHealth!.health);

        // Out of the map it fades for a second and then goes away.
        Assert.True(heli.gameObject.activeSelf);
        w.host.StepSeconds(1.1f);
        Assert.False(heli.gameObject.activeSelf);
        Assert.Equal(0f, heli.audioSource.volume, 0.001f);
    }

    /// <summary>
    /// Flying over the player's spawn, the light catches a player in play once: the craft hovers with its
    /// light red while the laser flashes, then the light turns yellow and the craft flies on. A player who
    /// is not in play is flown over unharmed. The catch is the level's second death, so the level is lost at
    /// once (a first death would pause the game for the revive dialog).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_light_stops_the_helicopter_and_shoots_a_player_in_play_once(bool ready)
    {
        var w = Level(Heli(PlayerSpawn.X, 10, 0));
        Blind(w);
        w.UntilReady();
        w.player.isReady = ready;
        var heli = OnlyHelicopter(w);
        var health = w.player.playerHealth!;
        health.isShowRevived = true;
        int deaths = 0, offers = 0, lost = 0;
        w.gm.events.levelLost += (_, _) => lost++;
        w.gm.events.healthChanged += h => { if (h == 0) deaths++; };
        w.gm.events.reviveOffered += () => offers++;

        if (!ready)
        {
            // The whole flight passes over the standing player without a stop.
            Assert.True(heli.canFly || !heli.isShown);
            Assert.True(w.host.StepUntil(() => heli.isShown && !heli.canFly, 2000));
            Assert.True(heli.helicopterTransform.localPosition.Z < heli.minPosZCanFly);
            Assert.Equal(PlayerHealth.maxHealth, health.health);
            Assert.Equal(0, deaths);
            return;
        }

        Assert.True(w.host.StepUntil(() => health.health == 0, 2000), "the light never caught the player");
        float caught = w.host.engine.Time.time;
        Assert.False(heli.canFly);
        Assert.True(heli.isShooting);
        Assert.Equal(Helicopter.lightColorShooting, heli.lightCone.shownColor);
        var hover = heli.helicopterTransform.position;
        // The light's pool is where the player stood.
        Assert.True(Vector2.Distance(Flat(heli.lightOfHelicopter.groundCenter), Flat(w.player.transform.position)) < HazardTemplates.LightRadius + PlayerTemplate.BodyRadius + 0.05f);

        Assert.True(w.host.StepUntil(() => heli.lightCone.shownColor == Helicopter.lightColorSearching, 200));
        Assert.Equal(Helicopter.timeShowLaser + Helicopter.timeRedAfterShot, w.host.engine.Time.time - caught, 0.05f);
        Assert.Equal(hover, heli.helicopterTransform.position);
        Assert.True(w.host.StepUntil(() => heli.canFly, 120));
        Assert.Equal(Helicopter.timeHoverAfterCatch, w.host.engine.Time.time - caught, 0.05f);
        w.host.StepSeconds(1f);
        Assert.True(heli.helicopterTransform.position.Z < hover.Z - 1f, "the helicopter did not fly on");
        Assert.Equal(1, deaths);
        Assert.Equal(0, offers);
        Assert.Equal(1, lost);
        // The lost level silenced it: it flies on with its rotor fading.
        Assert.NotNull(heli.tweenDisable);
    }

    /// <summary>
    /// The level's end stops every helicopter and fades its rotor without taking it away, each only once;
    /// a catch that ended the level still lets its craft fly on, silently, to its limit, where it stays.
    /// </summary>
    [Fact]
    public void The_level_end_stops_and_silences_each_helicopter_once()
    {
        var w = Level(Heli(1, 10, 0), Heli(5, 17, 90));
        Blind(w);
        Assert.True(w.host.StepUntil(() => w.gm.listHelicopter.Count == 2 && w.gm.listHelicopter.All(h => h.isShown), 300));
        w.host.StepSeconds(1.2f); // the rotors are up to full volume
        var (a, b) = (w.gm.listHelicopter[0], w.gm.listHelicopter[1]);
        Assert.Equal(1f, a.audioSource.volume, 0.001f);

        var at = a.helicopterTransform.position;
        w.gm.SetDisableAllObstacles();
        var fade = a.tweenDisable;
        Assert.NotNull(fade);
        w.host.StepSeconds(0.5f);
        Assert.InRange(a.audioSource.volume, 0.4f, 0.6f);
        // A second request changes nothing: the same fade runs on.
        w.gm.SetDisableAllObstacles();
        Assert.Same(fade, a.tweenDisable);
        w.host.StepSeconds(0.6f);
        foreach (var h in new[] { a, b })
        {
            Assert.Equal(0f, h.audioSource.volume, 0.001f);
            Assert.True(h.gameObject.activeSelf, "the level end must keep the helicopter in the scene");
            Assert.False(h.canFly);
        }
        Assert.Equal(at, a.helicopterTransform.position);

        // The catch's timer lets it fly on; past its limit it stops for good and stays, its one fade spent.
        a.canFly = true;
        Assert.True(w.host.StepUntil(() => !a.canFly, 2000));
        w.host.StepSeconds(1.5f);
        Assert.True(a.gameObject.activeSelf);
        Assert.Same(fade, a.tweenDisable);
    }

    // ---------------------------------------------------------------- laser door

    /// <summary>Off for the first second, then 2 s on and 1.5 s off, over and over; the trigger and the glow switch together.</summary>
    [Fact]
    public void A_laser_door_keeps_its_rhythm()
    {
        var w = Level(Door(5, 12));
        var door = OnlyDoor(w);
        Assert.False(door.isOn);
        Assert.True(w.host.StepUntil(() => door.isOn, 120));
        // Its first frame came the frame after the level was built.
        float on = w.host.engine.Time.time;
        Assert.InRange(on - w.gm.timeSecStartGame, LaserDoor.timeStartDelay, LaserDoor.timeStartDelay + 3 * Frame);
        // From the first switch on: (seconds, whether the beam is on).
        (float t, bool on)[] phases =
        {
            (0.1f, true), (1.9f, true), (2.1f, false), (3.4f, false), (3.6f, true), (5.4f, true), (5.6f, false),
            (6.9f, false), (7.1f, true), (9.1f, false), (10.4f, false), (10.6f, true), (12.4f, true), (12.6f, false),
        };
        foreach (var (t, expected) in phases)
        {
            w.host.StepSeconds(on + t - w.host.engine.Time.time);
            Assert.True(expected == door.isOn, $"{t} s after the first switch on the beam should be {(expected ? "on" : "off")}");
            Assert.Equal(door.isOn, door.goBeam.activeSelf);
        }
    }

    /// <summary>
    /// A player standing where the beam comes on dies once, however long the beam burns over the body;
    /// stepping in during an off phase does nothing until it comes on, and a beam over a player who is not
    /// in play does nothing. (In the first second the character is still walking in, not in play.)
    /// </summary>
    [Theory]
    [InlineData(3.2f, true, false)]   // an off phase
    [InlineData(6.7f, true, false)]   // the next off phase
    [InlineData(1.2f, true, true)]    // on
    [InlineData(1.2f, false, false)]  // on, but the player is not in play
    public void The_beam_kills_a_player_in_play_once_while_it_is_on(float at, bool ready, bool dies)
    {
        var w = Level(Door(5, 8));
        Blind(w);
        w.UntilReady();
        var door = OnlyDoor(w);
        float t0 = w.gm.timeSecStartGame;
        var health = new List<int>();
        w.gm.events.healthChanged += health.Add;

        // Wait for the moment, out of the beam's reach, then step into it and stand there.
        w.host.StepSeconds(MathF.Max(0, t0 + at - w.host.engine.Time.time));
        w.player.isReady = ready;
        Assert.True(w.player.navMeshAgent!.Warp(new Vector3(5, 0, 8)));
        w.host.Step(6);
        // Off phases last 1.5 s: the player steps out again before the beam returns.
        if (ready && !dies)
        {
            Assert.Equal(PlayerHealth.maxHealth, w.player.playerHealth!.health);
            Assert.True(w.player.navMeshAgent!.Warp(new Vector3(5, 0, 6)));
            w.host.StepSeconds(2f);
        }
        Assert.Equal(dies ? 0 : PlayerHealth.maxHealth, w.player.playerHealth!.health);
        if (!dies)
        {
            Assert.Empty(health);
            return;
        }
        // Two more cycles of the beam over the fallen body add nothing.
        w.host.StepSeconds(7f);
        Assert.Equal(new[] { 0 }, health);
    }

    /// <summary>
    /// An enemy standing in the beam dies when it comes on: the kill wins the level and pays, but it is
    /// nobody's blade, so the player's streak stays empty and the soldier near the player keeps its patrol.
    /// The win silences the door's hum while its rhythm goes on.
    /// </summary>
    [Fact]
    public void A_beam_kill_wins_the_level_but_is_not_the_players_kill()
    {
        var guardInBeam = At(EnemyTemplates.IdOf(Enemy.EnemyType.Guard), 5, 12, 0);
        var w = Yard(1, 50, new[] { Door(5, 12) }, guardInBeam);
        var enemies = Spawned(w);
        var guard = enemies[0];
        guard.perspective?.fieldOfView?.gameObject.SetActive(false);
        w.UntilReady();
        var door = OnlyDoor(w);
        int won = -1, streaks = 0;
        w.gm.events.levelWon += (kills, coins) => won = kills;
        w.gm.events.streak += _ => streaks++;

        Assert.True(w.host.StepUntil(() => guard.isDead, 400), "the beam never killed the guard");
        var registry = w.gm.enemyController;
        Assert.Equal(1, registry.totalKillEnemy);
        Assert.Equal(1, won);
        var weapon = w.player.playerWeapon!;
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Null(weapon.coCheckPerfect);
        w.host.StepSeconds(1.2f);
        Assert.Equal(0, weapon.maxPerfectKill);
        Assert.Equal(0, streaks);
        Assert.Equal(0f, door.audioSource.volume, 0.001f);
        bool was = door.isOn;
        Assert.True(w.host.StepUntil(() => door.isOn != was, 150), "the rhythm stopped at the level's end");
    }

    [Fact]
    public void A_beam_kill_does_not_send_the_soldiers_near_the_player_running()
    {
        var guardInBeam = At(EnemyTemplates.IdOf(Enemy.EnemyType.Guard), 5, 12, 0);
        var nearby = At(EnemyTemplates.IdOf(Enemy.EnemyType.Normal), 8, 6, 0);
        var w = Yard(1, 50, new[] { Door(5, 12) }, guardInBeam, nearby);
        var enemies = Spawned(w).ToList();
        foreach (var e in enemies) e.perspective?.fieldOfView?.gameObject.SetActive(false);
        w.UntilReady();
        var (guard, soldier) = (enemies.Single(e => e.enemyType == Enemy.EnemyType.Guard), enemies.Single(e => e.enemyType == Enemy.EnemyType.Normal));
        Assert.True(Vector3.Distance(soldier.transform.position, w.player.transform.position) < soldier.radiusDetectAnotherEnemyDie);
        Assert.True(w.host.StepUntil(() => guard.isDead, 400), "the beam never killed the guard");
        Assert.Equal(1, w.gm.enemyController.totalKillEnemy);
        Assert.Equal(Enemy.State.Patrol, soldier.state);
    }

    // ---------------------------------------------------------------- templates

    [Fact]
    public void The_hazard_templates_sit_at_their_reserved_indexes_and_the_level_builder_completes_them()
    {
        var w = Level();
        var map = w.gm.mapManager;
        var templates = map.listEntityPrefabs;
        var heliGo = templates[EntityTemplates.Helicopter].Instantiate(null);
        var doorGo = templates[EntityTemplates.LaserDoor].Instantiate(null);
        Assert.NotNull(heliGo.GetComponent<Helicopter>());
        Assert.NotNull(doorGo.GetComponent<LaserDoor>());
        // A bare clone names what only the level builder can hand it; wired as it is laid, nothing is missing.
        Assert.Equal(new[] { $"Helicopter.mapManager (on '{heliGo.name}')", $"Helicopter.hazards (on '{heliGo.name}')", $"LaserDoor.hazards (on '{doorGo.name}')" },
            Wiring.Missing(new[] { heliGo, doorGo }));
        w.gm.hazards.Wire(heliGo, w.player, map);
        w.gm.hazards.Wire(doorGo, w.player, map);
        Assert.Empty(Wiring.Missing(new[] { heliGo, doorGo }));
        // Neither may carve the walkable area or stop a vision ray.
        foreach (var c in heliGo.GetComponentsInChildren<Shadowstrike.Platform.Physics.Collider>(true).Concat(doorGo.GetComponentsInChildren<Shadowstrike.Platform.Physics.Collider>(true)))
        {
            Assert.True(c.isTrigger, $"{c} blocks");
            Assert.Equal(Layers.Trigger, c.gameObject.layer);
        }
    }
}
