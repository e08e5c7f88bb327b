/*
 * Plays hits, death and revive through a running level and checks the health number, the skin's
 * dark colour, the camera tween, the log and the revive dialog. Every test starts from Ready,
 * hurts the player through TakeDamage or Player.Damaged, then steps the host where the outcome
 * needs game time. LogOf gives the lines logged while its action runs, so what is put inside one
 * call decides when an event counts as having happened.
 */
using System.Numerics;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Tests;

public class PlayerHealthTests
{
    static (GameWorld w, PlayerHealth health) Ready()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        return (w, w.player.playerHealth!);
    }

    /// <summary>
    /// The red part of the skin's black colour, which stands in for lost health: 0 at full health,
    /// 1 at none.
    /// </summary>
    static float Red(GameWorld w) => w.player.characterSkinRenderer!.black.r;

    /// <summary>
    /// Health stops at 0, whether one hit overshoots (150) or a hit lands after death, as the third
    /// 60 does.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30 }, 70)]
    [InlineData(new[] { 30, 30 }, 40)]
    [InlineData(new[] { 150 }, 0)]
    [InlineData(new[] { 100 }, 0)]
    [InlineData(new[] { 60, 60, 60 }, 0)]
    public void Damage_lowers_health_within_bounds_and_reddens_the_dark_parts(int[] hits, int left)
    {
        var (w, health) = Ready();
        Assert.Equal(100, health.health);
        Assert.Equal(new Color(0, 0, 0, 1), w.player.characterSkinRenderer!.black);
        foreach (var d in hits) health.TakeDamage(d);
        Assert.Equal(left, health.health);
        // Red follows the share of health lost: two hits of 30 leave 40, so red is 1 - 0.4 = 0.6.
        Assert.Equal(1f - left / 100f, Red(w), 4);
        Assert.Equal(1f, w.player.characterSkinRenderer.black.a);
    }

    [Fact]
    public void Enemy_fire_costs_the_shooter_s_damage_and_no_shooter_costs_nothing()
    {
        var (w, health) = Ready();
        var enemy = w.gm.enemyController!.listActiveEnemy[0];
        w.player.Damaged(enemy);
        Assert.Equal(100 - enemy.damage, health.health);
        w.player.Damaged(null);
        Assert.Equal(100 - enemy.damage, health.health);
    }

    [Fact]
    public void First_death_takes_the_character_out_offers_the_revive_after_a_delay_and_ignores_later_hits()
    {
        var (w, health) = Ready();
        var player = w.player;
        var cam = w.gm.cameraManager!.mainCamera!.transform;
        var tweens = TweenRunner.Of(w.host.engine);

        var atDeath = EnemyLevel.LogOf(() => health.TakeDamage(150));
        // The flag is set by the death itself, well before the dialog shows.
        Assert.True(health.isShowRevived);
        Assert.False(player.isReady);
        Assert.False(player.gameObject.activeSelf);
        Assert.False(player.drawArrowNavigationLine!.gameObject.activeSelf);
        Assert.True(tweens.IsTweening(cam));
        Assert.DoesNotContain(atDeath, l => l.StartsWith("Level lost", StringComparison.Ordinal));

        // Dead: more damage changes nothing and starts nothing.
        var again = EnemyLevel.LogOf(() => health.TakeDamage(20));
        Assert.Equal(0, health.health);
        Assert.DoesNotContain(again, l => l.StartsWith("Level lost", StringComparison.Ordinal));

        // The two steps bracket the delay: no offer by 1.4 seconds after death, exactly one by
        // 1.6.
        var early = EnemyLevel.LogOf(() => w.host.StepSeconds(1.4f));
        Assert.DoesNotContain(early, l => l.StartsWith("Revive offer", StringComparison.Ordinal));
        var late = EnemyLevel.LogOf(() => w.host.StepSeconds(0.2f));
        Assert.Single(late, l => l.StartsWith("Revive offer", StringComparison.Ordinal));
        // The offer is the revive dialog over the paused game; the level is not lost yet.
        Assert.DoesNotContain(late, l => l.StartsWith("Level lost", StringComparison.Ordinal));
        Assert.True(w.ui.uiRevive!.isShowing);
        Assert.Equal(0f, w.host.timeScale);

        w.host.StepSeconds(0.2f);
        Assert.False(tweens.IsTweening(cam));
    }

    [Fact]
    public void Revive_restores_full_health_and_a_second_death_loses_at_once()
    {
        var (w, health) = Ready();
        var player = w.player;
        health.TakeDamage(100);
        // Two seconds is past the offer's delay, so the dialog is up before the revive is granted.
        w.host.StepSeconds(2f);

        // The advert paid for the revive.
        w.ui.uiRevive!.WatchAdsReviveSuccess();
        Assert.Equal(1f, w.host.timeScale);
        Assert.Equal(100, health.health);
        Assert.Equal(0f, Red(w));
        Assert.True(player.gameObject.activeSelf);
        // Waits out the time set by timeImmortal, so that the second killing hit counts.
        w.host.StepSeconds(Player.timeImmortal + 0.1f);

        // The hit and the two seconds after it share one log, so a revive offer that came late
        // would be caught too.
        var log = EnemyLevel.LogOf(() =>
        {
            health.TakeDamage(100);
            w.host.StepSeconds(2f);
        });
        Assert.Single(log, l => l.StartsWith("Level lost", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("Revive offer", StringComparison.Ordinal));
        Assert.False(player.gameObject.activeSelf);
        Assert.False(player.isReady);
    }

    [Fact]
    public void After_a_revive_the_arrow_line_shows_again_only_with_a_walk()
    {
        var (w, health) = Ready();
        var line = w.player.drawArrowNavigationLine!.gameObject;
        // Killed halfway through a walk: the line was showing the path the death cut short.
        w.Tap(new System.Numerics.Vector3(8, 0, 14));
        w.host.Step(5);
        Assert.True(line.activeSelf);
        health.TakeDamage(100);
        w.host.StepSeconds(2f);
        w.ui.uiRevive!.WatchAdsReviveSuccess();
        // One second without a tap shows that the revive alone does not bring the line back.
        w.host.StepSeconds(1f);
        Assert.False(line.activeSelf, "the old line came back without a walk");

        w.host.StepSeconds(0.2f); // past the tap cool-down
        w.Tap(new System.Numerics.Vector3(2, 0, 10));
        w.host.Step(5);
        Assert.True(line.activeSelf, "a new walk shows no line");
    }
}
