using System.Globalization;
using Shadowstrike.Game.Session;

namespace Shadowstrike.Game.Services.Analytics;

/// <summary>Turns the level's events into analytics events; subscribed where the game scene is built.</summary>
public static class AnalyticsEvents
{
    public static void Subscribe(GameEvents events)
    {
        events.levelStarted += level => GameEventTracker.LogGamePlay(Level(level));
        events.levelEnded += (level, result, kills, coins, tries, fps)
            => GameEventTracker.LogGameOver(Level(level), result, kills, coins, tries, fps);
    }

    static string Level(int level) => level.ToString(CultureInfo.InvariantCulture);
}
