using Shadowstrike.Game.Enemies;

namespace Shadowstrike.Game.Progression;

/// <summary>
/// How coins are earned and added up: kill coins, the streak bonus, and sums that stop at the largest
/// number a save holds rather than wrap round to a debt.
/// </summary>
public static class CoinRule
{
    /// <summary>What a won level pays for its kills.</summary>
    public static int KillCoins(int kills) => Add(0, (long)Math.Max(0, kills) * Enemy.COIN_REWARD);

    /// <summary>The end screen's bonus for the level's longest streak: its name and its coins.</summary>
    public static (string name, int coins) StreakBonus(int longestStreak) => longestStreak switch
    {
        < 2 => ("", 0),
        2 => ("Double Kill", 200),
        3 => ("Triple Kill", 300),
        4 => ("Quadra Kill", 400),
        5 => ("Penta Kill", 500),
        _ => ("Legendary", 600),
    };

    /// <summary>
    /// <paramref name="a"/> + <paramref name="b"/>, held within 0 and <see cref="int.MaxValue"/>: a wallet
    /// that reaches the top stays full instead of turning negative, and no sum makes coins below none.
    /// </summary>
    public static int Add(int a, long b) => (int)Math.Clamp(a + b, 0L, int.MaxValue);

    /// <summary>Twice <paramref name="coins"/>, held like <see cref="Add"/>.</summary>
    public static int Double(int coins) => Add(coins, coins);
}
