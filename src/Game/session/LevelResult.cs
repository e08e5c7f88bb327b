namespace Shadowstrike.Game.Session;

/// <summary>
/// How a level ended, settled once by <see cref="LevelEnd"/>: what the books keep, what the end page shows,
/// what the quests judge and what the analytics log. Coins are all within 0 and <see cref="int.MaxValue"/>.
/// </summary>
/// <param name="level">The level played.</param>
/// <param name="won">The last enemy died (false: the character died for good).</param>
/// <param name="kills">Enemies killed in the level.</param>
/// <param name="killCoins">What the kills pay; 0 on a loss.</param>
/// <param name="longestStreak">The level's longest kill streak, won or lost.</param>
/// <param name="streakName">The streak bonus's name on the end page ("" with no bonus).</param>
/// <param name="streakCoins">The streak bonus; 0 on a loss.</param>
/// <param name="totalCoins">Kill coins plus the streak bonus, held like every coin sum.</param>
/// <param name="tries">Consecutive starts of this level, this one included.</param>
/// <param name="fps">The level's mean frame rate.</param>
/// <param name="seen">An enemy saw the character during the level.</param>
/// <param name="healthLeft">The character's health at the end, 0 to 100.</param>
/// <param name="revived">The character took the second life.</param>
public sealed record LevelResult(
    int level,
    bool won,
    int kills,
    int killCoins,
    int longestStreak,
    string streakName,
    int streakCoins,
    int totalCoins,
    int tries,
    int fps,
    bool seen,
    int healthLeft,
    bool revived);
