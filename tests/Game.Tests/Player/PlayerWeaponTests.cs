/*
 * Checks how the player's weapon kills enemies on touch and chains quick kills into streaks that
 * pay a bonus. Most tests take a row of enemies and warp them onto the player one by one with
 * Strike, using host time as the gap between kills. The open streak is counted in
 * amountEnemyKilledBetween2Perfect while coCheckPerfect waits for it to run out; closing it resets
 * the count and, for two kills or more made in play, can raise the record in maxPerfectKill.
 * EndStreak hands over that record, and CoinRule.StreakBonus turns it into a text and coins.
 */
using System.Numerics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;

namespace Shadowstrike.Game.Tests;

public class PlayerWeaponTests
{
    /// <summary>
    /// Seven enemies in a row far up the yard, all facing away, with the least kill-reaction radius (at most
    /// 9 units): a kill at the player's spawn alarms none of the others.
    /// </summary>
    static (GameWorld w, EnemyController registry, List<Enemy> enemies) Row()
    {
        // X runs from 1 to 8.8 in steps of 1.3, and Z alternates between 15 and 18, so neighbours
        // do not stand side by side.
        var records = Enumerable.Range(0, 7).Select(i => EnemyLevel.At(0, 1 + i * 1.3f, 15 + (i % 2) * 3)).ToArray();
        var w = EnemyLevel.With(0, records);
        var registry = EnemyLevel.Play(w);
        // The list is copied because a killed enemy leaves listActiveEnemy. With the copy,
        // enemies[i] stays the same enemy throughout a test.
        return (w, registry, registry.listActiveEnemy.ToList());
    }

    /// <summary>Brings the enemy onto the standing character, as a walk into it would, and lets physics see it.</summary>
    static void Strike(GameWorld w, Enemy e)
    {
        // A failed warp would leave the enemy where it was and look like a missing kill, so it is
        // asserted at once. The three steps also take time, which makes the real gap between two
        // strikes slightly longer than the wait a test asks for.
        Assert.True(e.navMeshAgent!.Warp(w.player.transform.position));
        w.host.Step(3);
    }

    [Fact]
    public void Tapping_an_enemy_walks_to_it_and_kills_it_once_with_a_slash()
    {
        var w = EnemyLevel.With(50, EnemyLevel.At(0, 5, 9));
        var registry = EnemyLevel.Play(w);
        var enemy = registry.listActiveEnemy[0];
        var weapon = w.player.playerWeapon!;

        w.Tap(enemy.transform.position + new Vector3(0, 0.9f, 0));
        Assert.True(w.host.StepUntil(() => enemy.isDead, 600), "the character never reached the enemy");

        // The body, its trigger volume and the character's own body all touch in the same step: one kill.
        Assert.Equal(1, registry.totalKillEnemy);
        Assert.Empty(registry.listActiveEnemy);
        Assert.Equal(1, weapon.amountEnemyKilledBetween2Perfect);
        Assert.False(enemy.gameObject.activeSelf);
        w.host.Step(2);
        Assert.True(w.player.animator!.IsInState(CharacterSkeleton.Attack));

        // A second is longer than the streak gap, so the lone kill's count is dropped. One kill is
        // no streak, and the record stays 0.
        w.host.StepSeconds(1f);
        Assert.Equal(1, registry.totalKillEnemy);
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Equal(0, weapon.maxPerfectKill);
    }

    /// <summary>
    /// A gap of 0.5 seconds keeps a streak open and 0.8 breaks it. In the third row the 1.0 second
    /// pause splits four kills into two pairs, giving two effects but a longest streak of 2, hence
    /// 200 coins. In the last row the sixth kill closes the streak with the single effect, and the
    /// seventh stands alone.
    /// </summary>
    public static TheoryData<float[], int, int, string, int> Streaks => new()
    {
        // gaps between kills (s), kills, streak effects, end text, end coins
        { new[] { 0.5f, 0.5f }, 3, 1, "Triple Kill", 300 },
        { new[] { 0.8f }, 2, 0, "", 0 },
        { new[] { 0.3f, 1.0f, 0.3f }, 4, 2, "Double Kill", 200 },
        { new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 7, 1, "Legendary", 600 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void Kills_within_the_gap_chain_into_one_streak(float[] gaps, int kills, int effects, string text, int coins)
    {
        var (w, registry, enemies) = Row();
        var weapon = w.player.playerWeapon!;
        var log = EnemyLevel.LogOf(() =>
        {
            Strike(w, enemies[0]);
            for (int i = 0; i < gaps.Length; i++)
            {
                w.host.StepSeconds(gaps[i]);
                Strike(w, enemies[i + 1]);
            }
            // Lets the last streak run out while the log is still being captured, so that its
            // effect is counted too.
            w.host.StepSeconds(1f);
        });

        Assert.Equal(kills, registry.totalKillEnemy);
        Assert.Equal(effects, log.Count(l => l.StartsWith("Perfect kill", StringComparison.Ordinal)));
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
        var (s, n) = CoinRule.StreakBonus(weapon.EndStreak(won: true).longestStreak);
        Assert.Equal(text, s);
        Assert.Equal(coins, n);
    }

    /// <summary>
    /// The record changes only when a streak closes. After 0.55 seconds the three kills are still
    /// open and the record is 0; after 0.2 more the count is 0 and the record is 3.
    /// </summary>
    [Fact]
    public void A_streak_closes_a_full_gap_after_its_last_kill_and_the_sixth_kill_closes_it_at_once()
    {
        var (w, _, enemies) = Row();
        var weapon = w.player.playerWeapon!;
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) w.host.StepSeconds(0.5f);
            Strike(w, enemies[i]);
        }
        w.host.StepSeconds(0.55f);
        Assert.Equal(3, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Equal(0, weapon.maxPerfectKill);
        w.host.StepSeconds(0.2f);
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Equal(3, weapon.maxPerfectKill);

        // Three more (not the last enemy, whose kill would win and settle the streak): a new streak, still
        // open; not yet a record.
        for (int i = 3; i < 6; i++) Strike(w, enemies[i]);
        Assert.Equal(3, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Equal(3, weapon.maxPerfectKill);
    }

    /// <summary>
    /// Six is the longest streak, so the sixth kill closes it without the usual wait and leaves no
    /// timer behind. The seventh then opens a new streak with its own timer. It is also the row's
    /// last enemy, but a single kill is not settled by a win, so its count stays at 1.
    /// </summary>
    [Fact]
    public void Sixth_kill_pays_the_streak_without_waiting_and_the_seventh_starts_a_new_one()
    {
        var (w, _, enemies) = Row();
        var weapon = w.player.playerWeapon!;
        for (int i = 0; i < 6; i++) Strike(w, enemies[i]);
        Assert.Equal(6, weapon.maxPerfectKill);
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Null(weapon.coCheckPerfect);
        Strike(w, enemies[6]);
        Assert.Equal(1, weapon.amountEnemyKilledBetween2Perfect);
        Assert.NotNull(weapon.coCheckPerfect);
    }

    /// <summary>
    /// EndStreak reports closedNow only when it closes a pending streak of at least two. A single
    /// pending kill is left as it was, which is why the second strike can still join it and make 2.
    /// </summary>
    [Fact]
    public void Win_settles_a_pending_streak_of_two_or_more_at_once()
    {
        var (w, _, enemies) = Row();
        var weapon = w.player.playerWeapon!;
        Assert.False(weapon.EndStreak(won: true).closedNow); // nothing pending
        Strike(w, enemies[0]);
        Assert.False(weapon.EndStreak(won: true).closedNow); // a single kill is no streak
        Assert.Equal(1, weapon.amountEnemyKilledBetween2Perfect);
        Strike(w, enemies[1]);
        Assert.True(weapon.EndStreak(won: true).closedNow);
        Assert.Equal(2, weapon.maxPerfectKill);
        Assert.Null(weapon.coCheckPerfect);
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
    }

    [Fact]
    public void No_kill_and_no_streak_while_the_character_is_out_of_play()
    {
        var records = new[] { EnemyLevel.At(0, 2, 16), EnemyLevel.At(0, 8, 16), EnemyLevel.At(0, 5, 18) };
        var w = EnemyLevel.With(0, records);
        // Stops partway through the entry walk: the player has passed Z 0, but isReady is still
        // false.
        w.host.StepUntil(() => w.gm.enemyController!.totalEnemyInMap == 3 && w.player.transform.position.Z > 0, 600);
        var registry = w.gm.enemyController!;
        var weapon = w.player.playerWeapon!;
        var first = registry.listActiveEnemy[0];

        // Still walking in: a touch is no kill.
        Assert.False(w.player.isReady);
        Strike(w, first);
        Assert.False(first.isDead);
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);

        // A streak that closes after the character has left play neither shows nor counts.
        w.UntilReady();
        // Moves the enemy away and lets physics notice the separation, so that the next strike is
        // a fresh contact.
        first.navMeshAgent!.Warp(new Vector3(2, 0, 16));
        w.host.Step(3);
        // The same index reaches two different enemies, because the first one leaves the list when
        // it dies. The third stays alive, so the level is not won and the streak remains pending.
        Strike(w, registry.listActiveEnemy[0]);
        Strike(w, registry.listActiveEnemy[0]);
        Assert.Equal(2, weapon.amountEnemyKilledBetween2Perfect);
        w.player.isReady = false;
        w.host.StepSeconds(1f);
        Assert.Equal(0, weapon.amountEnemyKilledBetween2Perfect);
        Assert.Equal(0, weapon.maxPerfectKill);
    }

    /// <summary>
    /// The two kills before the death must vanish altogether: the next kill counts as 1 and not 3,
    /// and the record stays 0 because the pair never closed as a streak.
    /// </summary>
    [Fact]
    public void A_streak_cut_short_by_death_is_not_carried_past_the_revive()
    {
        var (w, _, enemies) = Row();
        var weapon = w.player.playerWeapon!;
        Strike(w, enemies[0]);
        Strike(w, enemies[1]);
        w.player.playerHealth!.TakeDamage(100);
        w.host.StepSeconds(2f);
        w.ui.uiRevive!.WatchAdsReviveSuccess();
        Strike(w, enemies[2]);
        Assert.Equal(1, weapon.amountEnemyKilledBetween2Perfect);
        w.host.StepSeconds(1f);
        Assert.Equal(0, weapon.maxPerfectKill);
    }

    /// <summary>
    /// The bonus is 100 coins per kill from 2 to 6 and stops there, so a record of 9 pays the same
    /// 600 as 6. Below 2 there is neither text nor coins.
    /// </summary>
    [Theory]
    [InlineData(0, "", 0)]
    [InlineData(1, "", 0)]
    [InlineData(2, "Double Kill", 200)]
    [InlineData(3, "Triple Kill", 300)]
    [InlineData(4, "Quadra Kill", 400)]
    [InlineData(5, "Penta Kill", 500)]
    [InlineData(6, "Legendary", 600)]
    [InlineData(9, "Legendary", 600)]
    public void End_bonus_by_the_longest_streak(int max, string text, int coins)
    {
        // A bare weapon without a scene is enough here, since with nothing pending EndStreak only
        // has to return the record.
        var weapon = new PlayerWeapon { maxPerfectKill = max };
        var (s, n) = CoinRule.StreakBonus(weapon.EndStreak(won: false).longestStreak);
        Assert.Equal(text, s);
        Assert.Equal(coins, n);
    }
}
