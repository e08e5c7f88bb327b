using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Physics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game;

/// <summary>
/// The character's contact blade: an enemy body that enters the character's trigger volume dies. Kills that
/// follow each other within <see cref="timeBetween2Perfect"/> seconds chain into a perfect-kill streak; the
/// longest streak of the level pays a bonus at the end.
/// </summary>
public sealed class PlayerWeapon : Component
{
    public Player player = null!;
    /// <summary>Where a closed streak is announced.</summary>
    public GameEvents events = null!;
    public Coroutine? coCheckPerfect;
    public float timeBetween2Perfect = 0.7f;
    public int amountEnemyKilledBetween2Perfect;
    public int maxPerfectKill;

    /// <summary>A streak this long closes at once; the next kill starts a new one.</summary>
    public const int maxStreak = 6;

    Action? checkPerfect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(Tags.Enemy)) return;
        var enemy = other.GetComponentInParent<Enemy>();
        // An enemy's body and its own trigger volume can both touch the blade in one step, and a kill is
        // refused while the character is not in play: count only a kill that will really happen.
        if (enemy == null || enemy.isDead || !player.isReady) return;

        player.animator?.SetTrigger(CharacterAnimation.AnimAttacking);
        amountEnemyKilledBetween2Perfect++;
        if (coCheckPerfect != null)
        {
            StopCoroutine(coCheckPerfect);
            coCheckPerfect = null;
        }
        if (amountEnemyKilledBetween2Perfect < maxStreak)
        {
            checkPerfect ??= CheckPerfect;
            coCheckPerfect = ToolUtils.DelayFunction(this, checkPerfect, timeBetween2Perfect);
        }
        else
        {
            CheckPerfect();
        }
        // The streak is counted first: this kill may be the level's last, and the win settles the streak.
        enemy.Damaged(true);
        SoundManager.Instance?.PlaySingleSfx(GameSounds.BladeKill);
    }

    /// <summary>Closes the current streak; only a streak of two or more, while the character is in play, counts.</summary>
    public void CheckPerfect()
    {
        int streak = amountEnemyKilledBetween2Perfect;
        if (player.isReady && streak > 1)
        {
            Log.Info($"Perfect kill: {streak} in a row");
            events.RaiseStreak(streak);
            if (streak > maxPerfectKill) maxPerfectKill = streak;
        }
        coCheckPerfect = null;
        amountEnemyKilledBetween2Perfect = 0;
    }

    /// <summary>
    /// The level ended: after a win a pending streak of two or more closes at once (<c>closedNow</c>, so the
    /// end screen waits for its celebration). Returns the level's longest streak with it.
    /// </summary>
    public (int longestStreak, bool closedNow) EndStreak(bool won)
    {
        bool closedNow = won && ClosePendingStreak();
        return (maxPerfectKill, closedNow);
    }

    bool ClosePendingStreak()
    {
        if (coCheckPerfect == null || amountEnemyKilledBetween2Perfect < 2) return false;
        StopCoroutine(coCheckPerfect);
        coCheckPerfect = null;
        CheckPerfect();
        return true;
    }

    /// <summary>
    /// Deactivation (the character's death) ends the pending check with the object's routines; the streak it
    /// was timing ends with it, unpaid, so a kill after a revive starts a fresh one.
    /// </summary>
    protected override void OnDisable()
    {
        coCheckPerfect = null;
        amountEnemyKilledBetween2Perfect = 0;
    }
}
