using Shadowstrike.Game.Debug;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Progression;

namespace Shadowstrike.Game.Session;

/// <summary>
/// Owns a level's result. <see cref="End"/> takes the first win or loss of the level and closes the weapon's
/// streak; <see cref="Record"/> then settles the result once: it builds the <see cref="LevelResult"/>, writes
/// it to the books in one transaction and raises <see cref="GameEvents.levelResult"/> with it, which the end
/// page, the quests and the analytics receive.
/// </summary>
public sealed class LevelEnd
{
    readonly Progress progress;
    readonly GameEvents events;
    readonly Player player;
    readonly EnemyController enemies;
    readonly FPS fps;

    bool ended;
    bool won;
    int level, kills, killCoins, longestStreak;

    public LevelEnd(Progress progress, GameEvents events, Player player, EnemyController enemies, FPS fps)
    {
        this.progress = progress;
        this.events = events;
        this.player = player;
        this.enemies = enemies;
        this.fps = fps;
    }

    /// <summary>True once the level has ended; a level ends only once.</summary>
    public bool isEnded => ended;

    /// <summary>The settled result; null until <see cref="Record"/> has run.</summary>
    public LevelResult? result { get; private set; }

    /// <summary>
    /// The level ended with its first win or loss: false for any later one (a loss after a win would
    /// otherwise pay or save twice). <paramref name="streakClosedNow"/>: a win closed a pending streak.
    /// </summary>
    public bool End(int level, bool won, int kills, int killCoins, out bool streakClosedNow)
    {
        streakClosedNow = false;
        if (ended) return false;
        ended = true;
        this.level = level;
        this.won = won;
        this.kills = kills;
        this.killCoins = won ? killCoins : 0;
        if (player.playerWeapon is { } weapon) (longestStreak, streakClosedNow) = weapon.EndStreak(won);
        return true;
    }

    /// <summary>
    /// Settles the ended level once and returns its result (the one already settled on a later call);
    /// null before the level has ended. A win saves the next level and the coins waiting for the next
    /// lobby together; a loss keeps the level, so the next scene load replays it.
    /// </summary>
    public LevelResult? Record()
    {
        if (!ended || result != null) return result;
        var (streakName, streakCoins) = won ? CoinRule.StreakBonus(longestStreak) : ("", 0);
        var r = new LevelResult(
            level: level,
            won: won,
            kills: kills,
            killCoins: killCoins,
            longestStreak: longestStreak,
            streakName: streakName,
            streakCoins: streakCoins,
            totalCoins: CoinRule.Add(killCoins, streakCoins),
            tries: progress.triesOfPrevLevel,
            fps: fps.GetAverageFPS(),
            seen: enemies.isPlayerDetected,
            healthLeft: player.playerHealth?.health ?? 0,
            revived: player.isRevive);
        result = r;
        progress.Record(r);
        events.RaiseLevelResult(r);
        return r;
    }
}
