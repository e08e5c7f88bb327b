using System.Numerics;
using Shadowstrike.Game.Effects;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;

namespace Shadowstrike.Game.Tests.Effects;

/// <summary>
/// A kill and a death must read differently at a glance: the killed enemy's body falls away from the blow and
/// fades, with gold and no flash; the character's death bursts crimson, flashes the screen and leaves the
/// character lying until a revive; a hit short of death shows as a red rim round the view.
/// </summary>
public class DeathLookTests
{
    // The enemy up the yard, straight ahead of the player's spawn (5, 0, 2.5): a blow from the player
    // sends it over towards +z.
    static (GameWorld w, Enemy enemy) Yard()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 12), EnemyLevel.At(1, 1, 18));
        var registry = EnemyLevel.Play(w);
        return (w, registry.listActiveEnemy[0]);
    }

    static FallenBody[] Bodies(GameWorld w) => w.host.engine.Scenes.FindObjectsOfType<FallenBody>(includeInactive: true).ToArray();
    static ScreenHitFlash Flash(GameWorld w) => w.host.engine.Scenes.FindObjectOfType<ScreenHitFlash>()!;
    static int Particles(GameWorld w, int id) => w.effects.listWorldSpacePS[id].particleCount;

    [Fact]
    public void A_killed_enemy_leaves_a_body_that_falls_away_from_the_player_then_fades_and_goes()
    {
        var (w, enemy) = Yard();
        Vector3 at = enemy.transform.position;
        string? skin = enemy.figure.skinName;
        Assert.True(enemy.Damaged());
        w.host.Step();

        Assert.False(enemy.gameObject.activeSelf);
        var body = Assert.Single(Bodies(w), b => b.isFalling);
        Assert.Equal(at, body.transform.position);
        Assert.Equal(skin, body.figure.skinName);
        Assert.InRange(body.tilt, 0f, 30f);

        w.host.StepSeconds(0.5f);
        Assert.Equal(FallenBody.fallDegrees, body.tilt, 2);
        // Its head went away from the blow: lying along +z, not back towards the player.
        Assert.True(body.transform.up.Z > 0.9f, $"the body's up is {body.transform.up}");
        Assert.Equal(1f, body.opacity);

        w.host.StepSeconds(0.8f);
        Assert.InRange(body.opacity, 0.05f, 0.95f);
        w.host.StepSeconds(0.6f);
        Assert.False(body.isFalling);

        // A kill is gold and dust, never the death's crimson nor its flash.
        Assert.Equal(0f, Flash(w).fillAlpha);
        Assert.Equal(0f, Flash(w).edgeAlpha);
    }

    [Fact]
    public void The_death_bursts_crimson_flashes_the_screen_and_the_character_lies_until_revived()
    {
        var (w, _) = Yard();
        var health = w.player.playerHealth!;
        var flash = Flash(w);
        health.TakeDamage(150);
        w.host.Step();

        Assert.True(Particles(w, EffectsBuilder.FxDeathBurst) > 0, "no death burst");
        Assert.Equal(0, Particles(w, EffectsBuilder.FxKillSparkle));
        Assert.InRange(flash.fillAlpha, 0.4f, ScreenHitFlash.deathFill);
        var body = Assert.Single(Bodies(w), b => b.isFalling);
        Assert.Equal(w.player.characterSkinRenderer!.skinName, body.figure.skinName);

        // The revive offer stops the game; the flash still fades, on real time, and the body stays.
        w.host.StepSeconds(1.6f);
        Assert.Equal(0f, w.host.timeScale);
        w.host.StepSeconds(0.6f);
        Assert.Equal(0f, flash.fillAlpha);
        Assert.True(body.isFalling);
        Assert.Equal(1f, body.opacity);

        w.player.RevivePlayer();
        w.host.Step();
        Assert.False(body.isFalling);
        Assert.Equal(0f, flash.edgeAlpha); // the full health a revive gives back is no hit
    }

    [Theory]
    // damage of each hit, the rim's least strength right after the last one
    [InlineData(new[] { 5 }, ScreenHitFlash.hitBase)]
    [InlineData(new[] { 40 }, ScreenHitFlash.hitBase + 0.4f)]
    [InlineData(new[] { 10, 10 }, ScreenHitFlash.hitBase + 0.1f)]
    public void A_hit_short_of_death_shows_as_a_red_rim_that_fades(int[] hits, float least)
    {
        var (w, _) = Yard();
        var flash = Flash(w);
        foreach (int d in hits) { w.player.playerHealth!.TakeDamage(d); w.host.Step(); }
        Assert.InRange(flash.edgeAlpha, least * 0.9f, 1f);
        Assert.Equal(0f, flash.fillAlpha);
        w.host.StepSeconds(ScreenHitFlash.hitSeconds + 0.05f);
        Assert.Equal(0f, flash.edgeAlpha);
    }
}
