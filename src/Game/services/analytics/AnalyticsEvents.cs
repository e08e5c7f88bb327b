using System.Globalization;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Services.Analytics;

/// <summary>Turns the level's events into analytics events; subscribed where the game scene is built.</summary>
public static class AnalyticsEvents
{
    public static void Subscribe(GameEvents events)
    {
        events.levelStarted += level => GameEventTracker.LogGamePlay(Level(level));
        events.levelResult += r => GameEventTracker.LogGameOver(
            Level(r.level), r.won ? ParluxEventTracker.GameResult.Win : ParluxEventTracker.GameResult.Lose,
            r.kills, r.totalCoins, r.tries, r.fps);
    }

    static string Level(int level) => level.ToString(CultureInfo.InvariantCulture);
}
